namespace Vexa.Box;

/// <summary>The overlay's console: shows the log cache.</summary>
public sealed class ConsolePanel : IUIDebugPanel
{
    public string Title => "系统日志";

    public int Priority => 20;

    public int Height => 1000;

    /// <summary>True while the panel is the visible one.</summary>
    public bool IsEnable { get; private set; }

    // Opening the console is what switches the log cache on.
    public void OnInitialized() => LogCache.Initialized();

    public void OnEnable() => IsEnable = true;

    public void OnDisable() => IsEnable = false;

    public void OnDestroy()
    {
    }
}
