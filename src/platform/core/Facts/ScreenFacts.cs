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

/// <summary>A display mode in the engine's text form ("1080 x 1920 @ 60Hz").</summary>
public readonly record struct DisplayMode(int Width, int Height, int RefreshRate)
{
    public override string ToString() => $"{Width} x {Height} @ {RefreshRate}Hz";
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

    public int Width { get; private set; }

    public int Height { get; private set; }

    public bool FullScreen { get; private set; } = true;

    /// <summary>Counts the changes of size or mode, so what depends on the screen can follow.</summary>
    public int Version { get; private set; }

    /// <summary>The desktop has no display modes: the current one is the screen itself at 60 Hz.</summary>
    public DisplayMode CurrentResolution => new(Width, Height, 60);

    /// <summary>Sets the screen size and mode (the window's size stays; headless runs take the new size).</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            EngineLog.Warning($"SetResolution ignored: {width}x{height} is not a screen size.");
            return;
        }

        if (Width == width && Height == height && FullScreen == fullScreen)
        {
            return;
        }

        Width = width;
        Height = height;
        FullScreen = fullScreen;
        Version++;
    }

    public float Dpi { get; }

    public RectF SafeArea { get; }

    public ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
}
