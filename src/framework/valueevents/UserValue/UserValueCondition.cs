/*
 * Holds one revenue rule as read from JSON and answers questions about it: whether a network
 * counts, whether an age in hours lies in the collecting or the reporting window, and whether an
 * event belongs to its group. The fields carry the stored names and the defaults for absent
 * values; several properties replace null with an empty value. The rules are kept in a stored list
 * that the collector fills and binds.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Velkit.ValueEvents;

/// <summary>One revenue rule, as the remote configuration and the stored rule list write it.</summary>
[Serializable]
public class UserValueCondition
{
    public string? event_key;
    public string? event_name;
    public double value_threshold = -1;
    public float value_rate = 1;
    public float multi_shots_rate = 1;
    public int value_begin;
    public int value_end = -1;
    public int time_limit_begin;
    public int time_limit = -1;
    public string? adjust_key;
    public bool single_event;
    public string? activate_event_name;

    /// <summary>The ad networks whose impressions count; none (null) means every network, kept as null in the file.</summary>
    [KeepNull]
    public int[]? target_platforms = [];

    public EventCondition[]? event_group;

    /// <summary>
    /// The key falls back to the event name, and to an empty text when neither is set.
    /// </summary>
    public string EventKey => string.IsNullOrEmpty(event_key) ? event_name ?? string.Empty : event_key;

    public string EventName => event_name ?? string.Empty;

    /// <summary>
    /// Reading this on a rule without a group stores an empty array in the field, so callers can
    /// loop without a null test.
    /// </summary>
    public EventCondition[] EventGroup => event_group ??= [];

    public string AdjustKey => adjust_key ?? string.Empty;

    public string? ActivateEventName => activate_event_name;

    public bool IsInTargetPlatforms(int network) => target_platforms is null || Array.IndexOf(target_platforms, network) >= 0;

    /// <summary>
    /// Both ends are inclusive and a negative end leaves the window open: with begin 0 and end 24,
    /// hour 24 counts and 24.5 does not; with end -1 both do.
    /// </summary>
    public bool InAddValueRange(double hours) => value_begin <= hours && (value_end < 0 || hours <= value_end);

    public bool InReportRange(double hours) => time_limit_begin <= hours && (time_limit < 0 || hours <= time_limit);

    public bool GroupContains(string eventName)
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

    public override string ToString()
    {
        var b = new StringBuilder();
        b.AppendFormat(CultureInfo.InvariantCulture, "value_threshold: {0}, ", value_threshold);
        b.AppendFormat(CultureInfo.InvariantCulture, "multi_shots_rate: {0}, ", multi_shots_rate);
        b.Append("event_name: ").Append(event_name).Append(", ");
        b.AppendFormat(CultureInfo.InvariantCulture, "time_limit: {0}, ", time_limit);
        b.AppendFormat(CultureInfo.InvariantCulture, "single_event:{0}, ", single_event);
        b.Append("activate_event_name: ").Append(activate_event_name).Append(", event_group:{");
        b.Append(string.Join(", ", EventGroup.Select(e => e.ToString()))).Append('}');
        return b.ToString();
    }
}

/// <summary>The stored user-value rule list.</summary>
[Serializable]
public class UserValueConditions
{
    public List<UserValueCondition> DataList = new();
}

/// <summary>The reporter's own ad format.</summary>
public enum UserValueAdFormat
{
    Banner = 0,
    Interstitial = 1,
    Reward = 2,
}
