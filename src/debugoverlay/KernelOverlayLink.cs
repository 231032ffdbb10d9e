using System.Diagnostics;
using Keystel.IO;

namespace Vexa.Box;

/// <summary>The overlay as the kernel's log back end and logger package see it; the kernel finds it by name.</summary>
public sealed class KernelOverlayLink : IDebugOverlayLink
{
    public bool IsLogCacheEnabled => LogCache.IsEnable;

    public int LogCacheMaxSize
    {
        get => LogCache.MaxCacheSize;
        set => LogCache.MaxCacheSize = value;
    }

    public void PushLog(int priority, string? tag, string? message, StackTrace? stackTrace) =>
        LogCache.PushLog(priority, tag, message, stackTrace);

    public bool OpenConsole() => DebugBox.OpenUIPanel<ConsolePanel>();
}
