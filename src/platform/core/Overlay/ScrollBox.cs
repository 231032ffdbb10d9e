/*
 * Shows a window onto content that may be larger than itself and moves it by an offset. Pointer
 * events go through a small drag struct, which turns a press into scrolling and calls back into
 * ScrollBy; ScrollBy, ScrollTo and the ScrollOffset setter end in the same clamp. LayoutChildren
 * stores the view and content sizes, and the clamp, ScrollTo and the painted bars read them, so
 * they work with the numbers of the last layout. A new offset moves the content when
 * LayoutChildren next arranges it.
 */
using System.Numerics;

namespace Engine.Overlay;

public enum ScrollMode
{
    Vertical,
    Horizontal,
    Both,
}

/// <summary>Something the wheel and a drag can move.</summary>
public interface IScrollable
{
    /// <summary>Moves the view by document units; false when it could not move.</summary>
    bool ScrollBy(float dx, float dy);
}

/// <summary>Drag-to-scroll shared by scroll views and lists: past a small distance a press becomes a scroll, not a tap.</summary>
internal struct DragScroll
{
    private const float Threshold = 12;
    private Vector2 _start;
    private Vector2 _last;
    private bool _pressed;
    private bool _dragging;

    public void Down(Vector2 p)
    {
        _start = _last = p;
        _pressed = true;
        _dragging = false;
    }

    /// <summary>
    /// Scrolls by the step since the previous move, negated so that the content follows the
    /// pointer. _last is updated before the threshold is met too, so a press at y 100 that moves to
    /// 106 and then 113 starts with a scroll of 7, not 13.
    /// </summary>
    public void Move(Element owner, IScrollable scroll, OverlayPointerEvent e)
    {
        if (!_pressed)
        {
            return;
        }

        // If another element already holds the capture, or the owner has no document, no drag
        // starts here.
        if (!_dragging && Vector2.Distance(e.Position, _start) >= Threshold && owner.Document is { Captured: null })
        {
            _dragging = true;
            owner.CapturePointer();
        }

        if (_dragging)
        {
            var d = e.Position - _last;
            scroll.ScrollBy(-d.X, -d.Y);
            e.StopPropagation();
        }

        _last = e.Position;
    }

    /// <summary>True when the press was a drag (its release is no tap).</summary>
    public bool Up(Element owner)
    {
        // Read before the state is cleared, so the capture is released only when this press took
        // it.
        var dragged = _dragging;
        _pressed = _dragging = false;
        if (dragged)
        {
            owner.ReleasePointer();
        }

        return dragged;
    }
}

/// <summary>A clipped view over a content element larger than itself, moved by the wheel, a drag or <see cref="ScrollTo"/>.</summary>
public class ScrollBox : Element, IScrollable
{
    /// <summary>
    /// Must not become readonly: DragScroll is a mutable struct, and calls through a readonly field
    /// would change a copy and lose the press.
    /// </summary>
    private DragScroll _drag;
    private Vector2 _offset;
    private Vector2 _contentSize;
    private Vector2 _viewSize;

    public ScrollBox(ScrollMode mode = ScrollMode.Vertical, string? name = null)
        : base(name)
    {
        Mode = mode;
        Content = new Element("Content");
        AddPart(Content);
    }

    public Element Content { get; }

    public override Element ContentContainer => Content;

    public ScrollMode Mode { get; set; }

    public bool HorizontalScrollerVisible { get; set; } = true;

    public bool VerticalScrollerVisible { get; set; } = true;

    public Vector2 ScrollOffset
    {
        get => _offset;
        set => _offset = ClampOffset(value);
    }

    /// <summary>The largest offset the content allows, from the last layout.</summary>
    public Vector2 MaxOffset => Vector2.Max(Vector2.Zero, _contentSize - _viewSize);

    protected internal override bool ClipsChildren => true;

    protected override bool HandlesPointerItself => true;

    public bool ScrollBy(float dx, float dy)
    {
        var before = _offset;
        // The locked axis gets 0 and the setter clamps, so at the end of the content the offset
        // stays equal and the result is false.
        ScrollOffset = _offset + new Vector2(Mode == ScrollMode.Vertical ? 0 : dx, Mode == ScrollMode.Horizontal ? 0 : dy);
        return before != _offset;
    }

    /// <summary>Scrolls the least distance that brings the element into view (positions of the last layout).</summary>
    public void ScrollTo(Element child)
    {
        if (!Content.IsAncestorOf(child))
        {
            return;
        }

        var view = ViewRect();
        var r = child.Layout;
        var o = _offset;
        if (Mode != ScrollMode.Horizontal)
        {
            if (r.Y < view.Y)
            {
                o.Y -= view.Y - r.Y;
            }
            else if (r.YMax > view.YMax)
            {
                // The smaller of the overhang and the distance to the top edge, so a child taller
                // than the view ends with its top showing. In a view from 0 to 100, a child at 90
                // to 120 moves 20 and one at 80 to 230 moves 80.
                o.Y += Math.Min(r.YMax - view.YMax, r.Y - view.Y);
            }
        }

        if (Mode != ScrollMode.Vertical)
        {
            if (r.X < view.X)
            {
                o.X -= view.X - r.X;
            }
            else if (r.XMax > view.XMax)
            {
                o.X += Math.Min(r.XMax - view.XMax, r.X - view.X);
            }
        }

        ScrollOffset = o;
    }

    protected internal override Vector2? MeasureContent(float availableWidth) => null;

    protected internal override void LayoutChildren(RectF content)
    {
        _viewSize = new Vector2(content.Width, content.Height);
        var measured = FlexLayout.Measure(Content, content.Width, content.Height);
        // An axis that does not scroll takes the view size, which makes its MaxOffset 0; a
        // scrolling axis is at least as large as the view.
        var w = Mode == ScrollMode.Vertical ? content.Width : Math.Max(measured.X, content.Width);
        var h = Mode == ScrollMode.Horizontal ? content.Height : Math.Max(measured.Y, content.Height);
        _contentSize = new Vector2(w, h);
        // Clamped again before arranging, because content that shrank or a view that grew can
        // leave the old offset past the end.
        _offset = ClampOffset(_offset);
        FlexLayout.Arrange(Content, new RectF(content.X - _offset.X, content.Y - _offset.Y, w, h));
    }

    protected internal override void Paint(OverlayPainter painter)
    {
        base.Paint(painter);
        var view = ViewRect();
        var bar = new Color(1, 1, 1, 0.35f);
        if (VerticalScrollerVisible && Mode != ScrollMode.Horizontal && _contentSize.Y > _viewSize.Y + 0.5f)
        {
            // With a view of 100 and content of 400 the thumb is 25 high, and an offset of 150 out
            // of 300 puts it 37.5 down.
            var h = Math.Max(20, view.Height * _viewSize.Y / _contentSize.Y);
            var y = view.Y + (view.Height - h) * (_offset.Y / Math.Max(1, MaxOffset.Y));
            painter.Rect(this, new RectF(view.XMax - 6, y, 5, h), bar, 2, 0);
        }

        if (HorizontalScrollerVisible && Mode != ScrollMode.Vertical && _contentSize.X > _viewSize.X + 0.5f)
        {
            var w = Math.Max(20, view.Width * _viewSize.X / _contentSize.X);
            var x = view.X + (view.Width - w) * (_offset.X / Math.Max(1, MaxOffset.X));
            painter.Rect(this, new RectF(x, view.YMax - 6, w, 5), bar, 2, 0);
        }
    }

    protected override void OnPointerDown(OverlayPointerEvent e) => _drag.Down(e.Position);

    protected override void OnPointerMove(OverlayPointerEvent e) => _drag.Move(this, this, e);

    protected override void OnPointerUp(OverlayPointerEvent e)
    {
        if (_drag.Up(this))
        {
            OverlaySystem.For(Host.Current).CancelClick();
        }
    }

    private RectF ViewRect()
    {
        ref readonly var s = ref Computed;
        var b = Layout;
        return new RectF(b.X + s.Padding.Left, b.Y + s.Padding.Top, _viewSize.X, _viewSize.Y);
    }

    private Vector2 ClampOffset(Vector2 o) => Vector2.Clamp(o, Vector2.Zero, MaxOffset);
}
