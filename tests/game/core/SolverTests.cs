/*
 * Tests the move solver from its parts upward: bottle queries and scoring, hashing and ordering of
 * states, the search itself, then special bottles and the solution cache. Boards are written as
 * strings read from the bottom cell to the top, with * for a free place, and B and S turn them
 * into solver states. Where a path is expected, tests replay it with LevelReplay, so that a solver
 * that breaks the game's rules cannot pass on its own word. Search reports one of three outcomes,
 * and several tests exist to keep "no solution" apart from "limit reached".
 */
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests;

public class SolverTests
{
    /// <summary>A bottle from a cell string such as "ab**"; its length is the capacity.</summary>
    private static SolverBottleData B(string cells, int done = 4)
    {
        // The done height is separate from the capacity: it says how many balls of one colour
        // complete the bottle.
        var bottle = new SolverBottleData(cells.Length, done);
        for (var i = 0; i < cells.Length; i++)
        {
            bottle.data[i] = cells[i].ToString();
        }

        return bottle;
    }

    /// <summary>
    /// Bottles made here have a done height of 4 whatever their string length, so a shorter bottle
    /// cannot be completed.
    /// </summary>
    private static SolverState S(params string[] bottles) => new(bottles.Select(b => B(b)));

    /// <summary>
    /// Both a full bottle of one colour and an empty one score 0, which lets a solved board score 0
    /// as a whole.
    /// </summary>
    [Theory]
    [InlineData("aab*", 16)]
    [InlineData("abab", 48)]
    [InlineData("aaaa", 0)]
    [InlineData("****", 0)]
    [InlineData("aa**", 5)]
    [InlineData("a***", 3)]
    [InlineData("aaa*", 7)]
    [InlineData("abc*", 18)]
    public void ComputeComplexityMatchesKnownValues(string cells, int expected)
    {
        var bottle = B(cells);
        Assert.Equal(expected, bottle.ComputeComplexity());
        // The method must also store its result, since the property is read without computing it
        // again.
        Assert.Equal(expected, bottle.Complexity);
    }

    /// <summary>
    /// Free cells are skipped when looking down from the top, so a*a* has a run of 2 and counts as
    /// uniform. The empty bottle counts as uniform too, with * as its top and a run of 0, so a
    /// uniform bottle need not hold a ball.
    /// </summary>
    [Theory]
    [InlineData("aab*", "b", 1, false, false, false)]
    [InlineData("****", "*", 0, true, false, true)]
    [InlineData("abbb", "b", 3, false, true, false)]
    [InlineData("aaaa", "a", 4, true, true, false)]
    [InlineData("a*a*", "a", 2, true, false, false)]
    public void CellQueries(string cells, string top, int run, bool uniform, bool full, bool empty)
    {
        var bottle = B(cells);
        Assert.Equal(top, bottle.TopCell);
        Assert.Equal(run, bottle.TopRunLength);
        Assert.Equal(uniform, bottle.IsUniform);
        Assert.Equal(full, bottle.IsFull);
        Assert.Equal(empty, bottle.IsEmpty);
    }

    [Fact]
    public void DoneNeedsTheLevelHeightAndOneColour()
    {
        Assert.True(B("aaaa").IsDone);
        Assert.False(B("aaa*").IsDone);
        // Three equal balls fill this bottle, but the level asks for 4, so being full and uniform
        // is not enough.
        Assert.False(B("aaa", done: 4).IsDone);
        Assert.True(B("b", done: 1).IsDone);
    }

    /// <summary>
    /// The count is the smaller of the top run and the free room: abb* has a run of 2, and cab* has
    /// one free place, so one ball moves. A target whose top has another colour takes none, and an
    /// empty one takes any colour.
    /// </summary>
    [Theory]
    [InlineData("abb*", "cab*", true, 1)]
    [InlineData("abb*", "cac*", false, 0)]
    [InlineData("abb*", "****", true, 2)]
    [InlineData("abb*", "**", true, 2)]
    [InlineData("abb*", "*", true, 1)]
    [InlineData("abb*", "bbbb", false, 0)]
    [InlineData("****", "****", false, 0)]
    public void CanMoveToPoursTheTopRunAsFarAsThereIsRoom(string source, string target, bool allowed, int count)
    {
        var from = B(source);
        var to = B(target);
        Assert.Equal(allowed, from.CanMoveTo(to, out var n, out var fromUp));
        Assert.Equal(count, n);
        if (allowed)
        {
            Assert.Equal("b", fromUp);
            from.MoveBalls(to, n, fromUp);
            // MoveBalls changes both bottles in place; the target must hold its former balls plus
            // the number poured.
            Assert.Equal(target.Replace("*", string.Empty).Length + count, to.data.Count(c => c != "*"));
        }
    }

    [Fact]
    public void StateHashIgnoresBottleOrderAndLeavesTheStateAlone()
    {
        var a = S("ab**", "****", "bbaa", "ba**");
        var b = S("ba**", "bbaa", "ab**", "****");
        Assert.Equal(a.StateHash(), b.StateHash());
        // Path steps name bottles by index, so hashing must not sort the state's own list; the
        // first bottle is still the one put there.
        Assert.Equal("ab**", a.bottles[0].EntryKey);
        Assert.NotEqual(a.StateHash(), S("ab**", "****", "bbaa", "ab**").StateHash());
    }

    [Fact]
    public void BottleOrderIsATotalOrderThatSortsFreePlacesFirst()
    {
        var bottles = new[] { B("ab**"), B("ab**"), B("****"), B("bbaa"), B("ba**"), B("a***") };
        foreach (var x in bottles)
        {
            Assert.Equal(0, x.CompareTo(x));
            foreach (var y in bottles)
            {
                // Signs are compared because CompareTo may return any positive or negative number.
                // Without this symmetry, sorting could give one set of bottles different orders
                // and so different hashes.
                Assert.Equal(Math.Sign(x.CompareTo(y)), -Math.Sign(y.CompareTo(x)));
            }
        }

        Assert.Equal(0, bottles[0].CompareTo(bottles[1]));
        var sorted = bottles.Order().Select(b => b.EntryKey).ToArray();
        // More free places come first. ba** standing before ab** shows that the order is not the
        // plain alphabetical one of the strings.
        Assert.Equal(["****", "a***", "ba**", "ab**", "ab**", "bbaa"], sorted);
    }

    [Fact]
    public void ScoreAddsTheMovedColourBonusesOnlyOnceTheSumIsNotZero()
    {
        Assert.Equal(0, S("aaaa", "****").Score(string.Empty));
        // aa** scores 5 and both lower cells are the moved colour: 5 - 1.
        Assert.Equal(4, S("aa**").Score("a"));
        // a full bottle first keeps the running sum at 0, so it gets no bonus.
        Assert.Equal(12 + 3, S("aaaa", "ba**").Score("b"));
        // The adjustment can go either way: the moved colour lowers aa** by 1 and raises this
        // bottle by 2.
        Assert.Equal(27 + 2, S("bab*").Score("a"));
    }

    [Fact]
    public void PickFocusColorCountsTopRunsOfUnfinishedColours()
    {
        // Colour b is on top with runs of 2 and 1, so it counts 3 and wins.
        Assert.Equal("b", S("abb*", "cb**", "****").PickFocusColor());
        // No colour reaches 2: no focus.
        Assert.Equal(string.Empty, S("ab**", "ba**", "****").PickFocusColor());
        // A uniform bottle of a colour takes it out of the running.
        Assert.Equal(string.Empty, S("abb*", "cb**", "bb**").PickFocusColor());
    }

    [Fact]
    public void SolvedStartReturnsTheRootAlone()
    {
        var result = new MoveSolver().Search(S("aaaa", "****", "bbbb"), 15);
        Assert.Equal(SolveOutcome.Solved, result.Outcome);
        var root = Assert.Single(result.Path);
        // The root is marked by bottle indexes of -1 and step 0, which is why callers skip the
        // first entry before replaying a path.
        Assert.Equal((-1, -1, 0), (root.fromBottleIndex, root.toBottleIndex, root.step));
        Assert.Null(root.parent);
        // The start is tested for being solved before anything is expanded.
        Assert.Equal(0, result.NodesExpanded);
    }

    [Fact]
    public void LimitZeroExpandsTheRootOnceAndReportsTheLimit()
    {
        var solver = new MoveSolver();
        var start = S("abab", "baba", "****");
        var result = solver.Search(start, 0);
        Assert.Equal(SolveOutcome.LimitExceeded, result.Outcome);
        Assert.Equal(1, result.NodesExpanded);
        // Reaching the limit leaves the question open, and an open question counts as solvable.
        // Solve tells the cases apart by its return value: an empty list here, null when no
        // solution exists.
        Assert.True(result.CountsAsSolvable);
        Assert.Empty(Assert.IsType<List<SolverTransition>>(solver.Solve(start, false, 0)));
    }

    [Fact]
    public void BoardWithoutAnyMoveHasNoSolution()
    {
        var solver = new MoveSolver();
        // Both bottles are full, so no pour is possible and the search ends at once with a
        // definite answer.
        var start = S("abab", "baba");
        var result = solver.Search(start, 15);
        Assert.Equal(SolveOutcome.NoSolution, result.Outcome);
        Assert.False(result.CountsAsSolvable);
        Assert.Null(solver.Solve(start, false, 15));
    }

    [Fact]
    public void ExhaustedSearchSaysNoSolutionEvenWithMovesLeft()
    {
        // Three reds cannot fill a bottle of four: moves exist but no state is solved.
        var result = new MoveSolver().Search(S("aaab", "b***", "****"), int.MaxValue);
        Assert.Equal(SolveOutcome.NoSolution, result.Outcome);
        // States were really expanded, so the answer comes from running out of them and not from
        // an early check of the board.
        Assert.True(result.NodesExpanded > 0);
    }

    [Fact]
    public void PathRunsFromTheRootWithParentsStepsAndStateKeys()
    {
        // Three balls of each colour and a done height of 3 make this small board solvable.
        var start = new SolverState([B("aab", 3), B("bba", 3), B("***", 3)]);
        var result = new MoveSolver().Search(start, 50);
        Assert.Equal(SolveOutcome.Solved, result.Outcome);
        Assert.Equal(start.StateHash(), result.Path[0].stateHash);
        for (var i = 1; i < result.Path.Count; i++)
        {
            Assert.Same(result.Path[i - 1], result.Path[i].parent);
            Assert.Equal(i, result.Path[i].step);
            // The stored hash must belong to the state after the step, not before it.
            Assert.Equal(result.Path[i].DoneSolverState.StateHash(), result.Path[i].stateHash);
        }

        // A score of 0 means that the bottles left are either empty or complete.
        Assert.Equal(0, result.Path[^1].DoneSolverState.Score(string.Empty));
    }

    [Fact]
    public void BuiltInLayoutsAreSolvedByPlayableMoves()
    {
        SimpleLevelTable.ResetInstance();
        SimpleLevelTable.Instance!.Init();
        var solver = new MoveSolver();
        foreach (var level in SimpleLevelTable.Instance.SimpleLevels.Values)
        {
            // The layouts are searched without a practical first limit, so an unsolved one points
            // to the layout or the solver.
            var result = solver.Search(LevelSnapshot.FromLevel(level), int.MaxValue, 200_000);
            Assert.True(result.Outcome == SolveOutcome.Solved, $"level {level.levelIndex}: {result.Outcome}");
            AssertPlayable(level, result);
        }
    }

    [Fact]
    public void ReusedSolverAnswersAsAFreshOneAcrossBoardSizes()
    {
        // A narrow board, then a wide one that needs more words a node and more nodes, then the narrow one again.
        var narrow = S("abcd", "bcda", "cdab", "dabc", "****", "****");
        var wide = S("dclj", "ajbl", "feie", "cjbk", "eaaf", "khid", "eflk", "ahdj", "liig", "cbhb", "cghf", "ggkd", "****", "****");
        var solver = new MoveSolver();
        foreach (var start in new[] { narrow, wide, narrow })
        {
            var reused = solver.Search(start, int.MaxValue);
            var fresh = new MoveSolver().Search(start, int.MaxValue);
            Assert.Equal(SolveOutcome.Solved, reused.Outcome);
            // The counters are compared as well as the moves: leftovers from an earlier board
            // could change the course of the search and still end in a valid path.
            Assert.Equal((fresh.MoveCount, fresh.NodesExpanded, fresh.NodesGenerated), (reused.MoveCount, reused.NodesExpanded, reused.NodesGenerated));
            Assert.Equal(fresh.Path.Select(t => (t.fromBottleIndex, t.toBottleIndex)), reused.Path.Select(t => (t.fromBottleIndex, t.toBottleIndex)));
        }
    }

    /// <summary>
    /// Expects a solved result whose first entry is the root. It replays the steps without grid
    /// rows, so levels that need rows must be replayed by the caller.
    /// </summary>
    internal static void AssertPlayable(NormalLevel level, SolveResult result)
    {
        var replay = new LevelReplay(level);
        foreach (var step in result.Path.Skip(1))
        {
            var error = replay.Move(step.fromBottleIndex, step.toBottleIndex);
            Assert.True(error is null, $"level {level.levelIndex} step {step.step}: {error}");
        }

        Assert.True(replay.IsWon, $"level {level.levelIndex}: path does not win");
    }

    /// <summary>
    /// A row gives the bottles, one type code per bottle and whether the board can be won. In the
    /// first row, pouring the a of bottle 2 onto bottle 0 makes aaaa, which opens the covered
    /// bottle 1; the remaining bb then completes it, so two moves win.
    /// </summary>
    public static TheoryData<string, string[], bool> LockedLevels => new()
    {
        // The covered bottle opens once red is complete.
        { "['aaa','bb','bba','****']", ["0", "a", "0", "0"], true },
        // Blue cannot be completed without the covered blues: locked for good.
        { "['aaa','bb','bba','****']", ["0", "b", "0", "0"], false },
        // A bottle complete from the start opens nothing until a move completes one: pouring it whole
        // into the empty bottle does, which is the only way in.
        { "['aaaa','****','bbb','b']", ["0", "0", "0", "a"], true },
        // A glued bottle only receives; it opens when it is itself completed.
        { "['a','aab','bbba','****']", ["2", "0", "0", "0"], true },
        { "['ab','aab','bba','****']", ["2", "0", "0", "0"], false },
        // Plaster at index 1 opens when bottle 0 completes.
        { "['aaa','bb','bba','****']", ["0", "3", "0", "0"], true },
        // Plaster at index 3 has no sure row neighbour in the first pair: it stays.
        { "['aaa','****','bba','bb']", ["0", "0", "0", "3"], false },
    };

    [Theory]
    [MemberData(nameof(LockedLevels))]
    public void SpecialBottlesFollowTheirRules(string text, string[] types, bool solvable)
    {
        var level = LevelTextParser.ParseLevel(text);
        // The height and types are set after parsing and before the snapshot and locks are made
        // from the level, which would otherwise miss them.
        level.bottleHeight = 4;
        level.bottlesType = types;
        var result = new MoveSolver().Search(LevelSnapshot.FromLevel(level), int.MaxValue, 100_000, SolverLocks.FromLevel(level));
        Assert.Equal(solvable, result.Outcome == SolveOutcome.Solved);
        if (solvable)
        {
            AssertPlayable(level, result);
        }
        else
        {
            // The outcome must be a proven dead end; a search that merely hit its limit would also
            // be unsolved, but says nothing about the rule.
            Assert.Equal(SolveOutcome.NoSolution, result.Outcome);
        }
    }

    /// <summary>
    /// The array gives the grid row of the bottle at each index. In the first case bottle 4 pours
    /// onto bottle 2 and completes it, the plaster beside it opens, and bottle 0 can then finish
    /// the reds at index 3.
    /// </summary>
    public static TheoryData<int[], bool> PlasterRows => new()
    {
        // Bottle 2 (blue, completed by the last move) stands beside the plaster at 3 on row 1: it opens.
        { [0, 0, 1, 1, 2], true },
        // The plaster stands alone on its row: it stays, and the plastered reds stay out of reach.
        { [0, 0, 1, 2, 3], false },
    };

    [Theory]
    [MemberData(nameof(PlasterRows))]
    public void PlasterOpensByTheGridRowsWhenTheyAreGiven(int[] rows, bool solvable)
    {
        var level = LevelTextParser.ParseLevel("['a','****','bbb','aaa','b']");
        level.bottleHeight = 4;
        level.bottlesType = ["0", "0", "0", "3", "0"];
        var result = new MoveSolver().Search(LevelSnapshot.FromLevel(level), int.MaxValue, 100_000, SolverLocks.FromLevel(level, rows));
        Assert.Equal(solvable ? SolveOutcome.Solved : SolveOutcome.NoSolution, result.Outcome);
        if (solvable)
        {
            // The replay gets the same rows as the locks; with different ones the two could
            // disagree about which plaster opens.
            var replay = new LevelReplay(level, rows);
            foreach (var step in result.Path.Skip(1))
            {
                Assert.Null(replay.Move(step.fromBottleIndex, step.toBottleIndex));
            }

            Assert.True(replay.IsWon);
        }
    }

    [Fact]
    public void RowsMustMatchTheBottles()
    {
        // Two bottles but a single row entry: the mismatch is refused on construction, before a
        // search could index past the array.
        Assert.Throws<ArgumentException>(() => new SolverLocks([BottleType.Gesso, BottleType.Normal], [BallColor.Empty, BallColor.Empty], [0]));
    }

    [Fact]
    public void LockedAnswersPlanForTheRelease()
    {
        // The covered bottle holds the last blue and opens only once red is complete, so the answer
        // must gather red first instead of shuffling blues that cannot be finished yet.
        var level = LevelTextParser.ParseLevel("['ab','ab','aab','b','****','****']");
        level.bottleHeight = 4;
        level.bottlesType = ["0", "0", "0", "a", "0", "0"];
        var locks = SolverLocks.FromLevel(level);
        var solver = new MoveSolver();
        var locked = solver.Search(LevelSnapshot.FromLevel(level), int.MaxValue, 100_000, locks);
        var free = solver.Search(LevelSnapshot.FromLevel(level), int.MaxValue, 100_000);
        Assert.Equal(SolveOutcome.Solved, locked.Outcome);
        AssertPlayable(level, locked);
        // The range ties the locked answer to the free one from both sides: if the free board
        // takes 6 moves, the locked one may take 6 to 12.
        Assert.InRange(locked.MoveCount, free.MoveCount, 2 * free.MoveCount);
    }

    /// <summary>
    /// The second board has sixteen colours in bottles of sixteen cells and fails on colours, so
    /// sixteen cells are still accepted; the third has seventeen and fails on cells. The text
    /// beside each board must appear in the message.
    /// </summary>
    public static TheoryData<string[], string> BadBoards => new()
    {
        { ["a*a*", "****"], "above a free place" },
        { ["abcdefghijklmnop", "****************"], "colour" },
        { ["aaaaaaaaaaaaaaaaa", "*****************"], "cells" },
    };

    [Theory]
    [MemberData(nameof(BadBoards))]
    public void BoardsTheSolverCannotPackAreRefusedClearly(string[] bottles, string reason)
    {
        // The done height follows the string length here, so that long bottles are not refused for
        // a mismatch with the usual 4.
        var start = new SolverState(bottles.Select(b => B(b, b.Length)));
        var error = Assert.Throws<ArgumentException>(() => new MoveSolver().Search(start, 15));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public async Task WarmUpRunsOnAWorker()
    {
        // Awaiting passes on an exception from the worker; the search after it shows that a new
        // solver still works normally.
        await MoveSolver.WarmUpOnWorker();
        Assert.Equal(SolveOutcome.Solved, new MoveSolver().Search(S("abab", "baba", "****", "****", "****"), int.MaxValue).Outcome);
    }

    /// <summary>
    /// The parser lets these characters through, so the snapshot has to catch them and name the
    /// bottle. The backtick comes directly before a in the character table and tests the lower edge
    /// of the range.
    /// </summary>
    [Theory]
    [InlineData("['a中','aab','bba','****']", '中')]
    [InlineData("['az','aab','bba','****']", 'z')]
    [InlineData("['a1','aab','bba','****']", '1')]
    [InlineData("['a`','aab','bba','****']", '`')]
    public void AColourOutsideTheLettersIsAClearErrorBeforeTheSolverRuns(string text, char bad)
    {
        var level = LevelTextParser.ParseLevel(text);
        level.bottleHeight = 4;
        var error = Assert.Throws<ArgumentException>(() => LevelSnapshot.FromLevel(level));
        Assert.Contains($"bottle 0: '{bad}' is not a ball colour", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SolutionCacheStoresRequestsAndReadsTheFirstMove()
    {
        var cache = new SolverHost.SolutionCache();
        Assert.True(cache.Request("k"));
        // A second request for the same key returns false, so a caller can use the result to avoid
        // starting the same search twice.
        Assert.False(cache.Request("k"));
        Assert.False(cache.HasSolution("k"));
        Assert.Equal((-1, -1), cache.NextMove("k"));

        cache.Store("root", [new SolverTransition()]);
        Assert.True(cache.HasSolution("root"));
        // A path holding just the root is a solution without a move, so the answer is the same
        // (-1, -1) as for an unknown key.
        Assert.Equal((-1, -1), cache.NextMove("root"));

        cache.Store("k", [new SolverTransition(), new SolverTransition { fromBottleIndex = 2, toBottleIndex = 0 }]);
        // The first move is the second entry, after the root.
        Assert.Equal((2, 0), cache.NextMove("k"));
        cache.Store("none", null);
        Assert.False(cache.HasSolution("none"));

        cache.Clear();
        Assert.False(cache.HasSolution("k"));
        // Clearing forgets requests along with solutions; otherwise a cleared key could not be
        // asked for again.
        Assert.True(cache.Request("k"));
    }

    [Fact]
    public void TransitionsRankByF()
    {
        var low = new SolverTransition { f = -3 };
        var high = new SolverTransition { f = 10 };
        Assert.True(low.CompareTo(high) < 0);
        // Null sorts before an instance, as .NET comparisons expect.
        Assert.True(high.CompareTo(null) > 0);
    }
}
