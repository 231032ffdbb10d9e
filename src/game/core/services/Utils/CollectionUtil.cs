namespace Tubrio.Game.Services;

/// <summary>The seeded shuffle that fixes every level's colours; its draws must never change.</summary>
public static class CollectionUtil
{
    /// <summary>Fisher–Yates from the end, drawing n - 1 numbers for n items.</summary>
    public static void Shuffle<T>(IList<T> list, int seed) => Shuffle(list, new SubtractiveRandom(seed));

    public static void Shuffle<T>(IList<T> list, SubtractiveRandom random)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }
}

/// <summary>
/// Knuth's subtractive generator with a 56-entry table, ported draw for draw. The runtime's seeded random does
/// not promise to keep its sequence, and stored levels and records depend on this one.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;

    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public SubtractiveRandom(int seed)
    {
        var subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = MSEED - subtraction;
        _seedArray[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += MBIG;
            }

            mj = _seedArray[ii];
        }

        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                _seedArray[i] -= _seedArray[1 + ((i + 30) % 55)];
                if (_seedArray[i] < 0)
                {
                    _seedArray[i] += MBIG;
                }
            }
        }

        _inext = 0;
        _inextp = 21;
    }

    /// <summary>How many numbers were drawn.</summary>
    public int Draws { get; private set; }

    /// <summary>A whole number with 0 &lt;= k &lt; n.</summary>
    public int Next(int n) => (int)(Sample() * (1.0 / MBIG) * n);

    private int Sample()
    {
        Draws++;
        if (++_inext >= 56)
        {
            _inext = 1;
        }

        if (++_inextp >= 56)
        {
            _inextp = 1;
        }

        var v = _seedArray[_inext] - _seedArray[_inextp];
        if (v == MBIG)
        {
            v--;
        }

        if (v < 0)
        {
            v += MBIG;
        }

        _seedArray[_inext] = v;
        return v;
    }
}
