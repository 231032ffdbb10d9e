/*
 * Narrows loosely typed values to the few kinds the analytics backend takes, and renders them for
 * logs. A key and value pair enters through FromPair, which widens numbers and turns other types
 * into text; ToBackendParameter later maps the stored value to a backend Parameter. The implicit
 * operators run these two steps, so callers can pass tuples and hand the result straight on.
 */
using System.Globalization;
using Engine;

namespace Velkit.Analysis;

/// <summary>One named parameter of an event: a 64-bit integer, a double, a text, or nothing.</summary>
public struct EventParameter
{
    public EventParameter(string key, long value)
    {
        Key = key;
        Value = value;
    }

    public EventParameter(string key, double value)
    {
        Key = key;
        Value = value;
    }

    public EventParameter(string key, string? value)
    {
        Key = key;
        Value = value;
    }

    public string Key { get; set; }

    /// <summary>
    /// Boxed long, double, string or null when set by a constructor; the setter accepts other
    /// types, which is why the readers keep a fallback arm.
    /// </summary>
    public object? Value { get; set; }

    /// <summary>The kind name used in log lines.</summary>
    internal readonly string KindName => Value switch
    {
        null => "None",
        long => "Int64",
        double => "Double",
        string => "String",
        _ => Value.GetType().Name,
    };

    public static implicit operator EventParameter((string Key, object? Value) pair) => FromPair(pair);

    public static implicit operator Parameter(EventParameter parameter) => ToBackendParameter(parameter);

    public static EventParameter FromPair((string Key, object? Value) pair)
    {
        var (key, value) = pair;
        // Numbers widen, so ("n", 3) is stored as a long and logs as n(Int64): 3. A null becomes
        // the text "null" and so logs as String, whereas a null given to the string constructor
        // stays null and logs as None. A bool is not IFormattable and ends as "True" or "False".
        return value switch
        {
            int i => new EventParameter(key, (long)i),
            long l => new EventParameter(key, l),
            float f => new EventParameter(key, (double)f),
            double d => new EventParameter(key, d),
            string s => new EventParameter(key, s),
            FormatDecimal fd => new EventParameter(key, fd.ToString()),
            null => new EventParameter(key, "null"),
            IFormattable formattable => new EventParameter(key, formattable.ToString(null, CultureInfo.InvariantCulture)),
            _ => new EventParameter(key, value.ToString()),
        };
    }

    public static Parameter ToBackendParameter(EventParameter parameter) => parameter.Value switch
    {
        long l => new Parameter(parameter.Key, l),
        double d => new Parameter(parameter.Key, d),
        string s => new Parameter(parameter.Key, s),
        null => new Parameter(parameter.Key, "null"),
        _ => Unsupported(parameter),
    };

    public readonly void AppendTo(System.Text.StringBuilder builder)
    {
        builder.Append(Key).Append('(').Append(KindName).Append("): ").Append(ValueText);
    }

    internal readonly string ValueText => Value switch
    {
        null => string.Empty,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => Value.ToString() ?? string.Empty,
    };

    public override readonly string ToString() => Key + "(" + KindName + "): " + ValueText;

    /// <summary>
    /// Reached when the setter stored another type, such as an int. The parameter keeps its key and
    /// carries a fixed text, so the rest of the event still goes out.
    /// </summary>
    private static Parameter Unsupported(EventParameter parameter)
    {
        EngineLog.Warning(string.Format(CultureInfo.InvariantCulture, "Firebase.Analytics.Parameter 遇到了预期外的参数 => {0}:{1}", parameter.Key, parameter.Value));
        return new Parameter(parameter.Key, "Unsupported");
    }
}
