using System.Numerics;

namespace Engine;

public enum DrawKind
{
    Rect,
    Circle,
    Text,
    Sprite,
    Glyphs,
}

/// <summary>
/// One thing drawn in a frame, in design pixels with the origin at the bottom left.
/// <see cref="Center"/> is the centre of the (possibly rotated) quad.
/// </summary>
public struct DrawItem
{
    public DrawItem(DrawKind kind, SceneNode node, Vector2 center, Vector2 size, Color color, string? text, float fontSize,
        int sortingLayer, int sortingOrder, long sequence)
    {
        Kind = kind;
        Node = node;
        Center = center;
        Size = size;
        Color = color;
        Text = text;
        FontSize = fontSize;
        SortingLayer = sortingLayer;
        SortingOrder = sortingOrder;
        Sequence = sequence;
    }

    public DrawKind Kind { get; set; }

    /// <summary>The drawing node; overlay items have none (they carry <see cref="Element"/> instead).</summary>
    public SceneNode Node { get; set; }

    public Vector2 Center { get; set; }

    public Vector2 Size { get; set; }

    public Color Color { get; set; }

    public string? Text { get; set; }

    public float FontSize { get; set; }

    /// <summary>0 for the world; each screen canvas draws after it in its own group.</summary>
    public int Group { get; set; }

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    public long Sequence { get; set; }

    /// <summary>Counter-clockwise degrees about the centre.</summary>
    public float Rotation { get; set; }

    public Sprite? Sprite { get; set; }

    /// <summary>The part of the sprite's texture drawn, in texture pixels from its top left.</summary>
    public RectF Source { get; set; }

    public MaterialRef Material { get; set; }

    /// <summary>Laid-out text for <see cref="DrawKind.Glyphs"/>; glyph positions are relative to <see cref="Center"/>.</summary>
    public TextLayout? Layout { get; set; }

    /// <summary>Scale from layout pixels to design pixels for glyphs.</summary>
    public float Scale { get; set; }

    /// <summary>Corner radius of a rect, in pixels.</summary>
    public float Radius { get; set; }

    /// <summary>A rect drawn as its outline of this width, or glyphs ringed by an outline this wide (pixels); 0 for none.</summary>
    public float Outline { get; set; }

    /// <summary>The colour of a glyph outline.</summary>
    public Color OutlineColor { get; set; }

    /// <summary>When set, only the part inside <see cref="Clip"/> (pixels, bottom-left origin) is drawn.</summary>
    public bool Clipped { get; set; }

    public RectF Clip { get; set; }

    /// <summary>The overlay element that drew the item (overlay items have no scene node).</summary>
    public Overlay.Element? Element { get; set; }
}

/// <summary>What one frame draws, in back-to-front order; reused frame after frame.</summary>
public sealed class DisplayList
{
    private sealed class OrderComparer : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            var c = a.Group.CompareTo(b.Group);
            if (c != 0)
            {
                return c;
            }

            c = SortingLayers.Rank(a.SortingLayer).CompareTo(SortingLayers.Rank(b.SortingLayer));
            if (c != 0)
            {
                return c;
            }

            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    private static readonly OrderComparer Order = new();

    // Sorting through an IComparer wraps it in a new delegate each call; a cached Comparison keeps the frame allocation-free.
    private static readonly Comparison<DrawItem> OrderComparison = Order.Compare;

    private readonly List<DrawItem> _items = new(256);

    public Color ClearColor { get; set; } = new(0.1f, 0.12f, 0.2f);

    public int Frame { get; internal set; }

    public IReadOnlyList<DrawItem> Draws => _items;

    public void Add(in DrawItem item) => _items.Add(item);

    internal void Clear() => _items.Clear();

    internal void Sort() => _items.Sort(OrderComparison);
}
