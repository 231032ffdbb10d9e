using System.Globalization;
using Engine;

namespace Velkit.ValueEvents;

/// <summary>The records' start time: stored as invariant UTC text, so every culture and calendar reads the same file.</summary>
internal static class ValueEventTime
{
    public const string Format = "MM/dd/yyyy HH:mm:ss";

    public static DateTime UtcNow => Host.HasCurrent ? Clock.UtcNow : DateTime.UtcNow;

    public static DateTime TruncatedUtcNow()
    {
        var now = UtcNow;
        return new DateTime(now.Ticks - (now.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
    }

    public static string ToText(DateTime utc) => utc.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (!string.IsNullOrWhiteSpace(text)
            && (DateTime.TryParseExact(text.Trim(), Format, CultureInfo.InvariantCulture, styles, out utc)
                || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc)))
        {
            utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
            return true;
        }

        utc = default;
        return false;
    }

    /// <summary>Hours since the start; a clock set back before the start counts as hour 0.</summary>
    public static double HoursSince(DateTime startUtc) => Math.Max(0, (UtcNow - startUtc).TotalHours);
}
