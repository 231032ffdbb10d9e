using System.Numerics;

namespace Engine;

/// <summary>An orthographic camera: its node's position is the world point at the screen centre.</summary>
public sealed class OrthoCamera : Component
{
    /// <summary>Half the visible height in world units (9.6 shows 1920 design pixels at 100 per unit).</summary>
    public float OrthographicSize { get; set; } = 9.6f;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.12f, 0.2f);

    /// <summary>The first camera of the running host, or null.</summary>
    public static OrthoCamera? Main => RenderSystem.Current.MainCamera;

    protected internal override void OnAttached() => RenderSystem.For(Node.World.Host).Cameras.Add(this);

    protected internal override void OnDetached() => NodeOrNull?.World.Host.FindModule<RenderSystem>()?.Cameras.Remove(this);

    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2 * OrthographicSize);

    private static float ScreenHeight => Host.Current.Screen.Height;

    private static float ScreenWidth => Host.Current.Screen.Width;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.Position;
        var k = 2 * OrthographicSize / ScreenHeight;
        return new Vector3(c.X + (screen.X - ScreenWidth / 2) * k, c.Y + (screen.Y - ScreenHeight / 2) * k, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + ScreenWidth / 2, (world.Y - c.Y) * ppu + ScreenHeight / 2, world.Z);
    }

    internal Vector2 ToScreen(Vector3 world, Vector2 centre, float ppu, Vector2 half) =>
        new((world.X - centre.X) * ppu + half.X, (world.Y - centre.Y) * ppu + half.Y);
}
