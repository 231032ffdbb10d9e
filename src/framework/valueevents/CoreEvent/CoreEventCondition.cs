/*
 * Describes a composite event: its name, the group of source events with their thresholds, and two
 * windows in hours. CoreEventInfo asks InAddEventRange whether an event may be counted and
 * InReportRange whether a completion may be sent at once. The lower-case fields hold the values as
 * written, while the text and group accessors put an empty value in place of a missing one. The
 * two list classes wrap rules and deferred reports for storage.
 */
using System.Globalization;
using System.Text;

namespace Velkit.ValueEvents;

/// <summary>One composite-event rule, as the remote configuration and the stored rule list write it.</summary>
[Serializable]
public class CoreEventCondition
{
    /// <summary>Remote rates above this are clamped: a completion sends at most this many events.</summary>
    public const float MaxMultiShotsRate = 100f;

    public string? event_key;
    public string? event_name;
    public double event_begin;
    /// <summary>
    /// Negative means no upper bound; 0 is a real bound.
    /// </summary>
    public double event_end = -1;
    public double time_limit_begin;
    /// <summary>
    /// Ends the report window and, in CoreEventInfo.RecordEvent, also the counting; negative
    /// switches both limits off.
    /// </summary>
    public double time_limit = -1;
    public float multi_shots_rate = 1;
    public string? adjust_key;
    public bool single_event;
    public EventCondition[]? event_group;

    /// <summary>
    /// Identifies the stored state that belongs to the rule, so changing it in the configuration
    /// starts a new count.
    /// </summary>
    public string EventKey => string.IsNullOrEmpty(event_key) ? event_name ?? string.Empty : event_key;

    public string EventName => event_name ?? string.Empty;

    /// <summary>
    /// A missing group becomes an empty array that is kept in the field; such a rule contains no
    /// event and so never counts or completes.
    /// </summary>
    public EventCondition[] EventGroup => event_group ??= [];

    public double EventBegin => event_begin;

    public double EventEnd => event_end;

    public double TimeLimitBegin => time_limit_begin;

    public double TimeLimit => time_limit;

    public float MultiShotsRate => multi_shots_rate;

    public string AdjustKey => adjust_key ?? string.Empty;

    public bool SingleEvent => single_event;

    public bool Contains(string eventName)
    {
        foreach (var entry in EventGroup)
        {
            if (string.Equals(entry.event_name, eventName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Both ends are included: with event_begin 2 and event_end 5, hours 2 and 5 pass and 5.1 does
    /// not; with event_end -1, 500 passes too.
    /// </summary>
    public bool InAddEventRange(double hours) => event_begin <= hours && (event_end < 0 || hours <= event_end);

    public bool InReportRange(double hours) => time_limit_begin <= hours && (time_limit < 0 || hours <= time_limit);

    public override string ToString()
    {
        var b = new StringBuilder();
        b.Append("{event_key:").Append(event_key).Append(", event_name:").Append(event_name).Append(", ");
        b.AppendFormat(CultureInfo.InvariantCulture, "multi_shots_rate:{0}, ", multi_shots_rate);
        b.AppendFormat(CultureInfo.InvariantCulture, "time_limit:{0}, ", time_limit);
        b.AppendFormat(CultureInfo.InvariantCulture, "single_event:{0}, ", single_event);
        b.Append("event_group:{").Append(string.Join(", ", EventGroup.Select(e => e.ToString()))).Append("} }");
        return b.ToString();
    }
}

/// <summary>The stored rule list.</summary>
[Serializable]
public class CoreEventConditions
{
    public List<CoreEventCondition> DataList = new();
}

/// <summary>One deferred report: the group's counts at the completion.</summary>
[Serializable]
public class EventConditions
{
    public List<EventCondition> DataList = new();
}
