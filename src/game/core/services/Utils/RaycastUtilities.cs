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
    public static SceneNode? UIRaycast(PointerData pointerData) => FirstHit(pointerData)?.Node;

    /// <summary>True when the front-most hit is on the layer named "UI" (a UI object left on the default layer is).</summary>
    public static bool PointerIsOverUI(Vector2 screenPos) =>
        FirstHit(ScreenPosToPointerData(screenPos)) is { } hit && hit.Layer == Layers.NameToLayer(UiLayerName);

    private static UiHit? FirstHit(PointerData pointerData)
    {
        Hits.Clear();
        UiEvents.RaycastAll(pointerData.Position, Hits);
        UiHit? first = Hits.Count > 0 ? Hits[0] : null;
        Hits.Clear();
        return first;
    }
}
