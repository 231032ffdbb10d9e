/*
 * Holds one bottle's cells for the move solver and answers what a pour needs to know: free places,
 * top colour, top run, full or done. A caller asks CanMoveTo for a count and colour, then hands
 * both to MoveBalls, which shifts the balls one at a time through RemoveTop and AddTop.
 * SolverState sorts copies with CompareTo and joins their EntryKey, so bottle order plays no part
 * in its key. Moves change the cells in place, so a branch needs its own Copy.
 */
namespace Tubrio.Game.Levels;

/// <summary>One bottle as the move solver sees it: one-letter cells bottom first, "*" for a free place.</summary>
public sealed class SolverBottleData : IComparable<SolverBottleData>
{
    public const string EmptyCell = "*";

    public string[] data;
    public int DoneCapacity;
    /// <summary>
    /// Must equal data.Length, since Copy sizes the new array by it. IsDone also asks it to match
    /// DoneCapacity, so a bottle of another size is not done even when full of one colour.
    /// </summary>
    public int NowCapacity;
    /// <summary>
    /// Last result of ComputeComplexity; a move does not refresh it, so it is stale until that runs
    /// again.
    /// </summary>
    public int Complexity;

    public SolverBottleData(int nowCapacity, int doneCapacity)
    {
        NowCapacity = nowCapacity;
        DoneCapacity = doneCapacity;
        data = new string[nowCapacity];
        // Cells start as "", which the checks here count as filled; free places have to be set to
        // EmptyCell before a pour.
        Array.Fill(data, string.Empty);
    }

    public string EntryKey => string.Concat(data);

    public int EmptyCount
    {
        get
        {
            var n = 0;
            foreach (var cell in data)
            {
                if (cell == EmptyCell)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public string TopCell
    {
        get
        {
            for (var i = data.Length - 1; i >= 0; i--)
            {
                if (data[i] != EmptyCell)
                {
                    return data[i];
                }
            }

            return EmptyCell;
        }
    }

    /// <summary>
    /// "A","B","B","*" gives 2: the free place is skipped, B sets the colour of the run and A ends
    /// it.
    /// </summary>
    public int TopRunLength
    {
        get
        {
            string? first = null;
            var n = 0;
            for (var i = data.Length - 1; i >= 0; i--)
            {
                var cell = data[i];
                if (cell == EmptyCell)
                {
                    continue;
                }

                first ??= cell;
                if (cell != first)
                {
                    break;
                }

                n++;
            }

            return n;
        }
    }

    public bool IsEmpty => Array.TrueForAll(data, c => c == EmptyCell);

    public bool IsFull => Array.TrueForAll(data, c => c != EmptyCell);

    /// <summary>
    /// Free places above the first cell are ignored, so "A","A","*","*" is uniform, and so is an
    /// empty bottle.
    /// </summary>
    public bool IsUniform
    {
        get
        {
            for (var i = 1; i < data.Length; i++)
            {
                if (data[i] != data[0] && data[i] != EmptyCell)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public bool IsDone
    {
        get
        {
            if (DoneCapacity != NowCapacity)
            {
                return false;
            }

            for (var i = 1; i < data.Length; i++)
            {
                if (data[i] != data[0] || data[i] == EmptyCell)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public void RemoveTop()
    {
        for (var i = data.Length - 1; i >= 0; i--)
        {
            if (data[i] != EmptyCell)
            {
                data[i] = EmptyCell;
                return;
            }
        }
    }

    public void AddTop(string color)
    {
        // The lowest free place takes the ball, which keeps the cells without gaps; a full bottle
        // is left unchanged.
        var i = Array.IndexOf(data, EmptyCell);
        if (i >= 0)
        {
            data[i] = color;
        }
    }

    /// <summary>Whether the top run may pour onto <paramref name="target"/>, and how many balls would move.</summary>
    public bool CanMoveTo(SolverBottleData target, out int count, out string fromUp)
    {
        fromUp = TopCell;
        count = 0;
        if (IsEmpty || target.IsFull || target.IsDone)
        {
            return false;
        }

        var top = target.TopCell;
        if (top != EmptyCell && top != fromUp)
        {
            return false;
        }

        // A run may be split: three balls on top and one free place give 1.
        count = Math.Min(target.EmptyCount, TopRunLength);
        return count > 0;
    }

    /// <summary>
    /// Does not check the move. The count has to come from CanMoveTo: past the target's free places
    /// RemoveTop would still take balls that AddTop drops.
    /// </summary>
    public bool MoveBalls(SolverBottleData target, int count, string fromUp)
    {
        if (fromUp == EmptyCell)
        {
            return true;
        }

        for (var i = 0; i < count; i++)
        {
            RemoveTop();
            target.AddTop(fromUp);
        }

        return true;
    }

    public int ComputeComplexity()
    {
        Complexity = SolverScoring.Complexity(data);
        return Complexity;
    }

    /// <summary>
    /// More free places sort first; then the first differing cell from the bottom, greater first;
    /// then the shorter bottle. Equal bottles compare equal, so sorting is well defined.
    /// </summary>
    public int CompareTo(SolverBottleData? other)
    {
        if (other is null)
        {
            return 1;
        }

        // The operands are swapped for descending order: 2 free places here against 0 there
        // compares 0 with 2, so this bottle comes first.
        var empties = other.EmptyCount.CompareTo(EmptyCount);
        if (empties != 0)
        {
            return empties;
        }

        var n = Math.Min(data.Length, other.data.Length);
        for (var i = 0; i < n; i++)
        {
            var c = string.CompareOrdinal(other.data[i], data[i]);
            if (c != 0)
            {
                return c;
            }
        }

        return data.Length.CompareTo(other.data.Length);
    }

    public SolverBottleData Copy()
    {
        var copy = new SolverBottleData(NowCapacity, DoneCapacity) { Complexity = Complexity };
        Array.Copy(data, copy.data, data.Length);
        return copy;
    }

    public string DebugText() => string.Concat(data.Select(c => c + ",")) + Complexity + "|";
}
