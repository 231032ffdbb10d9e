/*
 * Runs whole boards through the real entities in three ways. One test lays out the shipped levels
 * and checks the boxes of the bottles, one plays solver paths on shipped levels with locks or
 * hidden balls, and one mixes random moves, undos, activations and rebuilds. Moves start through
 * MoveAction and the fixture steps the host until the board is idle. The fixture's controller does
 * not open locks, so Release does that here, as the callback of a move.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests.Board;

/// <summary>
/// xUnit makes a new instance, and so a new host, per test, while the shipped assets are loaded
/// once and shared by the class.
/// </summary>
[Collection(BoardCollection.Name)]
public class BoardScenarioTests(ShippedAssetsFixture shipped) : BoardTest, IClassFixture<ShippedAssetsFixture>
{
    /// <summary>
    /// Yields levels lazily from the four named sets and then the dynamic lists; the name only
    /// serves the failure messages. Special levels carry their own mode, because the layout depends
    /// on it.
    /// </summary>
    private IEnumerable<(string Name, NormalLevel Level, LevelMode Mode)> ShippedLevels()
    {
        var a = shipped.Assets;
        foreach (var (name, set) in new[] { ("B", a.levelAssets_B), ("Self", a.levelAssets_Self), ("quillo", a.levelAssets_quillo), ("108New", a.levelAssets_108New) })
        {
            foreach (var level in set.NormalLevelResources)
            {
                yield return (name, level, LevelMode.Classic);
            }

            foreach (var special in set.SpecialLevelResources)
            {
                yield return (name + ".special", special.levelData, LevelMode.Special);
            }
        }

        foreach (var (name, levels) in a.dynamicLevelAssets.AllLists())
        {
            foreach (var level in levels)
            {
                yield return (name, level, LevelMode.Classic);
            }
        }
    }

    [Fact]
    public void EveryShippedLevelLaysOutWithAnExtraTubeInsideThePlaygroundWithoutOverlaps()
    {
        // The playground is taken as centred on the origin, so half its size is the limit on
        // either side.
        var halfW = Services.ScreenAdapter.PlaygroundWidth / 2;
        var halfH = Services.ScreenAdapter.PlaygroundHeight / 2;
        var seen = new HashSet<(int, int, LevelMode)>();
        var problems = new List<string>();
        foreach (var (name, level, mode) in ShippedLevels())
        {
            // Layout depends only on the bottle count, height and mode.
            if (!seen.Add((level.bottles.Length, level.bottleHeight, mode)))
            {
                continue;
            }

            // Keeps the count and height but drops balls and types, which the layout does not
            // need.
            var empty = new NormalLevel { levelIndex = level.levelIndex, bottleHeight = level.bottleHeight, bottles = level.bottles.Select(_ => new BottleData()).ToArray() };
            Build(empty, mode);
            AddExtraTube();
            var boxes = Controller.BottleList.Select(b =>
            {
                var p = b.transformation.Pos;
                var w = b.transformation.Width;
                // Pos is the middle of the bottom edge: at (1, -2) with width 1 and height 3, the
                // box runs from 0.5 to 1.5 across and from -2 to 1 upward.
                return (X0: p.X - (w / 2), X1: p.X + (w / 2), Y0: p.Y, Y1: p.Y + b.transformation.Height);
            }).ToList();
            for (var i = 0; i < boxes.Count; i++)
            {
                var box = boxes[i];
                if (box.X0 < -halfW || box.X1 > halfW || box.Y0 < -halfH || box.Y1 > halfH)
                {
                    problems.Add($"{name} {level.levelIndex}: bottle {i} of {boxes.Count} outside the playground {box}");
                }

                for (var j = i + 1; j < boxes.Count; j++)
                {
                    var o = boxes[j];
                    // Strict comparisons, so boxes that only share an edge do not overlap.
                    if (box.X0 < o.X1 && o.X0 < box.X1 && box.Y0 < o.Y1 && o.Y0 < box.Y1)
                    {
                        problems.Add($"{name} {level.levelIndex}: bottles {i} and {j} of {boxes.Count} overlap");
                    }
                }
            }
        }

        // Problems are collected first, so one failure lists all the bad layouts.
        Assert.Empty(problems);
        // Proves that a level of 15 bottles was among those tried, which with the extra tube means
        // a layout of 16.
        Assert.Contains(seen, s => s.Item1 == 15);
    }

    [Fact]
    public void ShippedCoverGluePlasterAndHiddenLevelsPlayToTheWinOnTheDisplayList()
    {
        var set = shipped.Assets.levelAssets_B.NormalLevelResources;
        // Sorts a level by its first type other than "0": a number stands for itself and anything
        // else becomes "c". So "0, 0, b" gives "c", "0, 2" gives "2", and a null list or one of
        // only "0" gives "0".
        static string Kind(NormalLevel l) => (l.bottlesType ?? []).FirstOrDefault(t => t != "0") is { } t ? (int.TryParse(t, out var n) ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "c") : "0";
        var levels = new[]
        {
            set.First(l => Kind(l) == "c" && !l.isHideLevel),
            set.First(l => Kind(l) == "2" && !l.isHideLevel),
            set.First(l => Kind(l) == "3" && !l.isHideLevel),
            set.First(l => Kind(l) == "0" && l.isHideLevel),
        };
        var made = 0;
        foreach (var shippedLevel in levels)
        {
            // Played on a copy, since the shipped assets are shared with the other tests of the
            // class.
            var level = shippedLevel.Copy();
            Build(level);
            EnterAll();
            Assert.True(Settle());
            H.Step();
            var special = Controller.BottleList.FirstOrDefault(b => b.bottleType != BottleType.Normal);
            // The lock's node is taken now, because the bottle's type turns to Normal once it
            // opens and would no longer lead to it.
            var piece = special?.bottleType switch
            {
                BottleType.Cover => special.cover,
                BottleType.Glue => special.glue,
                BottleType.Gesso => special.gesso.Node,
                _ => null,
            };
            if (piece is not null)
            {
                Assert.Contains(H.LastFrame.Draws, d => d.Node == piece && d.Color.A > 0.99f);
            }

            if (level.isHideLevel)
            {
                Assert.Contains(H.LastFrame.Draws, d => d.Sprite?.Name == "GameBall2_13" && d.Color.A > 0.99f);
            }

            // Gives the row of each bottle by index; the solver's locks and Release use the same
            // table, so both agree on who is a neighbour.
            var rows = GridTables.Shipped().RowsFor(level.bottles.Length, LevelMode.Classic);
            var result = new MoveSolver().Search(LevelSnapshot.FromLevel(level), int.MaxValue, 200_000, SolverLocks.FromLevel(level, rows));
            Assert.Equal(SolveOutcome.Solved, result.Outcome);
            foreach (var step in result.Path.Skip(1))
            {
                var from = Controller.BottleList[step.fromBottleIndex];
                var to = Controller.BottleList[step.toBottleIndex];
                // The solver's path must respect the locks on the board: a source has to be
                // unlocked, while a glued bottle may still receive balls.
                Assert.Equal(BottleType.Normal, from.bottleType);
                Assert.True(to.bottleType is BottleType.Normal or BottleType.Glue, $"level {level.levelIndex}: a move into a locked bottle");
                // A run of 3 onto a bottle with 2 free places moves 2.
                var count = Math.Min(ColourRun(from), to.FreeSize);
                new MoveAction<BottleEntity>(from, to, count).Apply(true, null, () => Release(to, rows));
                Assert.True(Settle(), $"level {level.levelIndex}: the board stays busy");
                // Lets time pass after the move and then settles again, for anything that started
                // meanwhile.
                H.AdvanceTime(800);
                Assert.True(Settle());
            }

            // The win: each bottle is empty or complete, and the next two checks want the locks
            // open and the balls back in their normal state.
            Assert.All(Controller.BottleList, b => Assert.True(b.IsEmpty || b.IsCompleted()));
            Assert.All(Controller.BottleList, b => Assert.Equal(BottleType.Normal, b.bottleType));
            Assert.All(Controller.BottleList.SelectMany(b => b.Balls), ball => Assert.Equal(BallState.Normal, ball.State));
            H.Step();
            if (piece is not null)
            {
                Assert.DoesNotContain(H.LastFrame.Draws, d => d.Node == piece && d.Color.A > 0.01f);
            }

            Assert.DoesNotContain(H.LastFrame.Draws, d => d.Sprite?.Name == "GameBall2_13" && d.Color.A > 0.01f);
            // The counter runs on across the levels, so each level has to raise it above the value
            // left by the one before.
            Assert.True(Controller.CompleteEffects > made);
            made = Controller.CompleteEffects;
            Assert.Equal(0, Controller.OperationCount);
        }

        // Covers all four levels, as the log is not cleared between them.
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error);
    }

    /// <summary>The top run by colour, hidden balls included: the move the solver counts.</summary>
    private static int ColourRun(BottleEntity bottle)
    {
        var run = 0;
        // Walks down from the top until the colour changes: "abbb" gives 3, and an empty bottle
        // gives 0 because the loop starts at -1 and ends at once.
        for (var i = bottle.Size - 1; i >= 0 && bottle.Balls[i].Color == bottle.TopColor; i--)
        {
            run++;
        }

        return run;
    }

    /// <summary>The controller's releases after a move: the glue of a completed glued bottle, plastered neighbours, covers of the colour.</summary>
    private void Release(BottleEntity to, int[] rows)
    {
        // Only a completed bottle releases anything; after other moves the locks stay.
        if (!to.IsCompleted())
        {
            return;
        }

        var bottles = Controller.BottleList;
        var i = bottles.IndexOf(to);
        if (to.bottleType == BottleType.Glue)
        {
            to.bottleType = BottleType.Normal;
            to.PlayGlueUnlock();
        }

        // The first bottle has only bottle 1 beside it and skips the row check below. Others look
        // both ways but stay in their row: with rows 0, 0, 0, 1, 1, completing bottle 3 can free
        // bottle 4 but not bottle 2.
        int[] neighbours = i == 0 ? [1] : [i + 1, i - 1];
        foreach (var n in neighbours)
        {
            // The range is checked before the index is used, since i + 1 runs past the end for the
            // last bottle.
            if (n >= 0 && n < bottles.Count && bottles[n].bottleType == BottleType.Gesso && (i == 0 || rows[n] == rows[i]))
            {
                bottles[n].bottleType = BottleType.Normal;
                bottles[n].PlayGessoUnlock();
            }
        }

        foreach (var bottle in bottles)
        {
            // A completed bottle holds one colour, so its top colour names it; each cover of that
            // colour opens.
            if (bottle.bottleType == BottleType.Cover && bottle.CoverColor == to.TopColor)
            {
                bottle.bottleType = BottleType.Normal;
                bottle.PlayCoverUnlock();
            }
        }
    }

    [Fact]
    public void ASeededRandomScriptAlwaysEndsIdleWithEveryBallAccountedFor()
    {
        // The fixed seed gives the same rolls on each run, so a failure can be repeated.
        var random = new Random(1234);
        var level = Level(4, "abca", "bcab", "cabc", "", "");
        Build(level);
        EnterAll();
        // Moves are undone newest first, as each one fits only the board that it left behind.
        var undo = new Stack<MoveAction<BottleEntity>>();
        var counts = CountColours();
        for (var step = 0; step < 150; step++)
        {
            // Out of ten rolls, 0 rebuilds, 1 and 2 undo, 3 activates and the rest move. A 1 or 2
            // with nothing to undo falls through to the move branch, which does nothing while the
            // board is busy.
            var roll = random.Next(10);
            var bottles = Controller.BottleList;
            if (roll == 0)
            {
                // May come in the middle of a flight, so it also checks that despawning moving
                // balls brings the busy count straight back to 0. The undo stack goes too, since
                // its moves refer to bottles of the old board.
                Build(level);
                undo.Clear();
                Assert.Equal(0, Controller.OperationCount);
                EnterAll();
            }
            else if (roll <= 2 && undo.Count > 0 && Controller.OperationCount == 0)
            {
                undo.Pop().Reverse(false, null, null);
            }
            else if (roll == 3)
            {
                var b = bottles[random.Next(bottles.Count)];
                if (!b.IsEmpty && b.Activate())
                {
                    // Waits 1 to 11 frames, so the cancel can land at different points of the
                    // activation; it is sent only if the bottle is waiting by then.
                    H.StepFrames(random.Next(1, 12));
                    if (b.State == BottleState.Waiting)
                    {
                        b.Cancel();
                    }
                }
            }
            else if (Controller.OperationCount == 0)
            {
                var from = bottles[random.Next(bottles.Count)];
                var to = bottles[random.Next(bottles.Count)];
                // The rule of a legal move: two different bottles, a ball to take, room for it,
                // and a target that is empty or shows the same colour. The run length check keeps
                // out moves of zero balls.
                if (from != to && !from.IsEmpty && to.FreeSize > 0 && (to.IsEmpty || to.TopColor == from.TopColor) && from.TopRunLength() > 0)
                {
                    var move = new MoveAction<BottleEntity>(from, to, Math.Min(from.TopRunLength(), to.FreeSize));
                    undo.Push(move);
                    move.Apply(true, null, null);
                }
            }

            // Between 0 and 19 frames, so the next step often meets a board that is still moving.
            H.StepFrames(random.Next(0, 20));
            // Checked even in mid-flight: a moving ball must belong to exactly one bottle's list,
            // or its colour count changes.
            Assert.Equal(counts, CountColours());
        }

        Assert.True(Settle());
        Assert.Equal(0, Controller.OperationCount);
        Assert.Equal(GameState.Waiting, Controller.State);
        // Compared exactly and without tolerance: once idle, each ball must sit on the slot of its
        // index in the bottle.
        Assert.All(Controller.BottleList.SelectMany(b => b.Balls.Select((ball, i) => (b, ball, i))),
            x => Assert.Equal(x.b.transformation.BallLocations[x.i].Position, x.ball.transformation.Pos));
    }

    /// <summary>
    /// Counts only balls held by bottles; a colour without any has no entry, so losing its last
    /// ball also makes the dictionaries differ.
    /// </summary>
    private Dictionary<BallColor, int> CountColours() =>
        Controller.BottleList.SelectMany(b => b.Balls).GroupBy(b => b.Color).ToDictionary(g => g.Key, g => g.Count());
}
