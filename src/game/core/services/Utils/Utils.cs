/*
 * Supplies the engine clock's UTC time in milliseconds and parses such values from text.
 */
using System.Globalization;
using Engine;

namespace Tubrio.Game.Services;

public static class Utils
{
    public static class TimeUtil
    {
        public static long NowToUnixTimeMilliseconds() => Clock.UtcNowMs;

        /// <summary>A decimal 64-bit integer in the invariant form, whatever the device's culture.</summary>
        public static long StringToUnixTimeMilliseconds(string timeStamp)
        {
            // "-5" parses; null, " 5", "1,000" and values beyond 64 bits fail and reach the
            // exception.
            if (long.TryParse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                return value;
            }

            throw new FormatException("parse time stamp error");
        }
    }
}
