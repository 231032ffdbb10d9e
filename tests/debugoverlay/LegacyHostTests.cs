/*
 * Drives the immediate-mode debug box through a headless host and checks its scaling, windows,
 * alerts and touch interception. A test boots a host, opens windows through DebugBox or
 * ObsoleteDebugBox, then steps frames. Drawn texts are read from the last frame, so a step must
 * come between a change and a Shows or Find. Window rectangles are in 480 × 960 reference units,
 * while clips, taps and raycasts are in screen pixels, with GuiMatrix as the link between them.
 */
#pragma warning disable CS0618 // the legacy front end is what these tests drive
using System.Numerics;
using Engine;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

public sealed class LegacyHostTests : LegacyTestBase
{
    /// <summary>
    /// Portrait fits the width less 20 pixels, landscape fits the height, and the other axis is
    /// centred. 1080 × 1920 gives scale 1060 / 480 = 2.2083 and a scaled height of 2120, so y is
    /// (1920 - 2120) / 2 = -100: the box overhangs the screen. 1920 × 1080 gives 1.125 and x =
    /// (1920 - 540) / 2 = 690.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        { 1080, 1920, (1080 - 20) / 480f, 0, (1920 - 960 * ((1080 - 20) / 480f)) / 2 },
        { 540, 960, (540 - 20) / 480f, 0, (960 - 960 * ((540 - 20) / 480f)) / 2 },
        { 1920, 1080, 1080 / 960f, (1920 - 480 * (1080 / 960f)) / 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_box_maps_the_reference_screen_by_orientation(int w, int h, float scale, float x, float y)
    {
        var m = ObsoleteDebugBox.ComputeMatrix(w, h, new Vector2(480, 960));
        Assert.Equal(scale, m.M11, 4);
        Assert.Equal(scale, m.M22, 4);
        Assert.Equal(x, m.M31, 3);
        Assert.Equal(y, m.M32, 3);
    }

    [Fact]
    public void The_matrix_follows_a_change_of_the_screen_size()
    {
        BootHost();
        var box = ObsoleteDebugBox.GetOrCreateDebugBox();
        Assert.Equal((1080 - 20) / 480f, box.GuiMatrix.M11, 4);
        // No frame is stepped after the resize, so the same box must give the new scale on the
        // next read of GuiMatrix.
        ScreenInfo.SetResolution(1920, 1080, true);
        Assert.Equal(1080 / 960f, box.GuiMatrix.M11, 4);
    }

    [Fact]
    public void Run_twice_opens_one_main_window_and_open_panel_twice_one_single_window_brought_forward()
    {
        BootHost();
        DebugBox.RunLegacy();
        DebugBox.RunLegacy();
        var box = ObsoleteDebugBox.Get()!;
        Assert.Single(box.Windows.OfType<DebugWindow>());

        Assert.True(DebugBox.OpenPanel<FakeLegacyPanel>());
        Assert.True(DebugBox.OpenPanel<OtherFakePanel>());
        H.Step();
        Assert.True(DebugBox.OpenPanel<FakeLegacyPanel>());
        var singles = box.Windows.OfType<SingleWindow>().ToList();
        // Ids follow the order of opening. A third entry would mean that reopening by type had
        // built a second window.
        Assert.Equal([1015, 1016], singles.Select(s => s.WindowId));
        Assert.Equal(1015, Engine.Imm.ImmSystem.For(H.Host).FocusedWindow);
        // A panel interface and a type that is no panel are refused with false, not with an
        // exception.
        Assert.False(DebugBox.OpenPanel<IDebugPanel>());
        Assert.False(DebugBox.OpenPanel<string>());

        var e = Assert.Throws<InvalidOperationException>(() => DebugBox.CloseWindow<SingleWindow>());
        Assert.Equal("Call CloseSingleWindow instead", e.Message);
        // The panel is fetched before its window closes, because the calls made during closing are
        // what gets checked.
        var panel = (FakeLegacyPanel)singles[0].Panel;
        DebugBox.CloseSingleWindow<FakeLegacyPanel>();
        // One init and one enable, though the panel was opened twice; disable comes before
        // destroy.
        Assert.Equal(["init", "enable", "disable", "destroy"], panel.Calls);
        Assert.Single(box.Windows.OfType<SingleWindow>());
    }

    [Fact]
    public void The_main_window_waits_then_selects_the_first_panel_and_shows_a_failed_discovery()
    {
        BootHost();
        var gate = new TaskCompletionSource<IDebugPanel[]>();
        // The gate stands in for the worker before the window exists, so discovery stays pending
        // until SetResult and the waiting state can be checked without a race.
        DebugWindow.RunOnWorker = _ => gate.Task;
        DebugBox.RunLegacy();
        var window = ObsoleteDebugBox.Get()!.FindWindow<DebugWindow>()!;
        H.Step();
        Assert.Equal(DebugWindow.InitializeState.Initializing, window.State);
        window.OpenDebugPanel(0);
        H.Step();
        Assert.Equal(new Vector2(0, 460), new Vector2(window.WindowRect.X, window.WindowRect.Y));
        Assert.True(Shows("请等待..."));

        var first = new FakeLegacyPanel("first", 5);
        gate.SetResult([first, new FakeLegacyPanel("second", 1)]);
        // Completing the task is not enough: the window takes over the result while frames run,
        // here within ten.
        Assert.True(H.RunUntil(() => window.State == DebugWindow.InitializeState.Completed, 10));
        Assert.Same(first, window.SelectedPanel);
        H.Step();
        Assert.True(Shows("first body"));

        // The second half needs a fresh box and window, so the host and the toolkit are reset in
        // mid-test, before the next boot.
        Host.Reset();
        DebugBoxToolKit.Reset();
        BootHost();
        DebugWindow.RunOnWorker = _ => Task.FromException<IDebugPanel[]>(new InvalidOperationException("scan"));
        DebugBox.RunLegacy();
        window = ObsoleteDebugBox.Get()!.FindWindow<DebugWindow>()!;
        H.StepFrames(2);
        window.OpenDebugPanel(0);
        H.Step();
        Assert.Equal(DebugWindow.InitializeState.Error, window.State);
        Assert.True(Shows("扫描面板出错了，请检查."));
    }

    [Fact]
    public void The_plain_tab_row_lists_the_shipped_legacy_panels_and_six_panels_scroll()
    {
        BootHost();
        DebugBox.RunLegacy();
        var window = ObsoleteDebugBox.Get()!.FindWindow<DebugWindow>()!;
        AwaitDiscovery(window);
        Assert.Equal(DebugWindow.InitializeState.Completed, window.State);
        Assert.Equal(["系统日志", "开发环境", "公共库配置"], window.Panels.Select(p => p.Title));
        window.OpenDebugPanel(0);
        H.Step();
        // The plain row is clipped by the window only; the scrolling row by its 24-unit-high view.
        var scale = ObsoleteDebugBox.Get()!.GuiMatrix.M11;
        Assert.True(Find("开发环境").Clip.Height > 100 * scale);

        Host.Reset();
        DebugBoxToolKit.Reset();
        BootHost();
        // Six panels bring up the scrolling row. Priorities fall from 10 to 5, in step with the
        // array order, so p0 is selected first.
        DebugWindow.Discover = () => Enumerable.Range(0, 6).Select(i => (IDebugPanel)new FakeLegacyPanel("p" + i, 10 - i)).ToArray();
        DebugBox.RunLegacy();
        window = ObsoleteDebugBox.Get()!.FindWindow<DebugWindow>()!;
        Assert.True(H.RunUntil(() => window.State == DebugWindow.InitializeState.Completed, 600));
        window.OpenDebugPanel(0);
        H.Step();
        scale = ObsoleteDebugBox.Get()!.GuiMatrix.M11;
        // Clips are in pixels: at scale 2.2083 the 24-unit view is 53 pixels high. The 0.01
        // absorbs float rounding.
        Assert.True(Find("p5").Clip.Height <= 24 * scale + 0.01f);
        Assert.True(Shows("p0 body"));

        TapText("p2");
        Assert.Equal("p2", window.SelectedPanel!.Title);
        H.Step();
        // A point 20 units below the window's lower edge, since reference y grows downwards. A tap
        // there collapses the window and drops the selection.
        var back = Reference(window.WindowRect.X + 260, window.WindowRect.Y + window.WindowRect.Height + 20);
        TapScreen(back);
        Assert.False(window.IsExpanded);
        Assert.Null(window.SelectedPanel);
    }

    [Fact]
    public void Alerts_show_newest_first_and_the_next_a_fifth_of_a_second_after_an_answer()
    {
        BootHost();
        ObsoleteDebugBox.Alert("first", MessageType.Info);
        ObsoleteDebugBox.Alert("second", MessageType.Error);
        // Blank and null texts queue nothing, which is why the count below is two.
        ObsoleteDebugBox.Alert("   ", MessageType.Info);
        ObsoleteDebugBox.Message(null);
        var alerts = ObsoleteDebugBox.Get()!.FindWindow<AlertWindow>()!;
        Assert.Equal(2, alerts.Manager.Messages.Count);
        H.Step();
        Assert.True(Shows("second"));
        Assert.False(Shows("first"));
        Assert.Equal(new Color(1, 0, 0, 1), Find("second").Layout!.Glyphs[0].Color);

        TapText("确定");
        Assert.False(Shows("first"));
        // TapText has already stepped two frames. The next alert must still be hidden after six
        // more and visible after another ten, which brackets the delay without fixing its exact
        // frame.
        H.StepFrames(6);
        Assert.False(Shows("first"));
        H.StepFrames(10);
        Assert.True(Shows("first"));

        TapText("确定");
        H.StepFrames(20);
        // Answering the last alert removes the window itself, not just its text.
        Assert.Null(ObsoleteDebugBox.Get()!.FindWindow<AlertWindow>());
    }

    [Fact]
    public void Touches_reach_the_game_with_only_the_collapsed_window_and_none_while_an_intercepting_window_is_open()
    {
        BootHost();
        DebugBox.RunLegacy();
        H.Step();
        // A screen point that the collapsed window does not cover. It is used throughout, so only
        // the open panel can change the result.
        var anywhere = new Vector2(700, 300);
        Assert.Empty(UiEvents.RaycastAll(anywhere));

        DebugBox.OpenPanel<FakeLegacyPanel>();
        H.Step();
        var hits = UiEvents.RaycastAll(anywhere);
        Assert.Single(hits);
        Assert.Equal(UiEvents.UiLayer, hits[0].Layer);
        H.Host.Pointer.ReportMove(anywhere);
        // The pointer move is only reported above; a frame has to run before PointerIsOverUI is
        // asked.
        H.Step();
        Assert.True(UiEvents.PointerIsOverUI());

        DebugBox.CloseSingleWindow<FakeLegacyPanel>();
        // Checked without a step: closing the window must free the touches at once.
        Assert.Empty(UiEvents.RaycastAll(anywhere));
    }

    [Fact]
    public void A_panel_that_throws_while_drawing_ends_its_window_only()
    {
        BootHost();
        // Opened before the healthy panel, so the exception and the layout group it leaves open
        // would disturb the other window if they leaked.
        DebugBox.OpenPanel<ThrowingPanel>();
        DebugBox.OpenPanel<FakeLegacyPanel>();
        H.StepFrames(2);
        Assert.True(Shows("fake body"));
        Assert.Contains(Errors(), e => e.Contains("draw failed", StringComparison.Ordinal));
        H.Step();
        Assert.True(Shows("fake body"));
        // The throwing panel is drawn again on the later frame: its label comes before the
        // exception, so its text still shows.
        Assert.True(Shows("throwing body"));
    }
}
