using System.Text;

namespace Tubrio.Game.Levels;

/// <summary>The bottles in board order; positions are the indices moves refer to.</summary>
public sealed class SolverState
{
    public List<SolverBottleData> bottles = [];

    public SolverState()
    {
    }

    public SolverState(IEnumerable<SolverBottleData> bottles) => this.bottles = [.. bottles];

    /// <summary>Canonical key: the bottles sorted by their order, keys concatenated. Bottle order plays no part.</summary>
    public string StateHash()
    {
        var sorted = new List<SolverBottleData>(bottles.Count);
        foreach (var bottle in bottles)
        {
            sorted.Add(bottle.Copy());
        }

        sorted.Sort();
        var key = new StringBuilder();
        foreach (var bottle in sorted)
        {
            key.Append(bottle.EntryKey);
        }

        return key.ToString();
    }

    /// <summary>Heuristic rank of the state after a move of <paramref name="fromUp"/> ("" for a start); 0 means solved.</summary>
    public int Score(string fromUp)
    {
        var fromByte = string.IsNullOrEmpty(fromUp) ? (byte)0 : SolverScoring.ToByte(fromUp);
        var sum = 0;
        foreach (var bottle in bottles)
        {
            sum += bottle.ComputeComplexity();
            if (sum != 0 && bottle.NowCapacity > 1)
            {
                sum += SolverScoring.FromUpAdjustment(SolverScoring.ToByte(bottle.data[0]), SolverScoring.ToByte(bottle.data[1]), fromByte);
            }
        }

        return sum;
    }

    public SolverState Copy() => new(bottles.Select(b => b.Copy()));

    public int CountEmptyBottles() => bottles.Count(b => b.IsEmpty);

    /// <summary>Index of the first bottle showing <paramref name="color"/> on top, 0 when none does.</summary>
    public int FindBottleWithTop(string color)
    {
        var i = bottles.FindIndex(b => b.TopCell == color);
        return i < 0 ? 0 : i;
    }

    /// <summary>Index of the first empty bottle, 0 when there is none.</summary>
    public int FindEmptyBottle()
    {
        var i = bottles.FindIndex(b => b.IsEmpty);
        return i < 0 ? 0 : i;
    }

    /// <summary>The colour most worth pouring into an empty bottle, or "" when no colour counts 2.</summary>
    public string PickFocusColor()
    {
        var colors = new List<string>();
        var counts = new List<int>();
        var finished = new HashSet<string>();
        foreach (var bottle in bottles)
        {
            var top = bottle.TopCell;
            if (bottle.IsUniform)
            {
                finished.Add(top);
                var at = colors.IndexOf(top);
                if (at >= 0)
                {
                    colors.RemoveAt(at);
                    counts.RemoveAt(at);
                }

                continue;
            }

            if (finished.Contains(top))
            {
                continue;
            }

            var index = colors.IndexOf(top);
            if (index < 0)
            {
                colors.Add(top);
                counts.Add(1);
            }
            else
            {
                counts[index] += bottle.TopRunLength;
            }
        }

        var best = string.Empty;
        var bestCount = int.MinValue;
        for (var i = 0; i < colors.Count; i++)
        {
            if (counts[i] > bestCount)
            {
                bestCount = counts[i];
                best = colors[i];
            }
        }

        return bestCount < 2 ? string.Empty : best;
    }
}
