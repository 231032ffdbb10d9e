/*
 * Checks pointer hit testing and rectangle conversion on a real canvas built after BootGame. Panel
 * and Canvas make the scene nodes, and the tests then compare what RaycastUtilities and
 * TransformUtil report with the panels' known positions and sizes.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class UiUtilityTests : GameTestBase
{
    private static (SceneNode Node, UiRect Rect) Panel(SceneNode parent, string name, Vector2 pos, Vector2 size)
    {
        var n = Nodes.Create(name, parent.Transform);
        var r = n.AddComponent<UiRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        n.AddComponent<UiImage>();
        return (n, r);
    }

    private static SceneNode Canvas()
    {
        var c = Nodes.Create("Canvas");
        c.AddComponent<UiCanvas>();
        return c;
    }

    [Fact]
    public void OnlyAFrontMostHitOnTheUiLayerCountsAsOverTheUi()
    {
        BootGame();
        var canvas = Canvas();
        Panel(canvas, "Back", Vector2.Zero, new Vector2(400, 400));
        var (front, _) = Panel(canvas, "Front", Vector2.Zero, new Vector2(100, 100));
        // Panels anchored at zero are centred on this point; (10, 10) lies outside both.
        var centre = new Vector2(540, 960);

        Assert.Same(front, RaycastUtilities.UIRaycast(RaycastUtilities.ScreenPosToPointerData(centre)));
        Assert.True(RaycastUtilities.PointerIsOverUI(centre));
        Assert.False(RaycastUtilities.PointerIsOverUI(new Vector2(10, 10)));

        // Front is still the first hit but has left the UI layer, so Back beneath it does not
        // count. A point 150 to the right misses Front (half width 50) and hits Back (half width
        // 200).
        front.Layer = 2;
        Assert.False(RaycastUtilities.PointerIsOverUI(centre));
        Assert.True(RaycastUtilities.PointerIsOverUI(centre + new Vector2(150, 0)));
    }

    [Fact]
    public void ARectMovedBySwitchRectTransformLiesOverTheOther()
    {
        BootGame();
        var canvas = Canvas();
        var (_, from) = Panel(canvas, "From", new Vector2(120, -80), new Vector2(60, 60));
        var (_, to) = Panel(canvas, "To", new Vector2(-300, 200), new Vector2(60, 60));

        // The result is an anchored position for the second rectangle, so it is assigned
        // unchanged.
        to.AnchoredPosition = TransformUtil.SwitchRectTransform(from, to);

        Assert.Equal(from.ScreenRect.Center.X, to.ScreenRect.Center.X, 2);
        Assert.Equal(from.ScreenRect.Center.Y, to.ScreenRect.Center.Y, 2);
    }
}
