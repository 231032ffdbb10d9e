using System.Numerics;
using Engine;
using Engine.Overlay;
using Vexa.Annotation;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

/// <summary>A panel whose constructor always fails: discovery skips it.</summary>
[DebugInjector]
public sealed class ThrowingTestPanel : IUIDebugPanel
{
    public ThrowingTestPanel() => throw new InvalidOperationException("broken on purpose");

    public string Title => "broken";

    public int Priority => 99;

    public int Height => 10;

    public void OnInitialized()
    {
    }

    public void OnEnable()
    {
    }

    public void OnCreateView(Element parent)
    {
    }

    public void OnDisable()
    {
    }

    public void OnDestroy()
    {
    }
}

/// <summary>The last tab in every discovery; writes each call into <see cref="Calls"/>.</summary>
[DebugInjector]
public sealed class RecordingTabPanel : IUIDebugPanel
{
    public static List<string> Calls { get; } = new();

    public string Title => "recording-tab";

    public int Priority => -5;

    public int Height => 300;

    public void OnInitialized() => Calls.Add("init");

    public void OnEnable() => Calls.Add("enable");

    public void OnCreateView(Element parent)
    {
        Calls.Add("view");
        parent.Add(new TextLabel("recording") { Name = "RecordingContent" });
    }

    public void OnDisable() => Calls.Add("disable");

    public void OnDestroy() => Calls.Add("destroy");
}

public sealed class HostTests : OverlayTestBase
{
    public HostTests() => RecordingTabPanel.Calls.Clear();

    [Fact]
    public void Discovery_gives_one_tab_per_panel_by_priority_skipping_a_panel_that_throws()
    {
        var host = RunHost();

        Assert.Equal(["系统日志", "存档", "振动调试", "recording-tab"], host.Tabs.Select(t => t.Text));
        Assert.Contains(Errors(), e => e.Contains("ThrowingTestPanel", StringComparison.Ordinal) && e.Contains("broken on purpose", StringComparison.Ordinal));
        Assert.Same(host.DebugPanels![0], host.SelectedPanel);
        Assert.False(host.Tabs[0].EnabledSelf);
        Assert.Equal(["init"], RecordingTabPanel.Calls);
        Assert.True(host.DebugPanels[0] is ConsolePanel { IsEnable: true });
    }

    [Fact]
    public void Selecting_tabs_switches_panels_and_the_selected_tab_does_nothing()
    {
        var host = RunHost();
        var console = (ConsolePanel)host.DebugPanels![0];

        host.SelectTab(3);
        host.SelectTab(3);

        Assert.Equal(["init", "view", "enable"], RecordingTabPanel.Calls);
        Assert.False(console.IsEnable);
        Assert.True(host.Tabs[0].EnabledSelf);
        Assert.False(host.Tabs[3].EnabledSelf);
        var sub = host.Document!.Root.Q("SubPanel")!;
        Assert.Equal(Length.Px(300), sub.Style.Height);
        Assert.NotNull(sub.Q("RecordingContent"));

        host.SelectTab(0);
        Assert.Equal(["init", "view", "enable", "disable"], RecordingTabPanel.Calls);
        Assert.True(console.IsEnable);
        Assert.Null(sub.Q("RecordingContent"));
    }

    [Fact]
    public void A_second_run_only_moves_the_button()
    {
        var host = RunHost(new Vector2(10, 20));

        DebugBox.Run(new Vector2(300, 400));

        Assert.Same(host, DebugBoxToolKit.Debugger);
        Assert.Single(Nodes.All(), n => n.Name == "Vexa");
        Assert.Equal(Length.Px(300), host.Shrink!.Style.Left);
        Assert.Equal(Length.Px(400), host.Shrink.Style.Top);
    }

    [Fact]
    public void The_first_expansion_animates_with_close_disabled_and_later_ones_do_not()
    {
        var host = RunHost();
        var close = host.Expand!.Q<PushButton>("Close")!;
        var main = host.Expand.Q("MainContent")!;
        Layout();

        var shrink = host.Shrink!;
        Tap(shrink);
        Assert.Equal(DisplayStyle.None, shrink.Style.Display);
        Assert.Equal(DisplayStyle.Flex, host.Expand.Style.Display);
        Assert.False(close.EnabledSelf);
        H.AdvanceTime(380);
        Assert.False(close.EnabledSelf);
        H.AdvanceTime(250);
        Assert.True(close.EnabledSelf);
        Assert.Equal(Vector2.One, main.Style.Scale);
        Assert.Equal(1f, main.Style.Opacity);

        Tap(close);
        Assert.Equal(DisplayStyle.Flex, shrink.Style.Display);
        Assert.Equal(Visibility.Hidden, host.Expand.Style.Visibility);
        Layout();
        Tap(shrink);
        Assert.True(close.EnabledSelf);
        Assert.Equal(0, OverlaySystem.For(H.Host).RunningAnimations);
    }

    [Fact]
    public void A_host_destroyed_during_discovery_discards_the_late_result()
    {
        BootHost();
        var gate = new TaskCompletionSource<IUIDebugPanel[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        DebugController.RunOnWorker = _ => gate.Task;
        DebugBox.Run();
        var host = DebugBoxToolKit.Debugger!;

        DebugBox.CloseDebugWindow();
        gate.SetResult([new RecordingTabPanel()]);
        H.StepFrames(3);

        Assert.True(host.IsDestroy);
        Assert.Null(DebugBoxToolKit.Debugger);
        Assert.Empty(RecordingTabPanel.Calls);
        Assert.Empty(host.Tabs);
        Assert.Empty(OverlaySystem.For(H.Host).Documents);
    }

    [Fact]
    public void Destroying_the_host_ends_the_shown_panel_then_every_panel()
    {
        var host = RunHost();
        host.SelectTab(3);
        RecordingTabPanel.Calls.Clear();

        DebugBox.CloseDebugWindow();

        Assert.Equal(["disable", "destroy"], RecordingTabPanel.Calls);
        Assert.Null(host.DebugPanels);
        Assert.Null(DebugBoxToolKit.Debugger);
    }

    [Fact]
    public void The_frame_rate_shows_after_a_second_and_a_late_host_first_measures_the_whole_time()
    {
        BootHost();
        H.AdvanceTime(5000);
        var host = RunHost();

        Assert.Equal(0, host.Fps.FPS);
        Assert.Equal("0", host.FpsLabel!.Text);
        Assert.Equal("Vexa [FPS:0]", host.FpsExpandLabel!.Text);

        H.AdvanceTime(1100);
        Assert.InRange(host.Fps.FPS, 58, 61);
        Assert.Equal($"Vexa [FPS:{host.Fps.FPS}]", host.FpsExpandLabel.Text);
        Assert.Equal(host.Fps.FPS.ToString(System.Globalization.CultureInfo.InvariantCulture), host.FpsLabel.Text);
    }

    [Fact]
    public void The_root_is_resized_once_per_change_of_orientation()
    {
        var size = new Vector2(1080, 1920);
        GamehostDebugBridge.ScreenSizeOverride = () => size;
        var host = RunHost();
        H.StepFrames(3);
        Assert.Equal(1, host.OrientationChanges);
        Assert.Equal(Length.Percent(100), host.Document!.Root.Style.Width);

        size = new Vector2(1920, 1080);
        H.StepFrames(3);
        Assert.Equal(2, host.OrientationChanges);
        Assert.Equal(Length.Px(1200), host.Document.Root.Style.Width);
        Assert.Equal(new Vector2(1920, 1080), host.Document.Settings.ReferenceResolution);

        size = new Vector2(1080, 1920);
        H.StepFrames(3);
        Assert.Equal(3, host.OrientationChanges);
        Assert.Equal(new Vector2(1080, 1920), host.Document.Settings.ReferenceResolution);
    }

    [Fact]
    public void Dragging_the_button_moves_it_without_expanding_and_taps_around_it_reach_the_game()
    {
        var host = RunHost(new Vector2(100, 100));
        var probe = Nodes.Create("Probe").AddComponent<PointerProbe>();
        Layout();
        var start = host.Shrink!.Layout;

        H.PointerDown(start.X + 10, 1920 - (start.Y + 10));
        H.Step();
        Assert.False(probe.SawPress);
        H.Host.Pointer.ReportMove(new Vector2(start.X + 210, 1920 - (start.Y + 310)));
        H.Step();
        H.PointerUp(start.X + 210, 1920 - (start.Y + 310));
        H.Step();
        H.Step();

        Assert.Equal(start.X + 200, host.Shrink.Layout.X, 1);
        Assert.Equal(start.Y + 300, host.Shrink.Layout.Y, 1);
        Assert.Equal(DisplayStyle.None, host.Expand!.Style.Display);
        Assert.False(probe.SawPress);

        Tap(start.X + 10, start.Y + 10);   // where the button was
        Assert.True(probe.SawPress);
    }

    [Fact]
    public void Without_the_settings_resource_the_caller_gets_the_error_and_nothing_is_left()
    {
        var empty = Path.Combine(Path.GetTempPath(), "tubrio-no-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        BootHost(assetRoot: empty);

        Assert.Throws<InvalidOperationException>(() => DebugBox.Run());
        Assert.Throws<InvalidOperationException>(() => DebugBox.Alert("x", MessageType.Info));
        Assert.Throws<InvalidOperationException>(() => DebugBox.OpenUIPanel<ConsolePanel>());

        Assert.DoesNotContain(Nodes.All(), n => n.Name is "Vexa" or "AlertDialog" or "系统日志");
        Assert.Empty(OverlaySystem.For(H.Host).Documents);
        Assert.Null(DebugBoxToolKit.Debugger);
    }

    [Fact]
    public void An_incomplete_settings_resource_is_refused_as_well()
    {
        var root = Path.Combine(Path.GetTempPath(), "tubrio-bad-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        File.WriteAllText(Path.Combine(root, "resources", "DebugSettings.json"), "{\"debugPanelTheme\":\"VexaTheme\",\"defaultFontAsset\":\"NotoSansTC\"}");
        BootHost(assetRoot: root);

        var e = Assert.Throws<InvalidOperationException>(() => DebugBox.Message(new MessageSlice(MessageType.Info, "m")));
        Assert.Contains("incomplete", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Nodes.All(), n => n.Name == "AlertDialog");
    }

    public sealed class PointerProbe : Script
    {
        public bool SawPress { get; private set; }

        protected override void OnUpdate() => SawPress |= Pointer.GetButtonDown(0);
    }
}
