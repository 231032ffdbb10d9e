using System.Numerics;

namespace Engine;

/// <summary>A UI element's rectangle: anchors in its parent's rect, a pivot, a position from the anchors and a size change.</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Local rectangle around the pivot, in canvas units (as laid out now).</summary>
    public RectF Rect
    {
        get
        {
            UiSystem.Resolve(Node, out var local, out _);
            return new RectF(-Pivot.X * local.Width, -Pivot.Y * local.Height, local.Width, local.Height);
        }
    }

    /// <summary>The rect in screen pixels, bottom-left origin.</summary>
    public RectF ScreenRect
    {
        get
        {
            UiSystem.Resolve(Node, out var local, out var map);
            return map.Apply(local);
        }
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in screen pixels (the overlay's world space).</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = ScreenRect;
        return [new(r.X, r.Y, 0), new(r.X, r.YMax, 0), new(r.XMax, r.YMax, 0), new(r.XMax, r.Y, 0)];
    }

    /// <summary>Fills the parent (anchors at the corners, no size change).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        UiSystem.ResolveParent(Node, out var parent);
        if (axis == Axis.Horizontal)
        {
            SizeDelta = SizeDelta with { X = size - parent.Width * (AnchorMax.X - AnchorMin.X) };
        }
        else
        {
            SizeDelta = SizeDelta with { Y = size - parent.Height * (AnchorMax.Y - AnchorMin.Y) };
        }
    }

    /// <summary>This rect inside a parent rect (both in canvas units).</summary>
    internal RectF Layout(RectF parent)
    {
        var x0 = parent.X + parent.Width * AnchorMin.X;
        var x1 = parent.X + parent.Width * AnchorMax.X;
        var y0 = parent.Y + parent.Height * AnchorMin.Y;
        var y1 = parent.Y + parent.Height * AnchorMax.Y;
        var w = x1 - x0 + SizeDelta.X;
        var h = y1 - y0 + SizeDelta.Y;
        var px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        var py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>Screen-point tests against UI rects (screen pixels, bottom-left origin).</summary>
public static class UiGeometry
{
    /// <summary>The screen point in the rect's local space (around its pivot); the camera is ignored for overlay canvases.</summary>
    public static bool ScreenPointToLocalPointInRectangle(UiRect rect, Vector2 screen, OrthoCamera? camera, out Vector2 local)
    {
        UiSystem.Resolve(rect.Node, out var r, out var map);
        var p = map.Inverse(screen);
        var pivot = new Vector2(r.X + r.Width * rect.Pivot.X, r.Y + r.Height * rect.Pivot.Y);
        local = p - pivot;
        return true;
    }

    public static bool RectangleContainsScreenPoint(UiRect rect, Vector2 screen, OrthoCamera? camera = null) =>
        rect.ScreenRect.Contains(screen);

    /// <summary>World to screen through the camera, or the point itself for overlay space.</summary>
    public static Vector2 WorldToScreenPoint(OrthoCamera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
