/*
 * Shows the environment pages as tabs in the retained UI. OnInitialized lays out a tab bar beside
 * a page area and hands both to the inherited BuildTabs. Each page derives from
 * RetainedEnvironmentPage, whose DrawGUI turns the subclass's heading, lines and actions into
 * labels and buttons. The subclasses hold no data and take their text from EnvironmentFacts. That
 * text is read while drawing, so a label keeps its value until the page is drawn again.
 */
using Engine;
using Engine.Overlay;
using UI;
using Vexa.Annotation;

namespace Vexa.Box;

/// <summary>The overlay's environment panel: device, screen, memory, project and quality pages.</summary>
[DebugInjector]
public sealed class EnvironmentPanel : PagedPanel
{
    /// <summary>
    /// The base class gets this array through PageList, and the constructor passes it index 0, the
    /// device page, as the selection. Reordering the array therefore changes which page that index
    /// means.
    /// </summary>
    private readonly ISubPanel[] _pages = [new SystemDump(), new ScreenDump(), new MemoryDump(), new EnvironmentDump(), new QualityOperator()];
    /// <summary>
    /// Null until OnInitialized has run, and so is what PageArea returns.
    /// </summary>
    private Element? _pageArea;

    public EnvironmentPanel()
        : base(selected: 0)
    {
    }

    public override string Title => "开发环境";

    public override int Priority => 10;

    public override int Height => 500;

    public IReadOnlyList<ISubPanel> Pages => _pages;

    public IReadOnlyList<PushButton> Tabs => TabButtons;

    public Element? PageArea => _pageArea;

    protected override IReadOnlyList<ISubPanel> PageList => _pages;

    /// <summary>
    /// Child becomes a row with the tab column first and the page area after it. The page area
    /// takes the remaining width through its FlexGrow of 1.
    /// </summary>
    public override void OnInitialized()
    {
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
        // Comes last because it needs both elements, which by now are part of Child.
        BuildTabs(bar, _pageArea);
    }
}

/// <summary>A retained page: a heading, one label per line and one button per action, read when drawn.</summary>
public abstract class RetainedEnvironmentPage : ISubPanel
{
    public abstract string Title { get; }

    protected abstract string Heading { get; }

    /// <summary>
    /// A page that overrides this with true gets a ScrollBox as its box, which suits lists that may
    /// be taller than the panel.
    /// </summary>
    protected virtual bool Scrolls => false;

    protected abstract IEnumerable<string> Lines();

    protected virtual IEnumerable<(string Text, Action Action)> Actions() => [];

    /// <summary>
    /// Appends a new box to the parent and does not clear it first, so a second call with the same
    /// parent adds a second copy. Without a parent there is nowhere to draw and the call does
    /// nothing.
    /// </summary>
    public void DrawGUI(Element? parent)
    {
        if (parent is null)
        {
            return;
        }

        // The box is what goes into the parent, and the content is what receives the labels and
        // buttons. They are one element on a plain page and two on a scrolling page.
        Element box;
        Element content;
        if (Scrolls)
        {
            var scroll = new ScrollBox(ScrollMode.Vertical, Title);
            scroll.Style.FlexGrow = 1;
            box = scroll;
            // Lines must go into the scroll box's content element, while the box itself carries
            // the size and padding.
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
        // Lines is called here, once per draw, which is the moment the engine values are read.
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
            // A click runs the action and nothing else. The labels built above keep their text, so
            // a changed quality level shows only after the next DrawGUI.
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

    /// <summary>
    /// This front end asks for the company line on the memory page; the legacy page leaves it out.
    /// </summary>
    protected override IEnumerable<string> Lines() => EnvironmentFacts.Memory(withCompany: true);

    protected override IEnumerable<(string Text, Action Action)> Actions() =>
        [("卸载未使用的资源", EnvironmentFacts.UnloadUnused), ("使用GC垃圾回收", EnvironmentFacts.CollectGarbage)];
}

public sealed class EnvironmentDump : RetainedEnvironmentPage
{
    public override string Title => EnvironmentFacts.ProjectTitle;

    protected override string Heading => "Project Information";

    /// <summary>
    /// Passing false leaves out the constant test-data line that the legacy page shows.
    /// </summary>
    protected override IEnumerable<string> Lines() => EnvironmentFacts.Project(legacy: false);
}

public sealed class QualityOperator : RetainedEnvironmentPage
{
    public override string Title => EnvironmentFacts.QualityTitle;

    protected override string Heading => "Quality Information";

    /// <summary>
    /// Quality returns a single string, wrapped here because the base class draws a sequence.
    /// </summary>
    protected override IEnumerable<string> Lines() => [EnvironmentFacts.Quality()];

    protected override IEnumerable<(string Text, Action Action)> Actions() =>
        [("降低一级图形质量", QualityLevels.DecreaseLevel), ("提升一级图形质量", QualityLevels.IncreaseLevel)];
}
