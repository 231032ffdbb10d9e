/*
 * Times MoveSolver on single built-in levels and on the 50 shipped levels that expand the most
 * nodes. ShippedLevels reads the asset file and flattens its sets into one list, which
 * SolverReport uses too. Each benchmark class keeps one solver for both setup and measurement, so
 * the measured calls run on a solver that has already solved the same levels.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Bench;

/// <summary>The move solver on the built-in layouts, unbounded, as a hint or a check would run it.</summary>
[MemoryDiagnoser]
public class BuiltInLayoutSolveBenchmarks
{
    private readonly MoveSolver _solver = new();
    private SolverState _start = new();

    [Params(314, 326, 340, 358, 920)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The order matters: the instance is fetched after the reset, and Init runs before
        // SimpleLevels is read.
        SimpleLevelTable.ResetInstance();
        SimpleLevelTable.Instance!.Init();
        _start = LevelSnapshot.FromLevel(SimpleLevelTable.Instance.SimpleLevels[Level]);
        var result = _solver.Search(_start, int.MaxValue);
        // The leading // marks the line as a remark in BenchmarkDotNet's output, apart from the
        // measurements.
        Console.WriteLine($"// level {Level}: {result.Outcome}, {result.MoveCount} moves, {result.NodesExpanded} expanded, {result.NodesGenerated} generated");
    }

    /// <summary>
    /// Returning the count keeps the search result in use, so the call cannot be optimised away.
    /// </summary>
    [Benchmark]
    public int Solve() => _solver.Search(_start, int.MaxValue).NodesExpanded;
}

/// <summary>The 50 shipped levels that take the solver the most nodes, solved one after the other.</summary>
[MemoryDiagnoser]
public class HardestShippedLevelsBenchmarks
{
    private readonly MoveSolver _solver = new();
    /// <summary>
    /// Snapshots and locks are built in setup, so only the searches are timed. Locks is null for a
    /// level without any.
    /// </summary>
    private (SolverState Start, SolverLocks? Locks)[] _levels = [];

    [GlobalSetup]
    public void Setup()
    {
        var all = ShippedLevels.Load();

        // Solves every shipped level once to rank it. The rank uses nodes expanded rather than
        // time, so timing noise cannot change which levels are picked.
        var measured = all
            .Select(l => (Start: LevelSnapshot.FromLevel(l), Locks: SolverLocks.FromLevel(l)))
            .Select(x => (x.Start, x.Locks, Result: _solver.Search(x.Start, int.MaxValue, int.MaxValue, x.Locks)))
            .OrderByDescending(x => x.Result.NodesExpanded)
            .Take(50)
            .ToArray();
        _levels = measured.Select(x => (x.Start, x.Locks)).ToArray();
        // Ascending order, so the first and last entries are the range. With 50 entries, index 25
        // is the upper of the two middle values; the line below needs at least 26 levels.
        var nodes = measured.Select(x => x.Result.NodesExpanded).Order().ToArray();
        Console.WriteLine($"// {all.Count} shipped levels; hardest 50 expand {nodes[0]} to {nodes[^1]} nodes, median {nodes[25]}, total {nodes.Sum()}");
    }

    [Benchmark]
    public int SolveAll()
    {
        var expanded = 0;
        foreach (var (start, locks) in _levels)
        {
            expanded += _solver.Search(start, int.MaxValue, int.MaxValue, locks).NodesExpanded;
        }

        return expanded;
    }
}

/// <summary>Every level of every shipped set, in file order.</summary>
public static class ShippedLevels
{
    public static List<NormalLevel> Load() => LoadNamed().Select(x => x.Level).ToList();

    /// <summary>Each level with the name of its set.</summary>
    public static List<(string Set, NormalLevel Level)> LoadNamed()
    {
        var assets = EngineJson.FromJson<GameAssets>(File.ReadAllText(FindAssets()))!;
        var all = new List<(string, NormalLevel)>();
        all.AddRange(assets.levelAssets_B.NormalLevelResources.Select(l => ("levelAssets_B", l)));
        // Special levels wrap their layout, so levelData is taken out, and they get a set name of
        // their own.
        all.AddRange(assets.levelAssets_B.SpecialLevelResources.Select(s => ("levelAssets_B.special", s.levelData)));
        all.AddRange(assets.levelAssets_quillo.NormalLevelResources.Select(l => ("levelAssets_quillo", l)));
        all.AddRange(assets.levelAssets_Self.NormalLevelResources.Select(l => ("levelAssets_Self", l)));
        all.AddRange(assets.levelAssets_108New.NormalLevelResources.Select(l => ("levelAssets_108New", l)));
        // Each dynamic list supplies its own name, so these entries can carry many different set
        // names.
        all.AddRange(assets.dynamicLevelAssets.AllLists().SelectMany(l => l.Levels.Select(x => (l.Name, x))));
        return all;
    }

    private static string FindAssets()
    {
        // Climbs from the program's folder towards the root and takes the nearest match, so the
        // depth of the build output does not matter. Parent is null at the root, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "data", "GameAsset.json");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("assets/data/GameAsset.json not found above " + AppContext.BaseDirectory);
    }
}
