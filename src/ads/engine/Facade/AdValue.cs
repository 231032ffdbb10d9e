using System.Globalization;

namespace Adwyn.Core;

/// <summary>The value of one ad or one impression, in millionths of the currency unit.</summary>
public class AdValue
{
    public long Value { get; set; }

    public string CurrencyCode { get; set; } = string.Empty;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "Value", Value, "CurrencyCode", CurrencyCode);
}
