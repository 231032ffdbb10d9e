/*
 * Turns a level shape into a concrete level that the solver has won. Deal loops over attempts:
 * Build lays out balls from a seeded generator or rejects the layout with null, and Measure runs
 * the solver and returns null unless it reports a solution. Measure is also called directly for
 * levels that were not dealt here and for the final checks. Its callers work in parallel, so the
 * solver is held per thread.
 */
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Tools.LevelGen;

/// <summary>A solved candidate level with the solver's measure of it.</summary>
internal sealed record Candidate(NormalLevel Level, int Moves, int Expanded)
{
    /// <summary>Longer solutions and wider searches both make a level harder.</summary>
    public double Difficulty => Moves + (2 * Math.Log2(1 + Expanded));
}

/// <summary>Deals random layouts of a shape and keeps the first one the solver wins.</summary>
internal static class Dealer
{
    public const int SearchBudget = 3_000;
    private const int Attempts = 400;

    /// <summary>
    /// One solver per thread: SetBuilder and SetCheck call Measure from Parallel.For, and a shared
    /// instance would serve several searches at once.
    /// </summary>
    private static readonly ThreadLocal<MoveSolver> Solvers = new(() => new MoveSolver());

    private static readonly GridTables Grid = GridTables.Shipped();

    public static Candidate Deal(LevelShape shape, int number, int seed, LevelMode mode = LevelMode.Classic)
    {
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            // The seed depends on the set, the level number and the attempt, not on thread timing,
            // so the same inputs give the same layout. A rejected layout uses up an attempt.
            var rng = new Random(Seeds.Mix(seed, number, attempt));
            var level = Build(shape, number, rng);
            if (level is null)
            {
                continue;
            }

            var measured = Measure(level, SearchBudget, mode);
            if (measured is not null)
            {
                return measured;
            }
        }

        throw new InvalidOperationException($"no solvable layout for level {number} of shape {shape}");
    }

    /// <summary>Solves the level with its plastered neighbours taken from the rows the grid lays it out in.</summary>
    public static Candidate? Measure(NormalLevel level, int budget = SearchBudget, LevelMode mode = LevelMode.Classic)
    {
        var locks = SolverLocks.FromLevel(level, Grid.RowsFor(level.bottles.Length, mode));
        var result = Solvers.Value!.Search(LevelSnapshot.FromLevel(level), int.MaxValue, budget, locks);
        return result.Outcome == SolveOutcome.Solved ? new Candidate(level, result.MoveCount, result.NodesExpanded) : null;
    }

    private static NormalLevel? Build(LevelShape shape, int number, Random rng)
    {
        // Colours are numbered 1 to 12, which caps a shape at 12 colours.
        var palette = Enumerable.Range(1, 12).ToArray();
        rng.Shuffle(palette);
        var colors = palette.Take(shape.Colors).ToArray();
        var pool = colors.SelectMany(c => Enumerable.Repeat(c, shape.Height)).ToList();
        Shuffle(pool, rng);

        // With glue one ball is split off, so the sizes must still add up. For 5 colours of height
        // 4 there are 20 balls: 1 in the glued bottle, then 4, 4, 4 and 3, and the remaining 4 in
        // the last bottle, six filled bottles in all.
        var glue = shape.Specials.Contains(SpecialKind.Glue);
        var filled = new List<List<int>>();
        if (glue)
        {
            // The glued bottle holds one ball; another bottle is one short to match.
            filled.Add([pool[^1]]);
            pool.RemoveAt(pool.Count - 1);
        }

        var full = shape.Colors - (glue ? 1 : 0);
        for (var b = 0; b < full; b++)
        {
            var size = glue && b == full - 1 ? shape.Height - 1 : shape.Height;
            filled.Add(pool.GetRange(0, size));
            pool.RemoveRange(0, size);
        }

        if (glue)
        {
            filled.Add(pool.GetRange(0, pool.Count));
        }

        var types = Enumerable.Repeat("0", filled.Count).ToList();
        if (glue)
        {
            // Move the glued bottle to a random place among the filled ones.
            var at = rng.Next(filled.Count);
            // The glued bottle was added first, so it sits at index 0. All types are still "0"
            // here, so only the new position needs marking.
            var g = filled[0];
            filled.RemoveAt(0);
            filled.Insert(at, g);
            types[at] = "2";
        }

        // Rejects a layout in which some bottle is already full of a single colour.
        if (filled.Any(b => b.Count == shape.Height && b.All(c => c == b[0])))
        {
            return null;
        }

        if (shape.Specials.Contains(SpecialKind.Gesso))
        {
            // This type goes only on one of the first two bottles; if the glued one is there, the
            // layout is rejected rather than overwritten.
            var at = rng.Next(2);
            if (types[at] != "0")
            {
                return null;
            }

            types[at] = "3";
        }

        if (shape.Specials.Contains(SpecialKind.Cover))
        {
            // Only bottles still of type "0" qualify, so a cover never replaces a glued or gesso
            // type.
            var free = Enumerable.Range(0, filled.Count).Where(i => types[i] == "0").ToArray();
            if (free.Length == 0)
            {
                return null;
            }

            var at = free[rng.Next(free.Length)];
            // The cover's colour is one the level uses but the covered bottle lacks. A bottle of
            // height 4 holding all 4 colours of a level leaves no choice, and the layout is
            // rejected.
            var others = colors.Where(c => !filled[at].Contains(c)).ToArray();
            if (others.Length == 0)
            {
                return null;
            }

            types[at] = BallColors.ToCode((BallColor)others[rng.Next(others.Length)]);
        }

        var bottles = filled.Select(b => new BottleData { balls = b.Select(c => BallColors.NewBall((BallColor)c)).ToArray() }).ToList();
        // Empty bottles go last, and each adds a type as well, keeping bottles and types the same
        // length.
        for (var e = 0; e < shape.Empties; e++)
        {
            bottles.Add(new BottleData { balls = [] });
            types.Add("0");
        }

        return new NormalLevel
        {
            levelIndex = number,
            isHideLevel = shape.Hidden,
            bottleHeight = shape.Height,
            bottles = [.. bottles],
            bottlesType = [.. types],
        };
    }

    private static void Shuffle(List<int> list, Random rng)
    {
        // Fisher-Yates: j may equal i, which keeps each order equally likely.
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
