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

    public IReadOnlyList<BottleType> Types { get; }

    public IReadOnlyList<BallColor> CoverColors { get; }

    /// <summary>Whether two neighbouring bottles stand on one grid row.</summary>
    public Func<int, int, bool> SameRow { get; }

    public bool Any => Types.Any(t => t != BottleType.Normal);

    /// <summary>Without a grid to ask, only the first two bottles are sure to share a row.</summary>
    public static bool FirstPairOnly(int a, int b) => Math.Min(a, b) == 0 && Math.Max(a, b) == 1;

    public static SolverLocks? FromLevel(NormalLevel level)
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

        var locks = new SolverLocks(types, covers);
        return locks.Any ? locks : null;
    }
}
