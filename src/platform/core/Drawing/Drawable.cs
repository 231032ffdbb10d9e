using System.Numerics;

namespace Engine;

/// <summary>A component that puts something into the frame's display list while its node is active.</summary>
public abstract class Drawable : Component
{
    public bool Visible { get; set; } = true;

    public virtual Color Color { get; set; } = Color.White;

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    internal long Sequence { get; private set; }

    protected internal override void OnAttached()
    {
        Sequence = Node.World.NextCreationIndex();
        Node.World.Host.AddDrawable(this);
    }

    protected internal override void OnDetached() => NodeOrNull?.World.Host.RemoveDrawable(this);

    internal abstract void Collect(DisplayList list);
}

public enum ShapeKind
{
    Rect,
    Circle,
}

/// <summary>A filled rectangle or circle centred on the node, sized and placed in design pixels (screen space).</summary>
public sealed class ShapeView : Drawable
{
    public ShapeKind Shape { get; set; }

    /// <summary>Width and height in design pixels (a circle uses the width as its diameter).</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    internal override void Collect(DisplayList list)
    {
        var t = Transform;
        var p = t.Position;
        var s = t.LossyScale;
        list.Add(new DrawItem(Shape == ShapeKind.Rect ? DrawKind.Rect : DrawKind.Circle, Node, new Vector2(p.X, p.Y),
            new Vector2(Size.X * s.X, Size.Y * s.Y), Color, null, 0, SortingLayer, SortingOrder, Sequence));
    }
}

/// <summary>A line of plain text centred on the node, placed in design pixels (screen space).</summary>
public sealed class LabelView : Drawable
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of the text in design pixels.</summary>
    public float FontSize { get; set; } = 48;

    internal override void Collect(DisplayList list)
    {
        var p = Transform.Position;
        list.Add(new DrawItem(DrawKind.Text, Node, new Vector2(p.X, p.Y), Vector2.Zero, Color, Text,
            FontSize * Transform.LossyScale.Y, SortingLayer, SortingOrder, Sequence));
    }
}
