/*
 * Carries one default as a tagged struct: each factory fills the field for its type and sets
 * ValueType to match, and Value reads that tag to choose the field it returns. The fields the tag
 * does not select stay at their defaults, so a caller that reads one directly must check the tag
 * first.
 */
using System.Globalization;

namespace Velkit.RemoteConfig.Setting;

public enum ValueType
{
    String = 0,
    Long = 1,
    Double = 2,
    Bool = 3,
}

/// <summary>One local default as the settings keep it.</summary>
[Serializable]
public struct ConfigValue
{
    public string Key;
    public string LocalValueString;
    public long LocalValueLong;
    public double LocalValueDouble;
    public bool LocalValueBool;
    /// <summary>
    /// A default-constructed struct has the tag String and a null LocalValueString, so its Value is
    /// null.
    /// </summary>
    public ValueType ValueType;

    /// <summary>The field <see cref="ValueType"/> selects: a text, a 64-bit integer, a double or a boolean.</summary>
    public readonly object Value => ValueType switch
    {
        ValueType.String => LocalValueString,
        ValueType.Long => LocalValueLong,
        ValueType.Double => LocalValueDouble,
        ValueType.Bool => LocalValueBool,
        _ => throw new ArgumentOutOfRangeException(nameof(ValueType), ValueType, null),
    };

    public static ConfigValue OfString(string key, string value) => new() { Key = key, LocalValueString = value, ValueType = ValueType.String };

    public static ConfigValue OfLong(string key, long value) => new() { Key = key, LocalValueLong = value, ValueType = ValueType.Long };

    public static ConfigValue OfDouble(string key, double value) => new() { Key = key, LocalValueDouble = value, ValueType = ValueType.Double };

    public static ConfigValue OfBool(string key, bool value) => new() { Key = key, LocalValueBool = value, ValueType = ValueType.Bool };

    /// <summary>
    /// OfDouble("rate", 1.5) gives "rate = 1.5" under any machine culture.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} = {1}", Key, Value);
}
