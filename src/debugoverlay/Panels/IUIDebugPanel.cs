namespace Vexa.Box;

/// <summary>
/// A retained-mode overlay panel. Instances may be made on a worker thread, so a constructor must not touch
/// the UI or engine objects. The view-building step joins this contract with the overlay's UI toolkit.
/// </summary>
public interface IUIDebugPanel
{
    /// <summary>Tab caption, window caption and the window's object name.</summary>
    string Title { get; }

    /// <summary>Higher comes first in the host's tab bar.</summary>
    int Priority { get; }

    int Height { get; }

    void OnInitialized();

    void OnEnable();

    void OnDisable();

    void OnDestroy();
}
