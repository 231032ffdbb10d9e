namespace Tubrio.Tools.ArtGen;

/// <summary>
/// The rating prompt's five faces (scores 1 to 5), the settings dialog's row icons and the play screen's button icons. Icons are white, so the
/// template tints them to the surface they sit on.
/// </summary>
public static class IconArt
{
    private const int Face = 192;
    private const int Icon = 96;

    public static IEnumerable<SpriteArt> Sprites()
    {
        for (var score = 1; score <= 5; score++)
        {
            var s = score;
            yield return new SpriteArt($"face_{s}", Face, Face, 0.5f, 0.5f, (x, y) => FaceArt(s, x - (Face / 2f), y - (Face / 2f)));
        }

        yield return IconSprite("icon_sound", Sound);
        yield return IconSprite("icon_vibrate", Vibrate);
        yield return IconSprite("icon_home", Home);
        yield return IconSprite("icon_shop", Shop);
        yield return IconSprite("icon_restore", Restore);
        yield return IconSprite("icon_settings", Gear);
        yield return IconSprite("icon_back", Back);
        yield return IconSprite("icon_restart", (x, y) => Restore(-x, y));
        yield return IconSprite("icon_undo", Undo);
        yield return IconSprite("icon_tube", TubePlus);
        yield return IconSprite("icon_skip", Skip);
    }

    private static SpriteArt IconSprite(string name, Func<float, float, float> distance) =>
        new(name, Icon, Icon, 0.5f, 0.5f, (x, y) => new Rgba(1, 1, 1, Cover(distance(x - (Icon / 2f), y - (Icon / 2f)))));

    private static float Cover(float d) => 1 - Shapes.Smooth(-0.75f, 0.75f, d);

    private static Rgba FaceArt(int score, float x, float y)
    {
        const float radius = (Face / 2f) - 6;
        var r = MathF.Sqrt((x * x) + (y * y));
        if (r > radius + 1)
        {
            return Rgba.Clear;
        }

        // Warmer and brighter with the score; lit from the top left, with a darker rim.
        var t = (score - 1) / 4f;
        var skin = Rgba.Lerp(Rgba.Hex("#F29B4B"), Rgba.Hex("#FFD23F"), t);
        var light = Math.Clamp(0.55f + ((-x + y) / (radius * 3.2f)), 0, 1);
        var c = Rgba.Lerp(skin.Scale(0.86f), Rgba.Lerp(skin, new Rgba(1, 1, 1, 1), 0.25f), light);
        c = Rgba.Lerp(c, Rgba.Hex("#C8711C"), Shapes.Smooth(radius - 8, radius - 4, r));
        var ink = Rgba.Hex("#5A3314");

        c = ink.WithAlpha(Cover(Eyes(score, x, y))).Over(c);
        c = Mouth(score, x, y, c, ink);
        if (score == 5)
        {
            // Rosy cheeks on the happiest face.
            var cheek = MathF.Min(Circle(x + 52, y + 10, 15), Circle(x - 52, y + 10, 15));
            c = Rgba.Hex("#FF7A7A").WithAlpha(Cover(cheek) * 0.45f).Over(c);
        }

        return c.WithAlpha(1 - Shapes.Smooth(radius - 0.5f, radius + 0.5f, r));
    }

    private static float Eyes(int score, float x, float y)
    {
        var ax = MathF.Abs(x);
        return score switch
        {
            // Brows slanting up to the middle over small eyes: upset.
            1 => MathF.Min(Circle(ax - 34, y - 18, 9), Shapes.Segment(ax, y, (20, 50), (52, 40)) - 5),
            2 => Circle(ax - 34, y - 20, 10),
            3 => Shapes.RoundBox(ax - 34, y - 20, 11, 11, 11),
            4 => Circle(ax - 34, y - 22, 12),

            // Closed, smiling eyes: an arch each.
            _ => MathF.Abs(Circle(ax - 34, y - 14, 14)) - 4 + (y < 14 ? 100 : 0),
        };
    }

    private static Rgba Mouth(int score, float x, float y, Rgba c, Rgba ink)
    {
        if (score == 5)
        {
            // An open grin: the lower half of a disc, with a tongue.
            var grin = MathF.Max(Circle(x, y + 18, 46), y + 18);
            var tongue = MathF.Max(Circle(x, y + 58, 22), grin);
            c = Rgba.Hex("#7A2418").WithAlpha(Cover(grin)).Over(c);
            return Rgba.Hex("#F2667A").WithAlpha(Cover(tongue)).Over(c);
        }

        // A stroke: a frown (an arc's top), flat, or a smile (an arc's bottom).
        var d = score switch
        {
            1 => Arc(x, y + 92, 44, 25, 155),
            2 => Arc(x, y + 84, 40, 40, 140),
            3 => Shapes.Segment(x, y, (-30, -42), (30, -42)),
            _ => Arc(x, y + 8, 44, 215, 325),
        };
        return ink.WithAlpha(Cover(d - 6)).Over(c);
    }

    /// <summary>Distance to an arc of a circle round the origin, between two angles in degrees (anticlockwise from +x).</summary>
    private static float Arc(float x, float y, float r, float from, float to)
    {
        var angle = MathF.Atan2(y, x) * 180 / MathF.PI;
        if (angle < 0)
        {
            angle += 360;
        }

        if (angle >= from && angle <= to)
        {
            return MathF.Abs(Circle(x, y, r));
        }

        var (ax, ay) = (r * MathF.Cos(from * MathF.PI / 180), r * MathF.Sin(from * MathF.PI / 180));
        var (bx, by) = (r * MathF.Cos(to * MathF.PI / 180), r * MathF.Sin(to * MathF.PI / 180));
        return MathF.Min(Circle(x - ax, y - ay, 0), Circle(x - bx, y - by, 0));
    }

    private static float Circle(float x, float y, float r) => MathF.Sqrt((x * x) + (y * y)) - r;

    private static float Ring(float x, float y, float r, float width) => MathF.Abs(Circle(x, y, r)) - width;

    /// <summary>A speaker: box, cone and two sound waves to its right.</summary>
    private static float Sound(float x, float y)
    {
        var box = Shapes.RoundBox(x + 26, y, 9, 12, 2);
        var cone = MathF.Max(MathF.Max(-(x + 18), x + 2), (MathF.Abs(y) - 12 - ((x + 18) * 1.1f)) * 0.67f);
        var wx = x + 2;
        var open = MathF.Abs(MathF.Atan2(y, wx)) < 0.85f ? 0 : 100;
        var waves = MathF.Min(Ring(wx, y, 16, 3.5f), Ring(wx, y, 30, 3.5f)) + open;
        return MathF.Min(MathF.Min(box, cone), waves);
    }

    /// <summary>A phone with shake marks on both sides.</summary>
    private static float Vibrate(float x, float y)
    {
        var phone = MathF.Abs(Shapes.RoundBox(x, y, 16, 28, 6)) - 3.5f;
        var button = Circle(x, y + 21, 3);
        var ax = MathF.Abs(x);
        var marks = MathF.Min(Shapes.Segment(ax, y, (26, -14), (32, -4)), Shapes.Segment(ax, y, (32, -4), (26, 6)));
        marks = MathF.Min(marks, MathF.Min(Shapes.Segment(ax, y, (26, 6), (32, 16)), Shapes.Segment(ax, y, (36, -8), (42, 2)))) - 3;
        return MathF.Min(MathF.Min(phone, button), marks);
    }

    /// <summary>A house: roof, walls and a door cut out.</summary>
    private static float Home(float x, float y)
    {
        var roof = MathF.Max(y - 34 + (MathF.Abs(x) * 0.95f), -(y - 2));
        var walls = Shapes.RoundBox(x, y + 14, 26, 22, 3);
        var door = Shapes.RoundBox(x, y + 24, 8, 13, 3);
        return MathF.Max(MathF.Min(roof, walls), -door);
    }

    /// <summary>A shopping bag with a handle.</summary>
    private static float Shop(float x, float y)
    {
        var bag = Shapes.RoundBox(x, y + 10, 30, 26, 5);
        var handle = MathF.Max(Ring(x, y - 16, 15, 3.5f), -(y - 16));
        return MathF.Min(bag, handle);
    }

    /// <summary>A circular arrow: an open ring turning anticlockwise, its head at the end of the turn.</summary>
    private static float Restore(float x, float y)
    {
        const float end = 0.35f;
        const float start = 1.45f;
        var angle = MathF.Atan2(y, x);
        var ring = Ring(x, y, 28, 5) + (angle is > end and < start ? 100 : 0);
        var (nx, ny) = (MathF.Cos(end), MathF.Sin(end));
        var (px, py) = (x - (28 * nx), y - (28 * ny));
        var u = (px * -ny) + (py * nx);
        var v = MathF.Abs((px * nx) + (py * ny));
        var head = MathF.Max(-u - 2, (v - ((14 - u) * 0.8f)) * 0.78f);
        return MathF.Min(ring, head);
    }

    /// <summary>A gear: a disc with eight square teeth and a hole in the middle.</summary>
    private static float Gear(float x, float y)
    {
        const float sector = MathF.PI / 4;
        var r = MathF.Sqrt((x * x) + (y * y));
        var angle = MathF.Atan2(y, x);
        var local = angle - (MathF.Round(angle / sector) * sector);
        var tooth = Shapes.RoundBox((r * MathF.Cos(local)) - 32, r * MathF.Sin(local), 9, 7, 2);
        var body = MathF.Min(Circle(x, y, 29), tooth);
        return MathF.Max(body, -Circle(x, y, 12));
    }

    /// <summary>An arrow pointing left.</summary>
    private static float Back(float x, float y)
    {
        var shaft = Shapes.Segment(x, y, (-26, 0), (30, 0));
        var head = Shapes.Segment(x, MathF.Abs(y), (-30, 0), (-4, 26));
        return MathF.Min(shaft, head) - 6;
    }

    /// <summary>A hooked arrow: it runs right along the top, turns down and back, its head pointing left.</summary>
    private static float Undo(float x, float y)
    {
        var top = Shapes.Segment(x, y, (-24, 14), (10, 14));
        var bottom = Shapes.Segment(x, y, (10, -30), (-14, -30));
        var turn = MathF.Max(MathF.Abs(Circle(x - 10, y + 8, 22)), -(x - 10));
        var head = Shapes.Segment(x, MathF.Abs(y - 14), (-32, 0), (-12, 20));
        return MathF.Min(MathF.Min(top, bottom), MathF.Min(turn, head)) - 5.5f;
    }

    /// <summary>A tube with a rim, half filled, and a plus sign beside it.</summary>
    private static float TubePlus(float x, float y)
    {
        var (tx, ty) = (x + 10, y + 2);
        var glass = MathF.Max(MathF.Abs(Shapes.RoundBox(tx, ty, 14, 32, 13)) - 4.5f, ty - 28);
        var rim = Shapes.RoundBox(tx, ty - 32, 20, 4.5f, 3);
        var liquid = MathF.Max(Shapes.RoundBox(tx, ty, 7, 25, 7), ty + 2);
        var plus = MathF.Min(Shapes.RoundBox(x - 28, y - 20, 14, 4.5f, 2), Shapes.RoundBox(x - 28, y - 20, 4.5f, 14, 2));
        return MathF.Min(MathF.Min(glass, rim), MathF.Min(liquid, plus));
    }

    /// <summary>Two play marks and a bar: on to the next one.</summary>
    private static float Skip(float x, float y)
    {
        static float Play(float x, float y, float from, float to)
        {
            const float half = 26;
            var slope = half / (to - from);
            var side = (MathF.Abs(y) - (slope * (to - x))) / MathF.Sqrt(1 + (slope * slope));
            return MathF.Max(from - x, side);
        }

        var bar = Shapes.RoundBox(x - 33, y, 5, 26, 2);
        return MathF.Min(MathF.Min(Play(x, y, -38, -6), Play(x, y, -8, 24)), bar);
    }
}
