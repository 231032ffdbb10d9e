using System.Numerics;

namespace Engine.Overlay;

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>How a document maps to the screen: scaled from a reference resolution, with its theme, font and sorting order.</summary>
public sealed class SurfaceSettings
{
    public string Name { get; set; } = string.Empty;

    public Theme? Theme { get; set; }

    public FontAsset? DefaultFont { get; set; }

    public ScreenMatchMode Match { get; set; } = ScreenMatchMode.Expand;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Documents with a higher order draw above and take the pointer first.</summary>
    public int SortingOrder { get; set; } = 100000;
}

/// <summary>One retained-mode surface: a tree of elements drawn above the game's canvases.</summary>
public sealed class OverlayDocument : IDisposable
{
    private static long _sequence;
    private readonly Host _host;

    public OverlayDocument(SurfaceSettings settings, Element root, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(root);
        Settings = settings;
        Root = root;
        SortingOrder = sortingOrder;
        Sequence = Interlocked.Increment(ref _sequence);
        root.RemoveFromHierarchy();
        root.OwnerDocument = this;
        _host = Host.Current;
        OverlaySystem.For(_host).Add(this);
    }

    public SurfaceSettings Settings { get; }

    public Element Root { get; }

    /// <summary>The document's order among documents of the same settings order.</summary>
    public int SortingOrder { get; }

    internal long Sequence { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The element holding the pointer, which then gets its moves and release.</summary>
    public Element? Captured { get; private set; }

    /// <summary>Document units per screen pixel's inverse: screen pixels = document units × scale.</summary>
    public float Scale { get; private set; } = 1;

    public Vector2 Size { get; private set; }

    internal void Capture(Element? element) => Captured = element;

    internal void Measure(int screenWidth, int screenHeight)
    {
        var reference = Settings.ReferenceResolution;
        var kx = screenWidth / Math.Max(1f, reference.X);
        var ky = screenHeight / Math.Max(1f, reference.Y);
        Scale = Settings.Match switch
        {
            ScreenMatchMode.Expand => Math.Min(kx, ky),
            ScreenMatchMode.Shrink => Math.Max(kx, ky),
            _ => kx,
        };
        Size = new Vector2(screenWidth / Scale, screenHeight / Scale);
    }

    /// <summary>A screen point (pixels, bottom-left origin) in document units (top-left origin).</summary>
    public Vector2 ScreenToDocument(Vector2 screen, int screenHeight) =>
        new(screen.X / Scale, (screenHeight - screen.Y) / Scale);

    /// <summary>The front-most element at a document point that draws or handles the pointer, or none.</summary>
    public Element? Pick(Vector2 point) => Pick(Root, point, clipped: false, default);

    private static Element? Pick(Element e, Vector2 p, bool clipped, RectF clip)
    {
        ref readonly var s = ref e.Computed;
        if (s.Display == DisplayStyle.None)
        {
            return null;
        }

        var box = e.Layout;
        var inside = box.Contains(p) && (!clipped || clip.Contains(p));
        if (e.ClipsChildren)
        {
            if (!inside)
            {
                return null;
            }

            clip = clipped ? Intersect(clip, box) : box;
            clipped = true;
        }

        var children = e.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Pick(children[i], p, clipped, clip) is { } hit)
            {
                return hit;
            }
        }

        if (inside && s.Visibility == Visibility.Visible && !e.PickingIgnored && (e.DrawsSomething || e.HandlesPointer))
        {
            return e;
        }

        return null;
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.XMax, b.XMax);
        var t = Math.Min(a.YMax, b.YMax);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, t - y));
    }

    /// <summary>Takes the document off the screen; its elements stay as they are.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Captured = null;
        OverlaySystem.For(_host).Remove(this);
    }
}
