/*
 * Scores how mixed a bottle is, with 0 for an empty one or one filled to the top with a single
 * colour. SolverState.Score sums these values over its bottles and adds FromUpAdjustment for the
 * colour just moved. ToByte turns text cells into the bytes both rules read.
 */
namespace Tubrio.Game.Levels;

/// <summary>The complexity rule shared by the text cells and the compact search cells.</summary>
internal static class SolverScoring
{
    public const byte EmptyByte = (byte)'*';

    public static int Complexity(string[] cells)
    {
        Span<byte> bytes = stackalloc byte[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            bytes[i] = ToByte(cells[i]);
        }

        return Complexity(bytes);
    }

    /// <summary>
    /// Each ball past the first adds a term from how many runs back its colour lies, or from the
    /// run count if the colour is new; the sum is then multiplied by the runs. With ^ as XOR,
    /// A,B,A,* gives 3 + (1^2) + (1^2) = 9, times 3 runs is 27.
    /// </summary>
    public static int Complexity(ReadOnlySpan<byte> cells)
    {
        Span<byte> runs = stackalloc byte[cells.Length];
        var runCount = 0;
        var sum = 0;
        byte previous = 0;
        var walked = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            if (c == EmptyByte)
            {
                // Balls lie bottom first without gaps, so no ball is expected past a free place.
                break;
            }

            walked++;
            if (i == 0)
            {
                sum = 3;
            }
            else
            {
                var matched = false;
                for (var j = 0; j < runCount; j++)
                {
                    if (runs[j] == c)
                    {
                        sum += (runCount - 1 - j) ^ 2;
                        matched = true;
                    }
                }

                if (!matched)
                {
                    sum += runCount ^ 2;
                }
            }

            if (c != previous)
            {
                runs[runCount++] = c;
            }

            previous = c;
        }

        // Full means every cell given is filled: A,A scores 0, but A,A,*,* scores 5.
        if (runCount == 1 && walked == cells.Length)
        {
            return 0;
        }

        return sum * runCount;
    }

    /// <summary>Adjustment of one bottle to the running score for the colour just moved (0: none).</summary>
    public static int FromUpAdjustment(byte cell0, byte cell1, byte fromUp)
    {
        if (fromUp == 0)
        {
            return 0;
        }

        // The pair is tested first, because the next test would match it too and return 3.
        if (cell0 == fromUp && cell1 == fromUp)
        {
            return -1;
        }

        if (cell0 == fromUp)
        {
            return 3;
        }

        return cell1 == fromUp ? 2 : 0;
    }

    public static byte ToByte(string cell)
    {
        if (cell.Length == 0)
        {
            return EmptyByte;
        }

        var c = cell[0];
        if (c > 255)
        {
            throw new ArgumentException($"solver cell '{cell}' is not a one-byte letter", nameof(cell));
        }

        return (byte)c;
    }
}
