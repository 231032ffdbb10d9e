/*
 * Gives analytics backends a shared send path: derived services supply the platform calls, and the
 * base class decides whether an item goes out now or waits. The interface handlers test
 * InitSucceed and then either send or queue. SetStatus notices a move into Initialized and posts
 * OnInitSucceed, which empties both queues. Queued events pass through the same SendEvent as live
 * ones, so privacy is checked when they are sent and not when they are queued.
 */
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Velkit.Analysis;

/// <summary>One analytics backend.</summary>
public interface IAnalysisService : IService
{
    Platform Platform { get; }

    void OnSendEvent(object sender, EventInfo eventInfo);

    void OnSetUserProperty(object sender, PropertyInfo propertyInfo);
}

/// <summary>
/// A backend service: sends once its backend is ready, queues until then, and on becoming ready sends the
/// waiting user properties before the waiting events. Sensitive events are dropped while privacy is refused.
/// </summary>
public abstract class AnalysisServiceBase : PackageService<AnalysisModule>, IAnalysisService
{
    /// <summary>A backend that never starts would otherwise hold every event of the process.</summary>
    internal const int MaxWaiting = 10_000;

    protected readonly Queue<EventInfo> EventWaitQueue = new();
    protected readonly Queue<PropertyInfo> PropertyWaitQueue = new();
    /// <summary>
    /// Shared by both queues, so the overflow warning is logged once per service instance,
    /// whichever queue fills first.
    /// </summary>
    private bool _warnedFull;

    protected AnalysisServiceBase(AnalysisModule module)
        : base(module)
    {
    }

    public abstract Platform Platform { get; }

    public abstract ILogger Logger { get; }

    internal int WaitingEvents => EventWaitQueue.Count;

    internal int WaitingProperties => PropertyWaitQueue.Count;

    protected override string ServiceTag => "[Analytics]";

    void IAnalysisService.OnSendEvent(object sender, EventInfo eventInfo)
    {
        if (InitSucceed)
        {
            SendEvent(eventInfo);
            return;
        }

        if (Enabled(LogLevel.Warn))
        {
            Log("EVENT_NO_SEND : " + eventInfo.EventName + " => The event has been added to the waiting queue and will be sent after initialization", LogLevel.Warn);
        }

        Enqueue(EventWaitQueue, eventInfo);
    }

    void IAnalysisService.OnSetUserProperty(object sender, PropertyInfo propertyInfo)
    {
        if (InitSucceed)
        {
            SetProperty(propertyInfo);
            return;
        }

        if (Enabled(LogLevel.Warn))
        {
            Log("USER_PROPERTY_NO_SET : " + propertyInfo.Key + " => The user property has been added to the waiting queue and will be sent after initialization", LogLevel.Warn);
        }

        Enqueue(PropertyWaitQueue, propertyInfo);
    }

    /// <summary>
    /// Called by SendEvent after the privacy check and the log entry, so an implementation only has
    /// to pass the event to its platform.
    /// </summary>
    protected abstract void OnSendEvent(string eventName, bool isSensitivity, IReadOnlyList<EventParameter> parameters);

    protected abstract void OnSetUserProperty(string key, string? value);

    /// <summary>
    /// Each loop runs until its queue is empty, so items added during the drain are taken too. An
    /// override must call this base method or empty the queues itself, otherwise the waiting items
    /// stay there.
    /// </summary>
    protected virtual void OnInitSucceed()
    {
        while (PropertyWaitQueue.TryDequeue(out var property))
        {
            SetProperty(property);
        }

        while (EventWaitQueue.TryDequeue(out var waiting))
        {
            SendEvent(waiting);
        }
    }

    protected virtual void LogEvent(EventInfo eventInfo)
    {
        if (Enabled(LogLevel.Info))
        {
            Log("EVENT_SEND : " + eventInfo, LogLevel.Info);
        }
    }

    protected void SendEvent(EventInfo? eventInfo)
    {
        if (eventInfo is null)
        {
            return;
        }

        // The refusal is read at each send. An event queued before the user refused is therefore
        // still dropped when the queue drains later, and it is not queued again.
        if (eventInfo.IsSensitivity && PrivacyModule.IsPrivacyRefused)
        {
            if (Enabled(LogLevel.Warn))
            {
                Log("EVENT_NO_SEND : " + eventInfo.EventName + " => User disagrees with privacy", LogLevel.Warn);
            }

            return;
        }

        LogEvent(eventInfo);
        OnSendEvent(eventInfo.EventName, eventInfo.IsSensitivity, eventInfo.Parameters);
    }

    protected override void SetStatus(Status status)
    {
        // Must be read before base.SetStatus, because afterwards the old status can no longer be
        // compared.
        var previous = CurrentStatus;
        base.SetStatus(status);
        // The three tests mean that Initialized was asked for, that the service was not there
        // already, and that the base call really accepted it. A repeated SetStatus(Initialized)
        // therefore posts no second drain.
        if (status == Status.Initialized && previous != Status.Initialized && CurrentStatus == Status.Initialized)
        {
            GamehostSyncContext.Post(OnInitSucceed);
        }
    }

    protected override void Log(object? message, LogLevel level) => Logger.Log("|[Analytics]:" + message, level);

    /// <summary>
    /// Levels work as bit flags: the result is true when the logger's mask shares at least one bit
    /// with the given level. Callers test this before they build message strings.
    /// </summary>
    protected bool Enabled(LogLevel level) => (Logger.LogLevel & level) != 0;

    private void SetProperty(PropertyInfo property)
    {
        if (Enabled(LogLevel.Info))
        {
            Log("USER_PROPERTY_SET : " + property.Key + " => " + property.Value, LogLevel.Info);
        }

        OnSetUserProperty(property.Key, property.Value);
    }

    private void Enqueue<T>(Queue<T> queue, T item)
    {
        // The limit holds for each queue separately. At 10,000 waiting items the head is removed
        // before the new one is added, so the count stays at 10,000 and the newest items survive.
        if (queue.Count >= MaxWaiting)
        {
            queue.Dequeue();
            if (!_warnedFull)
            {
                _warnedFull = true;
                EngineLog.Warning(GetType().Name + ": the backend has not started and " + MaxWaiting + " items are waiting; the oldest are dropped from now on.");
            }
        }

        queue.Enqueue(item);
    }
}
