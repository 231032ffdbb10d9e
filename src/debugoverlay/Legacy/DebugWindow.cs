/*
 * Shows the frame rate as a small button that expands into a tabbed window of legacy debug panels.
 * OnInitialized starts DiscoverAsync, which has the panels made through RunOnWorker, then
 * initializes and publishes them; State tells the drawing code whether they can be used. OnWindow
 * draws either FPSRender or DebugRender depending on _isExpand, which OpenDebugPanel sets and
 * OpenFps clears. Both keep _selected and the window rectangle in step with it. DoFrame must be
 * called every frame for the rate to be right, and Dispose returns State to Idle, which makes a
 * discovery still running drop its result.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using System.Numerics;
using Engine;
using Engine.Imm;
using Vexa.Annotation;

namespace Vexa.Box;

/// <summary>The legacy main window: a frame-rate button that expands into a tabbed host of the legacy panels.</summary>
public sealed class DebugWindow : WindowDelegate, IDisposable, IFrameHandler
{
    public const int ButtonSize = 36;
    public const int Offset = 20;
    public const int Id = 666;

    private readonly List<IDebugPanel> _panels = new();
    private readonly FPSCalculator _fps = new();
    private readonly Vector2 _shrinkSize = new(76, 0);
    private readonly RectF _tempRect = new(0, 0, 100, 30);
    /// <summary>
    /// The height follows the panel selected last and is used when the window opens before any
    /// panel is available.
    /// </summary>
    private Vector2 _expansionSize = new(480, 0);
    private Vector2 _lastCollapsedLocation;
    private Vector2 _menuScrolled;
    private IDebugPanel? _selected;
    private bool _isExpand;
    private DebugWindowStyles? _own;

    public enum InitializeState
    {
        Idle = 0,
        Initializing = 1,
        Completed = 2,
        Error = 3,
    }

    /// <summary>Runs the discovery work; tests hold it back to see the waiting state.</summary>
    internal static Func<Func<IDebugPanel[]>, Task<IDebugPanel[]>> RunOnWorker { get; set; } = static work => Task.Run(work);

    /// <summary>Replaces the discovery (tests: a failing or partial set).</summary>
    internal static Func<IDebugPanel[]> Discover { get; set; } = LegacyPanelDiscovery.Discover;

    public InitializeState State { get; private set; }

    public IReadOnlyList<IDebugPanel> Panels => _panels;

    public IDebugPanel? SelectedPanel => _selected;

    public bool IsExpanded => _isExpand;

    public Task? Discovery { get; private set; }

    public override int WindowId => Id;

    public override string? WindowTitle => _isExpand ? Title() : null;

    private string? _title;
    private int _titleFps = -1;

    // Made anew only when the rate changes.
    private string Title()
    {
        if (_title is null || _titleFps != _fps.FPS)
        {
            _titleFps = _fps.FPS;
            _title = $"Vexa[FPS:{_titleFps}]";
        }

        return _title;
    }

    public override ImmStyle? WindowStyle => _isExpand ? base.WindowStyle : Imm.Skin.Label;

    public override bool CustomBackground => true;

    /// <summary>
    /// Touches are held back only while the window is expanded and the selected panel asks for it;
    /// the collapsed button lets them through.
    /// </summary>
    public override bool InterceptTouchEvent => _isExpand && _selected is { InterceptTouchEvent: true };

    private sealed class DebugWindowStyles
    {
        public DebugWindowStyles()
        {
            var skin = Imm.Skin;
            FPSStyle = new ImmStyle(skin.Label) { FontSize = 6 };
            FPSStyle.SetTextColor(new Color(0, 1, 0, 1));
            FPSButtonStyle = new ImmStyle(skin.Button) { FontSize = 12 };
            FPSButtonStyle.SetTextColor(new Color(1, 1, 1, 1));
            MenuButtonStyle = new ImmStyle(skin["button"]) { FontSize = 14 };
            MenuContainer = new ImmStyle { FixedWidth = UsefulWidth };
        }

        public ImmStyle FPSStyle { get; }

        public ImmStyle FPSButtonStyle { get; }

        public ImmStyle MenuButtonStyle { get; }

        public ImmStyle MenuContainer { get; }
    }

    public override void OnInitialized()
    {
        State = InitializeState.Initializing;
        _isExpand = false;
        _lastCollapsedLocation = new Vector2(0, 76);
        // The 76-unit square is the button plus its margins: 20 + 36 + 20.
        WindowRect = new RectF(0, 76, 76, 76);
        Discovery = DiscoverAsync();
    }

    private async Task DiscoverAsync()
    {
        try
        {
            var panels = await RunOnWorker(Discover);
            if (State == InitializeState.Idle)
            {
                return; // disposed meanwhile
            }

            // Every panel is initialized before any is published. If one throws, _panels is left
            // unchanged and the state becomes Error, so a half-prepared set is not shown.
            foreach (var panel in panels)
            {
                panel.OnInitialized();
            }

            _panels.Clear();
            _panels.AddRange(panels);
            State = InitializeState.Completed;
            // The user may have expanded the window during the wait; the first panel then replaces
            // the waiting text without another click.
            if (_panels.Count > 0 && _isExpand)
            {
                OpenDebugPanel(0);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"Debug overlay: legacy panel discovery failed: {e.Message}");
            // A failure that arrives after Dispose is still logged, but the window stays Idle.
            if (State != InitializeState.Idle)
            {
                State = InitializeState.Error;
            }
        }
    }

    public override void OnWindow(int windowId)
    {
        // Made here because the styles read Imm.Skin. The two render methods rely on it being set,
        // so they must be reached through OnWindow first.
        _own ??= new DebugWindowStyles();
        if (_isExpand)
        {
            DebugRender();
        }
        else
        {
            FPSRender();
        }
    }

    public void FPSRender()
    {
        var own = _own!;
        Imm.BeginHorizontal();
        Imm.Space(Offset);
        Imm.BeginVertical();
        Imm.Space(Offset);
        if (Imm.Button(_fps.FPS.ToString(System.Globalization.CultureInfo.InvariantCulture), own.FPSButtonStyle, ImmOption.Width(ButtonSize), ImmOption.Height(ButtonSize)))
        {
            OpenDebugPanel(0);
        }

        Imm.Space(Offset);
        Imm.EndVertical();
        Imm.Space(Offset);
        Imm.EndHorizontal();
        var r = Imm.GetRect("FPS", own.FPSStyle);
        // The rectangle reserved below the button is shifted right and up, which places the small
        // caption over the button area instead of under it.
        Imm.Label(r with { X = r.X + 28, Y = r.Y - 62 }, "FPS", own.FPSStyle);
        Imm.DragWindow();
    }

    public void DebugRender()
    {
        // Until discovery succeeds there are no tabs to draw, so only the error or waiting text
        // appears.
        if (State != InitializeState.Completed)
        {
            Imm.Label(State == InitializeState.Error ? "扫描面板出错了，请检查." : "请等待...");
            return;
        }

        var own = _own!;
        Imm.Space(5);
        // Up to five tabs share one fixed-width row. Six tabs at the minimum width of 90 need 540,
        // more than the 480 of the expanded window, so from there on the row scrolls.
        if (_panels.Count < 6)
        {
            Imm.BeginHorizontal(own.MenuContainer);
            TabButtons(own, null);
            Imm.EndHorizontal();
        }
        else
        {
            _menuScrolled = Imm.BeginScrollView(_menuScrolled, LayoutOptions.ExpandWidth, LayoutOptions.MenuBarHeight);
            Imm.BeginHorizontal();
            TabButtons(own, ImmOption.MinWidth(90));
            Imm.EndHorizontal();
            _menuScrolled = Imm.EndScrollView(_menuScrolled);
        }

        Imm.Space(3);
        // Undoes the green or black tint left by the last tab, which would otherwise colour the
        // panel below.
        Imm.BackgroundColor = new Color(1, 1, 1, 1);
        if (_selected is null)
        {
            Imm.Box(null, LayoutOptions.ExpandWidth, LayoutOptions.ExpandHeight);
            return;
        }

        Imm.BeginVertical(SubWindowStyle, LayoutOptions.ExpandWidth, LayoutOptions.ExpandHeight);
        // The layout group is closed even if the panel's drawing throws; the exception still goes
        // on to the caller.
        try
        {
            _selected.OnDraw();
        }
        finally
        {
            Imm.EndVertical();
        }

        Imm.DragWindow();
    }

    private void TabButtons(DebugWindowStyles own, ImmOption? minWidth)
    {
        // Index loop: a click may change the selection while the row is drawn.
        for (var i = 0; i < _panels.Count; i++)
        {
            var panel = _panels[i];
            Imm.BackgroundColor = ReferenceEquals(panel, _selected) ? new Color(0, 1, 0, 1) : new Color(0, 0, 0, 1);
            var clicked = minWidth is { } w ? Imm.Button(panel.Title, own.MenuButtonStyle, w) : Imm.Button(panel.Title, own.MenuButtonStyle);
            if (clicked)
            {
                OnSelectedPanel(panel);
            }
        }
    }

    public override void OnPostLayoutWindow()
    {
        if (!_isExpand)
        {
            return;
        }

        // Placed outside the window, 5 below its lower edge. A window at Y 100 with height 625
        // puts the button at Y 730.
        var r = new RectF(WindowRect.X + 210, WindowRect.Y + WindowRect.Height + 5, _tempRect.Width, _tempRect.Height);
        if (Imm.Button(r, "返回"))
        {
            OpenFps();
        }
    }

    public void OpenDebugPanel(int index)
    {
        _isExpand = true;
        _lastCollapsedLocation = new Vector2(WindowRect.X, WindowRect.Y);
        if (State == InitializeState.Completed && _panels.Count > 0)
        {
            // An index out of range is clamped to the nearest panel. The selection sets a first
            // rectangle; the next line replaces it with one of full design width, centred
            // vertically.
            var h = OnSelectedPanel(_panels[Math.Clamp(index, 0, _panels.Count - 1)]);
            WindowRect = new RectF(0, (DesignHeight - h) / 2, DesignWidth, h);
            return;
        }

        // With no panels ready, the window takes the last known size at a fixed place.
        // DiscoverAsync calls this method again once panels arrive.
        ResizeWindow(_expansionSize);
        UpdateWindowPosition(0, 460);
    }

    /// <summary>
    /// Disables the former panel before enabling the new one, so choosing the current tab again
    /// runs both calls on it. The returned height adds 65 to the panel's own: a panel of 560 gives
    /// 625.
    /// </summary>
    public int OnSelectedPanel(IDebugPanel panel)
    {
        _selected?.OnDisable();
        _selected = panel;
        panel.OnEnable();
        var h = panel.Height + 65;
        WindowRect = WindowRect with { Width = _expansionSize.X, Height = h };
        _expansionSize.Y = h;
        return h;
    }

    public void OpenFps()
    {
        _isExpand = false;
        UpdateWindowPosition(_lastCollapsedLocation);
        ResizeWindow(_shrinkSize);
        // Collapsing also clears the selection, so the panel gets OnDisable and no further draws
        // until it is selected again.
        _selected?.OnDisable();
        _selected = null;
    }

    public void DoFrame() => _fps.UpdateEvent();

    public void Dispose()
    {
        _selected?.OnDisable();
        _selected = null;
        // Works on a copy with the list already emptied, so a panel's OnDestroy finds no panels
        // left here. Each failure is logged on its own and does not keep the remaining panels from
        // being destroyed.
        var former = _panels.ToArray();
        _panels.Clear();
        foreach (var panel in former)
        {
            try
            {
                panel.OnDestroy();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"legacy panel {panel.Title}");
            }
        }

        State = InitializeState.Idle;
    }
}

/// <summary>Finds the legacy panel classes marked for injection and makes one of each, highest priority first.</summary>
internal static class LegacyPanelDiscovery
{
    public static IDebugPanel[] Discover()
    {
        var found = new List<IDebugPanel>();
        foreach (var type in Engine.TypeRegistry.WithAttribute<DebugInjectorAttribute>())
        {
            if (type.IsInterface || type.IsAbstract || !typeof(IDebugPanel).IsAssignableFrom(type))
            {
                continue;
            }

            // The type needs a public parameterless constructor. Without one this throws, and
            // DiscoverAsync turns the whole discovery into the Error state.
            if (Activator.CreateInstance(type) is IDebugPanel panel)
            {
                found.Add(panel);
            }
        }

        // The order decides the tabs, and the first is the one the frame-rate button opens. The
        // sort is stable, so panels of equal priority keep the order in which they were found.
        return found.OrderByDescending(p => p.Priority).ToArray();
    }
}
