/*
 * Receives analytics events and user properties and passes them to the enabled backend services,
 * then to event listeners. Init starts StartAsync, which loads the reporting windows, prepares the
 * user profile, initialises the services and finally sets the status. Calls made before that wait
 * on InitTask, and later ones are dispatched at once. A failed start also counts as started, so
 * calls still go out. IsFilter only answers whether an event's window has closed; SendEvent does
 * not consult it.
 */
using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Velkit.Analysis;

/// <summary>The analytics package: reporting windows, the user profile, and dispatch to the backend services.</summary>
[PackageInjector(20)]
public class AnalysisModule : PackageModuleBenchmark<AnalysisSetting>, IAnalysis
{
    /// <summary>
    /// Filled once in the constructor, Firebase before Facebook, which is also the order of
    /// initialisation and dispatch.
    /// </summary>
    private readonly IAnalysisService[] _services;
    /// <summary>
    /// Keys compare by exact case. The map is empty until StartAsync fills it, and until then
    /// IsFilter returns false for any name.
    /// </summary>
    private readonly Dictionary<string, ConfigKeyValue> _periodEvents = new(StringComparer.Ordinal);
    private EventHandler<EventInfo>? _onSendEvent;
    private EventHandler<PropertyInfo>? _onSetUserProperty;

    public AnalysisModule()
    {
        var services = new List<IAnalysisService>(2);
        if (PackageSettings.FirebaseSetting.Enable)
        {
            services.Add(new FirebaseService(this));
        }

        if (PackageSettings.FacebookSetting.Enable)
        {
            services.Add(new FacebookService(this));
        }

        _services = services.ToArray();
    }

    public override string Id => "AnalysisModule";

    internal IReadOnlyList<IAnalysisService> Services => _services;

    /// <summary>
    /// Dispatch reads the backing field once through Volatile.Read, so a listener added or removed
    /// during a call does not change that call.
    /// </summary>
    public event EventHandler<EventInfo>? OnSendEvent
    {
        add => AtomicDelegate.Add(ref _onSendEvent, value);
        remove => AtomicDelegate.Remove(ref _onSendEvent, value);
    }

    public event EventHandler<PropertyInfo>? OnSetUserProperty
    {
        add => AtomicDelegate.Add(ref _onSetUserProperty, value);
        remove => AtomicDelegate.Remove(ref _onSetUserProperty, value);
    }

    /// <summary>
    /// With no filter there is nothing to narrow, so the module itself serves as the condition.
    /// </summary>
    public virtual ICondition CreateCondition(ICondition.ConditionFilter? filter) =>
        filter is null ? this : new DynamicCondition(this, filter);

    public virtual UserProfile? GetUserProfile() => ProfileEditor.GetProfile();

    void ICondition.SendEvent(string eventName, bool isSensitivity, EventParameter[] parameters) =>
        AnalysisExtension.SendEvent(this, null, eventName, isSensitivity, parameters);

    /// <summary>
    /// A null filter sends the property to every service.
    /// </summary>
    void ICondition.SetUserProperty(string key, string? value) => SetUserProperty(null, key, value);

    /// <summary>True when the event has a reporting window and that window has closed.</summary>
    public bool IsFilter(string eventName) =>
        _periodEvents.Count != 0 && eventName is not null && _periodEvents.TryGetValue(eventName, out var entry) && !PeriodCondition.Test(entry);

    /// <summary>Hands one event to the services and then the listeners, once the module has started.</summary>
    public void SendEvent(ICondition.ConditionFilter? filter, EventInfo eventInfo)
    {
        if (IsStarted)
        {
            Dispatch(filter, eventInfo);
        }
        else
        {
            // The task is discarded, so the caller gets no sign of when the event goes out;
            // Dispatch logs its own exceptions.
            _ = DispatchLaterAsync(filter, eventInfo);
        }
    }

    public void SetUserProperty(ICondition.ConditionFilter? filter, string key, string? value)
    {
        // Checked at call time, even before the module has started. A rejected pair is logged and
        // dropped, reaching neither services nor listeners.
        try
        {
            EventUtility.CheckUserProperty(key, value);
        }
        catch (ArgumentException e)
        {
            // Not the caller's error to handle: the property dispatch reports it on the main thread.
            GamehostSyncContextPost(() => EngineLog.Exception(e, "user property"));
            return;
        }

        if (IsStarted)
        {
            DispatchProperty(filter, new PropertyInfo(key, value));
        }
        else
        {
            _ = DispatchPropertyLaterAsync(filter, key, value);
        }
    }

    /// <summary>
    /// Returns without waiting for the start to finish; StartAsync handles its own exceptions, so
    /// the discarded task hides none from the steps inside its try.
    /// </summary>
    protected override void Init() => _ = StartAsync();

    private bool IsStarted => CurrentStatus is Status.Initialized or Status.InitializeFailed;

    private async Task StartAsync()
    {
        try
        {
            // The steps run in this order, and an exception skips the rest. If the second
            // service's Init throws, StartAnalysis does not run and the status becomes
            // InitializeFailed.
            SetupPeriodEvents(PackageSettings.PeriodicReportConfiguration);
            var firstOpen = await ProfileEditor.Initialize();
            foreach (IService service in _services)
            {
                service.Init();
            }

            IncidentalCoreEventClient.StartAnalysis(this, firstOpen);
            // Set last, so events sent by the steps above still take the waiting path.
            SetStatus(Status.Initialized);
        }
        catch (Exception e)
        {
            // Waiting dispatches are released to the services rather than held for the rest of the process.
            EngineLog.Exception(e, "AnalysisModule start");
            SetStatus(Status.InitializeFailed);
        }
    }

    /// <summary>
    /// Rebuilds the map from scratch. Entries with a blank key or a duration of zero or less are
    /// skipped, which leaves those events without a window. On a repeated key the last valid entry
    /// wins: "a" with 24 and then "a" with 48 keeps 48.
    /// </summary>
    private void SetupPeriodEvents(List<ConfigKeyValue>? entries)
    {
        _periodEvents.Clear();
        if (entries is null)
        {
            return;
        }

        foreach (var entry in entries)
        {
            if (entry.Duration > 0 && !string.IsNullOrWhiteSpace(entry.Key))
            {
                _periodEvents[entry.Key] = entry;
            }
        }
    }

    private async Task DispatchLaterAsync(ICondition.ConditionFilter? filter, EventInfo eventInfo)
    {
        await InitTask;
        Dispatch(filter, eventInfo);
    }

    private async Task DispatchPropertyLaterAsync(ICondition.ConditionFilter? filter, string key, string? value)
    {
        await InitTask;
        DispatchProperty(filter, new PropertyInfo(key, value));
    }

    private void Dispatch(ICondition.ConditionFilter? filter, EventInfo eventInfo)
    {
        // One try covers all services and listeners, so an exception from one skips those after
        // it, is logged with the event's name and does not reach the caller.
        try
        {
            foreach (var service in _services)
            {
                // The filter is asked per service, by its platform; listeners are called whatever
                // the filter says.
                if (filter is null || filter(service.Platform))
                {
                    service.OnSendEvent(this, eventInfo);
                }
            }

            Volatile.Read(ref _onSendEvent)?.Invoke(this, eventInfo);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "analytics event " + eventInfo.EventName);
        }
    }

    /// <summary>
    /// Follows the same order, filter rule and shared catch as Dispatch, so a change to one usually
    /// belongs in both.
    /// </summary>
    private void DispatchProperty(ICondition.ConditionFilter? filter, PropertyInfo propertyInfo)
    {
        try
        {
            foreach (var service in _services)
            {
                if (filter is null || filter(service.Platform))
                {
                    service.OnSetUserProperty(this, propertyInfo);
                }
            }

            Volatile.Read(ref _onSetUserProperty)?.Invoke(this, propertyInfo);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "analytics user property " + propertyInfo.Key);
        }
    }

    private static void GamehostSyncContextPost(Action action) => Keystel.Initializer.GamehostSyncContext.Post(action);
}
