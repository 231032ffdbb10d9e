using Engine;
using UI.Settings.Window;

namespace Vexa.Box;

/// <summary>The overlay's public entry points.</summary>
public static class DebugBox
{
    /// <summary>Shows a new panel of type <typeparamref name="T"/> in a window of its own; false for a type that is no panel.</summary>
    public static bool OpenUIPanel<T>() => DebugBoxToolKit.OpenUIPanel<T>();
}

public static class DebugBoxToolKit
{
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
        node.AddComponent<WindowController>().AttachPanel(panel);
        return true;
    }
}
