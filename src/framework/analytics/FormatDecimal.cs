/*
 * Formats a number once, in the constructor, and keeps just the text; 2.5 with 2 decimals uses the
 * format "f2" and gives "2.50". The extension methods are shorthand for the constructors.
 */
using System.Globalization;

namespace Velkit.Analysis;

/// <summary>A number written with a fixed count of decimals, in the invariant culture.</summary>
public readonly struct FormatDecimal
{
    private readonly string _text;

    public FormatDecimal(float value, int decimalCount)
        : this((double)value, decimalCount)
    {
    }

    public FormatDecimal(double value, int decimalCount)
    {
        // A negative count would not form a valid precision in the format string.
        ArgumentOutOfRangeException.ThrowIfNegative(decimalCount);
        _text = value.ToString(string.Format(CultureInfo.InvariantCulture, "f{0}", decimalCount), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A default struct has run no constructor, so its text is null and reads as empty.
    /// </summary>
    public override string ToString() => _text ?? string.Empty;
}

public static class FormatDecimalExtension
{
    public static FormatDecimal ToFormatDecimal(this float value, int decimalCount) => new(value, decimalCount);

    public static FormatDecimal ToFormatDecimal(this double value, int decimalCount) => new(value, decimalCount);
}
