using System.Globalization;
using System.Text;

namespace Velkit.RemoteConfig.Model;

/// <summary>A value's text in UTF-8 and where it came from; handed out as a copy.</summary>
public struct ConfigValue : IConfigValue
{
    public byte[]? Data;
    public ValueSource Source;

    public ConfigValue(byte[]? data, ValueSource source)
    {
        Data = data;
        Source = source;
    }

    readonly ValueSource IConfigValue.Source => Source;

    /// <summary>Data decoded as UTF-8; a value without data cannot be decoded and throws.</summary>
    public readonly string StringValue => Encoding.UTF8.GetString(Data ?? throw new ArgumentNullException(nameof(Data), "The value has no data."));

    public readonly long LongValue => ConfigNumbers.ParseLong(StringValue);

    /// <summary>The text as a finite double; NaN, infinities and out-of-range texts are refused like any other non-number.</summary>
    public readonly double DoubleValue => ConfigNumbers.ParseDouble(StringValue);

    public override readonly string ToString() => StringValue;
}

/// <summary>The one way texts of remote values become numbers: invariant culture, no thousands separators, finite only.</summary>
public static class ConfigNumbers
{
    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryParseDouble(string? text, out double value)
    {
        // "1,5" must not read as 15, and "NaN" or "1e999" must not pass as numbers.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value))
        {
            return true;
        }

        value = 0;
        return false;
    }

    public static long ParseLong(string text) =>
        TryParseLong(text, out var value) ? value : throw new FormatException("\"" + Cut(text) + "\" is not a whole number.");

    public static double ParseDouble(string text) =>
        TryParseDouble(text, out var value) ? value : throw new FormatException("\"" + Cut(text) + "\" is not a finite number.");

    /// <summary>Outside text made safe for one log line: shortened, control characters replaced.</summary>
    public static string Cut(string? text, int max = 64)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var shown = text.Length <= max ? text : string.Concat(text.AsSpan(0, max), "…");
        return string.Create(shown.Length, shown, static (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }
}
