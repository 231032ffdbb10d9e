using Engine.Overlay;
using UI;
using Vexa.Annotation;
using Vexa.Box;

namespace Keystel.Archive.Debugging;

/// <summary>The archive package's debug panel: browses the preference and object archives on the device, read only.</summary>
[DebugInjector]
public sealed class ArchiveDebugInjector : IUIDebugPanel
{
    private readonly ISubPanel[] _subPanels = [new PreferenceSubPanel(), new ObjectSubPanel()];
    private readonly List<PushButton> _tabs = new();
    private Element? _pageArea;
    private int _selected = -1;

    public string Title => "存档";

    public int Priority => 0;

    public int Height => 550;

    public Element? Child { get; private set; }

    public IReadOnlyList<ISubPanel> SubPanels => _subPanels;

    public IReadOnlyList<PushButton> PageTabs => _tabs;

    public int Selected => _selected;

    public void OnInitialized()
    {
        Child = new Element("ArchivePanel");
        Child.Style.FlexDirection = FlexDirection.Row;
        Child.Style.FlexGrow = 1;
        var left = new Element("PageTabs");
        left.Style.FlexDirection = FlexDirection.Column;
        left.Style.JustifyContent = Justify.FlexStart;
        _pageArea = new Element("PageArea");
        _pageArea.Style.FlexDirection = FlexDirection.Column;
        _pageArea.Style.MarginLeft = 16;
        _pageArea.Style.PaddingLeft = 16;
        _pageArea.Style.FlexGrow = 1;
        _pageArea.AddToClassList("Divider");
        Child.Add(left);
        Child.Add(_pageArea);
        for (var i = 0; i < _subPanels.Length; i++)
        {
            var index = i;
            var tab = UIFactory.CreateTab();
            tab.Text = _subPanels[i].Title;
            tab.Style.FontSize = 20;
            tab.Style.MarginLeft = 0;
            tab.Style.MarginRight = 0;
            tab.Style.MinWidth = 120;
            tab.Style.MarginTop = 16;
            tab.Clicked += () => Select(index);
            left.Add(tab);
            _tabs.Add(tab);
        }

        _subPanels[0].DrawGUI(_pageArea);
        _tabs[0].SetEnabled(false);
        _selected = 0;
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

    /// <summary>Shows page <paramref name="index"/>, drawn anew so its files are listed again.</summary>
    public void Select(int index)
    {
        if (index == _selected || index < 0 || index >= _subPanels.Length || _pageArea is null)
        {
            return;
        }

        _tabs[_selected].SetEnabled(true);
        _selected = index;
        _pageArea.Clear();
        _subPanels[index].DrawGUI(_pageArea);
        _tabs[index].SetEnabled(false);
    }
}
