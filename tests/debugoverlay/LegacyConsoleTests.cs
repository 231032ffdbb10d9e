#pragma warning disable CS0618 // the legacy front end is what these tests drive
using Engine;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

public sealed class LegacyConsoleTests : LegacyTestBase
{
    private ConsolePanelLegacy OpenConsole(int lines = 0)
    {
        BootHost();
        LogCache.Initialized();
        LogCache.MaxCacheSize = 0;
        for (var i = 0; i < lines; i++)
        {
            LogCache.PushLog(LogEntry(i));
        }

        DebugBox.OpenPanel<ConsolePanelLegacy>();
        H.Step();
        return (ConsolePanelLegacy)ObsoleteDebugBox.Get()!.FindSingleWindowByPanel<ConsolePanelLegacy>()!.Panel;
    }

    private static LogEntry LogEntry(int i) => new()
    {
        level = (LogLevel)(1 << (i % 6)),
        tag = "T",
        datetime = "08:00:00.000",
        message = "line " + i,
        stacktrace = "at Frame" + i,
    };

    private static string Row(int i) => "[08:00:00.000]" + ((LogLevel)(1 << (i % 6))).Mark() + " T:line " + i;

    [Fact]
    public void Level_toggles_caption_their_counts_and_switching_one_off_refetches_at_once()
    {
        var console = OpenConsole(12);
        Assert.Equal(12, console.Entries.Count);
        Assert.True(Shows("✔Error[2]"));
        var fetches = console.FetchCount;

        TapText("✔Error[2]");
        Assert.Equal(fetches + 1, console.FetchCount);
        Assert.True(Shows("  Error[2]"));
        Assert.Equal(10, console.Entries.Count);
        Assert.DoesNotContain(console.Entries, e => e.level == LogLevel.Error);

        // Nothing changed: nothing is fetched, however many passes run.
        fetches = console.FetchCount;
        H.StepFrames(5);
        Assert.Equal(fetches, console.FetchCount);

        LogCache.PushLog(LogEntry(2));
        H.Step();
        Assert.Equal(fetches + 1, console.FetchCount);
        Assert.Equal(11, console.Entries.Count);
    }

    [Fact]
    public void Clear_empties_the_list_the_cache_its_counts_and_the_details()
    {
        var console = OpenConsole(5);
        TapText(Row(1));
        Assert.Same(console.Entries[1], console.SelectedEntry);
        H.Step();
        Assert.Contains(Texts(), t => t.StartsWith("line 1", StringComparison.Ordinal));

        TapText("清除");
        Assert.Empty(console.Entries);
        Assert.Empty(LogCache.LOGEntries);
        Assert.All(LogCache.AllLogLevels, l => Assert.Equal(0, LogCache.LogsCount.GetValueOrDefault(l)));
        Assert.Null(console.SelectedEntry);
        H.Step();
        Assert.DoesNotContain(Texts(), t => t.StartsWith("line 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Listening_off_stops_storing_and_on_restarts_engine_capture()
    {
        OpenConsole(1);
        TapText("☑监听中");
        Assert.False(LogCache.IsEnable);
        LogCache.PushLog(LogEntry(3));
        EngineLog.Log("not stored");
        Assert.Single(LogCache.LOGEntries);

        TapText("☐监听中");
        Assert.True(LogCache.IsEnable);
        EngineLog.Log("stored again");
        Assert.Contains(LogCache.LOGEntries, e => e.message == "stored again");
    }

    [Fact]
    public void Lock_scroll_keeps_the_list_at_its_end_as_lines_arrive()
    {
        var console = OpenConsole(100);
        Assert.Equal(0, console.ListState.scrollPos.Y);
        TapText("☐锁定滚动");
        Assert.True(console.LockScroll);
        H.Step();
        var atEnd = console.ListState.scrollPos.Y;
        Assert.True(atEnd > 1000);
        Assert.True(Shows(Row(99)));

        LogCache.PushLog(LogEntry(100));
        H.StepFrames(2);
        Assert.True(console.ListState.scrollPos.Y > atEnd);
        Assert.True(Shows(Row(100)));
    }

    [Fact]
    public void Tapping_the_detail_copies_message_blank_line_and_stack()
    {
        var console = OpenConsole(3);
        TapText(Row(2));
        H.Step();
        var detail = Drawn().First(d => d.Text.StartsWith("line 2", StringComparison.Ordinal)).Item;
        TapScreen(detail.Center);
        Assert.Equal("line 2\n\nat Frame2", Clipboard.Text);
        Assert.Equal("<color=#00ff00ff><b>line 2</b></color>\n\nat Frame2", ConsolePanelLegacy.DetailText(console.Entries[2]));
    }

    public static TheoryData<int, KeyCode, int> Keys => new()
    {
        { 5, KeyCode.UpArrow, 4 },
        { 0, KeyCode.UpArrow, 0 },
        { 5, KeyCode.DownArrow, 6 },
        { 199, KeyCode.DownArrow, 199 },
        { 50, KeyCode.Home, 0 },
        { 50, KeyCode.End, 199 },
        { 3, KeyCode.PageUp, 0 },
        { 198, KeyCode.PageDown, 199 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_move_the_selection_within_the_list(int start, KeyCode key, int expected)
    {
        var console = OpenConsole(200);
        TapText(Row(0));
        Assert.Equal(0, console.ListState.row);
        console.ListState.row = start;
        Key(key);
        Assert.Equal(expected, console.ListState.row);
    }

    [Fact]
    public void Page_keys_move_by_one_screen_of_rows()
    {
        var console = OpenConsole(200);
        TapText(Row(0));
        Key(KeyCode.PageDown);
        var page = console.ListState.row;
        Assert.InRange(page, 5, 40);
        Key(KeyCode.PageDown);
        Assert.Equal(2 * page, console.ListState.row);
        Key(KeyCode.PageUp);
        Assert.Equal(page, console.ListState.row);
    }

    [Fact]
    public void Only_the_visible_rows_are_drawn()
    {
        OpenConsole(10_000);
        H.Step();
        var rows = Texts().Count(t => t.StartsWith("[08:00:00.000]", StringComparison.Ordinal));
        Assert.InRange(rows, 5, 40);
    }
}
