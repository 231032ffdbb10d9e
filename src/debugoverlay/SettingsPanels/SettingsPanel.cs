using Engine.Overlay;
using UI;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.DaraDozuroru;

/// <summary>The overlay's settings panel: one page per settings object in the store, read only.</summary>
[DebugInjector]
public sealed class SettingsPanel : IUIDebugPanel
{
    private readonly List<SettingsDrawer> _drawers = new();
    private readonly List<PushButton> _tabs = new();
    private ScrollBox? _pageArea;
    private int _selected = -1;

    public string Title => "公共库配置";

    public int Priority => 9;

    public int Height => 600;

    public Element? Child { get; private set; }

    public IReadOnlyList<SettingsDrawer> Drawers => _drawers;

    public IReadOnlyList<PushButton> Tabs => _tabs;

    public int Selected => _selected;

    public Element? PageArea => _pageArea?.Content;

    public void OnInitialized()
    {
        _drawers.Clear();
        _tabs.Clear();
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
        for (var i = 0; i < _drawers.Count; i++)
        {
            var index = i;
            var tab = UIFactory.CreateTab();
            tab.Text = _drawers[i].Title;
            tab.Style.FontSize = 20;
            tab.Style.MarginLeft = 0;
            tab.Style.MarginRight = 0;
            tab.Style.MinWidth = 120;
            tab.Style.MarginTop = 8;
            tab.Style.MarginBottom = 8;
            tab.Clicked += () => Select(index);
            left.Content.Add(tab);
            _tabs.Add(tab);
        }

        if (_drawers.Count > 0)
        {
            _drawers[0].DrawGUI(_pageArea.Content);
            _tabs[0].SetEnabled(false);
            _selected = 0;
        }
    }

    public void OnEnable()
    {
    }

    public void OnCreateView(Element parent)
    {
        if (Child is not null)
        {
            parent.Add(Child);
        }
    }

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
    }

    public void Select(int index)
    {
        if (index == _selected || index < 0 || index >= _drawers.Count || _pageArea is null)
        {
            return;
        }

        if (_selected >= 0)
        {
            _tabs[_selected].SetEnabled(true);
        }

        _selected = index;
        _pageArea.Content.Clear();
        _drawers[index].DrawGUI(_pageArea.Content);
        _tabs[index].SetEnabled(false);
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
