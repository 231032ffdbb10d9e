/*
 * Turns configured groups of analytics events into composite events. StartAsync queues incoming
 * events while it waits for the remote configuration, refreshes the stored rules, binds them to
 * the persisted record, then switches to the live handler and replays the queue. After that
 * RecordEvent counts events and a minute tick releases deferred reports, both through one
 * EventPass, so the package's own sends are handled after the current step and not inside it. The
 * record is saved after a counted event and after a tick that released something. Until the rules
 * are bound, _record is null and both handlers return early.
 */
using System.Globalization;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Core.Model;
using Velkit.RemoteConfig;

namespace Velkit.ValueEvents;

/// <summary>The core-event package's settings; it always starts automatically.</summary>
[SettingsInjector]
public class CoreEventSetting : PackageModuleSettings<CoreEventSetting>
{
    /// <summary>
    /// The setter discards its value, as do those of Enable and Debug, so assigning these
    /// properties changes nothing.
    /// </summary>
    public override bool AutoInit
    {
        get => true;
        set
        {
        }
    }

    public override bool Enable
    {
        get => true;
        set
        {
        }
    }

    public override bool Debug
    {
        get => false;
        set
        {
        }
    }

    public string RemoteConfigKey { get; set; } = "core_event_config";

    public string CoreEventRecordStoragePath { get; set; } = "CoreEventRecord";

    public string CoreEventConditionsStoragePath { get; set; } = "CoreEventConditions";

    public override string ToString() => base.ToString()
        + string.Format(
            CultureInfo.InvariantCulture,
            "\n RemoteConfigKey: {0}\n CoreEventRecordStoragePath: {1}\n CoreEventConditionsStoragePath: {2}",
            RemoteConfigKey,
            CoreEventRecordStoragePath,
            CoreEventConditionsStoragePath);
}

/// <summary>The one logger of the core-event package.</summary>
public static class CoreEventLogger
{
    private static ILogger? _instance;

    /// <summary>
    /// The log level is read from the settings when the logger is first asked for; after Reset the
    /// next access reads it again.
    /// </summary>
    public static ILogger Instance => _instance ??= LogUtils.Provide("CoreEventExtension", CoreEventSetting.LoadSettings().LogLevel);

    internal static void Reset() => _instance = null;
}

/// <summary>Turns remote-configured combinations of analytics events into composite core events.</summary>
[PackageInjector(40)]
public class CoreEventExtension : PackageExtension
{
    /// <summary>
    /// Both delegates are created once in the constructor, which spares an allocation for each
    /// event that starts a pass.
    /// </summary>
    private readonly Action<string> _countAndSave;
    private readonly Action<int> _checkReportTime;
    private EventPass? _pass;
    private CoreEventRecord? _record;

    public CoreEventExtension()
    {
        CoreEventSetting = CoreEventSetting.LoadSettings();
        EventQueue = new List<EventInfo>();
        _countAndSave = CountAndSave;
        _checkReportTime = CheckReportTime;
    }

    public override string Id => "CoreEventExtension";

    public override string? PackageId => null;

    public override ILogger Logger => CoreEventLogger.Instance;

    public CoreEventSetting CoreEventSetting { get; }

    public JsonStorage<CoreEventRecord>? CoreEventRecordStorage { get; private set; }

    public JsonStorage<CoreEventConditions>? CoreEventConditionsStorage { get; private set; }

    /// <summary>Analytics events seen before the rules are bound.</summary>
    internal List<EventInfo> EventQueue { get; }

    /// <summary>The source of the fractional extra send, handed to the record when it is bound; seeded in tests.</summary>
    internal Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Only stores the event, since the rules that decide whether it counts are not bound yet;
    /// StartAsync replays the list in arrival order.
    /// </summary>
    public void RecordEventToQueue(object? sender, EventInfo eventInfo) => EventQueue.Add(eventInfo);

    /// <summary>The live handler; a name no rule lists costs one set lookup.</summary>
    public void RecordEvent(object? sender, EventInfo eventInfo)
    {
        var record = _record;
        if (record is null || !record.Contains(eventInfo.EventName))
        {
            return;
        }

        // _pass cannot be null here, because StartAsync assigns it before _record and a null
        // record has already returned.
        if (_pass!.Running)
        {
            // One of this package's own sends (or a value event it caused): counted after the current pass.
            _pass.Defer(eventInfo.EventName);
            return;
        }

        _pass.Run(eventInfo.EventName, _countAndSave, _countAndSave);
    }

    public void OnCheckEventReportTimeEvent(object? sender, EventArgs args)
    {
        if (_record is null || _pass is null)
        {
            return;
        }

        // A skipped tick loses no report: the snapshots stay in the record and the next tick looks
        // again.
        if (_pass.Running)
        {
            return;
        }

        // A tick has no event name, so 0 fills the unused state; events raised by the released
        // reports are then counted through _countAndSave.
        _pass.Run(0, _checkReportTime, _countAndSave);
    }

    /// <summary>
    /// The task is not awaited; StartAsync catches its own exceptions and reports the outcome
    /// through SetStatus.
    /// </summary>
    protected override void Init() => _ = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            var analysis = Vk.Resolve<IAnalysis>() ?? throw new InvalidOperationException("IAnalysis is not registered");
            // Subscribed before the await, so events sent during the fetch are kept for the
            // replay.
            analysis.OnSendEvent += RecordEventToQueue;
            var recordStorage = new RecordStorage<CoreEventRecord>(CoreEventSetting.CoreEventRecordStoragePath);
            var conditionsStorage = new JsonStorage<CoreEventConditions>(CoreEventSetting.CoreEventConditionsStoragePath);
            CoreEventRecordStorage = recordStorage;
            CoreEventConditionsStorage = conditionsStorage;

            var remoteConfig = Vk.Resolve<IRemoteConfig>() ?? throw new InvalidOperationException("IRemoteConfig is not registered");
            var result = await remoteConfig.GetFetchResultAsync(RemoteSource.Firebase);
            var list = conditionsStorage.Data.DataList;
            // A null entry would make the binding in CoreEventRecord.Init throw and the whole
            // start-up fail.
            list.RemoveAll(r => r is null);
            // On any other result the rules stored by an earlier launch are used as they are.
            if (result == FetchResult.Success)
            {
                var text = remoteConfig.GetValue(CoreEventSetting.RemoteConfigKey, RemoteSource.Firebase).StringValue;
                if (!string.IsNullOrEmpty(text) && UpdateConditions(list, text))
                {
                    conditionsStorage.Save();
                }
            }

            var record = recordStorage.Data;
            // Must precede Init, which copies this source to the state of each rule.
            record.Random = Random;
            record.Init(list);
            _pass = new EventPass(Logger);
            _record = record;

            // The handlers are swapped before the replay: a composite event sent during it would
            // otherwise be added to EventQueue while the loop enumerates it, and the loop would
            // throw.
            analysis.OnSendEvent -= RecordEventToQueue;
            analysis.OnSendEvent += RecordEvent;
            foreach (var queued in EventQueue)
            {
                RecordEvent(this, queued);
            }

            EventQueue.Clear();
            MinuteUtil.Instance.EveryMinuteEvent += OnCheckEventReportTimeEvent;
            SetStatus(Status.Initialized);
        }
        catch (Exception e)
        {
            Logger.Log("Start-up failed: " + e, LogLevel.Error);
            SetStatus(Status.InitializeFailed);
        }
    }

    /// <summary>Replaces the stored rules by the remote ones; text that does not read as rules keeps them.</summary>
    private bool UpdateConditions(List<CoreEventCondition> list, string text)
    {
        List<CoreEventCondition> parsed;
        try
        {
            parsed = RuleParsing.ParseArray<CoreEventCondition>(text);
        }
        catch (Exception e) when (RuleParsing.IsParseError(e))
        {
            Logger.Log(e, LogLevel.Error);
            return false;
        }

        // Cleared only once parsing has succeeded. A parse that yields no rules therefore empties
        // the list, and the true result has that saved.
        list.Clear();
        foreach (var rule in parsed)
        {
            // A rule that lists its own event would feed itself, each completion counting toward
            // the next, so it is left out.
            if (rule.Contains(rule.EventName))
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(rule.event_name))
            {
                Logger.Log("A rule without an event_name is dropped: " + rule, LogLevel.Warn);
                continue;
            }

            // A rate of 250 is logged and stored as 100, so the saved list already holds the
            // clamped value.
            if (rule.multi_shots_rate > CoreEventCondition.MaxMultiShotsRate)
            {
                Logger.Log(
                    string.Format(CultureInfo.InvariantCulture, "[{0}] multi_shots_rate {1} is above {2}; {2} is used", rule.EventName, rule.multi_shots_rate, CoreEventCondition.MaxMultiShotsRate),
                    LogLevel.Warn);
                rule.multi_shots_rate = CoreEventCondition.MaxMultiShotsRate;
            }

            list.Add(rule);
        }

        return true;
    }

    private void CountAndSave(string eventName)
    {
        var record = _record!;
        if (!record.Contains(eventName))
        {
            return;
        }

        // Counting comes before Save, so one write holds the new count and, on a completion, the
        // cleared counts and any snapshot.
        record.RecordEvent(eventName);
        CoreEventRecordStorage!.Save();
    }

    private void CheckReportTime(int unused)
    {
        // True means that snapshots left the list; without a save they would be loaded and sent
        // again at the next launch.
        if (_record!.CheckReportTime())
        {
            CoreEventRecordStorage!.Save();
        }
    }
}

/// <summary>Clears the value-event packages' statics (tests, a new host).</summary>
public static class ValueEventsState
{
    public static void Reset()
    {
        UserValueEventLogger.Reset();
        CoreEventLogger.Reset();
        MinuteUtil.Reset();
        UserValueMinuteUtil.Reset();
    }
}
