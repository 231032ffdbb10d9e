/*
 * Boots the game, lets the autoplay win levels 1 to 30 and checks the text it prints: one line for
 * each level, then a summary. Print is static, so it is redirected into a list before the boot and
 * given back to the console in the finally block, or later tests would write into this list. The
 * recorded events are checked last, for the popups met on the way.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Tubrio.Tests.Play;

public sealed partial class PlayThroughTests : PlayTestBase
{
    /// <summary>
    /// The middle group takes actions and colour finishes in any order; the anchors force one start
    /// at the front and all_color_finish directly before game_win at the end.
    /// </summary>
    [GeneratedRegex(@"^level=(\d+) result=won moves=(\d+) events=game_new_start(,game_action|,same_color_finish)*,all_color_finish,game_win$")]
    private static partial Regex WonLine();

    [Fact]
    public void The_autoplay_wins_levels_1_to_30_through_taps_with_each_levels_events_in_order()
    {
        var lines = new List<string>();
        AutoPlayer.Print = lines.Add;
        try
        {
            Boot(configure: _ => AutoPlayer.Install(Host.Current, 30));
            StepUntil(() => H.Host.HasQuit, "the autoplay to end", budgetSeconds: 300);
        }
        finally
        {
            AutoPlayer.Print = Console.WriteLine;
        }

        Assert.Equal(31, lines.Count);
        for (var i = 0; i < 30; i++)
        {
            var match = WonLine().Match(lines[i]);
            Assert.True(match.Success, lines[i]);
            Assert.Equal(i + 1, int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            var moves = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The tutorial's move sends no "game_action"; every other landed move sends one.
            var actions = Regex.Matches(lines[i], ",game_action").Count;
            Assert.Equal(i == 0 ? 0 : moves, actions);
            // A completion is reported after the move that made it, never twice for one move.
            Assert.DoesNotContain("same_color_finish,same_color_finish", lines[i], StringComparison.Ordinal);
            // A finish straight after the start means no move was reported before it, which only
            // level 1 may show.
            Assert.True(i == 0 || !lines[i].Contains("game_new_start,same_color_finish", StringComparison.Ordinal), lines[i]);
        }

        Assert.StartsWith("level=1 result=won moves=1 events=game_new_start,same_color_finish,all_color_finish,game_win", lines[0], StringComparison.Ordinal);
        Assert.Matches(@"^autoplay won=30/30 peak_mb=\d+$", lines[30]);
        Assert.Equal(0, AutoPlayer.ExitCode);
        // The rating prompt after level 4 and the covered bottle's introduction at level 20, each closed by the autoplay.
        Assert.Single(Named("rating_guide_pv"));
        Assert.Equal("0", Value(Assert.Single(Named("rating_guide_click")), "result"));
        Assert.Equal("1", Value(Assert.Single(Named("new_item_intro_pv")), "type"));
        Assert.Single(Named("new_item_intro_close"));
    }
}
