using Engine;
using Engine.Overlay;
using UI.Settings.Window;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

public sealed class ConsolePanelTests : OverlayTestBase
{
    private ConsolePanel Open()
    {
        BootHost();
        Assert.True(DebugBox.OpenUIPanel<ConsolePanel>());
        var panel = (ConsolePanel)Nodes.All().Single(n => n.Name == "系统日志").GetComponent<WindowController>()!.SubPanel!;
        H.Step();
        return panel;
    }

    private static void PushAllLevels()
    {
        for (var p = Log.Verbose; p <= Log.Assert; p++)
        {
            LogCache.PushLog(p, "T" + p, "line " + p, null);
        }
    }

    private static IEnumerable<string> Shown(ConsolePanel panel) => panel.ShownEntries.Select(e => e.message);

    [Fact]
    public void A_row_reads_time_mark_tag_and_message_in_the_level_colour()
    {
        var entry = new LogEntry { level = LogLevel.Info, tag = "Net", message = "connected", datetime = "08:15:02.347" };

        Assert.Equal("[08:15:02.347]【信息】 Net:connected", ConsolePanel.RowText(entry));

        var panel = Open();
        LogCache.PushLog(Log.Info, "Net", "connected", null);
        H.Step();
        var row = (TextLabel)panel.LogListView!.Rows.Single(r => r.UserData is 0);
        Assert.EndsWith("【信息】 Net:connected", row.Text, StringComparison.Ordinal);
        Assert.Equal(LogLevel.Info.Color(), row.Style.Color);
    }

    [Theory]
    [InlineData(LogLevel.Warning, new[] { "line 5" })]
    [InlineData(LogLevel.Error, new[] { "line 6" })]
    [InlineData(LogLevel.Verbose, new[] { "line 2", "line 3", "line 4", "line 5", "line 6", "line 7" })]
    public void The_level_choice_shows_that_level_only_and_verbose_shows_all(LogLevel level, string[] expected)
    {
        var panel = Open();
        PushAllLevels();
        panel.LogLevelEnumField!.SetValue(LogLevel.Assert);
        panel.LogLevelEnumField.SetValue(level);
        H.Step();

        Assert.Equal(expected, Shown(panel));
    }

    [Fact]
    public void The_source_switches_hide_engine_lines_or_logger_lines()
    {
        var panel = Open();
        LogCache.PushLog(Log.Info, "T", "logger line", null);
        EngineLog.Warning("engine line");
        H.Step();
        Assert.Equal(["logger line", "engine line"], Shown(panel));

        panel.DebugLogToggle!.Value = false;
        Assert.Equal(["logger line"], Shown(panel));
        panel.DebugLogToggle.Value = true;
        panel.VirtualLogToggle!.Value = false;
        Assert.Equal(["engine line"], Shown(panel));
    }

    [Fact]
    public void Switching_listening_off_stops_storing_and_the_list_keeps_what_it_shows()
    {
        var panel = Open();
        LogCache.PushLog(Log.Info, "T", "kept", null);
        H.Step();

        panel.ListenToggle!.Value = false;
        LogCache.PushLog(Log.Info, "T", "dropped", null);
        EngineLog.Log("dropped too");
        H.Step();

        Assert.False(LogCache.IsEnable);
        Assert.Equal(["kept"], Shown(panel));
        Assert.Single(LogCache.LOGEntries);
    }

    [Fact]
    public void With_the_scroll_lock_on_the_list_stays_and_off_it_follows_the_newest_line()
    {
        var panel = Open();
        for (var i = 0; i < 200; i++)
        {
            LogCache.PushLog(Log.Info, "T", "line " + i, null);
        }

        H.StepFrames(2);
        Assert.Equal(0, panel.LogListView!.ScrollOffset);

        panel.LockScrollToggle!.Value = false;
        LogCache.PushLog(Log.Info, "T", "newest", null);
        H.StepFrames(2);
        Assert.Equal(panel.LogListView.MaxOffset, panel.LogListView.ScrollOffset, 1);
        Assert.True(panel.LogListView.ScrollOffset > 0);
        Assert.Contains(panel.LogListView.Rows, r => r.UserData is 200 && ((TextLabel)r).Text.EndsWith("newest", StringComparison.Ordinal));
    }

    [Fact]
    public void Selecting_a_row_shows_its_detail_and_a_tap_on_the_detail_copies_message_and_stack()
    {
        var panel = Open();
        H.Step();
        panel.DetailLabel!.Click();
        Assert.Equal(string.Empty, Clipboard.Text);   // nothing selected yet

        LogCache.PushLog(Log.Info, "A", "first", null);
        LogCache.PushLog(new LogEntry { level = LogLevel.Error, tag = "Net", message = "failed", stacktrace = "at X.Y ()\n", datetime = "00:00:00.000" });
        H.Step();
        panel.LogListView!.SetSelection(1);

        Assert.Equal("Netfailed", panel.DetailLabel.Text);
        Assert.Equal(LogLevel.Error.Color(), panel.DetailLabel.Style.Color);
        Assert.Equal("at X.Y ()\n", panel.StackLabel!.Text);
        Layout();
        Tap(panel.DetailLabel);
        Assert.Equal("failed\nat X.Y ()\n", Clipboard.Text);

        panel.LogListView.ClearSelection();
        Assert.Equal(0, panel.LogListView.SelectedIndex);
        Assert.Equal("Afirst", panel.DetailLabel.Text);
    }

    [Fact]
    public void Clear_empties_the_view_and_the_cache_and_restarts_the_counts()
    {
        var panel = Open();
        PushAllLevels();
        H.Step();
        Assert.Equal(6, panel.ShownEntries.Count);

        panel.ClearButton!.Click();

        Assert.Empty(panel.ShownEntries);
        Assert.Empty(LogCache.LOGEntries);
        Assert.Empty(LogCache.LogsCount);
        Assert.Equal(-1, panel.LogListView!.SelectedIndex);
    }

    [Fact]
    public void An_invalid_expression_searches_as_plain_text()
    {
        var panel = Open();
        LogCache.PushLog(Log.Info, "T", "has a[ bracket", null);
        LogCache.PushLog(Log.Info, "T", "other", null);
        H.Step();

        panel.RegexToggle!.Value = true;
        panel.SearchBar!.Text = "a[";

        Assert.Equal(["has a[ bracket"], Shown(panel));
    }

    [Fact]
    public void A_hidden_console_counts_changes_and_refreshes_once_when_shown_again()
    {
        var host = RunHost();
        var console = (ConsolePanel)host.DebugPanels![0];
        H.Step();
        host.SelectTab(1);
        var before = console.RefreshCount;

        for (var i = 0; i < 50; i++)
        {
            LogCache.PushLog(Log.Info, "T", "while hidden " + i, null);
            H.Step();
        }

        Assert.Equal(before, console.RefreshCount);
        host.SelectTab(0);
        H.StepFrames(3);
        Assert.Equal(before + 1, console.RefreshCount);
        Assert.Equal(50, console.ShownEntries.Count);
    }

    [Fact]
    public void Lines_pushed_from_a_worker_refresh_at_most_once_a_frame_on_the_main_thread()
    {
        var panel = Open();
        var before = panel.RefreshCount;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                LogCache.PushLog(Log.Debug, "W", "worker " + i, null);
            }
        });
        var frames = 0;
        worker.Start();
        while (worker.IsAlive)
        {
            H.Step();
            frames++;
        }

        worker.Join();
        H.Step();
        frames++;

        Assert.InRange(panel.RefreshCount - before, 1, frames);
        Assert.False(panel.RefreshedOffMain);
        Assert.Equal(1000, panel.ShownEntries.Count);
    }
}
