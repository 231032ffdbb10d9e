using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>
/// Special bottle types for a search that must respect them: covered and plastered bottles take part in
/// no move, glued ones only receive; each turns Normal when its release condition is met.
/// </summary>
public sealed class SolverLocks
{
    public SolverLocks(IReadOnlyList<BottleType> types, IReadOnlyList<BallColor> coverColors, Func<int, int, bool>? sameRow = null)
    {
        if (types.Count != coverColors.Count)
        {
            throw new ArgumentException("one cover colour per bottle type is needed", nameof(coverColors));
        }

        Types = types;
        CoverColors = coverColors;
        SameRow = sameRow ?? FirstPairOnly;
    }

    /// <summary>Locks on a board whose grid row of each bottle is known (row numbers in board order).</summary>
    public SolverLocks(IReadOnlyList<BottleType> types, IReadOnlyList<BallColor> coverColors, IReadOnlyList<int> rows)
        : this(types, coverColors, RowTest(types.Count, rows))
    {
        Rows = rows;
    }

    public IReadOnlyList<BottleType> Types { get; }

    public IReadOnlyList<BallColor> CoverColors { get; }

    /// <summary>Whether two neighbouring bottles stand on one grid row.</summary>
    public Func<int, int, bool> SameRow { get; }

    /// <summary>Each bottle's grid row when the board gave them; null when only <see cref="SameRow"/> is known.</summary>
    public IReadOnlyList<int>? Rows { get; }

    public bool Any => Types.Any(t => t != BottleType.Normal);

    /// <summary>Without a grid to ask, only the first two bottles are sure to share a row.</summary>
    public static bool FirstPairOnly(int a, int b) => Math.Min(a, b) == 0 && Math.Max(a, b) == 1;

    /// <summary>The level's locks; <paramref name="rows"/>, when given, are the bottles' grid rows in board order.</summary>
    public static SolverLocks? FromLevel(NormalLevel level, IReadOnlyList<int>? rows = null)
    {
        if (level.bottlesType is not { Length: > 0 } entries)
        {
            return null;
        }

        var types = new BottleType[level.bottles.Length];
        var covers = new BallColor[level.bottles.Length];
        for (var i = 0; i < types.Length && i < entries.Length; i++)
        {
            (types[i], covers[i]) = BottleTypeEntry.Parse(entries[i]);
        }

        var locks = rows is null ? new SolverLocks(types, covers) : new SolverLocks(types, covers, rows);
        return locks.Any ? locks : null;
    }

    private static Func<int, int, bool> RowTest(int count, IReadOnlyList<int> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (rows.Count != count)
        {
            throw new ArgumentException($"one grid row per bottle is needed: {rows.Count} rows for {count} bottles", nameof(rows));
        }

        return (a, b) => rows[a] == rows[b];
    }
}
