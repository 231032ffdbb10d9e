using System.Numerics;
using Engine;

namespace Tubrio.Game.Services;

/// <summary>A pointer position for a UI raycast.</summary>
public readonly record struct PointerData(Vector2 Position);

/// <summary>Whether a screen point is over the UI; the play session ignores such taps.</summary>
public static class RaycastUtilities
{
    private static readonly string UiLayerName = "UI";

    // Reused: the test runs on every tap.
    private static readonly List<UiHit> Hits = [];

    public static PointerData ScreenPosToPointerData(Vector2 screenPos) => new(screenPos);

    /// <summary>The front-most UI object under the pointer, or none.</summary>
    public static SceneNode? UIRaycast(PointerData pointerData)
    {
        Hits.Clear();
        UiEvents.RaycastAll(pointerData.Position, Hits);
        var first = Hits.Count > 0 ? Hits[0].Node : null;
        Hits.Clear();
        return first;
    }

    public static bool PointerIsOverUI(Vector2 screenPos) =>
        UIRaycast(ScreenPosToPointerData(screenPos)) is { } node && node.Layer == Layers.NameToLayer(UiLayerName);
}
