/*
 * Runs one host's UI through three frame phases: platform events pass keys and pointer presses to
 * nodes, layout calls UiLayout.RebuildAll, and draw emits graphics into the host's LastFrame list.
 * Drawing and raycasting share one tree walk, WalkNode, which carries rect, pixel map, alpha and
 * blocking downwards, so both use the same geometry. The walk reads its mode's input from fields
 * (_list, or _hits and _rayPoint) that must be set just before it starts. A press is remembered in
 * _downNode and _clickCandidate until the release has been handled.
 */
using System.Numerics;

namespace Engine;

/// <summary>The host's canvases: layout, drawing in canvas order, raycasts and pointer event delivery.</summary>
internal sealed class UiSystem
{
    private readonly Host _host;
    private readonly List<UiCanvas> _canvases = new();
    /// <summary>
    /// Rebuilt by SortCanvases at the start of a walk. A canvas's index here plus one is the group
    /// number its graphics are emitted with.
    /// </summary>
    private readonly List<UiCanvas> _sorted = new();
    private readonly List<IUiRaycaster> _raycasters = new();
    private readonly List<UiHit> _scratchHits = new(16);
    private readonly List<Component> _scratchComponents = new(8);
    private readonly UiPointerEvent _event = new();
    private DisplayList? _list;
    private List<UiHit>? _hits;
    private Vector2 _rayPoint;
    private long _sequence;
    /// <summary>
    /// The nearest click handler at or above the node hit on the press. A click is delivered only
    /// if the release finds the same node, so a press dragged from one button to another clicks
    /// neither.
    /// </summary>
    private SceneNode? _clickCandidate;
    private SceneNode? _downNode;

    private UiSystem(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.PlatformEvents, DeliverPointer);
        host.AddPhaseHandler(FramePhase.Layout, UiLayout.RebuildAll);
        host.AddPhaseHandler(FramePhase.Draw, Draw);
    }

    public static UiSystem For(Host host) => host.GetModule(static h => new UiSystem(h));

    public SceneNode? PressedNode => _downNode ?? _clickCandidate;

    public UiInput? Focused { get; private set; }

    internal IReadOnlyList<UiCanvas> Canvases => _canvases;

    public void AddCanvas(UiCanvas c) => _canvases.Add(c);

    public void RemoveCanvas(UiCanvas c) => _canvases.Remove(c);

    public void AddRaycaster(IUiRaycaster r)
    {
        _raycasters.Add(r);
        // Descending by Priority, so the hits of a higher-priority raycaster come first in
        // RaycastAll. List.Sort is not stable, so don't rely on the order of raycasters with equal
        // Priority.
        _raycasters.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
    }

    public void RemoveRaycaster(IUiRaycaster r) => _raycasters.Remove(r);

    // -- geometry ----------------------------------------------------------------------------

    /// <summary>The node's rect in its own local canvas units, and the map from them to screen pixels.</summary>
    internal static void Resolve(SceneNode node, out RectF local, out UiMap map)
    {
        // A canvas starts its own coordinate system: its parents are ignored and only ScaleFactor
        // maps units to pixels. With a ScaleFactor of 0.5, 1080 units cover 540 pixels.
        if (node.GetComponent<UiCanvas>() is { } canvas)
        {
            var k = canvas.ScaleFactor;
            var size = canvas.Size;
            local = new RectF(0, 0, size.X, size.Y);
            map = new UiMap(Vector2.Zero, new Vector2(k, k));
            return;
        }

        if (node.Transform.Parent is not { } parent)
        {
            var s = node.World.Host.Screen;
            local = new RectF(0, 0, s.Width, s.Height);
            map = new UiMap(Vector2.Zero, Vector2.One);
            return;
        }

        // Climbs to the nearest canvas or the root, then lays out on the way back down. WalkNode
        // applies the same layout and scale rules from the top; change both together, or a
        // resolved rect will differ from the drawn one.
        Resolve(parent.Node, out var parentRect, out var parentMap);
        if (node.GetComponent<UiRect>() is not { } rect)
        {
            local = parentRect;
            map = parentMap;
            return;
        }

        local = rect.Layout(parentRect);
        map = ScaleOf(node, rect, local, parentMap);
    }

    /// <summary>
    /// Gives the rect that the node's own UiRect is laid out against. A canvas on the node itself
    /// is not looked at; a node without a parent gets the screen.
    /// </summary>
    internal static void ResolveParent(SceneNode node, out RectF parentRect)
    {
        if (node.Transform.Parent is { } p)
        {
            Resolve(p.Node, out parentRect, out _);
        }
        else
        {
            var s = node.World.Host.Screen;
            parentRect = new RectF(0, 0, s.Width, s.Height);
        }
    }

    /// <summary>
    /// Scales about the pivot so that the pivot point stays where it is. A 200 by 100 rect at (0,
    /// 0) with pivot (0.5, 0.5) scales about (100, 50). The Z scale plays no part.
    /// </summary>
    private static UiMap ScaleOf(SceneNode node, UiRect rect, RectF local, UiMap parentMap)
    {
        var k = node.Transform.LocalScale;
        if (k.X == 1 && k.Y == 1)
        {
            return parentMap;
        }

        var pivot = new Vector2(local.X + local.Width * rect.Pivot.X, local.Y + local.Height * rect.Pivot.Y);
        return parentMap.ScaledAbout(pivot, new Vector2(k.X, k.Y));
    }

    /// <summary>
    /// Collects the enabled canvases on active nodes, lowest SortOrder first, so a higher one is
    /// drawn later and ends up on top. Sequence breaks ties: orders 5, 0, 5 become 0, 5, 5, with
    /// the lower Sequence first among the fives.
    /// </summary>
    private void SortCanvases()
    {
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.Enabled && !c.IsDestroyed && c.NodeOrNull is { ActiveInHierarchy: true })
            {
                // Insertion keeps it allocation-free and stable for the few canvases there are.
                var j = _sorted.Count;
                _sorted.Add(c);
                while (j > 0 && Before(c, _sorted[j - 1]))
                {
                    _sorted[j] = _sorted[j - 1];
                    j--;
                }

                _sorted[j] = c;
            }
        }

        static bool Before(UiCanvas a, UiCanvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);
    }

    // -- walking -----------------------------------------------------------------------------

    private enum Mode
    {
        Draw,
        Raycast,
    }

    private void Walk(Mode mode)
    {
        SortCanvases();
        for (var ci = 0; ci < _sorted.Count; ci++)
        {
            var canvas = _sorted[ci];
            var node = canvas.Node;
            Resolve(node, out var local, out var map);
            // Resolve has already given the canvas its final rect, so isCanvas keeps WalkNode from
            // laying out a UiRect on the same node a second time.
            WalkNode(mode, node, local, map, 1f, true, ci + 1, isCanvas: true);
        }
    }

    private void WalkNode(Mode mode, SceneNode node, RectF parentLocal, UiMap parentMap, float alpha, bool blocks, int group, bool isCanvas)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        RectF local;
        UiMap map;
        if (isCanvas)
        {
            local = parentLocal;
            map = parentMap;
        }
        else if (node.GetComponent<UiRect>() is { } rect)
        {
            local = rect.Layout(parentLocal);
            map = ScaleOf(node, rect, local, parentMap);
        }
        else
        {
            local = parentLocal;
            map = parentMap;
        }

        // Groups are applied before the graphics, so a group covers its own node whatever the
        // component order. alpha and blocks are passed by value, so a change reaches this subtree
        // but no sibling. A parent alpha of 0.5 and a group alpha of 0.5 give 0.25, or 0.5 with
        // IgnoreParentGroups.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsDestroyed: false } g)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks &= g.BlocksRaycasts;
            }
        }

        if (mode == Mode.Draw || blocks)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not UiGraphic { Enabled: true, IsDestroyed: false } graphic)
                {
                    continue;
                }

                var screen = map.Apply(local);
                if (mode == Mode.Draw)
                {
                    // _sequence runs on across canvases within a frame, so a graphic emitted later
                    // has a higher number.
                    graphic.Emit(_list!, new UiEmit(screen, local, alpha, group, _sequence++, node.Transform.LocalEulerZ, map.Scale.Y));
                }
                else if (graphic.RaycastTarget && screen.Contains(_rayPoint))
                {
                    // A node on layer 0 is reported as being on UiLayer, so IsOverUi counts it.
                    _hits!.Add(new UiHit(node, node.Layer == 0 ? UiEvents.UiLayer : node.Layer, graphic));
                }
            }
        }

        var children = node.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Node;
            if (child.GetComponent<UiCanvas>() is not null)
            {
                continue;   // a nested canvas draws on its own
            }

            WalkNode(mode, child, local, map, alpha, blocks, group, false);
        }
    }

    private void Draw()
    {
        _list = _host.LastFrame;
        _sequence = 0;
        Walk(Mode.Draw);
        _list = null;
    }

    /// <summary>
    /// Hits run front to back: first the registered raycasters by priority, then the canvases. Only
    /// the part from start on is reversed, because the raycasters' hits are already in order: hits
    /// r1, r2 and walked graphics A, B, C end as r1, r2, C, B, A.
    /// </summary>
    public void RaycastAll(Vector2 screen, List<UiHit> into)
    {
        into.Clear();
        for (var i = 0; i < _raycasters.Count; i++)
        {
            _scratchHits.Clear();
            _raycasters[i].Raycast(screen, _scratchHits);
            into.AddRange(_scratchHits);
        }

        var start = into.Count;
        _hits = into;
        _rayPoint = screen;
        Walk(Mode.Raycast);
        _hits = null;
        into.Reverse(start, into.Count - start);   // walked back to front
    }

    public bool IsOverUi(Vector2 screen)
    {
        RaycastAll(screen, _scratchHits2);
        foreach (var h in _scratchHits2)
        {
            if (h.Layer == UiEvents.UiLayer)
            {
                return true;
            }
        }

        return false;
    }

    private readonly List<UiHit> _scratchHits2 = new(16);

    // -- pointer events ----------------------------------------------------------------------

    private void DeliverPointer()
    {
        var pointer = _host.Pointer;
        // A destroyed or inactive input loses focus directly, without the EndEdit call that
        // Unfocus makes. A live one gets its keys before the pointer is handled, so keys from the
        // frame of a click elsewhere still reach it.
        if (Focused is { } focused)
        {
            if (focused.IsDestroyed || focused.NodeOrNull is not { ActiveInHierarchy: true })
            {
                Focused = null;
            }
            else
            {
                focused.ProcessKeys(_host.Keys);
            }
        }

        if (!pointer.WentDown && !pointer.WentUp)
        {
            return;
        }

        _event.Position = pointer.Position;
        _event.Button = 0;
        // Down is handled before up, so a press and release within one frame still give down, up
        // and click in that order.
        if (pointer.WentDown)
        {
            _event.PressPosition = pointer.Position;
            var top = TopHit(pointer.Position);
            _downNode = top is null ? null : FindHandler<IPointerDownHandler>(top);
            _clickCandidate = top is null ? null : FindHandler<IPointerClickHandler>(top);
            _event.PressNode = _downNode ?? _clickCandidate;
            // A press on nothing or outside the focused input ends its edit; a press on the input
            // or a descendant keeps it. This comes before OnPointerDown, so a handler that sets a
            // new focus is not undone here.
            if (Focused is { } f && (top is null || !IsWithin(top, f.Node)))
            {
                Unfocus();
            }

            if (_downNode is not null)
            {
                Call<IPointerDownHandler>(_downNode, static (h, e) => h.OnPointerDown(e));
            }
        }

        if (pointer.WentUp)
        {
            // The release goes to the pressed node or its nearest ancestor with an up handler,
            // wherever the pointer is by now.
            var pressNode = _downNode ?? _clickCandidate;
            if (pressNode is { IsDestroyed: false })
            {
                var upTarget = FindHandler<IPointerUpHandler>(pressNode);
                if (upTarget is not null)
                {
                    Call<IPointerUpHandler>(upTarget, static (h, e) => h.OnPointerUp(e));
                }
            }

            // The hit test runs after OnPointerUp, so it sees what that handler changed in the
            // tree.
            var top = TopHit(pointer.Position);
            var click = top is null ? null : FindHandler<IPointerClickHandler>(top);
            if (click is not null && ReferenceEquals(click, _clickCandidate) && !click.IsDestroyed)
            {
                Call<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
            }

            _downNode = null;
            _clickCandidate = null;
        }
    }

    private SceneNode? TopHit(Vector2 p)
    {
        RaycastAll(p, _scratchHits2);
        return _scratchHits2.Count > 0 ? _scratchHits2[0].Node : null;
    }

    private static bool IsWithin(SceneNode node, SceneNode ancestor)
    {
        for (var t = node.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.Node, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Climbs from the hit node to the root, so a press on a button's label reaches the button.
    /// Destroyed components and disabled scripts are passed over and the search goes on.
    /// </summary>
    private static SceneNode? FindHandler<T>(SceneNode from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.Node.Components)
            {
                if (c is T && !c.IsDestroyed && c is not Script { Enabled: false })
                {
                    return t.Node;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The handlers are copied before the first is called, so a handler may add or remove
    /// components on the node. The array is a second copy because a nested Call refills
    /// _scratchComponents. An exception is logged for its handler and the others still run.
    /// </summary>
    private void Call<T>(SceneNode node, Action<T, UiPointerEvent> call) where T : class
    {
        _scratchComponents.Clear();
        foreach (var c in node.Components)
        {
            if (c is T && !c.IsDestroyed)
            {
                _scratchComponents.Add(c);
            }
        }

        foreach (var c in _scratchComponents.ToArray())
        {
            try
            {
                call((c as T)!, _event);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"UI event on {node.Name}");
            }
        }
    }

    internal void Focus(UiInput input)
    {
        if (ReferenceEquals(Focused, input))
        {
            return;
        }

        Unfocus();
        Focused = input;
    }

    /// <summary>
    /// Focused is cleared before EndEdit, so an EndEdit that calls Unfocus again finds null and
    /// does not recurse.
    /// </summary>
    internal void Unfocus()
    {
        var f = Focused;
        Focused = null;
        f?.EndEdit();
    }
}
