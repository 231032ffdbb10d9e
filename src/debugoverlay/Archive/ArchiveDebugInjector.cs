/*
 * Lays out the archive tab of the debug overlay: a column of page buttons on the left and the
 * chosen page's area on the right. OnInitialized builds the two containers and passes them to the
 * base class's BuildTabs, which works with the pages from PageList.
 */
using Engine.Overlay;
using UI;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.Archive.Debugging;

/// <summary>The archive package's debug panel: browses the preference and object archives on the device, read only.</summary>
[DebugInjector]
public sealed class ArchiveDebugInjector : PagedPanel
{
    /// <summary>
    /// The same two instances serve both SubPanels and PageList, so state read from SubPanels is
    /// that of the pages on show.
    /// </summary>
    private readonly ISubPanel[] _subPanels = [new PreferenceSubPanel(), new ObjectSubPanel()];

    public override string Title => "存档";

    public override int Priority => 0;

    public override int Height => 550;

    public IReadOnlyList<ISubPanel> SubPanels => _subPanels;

    public IReadOnlyList<PushButton> PageTabs => TabButtons;

    protected override IReadOnlyList<ISubPanel> PageList => _subPanels;

    public override void OnInitialized()
    {
        Child = new Element("ArchivePanel");
        Child.Style.FlexDirection = FlexDirection.Row;
        Child.Style.FlexGrow = 1;
        var left = new Element("PageTabs");
        left.Style.FlexDirection = FlexDirection.Column;
        left.Style.JustifyContent = Justify.FlexStart;
        var pageArea = new Element("PageArea");
        pageArea.Style.FlexDirection = FlexDirection.Column;
        pageArea.Style.MarginLeft = 16;
        pageArea.Style.PaddingLeft = 16;
        pageArea.Style.FlexGrow = 1;
        pageArea.AddToClassList("Divider");
        Child.Add(left);
        Child.Add(pageArea);
        // Comes last because it needs both containers; the callback sets the spacing above a tab.
        BuildTabs(left, pageArea, tab => tab.Style.MarginTop = 16);
    }
}
