/*
 * Draws the environment pages in immediate mode, where OnDraw issues all controls again on each
 * pass. OnInitialized has to run first, because it fills the titles that the page selector shows.
 * OnDraw then draws the selector, the touch toggle and the selected page, in that order.
 * LegacyEnvironmentPage draws a heading, lines and buttons from what its subclasses supply, and
 * the text comes fresh from EnvironmentFacts each time. Only the selection, the toggle and one
 * scroll position live on between passes.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using System.Numerics;
using Engine;
using Engine.Imm;
using Vexa.Annotation;

namespace Vexa.Box;

/// <summary>The legacy environment panel: the same five pages, drawn live every GUI pass.</summary>
[DebugInjector]
[Obsolete("The immediate-mode front end is kept for old tools; EnvironmentPanel replaces it.")]
public sealed class LegacyEnvironmentPanel : IDebugPanel
{
    private readonly ISubPanel[] _pages = [new LegacySystemDump(), new LegacyScreenDump(), new LegacyMemoryDump(), new LegacyEnvironmentDump(), new LegacyQualityOperator()];
    /// <summary>
    /// Filled once from the page titles, in the same order as _pages, so that an index into one is
    /// valid for the other.
    /// </summary>
    private string[] _titles = [];
    private int _selected;

    public string Title => "开发环境";

    public int Priority => 10;

    public int Height => 320;

    public bool InterceptTouchEvent { get; set; }

    /// <summary>
    /// Values outside the page range are clamped rather than refused: with five pages, 7 selects
    /// page 4 and -1 selects page 0.
    /// </summary>
    public int Selected
    {
        get => _selected;
        set => _selected = Math.Clamp(value, 0, _pages.Length - 1);
    }

    public IReadOnlyList<ISubPanel> Pages => _pages;

    public void OnInitialized()
    {
        _selected = 0;
        _titles = _pages.Select(p => p.Title).ToArray();
    }

    public void OnEnable()
    {
    }

    public void OnDraw()
    {
        // The grid returns the selection after this pass's input, so it must be stored back or a
        // click would be lost. The result indexes _pages directly below, without the clamp of
        // Selected.
        _selected = Imm.SelectionGrid(_selected, _titles, 5, LayoutOptions.ExpandWidth);
        // The panel only stores this flag and does not act on it; InterceptTouchEvent exposes it
        // to callers.
        InterceptTouchEvent = Imm.Toggle(InterceptTouchEvent, "当前页卡拦截事件");
        // The legacy pages draw through Imm and ignore the parent, hence null. A retained page
        // would draw nothing here, since it returns at once on a null parent.
        _pages[_selected].DrawGUI(null);
    }

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
    }
}

/// <summary>A legacy page: the heading and lines as labels and the actions as buttons.</summary>
[Obsolete("The immediate-mode front end is kept for old tools.")]
public abstract class LegacyEnvironmentPage : ISubPanel
{
    public abstract string Title { get; }

    protected abstract string Heading { get; }

    protected abstract string[] Lines();

    protected virtual (string Text, Action Action)[] Actions() => [];

    /// <summary>
    /// Lines come before buttons. An override that replaces this method has to call DrawActions
    /// itself if its buttons are to appear.
    /// </summary>
    public virtual void DrawGUI(Engine.Overlay.Element? parent)
    {
        DrawLines();
        DrawActions();
    }

    protected void DrawLines()
    {
        Imm.Label(Heading);
        foreach (var line in Lines())
        {
            Imm.Label(line);
        }
    }

    protected void DrawActions()
    {
        foreach (var (text, action) in Actions())
        {
            // Button returns true in the pass that handles the click, so the action runs in the
            // middle of drawing. Whatever it changes is seen by text read after this point, and by
            // the lines above on the next pass.
            if (Imm.Button(text))
            {
                action();
            }
        }
    }
}

/// <summary>
/// The device page, which scrolls its lines and therefore draws itself instead of using the base
/// DrawGUI.
/// </summary>
[Obsolete("The immediate-mode front end is kept for old tools.")]
public sealed class LegacySystemDump : LegacyEnvironmentPage
{
    /// <summary>
    /// Immediate-mode controls keep no state of their own, so the scroll position has to survive
    /// between passes here.
    /// </summary>
    private Vector2 _scroll;

    public override string Title => EnvironmentFacts.SystemTitle;

    protected override string Heading => "System Information";

    public Vector2 ScrollPosition => _scroll;

    protected override string[] Lines() => EnvironmentFacts.System();

    /// <summary>
    /// The heading is drawn before the scroll view opens, so it stays in place while the lines
    /// move. DrawLines is not used because it would put the heading inside. DrawActions is not
    /// called either, so an Actions override in this class would have no effect.
    /// </summary>
    public override void DrawGUI(Engine.Overlay.Element? parent)
    {
        Imm.Label(Heading);
        // Begin and End both take the position and return it, and each result is stored so that
        // scrolling carries over. The two calls must stay paired around the lines.
        _scroll = Imm.BeginScrollView(_scroll, Imm.Skin["box"]);
        foreach (var line in Lines())
        {
            Imm.Label(line);
        }

        _scroll = Imm.EndScrollView(_scroll);
    }
}

[Obsolete("The immediate-mode front end is kept for old tools.")]
public sealed class LegacyScreenDump : LegacyEnvironmentPage
{
    public override string Title => EnvironmentFacts.ScreenTitle;

    protected override string Heading => "Screen Information";

    protected override string[] Lines() => EnvironmentFacts.Screen();

    protected override (string Text, Action Action)[] Actions() => [("全屏", EnvironmentFacts.ToggleFullScreen)];
}

[Obsolete("The immediate-mode front end is kept for old tools.")]
public sealed class LegacyMemoryDump : LegacyEnvironmentPage
{
    public override string Title => EnvironmentFacts.MemoryTitle;

    protected override string Heading => "Memory Information";

    /// <summary>
    /// Without the company line, which the legacy project page already shows.
    /// </summary>
    protected override string[] Lines() => EnvironmentFacts.Memory(withCompany: false);

    protected override (string Text, Action Action)[] Actions() =>
        [("卸载未使用的资源", EnvironmentFacts.UnloadUnused), ("使用GC垃圾回收", EnvironmentFacts.CollectGarbage)];
}

[Obsolete("The immediate-mode front end is kept for old tools.")]
public sealed class LegacyEnvironmentDump : LegacyEnvironmentPage
{
    public override string Title => EnvironmentFacts.ProjectTitle;

    protected override string Heading => "Project Information";

    /// <summary>
    /// Passing true adds the constant test-data line before the build line.
    /// </summary>
    protected override string[] Lines() => EnvironmentFacts.Project(legacy: true);

    /// <summary>
    /// The quit button exists only on this legacy page; the retained project page has no actions.
    /// </summary>
    protected override (string Text, Action Action)[] Actions() => [("退出程序", App.Quit)];
}

[Obsolete("The immediate-mode front end is kept for old tools.")]
public sealed class LegacyQualityOperator : LegacyEnvironmentPage
{
    public override string Title => EnvironmentFacts.QualityTitle;

    protected override string Heading => "Quality Information";

    protected override string[] Lines() => [EnvironmentFacts.Quality()];

    protected override (string Text, Action Action)[] Actions() =>
        [("降低一级图形质量", QualityLevels.DecreaseLevel), ("提升一级图形质量", QualityLevels.IncreaseLevel)];
}
