using System.Diagnostics;
using Engine;

namespace Keystel.IO;

/// <summary>
/// What the log back end and the logger package use of the debug overlay: its log cache and its console.
/// The overlay sits above the kernel, so it implements this and the kernel finds it by name.
/// </summary>
public interface IDebugOverlayLink
{
    bool IsLogCacheEnabled { get; }

    int LogCacheMaxSize { get; set; }

    void PushLog(int priority, string? tag, string? message, StackTrace? stackTrace);

    /// <summary>Opens the console panel in a window of its own; false when it could not be opened.</summary>
    bool OpenConsole();
}

/// <summary>The debug overlay as the kernel reaches it; none in a build without the overlay.</summary>
public static class DebugOverlayLink
{
    /// <summary>The overlay's implementation, created by its parameterless constructor on first use.</summary>
    public const string LinkTypeName = "Vexa.Box.KernelOverlayLink,Vexa.DebugOverlay";

    private static readonly object Gate = new();
    private static IDebugOverlayLink? _link;
    private static volatile bool _resolved;

    /// <summary>The installed link, else the overlay's own one found by name (looked up once).</summary>
    public static IDebugOverlayLink? Current
    {
        get
        {
            if (_resolved)
            {
                return Volatile.Read(ref _link);
            }

            lock (Gate)
            {
                if (!_resolved)
                {
                    Volatile.Write(ref _link, Find());
                    _resolved = true;
                }

                return _link;
            }
        }
    }

    /// <summary>Replaces the link (a composition root or a test); none means no overlay.</summary>
    public static void Install(IDebugOverlayLink? link)
    {
        lock (Gate)
        {
            Volatile.Write(ref _link, link);
            _resolved = true;
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Volatile.Write(ref _link, null);
            _resolved = false;
        }
    }

    private static IDebugOverlayLink? Find()
    {
        try
        {
            var type = TypeRegistry.Find(LinkTypeName);
            return type is null ? null : Activator.CreateInstance(type) as IDebugOverlayLink;
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException or TypeLoadException)
        {
            // Without a usable overlay the log lines still reach the Android log.
            return null;
        }
    }
}
