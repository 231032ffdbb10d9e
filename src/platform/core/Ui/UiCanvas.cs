using System.Numerics;

namespace Engine;

/// <summary>A screen-space overlay canvas: its subtree is laid out against the screen and drawn after the world.</summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    internal long Sequence { get; private set; }

    public int SortOrder { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Screen pixels per canvas unit: the screen width over the 1080 reference width.</summary>
    public float ScaleFactor => Host.Current.Screen.Width / ReferenceWidth;

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = Host.Current.Screen;
            var k = s.Width / ReferenceWidth;
            return new Vector2(s.Width / k, s.Height / k);
        }
    }

    protected internal override void OnAttached()
    {
        Sequence = Node.World.NextCreationIndex();
        UiSystem.For(Node.World.Host).AddCanvas(this);
    }

    protected internal override void OnDetached() => NodeOrNull?.World.Host.FindModule<UiSystem>()?.RemoveCanvas(this);
}

/// <summary>Fades a subtree and switches its interaction and raycast blocking.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;

    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False hides the subtree from raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups further up are not consulted (like a nested canvas group that ignores its parents).</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Maps local canvas units to screen pixels: offset + scale * point.</summary>
internal readonly record struct UiMap(Vector2 Offset, Vector2 Scale)
{
    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public RectF Apply(RectF r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        return new RectF(a.X, a.Y, r.Width * Scale.X, r.Height * Scale.Y);
    }

    public Vector2 Inverse(Vector2 screen) => new((screen.X - Offset.X) / Scale.X, (screen.Y - Offset.Y) / Scale.Y);

    /// <summary>Then scales by k about the local point pivot.</summary>
    public UiMap ScaledAbout(Vector2 pivot, Vector2 k) => new(Offset + Scale * (pivot - k * pivot), Scale * k);
}
