using Engine;
using Vexa.Box;

namespace UI.Settings.Window;

/// <summary>A single-panel window: holds one panel for the life of its object.</summary>
public class WindowController : Script
{
    public IUIDebugPanel? SubPanel { get; private set; }

    /// <summary>Shows one panel; a missing panel does nothing.</summary>
    public void AttachPanel(IUIDebugPanel? panel)
    {
        if (panel is null)
        {
            return;
        }

        SubPanel = panel;
        panel.OnInitialized();
        panel.OnEnable();
    }

    protected override void OnDestroyed()
    {
        var panel = SubPanel;
        SubPanel = null;
        if (panel is not null)
        {
            panel.OnDisable();
            panel.OnDestroy();
        }
    }
}
