using System.Numerics;
using Engine;
using UI.Settings.Window;

namespace Vexa.Box;

/// <summary>The overlay's public entry points.</summary>
public static class DebugBox
{
    public static void Run() => Run(Vector2.Zero);

    /// <summary>Creates the floating host, or moves the button of the one that runs.</summary>
    public static void Run(Vector2 position) => DebugBoxToolKit.Run(position);

    /// <summary>Shows a new panel of type <typeparamref name="T"/> in a window of its own; false for a type that is no panel.</summary>
    public static bool OpenUIPanel<T>() => DebugBoxToolKit.OpenUIPanel<T>();

    public static void Alert(string? message, MessageType type) => DebugBoxToolKit.Alert(message, type);

    public static void Message(MessageSlice slice) => DebugBoxToolKit.Message(slice);

    /// <summary>Collapses the expanded host to its floating button.</summary>
    public static void BackDebugWindow() => DebugBoxToolKit.BackDebugWindow();

    [Obsolete("Call BackDebugWindow instead")]
    public static void Back() => BackDebugWindow();

    /// <summary>Destroys the host at once, when there is one.</summary>
    public static void CloseDebugWindow() => DebugBoxToolKit.CloseDebugWindow();

    /// <summary>Switches the log cache and its engine-log capture, and sets its capacity.</summary>
    public static void SetLogCache(bool enable, int maxCacheSize)
    {
        LogCache.IsEnable = enable;
        LogCache.MaxCacheSize = maxCacheSize;
        if (enable)
        {
            LogCache.Start();
        }
        else
        {
            LogCache.Stop();
        }
    }
}

public static class DebugBoxToolKit
{
    /// <summary>The one live host, or none.</summary>
    public static DebugController? Debugger { get; private set; }

    public static void Run(Vector2 position)
    {
        if (Debugger is { IsDestroyed: false, IsDestroy: false } live)
        {
            live.UpdateShrinkPosition(position);
            return;
        }

        var node = Nodes.Create("Vexa");
        node.Flags = NodeFlags.HiddenAndUnsaved;
        var host = node.AddComponent<DebugController>();
        host.Build();
        host.UpdateShrinkPosition(position);
        Debugger = host;
    }

    public static bool OpenUIPanel<T>()
    {
        var type = typeof(T);
        if (type.IsInterface || type.IsAbstract || !typeof(IUIDebugPanel).IsAssignableFrom(type)
            || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return false;
        }

        if (Activator.CreateInstance(type) is not IUIDebugPanel panel)
        {
            return false;
        }

        var node = Nodes.Create(panel.Title);
        var window = node.AddComponent<WindowController>();
        window.Build();
        window.AttachPanel(panel);
        return true;
    }

    public static void Alert(string? message, MessageType type)
    {
        var dialog = NewDialog();
        dialog.SetMessage(message, type);
    }

    public static void Message(MessageSlice slice)
    {
        ArgumentNullException.ThrowIfNull(slice);
        var dialog = NewDialog();
        try
        {
            dialog.SetMessage(slice);
        }
        catch
        {
            // A dialog that cannot show its slice leaves nothing on screen.
            Nodes.DestroyImmediate(dialog.Node);
            throw;
        }
    }

    public static void BackDebugWindow()
    {
        if (Debugger is { IsDestroyed: false } live)
        {
            live.ShrinkPanel();
        }
    }

    public static void CloseDebugWindow()
    {
        if (Debugger is { IsDestroyed: false } live)
        {
            Nodes.DestroyImmediate(live.Node);
        }

        Debugger = null;
    }

    internal static void HostDestroyed(DebugController host)
    {
        if (ReferenceEquals(Debugger, host))
        {
            Debugger = null;
        }
    }

    internal static void Reset() => Debugger = null;

    private static MessageController NewDialog()
    {
        var node = Nodes.Create("AlertDialog");
        var dialog = node.AddComponent<MessageController>();
        dialog.Build();
        return dialog;
    }
}
