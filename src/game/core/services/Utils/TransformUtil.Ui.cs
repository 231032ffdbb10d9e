using System.Numerics;
using Engine;

namespace Tubrio.Game.Services;

public static partial class TransformUtil
{
    /// <summary>The main camera's screen point of a world position, in the local space of a UI rectangle.</summary>
    public static Vector2 WorldPos2CenterAnchoredPos(Vector3 worldPos, UiRect parent)
    {
        var screen = UiGeometry.WorldToScreenPoint(OrthoCamera.Main, worldPos);
        UiGeometry.ScreenPointToLocalPointInRectangle(parent, screen, null, out var local);
        return local;
    }

    /// <summary>The anchored position that places <paramref name="to"/> over <paramref name="from"/>.</summary>
    public static Vector2 SwitchRectTransform(UiRect from, UiRect to)
    {
        var fromRect = from.Rect;
        var fromPivotOffset = new Vector2((fromRect.Width * from.Pivot.X) + fromRect.X, (fromRect.Height * from.Pivot.Y) + fromRect.Y);
        var screen = OverlayPosition(from) + fromPivotOffset;
        UiGeometry.ScreenPointToLocalPointInRectangle(to, screen, null, out var local);
        var toRect = to.Rect;
        var toPivotOffset = new Vector2((toRect.Width * to.Pivot.X) + toRect.X, (toRect.Height * to.Pivot.Y) + toRect.Y);
        return to.AnchoredPosition + local - toPivotOffset;
    }

    // A rect of an overlay canvas lives in screen space: its world position is its pivot's screen point.
    private static Vector2 OverlayPosition(UiRect rect)
    {
        var screen = rect.ScreenRect;
        return new Vector2(screen.X + (screen.Width * rect.Pivot.X), screen.Y + (screen.Height * rect.Pivot.Y));
    }
}
