/*
 * Sends console lines to the running game and checks what they do to the level. In a debug package
 * the goto line loads a level and the solve line plays the current one to its win over the
 * following frames, reporting the same events as taps. A level number that cannot be used brings a
 * warning, and in a release package both lines leave the game as it is.
 */
using Engine;
using Tubrio.Game.Debug;
using Tubrio.Game.Levels;
using Tubrio.Game.Play;
using Tubrio.Tests.Play;

namespace Tubrio.Tests.Screens;

/// <summary>The developer console's level lines: a jump and a solver's play, in debug packages only.</summary>
public sealed class LevelConsoleTests : PlayTestBase
{
    [Fact]
    public void In_a_debug_package_a_line_jumps_to_a_level_and_another_plays_it_to_its_win_by_the_solvers_moves()
    {
        AppId = "com.tubrio.ballsort.inner";
        BootToGame();
        var seen = BannerEnds;
        Assert.True(NativeLibs.Console.Deliver(LevelConsole.Goto + " 7"));
        WaitPlayable(seen);
        // The line counts levels from 1 and the library from 0, so 7 is index 6.
        Assert.Equal(6, LevelLibrary.CurrentNormalLevel);
        Assert.Equal(7, GameController.LevelIndex);

        var mark = Events.Count;
        Assert.True(NativeLibs.Console.Deliver(LevelConsole.Solve));
        // A second line while it plays starts no second player.
        H.StepFrames(1);
        Assert.True(NativeLibs.Console.Deliver(LevelConsole.Solve));
        StepUntil(() => Named("game_win").Any(), "the solver's win", budgetSeconds: 60);
        Assert.Contains("sim level solve: already playing the level", Messages);
        // Every move came through the bottles' selection, as taps make them.
        Assert.Contains(Since(mark), e => e.EventName == "game_action");
        Assert.DoesNotContain(Messages, m => m.StartsWith("sim level solve: the solver found no way", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("sim level goto x")]
    [InlineData("sim level goto 0")]
    public void A_jump_that_names_no_level_is_refused_with_a_warning(string line)
    {
        AppId = "com.tubrio.ballsort.inner";
        BootToGame();
        // The line is still accepted as a known command; only its level is refused.
        Assert.True(NativeLibs.Console.Deliver(line));
        H.StepFrames(5);
        Assert.Equal(0, LevelLibrary.CurrentNormalLevel);
        Assert.Contains(Messages, m => m.StartsWith("Goto: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_package_has_no_level_lines()
    {
        BootToGame();
        NativeLibs.Console.Deliver(LevelConsole.Goto + " 7");
        NativeLibs.Console.Deliver(LevelConsole.Solve);
        // The results of the two deliveries are not checked; an unchanged level and no move after
        // 60 frames are the proof.
        H.StepFrames(60);
        Assert.Equal(0, LevelLibrary.CurrentNormalLevel);
        Assert.Empty(Named("game_action"));
    }
}
