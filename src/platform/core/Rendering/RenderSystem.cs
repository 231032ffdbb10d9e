/*
 * Holds one camera projection for all world drawing in a frame. BeginCollect runs in the Layout
 * phase, picks the main camera and stores its centre, half the screen size and the pixel scale,
 * which WorldToScreen then applies. Camera changes made after that step take effect at the next
 * one.
 */
using System.Numerics;

namespace Engine;

/// <summary>The host's renderer state: cameras, and the per-frame camera projection used while collecting.</summary>
public sealed class RenderSystem
{
    private Vector2 _camCentre;
    private Vector2 _half;

    private RenderSystem(Host host)
    {
        Host = host;
        host.AddPhaseHandler(FramePhase.Layout, BeginCollect);
        // Fills the projection at once, so WorldToScreen is usable before the first Layout phase.
        BeginCollect();
    }

    public Host Host { get; }

    internal List<OrthoCamera> Cameras { get; } = new(2);

    public OrthoCamera? MainCamera
    {
        get
        {
            // The earliest attached camera that is active wins; inactive ones are passed over but
            // stay registered.
            for (var i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (!c.IsDestroyed && c.NodeOrNull is { ActiveInHierarchy: true })
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Design pixels per world unit for this frame.</summary>
    public float PixelsPerUnit { get; private set; } = 100;

    public static RenderSystem For(Host host) => host.GetModule(static h => new RenderSystem(h));

    public static RenderSystem Current => For(Engine.Host.Current);

    /// <summary>Fixes the camera for this frame's display list.</summary>
    internal void BeginCollect()
    {
        var screen = Host.Screen;
        _half = new Vector2(screen.Width / 2f, screen.Height / 2f);
        var cam = MainCamera;
        if (cam is null)
        {
            _camCentre = Vector2.Zero;
            PixelsPerUnit = 100;
            return;
        }

        var p = cam.Transform.Position;
        _camCentre = new Vector2(p.X, p.Y);
        // A screen height of 1920 and a size of 9.6 give 1920 / 19.2 = 100.
        PixelsPerUnit = screen.Height / (2 * cam.OrthographicSize);
        Host.LastFrame.ClearColor = cam.BackgroundColor;
    }

    public Vector2 WorldToScreen(Vector2 world) => (world - _camCentre) * PixelsPerUnit + _half;
}
