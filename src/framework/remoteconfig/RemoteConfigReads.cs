/*
 * Reads numbers from remote configuration with a fallback. Both readers take the text through
 * TryText, parse it with ConfigNumbers, then check the range; the first step that fails logs its
 * reason and returns the caller's default.
 */
using System.Globalization;
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig.Model;

namespace Velkit.RemoteConfig;

/// <summary>
/// Reads that never throw on outside data: a missing, malformed, non-finite or out-of-range remote value
/// gives the caller's default, with a log line saying why.
/// </summary>
public static class RemoteConfigReads
{
    /// <summary>
    /// Both bounds are inclusive, and the fallback itself is not checked against them. With min 0
    /// and max 10, "10" is returned, while "12" and "1.5" give the fallback.
    /// </summary>
    public static long GetLong(this IRemoteConfig config, string key, long fallback, long min = long.MinValue, long max = long.MaxValue, RemoteSource remoteSource = RemoteSource.Firebase, ILogger? logger = null)
    {
        if (!TryText(config, key, remoteSource, logger, out var text))
        {
            return fallback;
        }

        if (!ConfigNumbers.TryParseLong(text, out var value))
        {
            Refuse(LoggerOf(config, logger), key, text, "is not a whole number", fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        if (value < min || value > max)
        {
            Refuse(LoggerOf(config, logger), key, text, string.Format(CultureInfo.InvariantCulture, "is outside {0}..{1}", min, max), fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }

        return value;
    }

    public static double GetDouble(this IRemoteConfig config, string key, double fallback, double min = double.MinValue, double max = double.MaxValue, RemoteSource remoteSource = RemoteSource.Firebase, ILogger? logger = null)
    {
        if (!TryText(config, key, remoteSource, logger, out var text))
        {
            return fallback;
        }

        // Parsing must refuse NaN before the range check, because NaN compares false with both
        // bounds and would pass it.
        if (!ConfigNumbers.TryParseDouble(text, out var value))
        {
            // The "R" format writes the fallback so that it reads back as the same double.
            Refuse(LoggerOf(config, logger), key, text, "is not a finite number", fallback.ToString("R", CultureInfo.InvariantCulture));
            return fallback;
        }

        if (value < min || value > max)
        {
            Refuse(LoggerOf(config, logger), key, text, string.Format(CultureInfo.InvariantCulture, "is outside {0}..{1}", min, max), fallback.ToString("R", CultureInfo.InvariantCulture));
            return fallback;
        }

        return value;
    }

    private static bool TryText(IRemoteConfig config, string key, RemoteSource remoteSource, ILogger? logger, out string text)
    {
        // A null config or key is a caller's mistake rather than outside data, so it throws
        // instead of giving the default.
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(key);
        var value = config.GetValue(key, remoteSource);
        // Only the source tells a missing value from an empty one: an empty text with another
        // source goes on to the parser and is refused there with a warning.
        if (value.Source == ValueSource.None)
        {
            Write(LoggerOf(config, logger), "Remote value [" + key + "] is missing; the default is used.", LogLevel.Info);
            text = string.Empty;
            return false;
        }

        text = value.StringValue;
        return true;
    }

    /// <summary>
    /// The caller's logger comes first, then the package's own when config is an AbstractPackage,
    /// then the shared default.
    /// </summary>
    private static ILogger LoggerOf(IRemoteConfig config, ILogger? given) =>
        given ?? (config as AbstractPackage)?.Logger ?? GameServiceLogger.Default;

    private static void Refuse(ILogger logger, string key, string text, string why, string fallback) =>
        Write(logger, "Remote value [" + key + "] \"" + ConfigNumbers.Cut(text) + "\" " + why + "; the default " + fallback + " is used.", LogLevel.Warn);

    private static void Write(ILogger logger, string message, LogLevel level) => logger.Log(message, level);
}
