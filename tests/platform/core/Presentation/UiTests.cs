/*
 * Checks UI layout, hit testing, input widgets and canvas drawing on a screen of 1080 by 1920
 * pixels with y pointing up. The Canvas and Panel helpers build the trees, and a panel with
 * default anchors is placed from its parent's centre, so one at zero sits at (540, 960). Pointer
 * and key input is only queued by the tests and takes effect at the next Headless.Step, which Tap
 * includes. Layout and raycasts can be read without a step.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Platform.Core.Tests.Presentation;

[Collection(Platform.Core.Tests.HostCollection.Name)]
public sealed class UiTests : HostTest
{
    /// <summary>
    /// Every panel carries a UiImage, which makes it both drawable and a raycast target; a node
    /// without a graphic would not show up in the hit lists.
    /// </summary>
    private static (SceneNode Node, UiRect Rect) Panel(SceneNode parent, string name, Vector2 pos, Vector2 size)
    {
        var n = Nodes.Create(name, parent.Transform);
        var r = n.AddComponent<UiRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        n.AddComponent<UiImage>();
        return (n, r);
    }

    private static SceneNode Canvas(int order = 0)
    {
        var c = Nodes.Create($"Canvas{order}");
        c.AddComponent<UiCanvas>().SortOrder = order;
        return c;
    }

    [Fact]
    public void Rect_layout_follows_anchors_pivot_and_size_delta()
    {
        var canvas = Canvas();
        var (bar, rect) = Panel(canvas, "Bar", new Vector2(0, -50), new Vector2(-40, 100));
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the top edge, so the width is 1080 - 40 = 1040 starting at x = 20. The
        // pivot is at the top, 50 below 1920, so the rect reaches from 1770 to 1870.
        Assert.Equal(new RectF(20, 1770, 1040, 100), rect.ScreenRect);
        var (child, childRect) = Panel(bar, "Icon", Vector2.Zero, new Vector2(50, 50));
        childRect.AnchorMin = childRect.AnchorMax = Vector2.Zero;
        // Both anchors are at the bar's lower left corner (20, 1770), and the centre pivot moves
        // the 50 by 50 rect back by 25 each way.
        Assert.Equal(new RectF(-5, 1745, 50, 50), childRect.ScreenRect);
        bar.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new RectF(280, 1820, 520, 50), rect.ScreenRect);   // scaled about the top-centre pivot
        childRect.SetSizeWithCurrentAnchors(Axis.Horizontal, 80);
        // With both anchors at one point the size delta is the size itself.
        Assert.Equal(80, childRect.SizeDelta.X);
    }

    [Fact]
    public void Raycast_returns_front_most_first_across_canvases_and_siblings()
    {
        var low = Canvas(0);
        var high = Canvas(10);
        Panel(high, "HighPanel", Vector2.Zero, new Vector2(200, 200));
        var (back, _) = Panel(low, "Back", Vector2.Zero, new Vector2(400, 400));
        var (front, _) = Panel(low, "Front", Vector2.Zero, new Vector2(300, 300));
        Panel(front, "FrontChild", Vector2.Zero, new Vector2(100, 100));
        var hits = UiEvents.RaycastAll(new Vector2(540, 960));
        // A higher canvas order comes first, then within a canvas a child before its parent and a
        // later sibling before an earlier one.
        Assert.Equal(["HighPanel", "FrontChild", "Front", "Back"], hits.Select(h => h.Node.Name));
        Assert.All(hits, h => Assert.Equal(UiEvents.UiLayer, h.Layer));
        // Moving Front to first place puts it behind Back and takes its child along.
        front.Transform.SetAsFirstSibling();
        Assert.Equal(["HighPanel", "Back", "FrontChild", "Front"], UiEvents.RaycastAll(new Vector2(540, 960)).Select(h => h.Node.Name));
        // x = 720 lies inside Back (340 to 740) but outside Front, which ends at 690, and
        // HighPanel, which ends at 640.
        Assert.Equal(["Back"], UiEvents.RaycastAll(new Vector2(540 + 180, 960)).Select(h => h.Node.Name));
        Assert.Empty(UiEvents.RaycastAll(new Vector2(10, 10)));
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_hide_their_subtree_and_non_targets_are_skipped()
    {
        var canvas = Canvas();
        var (back, _) = Panel(canvas, "Back", Vector2.Zero, new Vector2(400, 400));
        var (overlay, _) = Panel(canvas, "Overlay", Vector2.Zero, new Vector2(400, 400));
        Panel(overlay, "OverlayChild", Vector2.Zero, new Vector2(100, 100));
        var group = overlay.AddComponent<CanvasGroup>();
        Assert.Equal("OverlayChild", UiEvents.RaycastAll(new Vector2(540, 960))[0].Node.Name);
        // The group removes Overlay and its child from hit testing, which lets the ray through to
        // Back.
        group.BlocksRaycasts = false;
        Assert.Equal(["Back"], UiEvents.RaycastAll(new Vector2(540, 960)).Select(h => h.Node.Name));
        back.GetComponent<UiImage>()!.RaycastTarget = false;
        Assert.Empty(UiEvents.RaycastAll(new Vector2(540, 960)));
        Headless.PointerDown(540, 960);
        Headless.Step();
        Assert.False(UiEvents.PointerIsOverUI());
    }

    [Fact]
    public void Button_clicks_when_pressed_and_released_on_it_and_respects_group_interactable()
    {
        var canvas = Canvas();
        var (node, _) = Panel(canvas, "Button", Vector2.Zero, new Vector2(200, 100));
        var button = node.AddComponent<UiButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Tap(540, 960);
        Assert.Equal(1, clicks);
        Headless.PointerDown(540, 960);
        Headless.Step();
        Assert.True(UiEvents.PointerIsOverUI());
        // The button covers 440 to 640 by 910 to 1010, so this release is well off it.
        Headless.PointerUp(900, 100);   // released elsewhere: no click
        Headless.Step();
        Assert.Equal(1, clicks);
        // The group sits on the canvas, not on the button, so the block has to reach down from an
        // ancestor.
        var group = canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(540, 960);
        Assert.Equal(1, clicks);
        group.Interactable = true;
        button.OnClick.RemoveAllListeners();
        Tap(540, 960);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Toggle_and_input_field()
    {
        var canvas = Canvas();
        var (t, _) = Panel(canvas, "Toggle", new Vector2(0, 300), new Vector2(100, 100));
        var toggle = t.AddComponent<UiToggle>();
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        // The toggle's centre is 960 + 300 = 1260. It starts off, so the tap reports true.
        Tap(540, 1260);
        // Turns it off without calling the listener; the second tap therefore reports true again
        // and no false is ever listed.
        toggle.SetIsOnWithoutNotify(false);
        Tap(540, 1260);
        Assert.Equal([true, true], values);

        var (f, _) = Panel(canvas, "Field", Vector2.Zero, new Vector2(400, 100));
        var input = f.AddComponent<UiInput>();
        input.ContentType = InputContentType.IntegerNumber;
        input.CharacterLimit = 3;
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);
        Tap(540, 960);
        Assert.True(input.IsFocused);
        // The integer type drops the letter, leaving 1234, and the limit of 3 cuts that to 123.
        Host.Current.Keys.ReportText("12a34");
        Headless.Step();
        Assert.Equal("123", input.Text);
        Host.Current.Keys.ReportDown(KeyCode.Return);
        Headless.Step();
        Assert.Equal(["123"], ended);
        Assert.False(input.IsFocused);
        Tap(540, 960);
        // A tap outside ends the edit as Return does, and OnEndEdit fires even though the text has
        // not changed.
        Tap(10, 10);   // focus lost
        Assert.Equal(["123", "123"], ended);
    }

    [Fact]
    public void Canvas_draws_after_the_world_in_canvas_then_hierarchy_order_with_group_alpha()
    {
        var world = Nodes.Create("WorldSprite");
        var sprite = world.AddComponent<SpriteView>();
        sprite.Sprite = new Sprite("s", new Texture("t", 100, 100), new RectF(0, 0, 100, 100));
        sprite.SortingOrder = 999;
        // Created before the lower canvas on purpose, so that the draw order must come from
        // SortOrder and not from creation.
        var high = Canvas(5);
        var low = Canvas(1);
        Panel(high, "H", Vector2.Zero, new Vector2(10, 10));
        var (a, _) = Panel(low, "A", Vector2.Zero, new Vector2(10, 10));
        Panel(low, "B", Vector2.Zero, new Vector2(10, 10));
        Panel(a, "A1", Vector2.Zero, new Vector2(10, 10));
        a.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Headless.Step();
        var draws = Headless.LastFrame.Draws;
        // A sorting order of 999 does not lift the world sprite above any canvas. Within a canvas
        // a parent is drawn first, then its children, then its next sibling.
        Assert.Equal(["WorldSprite", "A", "A1", "B", "H"], draws.Select(d => d.Node.Name));
        // A1 has no group of its own and takes the 0.5 from A, while its uncle B keeps full alpha.
        Assert.Equal(0.5f, draws[2].Color.A);
        Assert.Equal(1f, draws[3].Color.A);
    }

    [Fact]
    public void Filled_image_cuts_rect_and_source_and_layout_groups_stack_children()
    {
        var canvas = Canvas();
        var (bar, _) = Panel(canvas, "Bar", Vector2.Zero, new Vector2(400, 50));
        var image = bar.GetComponent<UiImage>()!;
        image.Sprite = new Sprite("bar", new Texture("t", 200, 20), new RectF(0, 0, 200, 20));
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        var (list, listRect) = Panel(canvas, "List", Vector2.Zero, new Vector2(300, 600));
        var layout = list.AddComponent<UiVerticalLayout>();
        layout.Spacing = 10;
        var rows = Enumerable.Range(0, 3).Select(i => Panel(list, $"Row{i}", Vector2.Zero, new Vector2(300, 100)).Rect).ToArray();
        // Positions the rows at once, so their rects can be checked before any frame is stepped.
        UiLayout.RebuildNow(listRect);
        // The first row touches the top of the list, and each next one starts 10 pixels below the
        // one before.
        Assert.Equal(rows[0].ScreenRect.YMax, listRect.ScreenRect.YMax);
        Assert.Equal(rows[0].ScreenRect.Y - 10, rows[1].ScreenRect.YMax, 3);
        Headless.Step();
        var d = Headless.LastFrame.Draws.First(x => x.Node == bar);
        // A quarter of the 400 pixel bar is 100, reaching from 340 to 440. The source is cut by
        // the same share, 200 to 50, so the picture is cropped and not squeezed.
        Assert.Equal(100, d.Size.X);
        Assert.Equal(390, d.Center.X);   // left quarter of 340..740
        Assert.Equal(50, d.Source.Width);
    }

    /// <summary>
    /// Press and release are both queued before the single step, so a whole tap has to be handled
    /// within one frame.
    /// </summary>
    private void Tap(float x, float y)
    {
        Headless.PointerDown(x, y);
        Headless.PointerUp(x, y);
        Headless.Step();
    }
}
