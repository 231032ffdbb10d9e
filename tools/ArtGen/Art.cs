namespace Tubrio.Tools.ArtGen;

/// <summary>The game's stand-in art: glossy balls, glass tubes, the cover, glue and plaster pieces, and a background.</summary>
public static class Art
{
    /// <summary>Ball colours by colour value 1 to 12, then the grey of colour 13.</summary>
    public static readonly string[] BallColours =
    [
        "#E8625B", "#7582FF", "#f7dc45", "#4ef442", "#D468FF", "#fda263",
        "#76FFFF", "#f7bbd9", "#dcb1f4", "#ff6abd", "#63bff8", "#2FB27C", "#A3A8B2",
    ];

    public const int Ball = 100;
    public const int TubeWidth = 138;
    private const float OuterHalf = 60f;
    private const float Wall = 6f;
    private const float LipHalf = 68f;

    public static IEnumerable<SpriteArt> Balls(int skin)
    {
        for (var k = 1; k <= BallColours.Length; k++)
        {
            // Declared inside the loop so that each painter lambda captures its own colour,
            // whenever it is called.
            var c = Rgba.Hex(BallColours[k - 1]);
            yield return new SpriteArt($"GameBall{skin}_{k:00}", Ball, Ball, 0.5f, 0.5f, (x, y) => GlossyBall(c, x, y, Ball));
        }
    }

    /// <summary>Body of a one-ball tube, bottom, middle, neck: pieces that stack at 119 px a ball slot.</summary>
    public static IEnumerable<SpriteArt> Tube(int skin)
    {
        var prefix = $"Ui_Game_Tube{skin:00}_0";
        yield return new SpriteArt(prefix + "4", TubeWidth, 207, 0.5f, 0.568f, (x, y) => Glass(x, y, 207, bottom: true, neck: true));
        // Pivots chosen so that, at the renderer's offsets (-0.05, 0.005, 0.27), each piece ends exactly where the next begins: no seam.
        yield return new SpriteArt(prefix + "3", TubeWidth, 155, 0.5f, 0.9f / 1.55f, (x, y) => Glass(x, y, 155, bottom: true, neck: false));
        // At 100 px a unit, with y from a slot's centre: the bottom piece ends at 155 - 90 - 5 =
        // 60, and a middle or neck piece one slot up starts at 119 - 59.5 + 0.5 = 60 or 119 - 86 +
        // 27 = 60. A new height needs a new pivot.
        yield return new SpriteArt(prefix + "2", TubeWidth, 119, 0.5f, 0.5f, (x, y) => Glass(x, y, 119, bottom: false, neck: false));
        yield return new SpriteArt(prefix + "1", TubeWidth, 171, 0.5f, 0.86f / 1.71f, (x, y) => Glass(x, y, 171, bottom: false, neck: true));
    }

    public static IEnumerable<SpriteArt> BottleTypes(int ballSkin)
    {
        yield return new SpriteArt("bg_curtain", 152, 560, 0.5f, 0.5f, (x, y) => Curtain(x, y, 152, 560, open: false));
        yield return new SpriteArt("bg_curtatin_animation", 152, 560, 0.5f, 0.5f, (x, y) => Curtain(x, y, 152, 560, open: true));
        yield return new SpriteArt("bg_gypsum", 152, 560, 0.5f, 0.5f, (x, y) => Plaster(x, y, 152, 560, fresh: false));
        yield return new SpriteArt("bg_gypsum_new", 152, 560, 0.5f, 0.5f, (x, y) => Plaster(x, y, 152, 560, fresh: true));
        yield return new SpriteArt("bg_glue", 150, 132, 0.5f, 0.5f, (x, y) => Glue(x, y, 150, 132));
        yield return new SpriteArt("bottle_complete", 96, 96, 0.5f, 0.5f, (x, y) => CompleteMark(x, y, 96));
        for (var k = 1; k <= BallColours.Length; k++)
        {
            var c = Rgba.Hex(BallColours[k - 1]);
            yield return new SpriteArt($"ball_Color{ballSkin}_{k}", 84, 84, 0.5f, 0.5f, (x, y) => Badge(c, x, y, 84));
        }
    }

    public static SpriteArt Background(int n, int w, int h) => new($"Ui_Game_Bg_{n}", w, h, 0.5f, 0.5f, (x, y) => Backdrop(x / w, y / h));

    /// <summary>
    /// Shades a point of a unit sphere: u and v run from -1 to 1 across the ball, whose radius
    /// leaves a 2 px margin (48 px for size 100), and z is the height towards the viewer.
    /// </summary>
    private static Rgba GlossyBall(Rgba c, float x, float y, int size)
    {
        var r0 = size / 2f - 2;
        var u = (x - size / 2f) / r0;
        var v = (y - size / 2f) / r0;
        var rr = u * u + v * v;
        if (rr > 1.02f)
        {
            return Rgba.Clear;
        }

        var r = MathF.Sqrt(rr);
        var z = MathF.Sqrt(MathF.Max(0, 1 - rr));
        // Key light from the upper left, a soft bounce from below.
        var diffuse = MathF.Max(0, (-0.42f * u) + (0.55f * v) + (0.72f * z));
        var bounce = MathF.Max(0, -v) * (1 - z) * 0.35f;
        var shade = 0.42f + (0.68f * diffuse);
        var body = new Rgba(c.R * shade + bounce * c.R, c.G * shade + bounce * c.G, c.B * shade + bounce * c.B, 1);
        body = Rgba.Lerp(body, c.Scale(0.55f), Shapes.Smooth(0.86f, 1f, r));
        // Broad soft sheen and a sharp highlight.
        var hx = u + 0.34f;
        var hy = v - 0.42f;
        var sheen = 1 - Shapes.Smooth(0.0f, 0.5f, MathF.Sqrt(hx * hx * 1.4f + hy * hy * 2.6f));
        body = new Rgba(1, 1, 1, sheen * 0.55f).Over(body);
        var spot = 1 - Shapes.Smooth(0.05f, 0.16f, MathF.Sqrt((u + 0.4f) * (u + 0.4f) + (v - 0.48f) * (v - 0.48f) * 1.5f));
        body = new Rgba(1, 1, 1, spot * 0.95f).Over(body);
        // A crescent of reflected light along the lower right rim.
        var rim = Shapes.Smooth(0.78f, 0.95f, r) * (1 - Shapes.Smooth(0.95f, 1f, r)) * MathF.Max(0, (0.6f * u) - (0.8f * v));
        body = new Rgba(1, 1, 1, rim * 0.35f).Over(body);
        // The fade ends at r = 1, inside the rr cut-off of 1.02 above, so that early return
        // removes no visible pixel; at size 100 the fade is about 0.7 px wide.
        var alpha = 1 - Shapes.Smooth(0.985f, 1.0f, r);
        return body.WithAlpha(alpha);
    }

    /// <summary>
    /// Paints all four tube pieces. Rows away from the round bottom and the neck depend on dx
    /// alone, which is why stacked pieces match at their joins; keep bottom effects below y = 66
    /// and neck effects near the lip.
    /// </summary>
    private static Rgba Glass(float x, float y, float h, bool bottom, bool neck)
    {
        var dx = x - (TubeWidth / 2f);
        var lipTop = h - 4;
        var lipBottom = h - 20;
        float sd;
        if (bottom && y < OuterHalf + 6)
        {
            // The bottom is a half circle of radius 60 about y = 66. At that height both distance
            // formulas give |dx| - 60, so the side runs on without a step.
            var cy = OuterHalf + 6;
            sd = MathF.Sqrt(dx * dx + (cy - y) * (cy - y)) - OuterHalf;
        }
        else
        {
            sd = MathF.Abs(dx) - OuterHalf;
        }

        // The lip is wider than the body, so it has its own outline, and this branch returns for
        // each row it takes, leaving none to the body code below.
        if (neck && y > lipBottom - 2)
        {
            if (y > lipTop + 1)
            {
                return Rgba.Clear;
            }

            var lip = Shapes.RoundBox(dx, y - ((lipTop + lipBottom) / 2), LipHalf, (lipTop - lipBottom) / 2, 7);
            if (lip > 0.5f)
            {
                return Rgba.Clear;
            }

            // The rim: a thick ring of glass seen from the side.
            var t = (y - lipBottom) / (lipTop - lipBottom);
            var ring = Rgba.Lerp(new Rgba(0.78f, 0.86f, 0.95f, 0.9f), new Rgba(1, 1, 1, 0.95f), Shapes.Smooth(0.2f, 0.9f, t));
            var edgeShade = 1 - (0.25f * MathF.Abs(dx) / LipHalf);
            var lipHighlight = Shapes.Smooth(-50, -40, dx) * (1 - Shapes.Smooth(-30, -20, dx));
            ring = new Rgba(1, 1, 1, lipHighlight * 0.8f).Over(ring.Scale(edgeShade));
            return ring.WithAlpha(ring.A * (1 - Shapes.Smooth(-0.5f, 0.5f, lip)));
        }

        if (sd > 0.5f)
        {
            return Rgba.Clear;
        }

        // Spreads the edge over one pixel, half on each side of the outline; depth is then the
        // distance inwards from it.
        var coverage = 1 - Shapes.Smooth(-0.5f, 0.5f, sd);
        var depth = -sd;
        Rgba c;
        if (depth < Wall)
        {
            // The wall: bright at its outer edge, fading inwards.
            var t = depth / Wall;
            c = new Rgba(0.92f, 0.96f, 1f, 0.85f - (0.45f * t));
        }
        else
        {
            // Inside: a faint tint that darkens towards the walls, like a cylinder of glass.
            var across = dx / (OuterHalf - Wall);
            c = new Rgba(0.8f, 0.9f, 1f, 0.1f + (0.1f * across * across));
            var inner = 1 - Shapes.Smooth(0, 5, depth - Wall);
            c = new Rgba(0.55f, 0.62f, 0.75f, inner * 0.35f).Over(c);
        }

        // Vertical reflections: a strong one on the left, a faint one on the right.
        var left = Shapes.Smooth(-48, -44, dx) * (1 - Shapes.Smooth(-36, -31, dx));
        var left2 = Shapes.Smooth(-29, -27, dx) * (1 - Shapes.Smooth(-25, -23, dx));
        var right = Shapes.Smooth(38, 41, dx) * (1 - Shapes.Smooth(45, 48, dx));
        var reflect = (left * 0.55f) + (left2 * 0.22f) + (right * 0.25f);
        if (bottom && y < OuterHalf + 6)
        {
            // The stripes bend round the bottom and fade.
            reflect *= Shapes.Smooth(10, OuterHalf + 6, y);
            // Added after the fade above, which would dim it at this height; the factor 3 flattens
            // it, so it reaches 14 px sideways but about 8 px up and down.
            var glint = 1 - Shapes.Smooth(0, 14, MathF.Sqrt(((dx + 26) * (dx + 26)) + ((y - 26) * (y - 26) * 3)));
            reflect += glint * 0.5f;
        }

        if (neck)
        {
            // A little shade under the rim.
            reflect *= 1 - Shapes.Smooth(lipBottom - 26, lipBottom - 4, y) * 0.5f;
            c = new Rgba(0.3f, 0.35f, 0.45f, Shapes.Smooth(lipBottom - 10, lipBottom, y) * 0.35f).Over(c);
        }

        c = new Rgba(1, 1, 1, Math.Clamp(reflect, 0, 1)).Over(c);
        // Coverage comes last, so that the layers above cannot harden the edge.
        return c.WithAlpha(c.A * coverage);
    }

    /// <summary>
    /// The rod is painted above y = top + 6, the cloth below. Both states set cover, the cloth's
    /// opacity, and fold, a wave from -1 to 1 that the shared shading reads as valley and ridge.
    /// </summary>
    private static Rgba Curtain(float x, float y, float w, float h, bool open)
    {
        var dx = x - (w / 2);
        var top = h - 30;
        // Rod with gold caps.
        if (y > top + 6)
        {
            var rod = Shapes.RoundBox(dx, y - (top + 14), (w / 2) - 2, 9, 9);
            if (rod > 0.5f)
            {
                return Rgba.Clear;
            }

            var t = (y - (top + 5)) / 18;
            var gold = Rgba.Lerp(Rgba.Hex("#8A5A12"), Rgba.Hex("#FFE08A"), Shapes.Smooth(0, 0.7f, t));
            return gold.WithAlpha(1 - Shapes.Smooth(-0.5f, 0.5f, rod));
        }

        var half = (w / 2) - 6;
        float cover;
        float fold;
        if (open)
        {
            // Two drapes gathered at the sides, tied near the middle.
            var tie = 0.42f * h;
            var pinch = 1 - (0.55f * MathF.Exp(-MathF.Pow((y - tie) / 90, 2)));
            // For h = 560 the drape is about 30 px wide at the rod and 11 px at the tie, where
            // pinch is 0.45.
            var reach = 30 * pinch * (0.7f + (0.3f * y / h));
            var fromEdge = half - MathF.Abs(dx);
            cover = 1 - Shapes.Smooth(reach - 1, reach + 1, fromEdge);
            // Dividing by reach keeps the same number of folds in the drape as it narrows; the
            // floor of 1 guards the division.
            fold = MathF.Sin(fromEdge / MathF.Max(reach, 1) * MathF.PI * 3);
        }
        else
        {
            var sway = 3 * MathF.Sin(y / 37);
            cover = 1 - Shapes.Smooth(half - 1, half + 1, MathF.Abs(dx + sway));
            fold = MathF.Sin((dx + sway) / half * MathF.PI * 3.5f);
        }

        var hem = Shapes.Smooth(0, 3, y) * (1 - Shapes.Smooth(top - 2, top, y) * 0.0f);
        var alpha = cover * hem;
        if (alpha <= 0)
        {
            return Rgba.Clear;
        }

        var baseColour = Rgba.Hex("#B3213A");
        var shade = 0.62f + (0.38f * ((fold * 0.5f) + 0.5f));
        var c = baseColour.Scale(shade);
        // Negative folds are cut to 0 first, as an even power would light the valleys as well; the
        // power of 8 keeps the sheen to the crests.
        c = new Rgba(1, 0.75f, 0.8f, MathF.Pow(MathF.Max(0, fold), 8) * 0.35f).Over(c);
        // Gold trim along the hem and a shadow under the rod.
        c = new Rgba(0, 0, 0, (1 - Shapes.Smooth(top - 26, top, y)) * 0 + (Shapes.Smooth(top - 20, top, y) * 0.35f)).Over(c);
        var trim = 1 - Shapes.Smooth(14, 18, y);
        c = Rgba.Lerp(c, Rgba.Hex("#F2C14E").Scale(0.8f + (0.2f * fold)), trim * (open ? 0.8f : 1f));
        return c.WithAlpha(alpha);
    }

    private static Rgba Plaster(float x, float y, float w, float h, bool fresh)
    {
        var dx = x - (w / 2);
        var dy = y - (h / 2);
        var sd = Shapes.RoundBox(dx, dy, (w / 2) - 4, (h / 2) - 4, 26);
        var rough = (Shapes.Noise(x / 9, y / 9) * 0.6f) + (Shapes.Noise(x / 3.5f, y / 3.5f) * 0.4f);
        // Shifting the distance by noise before it is tested roughens the outline, and the shade,
        // edge and alpha below all follow that same outline.
        sd += (rough - 0.5f) * 5;
        if (sd > 0.5f)
        {
            return Rgba.Clear;
        }

        var baseColour = fresh ? Rgba.Hex("#DDE6EE") : Rgba.Hex("#EFE7D8");
        // Darkens the last 14 px before the edge and gives some light back on the left half, as if
        // lit from that side.
        var shade = 0.86f + (0.16f * rough) - (0.12f * Shapes.Smooth(-14, 0, sd)) + (0.06f * Shapes.Smooth(-24, -6, sd) * (dx < 0 ? 1 : 0));
        var c = baseColour.Scale(shade);
        // Cracks: thin dark lines along a few noise ridges.
        var n = Shapes.Noise(x / 40, y / 55);
        // Marks where the noise crosses 0.5, full within 0.006 of it and gone at 0.02, which gives
        // thin lines, not patches.
        var crack = 1 - Shapes.Smooth(0.006f, 0.02f, MathF.Abs(n - 0.5f));
        c = Rgba.Lerp(c, baseColour.Scale(0.55f), crack * 0.8f);
        if (fresh)
        {
            // Diagonal bands mark the new kind of plaster.
            var band = MathF.Sin((x + y) / 14);
            c = Rgba.Lerp(c, Rgba.Hex("#9FB6CC"), Shapes.Smooth(0.75f, 0.9f, band) * 0.45f);
        }

        var edge = Shapes.Smooth(-3, 0, sd);
        c = Rgba.Lerp(c, baseColour.Scale(0.62f), edge * 0.8f);
        return c.WithAlpha(1 - Shapes.Smooth(-0.5f, 0.5f, sd));
    }

    /// <summary>The completion mark: a white tick on a gold disc with a darker rim.</summary>
    private static Rgba CompleteMark(float x, float y, float size)
    {
        var c = size / 2f;
        var r = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
        var radius = c - 3;
        if (r > radius + 1)
        {
            return Rgba.Clear;
        }

        // For size 96 the disc radius is 45: opacity is 1 up to r = 45, 0.5 at 45.5 and 0 from 46.
        var edge = Math.Clamp(radius + 1 - r, 0, 1);
        var gold = Rgba.Hex("#F2B61F");
        var rim = Rgba.Hex("#B9780C");
        var shade = 1.08f - (0.25f * (c - y) / c);
        var body = r > radius - 5 ? rim : gold.Scale(shade);

        // The tick: two strokes, from the left down to the bottom point and up to the right.
        var p0 = (X: c - (0.42f * c), Y: c + (0.02f * c));
        var p1 = (X: c - (0.1f * c), Y: c - (0.3f * c));
        var p2 = (X: c + (0.45f * c), Y: c + (0.38f * c));
        // The nearer stroke counts, so the two join at p1 without a notch or a double layer.
        var d = MathF.Min(Shapes.Segment(x, y, p0, p1), Shapes.Segment(x, y, p1, p2));
        var stroke = 0.11f * c;
        var tick = Math.Clamp(stroke + 0.5f - d, 0, 1);
        var colour = new Rgba(
            body.R + ((1 - body.R) * tick),
            body.G + ((1 - body.G) * tick),
            body.B + ((1 - body.B) * tick),
            1);
        return colour.WithAlpha(edge);
    }

    private static Rgba Glue(float x, float y, float w, float h)
    {
        var dx = x - (w / 2);
        // A thick band with drips hanging below it.
        var bandTop = h - 18 + (4 * MathF.Sin(x / 11));
        var bandBottom = h - 70;
        var drip = 0f;
        float[] dripX = [-48, -18, 14, 44];
        float[] dripLen = [44, 26, 52, 30];
        for (var i = 0; i < dripX.Length; i++)
        {
            var ddx = dx - dripX[i];
            var len = dripLen[i];
            var tip = bandBottom - len;
            var radius = 9 + (3 * MathF.Sin(i * 1.7f));
            float d;
            // Below the tip's centre the drip is a circle, above it a straight column; both give
            // |ddx| - radius where they meet.
            if (y < tip + radius)
            {
                d = MathF.Sqrt((ddx * ddx) + ((y - (tip + radius)) * (y - (tip + radius)))) - radius;
            }
            else
            {
                // From 10 px under the band the column widens by 0.7 px a side per pixel, so the
                // drip flows into the band: 7 px more a side at bandBottom.
                var widen = radius + MathF.Max(0, (y - (bandBottom - 10)) * 0.7f);
                d = MathF.Abs(ddx) - widen;
            }

            drip = MathF.Max(drip, 1 - Shapes.Smooth(-0.5f, 0.5f, d));
        }

        var inBand = Shapes.Smooth(bandBottom - 0.5f, bandBottom + 0.5f, y) * (1 - Shapes.Smooth(bandTop - 0.5f, bandTop + 0.5f, y))
            * (1 - Shapes.Smooth((w / 2) - 4, (w / 2) - 3, MathF.Abs(dx)));
        // The drips run 2 px into the band, past its soft lower edge, so no faint line shows
        // between them.
        var a = MathF.Max(inBand, drip * (y < bandBottom + 2 ? 1 : 0));
        if (a <= 0)
        {
            return Rgba.Clear;
        }

        var c = Rgba.Hex("#F5C542").Scale(0.85f + (0.15f * Shapes.Noise(x / 12, y / 12)));
        var gloss = Shapes.Smooth(0.6f, 1f, MathF.Sin((y / 9) + (x / 30))) * 0.25f;
        c = new Rgba(1, 1, 0.9f, gloss).Over(c);
        var highlight = 1 - Shapes.Smooth(0, 4, MathF.Abs(y - (bandTop - 8)));
        c = new Rgba(1, 1, 0.95f, highlight * 0.6f).Over(c);
        return c.WithAlpha(a * 0.95f);
    }

    private static Rgba Badge(Rgba colour, float x, float y, int size)
    {
        var dx = x - (size / 2f);
        var dy = y - (size / 2f);
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        var outer = (size / 2f) - 2;
        if (r > outer + 0.5f)
        {
            return Rgba.Clear;
        }

        // A gold ring round a glossy dot of the colour that opens the cover.
        var ringT = Shapes.Smooth(outer - 10, outer - 8, r);
        var gold = Rgba.Lerp(Rgba.Hex("#FFE9A3"), Rgba.Hex("#B7822A"), Math.Clamp((0.5f - (dy / size)) * 1.1f, 0, 1));
        // The offset of 10 and the size less 20 keep the ball centred: at size 84 it is drawn at
        // size 64, with radius 30, just where the ring starts to blend in.
        var inner = GlossyBall(colour, x - 10, y - 10, size - 20);
        var c = inner.A > 0 ? inner.Over(gold) : gold;
        c = Rgba.Lerp(c, gold, ringT);
        return c.WithAlpha(1 - Shapes.Smooth(outer - 0.5f, outer + 0.5f, r));
    }

    private static Rgba Backdrop(float u, float v)
    {
        var top = Rgba.Hex("#3B3F9E");
        var bottom = Rgba.Hex("#1C6F8F");
        var c = Rgba.Lerp(bottom, top, Shapes.Smooth(0, 1, v));
        // Soft glow behind the board and a few large out-of-focus lights.
        var gx = u - 0.5f;
        var gy = (v - 0.45f) * 0.6f;
        var glow = MathF.Exp(-((gx * gx) + (gy * gy)) * 9);
        c = new Rgba(0.55f, 0.75f, 1f, glow * 0.22f).Over(c);
        float[,] lights = { { 0.15f, 0.85f, 0.12f }, { 0.82f, 0.74f, 0.09f }, { 0.7f, 0.18f, 0.14f }, { 0.22f, 0.3f, 0.07f }, { 0.55f, 0.93f, 0.06f }, { 0.9f, 0.42f, 0.05f } };
        for (var i = 0; i < lights.GetLength(0); i++)
        {
            var lx = (u - lights[i, 0]) * 0.5625f;
            var ly = v - lights[i, 1];
            // 0.5625 squared times 3.16 is about 1, so the distance is plain in u and v, and a
            // light comes out stretched like the picture when w and h differ. The third column is
            // the radius, where d reaches 1.
            var d = MathF.Sqrt((lx * lx * 3.16f) + (ly * ly)) / lights[i, 2];
            c = new Rgba(1, 1, 1, (1 - Shapes.Smooth(0.7f, 1f, d)) * 0.06f).Over(c);
        }

        // The doubled gx term darkens the sides more than top and bottom: the distance is about
        // 0.71 at the middle of a side, 0.5 at the top and 0.87 in a corner.
        var vignette = Shapes.Smooth(0.35f, 0.9f, MathF.Sqrt((gx * gx * 2) + ((v - 0.5f) * (v - 0.5f))));
        return new Rgba(0.03f, 0.02f, 0.1f, vignette * 0.35f).Over(c);
    }
}
