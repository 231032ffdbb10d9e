/*
 * Arranges child elements in rows or columns by writing their UiRect anchors, sizes and positions.
 * Groups join a per-host registry when attached and leave it when detached; RebuildAll goes
 * through that list, while RebuildNow walks one subtree from the top down. Arrange measures the
 * children in a first pass and places them in a second, and both must select the same children.
 * The sizes it writes to SizeDelta are what the next rebuild measures.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The order matters: Arrange reads value % 3 as the column and value / 3 as the row, so
/// MiddleRight, 5, is column 2 and row 1.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Places the active children of its element in a row or a column.</summary>
public abstract class UiLayoutGroup : Component
{
    public float Spacing { get; set; }

    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    public bool ForceExpandWidth { get; set; }

    public bool ForceExpandHeight { get; set; }

    protected abstract bool Vertical { get; }

    protected internal override void OnAttached() => UiLayout.Groups(Node.World.Host).Add(this);

    protected internal override void OnDetached() => NodeOrNull?.World.Host.FindModule<UiLayout.Registry>()?.List.Remove(this);

    internal void Arrange()
    {
        var self = Node.GetComponent<UiRect>();
        if (self is null)
        {
            return;
        }

        UiSystem.Resolve(Node, out var r, out _);
        // Measured from the element's bottom-left corner, to match the zero anchors given to the
        // children below.
        var inner = new RectF(Padding.X, Padding.Y, r.Width - Padding.X - Padding.Z, r.Height - Padding.Y - Padding.W);
        var children = Node.Transform.Children;
        var count = 0;
        var total = 0f;
        foreach (var c in children)
        {
            if (c.Node.ActiveSelf && c.Node.GetComponent<UiRect>() is { } cr)
            {
                count++;
                total += Vertical ? cr.SizeDelta.Y : cr.SizeDelta.X;
            }
        }

        if (count == 0)
        {
            return;
        }

        var extent = Vertical ? inner.Height : inner.Width;
        var forceMain = Vertical ? ForceExpandHeight : ForceExpandWidth;
        var controlMain = Vertical ? ControlChildHeight : ControlChildWidth;
        // One child's share when the main axis is both controlled and expanded: 3 children in an
        // extent of 320 with spacing 10 get (320 - 20) / 3 = 100.
        var each = (extent - Spacing * (count - 1)) / count;
        if (controlMain && forceMain)
        {
            total = each * count;
        }

        total += Spacing * (count - 1);
        var col = (int)ChildAlignment % 3;
        var row = (int)ChildAlignment / 3;
        // Multiplying the slack by col or row over 2 gives none, half or all of it. A column
        // starts at the top, since y grows upwards: extent 300, total 200 and row 1 start 50 below
        // YMax.
        float cursor = Vertical
            ? inner.YMax - (extent - total) * row / 2f
            : inner.X + (inner.Width - total) * col / 2f;
        foreach (var c in children)
        {
            if (!c.Node.ActiveSelf || c.Node.GetComponent<UiRect>() is not { } cr)
            {
                continue;
            }

            var size = cr.SizeDelta;
            if (controlMain && forceMain)
            {
                size = Vertical ? size with { Y = each } : size with { X = each };
            }

            if (Vertical ? ControlChildWidth && ForceExpandWidth : ControlChildHeight && ForceExpandHeight)
            {
                size = Vertical ? size with { X = inner.Width } : size with { Y = inner.Height };
            }

            // With both anchors on the parent's corner, SizeDelta is the full size and
            // AnchoredPosition runs from that corner to the pivot. Anchors set elsewhere on a
            // child are overwritten.
            cr.AnchorMin = cr.AnchorMax = Vector2.Zero;
            cr.SizeDelta = size;
            if (Vertical)
            {
                var x = inner.X + (inner.Width - size.X) * col / 2f;
                // The cursor is the child's top edge, so the pivot lies below it: cursor 300,
                // height 100 and pivot 0.5 give 250, and with spacing 10 the next top is 190.
                cr.AnchoredPosition = new Vector2(x + size.X * cr.Pivot.X, cursor - size.Y * (1 - cr.Pivot.Y));
                cursor -= size.Y + Spacing;
            }
            else
            {
                // The child's bottom edge: row 0 puts its top at the inner top, row 2 its bottom
                // at the inner bottom.
                var y = inner.YMax - size.Y - (inner.Height - size.Y) * row / 2f;
                cr.AnchoredPosition = new Vector2(cursor + size.X * cr.Pivot.X, y + size.Y * cr.Pivot.Y);
                cursor += size.X + Spacing;
            }
        }
    }
}

public sealed class UiVerticalLayout : UiLayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class UiHorizontalLayout : UiLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Layout is rebuilt once per frame before drawing; <see cref="RebuildNow"/> forces it at once.</summary>
public static class UiLayout
{
    internal sealed class Registry
    {
        public readonly List<UiLayoutGroup> List = new();
    }

    internal static List<UiLayoutGroup> Groups(Host host) => host.GetModule(static _ => new Registry()).List;

    /// <summary>Lays out this element's subtree now (layout groups inside it, innermost last).</summary>
    public static void RebuildNow(UiRect rect) => Rebuild(rect.Node);

    private static void Rebuild(SceneNode node)
    {
        // The parent goes first because it may resize its children, and nested groups read those
        // sizes when they arrange.
        if (node.GetComponent<UiLayoutGroup>() is { } g)
        {
            g.Arrange();
        }

        foreach (var child in node.Transform.Children)
        {
            Rebuild(child.Node);
        }
    }

    internal static void RebuildAll()
    {
        if (Host.Current.FindModule<Registry>() is not { } reg)
        {
            return;
        }

        var list = reg.List;
        for (var i = 0; i < list.Count; i++)
        {
            // Groups under an inactive node are skipped here, whereas RebuildNow arranges them
            // too.
            if (!list[i].IsDestroyed && list[i].NodeOrNull is { ActiveInHierarchy: true })
            {
                list[i].Arrange();
            }
        }
    }
}
