using System.Numerics;
using Engine;
using Engine.Overlay;
using UI.Settings;

namespace Vexa.Box;

/// <summary>
/// The base of every overlay surface (host, window, dialog): builds its document from the settings resource,
/// keeps it sized to the screen's orientation and survives scene changes.
/// </summary>
public abstract class GamehostDebugBridge : Script
{
    private static DebugSettings? _settings;

    public OverlayDocument? Document { get; private set; }

    /// <summary>The orientation last applied; none until the first check.</summary>
    public ScreenOrientation? LastScreenOrientation { get; private set; }

    /// <summary>How many times the orientation rule re-sized the root.</summary>
    internal int OrientationChanges { get; private set; }

    /// <summary>The settings resource, loaded on first use; a missing or incomplete one throws.</summary>
    public static DebugSettings Settings
    {
        get
        {
            if (_settings is not null)
            {
                return _settings;
            }

            var loaded = ResourceStore.Load<DebugSettings>("DebugSettings");
            if (loaded is null || !loaded.IsValid())
            {
                throw new InvalidOperationException(loaded is null
                    ? "The overlay's settings resource \"DebugSettings\" is missing."
                    : "The overlay's settings resource \"DebugSettings\" is incomplete: a theme, a font and both layouts must be named.");
            }

            _settings = loaded;
            return loaded;
        }
    }

    public static LayoutAsset DebugBoxLayout => Settings.DebugBoxLayout!;

    public static LayoutAsset SingleWindowLayout => Settings.SingleWindowLayout!;

    /// <summary>Tests swap the screen size to rotate the device.</summary>
    internal static Func<Vector2>? ScreenSizeOverride { get; set; }

    internal static void ResetForTests()
    {
        _settings = null;
        ScreenSizeOverride = null;
    }

    /// <summary>
    /// Builds the surface right after its component was added, so a failure reaches the caller: the object is
    /// destroyed and the error rethrown.
    /// </summary>
    internal void Build()
    {
        try
        {
            Document = CreateUIDocument();
            OnInitialize(Document);
            ApplyOrientation();
            Nodes.Persist(Node);
        }
        catch
        {
            Document?.Dispose();
            Document = null;
            Nodes.DestroyImmediate(Node);
            throw;
        }
    }

    protected abstract OverlayDocument CreateUIDocument();

    protected abstract void OnInitialize(OverlayDocument document);

    /// <summary>The surface's own frame work.</summary>
    protected virtual void OnSurfaceUpdate()
    {
    }

    protected sealed override void OnUpdate()
    {
        if (Document is null)
        {
            return;
        }

        OnSurfaceUpdate();
        ApplyOrientation();
    }

    protected override void OnDestroyed()
    {
        Document?.Dispose();
    }

    protected OverlayDocument CreateUIDocument(string rootName, LayoutAsset layout, int sortOrder)
    {
        var settings = Settings;
        var surface = new SurfaceSettings
        {
            Name = rootName,
            Theme = settings.Theme,
            DefaultFont = settings.FontAsset,
            Match = ScreenMatchMode.Expand,
            ReferenceResolution = new Vector2(DebugSettings.ResolutionX, DebugSettings.ResolutionY),
            SortingOrder = 100000,
        };
        return new OverlayDocument(surface, layout.Instantiate(), sortOrder);
    }

    /// <summary>Five 100 ms squash-and-stretch steps that bring a panel in; the last one calls <paramref name="onCompleted"/>.</summary>
    public static void DoEnterAnimation(Element animatedPanel, Action? onCompleted)
    {
        ArgumentNullException.ThrowIfNull(animatedPanel);
        var from = new Vector2(0.8f, 0.8f);
        animatedPanel.Style.Opacity = 0;
        animatedPanel.Style.Scale = from;
        Step(animatedPanel, from, new Vector2(0.95f, 1.1f), fade: true, () =>
            Step(animatedPanel, Current(animatedPanel), new Vector2(1.1f, 0.95f), false, () =>
                Step(animatedPanel, Current(animatedPanel), new Vector2(0.975f, 1.05f), false, () =>
                    Step(animatedPanel, Current(animatedPanel), new Vector2(1.025f, 0.99f), false, () =>
                        Step(animatedPanel, Current(animatedPanel), Vector2.One, false, onCompleted)))));
    }

    private static Vector2 Current(Element e) => e.Style.Scale ?? Vector2.One;

    private static void Step(Element e, Vector2 from, Vector2 to, bool fade, Action? next)
    {
        var animation = e.Animate(0, 1, 100, (el, t) =>
        {
            el.Style.Scale = Vector2.Lerp(from, to, t);
            if (fade)
            {
                el.Style.Opacity = t;
            }
        });
        animation.Easing = static t => 1 - (1 - t) * (1 - t);
        if (next is not null)
        {
            animation.OnCompleted(next);
        }
    }

    private void ApplyOrientation()
    {
        var size = ScreenSizeOverride?.Invoke() ?? new Vector2(ScreenInfo.Width, ScreenInfo.Height);
        var orientation = size.X > size.Y ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        if (orientation == LastScreenOrientation || Document is null)
        {
            return;
        }

        var root = Document.Root;
        if (orientation == ScreenOrientation.Landscape)
        {
            root.Style.Width = Length.Px(size.Y * 10f / 9f);
            Document.Settings.ReferenceResolution = new Vector2(DebugSettings.ResolutionY, DebugSettings.ResolutionX);
        }
        else
        {
            root.Style.Width = Length.Percent(100);
            Document.Settings.ReferenceResolution = new Vector2(DebugSettings.ResolutionX, DebugSettings.ResolutionY);
        }

        root.Style.Height = Length.Percent(100);
        LastScreenOrientation = orientation;
        OrientationChanges++;
    }
}
