/*
 * Turns UI graphics into DrawItem entries on a display list. Emit receives the screen rect, alpha
 * and ordering values in a UiEmit and adds one item, or none when alpha or fill comes to zero. The
 * image picks its sprite, fits the rect to the sprite's proportions, then crops for a fill, in
 * that order. The texture graphic wraps its texture in a sprite on assignment and draws it whole.
 * Without a sprite, both draw a plain coloured rectangle.
 */
using System.Numerics;

namespace Engine;

/// <summary>Something a canvas draws in its element's rect, and that raycasts can hit.</summary>
public abstract class UiGraphic : Component
{
    public virtual Color Color { get; set; } = Color.White;

    public MaterialRef Material { get; set; } = MaterialRef.Default;

    public bool RaycastTarget { get; set; } = true;

    public bool Enabled { get; set; } = true;

    internal abstract void Emit(DisplayList list, in UiEmit e);
}

/// <summary>Where and how a graphic is drawn this frame.</summary>
internal readonly record struct UiEmit(RectF Screen, RectF Local, float Alpha, int Group, long Sequence, float Rotation, float Scale);

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (or a plain colour without one) in the element's rect.</summary>
public class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount { get; set; } = 1;

    public bool PreserveAspect { get; set; }

    /// <summary>Sets the element's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        // Uses the same sprite choice as Emit, and does nothing without a sprite or a UiRect.
        // SizeDelta is the full size while the anchors coincide; with spread anchors it is added
        // to their span.
        if ((OverrideSprite ?? Sprite) is { } s && Node.GetComponent<UiRect>() is { } r)
        {
            r.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
        }
    }

    internal override void Emit(DisplayList list, in UiEmit e)
    {
        var sprite = OverrideSprite ?? Sprite;
        var rect = e.Screen;
        var color = Color.WithAlpha(Color.A * e.Alpha);
        if (color.A <= 0)
        {
            return;
        }

        RectF src = sprite?.Rect ?? default;
        // Shrinks the rect around its centre to the sprite's proportions: a square sprite in a 200
        // by 100 rect gets w = min(200, 100 * 1) = 100 and h = 100.
        if (PreserveAspect && sprite is not null && sprite.Rect.Height > 0 && rect.Height > 0)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            var c = rect.Center;
            var w = Math.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            rect = new RectF(c.X - w / 2, c.Y - h / 2, w, h);
        }

        if (Type == ImageType.Filled)
        {
            var f = Math.Clamp(FillAmount, 0, 1);
            if (f <= 0)
            {
                return;
            }

            if (FillMethod == FillMethod.Vertical)
            {
                // Rect and source are cut by the same fraction, so the sprite is revealed rather
                // than squashed. The screen rect grows upwards from Y, while the source's lower
                // end is at YMax: filled from the bottom by 0.25, a 200 high rect keeps its lowest
                // 50, and a source spanning 0 to 40 keeps 30 to 40.
                var h = rect.Height * f;
                var sh = src.Height * f;
                rect = FillOrigin == 0 ? rect with { Height = h } : new RectF(rect.X, rect.YMax - h, rect.Width, h);
                src = FillOrigin == 0 ? new RectF(src.X, src.YMax - sh, src.Width, sh) : src with { Height = sh };
            }
            else
            {
                // A non-zero FillOrigin keeps the right end: at 0.3, a 100 wide rect becomes 30
                // wide from XMax - 30 and shows the last 30% of the source.
                var w = rect.Width * f;
                var sw = src.Width * f;
                rect = FillOrigin == 0 ? rect with { Width = w } : new RectF(rect.XMax - w, rect.Y, w, rect.Height);
                src = FillOrigin == 0 ? src with { Width = sw } : new RectF(src.XMax - sw, src.Y, sw, src.Height);
            }
        }

        // Scale carries the canvas scale for sliced images and 0 for the other types.
        list.Add(new DrawItem
        {
            Kind = sprite is null ? DrawKind.Rect : DrawKind.Sprite,
            Node = Node,
            Center = rect.Center,
            Size = new Vector2(rect.Width, rect.Height),
            Color = color,
            Group = e.Group,
            Sequence = e.Sequence,
            Rotation = e.Rotation,
            Sprite = sprite,
            Source = src,
            Material = Material,
            Scale = Type == ImageType.Sliced ? e.Scale : 0,
        });
    }
}

/// <summary>A whole texture in the element's rect.</summary>
public class UiTexture : UiGraphic
{
    private Texture? _texture;
    private Sprite? _sprite;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            // Both fields change together here, so Emit can reuse the sprite instead of building
            // one per frame.
            _texture = value;
            _sprite = value is null ? null : Sprite.Create(value);
        }
    }

    internal override void Emit(DisplayList list, in UiEmit e)
    {
        var color = Color.WithAlpha(Color.A * e.Alpha);
        if (color.A <= 0)
        {
            return;
        }

        list.Add(new DrawItem
        {
            Kind = _sprite is null ? DrawKind.Rect : DrawKind.Sprite,
            Node = Node,
            Center = e.Screen.Center,
            Size = new Vector2(e.Screen.Width, e.Screen.Height),
            Color = color,
            Group = e.Group,
            Sequence = e.Sequence,
            Rotation = e.Rotation,
            Sprite = _sprite,
            Source = _sprite?.Rect ?? default,
            Material = Material,
        });
    }
}
