/*
 * Fills one numbered list in parallel, then reorders parts of it by measured difficulty. Each
 * number gets a tutorial level, a supplied fixed level or a level dealt from the curve, and only
 * dealt levels without hidden balls or special bottles may move afterwards. Sorting has to wait
 * until all levels are measured, and it ends by renumbering the list.
 */
using Tubrio.Game.Model;

namespace Tubrio.Tools.LevelGen;

/// <summary>Builds one list of normal levels along the curve, ordered by measured difficulty within each stretch.</summary>
internal static class SetBuilder
{
    private const int LateStretch = 50;

    public static readonly string Tutorial1 = "['aa','a']";
    public static readonly string Tutorial2 = "['aab','bba','***']";

    /// <param name="count">levels in the list</param>
    /// <param name="firstNumber">level number of the list's first entry</param>
    /// <param name="shift">how many level numbers harder (or easier, when negative) the list plays</param>
    public static List<NormalLevel> Build(int count, int firstNumber, int shift, int seed, int coverIntro, IReadOnlyDictionary<int, NormalLevel>? fixedLevels = null)
    {
        // Each parallel iteration writes only its own index, so neither array needs a lock.
        var levels = new Candidate?[count];
        var plain = new bool[count];
        Parallel.For(0, count, i =>
        {
            var number = firstNumber + i;
            // Numbers 1 and 2 are tutorials even when fixedLevels has an entry for them.
            if (number <= 2)
            {
                levels[i] = Dealer.Measure(TutorialLevel(number), int.MaxValue);
                return;
            }

            if (fixedLevels is not null && fixedLevels.TryGetValue(number, out var given))
            {
                levels[i] = Dealer.Measure(given, int.MaxValue);
                return;
            }

            // The shift changes the board size only; special bottles and hidden balls follow the
            // real number. The -7 keeps this seed apart from Deal's, whose third value is an
            // attempt from 0 upwards.
            var shape = Curve.Shape(number + shift, number, coverIntro, new Random(Seeds.Mix(seed, number, -7)));
            levels[i] = Dealer.Deal(shape, number, seed);
            plain[i] = !shape.Hidden && shape.Specials.Length == 0;
        });

        var result = new List<Candidate>(count);
        foreach (var candidate in levels)
        {
            result.Add(candidate ?? throw new InvalidOperationException("a fixed level of the set is not solvable"));
        }

        SortStretches(result, plain, firstNumber, shift);
        return result.Select(c => c.Level).ToList();
    }

    public static NormalLevel TutorialLevel(int number)
    {
        var level = LevelTextParser.ParseLevel(number == 1 ? Tutorial1 : Tutorial2);
        level.levelIndex = number;
        level.bottleHeight = 3;
        level.bottlesType = Enumerable.Repeat("0", level.bottles.Length).ToArray();
        return level;
    }

    /// <summary>Within each stretch of one board size, plain levels are put in rising difficulty; others keep their place.</summary>
    private static void SortStretches(List<Candidate> levels, bool[] plain, int firstNumber, int shift)
    {
        var start = 0;
        while (start < levels.Count)
        {
            var end = start + 1;
            // Stretches are compared by shifted number, as that is what chose the board size.
            while (end < levels.Count && StretchOf(firstNumber + end + shift) == StretchOf(firstNumber + start + shift))
            {
                end++;
            }

            // Only the plain slots trade places. If slots 12, 14 and 15 hold difficulties 9, 7 and
            // 8, they end up with 7, 8 and 9, and slot 13 is untouched.
            var slots = Enumerable.Range(start, end - start).Where(i => plain[i]).ToList();
            var sorted = slots.Select(i => levels[i]).OrderBy(c => c.Difficulty).ToList();
            for (var k = 0; k < slots.Count; k++)
            {
                levels[slots[k]] = sorted[k];
            }

            start = end;
        }

        for (var i = 0; i < levels.Count; i++)
        {
            // Moved levels still carry the number they were dealt for, so the whole list is
            // renumbered by position.
            levels[i].Level.levelIndex = firstNumber + i;
        }
    }

    private static int StretchOf(int difficulty)
    {
        // These bounds repeat the thresholds in Curve.Size and must change together with them.
        int[] bounds = [4, 6, 12, 25, 45, 70, 100, 140, 190, 250, 300];
        for (var i = 0; i < bounds.Length; i++)
        {
            if (difficulty <= bounds[i])
            {
                return i;
            }
        }

        // Beyond 300 a stretch is 50 numbers long: 301 to 350 give 11, and 351 starts 12.
        return bounds.Length + ((difficulty - 301) / LateStretch);
    }
}
