/*
 * Drives the two experiment panels, the overlay one and its legacy immediate-mode twin, and checks
 * what they show and what they do to the experiments. Run boots a session with both experiments
 * open; the tests then call panel methods directly or tap drawn text through TapText. Results are
 * read from the dialogs, the analytics events and ExperimentClient. Since dialogs stay open and
 * pile up, the tests look at the newest one or compare counts.
 */
#pragma warning disable CS0618 // the legacy twin is driven through the legacy front end
using Engine;
using Engine.Overlay;
using Keystel.Experiment;
using UI.Settings.Window;
using Vexa.Box;

namespace Velkit.Framework.Tests.Experiment;

public sealed class ExperimentPanelTests : ExperimentTestBase
{
    private const string Tube = "local_exp_special_tube";
    private const string Quillo = "remote_exp_quillo_level";

    /// <summary>
    /// A distribution replaces the whole server reply, so the remote experiment then gets no group
    /// from the server. Calling Run again starts a new session of the same install, which the
    /// distribution test relies on.
    /// </summary>
    private void Run(string server = """{ "values": { "remote_exp_quillo_level": "B" } }""", int day = 0, string? distribution = null)
    {
        Restart();
        Settings = Shipped(new Provider());
        Settings.LocalExperiments![0].targetObject = ExperimentObject.All;
        if (distribution is not null)
        {
            server = "{ \"values\": { \"experiments_distribution\": " + System.Text.Json.JsonSerializer.Serialize(distribution) + " } }";
        }

        BootExperiments(server: server, day: day);
        WaitStarted();
    }

    /// <summary>
    /// Looks the experiment up again on each call, so a test sees its current state; it throws when
    /// the experiment is not open.
    /// </summary>
    private static IExperiment Opened(string name) => ExperimentClient.GetAllOpenedExperiments().First(e => e.Name == name);

    /// <summary>The texts of the dialogs open now, oldest first.</summary>
    private static List<string?> Dialogs() =>
        Nodes.All().Where(n => !n.IsDestroyed && n.GetComponent<MessageController>() is not null).Select(n => n.GetComponent<MessageController>()!).Select(d => (d.SubPanel as MessagePanel)?.Slice?.Message).ToList();

    /// <summary>
    /// Walks the tree depth first and collects label texts in display order. A label ends its
    /// branch: its own children are not visited.
    /// </summary>
    private static List<string> Labels(Element e) =>
        e.Children.SelectMany(c => c is TextLabel t ? [t.Text] : Labels(c)).ToList();

    [Fact]
    public void The_waiting_label_is_replaced_by_the_list_when_the_module_is_ready_without_a_tap()
    {
        Restart();
        Settings = Shipped();
        BootExperiments();
        var panel = new ExperimentUIPanel();
        var parent = new Element("parent");
        panel.OnInitialized();
        panel.OnEnable();
        panel.OnCreateView(parent);
        // The module may already be ready at this point, so the waiting text can be checked only
        // when it is not.
        if (!ExperimentUIPanel.ModuleReady)
        {
            Assert.Equal(["分组实验还未初始化成功..."], Labels(parent));
            Assert.True(panel.IsWaiting);
        }

        WaitStarted();
        Assert.True(H.RunUntil(() => !panel.IsWaiting, 10));
        // The list must take the label's place in the parent, not be added beside it.
        Assert.Same(panel.ContentRoot, Assert.Single(parent.Children));
        Assert.Equal(ExperimentClient.GetAllOpenedExperiments().Length, panel.Items.Count);
        panel.OnDestroy();
    }

    [Fact]
    public void Rows_show_each_experiment_and_a_recycled_row_starts_from_group_a()
    {
        Run();
        var panel = new ExperimentUIPanel();
        panel.OnInitialized();
        panel.OnCreateView(new Element());
        // One row is bound twice on purpose, the way a list reuses rows, so anything left from the
        // first binding would show up in the second.
        var row = panel.MakeItem();
        var index = panel.Items.ToList().FindIndex(e => e.Name == Quillo);
        panel.BindItem(row, index);
        Assert.Equal("远端", row.Q<TextLabel>("source")!.Text);
        Assert.Equal("B【总分组数:3】", row.Q<TextLabel>("exp_group")!.Text);
        Assert.Equal("OriginGroup", row.Q<TextLabel>("group_source")!.Text);
        Assert.Equal(DisplayStyle.Flex, row.Q<PushButton>("extra_btn")!.Style.Display);
        Assert.Equal(DisplayStyle.None, row.Q<PushButton>("switchBtn")!.Style.Display);

        var choice = row.Q<EnumChoice>("group_choice")!;
        // Sets a choice other than A, so the later check proves that binding resets it.
        choice.SetValue(ExperimentGroup.C);
        panel.BindItem(row, panel.Items.ToList().FindIndex(e => e.Name == Tube));
        Assert.Equal(ExperimentGroup.A, choice.EnumValue);
        Assert.Equal("本地", row.Q<TextLabel>("source")!.Text);
        Assert.Equal(DisplayStyle.None, row.Q<PushButton>("extra_btn")!.Style.Display);
    }

    [Fact]
    public void Details_force_errors_forcing_again_and_delete()
    {
        Run();
        var panel = new ExperimentUIPanel();
        panel.OnInitialized();
        panel.OnCreateView(new Element());

        ExperimentUIPanel.ShowEntries(Opened(Quillo));
        Assert.Equal("配置详情为:remote_exp_quillo_level=B\n", Dialogs()[^1]);

        // Kept to prove that the refused force leaves the group alone. E lies beyond the groups of
        // this experiment, and the exception's message appears in the dialog.
        var before = Opened(Tube).Group;
        panel.Force(Opened(Tube), ExperimentGroup.E);
        Assert.Equal("错误!New group value [E] exception.", Dialogs()[^1]);
        Assert.Equal(before, Opened(Tube).Group);

        // The panel refuses Invalidate and points to deleting instead, whereas the client call
        // takes the same value as lifting the force.
        panel.Force(Opened(Tube), ExperimentGroup.Invalidate);
        Assert.Equal("错误!不可设置分组为不可用！可选择删除实验", Dialogs()[^1]);

        panel.Force(Opened(Quillo), ExperimentGroup.C);
        Assert.Equal("切换分组成功！", Dialogs()[^1]);
        // Forcing the same group again still reports success to the user but must send no second
        // join event.
        var joins = Analysis.Sent("join_exp").Length;
        panel.Force(Opened(Quillo), ExperimentGroup.C);
        Assert.Equal("切换分组成功！", Dialogs()[^1]);
        Assert.Equal(joins, Analysis.Sent("join_exp").Length);
        Assert.Equal(GroupSource.ForceGroup, Opened(Quillo).GroupSource);

        panel.ClearForce(Opened(Quillo));
        Assert.Equal("操作成功！", Dialogs()[^1]);
        // With the force gone, the group falls back to B, which the server assigned.
        Assert.Equal(ExperimentGroup.B, ExperimentClient.WhichGroup(Quillo));

        // Deleting gives no confirmation, so the count of dialogs must stay the same.
        var dialogs = Dialogs().Count;
        panel.Delete(Opened(Tube));
        Assert.DoesNotContain(panel.Items, e => e.Name == Tube);
        Assert.Equal(dialogs, Dialogs().Count);
    }

    [Fact]
    public void The_debug_views_entry_opens_the_panel_in_a_window()
    {
        Run();
        ExperimentClient.OpenExperimentsPanel();
        var window = Nodes.FindFirst<WindowController>();
        Assert.NotNull(window);
        var panel = Assert.IsType<ExperimentUIPanel>(window!.SubPanel);
        Assert.Equal(("分组实验", 70, 800), (panel.Title, panel.Priority, panel.Height));
        Assert.Equal(ExperimentClient.GetAllOpenedExperiments().Length, panel.Items.Count);
    }

    [Fact]
    public void The_legacy_twin_keeps_the_current_group_on_switches_by_toggle_and_confirms_clearing()
    {
        Run();
        DebugBox.OpenPanel<ExperimentPanel>();
        var legacy = (ExperimentPanel)ObsoleteDebugBox.Get()!.FindSingleWindowByPanel<ExperimentPanel>()!.Panel;
        Assert.Equal(2, legacy.Models.Count);
        // Immediate-mode text exists only in a drawn frame, so one has to be drawn before TapText
        // can search it.
        H.Step();
        var current = Opened(Quillo).Group.ToString();
        var joins = Analysis.Sent("join_exp").Length;
        // The second match belongs to the remote experiment, the second of the two rows. Tapping
        // the group that is already on must not switch it off or send an event.
        TapText(current, nth: 1);
        Assert.Equal(joins, Analysis.Sent("join_exp").Length);
        Assert.Equal(current, Opened(Quillo).Group.ToString());

        TapText("A", nth: 1);
        Assert.Equal(ExperimentGroup.A, ExperimentClient.WhichGroup(Quillo));

        TapText("清除实验存档", nth: 1);
        // Takes the newest dialog as an object, because the test needs its type and buttons and
        // not just its text.
        var slice = Nodes.All().Where(n => !n.IsDestroyed && n.GetComponent<MessageController>() is not null).Select(n => n.GetComponent<MessageController>()!).Select(d => (d.SubPanel as MessagePanel)?.Slice).Last()!;
        Assert.Equal(MessageType.Warning, slice.Type);
        Assert.Equal(["继续", "取消"], slice.Menus.Select(m => m.Title));
        // Cancel has no action at all, so the clearing is done only by invoking the first button's
        // action.
        Assert.Null(slice.Menus[1].Action);
        slice.Menus[0].Action!();
        Assert.DoesNotContain(ExperimentClient.GetAllOpenedExperiments(), e => e.Name == Quillo);
        Assert.Single(legacy.Models);
        Assert.Equal("清除实验存档成功!", Dialogs()[^1]);
    }

    [Fact]
    public void A_switch_of_a_distributed_experiment_warns_that_it_cannot_take_effect()
    {
        Run(distribution: """{"configs":[{"experimentName":"local_exp_special_tube","enable":true,"distributeGroup":3,"distributeObject":0}]}""");
        // The distribution must be stored before the restart: the next session's fetch fails, so
        // the archive is its only source.
        Settle(() => Keystel.Archive.Archives.GetJsonArchive<DistributionConfig>("lib_exp_distributions").MemoryValue is not null, "the stored distribution");
        Run("""{ "outcome": "failure" }""", day: 1);
        Assert.Equal(GroupSource.DistributeGroup, Opened(Tube).GroupSource);

        DebugBox.OpenPanel<ExperimentPanel>();
        H.Step();
        // The first match is the local experiment's row. The force is saved, but a distributed
        // group ranks higher, so the group stays C.
        TapText("A", nth: 0);
        Assert.Equal("切换分组已成功，但当前分组来源为更高优先级的远程下发，目前将无法生效。", Dialogs()[^1]);
        Assert.Equal(ExperimentGroup.C, Opened(Tube).Group);
    }

    [Fact]
    public void The_legacy_main_window_lists_its_four_panels_in_priority_order()
    {
        Run();
        DebugBox.RunLegacy();
        var window = ObsoleteDebugBox.Get()!.FindWindow<DebugWindow>()!;
        // The window needs frames to finish initializing, so the condition steps one before each
        // check. The 30 seconds are real time, not the host's clock.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            H.Step();
            return window.State != DebugWindow.InitializeState.Initializing;
        }, TimeSpan.FromSeconds(30)));
        Assert.Equal(["分组实验", "系统日志", "开发环境", "公共库配置"], window.Panels.Select(p => p.Title));
        // Index 0 follows the priority order checked above, so it has to select the experiment
        // panel.
        window.OpenDebugPanel(0);
        H.Step();
        Assert.IsType<ExperimentPanel>(window.SelectedPanel);
    }

    private sealed class Provider : IInitConfigurationProvider
    {
        /// <summary>
        /// With -1 the start waits for the fetch, so the panels see the server's group from the
        /// beginning.
        /// </summary>
        public InitialConfiguration Provide() => new() { RemoteTimeoutInMs = -1 };
    }

    // Taps the n-th (0-based) drawn immediate-mode text equal to the given one.
    private void TapText(string text, int nth)
    {
        // Only text drawn without an overlay element counts, so the newer panels cannot be hit by
        // mistake. ElementAt throws when there are too few matches.
        var item = H.LastFrame.Draws.Where(d => d.Kind == DrawKind.Glyphs && d.Element is null && d.Layout?.Parsed.Plain == text).ElementAt(nth);
        H.PointerDown(item.Center.X, item.Center.Y);
        // Press and release need a frame each, so that the immediate-mode code sees both.
        H.Step();
        H.PointerUp(item.Center.X, item.Center.Y);
        H.Step();
    }
}
