/*
 * Drives the immediate-mode GUI through a headless host and checks layout, input and drawing. A
 * test registers a handler that draws its controls, reports pointer or key input and calls Step to
 * run a frame. The handler runs once per pass, so several times in a frame: for layout, for input
 * events and for repaint. Results are therefore kept in captured variables, and what was drawn is
 * read from LastFrame. Controls use top-left coordinates, while the pointer and the draw list
 * count y from the bottom of a 1920-high screen.
 */
using System.Numerics;
using Engine;
using Engine.Imm;
using Xunit;

namespace Platform.Core.Tests.Imm;

[Collection(Platform.Core.Tests.HostCollection.Name)]
public sealed class ImmGuiTests : HostTest
{
    /// <summary>
    /// Valid only after Boot, because it looks up the system of the current host.
    /// </summary>
    private ImmSystem Gui => ImmSystem.For(Headless!.Host);

    private void Start(Action gui)
    {
        Boot();
        Gui.AddPassHandler(gui);
    }

    // GUI coordinates have their origin at the top left; the pointer's at the bottom left.
    private void Down(float x, float y) => Headless!.PointerDown(x, Headless.Host.Screen.Height - y);

    private void Up(float x, float y) => Headless!.PointerUp(x, Headless.Host.Screen.Height - y);

    private void MoveTo(float x, float y) => Headless!.Host.Pointer.ReportMove(new Vector2(x, Headless.Host.Screen.Height - y));

    /// <summary>
    /// Press and release get a frame each, so the GUI handles them one after the other.
    /// </summary>
    private void Tap(float x, float y)
    {
        Down(x, y);
        Headless!.Step();
        Up(x, y);
        Headless.Step();
    }

    private static ImmStyle Plain(float fixedWidth = 0, float fixedHeight = 0) => new() { FixedWidth = fixedWidth, FixedHeight = fixedHeight };

    /// <summary>
    /// The numbers follow from the 400-wide outer group. Flexible space pushes the 50-wide control
    /// to 400 - 50 = 350, an expanding control gets the 300 left beside 100, a 20-high control and
    /// a space of 25 put the next at 45, and padding of 10 on both sides leaves 380.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Layouts => new()
    {
        // a name, then the expected x, y, width and height of the probed control
        { "fixed after flexible space", 350, 0, 50, 20 },
        { "expand shares the rest", 100, 0, 300, 20 },
        { "min width grows the control", 0, 0, 120, 20 },
        { "vertical space", 0, 45, 400, 20 },
        { "nested group in padding", 10, 10, 380, 20 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Groups_options_and_spaces_place_controls_the_same_in_every_pass(string layout, float x, float y, float w, float h)
    {
        // Holds the probed rectangle for each event type, so that passes can be compared. A later
        // frame replaces an earlier Repaint entry.
        var byPass = new Dictionary<ImmEventType, RectF>();
        Start(() =>
        {
            var type = ImmEvent.Current!.Type;
            Engine.Imm.Imm.BeginVertical(ImmOption.Width(400));
            RectF probe;
            switch (layout)
            {
                case "fixed after flexible space":
                    Engine.Imm.Imm.BeginHorizontal();
                    Engine.Imm.Imm.GetRect(100, 20);
                    Engine.Imm.Imm.FlexibleSpace();
                    probe = Engine.Imm.Imm.GetRect(50, 20);
                    Engine.Imm.Imm.EndHorizontal();
                    break;
                case "expand shares the rest":
                    Engine.Imm.Imm.BeginHorizontal();
                    Engine.Imm.Imm.GetRect(100, 20);
                    probe = Engine.Imm.Imm.GetRect(10, 20, ImmOption.ExpandWidth(true));
                    Engine.Imm.Imm.EndHorizontal();
                    break;
                case "min width grows the control":
                    Engine.Imm.Imm.BeginHorizontal();
                    probe = Engine.Imm.Imm.GetRect(10, 20, ImmOption.MinWidth(120));
                    Engine.Imm.Imm.FlexibleSpace();
                    Engine.Imm.Imm.EndHorizontal();
                    break;
                case "vertical space":
                    Engine.Imm.Imm.GetRect(10, 20, ImmOption.ExpandWidth(true));
                    Engine.Imm.Imm.Space(25);
                    probe = Engine.Imm.Imm.GetRect(10, 20, ImmOption.ExpandWidth(true));
                    break;
                // Serves "nested group in padding", but a misspelled layout name would end up here
                // as well.
                default:
                    var padded = new ImmStyle { Padding = new ImmOffset(10, 10, 10, 10) };
                    Engine.Imm.Imm.BeginVertical(padded);
                    probe = Engine.Imm.Imm.GetRect(10, 20, ImmOption.ExpandWidth(true));
                    Engine.Imm.Imm.EndVertical();
                    break;
            }

            Engine.Imm.Imm.EndVertical();
            // The layout pass only collects sizes, so its rectangles are not compared.
            if (type != ImmEventType.Layout)
            {
                byPass[type] = probe;
            }
        });

        // Lies outside the 400-wide group. The click is there only to produce the MouseDown and
        // MouseUp passes.
        Down(1000, 1000);
        Headless!.Step();
        Up(1000, 1000);
        Headless.Step();

        var expected = new RectF(x, y, w, h);
        Assert.Equal(expected, byPass[ImmEventType.Repaint]);
        Assert.Equal(expected, byPass[ImmEventType.MouseDown]);
        Assert.Equal(expected, byPass[ImmEventType.MouseUp]);
    }

    [Fact]
    public void Button_reports_a_tap_once_and_a_press_dragged_off_it_not_at_all()
    {
        var clicks = 0;
        Start(() =>
        {
            if (Engine.Imm.Imm.Button(new RectF(100, 100, 200, 50), "OK"))
            {
                clicks++;
            }
        });

        Tap(150, 120);
        Assert.Equal(1, clicks);
        // Idle frames must not report the same tap again.
        Headless!.StepFrames(3);
        Assert.Equal(1, clicks);

        Down(150, 120);
        Headless.Step();
        // The pointer leaves the button while pressed, so the release at (600, 600) does not count
        // as a click.
        MoveTo(600, 600);
        Headless.Step();
        Up(600, 600);
        Headless.Step();
        Assert.Equal(1, clicks);

        var drawn = Headless.LastFrame.Draws.Where(d => d.Kind == DrawKind.Rect).ToList();
        // The button's centre is (200, 125) from the top left, which the draw list gives as 1920 -
        // 125 from the bottom.
        Assert.Contains(drawn, d => d.Center == new Vector2(200, 1920 - 125) && d.Size == new Vector2(200, 50));
    }

    [Fact]
    public void Toggles_and_grids_report_changes_and_grids_lay_out_columns()
    {
        var on = false;
        var chosen = 0;
        var changes = new List<string>();
        string[] texts = ["a", "b", "c", "d", "e", "f", "g"];
        Start(() =>
        {
            // The new state is passed back in on the next pass, so a change is noted once although
            // this code runs several times per frame.
            var t = Engine.Imm.Imm.Toggle(new RectF(0, 0, 100, 30), on, "t");
            if (t != on)
            {
                changes.Add("toggle " + t);
                on = t;
            }

            // Seven texts in five columns make two rows, with cells of 100 by 30. The tap at (150,
            // 150) hits row 1, column 1, index 5 + 1 = 6. Column 4 of that row would be index 9,
            // which does not exist, so the choice stays.
            var g = Engine.Imm.Imm.SelectionGrid(new RectF(0, 100, 500, 60), chosen, texts, 5, Plain());
            if (g != chosen)
            {
                changes.Add("grid " + g);
                chosen = g;
            }
        });

        Tap(50, 15);
        Tap(50, 15);
        Tap(350, 110);   // row 0, column 3
        Tap(150, 150);   // row 1, column 1: "g"
        Tap(450, 150);   // row 1, column 4: no cell
        Assert.Equal(["toggle True", "toggle False", "grid 3", "grid 6"], changes);
    }

    [Fact]
    public void Text_field_takes_typing_and_backspace_only_while_focused_and_keeps_the_game_from_the_keys()
    {
        var text = "x";
        Start(() => text = Engine.Imm.Imm.TextField(new RectF(0, 0, 200, 30), text));
        var keys = Headless!.Host.Keys;
        // Nothing has focus yet, so this typing must be dropped and must not turn up once the
        // field is tapped.
        keys.ReportText("ab");
        Headless.Step();
        Assert.Equal("x", text);

        Tap(50, 10);
        keys.ReportText("ab");
        Headless.Step();
        Assert.Equal("xab", text);
        // Both arrive in the same frame, and the backspace takes effect before the text: "xab"
        // loses its b and then gains c.
        keys.ReportDown(KeyCode.Backspace);
        keys.ReportText("c");
        Headless.Step();
        Assert.Equal("xac", text);
        // While the field has focus the keys count as claimed, which tells game code to leave them
        // alone.
        Assert.True(keys.IsClaimed);

        Tap(500, 500);
        keys.ReportText("z");
        Headless.Step();
        Assert.Equal("xac", text);
    }

    [Fact]
    public void Windows_drag_and_a_press_brings_one_to_the_front_and_focuses_it()
    {
        // The windows overlap between x 100-210 and y 50-110, so a press there shows which one is
        // in front.
        var a = new RectF(10, 10, 200, 100);
        var b = new RectF(100, 50, 200, 100);
        Start(() =>
        {
            a = Engine.Imm.Imm.Window(1, a, _ => { Engine.Imm.Imm.GetRect(50, 20); Engine.Imm.Imm.DragWindow(); }, "A");
            b = Engine.Imm.Imm.Window(2, b, _ => Engine.Imm.Imm.DragWindow(), "B");
        });
        Headless!.Step();
        // The front window comes first in this list, and the window opened last starts in front.
        Assert.Equal([2, 1], Gui.WindowOrder);

        // This point lies in window 1 only, so it can be raised although window 2 is in front.
        Tap(20, 20);
        Assert.Equal([1, 2], Gui.WindowOrder);
        Assert.Equal(1, Gui.FocusedWindow);

        Down(150, 80);   // in both: window 1 is in front
        Headless.Step();
        MoveTo(190, 100);
        Headless.Step();
        Up(190, 100);
        Headless.Step();
        // The pointer moved by (40, 20), and so did the window, from (10, 10) to (50, 30). Window
        // 2 stays put though the press was over it too.
        Assert.Equal(new RectF(50, 30, 200, 100), a);
        Assert.Equal(new RectF(100, 50, 200, 100), b);
    }

    [Fact]
    public void Scroll_views_clip_their_content_and_report_the_visible_rect_in_content_units()
    {
        var pos = new Vector2(0, 250);
        RectF visible = default;
        RectF outer = default;
        Start(() =>
        {
            Engine.Imm.Imm.BeginVertical(ImmOption.Width(300));
            pos = Engine.Imm.Imm.BeginScrollView(pos, ImmOption.Height(100));
            for (var i = 0; i < 50; i++)
            {
                Engine.Imm.Imm.Label("line " + i, Plain(0, 20), ImmOption.ExpandWidth(true));
            }

            // Clip rectangles are recorded in the repaint pass only, so other passes cannot
            // overwrite them.
            if (ImmEvent.Current!.Type == ImmEventType.Repaint)
            {
                visible = ImmClip.VisibleRect;
            }

            pos = Engine.Imm.Imm.EndScrollView(pos);
            // After the view ends the visible area is the whole screen again, which shows that its
            // clip was removed.
            if (ImmEvent.Current!.Type == ImmEventType.Repaint)
            {
                outer = ImmClip.VisibleRect;
            }

            Engine.Imm.Imm.EndVertical();
        });
        Headless!.Step();

        Assert.Equal(new RectF(0, 250, 300, 100), visible);
        Assert.Equal(new RectF(0, 0, 1080, 1920), outer);
        var glyphs = Headless.LastFrame.Draws.Where(d => d.Kind == DrawKind.Glyphs).ToList();
        Assert.NotEmpty(glyphs);
        Assert.All(glyphs, g => Assert.True(g.Clipped));
        // The view covers the top 100 units of the screen, so its lower edge is at 1920 - 100 from
        // the bottom.
        Assert.All(glyphs, g => Assert.Equal(new RectF(0, 1920 - 100, 300, 100), g.Clip));

        // Scrolled past its end the view stops at the last line.
        pos = new Vector2(0, 5000);
        Headless.Step();
        // Fifty lines of 20 make 1000 units of content. With 100 visible, the furthest position is
        // 900.
        Assert.Equal(new Vector2(0, 50 * 20 - 100), pos);
    }

    [Fact]
    public void Code_that_throws_with_groups_open_costs_its_own_drawing_only()
    {
        RectF after = default;
        Boot();
        Gui.AddPassHandler(() =>
        {
            // Both groups are still open when the exception is thrown. They must be closed for
            // this handler, or the next one would lay out inside them.
            Engine.Imm.Imm.BeginHorizontal();
            Engine.Imm.Imm.BeginVertical();
            throw new InvalidOperationException("broken panel");
        });
        Gui.AddPassHandler(() =>
        {
            Engine.Imm.Imm.Space(30);
            after = Engine.Imm.Imm.GetRect(40, 20);
        });
        Headless!.StepFrames(2);
        // The second handler starts at the top of a fresh layout, so only its own space of 30 lies
        // above the control.
        Assert.Equal(new RectF(0, 30, 40, 20), after);
        // The exception does not come out of StepFrames; it is reported through the log.
        Assert.Contains(Logged, l => l.Type is LogType.Error or LogType.Exception && l.Message.Contains("broken panel", StringComparison.Ordinal));
    }

    [Fact]
    public void Matrix_maps_controls_onto_the_screen_and_the_pointer_back()
    {
        var clicks = 0;
        Start(() =>
        {
            // The scale applies first, then the shift, so x becomes 2x + 100. In the reverse order
            // the shift would be doubled to 200.
            Engine.Imm.Imm.Matrix = Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(100, 0);
            if (Engine.Imm.Imm.Button(new RectF(10, 10, 50, 20), "x"))
            {
                clicks++;
            }
        });
        // Maps back to (30, 15), inside the button. The raw point (30, 15) tapped next maps to
        // (-35, 7.5), outside it.
        Tap(100 + 2 * 30, 2 * 15);
        Assert.Equal(1, clicks);
        Tap(30, 15);
        Assert.Equal(1, clicks);
        var rect = Headless!.LastFrame.Draws.First(d => d.Kind == DrawKind.Rect);
        Assert.Equal(new Vector2(100, 40), rect.Size);
        // The button's centre (35, 20) becomes (170, 40) on screen.
        Assert.Equal(new Vector2(100 + 70, 1920 - 40), rect.Center);
    }

    [Fact]
    public void Styles_copy_deeply()
    {
        var a = new ImmStyle { FontSize = 14 };
        a.Normal.TextColor = Color.White;
        var b = new ImmStyle(a) { FontSize = 20 };
        // Normal is a nested object. If the copy shared it, this line would turn the text of a
        // black as well.
        b.Normal.TextColor = Color.Black;
        Assert.Equal(14, a.FontSize);
        Assert.Equal(Color.White, a.Normal.TextColor);
        Assert.Equal(Color.Black, b.Normal.TextColor);
    }
}
