/*
 * Passes each line from LogCat.Println to the in-process callback, synchronously on the writing
 * thread, and then to the debug overlay's cache if an overlay exists and its cache is enabled.
 */
namespace Keystel.IO.Dumps;

public delegate void LogMessageHandler(int priority, string? tag, string? message);

/// <summary>Every line written to the Android log, for in-process listeners and the overlay's log cache.</summary>
public static class LogHandler
{
    private static LogMessageHandler? _logMessageReceived;

    public static LogMessageHandler? LogMessageReceived
    {
        get => Volatile.Read(ref _logMessageReceived);
        set => Volatile.Write(ref _logMessageReceived, value);
    }

    public static void Call(int priority, string? tag, string? message)
    {
        LogMessageReceived?.Invoke(priority, tag, message);
        var cache = DebugOverlayLink.Current;
        if (cache is { IsLogCacheEnabled: true })
        {
            // This path receives no stack trace, so the cached line has none.
            cache.PushLog(priority, tag, message, null);
        }
    }

    internal static void Reset() => LogMessageReceived = null;
}
