/*
 * Runs MoveSolver outside BenchmarkDotNet and prints the figures to the console. Run warms the
 * solver up, times every shipped level in several rounds and then measures allocation on the
 * slowest one. Its arrays and lists are parallel: one index means the same level in named, levels,
 * starts, best, moves and expanded. Cold times two solves of one built-in level and is meaningful
 * only in a process that has not solved anything yet.
 */
using System.Diagnostics;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Bench;

/// <summary>
/// Figures a benchmark per level cannot give: the spread of solve times over every shipped level, the
/// slowest ones, the search's allocation on the slowest, and a cold process's first solve.
/// Run with: dotnet run -c Release --project bench -- --solver-report, or --solver-cold [warm] [level]
/// in a fresh process for the first-solve cost.
/// </summary>
public static class SolverReport
{
    public const string Switch = "--solver-report";
    public const string ColdSwitch = "--solver-cold";

    private const int Rounds = 5;

    public static void Run()
    {
        var named = ShippedLevels.LoadNamed();
        var levels = named.Select(x => x.Level).ToList();
        var starts = levels.Select(l => (Start: LevelSnapshot.FromLevel(l), Locks: SolverLocks.FromLevel(l))).ToArray();
        var solver = new MoveSolver();

        // Two passes over everything, so the figures below are of compiled, optimised code.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var (start, locks) in starts)
            {
                solver.Search(start, int.MaxValue, int.MaxValue, locks);
            }
        }

        var best = new double[starts.Length];
        var moves = new int[starts.Length];
        var expanded = new int[starts.Length];
        // Starts at the largest value so that the first measured time replaces it in Math.Min.
        Array.Fill(best, double.MaxValue);
        // Each round goes over the whole set instead of repeating one level, so a brief
        // disturbance is unlikely to spoil all five timings of the same level.
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < starts.Length; i++)
            {
                var clock = Stopwatch.StartNew();
                var result = solver.Search(starts[i].Start, int.MaxValue, int.MaxValue, starts[i].Locks);
                // The minimum is kept because outside interference makes a run slower, not faster.
                best[i] = Math.Min(best[i], clock.Elapsed.TotalMilliseconds);
                moves[i] = result.MoveCount;
                expanded[i] = result.NodesExpanded;
            }
        }

        var sorted = best.Order().ToArray();
        // Both positions are cut down to whole indexes: 150 levels would give index 75 for the
        // median and (int)142.5 = 142 for p95.
        Console.WriteLine($"{starts.Length} shipped levels, best of {Rounds} rounds each: median {sorted[sorted.Length / 2]:F3} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F3} ms, slowest {sorted[^1]:F3} ms; longest answer {moves.Max()} moves");
        // Sorts indexes instead of times, so each result still leads to its level, set name and
        // counts.
        var slowest = Enumerable.Range(0, starts.Length).OrderByDescending(i => best[i]).Take(5).ToArray();
        foreach (var i in slowest)
        {
            var level = levels[i];
            Console.WriteLine($"  {named[i].Set} level {level.levelIndex} ({level.bottles.Length} bottles{(starts[i].Locks is null ? string.Empty : ", locked")}): {best[i]:F3} ms, {moves[i]} moves, {expanded[i]} expanded");
        }

        var worst = slowest[0];
        // This counter covers the current thread only. The new solver is created inside the
        // measured span, so its own construction is part of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        new MoveSolver().Search(starts[worst].Start, int.MaxValue, int.MaxValue, starts[worst].Locks);
        var fresh = GC.GetAllocatedBytesForCurrentThread() - before;
        // Not counted: it makes the next call an exact repeat, so the second figure shows what a
        // solver still allocates once it has handled this level.
        solver.Search(starts[worst].Start, int.MaxValue, int.MaxValue, starts[worst].Locks);
        before = GC.GetAllocatedBytesForCurrentThread();
        solver.Search(starts[worst].Start, int.MaxValue, int.MaxValue, starts[worst].Locks);
        var reused = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"allocated on {named[worst].Set} level {levels[worst].levelIndex}: {fresh / 1024.0:F0} KB by a new solver, {reused / 1024.0:F0} KB by one that solved it before");
    }

    /// <summary>The first solve of a process, with or without the warm-up having run first.</summary>
    public static void Cold(string[] args)
    {
        var warm = args.Contains("warm");
        // Words that are not numbers become 0 and are passed over, so "warm" and the level can
        // come in either order. "warm 326" gives 0 and 326 and picks 326; with no positive number
        // the level is 314.
        var number = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 314);
        var clock = Stopwatch.StartNew();
        SimpleLevelTable.ResetInstance();
        SimpleLevelTable.Instance!.Init();
        var start = LevelSnapshot.FromLevel(SimpleLevelTable.Instance.SimpleLevels[number]);
        // The clock is not restarted, so the warm-up time is later found as warmed - loaded.
        var loaded = clock.Elapsed.TotalMilliseconds;
        if (warm)
        {
            // Blocks until the warm-up is done, so it cannot overlap the first timed solve.
            MoveSolver.WarmUpOnWorker().Wait();
        }

        var warmed = clock.Elapsed.TotalMilliseconds;
        var solve = Stopwatch.StartNew();
        var result = new MoveSolver().Search(start, int.MaxValue);
        var first = solve.Elapsed.TotalMilliseconds;
        solve.Restart();
        // Another new solver, so the gap between the two times comes from state shared across the
        // process, such as compiled code, and not from buffers kept by one solver.
        new MoveSolver().Search(start, int.MaxValue);
        var second = solve.Elapsed.TotalMilliseconds;
        Console.WriteLine($"L{number} {(warm ? "after warm-up" : "cold")}: first solve {first:F2} ms ({result.MoveCount} moves), second {second:F2} ms; level table {loaded:F1} ms{(warm ? $", warm-up {warmed - loaded:F1} ms" : string.Empty)}");
    }
}
