using Engine;
using Engine.Overlay;
using UI;
using Vexa.Annotation;

namespace Vexa.Box;

/// <summary>The overlay's environment panel: device, screen, memory, project and quality pages.</summary>
[DebugInjector]
public sealed class EnvironmentPanel : IUIDebugPanel
{
    private readonly ISubPanel[] _pages = [new SystemDump(), new ScreenDump(), new MemoryDump(), new EnvironmentDump(), new QualityOperator()];
    private readonly List<PushButton> _tabs = new();
    private Element? _pageArea;
    private int _selected;

    public string Title => "开发环境";

    public int Priority => 10;

    public int Height => 500;

    public Element? Child { get; private set; }

    public IReadOnlyList<ISubPanel> Pages => _pages;

    public IReadOnlyList<PushButton> Tabs => _tabs;

    public int Selected => _selected;

    public Element? PageArea => _pageArea;

    public void OnInitialized()
    {
        _selected = 0;
        var bar = new Element("SubTabBar");
        bar.Style.FlexDirection = FlexDirection.Column;
        bar.Style.JustifyContent = Justify.SpaceAround;
        Child = new Element("ChildContainer");
        Child.Style.FlexDirection = FlexDirection.Row;
        Child.Style.FlexGrow = 1;
        _pageArea = new Element("ThirdPanel");
        _pageArea.Style.FlexDirection = FlexDirection.Column;
        _pageArea.Style.MarginLeft = 16;
        _pageArea.Style.PaddingLeft = 16;
        _pageArea.Style.FlexGrow = 1;
        _pageArea.AddToClassList("Divider");
        Child.Add(bar);
        Child.Add(_pageArea);
        for (var i = 0; i < _pages.Length; i++)
        {
            var index = i;
            var tab = UIFactory.CreateTab();
            tab.Text = _pages[i].Title;
            tab.Style.FontSize = 20;
            tab.Style.MarginLeft = 0;
            tab.Style.MarginRight = 0;
            tab.Style.MinWidth = 120;
            tab.Clicked += () => Select(index);
            bar.Add(tab);
            _tabs.Add(tab);
        }

        _pages[0].DrawGUI(_pageArea);
        _tabs[0].SetEnabled(false);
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
        if (index == _selected || index < 0 || index >= _pages.Length || _pageArea is null)
        {
            return;
        }

        _tabs[_selected].SetEnabled(true);
        _selected = index;
        _pageArea.Clear();
        _pages[index].DrawGUI(_pageArea);
        _tabs[index].SetEnabled(false);
    }
}

/// <summary>A retained page: a heading, one label per line and one button per action, read when drawn.</summary>
public abstract class RetainedEnvironmentPage : ISubPanel
{
    public abstract string Title { get; }

    protected abstract string Heading { get; }

    protected virtual bool Scrolls => false;

    protected abstract IEnumerable<string> Lines();

    protected virtual IEnumerable<(string Text, Action Action)> Actions() => [];

    public void DrawGUI(Element? parent)
    {
        if (parent is null)
        {
            return;
        }

        Element box;
        Element content;
        if (Scrolls)
        {
            var scroll = new ScrollBox(ScrollMode.Vertical, Title);
            scroll.Style.FlexGrow = 1;
            box = scroll;
            content = scroll.Content;
        }
        else
        {
            box = content = new Element(Title);
        }

        box.Style.FlexDirection = FlexDirection.Column;
        box.Style.PaddingTop = 10;
        content.Style.FlexDirection = FlexDirection.Column;
        parent.Add(box);
        var heading = UIFactory.CreateTitleLabel();
        heading.Text = Heading;
        content.Add(heading);
        foreach (var line in Lines())
        {
            var label = UIFactory.CreateLabel();
            label.Text = line;
            content.Add(label);
        }

        foreach (var (text, action) in Actions())
        {
            var button = UIFactory.CreateButton();
            button.Text = text;
            button.Clicked += action;
            content.Add(button);
        }
    }
}

public sealed class SystemDump : RetainedEnvironmentPage
{
    public override string Title => EnvironmentFacts.SystemTitle;

    protected override string Heading => "System Information";

    protected override bool Scrolls => true;

    protected override IEnumerable<string> Lines() => EnvironmentFacts.System();
}

public sealed class ScreenDump : RetainedEnvironmentPage
{
    public override string Title => EnvironmentFacts.ScreenTitle;

    protected override string Heading => "Screen Information";

    protected override IEnumerable<string> Lines() => EnvironmentFacts.Screen();

    protected override IEnumerable<(string Text, Action Action)> Actions() => [("全屏", EnvironmentFacts.ToggleFullScreen)];
}

public sealed class MemoryDump : RetainedEnvironmentPage
{
    public override string Title => EnvironmentFacts.MemoryTitle;

    protected override string Heading => "Memory Information";

    protected override bool Scrolls => true;

    protected override IEnumerable<string> Lines() => EnvironmentFacts.Memory(withCompany: true);

    protected override IEnumerable<(string Text, Action Action)> Actions() =>
        [("卸载未使用的资源", EnvironmentFacts.UnloadUnused), ("使用GC垃圾回收", EnvironmentFacts.CollectGarbage)];
}

public sealed class EnvironmentDump : RetainedEnvironmentPage
{
    public override string Title => EnvironmentFacts.ProjectTitle;

    protected override string Heading => "Project Information";

    protected override IEnumerable<string> Lines() => EnvironmentFacts.Project(legacy: false);
}

public sealed class QualityOperator : RetainedEnvironmentPage
{
    public override string Title => EnvironmentFacts.QualityTitle;

    protected override string Heading => "Quality Information";

    protected override IEnumerable<string> Lines() => [EnvironmentFacts.Quality()];

    protected override IEnumerable<(string Text, Action Action)> Actions() =>
        [("降低一级图形质量", QualityLevels.DecreaseLevel), ("提升一级图形质量", QualityLevels.IncreaseLevel)];
}
