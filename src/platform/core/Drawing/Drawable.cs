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
