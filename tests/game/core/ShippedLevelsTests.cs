/*
 * Proves that the level data shipped with the game is well formed and can be won.
 * ShippedAssetsFixture loads GameAsset.json once for the class and offers its level lists by name;
 * the tests walk those lists for length, numbering, solvability, the tutorial and the levels where
 * special bottles first appear. The solver test searches a path for each level and then plays it
 * on a LevelReplay, so the solver's moves are judged by a second set of rules.
 */
using System.Collections.Concurrent;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests;

public sealed class ShippedAssetsFixture
{
    public ShippedAssetsFixture()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The test binary runs from a build folder below the repository root, so the search climbs
        // until the asset file is found. Passing the drive root makes dir null, which fails the
        // assert below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "assets", "data", "GameAsset.json")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        Assets = EngineJson.FromJson<GameAssets>(File.ReadAllText(Path.Combine(dir.FullName, "assets", "data", "GameAsset.json")))!;
    }

    public GameAssets Assets { get; }

    /// <summary>
    /// The names are more than labels: the tests look sets up by them, and a leading C marks lists
    /// that start at level 21.
    /// </summary>
    public IEnumerable<(string Name, List<NormalLevel> Levels)> NormalLists()
    {
        yield return ("levelAssets_B", Assets.levelAssets_B.NormalLevelResources);
        yield return ("levelAssets_quillo", Assets.levelAssets_quillo.NormalLevelResources);
        yield return ("levelAssets_Self", Assets.levelAssets_Self.NormalLevelResources);
        yield return ("levelAssets_108New", Assets.levelAssets_108New.NormalLevelResources);
        foreach (var list in Assets.dynamicLevelAssets.AllLists())
        {
            yield return list;
        }
    }

    /// <summary>
    /// Special levels are unwrapped to their levelData under the name "special", which the solver
    /// test uses to pick the grid mode.
    /// </summary>
    public IEnumerable<(string Name, List<NormalLevel> Levels)> AllLists() =>
        NormalLists().Append(("special", Assets.levelAssets_B.SpecialLevelResources.Select(s => s.levelData).ToList()));
}

public class ShippedLevelsTests(ShippedAssetsFixture shipped) : IClassFixture<ShippedAssetsFixture>
{
    private static readonly Tubrio.Game.Board.GridTables Grid = Tubrio.Game.Board.GridTables.Shipped();

    private readonly GameAssets _assets = shipped.Assets;

    [Fact]
    public void SetsAreLongEnoughForTheCycleTheCopiesAndTheGroupLists()
    {
        var main = _assets.levelAssets_B.NormalLevelResources.Count;
        // The largest such position is 999 + 1000 = 1999, which needs 2000 entries in a list
        // counted from zero.
        Assert.True(main >= 2000, "positions (index mod 1000) + 1000 must exist");
        foreach (var set in new[] { _assets.levelAssets_quillo, _assets.levelAssets_Self, _assets.levelAssets_108New })
        {
            Assert.InRange(set.NormalLevelResources.Count, 300, main);
        }

        foreach (var (name, levels) in _assets.dynamicLevelAssets.AllLists())
        {
            // Lists starting with C begin at level 21, so 280 entries reach level 300, just as 300
            // entries from level 1 do.
            Assert.True(levels.Count >= (name.StartsWith('C') ? 280 : 300), name);
        }

        Assert.NotEmpty(_assets.levelAssets_B.SpecialLevelResources);
        Assert.Empty(_assets.levelAssets.NormalLevelResources);
    }

    [Fact]
    public void EveryListValidatesAndNumbersItsLevels()
    {
        foreach (var (name, levels) in shipped.AllLists())
        {
            Assert.True(LevelTextParser.ValidateLevels(levels, out var report), $"{name}: {report}");
            // Types are matched to bottles by position, so the two arrays need equal length.
            Assert.All(levels, l => Assert.Equal(l.bottles.Length, l.bottlesType?.Length));
            Assert.All(levels, l => Assert.All(l.bottles, b => Assert.InRange(b.balls!.Length, 0, l.bottleHeight)));
        }

        foreach (var (name, levels) in shipped.NormalLists())
        {
            var first = levels[0].levelIndex;
            Assert.True(first == (name.StartsWith('C') ? 21 : 1), name);
            // Numbers must run without a gap from the first, because other tests turn a level
            // number into a list position by subtraction.
            Assert.Equal(Enumerable.Range(first, levels.Count), levels.Select(l => l.levelIndex));
        }
    }

    [Fact]
    public void EveryShippedLevelIsWonByTheSolversMovesInFewMoves()
    {
        var levels = shipped.AllLists().SelectMany(l => l.Levels.Select(level => (l.Name, level))).ToList();
        var failures = new ConcurrentBag<string>();
        // A solver is reused from one search to the next, so worker threads must not share one;
        // ThreadLocal gives each thread its own. Failures go into a ConcurrentBag and are asserted
        // after the loop, so one bad level does not hide the others.
        using var solvers = new ThreadLocal<MoveSolver>(() => new MoveSolver());
        using var baselines = new ThreadLocal<BaselineSolver>(() => new BaselineSolver());
        Parallel.ForEach(levels, item =>
        {
            var (name, level) = item;
            // Plastered neighbours are taken from the rows the grid lays the level out in.
            var rows = Grid.RowsFor(level.bottles.Length, name == "special" ? LevelMode.Special : LevelMode.Classic);
            var start = LevelSnapshot.FromLevel(level);
            var locks = SolverLocks.FromLevel(level, rows);
            var result = solvers.Value!.Search(start, int.MaxValue, 200_000, locks);
            // Running into the search limit counts as a failure here too, not just a proven lack
            // of a solution.
            if (result.Outcome != SolveOutcome.Solved)
            {
                failures.Add($"{name} level {level.levelIndex}: {result.Outcome}");
                return;
            }

            var replay = new LevelReplay(level, rows);
            // The first path entry is the root, which carries no move. Move returns null when it
            // succeeds and a message when the rules refuse it.
            foreach (var step in result.Path.Skip(1))
            {
                if (replay.Move(step.fromBottleIndex, step.toBottleIndex) is { } error)
                {
                    failures.Add($"{name} level {level.levelIndex}: {error}");
                    return;
                }
            }

            if (!replay.IsWon)
            {
                failures.Add($"{name} level {level.levelIndex}: moves do not win");
            }

            if (locks is null)
            {
                // Never longer than the earlier best-first search's answer.
                var earlier = baselines.Value!.Search(start, int.MaxValue, 200_000);
                // The comparison applies only if the baseline solved the level as well; otherwise
                // its move count has no meaning.
                if (earlier.Outcome == SolveOutcome.Solved && result.MoveCount > earlier.MoveCount)
                {
                    failures.Add($"{name} level {level.levelIndex}: {result.MoveCount} moves, the earlier search took {earlier.MoveCount}");
                }

                return;
            }

            // A hint on a locked level plans for the release: at most twice the same board unlocked.
            var unlocked = solvers.Value!.Search(start, int.MaxValue, 200_000);
            // With 30 moves unlocked the locked answer may take 60; from 51 upward the fixed cap
            // of 100 is the tighter bound.
            if (result.MoveCount > 100 || result.MoveCount > 2 * unlocked.MoveCount)
            {
                failures.Add($"{name} level {level.levelIndex}: {result.MoveCount} moves locked, {unlocked.MoveCount} unlocked");
            }
        });

        Assert.Empty(failures);
    }

    [Fact]
    public void FirstLevelsFollowTheTutorialScript()
    {
        // Lists that begin at level 21 have no tutorial levels and are left out.
        foreach (var (name, levels) in shipped.NormalLists().Where(l => l.Levels[0].levelIndex == 1))
        {
            var guided = new LevelReplay(levels[0]);
            Assert.Null(guided.Move(1, 0));
            Assert.True(guided.IsWon, $"{name}: the guided move must win level 1");

            var lesson = levels[1];
            // The last ball in the array is the top one; empty bottles are filtered out first
            // because they have no last element.
            var tops = lesson.bottles.Where(b => !b.IsEmpty).Select(b => b.balls![^1].color).Distinct().Count();
            Assert.True(tops > 1, $"{name}: level 2 must show different colours on top");
            // Tries each ordered pair of bottles on a fresh replay, since a move changes the board
            // and would spoil the next trial.
            var oneMove = Enumerable.Range(0, lesson.bottles.Length).SelectMany(f => Enumerable.Range(0, lesson.bottles.Length).Select(t => (f, t)))
                .Any(m => { var r = new LevelReplay(lesson); return r.Move(m.f, m.t) is null && r.IsWon; });
            Assert.False(oneMove, $"{name}: level 2 must take more than one move");
        }
    }

    [Theory]
    [InlineData("levelAssets_Self", 20, BottleType.Cover)]
    [InlineData("levelAssets_B", 60, BottleType.Glue)]
    [InlineData("levelAssets_quillo", 110, BottleType.Gesso)]
    [InlineData("levelAssets_108New", 10, BottleType.Cover)]
    [InlineData("levelAssets_108New", 60, BottleType.Glue)]
    public void SpecialBottlesAppearAtTheirIntroductionLevels(string set, int number, BottleType type)
    {
        var level = shipped.NormalLists().Single(l => l.Name == set).Levels[number - 1];
        Assert.Contains(type, level.bottlesType!.Select(e => BottleTypeEntry.Parse(e).Type));
        // The type must be absent from the levels before this one, so the row names its first
        // appearance and not merely one of them.
        var earlier = shipped.NormalLists().Single(l => l.Name == set).Levels.Take(number - 1);
        Assert.DoesNotContain(earlier, l => l.bottlesType!.Any(e => BottleTypeEntry.Parse(e).Type == type));
    }

    [Fact]
    public void MainSetCarriesTheBuiltInLayoutsUnderTheirNumbersAndSpecialLevelsRise()
    {
        SimpleLevelTable.ResetInstance();
        SimpleLevelTable.Instance!.Init();
        var main = _assets.levelAssets_B.NormalLevelResources;
        // Keys are level numbers counted from 1, hence the subtraction for the list position.
        foreach (var (number, level) in SimpleLevelTable.Instance.SimpleLevels)
        {
            var shippedLevel = main[number - 1];
            Assert.Equal(level.isHideLevel, shippedLevel.isHideLevel);
            Assert.Equal(Colors(level), Colors(shippedLevel));
        }

        var specials = _assets.levelAssets_B.SpecialLevelResources;
        Assert.All(specials, s => Assert.Contains(s.levelData.bottlesType!, e => BottleTypeEntry.Parse(e).Type != BottleType.Normal));
        // Comparing with the sorted sequence demands rising conditions but lets equal neighbours
        // pass.
        Assert.Equal(specials.Select(s => s.condition).Order(), specials.Select(s => s.condition));
        Assert.Contains(main, l => l.isHideLevel);

        // Balls become one string per bottle; the comma keeps the borders, so that ab,a and a,ba
        // stay different.
        static string Colors(NormalLevel l) => string.Join(",", l.bottles.Select(b => string.Concat(b.balls!.Select(x => BallColors.ToCode(x.color)))));
    }
}
