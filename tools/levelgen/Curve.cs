namespace Tubrio.Tools.LevelGen;

/// <summary>The difficulty curve: the shape of the level with a given number.</summary>
internal static class Curve
{
    public const int CoverIntro = 20;
    public const int CoverIntroEarly = 10;
    public const int GlueIntro = 60;
    public const int GessoIntro = 110;

    /// <param name="difficulty">the level number whose size to use (shifted for easier or harder lists)</param>
    /// <param name="number">the level's own number, which places special bottles and hidden balls</param>
    /// <param name="coverIntro">the number at which covered bottles appear</param>
    public static LevelShape Shape(int difficulty, int number, int coverIntro, Random rng)
    {
        var specials = Specials(number, coverIntro, rng);
        // A special bottle needs a board with room to work around it.
        var (colors, height, empties) = Size(Math.Max(specials.Length > 0 ? 13 : 3, difficulty), rng);
        var hidden = number >= 40 && number % 10 == 5;
        return new LevelShape(colors, height, empties, hidden, specials);
    }

    private static (int Colors, int Height, int Empties) Size(int n, Random rng) => n switch
    {
        <= 4 => (2, 3, 1),
        <= 6 => (3, 3, 1),
        <= 12 => (3, 4, 2),
        <= 25 => (4, 4, 2),
        <= 45 => (5, 4, 2),
        <= 70 => (6, 4, 2),
        <= 100 => (7, 4, 2),
        <= 140 => (8, 4, 2),
        <= 190 => (9, 4, 2),
        <= 250 => (10, 4, 2),
        <= 300 => (11, 4, 2),
        _ when n % 9 == 0 => (rng.Next(6, 8), 4, 1),
        _ => (rng.Next(4) == 0 ? 11 : 12, 4, 2),
    };

    private static SpecialKind[] Specials(int number, int coverIntro, Random rng)
    {
        if (number == coverIntro)
        {
            return [SpecialKind.Cover];
        }

        if (number == GlueIntro)
        {
            return [SpecialKind.Glue];
        }

        if (number == GessoIntro)
        {
            return [SpecialKind.Gesso];
        }

        if (number < coverIntro || number % 8 != 3)
        {
            return [];
        }

        var known = new List<SpecialKind> { SpecialKind.Cover };
        if (number > GlueIntro)
        {
            known.Add(SpecialKind.Glue);
        }

        if (number > GessoIntro)
        {
            known.Add(SpecialKind.Gesso);
        }

        return [known[rng.Next(known.Count)]];
    }

    /// <summary>Shapes of the special mode: several special bottles on a mid-sized board.</summary>
    public static LevelShape SpecialMode(int i, Random rng)
    {
        var colors = Math.Min(10, 5 + (i / 6));
        var kinds = new[] { SpecialKind.Cover, SpecialKind.Glue, SpecialKind.Gesso };
        var first = kinds[i % 3];
        var second = kinds[rng.Next(3)];
        SpecialKind[] specials = second == first || (first == SpecialKind.Gesso && second == SpecialKind.Gesso) ? [first] : [first, second];
        return new LevelShape(colors, 4, 2, false, specials);
    }
}
