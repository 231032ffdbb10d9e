/*
 * Decides whether an event is still inside its reporting window. Test finds the window's start
 * through GetTimestampByTickType, adds the duration in hours and compares the end with the current
 * time. Starts come from the live profile record, the app's update time or a per-key archive, so
 * the profile should be loaded before its tick types are tested.
 */
using Keystel.Archive;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>The reporting-window test: an event of the table is dropped once its window has closed.</summary>
public static class PeriodCondition
{
    internal const string SendTimeArchive = "analysis_send_time";
    private const long HourMs = 3_600_000;

    private static IPreferenceArchive? _firstSendArchive;

    public static long LastUpdateTime { get; private set; } = -1;

    public static bool Test(ConfigKeyValue configKeyValue)
    {
        // Without a positive duration and a key there is no window, and the answer is false.
        if (configKeyValue.Duration <= 0 || string.IsNullOrWhiteSpace(configKeyValue.Key))
        {
            return false;
        }

        var start = GetTimestampByTickType(configKeyValue.TickType, configKeyValue.Key);
        // A negative start means the time is unknown, as when no profile is loaded; the event is
        // then let through.
        if (start < 0)
        {
            return true;
        }

        // Saturate: a huge configured window never wraps into the past.
        var hours = configKeyValue.Duration;
        // With 24 hours the end is start + 86,400,000 ms, and that last millisecond still counts.
        // The start is not negative here, so the subtraction cannot overflow.
        var end = hours > (long.MaxValue - start) / HourMs ? long.MaxValue : start + (hours * HourMs);
        return TimeUtil.TimeMilliseconds <= end;
    }

    public static long GetTimestampByTickType(TickType type, string key)
    {
        switch (type)
        {
            case TickType.FirstOpenTime:
                return ProfileEditor.LiveRecord?.firstOpenTime ?? -1;
            case TickType.FirstInstallTime:
                return ProfileEditor.LiveRecord?.firstInstallTime ?? -1;
            case TickType.LastUpdateTime:
                if (LastUpdateTime < 0)
                {
                    LastUpdateTime = PlatformApplication.Application.GetLastUpdateTime();
                }

                return LastUpdateTime;
            case TickType.FirstSendTime:
                var archive = _firstSendArchive ??= Archives.GetArchive<IPreferenceArchive>(SendTimeArchive);
                var stored = archive.GetLong(key, 0);
                if (stored > 0)
                {
                    return stored;
                }

                // The first query for a key fixes its start, so merely testing an event opens its
                // window. Later calls return the stored time.
                var now = TimeUtil.TimeMilliseconds;
                archive.SetLong(key, now);
                return now;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    internal static void Reset()
    {
        _firstSendArchive = null;
        LastUpdateTime = -1;
    }
}
