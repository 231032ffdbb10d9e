/*
 * Runs the overlay's host, a draggable button with the frame rate that opens into a tabbed view.
 * OnInitialize looks up the layout's elements, wires the clicks and starts LoadPanels.
 * PanelDiscovery then creates the panels on a worker, and UpdateExpandPanel initializes them,
 * builds one tab each and selects the first. SelectTab moves the single active panel through its
 * disable, create-view and enable calls. OnDestroyed raises IsDestroy, which makes a discovery
 * still under way drop its result, and then shuts the panels down.
 */
using Engine;
using Engine.Overlay;
using UI;
using Vexa.Annotation;
using Vexa.Box.Draggable;

namespace Vexa.Box;

/// <summary>The floating host: a button with the frame rate that expands into one tab per discovered panel.</summary>
public sealed class DebugController : GamehostDebugBridge
{
    /// <summary>
    /// Runs parallel to DebugPanels: the tab at an index belongs to the panel at the same index.
    /// The tab of the selected panel is the disabled one.
    /// </summary>
    private readonly List<PushButton> _tabs = new();
    private readonly DraggerPanel _dragger = new();
    private PushButton? _close;
    private Element? _mainContent;
    /// <summary>
    /// Set by the first expansion, so the entry animation plays once per host.
    /// </summary>
    private bool _expandedOnce;

    public FPSCalculator Fps { get; } = new();

    public TextLabel? FpsLabel { get; private set; }

    public TextLabel? FpsExpandLabel { get; private set; }

    public Element? Shrink { get; private set; }

    public Element? Expand { get; private set; }

    public IUIDebugPanel[]? DebugPanels { get; private set; }

    public IUIDebugPanel? SelectedPanel { get; private set; }

    /// <summary>
    /// Stays -1 until a tab is selected, which tells SelectTab that there is no earlier panel to
    /// disable.
    /// </summary>
    public int LastSelectedIndex { get; private set; } = -1;

    /// <summary>
    /// Raised at the start of OnDestroyed. LoadPanelsAsync checks it after its wait, and
    /// DebugBoxToolKit.Run checks it before reusing this host.
    /// </summary>
    public bool IsDestroy { get; private set; }

    public IReadOnlyList<PushButton> Tabs => _tabs;

    /// <summary>The discovery, up to and with building the tabs.</summary>
    internal Task? Discovery { get; private set; }

    /// <summary>The worker's part of the discovery (tests wait on it, then step frames).</summary>
    internal Task<IUIDebugPanel[]>? DiscoveryWork { get; private set; }

    /// <summary>Runs discovery off the main thread; tests hold it back.</summary>
    internal static Func<Func<IUIDebugPanel[]>, Task<IUIDebugPanel[]>> RunOnWorker { get; set; } = static work => Task.Run(work);

    protected override OverlayDocument CreateUIDocument() => CreateUIDocument("Vexa", DebugBoxLayout, 0);

    protected override void OnInitialize(OverlayDocument document)
    {
        var root = document.Root;
        Shrink = Require<Element>(root, "Shrink");
        FpsLabel = Require<TextLabel>(Shrink, "Value");
        Expand = Require<Element>(root, "Expand");
        FpsExpandLabel = Require<TextLabel>(Expand, "Title");
        // The dragged element is also the one whose click expands the host. The dragger cancels
        // the click after a real drag, so moving the button does not open the view.
        _dragger.Attach(Shrink);
        _close = Require<PushButton>(Expand, "Close");
        _mainContent = Require<Element>(Expand, "MainContent");
        // The results of these two lookups are not kept. They make a layout without these elements
        // fail here, instead of later when the tabs are built or a tab is selected.
        Require<ScrollBox>(root, "TopBar");
        Require<Element>(root, "SubPanel");
        Shrink.Clicked += ExpandPanel;
        _close.Clicked += ShrinkPanel;
        LoadPanels();
    }

    /// <summary>
    /// Turns a missing element into an exception that names its type and name, so callers get a
    /// non-null result.
    /// </summary>
    internal static T Require<T>(Element root, string name) where T : Element =>
        root.Q<T>(name) ?? throw new InvalidOperationException($"The overlay layout has no {typeof(T).Name} \"{name}\".");

    /// <summary>
    /// Writes the same Left and Top styles as the dragger, so a call replaces the place the user
    /// dragged the button to. Before the layout is ready it does nothing.
    /// </summary>
    public void UpdateShrinkPosition(System.Numerics.Vector2 position)
    {
        if (Shrink is null)
        {
            return;
        }

        Shrink.Style.Left = position.X;
        Shrink.Style.Top = position.Y;
    }

    /// <summary>Collapses the host to its floating button.</summary>
    public void ShrinkPanel()
    {
        if (Shrink is null || Expand is null)
        {
            return;
        }

        // Display and visibility change together, and ExpandPanel sets the exact opposite, so one
        // of the two views is shown at a time.
        Shrink.Style.Display = DisplayStyle.Flex;
        Shrink.Style.Visibility = Visibility.Visible;
        Expand.Style.Visibility = Visibility.Hidden;
        Expand.Style.Display = DisplayStyle.None;
    }

    public void ExpandPanel()
    {
        if (Shrink is null || Expand is null || _close is null || _mainContent is null)
        {
            return;
        }

        Shrink.Style.Display = DisplayStyle.None;
        Shrink.Style.Visibility = Visibility.Hidden;
        Expand.Style.Visibility = Visibility.Visible;
        Expand.Style.Display = DisplayStyle.Flex;
        if (_expandedOnce)
        {
            return;
        }

        _expandedOnce = true;
        var close = _close;
        // The close button stays disabled until the animation's callback enables it, so the view
        // cannot be closed by it halfway through. Later expansions return above and leave the
        // button alone.
        close.SetEnabled(false);
        DoEnterAnimation(_mainContent, () => close.SetEnabled(true));
    }

    /// <summary>Finds the panels on a worker, then builds the tabs on the main thread unless the host is gone.</summary>
    public void LoadPanels() => Discovery = LoadPanelsAsync();

    /// <summary>
    /// The try covers both a failure to start the worker and a failure inside it. Either one is
    /// logged, and the host stays usable as a frame-rate button without tabs.
    /// </summary>
    private async Task LoadPanelsAsync()
    {
        IUIDebugPanel[] panels;
        try
        {
            DiscoveryWork = RunOnWorker(PanelDiscovery.Discover);
            panels = await DiscoveryWork;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Debug overlay: panel discovery failed: {e.Message}");
            return;
        }

        // The host may have been destroyed during the wait. The panels are then dropped before
        // DebugPanels is set, so they get neither OnInitialized nor OnDestroy.
        if (IsDestroy)
        {
            return;
        }

        UpdateExpandPanel(panels);
    }

    /// <summary>
    /// Initializes all panels before it builds any tab. A panel whose OnInitialized throws is
    /// logged but keeps its tab, so tab and panel indexes still match.
    /// </summary>
    public void UpdateExpandPanel(IUIDebugPanel[] panels)
    {
        ArgumentNullException.ThrowIfNull(panels);
        DebugPanels = panels;
        foreach (var panel in panels)
        {
            try
            {
                panel.OnInitialized();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"debug panel {panel.Title}");
            }
        }

        var topBar = Require<ScrollBox>(Document!.Root, "TopBar");
        topBar.Mode = ScrollMode.Horizontal;
        topBar.Content.Style.FlexDirection = FlexDirection.Row;
        topBar.Content.Style.JustifyContent = Justify.Center;
        for (var i = 0; i < panels.Length; i++)
        {
            // Each handler needs its own copy, because a for loop shares one variable among its
            // closures. With three panels, every click would otherwise pass 3, which SelectTab
            // rejects as out of range.
            var index = i;
            var tab = UIFactory.CreateTab();
            tab.Text = panels[i].Title;
            tab.Clicked += () => SelectTab(index);
            topBar.Add(tab);
            _tabs.Add(tab);
        }

        topBar.HorizontalScrollerVisible = false;
        topBar.VerticalScrollerVisible = false;
        // With no panels the bar stays empty, SelectedPanel stays null and LastSelectedIndex stays
        // -1.
        if (panels.Length > 0)
        {
            SelectTab(0);
        }
    }

    /// <summary>
    /// Ignores calls made before discovery has delivered, for the tab already open, or with an
    /// index out of range. Going from tab 0 to tab 2 disables tab 2, enables tab 0, calls OnDisable
    /// on panel 0, empties the area, sets the new height, and then calls OnCreateView and OnEnable
    /// on panel 2.
    /// </summary>
    public void SelectTab(int index)
    {
        if (DebugPanels is not { } panels || index == LastSelectedIndex || index < 0 || index >= panels.Length)
        {
            return;
        }

        _tabs[index].SetEnabled(false);
        if (LastSelectedIndex >= 0)
        {
            _tabs[LastSelectedIndex].SetEnabled(true);
            panels[LastSelectedIndex].OnDisable();
        }

        var sub = Require<Element>(Document!.Root, "SubPanel");
        // The old view is removed only after its panel's OnDisable, so that panel can still reach
        // its elements there.
        sub.Clear();
        var panel = panels[index];
        SelectedPanel = panel;
        sub.Style.Height = panel.Height;
        panel.OnCreateView(sub);
        panel.OnEnable();
        // Updated last, because the steps above still need the previous index.
        LastSelectedIndex = index;
    }

    protected override void OnSurfaceUpdate()
    {
        Fps.UpdateEvent();
        var fps = Fps.FPS;
        // The labels are rewritten only when the rate changes or the label is still empty, which
        // spares building strings on every update.
        if (fps != _shownFps || FpsLabel?.Text.Length == 0)
        {
            _shownFps = fps;
            var text = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
            FpsLabel!.Text = text;
            FpsExpandLabel!.Text = "Vexa [FPS:" + text + "]";
        }
    }

    /// <summary>
    /// Starts at a value that no real frame rate has, so the first update writes the labels.
    /// </summary>
    private int _shownFps = -1;

    protected override void OnDestroyed()
    {
        // Comes first, so that a discovery finishing from now on discards its panels.
        IsDestroy = true;
        _dragger.Detach();
        var selected = SelectedPanel;
        var panels = DebugPanels;
        // Both properties are cleared before any panel callback runs. A panel that calls SelectTab
        // while shutting down then finds no panels and nothing happens.
        SelectedPanel = null;
        DebugPanels = null;
        // The open panel is disabled before any panel is destroyed, which keeps the order of calls
        // a panel sees the same as on a tab change.
        selected?.OnDisable();
        if (panels is not null)
        {
            foreach (var panel in panels)
            {
                // One panel's failure is logged and the remaining panels still get their
                // OnDestroy.
                try
                {
                    panel.OnDestroy();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, $"debug panel {panel.Title}");
                }
            }
        }

        // Clears the toolkit's reference only if it still points at this host, so a newer host is
        // not forgotten.
        DebugBoxToolKit.HostDestroyed(this);
        base.OnDestroyed();
    }
}

/// <summary>Finds the panel classes marked for injection and makes one of each, highest priority first.</summary>
internal static class PanelDiscovery
{
    // The panels this assembly carries come first, in a fixed order: metadata order depends on how the build lists files.
    private static readonly Type[] Packaged =
    [
        typeof(ConsolePanel),
        typeof(Keystel.Archive.Debugging.ArchiveDebugInjector),
        typeof(Keystel.Kit.Vibrate.VibrationPanel),
    ];

    /// <summary>
    /// Panel constructors run here, by default on a worker thread, so work that needs the main
    /// thread belongs in OnInitialized. Except keeps a packaged type that also carries the
    /// attribute from being created twice. Priorities 10, 30, 10 come out as 30, then the two tens
    /// in the order they were found.
    /// </summary>
    public static IUIDebugPanel[] Discover()
    {
        var found = new List<IUIDebugPanel>();
        foreach (var type in Packaged.Concat(TypeRegistry.WithAttribute<DebugInjectorAttribute>().Except(Packaged)))
        {
            // These types could not be created or used as panels and are skipped silently. A
            // missing parameterless constructor is not tested here and shows up as a logged
            // creation error.
            if (type.IsInterface || type.IsAbstract || !typeof(IUIDebugPanel).IsAssignableFrom(type))
            {
                continue;
            }

            try
            {
                if (Activator.CreateInstance(type) is IUIDebugPanel panel)
                {
                    found.Add(panel);
                }
            }
            catch (Exception e)
            {
                // One broken panel costs its own tab only.
                var reason = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                // Reflection wraps an exception thrown by a constructor, so the inner one is
                // logged to show the real cause.
                EngineLog.Error($"Debug overlay: panel {type.FullName} could not be created: {reason.GetType().Name}: {reason.Message}");
            }
        }

        // OrderBy is stable: equal priorities keep their discovery order.
        return found.OrderByDescending(p => p.Priority).ToArray();
    }
}
