/*
 * Walks a laid-out element tree and adds rect and glyph items, in screen pixels, to a display
 * list. Begin sets the list and resets the state, PaintTree visits parents before children, and
 * End lets go of the list. PaintTree calls each visible element's Paint, and the drawing methods
 * Box, Rect and Text put the current opacity, scale and clip into what they add. That state is
 * shared in fields, so PaintTree saves it on entry and restores it on the way out.
 */
using System.Numerics;

namespace Engine.Overlay;

/// <summary>Turns a document's elements into display-list items: backgrounds, borders, text, clipped by scroll views.</summary>
public sealed class OverlayPainter
{
    /// <summary>
    /// Set only between Begin and End; Rect and Text add nothing while it is null.
    /// </summary>
    private DisplayList? _list;
    private int _group;
    /// <summary>
    /// Number of the next item in the group, so items keep the order in which they were painted.
    /// </summary>
    private long _sequence;
    private int _screenHeight;
    private float _scale;
    /// <summary>
    /// Product of the opacities from the root down to the current element.
    /// </summary>
    private float _alpha = 1;
    /// <summary>
    /// With _offset, maps a document point d to d * _k + _offset, before _scale turns it into
    /// pixels.
    /// </summary>
    private Vector2 _k = Vector2.One;
    private Vector2 _offset;
    private bool _clipped;
    /// <summary>
    /// In screen pixels, bottom-left origin, and meaningful only while _clipped is set; that is why
    /// Begin leaves it alone.
    /// </summary>
    private RectF _clip;

    internal void Begin(DisplayList list, int group, int screenHeight, float scale)
    {
        _list = list;
        _group = group;
        _screenHeight = screenHeight;
        _scale = scale;
        _sequence = 0;
        _alpha = 1;
        _k = Vector2.One;
        _offset = Vector2.Zero;
        _clipped = false;
    }

    internal void End() => _list = null;

    internal void PaintTree(Element e)
    {
        ref readonly var s = ref e.Computed;
        // Ends the whole subtree, unlike Visibility below, which leaves out only the element's own
        // drawing.
        if (s.Display == DisplayStyle.None || s.Opacity <= 0)
        {
            return;
        }

        var savedAlpha = _alpha;
        var savedK = _k;
        var savedOffset = _offset;
        var savedClipped = _clipped;
        var savedClip = _clip;
        _alpha *= s.Opacity;
        if (s.Scale != Vector2.One)
        {
            // Scaled about the box centre; children follow.
            var pivot = e.Layout.Center;
            // Keeps the centre in place: with centre 100 and scale 0.5, b is 50, so 100 stays at
            // 100 and 80 moves to 90.
            var b = pivot - pivot * s.Scale;
            // Must come before the change to _k, because b is in the parent's space and needs the
            // parent's scale.
            _offset = b * _k + _offset;
            _k *= s.Scale;
        }

        if (s.Visibility == Visibility.Visible)
        {
            e.Paint(this);
        }

        // Set after the element's own Paint, so its background and borders are cut by its
        // ancestors' clips but not by its own.
        if (e.ClipsChildren)
        {
            var screen = ToScreen(e.Layout);
            _clip = _clipped ? OverlayDocument.Intersect(_clip, screen) : screen;
            _clipped = true;
        }

        var children = e.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // A child whose box misses the clip is skipped with all its descendants, which saves
            // work on long scrolled lists.
            if (!_clipped || Overlaps(children[i]))
            {
                PaintTree(children[i]);
            }
        }

        _alpha = savedAlpha;
        _k = savedK;
        _offset = savedOffset;
        _clipped = savedClipped;
        _clip = savedClip;
    }

    private bool Overlaps(Element child)
    {
        var r = ToScreen(child.Layout);
        // Boxes that only touch the edge count as overlapping.
        return r.XMax >= _clip.X && r.X <= _clip.XMax && r.YMax >= _clip.Y && r.Y <= _clip.YMax;
    }

    /// <summary>The content box (inside padding and borders) of an element.</summary>
    public RectF ContentBox(Element e)
    {
        ref readonly var s = ref e.Computed;
        var b = e.Layout;
        // The same sum as in FlexLayout.Arrange. Keep them equal, or text is drawn in another box
        // than the one it was laid out for.
        return new RectF(
            b.X + s.Padding.Left + s.BorderWidth.Left,
            b.Y + s.Padding.Top + s.BorderWidth.Top,
            Math.Max(0, b.Width - s.Padding.Left - s.Padding.Right - s.BorderWidth.Left - s.BorderWidth.Right),
            Math.Max(0, b.Height - s.Padding.Top - s.Padding.Bottom - s.BorderWidth.Top - s.BorderWidth.Bottom));
    }

    /// <summary>Background and borders of the element's box.</summary>
    public void Box(Element e)
    {
        ref readonly var s = ref e.Computed;
        var box = e.Layout;
        var disabled = !e.EnabledInHierarchy;
        if (s.Background.A > 0)
        {
            Rect(e, box, Dim(s.Background, disabled), s.Radius, 0);
        }

        var w = s.BorderWidth;
        var c = s.BorderColor;
        // Four equal sides on a rounded box become one stroked rect that follows the corners.
        // Other borders are drawn below as up to four square strips, each along the full length of
        // its side.
        if (s.Radius > 0 && w.Left > 0 && w.Left == w.Top && w.Left == w.Right && w.Left == w.Bottom && c.Left == c.Top && c.Left == c.Right && c.Left == c.Bottom)
        {
            Rect(e, box, Dim(c.Left, disabled), s.Radius, w.Left);
            return;
        }

        if (w.Top > 0 && c.Top.A > 0) Rect(e, box with { Height = w.Top }, Dim(c.Top, disabled), 0, 0);
        if (w.Bottom > 0 && c.Bottom.A > 0) Rect(e, box with { Y = box.YMax - w.Bottom, Height = w.Bottom }, Dim(c.Bottom, disabled), 0, 0);
        if (w.Left > 0 && c.Left.A > 0) Rect(e, box with { Width = w.Left }, Dim(c.Left, disabled), 0, 0);
        if (w.Right > 0 && c.Right.A > 0) Rect(e, box with { X = box.XMax - w.Right, Width = w.Right }, Dim(c.Right, disabled), 0, 0);
    }

    /// <summary>A filled (or, with an outline width, stroked) rect in document units.</summary>
    public void Rect(Element e, RectF docRect, Color color, float radius, float outline)
    {
        // Both factors count, so an opaque colour in a fully faded subtree adds no item.
        if (_list is null || color.A * _alpha <= 0)
        {
            return;
        }

        var r = ToScreen(docRect);
        // Radius and outline are single numbers and can't follow two axes, so they take the
        // vertical scale.
        var k = _scale * _k.Y;
        _list.Add(new DrawItem
        {
            Kind = DrawKind.Rect,
            Node = null!,
            Element = e,
            Center = r.Center,
            Size = new Vector2(r.Width, r.Height),
            Color = color.WithAlpha(color.A * _alpha),
            Group = _group,
            Sequence = _sequence++,
            Radius = radius * k,
            Outline = outline * k,
            Clipped = _clipped,
            Clip = _clip,
        });
    }

    /// <summary>Laid-out text in the element's content box.</summary>
    public void Text(Element e, TextLayout layout)
    {
        if (_list is null || (layout.Glyphs.Count == 0 && layout.Underlines.Count == 0))
        {
            return;
        }

        var r = ToScreen(ContentBox(e));
        // Half strength for disabled elements, the same factor Dim uses for boxes.
        var alpha = e.EnabledInHierarchy ? _alpha : _alpha * 0.5f;
        _list.Add(new DrawItem
        {
            Kind = DrawKind.Glyphs,
            Node = null!,
            Element = e,
            Center = r.Center,
            Size = new Vector2(r.Width, r.Height),
            Color = Color.White.WithAlpha(alpha),
            Group = _group,
            Sequence = _sequence++,
            Layout = layout,
            Scale = _scale * _k.Y,
            Outline = e.Computed.OutlineWidth * _scale * _k.Y,
            OutlineColor = e.Computed.OutlineColor.WithAlpha(e.Computed.OutlineColor.A * alpha),
            Clipped = _clipped,
            Clip = _clip,
        });
    }

    /// <summary>A document rect (top-left origin) in screen pixels (bottom-left origin).</summary>
    public RectF ToScreen(RectF d)
    {
        var x = (d.X * _k.X + _offset.X) * _scale;
        var top = (d.Y * _k.Y + _offset.Y) * _scale;
        var w = d.Width * _k.X * _scale;
        var h = d.Height * _k.Y * _scale;
        // Y is the bottom edge after the flip: on a screen 1000 high, a rect with its top at 100
        // and a height of 50 gets Y 850.
        return new RectF(x, _screenHeight - top - h, w, h);
    }

    private static Color Dim(Color c, bool disabled) => disabled ? c.WithAlpha(c.A * 0.5f) : c;
}
