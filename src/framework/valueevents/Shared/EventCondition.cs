using System.Globalization;

namespace Velkit.ValueEvents;

/// <summary>An analytics event and a count: a rule's threshold, or a count kept in a deferred report.</summary>
[Serializable]
public class EventCondition
{
    public string event_name = string.Empty;
    public int send_threshold;

    public EventCondition()
    {
    }

    public EventCondition(string eventName, int sendThreshold)
    {
        event_name = eventName;
        send_threshold = sendThreshold;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{{event_name:{0}, send_threshold:{1}}}", event_name, send_threshold);
}
