using Engine.Overlay;

namespace Vexa.Box;

/// <summary>
/// A retained-mode overlay panel. Instances may be made on a worker thread, so a constructor must not touch
/// the UI or engine objects; the UI is built in <see cref="OnInitialized"/> and <see cref="OnCreateView"/>.
/// </summary>
public interface IUIDebugPanel
{
    /// <summary>Tab caption, window caption and the window's object name.</summary>
    string Title { get; }

    /// <summary>Higher comes first in the host's tab bar.</summary>
    int Priority { get; }

    /// <summary>Height of the area that holds the panel's view.</summary>
    int Height { get; }

    void OnInitialized();

    void OnEnable();

    /// <summary>Adds the panel's content to an empty container; called every time the panel is shown.</summary>
    void OnCreateView(Element parent);

    void OnDisable();

    void OnDestroy();
}

/// <summary>A page inside a panel; retained-mode pages add their elements to the parent.</summary>
public interface ISubPanel
{
    string Title { get; }

    void DrawGUI(Element? parent);
}
