namespace Tubrio.Tools.LevelGen;

/// <summary>Stable seeds: <see cref="HashCode"/> is randomised per process, so it cannot make a repeatable set.</summary>
internal static class Seeds
{
    public static int Mix(int a, int b, int c)
    {
        var h = 0x9E3779B97F4A7C15UL;
        foreach (var v in (ReadOnlySpan<int>)[a, b, c])
        {
            h ^= (uint)v;
            h *= 0xBF58476D1CE4E5B9UL;
            h ^= h >> 31;
        }

        return (int)(h & int.MaxValue);
    }
}
