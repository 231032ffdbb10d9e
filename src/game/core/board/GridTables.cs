using Tubrio.Game.Levels;

namespace Tubrio.Game.Board;

/// <summary>
/// The grid's tables and margins in one place. Classic boards of up to 16 bottles (15 and the extra tube) stay
/// within two rows, since a Classic layout's usable height shrinks with its scale; Special boards narrow their width
/// from 9 bottles on and take the height table's scale.
/// </summary>
public sealed class GridTables
{
    public List<GridLimit> Limits { get; init; } = [];

    public List<GridLimit> SpecialLimits { get; init; } = [];

    public List<HeightLimit> HeightLimits { get; init; } = [];

    public float VerticalOffset { get; init; } = 1;

    public float HorPadding { get; init; }

    public float UpPadding { get; init; }

    public float DownPadding { get; init; }

    public bool ReSize { get; init; } = true;

    public float Width { get; init; } = 10.8f;

    public float Height { get; init; } = 12.56f;

    public bool Animated { get; init; }

    public float Duration { get; init; }

    public static GridTables Shipped() => new()
    {
        Limits =
        [
            new(1, 5, 1f), new(6, 6, 1f), new(7, 4, 0.9f), new(9, 5, 0.9f), new(11, 6, 0.85f), new(13, 7, 0.8f), new(15, 8, 0.75f),
        ],
        SpecialLimits =
        [
            new(1, 5, 1f), new(6, 6, 1f), new(7, 4, 0.9f), new(9, 5, 0.9f), new(11, 6, 0.85f), new(13, 7, 0.8f), new(15, 8, 0.7f),
        ],
        HeightLimits = [new(1, 1f), new(5, 0.85f), new(7, 0.7f), new(9, 0.6f), new(11, 0.5f)],
        VerticalOffset = 0.6f,
        HorPadding = 0.3f,
        UpPadding = 0.3f,
        DownPadding = 0.2f,
    };

    /// <summary>The grid row of each of <paramref name="count"/> bottles, top row 0, as the layout splits them.</summary>
    public int[] RowsFor(int count, LevelMode mode)
    {
        var table = mode == LevelMode.Special ? SpecialLimits : Limits;
        var rowMax = 0;
        foreach (var row in table)
        {
            if (row.count <= count)
            {
                rowMax = row.rowMax;
            }
        }

        if (rowMax < 1)
        {
            throw new InvalidOperationException($"the grid's {mode} table has no row for {count} bottles");
        }

        var rows = new int[count];
        for (var i = 0; i < count; i++)
        {
            rows[i] = i / rowMax;
        }

        return rows;
    }

    /// <summary>A table the layout cannot read is refused here, when it is loaded, not at the first level.</summary>
    public void Validate()
    {
        Check(Limits, "count");
        Check(SpecialLimits, "special");
        if (HeightLimits.Count == 0 || HeightLimits[0].height > 1)
        {
            throw new InvalidOperationException("the grid's height table needs a first row for bottle height 1");
        }
    }

    private static void Check(List<GridLimit> table, string name)
    {
        if (table.Count == 0 || table[0].count > 1)
        {
            throw new InvalidOperationException($"the grid's {name} table needs a first row for 1 bottle");
        }

        foreach (var row in table)
        {
            if (row.rowMax < 1)
            {
                throw new InvalidOperationException($"the grid's {name} table row for {row.count} bottles has rowMax {row.rowMax}");
            }
        }
    }
}
