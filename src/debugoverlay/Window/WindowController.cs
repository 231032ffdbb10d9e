/*
 * Hosts one IUIDebugPanel in a window with a title, a close button and a content area.
 * OnInitialize looks up the layout's elements, and AttachPanel relies on them, so it has to run
 * afterwards. Destroying the node, by the close button or otherwise, leads to OnDestroyed, which
 * disables and then destroys the attached panel.
 */
using Engine;
using Engine.Overlay;
using Vexa.Box;

namespace UI.Settings.Window;

/// <summary>A single-panel window: holds one panel for the life of its object.</summary>
public class WindowController : GamehostDebugBridge
{
    public TextLabel? TitleElement { get; private set; }

    public PushButton? CloseButton { get; private set; }

    public Element? MainContent { get; private set; }

    public Element? SubContainer { get; private set; }

    public IUIDebugPanel? SubPanel { get; private set; }

    protected override OverlayDocument CreateUIDocument() => CreateUIDocument("SingleWindow", SingleWindowLayout, 1);

    protected override void OnInitialize(OverlayDocument document)
    {
        var root = document.Root;
        // These names must match the elements in SingleWindowLayout.
        TitleElement = DebugController.Require<TextLabel>(root, "Title");
        CloseButton = DebugController.Require<PushButton>(root, "Close");
        MainContent = DebugController.Require<Element>(root, "MainContent");
        SubContainer = DebugController.Require<Element>(root, "SubContainer");
        CloseButton.Clicked += () =>
        {
            if (!IsDestroyed)
            {
                Nodes.Destroy(Node);
            }
        };
    }

    /// <summary>Shows one panel; a missing panel does nothing.</summary>
    public void AttachPanel(IUIDebugPanel? panel)
    {
        if (panel is null || Document is null)
        {
            return;
        }

        // Stored so that OnDestroyed can end the panel's life.
        SubPanel = panel;
        TitleElement!.Text = panel.Title;
        Document.Settings.Name = panel.Title;
        panel.OnInitialized();
        panel.OnEnable();
        // The height is applied before the view is created, so a panel's own changes to the
        // container come last.
        ApplyPanelHeight(SubContainer!, panel.Height);
        panel.OnCreateView(SubContainer!);
        var close = CloseButton!;
        // Closing by the button is blocked until the enter animation reports its end.
        close.SetEnabled(false);
        DoEnterAnimation(MainContent!, () => close.SetEnabled(true));
    }

    /// <summary>The panel's height for the content area.</summary>
    protected virtual void ApplyPanelHeight(Element container, int height) => container.Style.Height = height;

    protected override void OnDestroyed()
    {
        var panel = SubPanel;
        // Cleared before the callbacks, so a repeated or nested call finds no panel and does not
        // shut it down twice.
        SubPanel = null;
        if (panel is not null)
        {
            panel.OnDisable();
            panel.OnDestroy();
        }

        base.OnDestroyed();
    }
}
