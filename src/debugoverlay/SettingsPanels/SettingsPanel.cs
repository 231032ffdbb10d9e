/*
 * Lists the store's settings objects as tabs, each with a page of text whose credentials are
 * masked. OnInitialized makes a drawer per object, lays out a tab column beside a page area and
 * hands both to PagedPanel, which builds the tabs and calls the drawers as pages are chosen. A
 * page's text is a snapshot, taken when the page is drawn and again when the user comes back from
 * another page.
 */
using Engine.Overlay;
using UI;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.DaraDozuroru;

/// <summary>The overlay's settings panel: one page per settings object in the store, read only.</summary>
[DebugInjector]
public sealed class SettingsPanel : PagedPanel
{
    private readonly List<SettingsDrawer> _drawers = new();
    private ScrollBox? _pageArea;

    public override string Title => "公共库配置";

    public override int Priority => 9;

    public override int Height => 600;

    public IReadOnlyList<SettingsDrawer> Drawers => _drawers;

    public IReadOnlyList<PushButton> Tabs => TabButtons;

    public Element? PageArea => _pageArea?.Content;

    protected override IReadOnlyList<ISubPanel> PageList => _drawers;

    public override void OnInitialized()
    {
        // Keeps a second call from listing the objects twice.
        _drawers.Clear();
        foreach (var settings in SettingStore.GetAllSettings())
        {
            if (settings is not null)
            {
                _drawers.Add(new SettingsDrawer(settings));
            }
        }

        Child = new Element("SettingsPanel");
        Child.Style.FlexDirection = FlexDirection.Row;
        Child.Style.FlexGrow = 1;
        var left = new ScrollBox(ScrollMode.Vertical, "SettingsTabs");
        left.Style.FlexDirection = FlexDirection.Column;
        left.Content.Style.JustifyContent = Justify.SpaceBetween;
        _pageArea = new ScrollBox(ScrollMode.Vertical, "SettingsPage");
        _pageArea.Style.FlexDirection = FlexDirection.Column;
        _pageArea.Style.MarginLeft = 16;
        _pageArea.Style.PaddingLeft = 16;
        _pageArea.Style.FlexGrow = 1;
        _pageArea.AddToClassList("Divider");
        Child.Add(left);
        Child.Add(_pageArea);
        // Comes last because it reads PageList and draws the first page at once, so _drawers and
        // both areas must be ready. The callback runs after the base class has set its own tab
        // styles, so these margins stay.
        BuildTabs(left.Content, _pageArea.Content, tab =>
        {
            tab.Style.MarginTop = 8;
            tab.Style.MarginBottom = 8;
        });
    }
}

/// <summary>One settings object as a wrapping label, its text taken when drawn.</summary>
public sealed class SettingsDrawer : ISubPanel
{
    public SettingsDrawer(object settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Title = SettingsText.TitleOf(settings);
    }

    public object Settings { get; }

    public string Title { get; }

    public void DrawGUI(Element? parent)
    {
        if (parent is null)
        {
            return;
        }

        var label = UIFactory.CreateLabel();
        label.Style.WhiteSpaceWrap = true;
        label.Text = SettingsText.Describe(Settings);
        parent.Add(label);
    }
}
