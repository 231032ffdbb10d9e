using System.Globalization;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Keystel.IO;

/// <summary>The package kinds that log.</summary>
[Flags]
public enum LogEnvironment
{
    Debug = 1,
    Release = 2,
}

/// <summary>The logging package's settings: which back-end printer, for which package kinds, at which level.</summary>
[SettingsInjector("Keystel.IO.iOS", "Keystel.IO.Android")]
public class LoggerSettings : PreferenceSettings<LoggerSettings>
{
    public LogBuilder? AndroidBuilder { get; set; }

    public LogBuilder? AppleBuilder { get; set; }

    public LogBuilder? EditorBuilder { get; set; }

    public LogEnvironment Environment { get; set; } = LogEnvironment.Debug;

    public bool Enable { get; set; } = true;

    /// <summary>The lowest Android priority the installed printer lets through (not a kernel mask).</summary>
    public int LogLevel { get; set; }

    public int MaxCacheSize { get; set; } = 10000;

    public bool IsAsyncMode { get; set; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, " {0}: {1}\n", nameof(Environment), Environment)
        + string.Format(CultureInfo.InvariantCulture, "{0}: {1}\n", nameof(LogLevel), LogLevel)
        + string.Format(CultureInfo.InvariantCulture, " {0}: {1}\n", nameof(MaxCacheSize), MaxCacheSize)
        + string.Format(CultureInfo.InvariantCulture, " {0}: {1}", nameof(IsAsyncMode), IsAsyncMode);
}
