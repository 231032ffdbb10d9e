/*
 * Adds up revenue per rule and reports an event once a rule's threshold is reached. Init must run
 * first: it ties each rule to its saved RevenueInfo by key and hands over the group check.
 * AddValue then feeds revenue to the states, which send at once or hold the value back while the
 * report window, the activation or the group counts forbid it. CheckActive and CheckReportTime
 * release held values later, and RecordEvent supplies the counts. OnBeforeSave and OnAfterLoad
 * convert the start time to and from its stored text.
 */
using System.Globalization;
using Keystel.DaraDozuroru;
using Velkit.Analysis;
using Velkit.Core;

namespace Velkit.ValueEvents;

public delegate bool CheckEventGroupThresholdDelegate(EventCondition[] entries);

/// <summary>The revenue state of one rule: its running total, its activation and the values held back.</summary>
[Serializable]
public class RevenueInfo
{
    public const int RevenueStorageLimit = 256;

    public string? eventKey;
    public string EventName = string.Empty;
    /// <summary>
    /// Set the first time the threshold is reached, even if the value was only held back. From then
    /// on a single_event rule takes no more revenue.
    /// </summary>
    public bool IsAced;
    /// <summary>
    /// Rated revenue since the threshold was last reached, not a lifetime sum; AddValue sets it
    /// back to 0.
    /// </summary>
    public double TotalRevenue;
    public bool IsActivated;
    public List<double> RevenueStorage = new();

    public string EventKey
    {
        get
        {
            // A state without a key takes its event name and keeps it in the field, so the key
            // stays the same from then on.
            if (string.IsNullOrEmpty(eventKey))
            {
                eventKey = EventName;
            }

            return eventKey;
        }
    }

    /// <summary>
    /// Bound by UserValueRecord.Init. While it is null, AddValue, TrySendStorage and CheckActive
    /// return early, so a saved state whose rule is no longer configured stays idle but keeps its
    /// numbers.
    /// </summary>
    public UserValueCondition? UserValueCondition { get; set; }

    public CheckEventGroupThresholdDelegate? CheckEventGroupThresholdDelegate { get; set; }

    internal Random Random { get; set; } = Random.Shared;

    private static ILogger Log => UserValueEventLogger.Instance;

    public void AddValue(double revenue, double hours, IAnalysis? analysis, int network, IAttribution? attribution)
    {
        var rule = UserValueCondition;
        if (rule is null)
        {
            CoreEventInfo.Debug(Log, "[" + EventName + "] UserValueCondition is null");
            return;
        }

        // Such a rule would wait for a count of the very event it is meant to send, so it collects
        // nothing.
        if (rule.GroupContains(rule.EventName))
        {
            CoreEventInfo.Debug(Log, "[" + EventName + "] UserValueCondition's event group contains it's event name ");
            return;
        }

        if (rule.single_event && IsAced)
        {
            CoreEventInfo.Debug(Log, "[" + EventName + "] Is SingleEvent And IsAced");
            return;
        }

        // A null platform list admits every network, and network -1 passes even when a list is
        // set.
        if (rule.target_platforms is not null && !rule.IsInTargetPlatforms(network) && network != -1)
        {
            CoreEventInfo.Debug(Log, "[" + EventName + "]Is Not In Target Platforms");
            return;
        }

        if (!rule.InAddValueRange(hours))
        {
            CoreEventInfo.DebugFormat(Log, "[{0}] Not In ValueRange [{1}, {2}] <- [{3}]", EventName, rule.value_begin, rule.value_end, hours);
            return;
        }

        if (rule.value_threshold < 0)
        {
            CoreEventInfo.DebugFormat(Log, "[{0}] ValueThreshold < 0 [{1}]", EventName, rule.value_threshold, null, null);
            return;
        }

        // Only revenue that passed the checks above is counted. With rate 0.5 and threshold 0.01,
        // two revenues of 0.012 bring the total to 0.006, which returns below, and then to 0.012,
        // which goes on to send. The whole 0.012 is reported, and nothing above the threshold is
        // carried over.
        TotalRevenue += (double)rule.value_rate * revenue;
        if (TotalRevenue < rule.value_threshold)
        {
            return;
        }

        Log.Log("[" + EventName + "] Ac", LogLevel.Info);
        // The whole part is the number of certain sends and the fraction the chance of one more. A
        // capped rate of 2.3 sends twice, and a third time with a chance of about 0.3; a rate of
        // 0.4 may send nothing. Each send carries the full total, not a share of it.
        var rate = Math.Min(rule.multi_shots_rate, CoreEventCondition.MaxMultiShotsRate);
        var whole = (int)MathF.Floor(rate);
        for (var i = 0; i < whole; i++)
        {
            SendEvent(TotalRevenue, hours, analysis, attribution);
        }

        if (Random.NextSingle() < rate % 1f)
        {
            SendEvent(TotalRevenue, hours, analysis, attribution);
        }

        CoreEventInfo.Debug(Log, "UacTest:价值发送成功");
        // Cleared only after the last send, because each of them reads the total. This happens
        // even if the values were merely stored.
        TotalRevenue = 0;
        IsAced = true;
    }

    /// <summary>
    /// Needs a bound rule. A value is sent only inside the report window, after activation if the
    /// rule names an activating event, and with the group counts reached. Failing any of these
    /// stores it for TrySendStorage instead.
    /// </summary>
    public void SendEvent(double value, double hours, IAnalysis? analysis = null, IAttribution? attribution = null)
    {
        var rule = UserValueCondition!;
        if (rule.InReportRange(hours))
        {
            if (!IsActivated && !string.IsNullOrEmpty(rule.activate_event_name))
            {
                CoreEventInfo.Debug(Log, "[" + EventName + "] Not Activated ");
                StorageRevenue(value);
            }
            else if (CheckEventGroupThreshold())
            {
                Send(value, analysis, attribution);
            }
            else
            {
                StorageRevenue(value);
            }

            return;
        }

        CoreEventInfo.DebugFormat(Log, "[{0}] Not In ReportRange [{1}, {2}] <- [{3}]", EventName, rule.time_limit_begin, rule.time_limit, hours);
        StorageRevenue(value);
    }

    public void StorageRevenue(double value)
    {
        // Once 256 values are held, new ones are dropped and the older ones stay, which bounds the
        // size of the list.
        if (RevenueStorage.Count < RevenueStorageLimit)
        {
            RevenueStorage.Add(value);
        }
    }

    public bool CheckEventGroupThreshold()
    {
        var group = UserValueCondition!.EventGroup;
        // Without a delegate the answer is false, so values are held back until Init has supplied
        // the check.
        if (CheckEventGroupThresholdDelegate is { } check && check(group))
        {
            return true;
        }

        Log.Log("未达到 event_group 阈值 " + string.Join(",", group.Select(e => e.ToString())) + "，不发送事件", LogLevel.Info);
        return false;
    }

    /// <summary>
    /// Applies the same three conditions as SendEvent, but to the whole held list at once. True
    /// means the list was taken out and worked through, so the state has changed; it does not
    /// promise that each send succeeded.
    /// </summary>
    public bool TrySendStorage(double hours, IAnalysis? analysis, IAttribution? attribution)
    {
        if (RevenueStorage.Count == 0)
        {
            return false;
        }

        var rule = UserValueCondition;
        if (rule is null)
        {
            CoreEventInfo.Debug(Log, "[" + EventName + "] UserValueCondition is null");
            return false;
        }

        if (!rule.InReportRange(hours) || (!IsActivated && !string.IsNullOrEmpty(rule.activate_event_name)) || !CheckEventGroupThreshold())
        {
            return false;
        }

        // Taken out first: the sends come back to the package, which must not see the list half sent.
        var due = RevenueStorage.ToArray();
        RevenueStorage.Clear();
        foreach (var value in due)
        {
            Send(value, analysis, attribution);
        }

        return true;
    }

    /// <summary>
    /// Answers true only on the call that turns the state active; an already active one gives
    /// false.
    /// </summary>
    public bool CheckActive(string eventName, double hours, IAnalysis? analysis, IAttribution? attribution)
    {
        if (IsActivated)
        {
            return false;
        }

        var rule = UserValueCondition;
        if (rule is null)
        {
            CoreEventInfo.Debug(Log, "[" + EventName + "] UserValueCondition is null");
            return false;
        }

        // A rule with a blank activating name accepts whatever event reaches this point.
        if (string.IsNullOrWhiteSpace(rule.activate_event_name))
        {
            Log.Log("ActivateEventName is null, [" + EventName + "] IsActivated ", LogLevel.Info);
        }
        else if (!string.Equals(rule.activate_event_name, eventName, StringComparison.Ordinal))
        {
            return false;
        }
        else
        {
            Log.Log("[" + EventName + "] IsActivated By [" + eventName + "]", LogLevel.Info);
        }

        // Must be set before the call below, since TrySendStorage refuses to release values of an
        // inactive rule. The result is true even when nothing was held.
        IsActivated = true;
        TrySendStorage(hours, analysis, attribution);
        return true;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{EventName:{0}, TotalRevenue:{1}}}", EventName, TotalRevenue);

    private void Send(double value, IAnalysis? analysis, IAttribution? attribution)
    {
        var rule = UserValueCondition!;
        var group = rule.EventGroup;
        // Two places follow the group entries for currency and value: with a group of 3 the array
        // has 5 places, currency at index 3 and value at index 4.
        var parameters = new EventParameter[group.Length + 2];
        for (var i = 0; i < group.Length; i++)
        {
            // Reports the configured threshold, cut to a whole number, not the count reached so
            // far.
            parameters[i] = new EventParameter(group[i].event_name, (long)group[i].send_threshold);
        }

        parameters[group.Length] = new EventParameter("currency", "USD");
        parameters[group.Length + 1] = new EventParameter("value", value);
        try
        {
            analysis?.SendEvent(rule.EventName, false, parameters);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Log("[" + EventName + "] the event could not be sent (rule " + rule + "): " + e.Message, LogLevel.Error);
            // Skips the attribution call, so revenue is tracked there only if the analytics call
            // did not throw. A null analysis does not throw, and attribution still runs.
            return;
        }

        attribution?.TrackRevenue(rule.EventName, rule.AdjustKey, value, "USD");
    }
}

/// <summary>The persisted revenue states, the lifetime group-event counts and the start time of the windows.</summary>
[Serializable]
public class UserValueRecord : IStoredRecord
{
    public string StartDateTimeString = string.Empty;
    public List<RevenueInfo> RevenueInfos = new();
    public SerializableDictionary<string, int> EventGroupSendThresholdTimesDict = new();

    public UserValueRecord()
    {
        // The windows of a new record start now; for a loaded one OnAfterLoad puts the stored time
        // in its place.
        StartDateTime = ValueEventTime.TruncatedUtcNow();
        Analysis = Vk.Resolve<IAnalysis>();
        Attribution = Vk.Resolve<IAttribution>();
    }

    public DateTime StartDateTime { get; set; }

    public HashSet<string> ActivateEventNameSet { get; } = new(StringComparer.Ordinal);

    public HashSet<string> EventGroupNameSet { get; } = new(StringComparer.Ordinal);

    public IAnalysis? Analysis { get; set; }

    public IAttribution? Attribution { get; set; }

    /// <summary>
    /// Worked out anew at each read, so two states in one loop can see slightly different hours.
    /// </summary>
    public double EventTime => ValueEventTime.HoursSince(StartDateTime);

    public Random Random { get; set; } = Random.Shared;

    public void Init(IEnumerable<UserValueCondition> rules)
    {
        ActivateEventNameSet.Clear();
        var byKey = new Dictionary<string, RevenueInfo>(StringComparer.Ordinal);
        foreach (var info in RevenueInfos)
        {
            // If two saved states share a key, the first one is kept here and receives the rule;
            // TryAdd ignores the second instead of throwing.
            byKey.TryAdd(info.EventKey, info);
        }

        foreach (var rule in rules)
        {
            if (!string.IsNullOrWhiteSpace(rule.activate_event_name))
            {
                ActivateEventNameSet.Add(rule.activate_event_name);
            }

            if (byKey.TryGetValue(rule.EventKey, out var existing))
            {
                // Only the rule is exchanged; total, activation and held values carry on under the
                // new settings.
                existing.UserValueCondition = rule;
            }
            else
            {
                RevenueInfos.Add(new RevenueInfo { eventKey = rule.EventKey, EventName = rule.EventName, UserValueCondition = rule });
            }

            foreach (var entry in rule.EventGroup)
            {
                EventGroupNameSet.Add(entry.event_name);
            }
        }

        // Covers states without a current rule as well as the loaded and newly added ones.
        foreach (var info in RevenueInfos)
        {
            info.CheckEventGroupThresholdDelegate = CheckEventGroupLimit;
            info.Random = Random;
        }
    }

    public bool Contains(string eventName) => EventGroupNameSet.Contains(eventName);

    /// <summary>
    /// Counts whatever name it is given, starting from 0 for an unknown one; Contains is the
    /// separate test for whether a group uses the name.
    /// </summary>
    public void RecordEvent(string eventName) =>
        EventGroupSendThresholdTimesDict.Set(eventName, EventGroupSendThresholdTimesDict.GetValueOrDefault(eventName) + 1);

    public void AddValue(double revenue, int network)
    {
        // Sends happen inside this loop, so nothing they trigger may add or remove states: the
        // list's enumerator would throw.
        foreach (var info in RevenueInfos)
        {
            info.AddValue(revenue, EventTime, Analysis, network, Attribution);
        }
    }

    public bool CheckActive(string eventName)
    {
        // Ends early unless some rule names this event. Rules with a blank activating name are
        // therefore reached only along with a rule that does name it.
        if (!ActivateEventNameSet.Contains(eventName))
        {
            return false;
        }

        var any = false;
        foreach (var info in RevenueInfos)
        {
            // The |= operator does not short-circuit, so the remaining states are still checked
            // after the first success.
            any |= info.CheckActive(eventName, EventTime, Analysis, Attribution);
        }

        return any;
    }

    public bool CheckReportTime()
    {
        var any = false;
        foreach (var info in RevenueInfos)
        {
            any |= info.TrySendStorage(EventTime, Analysis, Attribution);
        }

        return any;
    }

    public bool CheckEventGroupLimit(EventCondition[] entries)
    {
        // Every entry must be met: a threshold of 3 with a count of 2 fails the group. An
        // uncounted event stands at 0, and an empty group passes.
        foreach (var entry in entries)
        {
            if (EventGroupSendThresholdTimesDict.GetValueOrDefault(entry.event_name) < entry.send_threshold)
            {
                return false;
            }
        }

        return true;
    }

    public bool IsAced(string eventName) => RevenueInfos.Any(i => i.EventName == eventName && i.IsAced);

    public void OnBeforeSave()
    {
        // The start time is stored as text, so the field has to be refreshed from the property
        // before writing.
        StartDateTimeString = ValueEventTime.ToText(StartDateTime);
        EventGroupSendThresholdTimesDict.Sync();
    }

    public void OnAfterLoad()
    {
        // Text that cannot be parsed leaves the constructor's time in place, which starts the
        // windows anew.
        if (ValueEventTime.TryParse(StartDateTimeString, out var start))
        {
            StartDateTime = start;
        }

        // Init and the other loops use each entry without a null check, so empty ones must go
        // first.
        RevenueInfos.RemoveAll(i => i is null);
    }
}
