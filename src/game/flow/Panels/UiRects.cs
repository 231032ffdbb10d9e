using System.Numerics;
using Engine;

namespace Tubrio.Game.Panels;

/// <summary>The one way the scenes make a named UI rectangle, so their layouts agree.</summary>
internal static class UiRects
{
    /// <summary>A new node under <paramref name="parent"/> with a rect at <paramref name="at"/>; the size is left as made unless given.</summary>
    public static UiRect Rect(string name, NodeTransform parent, Vector2 at = default, Vector2? size = null)
    {
        var rect = Nodes.Create(name, parent).AddComponent<UiRect>();
        rect.AnchoredPosition = at;
        if (size is { } s)
        {
            rect.SizeDelta = s;
        }

        return rect;
    }
}
