/*
 * Turns the engine's UTC clock, or a given time, into whole milliseconds, seconds or microseconds
 * since 1970.
 */
using Engine;

namespace Adwyn.Core.Utils;

/// <summary>Epoch time on the engine's clock, rounded half to even.</summary>
public static class GameTime
{
    public static readonly DateTime GLTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long GetTimestamps() => GetTimestamps(Clock.UtcNow);

    public static long GetTimestamps(DateTime time) => ToMilliseconds(time.ToUniversalTime() - GLTime);

    public static long GetTimeSeconds() => ToSeconds(Clock.UtcNow - GLTime);

    /// <summary>
    /// One tick is 100 ns, so ten make a microsecond; integer division drops the rest instead of
    /// rounding.
    /// </summary>
    public static long GetTimeMicroSeconds() => (Clock.UtcNow - GLTime).Ticks / 10;

    internal static long ToMilliseconds(TimeSpan elapsed) => (long)Math.Round(elapsed.TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>
    /// A tie goes to the even second: 1.5 s gives 2, and 2.5 s also gives 2.
    /// </summary>
    internal static long ToSeconds(TimeSpan elapsed) => (long)Math.Round(elapsed.TotalSeconds, MidpointRounding.ToEven);
}
