/*
 * Holds an event or a user property as mutable event arguments and turns an event into one log
 * line. ToString delegates to Describe, which walks the parameters in list order and lets each
 * append itself to a shared builder, giving for example buy => {n(Int64): 3,id(String): x}.
 */
using System.Text;

namespace Velkit.Analysis;

/// <summary>One event on its way to the backends and the listeners.</summary>
public class EventInfo : EventArgs
{
    public EventInfo(string eventName, bool isSensitivity, IReadOnlyList<EventParameter> parameters)
    {
        EventName = eventName;
        IsSensitivity = isSensitivity;
        Parameters = parameters;
    }

    public string EventName { get; set; }

    public bool IsSensitivity { get; set; }

    public IReadOnlyList<EventParameter> Parameters { get; set; }

    public override string ToString() => Describe(EventName, Parameters);

    internal static string Describe(string name, IReadOnlyList<EventParameter> parameters)
    {
        // The capacity allows 24 characters per parameter, and a longer text just makes the
        // builder grow. Both arguments must be non-null, as they are measured first.
        var builder = new StringBuilder(name.Length + 16 + (parameters.Count * 24));
        builder.Append(name).Append(" => {");
        for (var i = 0; i < parameters.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }

            parameters[i].AppendTo(builder);
        }

        return builder.Append('}').ToString();
    }
}

/// <summary>One user property.</summary>
public class PropertyInfo : EventArgs
{
    public PropertyInfo(string key, string? value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; set; }

    public string? Value { get; set; }
}
