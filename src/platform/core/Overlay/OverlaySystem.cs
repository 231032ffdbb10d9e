/*
 * Runs the overlay documents of one host through four frame phases: pointer input, animations,
 * layout and drawing. A press picks the front-most document under the pointer, and that document
 * then owns the pointer until release; events go from the element hit up through its parents.
 * Layout updates the trees, resolves styles and calls FlexLayout, and drawing hands each root to
 * the shared painter. Input asks the sorted documents from last to first and drawing goes from
 * first to last, so what is on top is also hit first.
 */
using System.Numerics;

namespace Engine.Overlay;

/// <summary>
/// The host's overlay documents: pointer events before the canvases see them, value animations, layout and drawing
/// above every canvas. Documents with a higher sorting order are drawn later and asked first.
/// </summary>
public sealed class OverlaySystem
{
    /// <summary>
    /// A document's draw group is this plus its place in the sorted list.
    /// </summary>
    private const int GroupBase = 1_000_000;

    private readonly Host _host;
    private readonly List<OverlayDocument> _documents = new();
    /// <summary>
    /// Sorted copy of _documents, rebuilt by Ordered only after Add or Remove has set _orderDirty.
    /// </summary>
    private readonly List<OverlayDocument> _ordered = new();
    private readonly List<ValueAnimation> _animations = new();
    private readonly OverlayPainter _painter = new();
    /// <summary>
    /// One instance reused for each event and reset in Bubble, so handlers must not keep it.
    /// </summary>
    private readonly OverlayPointerEvent _event = new();
    /// <summary>
    /// Set by PressDown and cleared on release or when the document is removed. While it is set,
    /// the overlay claims the pointer.
    /// </summary>
    private OverlayDocument? _pressDocument;
    private Element? _pressTarget;
    /// <summary>
    /// The element that would be clicked, which can be an ancestor of _pressTarget. Null means that
    /// the press can't end in a click.
    /// </summary>
    private Element? _clickTarget;
    /// <summary>
    /// In units of the pressed document, not in screen pixels.
    /// </summary>
    private Vector2 _lastPosition;
    private bool _orderDirty;

    private OverlaySystem(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.OverlayInput, DeliverPointer);
        host.AddPhaseHandler(FramePhase.Animate, Animate);
        host.AddPhaseHandler(FramePhase.Layout, LayoutAll);
        host.AddPhaseHandler(FramePhase.Draw, Draw);
    }

    /// <summary>
    /// The constructor registers the phase handlers, so it must run once per host; going through
    /// the host's module keeps it to that.
    /// </summary>
    public static OverlaySystem For(Host host) => host.GetModule(static h => new OverlaySystem(h));

    public IReadOnlyList<OverlayDocument> Documents => _documents;

    /// <summary>The text field that takes typed keys, or none.</summary>
    public TextInput? Focused { get; private set; }

    public int RunningAnimations => _animations.Count;

    internal void Add(OverlayDocument d)
    {
        _documents.Add(d);
        _orderDirty = true;
        // Laid out at once, so a new document has positions before the next layout phase.
        Lay(d);
    }

    internal void Remove(OverlayDocument d)
    {
        _documents.Remove(d);
        _orderDirty = true;
        // A handler may dispose the document in the middle of a press; clearing the state here
        // keeps later moves and the release away from it.
        if (ReferenceEquals(_pressDocument, d))
        {
            _pressDocument = null;
            _pressTarget = _clickTarget = null;
        }

        // Relies on Dispose setting IsDisposed before it calls Remove; otherwise the field would
        // still look alive here.
        if (Focused is { } f && f.Document is null or { IsDisposed: true })
        {
            Focused = null;
        }
    }

    internal void Start(ValueAnimation animation)
    {
        animation.StartAt(_host.Clock.UnscaledTime, _host.Clock.FrameCount);
        _animations.Add(animation);
    }

    internal void Focus(TextInput? input)
    {
        if (ReferenceEquals(Focused, input))
        {
            return;
        }

        // Focused changes before Blurred runs, so code called from there already sees the new
        // field.
        var old = Focused;
        Focused = input;
        old?.Blurred();
    }

    /// <summary>An open drop-down list; a press anywhere else closes it.</summary>
    internal ChoiceField? OpenChoice { get; set; }

    /// <summary>The current press ends in no click (it became a drag).</summary>
    public void CancelClick() => _clickTarget = null;

    /// <summary>Lays out every document now (tests read positions without stepping a frame).</summary>
    public void LayoutNow() => LayoutAll();

    private IReadOnlyList<OverlayDocument> Ordered()
    {
        if (_orderDirty)
        {
            _ordered.Clear();
            _ordered.AddRange(_documents);
            // Stable: equal orders keep their creation order.
            var sorted = _ordered.OrderBy(d => d.Settings.SortingOrder).ThenBy(d => d.SortingOrder).ThenBy(d => d.Sequence).ToList();
            _ordered.Clear();
            _ordered.AddRange(sorted);
            _orderDirty = false;
        }

        return _ordered;
    }

    // -- pointer ----------------------------------------------------------------------------

    private void DeliverPointer()
    {
        if (Focused is { } focused && focused.IsAttached && focused.EnabledInHierarchy)
        {
            // A focused overlay field takes what is typed: the game's back key and text stay untouched.
            _host.Keys.Claim();
        }

        var pointer = _host.Pointer;
        var screenHeight = _host.Screen.Height;
        if (pointer.ScrollDelta != Vector2.Zero)
        {
            Wheel(pointer.Position, pointer.ScrollDelta, screenHeight);
        }

        if (pointer.RawDown)
        {
            // Runs before the check below, so a press is claimed in the same frame in which it
            // lands on a document.
            PressDown(pointer.Position, screenHeight);
        }

        if (_pressDocument is not { } doc)
        {
            return;
        }

        // Claimed in each frame up to and including the release, even when the pointer has left
        // the document.
        pointer.Claim();
        var p = doc.ScreenToDocument(pointer.Position, screenHeight);
        if (pointer.RawHeld && p != _lastPosition)
        {
            _lastPosition = p;
            // A capture takes over the moves, so a drag keeps going to its element wherever the
            // pointer is.
            var target = doc.Captured ?? _pressTarget;
            if (target is not null)
            {
                Bubble(target, p, static (e, ev) => e.SendMove(ev));
            }
        }

        if (pointer.RawUp)
        {
            var target = doc.Captured ?? _pressTarget;
            if (target is not null)
            {
                Bubble(target, p, static (e, ev) => e.SendUp(ev));
            }

            // Picked after the release was sent, because a handler may have changed the tree or
            // disposed the document.
            var hit = doc.IsDisposed ? null : doc.Pick(p);
            var click = hit is null ? null : ClickTargetOf(hit);
            doc.Capture(null);
            // Read after the release handlers, so a CancelClick made there still counts. The press
            // state is then cleared before Click runs and can't leak into what the click starts.
            var candidate = _clickTarget;
            _pressDocument = null;
            _pressTarget = _clickTarget = null;
            // Press and release must lead to the same click target, not the same element: pressing
            // a button's label and releasing on its icon still clicks the button.
            if (click is not null && ReferenceEquals(click, candidate) && click.IsAttached)
            {
                Guard(click.Click, click);
            }
        }
    }

    private void PressDown(Vector2 screen, int screenHeight)
    {
        // Closes the list when it has no document or popup, or when the press is outside the
        // popup. The press isn't used up and goes on to the documents below.
        if (OpenChoice is { } choice && (choice.Document is null || choice.Popup is not { } popup
            || !popup.Layout.Contains(choice.Document.ScreenToDocument(screen, screenHeight))))
        {
            choice.Close();
        }

        var ordered = Ordered();
        // From the end, because the last document is drawn on top.
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var doc = ordered[i];
            var p = doc.ScreenToDocument(screen, screenHeight);
            if (doc.Pick(p) is not { } hit)
            {
                continue;
            }

            // Set before the down event is sent, so a handler can already call CancelClick or
            // dispose the document.
            _pressDocument = doc;
            _pressTarget = hit;
            _clickTarget = ClickTargetOf(hit);
            _lastPosition = p;
            // A press on the focused field or anything inside it keeps the focus.
            if (Focused is { } f && !ReferenceEquals(hit, f) && !f.IsAncestorOf(hit))
            {
                Focus(null);
            }

            Bubble(hit, p, static (e, ev) => e.SendDown(ev));
            return;
        }

        // A press outside every surface belongs to the game; a field loses the keys.
        Focus(null);
    }

    private void Wheel(Vector2 screen, Vector2 delta, int screenHeight)
    {
        var ordered = Ordered();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var doc = ordered[i];
            if (doc.Pick(doc.ScreenToDocument(screen, screenHeight)) is not { } hit)
            {
                continue;
            }

            for (var e = hit; e is not null; e = e.Parent)
            {
                // A box that returns false lets its parents try, so an inner list that doesn't
                // scroll passes the wheel to the outer one. One wheel unit moves 40 document
                // units, with the sign turned.
                if (e is IScrollable box && e.EnabledInHierarchy && box.ScrollBy(-delta.X * 40, -delta.Y * 40))
                {
                    return;
                }
            }

            // The first document hit ends the search even if nothing scrolled; those behind it
            // don't move.
            return;
        }
    }

    /// <summary>
    /// The nearest element with a click handler decides. If it is disabled the result is null, and
    /// no handler further up takes its place.
    /// </summary>
    private static Element? ClickTargetOf(Element hit)
    {
        for (var e = hit; e is not null; e = e.Parent)
        {
            if (e.HasClickHandler)
            {
                return e.EnabledInHierarchy ? e : null;
            }
        }

        return null;
    }

    private void Bubble(Element target, Vector2 p, Action<Element, OverlayPointerEvent> send)
    {
        _event.Reset(p, target);
        // Goes up until a handler stops it. Disabled elements are passed over, but their parents
        // are still asked.
        for (var e = target; e is not null && !_event.IsPropagationStopped; e = e.Parent)
        {
            if (!e.EnabledInHierarchy)
            {
                continue;
            }

            _event.CurrentTarget = e;
            _event.LocalPosition = p - new Vector2(e.Layout.X, e.Layout.Y);
            // Caught per element, so a failing handler doesn't keep the event from its parents or
            // break off the frame.
            try
            {
                send(e, _event);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"overlay pointer event on {e.Name}");
            }
        }
    }

    private static void Guard(Action action, Element e)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"overlay click on {e.Name}");
        }
    }

    // -- animation, layout, drawing ---------------------------------------------------------

    private void Animate()
    {
        var now = _host.Clock.UnscaledTime;
        var frame = _host.Clock.FrameCount;
        // Next slot for an animation that stays. Survivors move forward in order: if the second of
        // three ends, the third goes to slot 1 and one entry is cut off at the end.
        var write = 0;
        // Animations started while this runs (a chain's next step) are appended and wait for the next frame.
        for (var i = 0; i < _animations.Count; i++)
        {
            var a = _animations[i];
            var keep = true;
            if (a.StartFrame != frame)
            {
                try
                {
                    keep = a.Tick(now);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "overlay animation");
                    // Dropped, or it would probably throw again in each frame.
                    keep = false;
                }
            }

            // IsRunning is asked as well, so an animation stopped from outside leaves the list
            // even if it wasn't ticked in this frame.
            if (keep && a.IsRunning)
            {
                _animations[write++] = a;
            }
        }

        _animations.RemoveRange(write, _animations.Count - write);
    }

    private void LayoutAll()
    {
        // A pass of its own, so each tree is updated before any is laid out and changes one makes
        // in another are included.
        for (var i = 0; i < _documents.Count; i++)
        {
            _documents[i].Root.UpdateTree();
        }

        for (var i = 0; i < _documents.Count; i++)
        {
            Lay(_documents[i]);
        }
    }

    private void Lay(OverlayDocument d)
    {
        // Comes first because Size, which the lengths below resolve against, is worked out here.
        // Styles must follow before Computed is read.
        d.Measure(_host.Screen.Width, _host.Screen.Height);
        var root = d.Root;
        root.ResolveStyle(ComputedStyle.Root, d.Settings.Theme);
        var size = d.Size;
        ref readonly var s = ref root.Computed;
        // A root without a width or height fills the document.
        var w = s.Width.Resolve(size.X, size.X);
        var h = s.Height.Resolve(size.Y, size.Y);
        FlexLayout.Arrange(root, new RectF(s.Left.Resolve(size.X, 0), s.Top.Resolve(size.Y, 0), w, h));
    }

    private void Draw()
    {
        var ordered = Ordered();
        for (var i = 0; i < ordered.Count; i++)
        {
            var d = ordered[i];
            // Rising groups keep the documents apart, since the painter starts its sequence at 0
            // for each one.
            _painter.Begin(_host.LastFrame, GroupBase + i, _host.Screen.Height, d.Scale);
            _painter.PaintTree(d.Root);
            _painter.End();
        }
    }
}
