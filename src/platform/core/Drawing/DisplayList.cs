using System.Numerics;

namespace Engine;

public enum DrawKind
{
    Rect,
    Circle,
    Text,
}

/// <summary>One thing drawn in a frame. Rectangles are in design pixels with the origin at the bottom left.</summary>
public readonly record struct DrawItem(
    DrawKind Kind,
    SceneNode Node,
    Vector2 Center,
    Vector2 Size,
    Color Color,
    string? Text,
    float FontSize,
    int SortingLayer,
    int SortingOrder,
    long Sequence);

/// <summary>What one frame draws, in back-to-front order; reused frame after frame.</summary>
public sealed class DisplayList
{
    private static readonly Comparer<DrawItem> Order = Comparer<DrawItem>.Create(static (a, b) =>
    {
        var c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0)
        {
            return c;
        }

        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    });

    private readonly List<DrawItem> _items = new(256);

    public Color ClearColor { get; set; } = new(0.1f, 0.12f, 0.2f);

    public int Frame { get; internal set; }

    public IReadOnlyList<DrawItem> Draws => _items;

    public void Add(in DrawItem item) => _items.Add(item);

    internal void Clear() => _items.Clear();

    internal void Sort() => _items.Sort(Order);
}
