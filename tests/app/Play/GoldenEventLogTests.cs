/*
 * Plays a fixed series of actions on level 3 and compares the game events it sends, line by line,
 * with golden/level3-events.txt. Everything runs under de-DE, whose decimal comma would expose a
 * number formatted with the current culture. Each event becomes one tab-separated line, its name
 * followed by key=value pairs in the order sent; AssertLine takes the lines apart again and allows
 * time values a tolerance. When UPDATE_GOLDEN names a folder, the log is written there and not
 * compared.
 */
using System.Globalization;
using System.Text;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Play;

namespace Tubrio.Tests.Play;

/// <summary>Level 3 played with a move, an undo, an extra tube and a restart, then solved: its events against a stored log.</summary>
public sealed class GoldenEventLogTests : PlayTestBase
{
    /// <summary>
    /// These must be text with a point and one decimal: "12.3" passes, "12,3" fails. AssertLine
    /// also gives them its tolerance.
    /// </summary>
    private static readonly HashSet<string> TimeKeys = new(StringComparer.Ordinal)
    {
        "pause_time", "win_time", "level_time", "time_between_last_finish",
    };

    /// <summary>
    /// These share the tolerance but are not held to the one-decimal pattern.
    /// </summary>
    private static readonly HashSet<string> WholeSecondKeys = new(StringComparer.Ordinal) { "use_time", "last_time" };

    [Fact]
    public void Level_3s_events_equal_the_stored_log_with_times_in_one_invariant_decimal_under_de_DE()
    {
        var culture = CultureInfo.CurrentCulture;
        // Set before boot so the whole run formats under it; the finally block restores it for
        // whatever runs next on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            BootToGame();
            // Positions count from 0 and LevelIndex from 1, so position 2 is level 3.
            StartAt(2);
            Assert.Equal(3, GameController.LevelIndex);
            // The level's start, wherever the banner's ad events fell around it.
            var mark = Events.ToList().FindLastIndex(e => e.EventName == "game_new_start");

            var (from, to) = PlannedMove();
            Move(from, to);
            Tap(C.GameUI.RevokeButton!.Node.GetComponent<UiRect>()!);
            Settle();
            Tap(C.GameUI.AddBottleButton!.Node.GetComponent<UiRect>()!);
            Settle();
            var seen = BannerEnds;
            Tap(C.GameUI.RestartButton!.Node.GetComponent<UiRect>()!);
            WaitPlayable(seen);
            SolveByTaps();
            StepUntil(() => Named("game_win").Any(), "the win");

            // Keeps only the game's own events and drops "lib_" parameters, so ad events falling
            // in between do not shift the lines.
            var lines = Since(mark)
                .Where(e => AutoPlayer.GameEvents.Contains(e.EventName))
                .Select(e => (e.EventName, Parameters: e.Parameters.Where(p => !p.Key.StartsWith("lib_", StringComparison.Ordinal)).ToList()))
                .ToList();
            Assert.Equal("game_new_start", lines[0].EventName);
            foreach (var (_, parameters) in lines)
            {
                foreach (var p in parameters.Where(p => TimeKeys.Contains(p.Key)))
                {
                    // A value that is not a string becomes "" and fails the pattern, so times must
                    // be sent as text.
                    Assert.Matches(@"^-?\d+\.\d$", p.Value as string ?? "");
                }
            }

            // Values sent as numbers are converted invariantly, so the test's own culture adds no
            // comma to the log.
            var actual = lines.Select(l => l.EventName + "\t" + string.Join("\t", l.Parameters.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)))).ToList();
            var golden = Path.Combine(AppContext.BaseDirectory, "golden", "level3-events.txt");
            // Unset or empty means compare. An update run still passes through the format checks
            // above and then returns without reading the stored file.
            if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
                File.WriteAllLines(Path.Combine(folder, "level3-events.txt"), actual, new UTF8Encoding(false));
                return;
            }

            var expected = File.ReadAllLines(golden);
            // Equal counts keep the index below valid for both lists.
            Assert.Equal(expected.Length, actual.Count);
            for (var i = 0; i < expected.Length; i++)
            {
                AssertLine(expected[i], actual[i], i);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    // Times may drift by a frame or two of the fake clock; everything else must match exactly.
    private static void AssertLine(string expected, string actual, int index)
    {
        var e = expected.Split('\t');
        var a = actual.Split('\t');
        // Checked first, so that a[i] exists for each field of the expected line.
        Assert.True(e.Length == a.Length && e[0] == a[0], $"event {index}: expected {expected}, got {actual}");
        for (var i = 1; i < e.Length; i++)
        {
            var (ek, ev) = Split(e[i]);
            var (ak, av) = Split(a[i]);
            Assert.True(ek == ak, $"event {index} ({e[0]}): parameter {i} is {ak}, expected {ek}");
            if (TimeKeys.Contains(ek) || WholeSecondKeys.Contains(ek))
            {
                // For an expected 12.3, an actual 12.9 differs by 0.6 and passes, while 13.4
                // differs by 1.1 and fails.
                var delta = Math.Abs(double.Parse(ev, CultureInfo.InvariantCulture) - double.Parse(av, CultureInfo.InvariantCulture));
                Assert.True(delta <= 1.0, $"event {index} ({e[0]}): {ek}={av}, expected about {ev}");
            }
            else
            {
                Assert.True(ev == av, $"event {index} ({e[0]}): {ek}={av}, expected {ev}");
            }
        }
    }

    private static (string Key, string Value) Split(string pair)
    {
        // Cuts at the first '=', so a value may hold more of them: "a=b=c" gives "a" and "b=c". A
        // field without one makes the slice throw.
        var at = pair.IndexOf('=', StringComparison.Ordinal);
        return (pair[..at], pair[(at + 1)..]);
    }
}
