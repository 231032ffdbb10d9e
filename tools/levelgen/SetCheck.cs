/*
 * Checks a finished list and returns its problems as text, with an empty list meaning it passed.
 * Check combines the parser's validation, a parallel solver run over every level and, for lists
 * with tutorials, two rules on the opening levels.
 */
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Tools.LevelGen;

/// <summary>The checks a set must pass before it is written.</summary>
internal static class SetCheck
{
    /// <summary>
    /// Far above the 3,000 nodes allowed while dealing, which leaves room for fixed levels that
    /// need a wider search.
    /// </summary>
    public const int VerifyBudget = 200_000;

    public static List<string> Check(string name, IReadOnlyList<NormalLevel> levels, bool tutorial, LevelMode mode = LevelMode.Classic)
    {
        var problems = new List<string>();
        if (!LevelTextParser.ValidateLevels(levels, out var report))
        {
            problems.Add($"{name}: {report.Replace('\n', ' ')}");
        }

        var failed = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, levels.Count, i =>
        {
            var level = levels[i];
            if (level.bottlesType is null || level.bottlesType.Length != level.bottles.Length)
            {
                failed.Add($"{name}[{i}]: bottlesType does not match the bottles");
            }

            if (Dealer.Measure(level, VerifyBudget, mode) is null)
            {
                failed.Add($"{name}[{i}] (level {level.levelIndex}): no solution found");
            }
        });
        // The bag fills in thread order, so sorting makes the report repeatable. It sorts as text,
        // putting [10] before [2].
        problems.AddRange(failed.Order());

        if (tutorial && levels.Count >= 2)
        {
            if (!OneMoveWins(levels[0]))
            {
                problems.Add($"{name}[0]: pouring the second bottle onto the first does not win");
            }

            if (OneMoveWins(levels[1]))
            {
                problems.Add($"{name}[1]: the same-colour lesson must take more than one move");
            }
        }

        return problems;
    }

    /// <summary>Whether the guided move, second bottle onto the first, wins the level.</summary>
    public static bool OneMoveWins(NormalLevel level)
    {
        var state = LevelSnapshot.FromLevel(level);
        // Too few bottles or a pour that is not allowed counts as not winning.
        if (state.bottles.Count < 2 || !state.bottles[1].CanMoveTo(state.bottles[0], out var count, out var color))
        {
            return false;
        }

        // The pour changes the snapshot's bottles, and a score of 0 afterwards counts as a win.
        state.bottles[1].MoveBalls(state.bottles[0], count, color);
        return state.Score(string.Empty) == 0;
    }
}
