using Engine.Overlay;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.Kit.Vibrate;

/// <summary>The vibration package's debug panel: haptics, configured levels and hand-made vibrations.</summary>
[DebugInjector]
public sealed class VibrationPanel : IUIDebugPanel
{
    public string Title => "振动调试";

    public int Priority => 0;

    public int Height => 600;

    /// <summary>The page on show; a new one every time the tab is shown.</summary>
    public AndroidDebugPanel? Page { get; private set; }

    public void OnInitialized()
    {
    }

    public void OnEnable()
    {
    }

    public void OnCreateView(Element parent)
    {
        Page = new AndroidDebugPanel();
        Page.DrawGUI(parent);
    }

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
    }
}
