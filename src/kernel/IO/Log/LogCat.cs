using System.Diagnostics;
using Engine;
using Keystel.IO.Dumps;

namespace Keystel.IO;

/// <summary>The bridge to the native Android log writer ("logger" _android_println).</summary>
public static class LogCat
{
    public static void Println(int priority, string? tag, string? message)
    {
        NativeLibs.AndroidPrintln(priority, tag, message);
        LogHandler.Call(priority, tag, message);
    }
}

/// <summary>The in-process console: whoever sets the callback sees every line, on the thread that wrote it.</summary>
public static class VirtualLogCat
{
    private static Action<int, string?, string?, StackTrace?>? _onMessageReceivedThreaded;

    public static Action<int, string?, string?, StackTrace?>? OnMessageReceivedThreaded
    {
        get => Volatile.Read(ref _onMessageReceivedThreaded);
        set => Volatile.Write(ref _onMessageReceivedThreaded, value);
    }

    public static void Log(string? tag, int priority, string? message, StackTrace? stackTrace)
    {
        OnMessageReceivedThreaded?.Invoke(priority, tag, message, stackTrace);
        var cache = DebugOverlayLink.Current;
        if (cache is { IsLogCacheEnabled: true })
        {
            cache.PushLog(priority, tag, message, stackTrace);
        }
    }

    internal static void Reset() => OnMessageReceivedThreaded = null;
}
