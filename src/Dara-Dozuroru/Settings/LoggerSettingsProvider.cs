using Keystel.IO;

namespace Keystel.Settings;

public static class LoggerSettingsProvider
{
    // One function for every builder; each call still gives a fresh adapter.
    private static readonly Func<ILogAdapter[]?> AndroidAdapters = static () => [new LogCatAdapter2("Tubrio-Lib", "")];

    public static LoggerSettings Provide() => new()
    {
        AndroidBuilder = Log.Builder(AndroidAdapters),
        Enable = true,
        LogLevel = 0,
        MaxCacheSize = 10000,
        IsAsyncMode = false,
    };
}
