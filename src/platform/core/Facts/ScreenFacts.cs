using System.Numerics;

namespace Engine;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>An axis-aligned rectangle; for screen rectangles the origin is the bottom left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>Screen size, density and safe area, computed once at boot.</summary>
public sealed class ScreenFacts
{
    internal ScreenFacts(HostOptions o, float backendDpi)
    {
        Width = o.ScreenWidth;
        Height = o.ScreenHeight;
        Dpi = o.Dpi ?? (backendDpi > 0 ? backendDpi : 420);
        var (top, bottom) = o.SafeAreaInsets;
        SafeArea = new RectF(0, bottom, Width, Math.Max(0, Height - top - bottom));
    }

    public int Width { get; }

    public int Height { get; }

    public float Dpi { get; }

    public RectF SafeArea { get; }

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
}
