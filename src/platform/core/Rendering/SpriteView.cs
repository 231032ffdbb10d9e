/*
 * Turns a sprite and its node's transform into one draw item per collect. Collect works out the
 * scaled size and the sprite's centre in world units, then projects them with the RenderSystem's
 * current camera values. The layer properties are views on the SortingLayer inherited from
 * Drawable, by id or by name.
 */
using System.Numerics;

namespace Engine;

/// <summary>Draws a sprite at its node in world space, tinted, on a sorting layer.</summary>
public sealed class SpriteView : Drawable
{
    public Sprite? Sprite { get; set; }

    public bool Enabled
    {
        get => Visible;
        set => Visible = value;
    }

    public MaterialRef Material { get; set; } = MaterialRef.Default;

    public int SortingLayerId
    {
        get => SortingLayer;
        set => SortingLayer = value;
    }

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(SortingLayer);
        set => SortingLayer = SortingLayers.NameToId(value);
    }

    public bool FlipX { get; set; }

    /// <summary>World-space bounds of the drawn sprite (empty at the node without a sprite).</summary>
    public RectF Bounds
    {
        // Scale signs are dropped so the width and height do not turn negative under a mirrored
        // scale. Rotation is not taken into account.
        get
        {
            var p = Transform.Position;
            if (Sprite is null)
            {
                return new RectF(p.X, p.Y, 0, 0);
            }

            var b = Sprite.Bounds;
            var s = Transform.LossyScale;
            var w = b.Width * MathF.Abs(s.X);
            var h = b.Height * MathF.Abs(s.Y);
            return new RectF(p.X + b.X * MathF.Abs(s.X), p.Y + b.Y * MathF.Abs(s.Y), w, h);
        }
    }

    internal override void Collect(DisplayList list)
    {
        var sprite = Sprite;
        if (sprite is null || Color.A <= 0)
        {
            return;
        }

        var rs = RenderSystem.For(Node.World.Host);
        var t = Transform;
        var s = t.LossyScale;
        var size = sprite.WorldSize;
        var w = size.X * s.X;
        var h = size.Y * s.Y;
        // The node marks the pivot but the item is placed by its centre, so this is the way from
        // one to the other. A 2 by 1 sprite with pivot (0, 0) gives (1, 0.5); a centred pivot
        // gives zero.
        var pivotOffset = new Vector2((0.5f - sprite.Pivot.X) * w, (0.5f - sprite.Pivot.Y) * h);
        var rot = t.EulerZ;
        // The offset must turn with the sprite, or a rotated sprite would swing away from its
        // pivot. At 90 degrees (1, 0.5) becomes (-0.5, 1).
        if (rot != 0)
        {
            var (sin, cos) = MathF.SinCos(rot * (MathF.PI / 180f));
            pivotOffset = new Vector2(pivotOffset.X * cos - pivotOffset.Y * sin, pivotOffset.X * sin + pivotOffset.Y * cos);
        }

        var p = t.Position;
        var centre = rs.WorldToScreen(new Vector2(p.X + pivotOffset.X, p.Y + pivotOffset.Y));
        var ppu = rs.PixelsPerUnit;
        var src = sprite.Rect;
        if (FlipX)
        {
            // Mirrors by reading the source from its right edge backwards: X 10 and width 20
            // become X 30 and width -20. The drawn position does not change.
            src = src with { X = src.XMax, Width = -src.Width };
        }

        list.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Node = Node,
            Center = centre,
            Size = new Vector2(w * ppu, h * ppu),
            Color = Color,
            SortingLayer = SortingLayer,
            SortingOrder = SortingOrder,
            Sequence = Sequence,
            Rotation = rot,
            Sprite = sprite,
            Source = src,
            Material = Material,
        });
    }
}
