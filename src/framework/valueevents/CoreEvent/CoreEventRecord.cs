/*
 * Counts source events for each rule and sends the composite event once every threshold is met.
 * CoreEventRecord holds the states and the common start time; Init must bind the rules before
 * events are passed in, because a state without a rule ignores them. RecordEvent offers an event
 * to each CoreEventInfo, which checks its windows, counts, and on completion calls SendEvent, then
 * starts again from zero. A completion outside the report window is kept as a snapshot of its
 * counts, and CheckReportTime sends the snapshots when the window is open. Both classes rely on
 * the caller to save and to hold back events that come in during a send.
 */
using System.Globalization;
using Keystel.DaraDozuroru;
using Velkit.Analysis;
using Velkit.Core;

namespace Velkit.ValueEvents;

/// <summary>The counting state of one rule; it keeps its key and event name from the launch that made it.</summary>
[Serializable]
public class CoreEventInfo
{
    public const int SnapshotLimit = 50;

    public string? eventKey;
    public string EventName = string.Empty;
    /// <summary>
    /// Counts by source event name since the last completion; a name that is not present counts as
    /// 0.
    /// </summary>
    public SerializableDictionary<string, int> CoreDict = new();
    /// <summary>
    /// Set by a completion, even one that was deferred or sent nothing, and not reset here; it
    /// stops further counting only when the rule has single_event.
    /// </summary>
    public bool IsAced;
    public List<EventConditions> CoreEventGroupStorage = new();

    public string EventKey
    {
        get
        {
            if (string.IsNullOrEmpty(eventKey))
            {
                // The fallback is written back to the field, so a state without a key is saved
                // with its event name as the key from then on.
                eventKey = EventName;
            }

            return eventKey;
        }
    }

    /// <summary>The rule bound at this launch; none for a state whose rule left the configuration.</summary>
    public CoreEventCondition? CoreEventCondition { get; set; }

    internal Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// A threshold of 0 or less is met without any event, because a missing count reads as 0.
    /// </summary>
    public bool CheckEvent(EventCondition entry) => CoreDict.GetValueOrDefault(entry.event_name) >= entry.send_threshold;

    /// <summary>
    /// The checks run before the count changes, so an event that is turned away leaves no trace.
    /// Hours are measured from the record's start time.
    /// </summary>
    public void RecordEvent(string eventName, double hours, IAnalysis? analysis, IAttribution? attribution)
    {
        var log = CoreEventLogger.Instance;
        var rule = CoreEventCondition;
        if (rule is null)
        {
            Debug(log, "[" + EventName + "] CoreEventCondition is null");
            return;
        }

        // UpdateConditions drops such rules from remote text, but rules read from storage do not
        // pass through it.
        if (rule.Contains(rule.EventName))
        {
            Debug(log, "[" + EventName + "] CoreEventCondition's event group contains the event name itself");
            return;
        }

        if (!rule.Contains(eventName))
        {
            return;
        }

        if (rule.single_event && IsAced)
        {
            Debug(log, "[" + EventName + "] Is SingleEvent And IsAced");
            return;
        }

        if (!rule.InAddEventRange(hours))
        {
            DebugFormat(log, "[{0}] Not In ValueRange [{1}, {2}] <- [{3}]", EventName, rule.event_begin, rule.event_end, hours);
            return;
        }

        // Counting stops at the limit itself: with time_limit 48, an event at 47.9 hours counts
        // and one at 48 does not. A limit of 0 is in force; only a negative one is ignored.
        if (rule.time_limit >= 0 && hours >= rule.time_limit)
        {
            DebugFormat(log, "[{0}] TimeLimit [{1}]", EventName, hours, null, null);
            return;
        }

        CoreDict.Set(eventName, CoreDict.GetValueOrDefault(eventName) + 1);
        // With thresholds A 2 and B 1, the events A, B, A give the counts 1/0, 1/1 and 2/1, so the
        // third event completes the rule.
        foreach (var entry in rule.EventGroup)
        {
            if (!CheckEvent(entry))
            {
                return;
            }
        }

        log.Log("[" + EventName + "] Ac", LogLevel.Info);
        // Repeats the clamp for rules that came from storage and not through UpdateConditions.
        var rate = Math.Min(rule.multi_shots_rate, CoreEventCondition.MaxMultiShotsRate);
        var whole = (int)MathF.Floor(rate);
        for (var i = 0; i < whole; i++)
        {
            SendEvent(hours, analysis, attribution);
        }

        // The fraction is the chance of one more send: a rate of 2.5 sends twice and, about half
        // the time, a third time. For a rate of 1 the remainder is 0, which NextSingle is never
        // below.
        if (Random.NextSingle() < rate % 1f)
        {
            SendEvent(hours, analysis, attribution);
        }

        // Cleared only after the sends, which read the counts as parameters. Surplus is not
        // carried over: counts of 3 and 1 against thresholds 2 and 1 both return to 0.
        CoreDict.Clear();
        IsAced = true;
    }

    /// <summary>
    /// Needs a bound rule. A call from RecordEvent has already passed the time_limit check, so
    /// there the snapshot branch means that time_limit_begin has not been reached.
    /// </summary>
    public void SendEvent(double hours, IAnalysis? analysis, IAttribution? attribution)
    {
        var rule = CoreEventCondition!;
        if (rule.InReportRange(hours))
        {
            var group = rule.EventGroup;
            var parameters = new EventParameter[group.Length];
            for (var i = 0; i < group.Length; i++)
            {
                parameters[i] = new EventParameter(group[i].event_name, (long)CoreDict.GetValueOrDefault(group[i].event_name));
            }

            // Attribution is told only when the analytics send did not throw, so a refused event
            // is not tracked there either.
            if (Send(analysis, parameters))
            {
                attribution?.TrackEvent(rule.AdjustKey, EventName);
            }

            return;
        }

        DebugFormat(CoreEventLogger.Instance, "[{0}] Not In ReportRange [{1}, {2}] <- [{3}]", EventName, rule.time_limit_begin, rule.time_limit, hours);
        // Each send of a completion takes a slot. At a rate of 3, sixteen early completions fill
        // 48, the seventeenth adds two, and later ones are dropped.
        if (CoreEventGroupStorage.Count >= SnapshotLimit)
        {
            return;
        }

        var snapshot = new EventConditions();
        foreach (var entry in rule.EventGroup)
        {
            // Here send_threshold carries the count reached, not the rule's threshold;
            // CheckReportTime reads it back as the parameter value.
            snapshot.DataList.Add(new EventCondition(entry.event_name, CoreDict.GetValueOrDefault(entry.event_name)));
        }

        CoreEventGroupStorage.Add(snapshot);
    }

    /// <summary>
    /// Returns true when snapshots were taken out, which tells the caller that the record has
    /// changed and must be saved.
    /// </summary>
    public bool CheckReportTime(IAnalysis? analysis, double hours)
    {
        if (CoreEventGroupStorage.Count == 0)
        {
            return false;
        }

        var rule = CoreEventCondition;
        if (rule is null)
        {
            Debug(CoreEventLogger.Instance, "[" + EventName + "] CoreEventCondition is null");
            return false;
        }

        if (!rule.InReportRange(hours))
        {
            return false;
        }

        // Taken out first: a send comes back to the package, which must not see the list half sent.
        var due = CoreEventGroupStorage.ToArray();
        CoreEventGroupStorage.Clear();
        IsAced = true;
        foreach (var snapshot in due)
        {
            var parameters = new EventParameter[snapshot.DataList.Count];
            for (var i = 0; i < parameters.Length; i++)
            {
                parameters[i] = new EventParameter(snapshot.DataList[i].event_name, (long)snapshot.DataList[i].send_threshold);
            }

            Send(analysis, parameters);
        }

        return true;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{EventKey:{0}, EventName:{1}, CoreEventCondition:{2}}}", EventKey, EventName, CoreEventCondition);

    /// <summary>Sends the composite event; a name the send path refuses costs an Error line, never the pass.</summary>
    private bool Send(IAnalysis? analysis, EventParameter[] parameters)
    {
        try
        {
            analysis?.SendEvent(EventName, false, parameters);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CoreEventLogger.Instance.Log("[" + EventName + "] the event could not be sent (rule " + CoreEventCondition + "): " + e.Message, LogLevel.Error);
            return false;
        }
    }

    internal static void Debug(ILogger log, string message)
    {
        if ((log.LogLevel & LogLevel.Debug) != 0)
        {
            log.Log(message, LogLevel.Debug);
        }
    }

    /// <summary>
    /// Formats only when the Debug flag is set, so a rejected event costs no string building at
    /// other levels. Callers pass null for places the format does not use.
    /// </summary>
    internal static void DebugFormat(ILogger log, string format, object? a, object? b, object? c, object? d)
    {
        if ((log.LogLevel & LogLevel.Debug) != 0)
        {
            log.Log(string.Format(CultureInfo.InvariantCulture, format, a, b, c, d), LogLevel.Debug);
        }
    }
}

/// <summary>The persisted state of every rule and the start time all their windows are measured from.</summary>
[Serializable]
public class CoreEventRecord : IStoredRecord
{
    public string StartDateTimeString = string.Empty;
    public List<CoreEventInfo> CoreEventInfos = new();

    public CoreEventRecord()
    {
        // Stands as the start time of a new record; OnAfterLoad replaces it when a stored time can
        // be read.
        StartDateTime = ValueEventTime.TruncatedUtcNow();
        Analysis = Vk.Resolve<IAnalysis>();
        Attribution = Vk.Resolve<IAttribution>();
    }

    public DateTime StartDateTime { get; set; }

    /// <summary>
    /// The union of source event names over the bound rules, filled by Init; it lets the package
    /// turn away unrelated events without visiting each state.
    /// </summary>
    public HashSet<string> CoreEventSet { get; } = new(StringComparer.Ordinal);

    public IAnalysis? Analysis { get; set; }

    public IAttribution? Attribution { get; set; }

    public double CurrentSpentHours => ValueEventTime.HoursSince(StartDateTime);

    /// <summary>The source of the fractional extra send; seeded in tests.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Matches rules to saved states by key, so counts survive a restart even if thresholds or
    /// windows changed. States without a matching rule stay in the list but count nothing.
    /// </summary>
    public void Init(IEnumerable<CoreEventCondition> rules)
    {
        var byKey = new Dictionary<string, CoreEventInfo>(StringComparer.Ordinal);
        foreach (var info in CoreEventInfos)
        {
            // If two saved states share a key, the first one gets the rule.
            byKey.TryAdd(info.EventKey, info);
        }

        foreach (var rule in rules)
        {
            var key = rule.EventKey;
            if (byKey.TryGetValue(key, out var existing))
            {
                // Only the rule is replaced; the state goes on sending under its saved EventName,
                // even if the rule now names another.
                existing.CoreEventCondition = rule;
            }
            else
            {
                CoreEventInfos.Add(new CoreEventInfo { eventKey = key, EventName = rule.EventName, CoreEventCondition = rule });
            }

            foreach (var entry in rule.EventGroup)
            {
                CoreEventSet.Add(entry.event_name);
            }
        }

        // Runs after the loop above so that states just added get the same source.
        foreach (var info in CoreEventInfos)
        {
            info.Random = Random;
        }
    }

    public bool Contains(string eventName) => CoreEventSet.Contains(eventName);

    public void RecordEvent(string eventName)
    {
        foreach (var info in CoreEventInfos)
        {
            info.RecordEvent(eventName, CurrentSpentHours, Analysis, Attribution);
        }
    }

    public bool CheckReportTime()
    {
        var any = false;
        foreach (var info in CoreEventInfos)
        {
            // The |= operator does not short-circuit, so the remaining states are still checked
            // after one has reported a change.
            any |= info.CheckReportTime(Analysis, CurrentSpentHours);
        }

        return any;
    }

    public void OnBeforeSave()
    {
        StartDateTimeString = ValueEventTime.ToText(StartDateTime);
        foreach (var info in CoreEventInfos)
        {
            info.CoreDict.Sync();
        }
    }

    public void OnAfterLoad()
    {
        // Text that does not parse leaves StartDateTime as it was, and the windows are then
        // measured from that time.
        if (ValueEventTime.TryParse(StartDateTimeString, out var start))
        {
            StartDateTime = start;
        }

        // Init and the loops over the states use each entry without a null check.
        CoreEventInfos.RemoveAll(i => i is null);
    }
}
