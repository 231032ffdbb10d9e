/*
 * Paints the interface sprites and the boot backdrop. Sprites pairs each size and nine-slice
 * border with a painter and appends the icons, so that they share one atlas; BootBackground stands
 * alone. The painters for bars, frame, button and toast measure the distance d to a rounded box,
 * leave early beyond its edge, build up an opaque colour and set alpha from d last. Boot fills its
 * whole rectangle instead and works in fractions of the size.
 */
namespace Tubrio.Tools.ArtGen;

/// <summary>The screens' art: the boot screen's backdrop and loading bar, the dialog frame, its button and the toast.</summary>
public static class UiArt
{
    public static IEnumerable<SpriteArt> Sprites()
    {
        // The size is given to both the sprite and its painter and must agree, as the painter
        // centres the shape on its own copy. The 32 pixel side borders equal half the height, so
        // the round ends are not stretched.
        yield return new SpriteArt("boot_bar_track", 120, 64, 0.5f, 0.5f, (x, y) => BarTrack(x, y, 120, 64)) { Border = [32, 0, 32, 0] };
        yield return new SpriteArt("boot_bar_fill", 760, 44, 0.5f, 0.5f, (x, y) => BarFill(x, y, 760, 44));
        // The border must exceed the inset plus the corner radius, 6 + 44 = 50, or stretching
        // would distort the corners.
        yield return new SpriteArt("panel_frame", 200, 200, 0.5f, 0.5f, (x, y) => Frame(x, y, 200, 200)) { Border = [72, 72, 72, 72] };
        yield return new SpriteArt("button_green", 160, 140, 0.5f, 0.5f, (x, y) => Button(x, y, 160, 140)) { Border = [64, 0, 64, 0] };
        yield return new SpriteArt("toast_bg", 120, 120, 0.5f, 0.5f, (x, y) => Toast(x, y, 120, 120)) { Border = [56, 56, 56, 56] };
        foreach (var icon in IconArt.Sprites())
        {
            yield return icon;
        }
    }

    /// <summary>
    /// Position becomes a fraction, but the pixel size is passed too so that the balls stay round
    /// on a tall screen.
    /// </summary>
    public static SpriteArt BootBackground(int w, int h) => new("Ui_Boot_Bg", w, h, 0.5f, 0.5f, (x, y) => Boot(x / w, y / h, w, h));

    private static Rgba BarTrack(float x, float y, int w, int h)
    {
        // A radius equal to the half height turns the box into a capsule.
        var d = Shapes.RoundBox(x - (w / 2f), y - (h / 2f), w / 2f - 1, h / 2f - 1, h / 2f - 1);
        if (d > 1)
        {
            return Rgba.Clear;
        }

        // Goes from 0 to 1 as d runs from -5 to -3, leaving a pale rim about 4 pixels wide round a
        // dark trough, which is drawn at 0.7 alpha.
        var inner = Shapes.Smooth(-5, -3, d);
        var c = Rgba.Lerp(Rgba.Hex("#1A1C4A"), Rgba.Hex("#F3E7CF"), inner);
        return c.WithAlpha((1 - Shapes.Smooth(-0.5f, 0.5f, d)) * (inner > 0.5f ? 1 : 0.7f));
    }

    private static Rgba BarFill(float x, float y, int w, int h)
    {
        var d = Shapes.RoundBox(x - (w / 2f), y - (h / 2f), w / 2f - 1, h / 2f - 1, h / 2f - 1);
        if (d > 1)
        {
            return Rgba.Clear;
        }

        // A warm gold band with a light stripe along its top and fine diagonal grooves.
        var v = y / h;
        var c = Rgba.Lerp(Rgba.Hex("#E8891C"), Rgba.Hex("#FFD34D"), Shapes.Smooth(0.1f, 0.75f, v));
        var stripe = 1 - Shapes.Smooth(0, 0.09f, MathF.Abs(v - 0.74f));
        c = new Rgba(1, 1, 0.9f, stripe * 0.55f).Over(c);
        // Peaks at 0.5 where x + y is a multiple of 28 and falls to 0 midway: a sum of 56 lies on
        // a groove, 70 between two.
        var groove = MathF.Abs((((x + y) / 28f) % 1f) - 0.5f);
        c = new Rgba(1, 0.95f, 0.7f, Shapes.Smooth(0.38f, 0.5f, groove) * 0.18f).Over(c);
        // The layers above leave c opaque, so its alpha can simply be replaced by the shape's soft
        // edge.
        return c.WithAlpha(1 - Shapes.Smooth(-0.5f, 0.5f, d));
    }

    private static Rgba Frame(float x, float y, int w, int h)
    {
        var d = Shapes.RoundBox(x - (w / 2f), y - (h / 2f), w / 2f - 6, h / 2f - 6, 44);
        // Adding 4 to y moves the shadow 4 pixels down, since y points up. The 6 pixel inset of
        // the card leaves it room to show.
        var shadow = Shapes.RoundBox(x - (w / 2f), y - (h / 2f) + 4, w / 2f - 6, h / 2f - 6, 44);
        var shade = new Rgba(0.05f, 0.03f, 0.12f, (1 - Shapes.Smooth(-2, 6, shadow)) * 0.45f);
        if (d > 1)
        {
            return shade;
        }

        // A cream card with a gold rim and a lighter inset.
        var rim = Shapes.Smooth(-10, -8, d);
        var cream = Rgba.Lerp(Rgba.Hex("#FFF7E6"), Rgba.Hex("#F6E6C6"), 1 - (y / h));
        var gold = Rgba.Lerp(Rgba.Hex("#C98B2E"), Rgba.Hex("#F2C66B"), y / h);
        var c = Rgba.Lerp(cream, gold, rim);
        // Laid over the shadow, so the softened edge blends into it instead of into nothing.
        return c.WithAlpha(1 - Shapes.Smooth(-0.5f, 0.5f, d)).Over(shade);
    }

    private static Rgba Button(float x, float y, int w, int h)
    {
        // The face is raised 4 pixels and the lip lowered 4. At height 140 the face covers y 14 to
        // 134 and the lip 6 to 126, so 8 pixels of lip show beneath.
        var d = Shapes.RoundBox(x - (w / 2f), y - (h / 2f) - 4, w / 2f - 4, h / 2f - 10, 46);
        var lip = Shapes.RoundBox(x - (w / 2f), y - (h / 2f) + 4, w / 2f - 4, h / 2f - 10, 46);
        var v = y / h;
        if (d > 1)
        {
            // The darker lip under the face gives it depth.
            return lip > 1 ? Rgba.Clear : Rgba.Hex("#2E7D1E").WithAlpha(1 - Shapes.Smooth(-0.5f, 0.5f, lip));
        }

        var c = Rgba.Lerp(Rgba.Hex("#4CB83A"), Rgba.Hex("#8BE05A"), Shapes.Smooth(0.2f, 0.85f, v));
        // The product of a rising and a falling step leaves a band, full between 0.7 and 0.86 of
        // the height.
        var gloss = Shapes.Smooth(0.62f, 0.7f, v) * (1 - Shapes.Smooth(0.86f, 0.9f, v));
        c = new Rgba(1, 1, 1, gloss * 0.35f).Over(c);
        var edge = Shapes.Smooth(-4, -2, d);
        c = Rgba.Lerp(c, Rgba.Hex("#2E7D1E"), edge * 0.8f);
        return c.WithAlpha(1 - Shapes.Smooth(-0.5f, 0.5f, d));
    }

    private static Rgba Toast(float x, float y, int w, int h)
    {
        var d = Shapes.RoundBox(x - (w / 2f), y - (h / 2f), w / 2f - 2, h / 2f - 2, 40);
        if (d > 1)
        {
            return Rgba.Clear;
        }

        var c = Rgba.Lerp(Rgba.Hex("#14122E"), Rgba.Hex("#2A2660"), y / h);
        // Tints the outermost pixels as a thin outline, before the whole toast is made slightly
        // see-through.
        c = Rgba.Lerp(c, Rgba.Hex("#8C86D9"), Shapes.Smooth(-3, -1, d) * 0.6f);
        return c.WithAlpha((1 - Shapes.Smooth(-0.5f, 0.5f, d)) * 0.88f);
    }

    private static Rgba Boot(float u, float v, int w, int h)
    {
        // Deep violet into teal, with large soft balls of the game's colours drifting behind the title.
        var c = Rgba.Lerp(Rgba.Hex("#16456B"), Rgba.Hex("#3A2D7E"), Shapes.Smooth(0, 1, v));
        // Each row is centre u, centre v from the bottom, radius as a fraction of the width, and
        // an index into Art.BallColours, which must have at least eight entries.
        float[,] balls =
        {
            { 0.18f, 0.80f, 0.11f, 0 }, { 0.80f, 0.86f, 0.08f, 1 }, { 0.88f, 0.56f, 0.13f, 2 }, { 0.10f, 0.42f, 0.09f, 3 },
            { 0.62f, 0.70f, 0.05f, 4 }, { 0.30f, 0.16f, 0.12f, 5 }, { 0.78f, 0.20f, 0.07f, 6 }, { 0.48f, 0.94f, 0.05f, 7 },
        };
        for (var i = 0; i < balls.GetLength(0); i++)
        {
            var colour = Rgba.Hex(Art.BallColours[(int)balls[i, 3]]);
            // Back to pixels, so that both axes share one scale: at width 540 a radius of 0.11 is
            // 59.4 pixels.
            var dx = (u - balls[i, 0]) * w;
            var dy = (v - balls[i, 1]) * h;
            var r = balls[i, 2] * w;
            var dist = MathF.Sqrt((dx * dx) + (dy * dy)) / r;
            // The ball's alpha already reaches zero at 1.08 radii, so skipping here saves work
            // without leaving a seam.
            if (dist > 1.1f)
            {
                continue;
            }

            // Lit from the top left, with a soft edge so they read as out of focus.
            var light = Math.Clamp(0.5f - (((dx * 0.6f) - (dy * 0.8f)) / (r * 2.2f)), 0, 1);
            var ball = Rgba.Lerp(colour.Scale(0.7f), Rgba.Lerp(colour, new Rgba(1, 1, 1, 1), 0.25f), light);
            c = ball.WithAlpha((1 - Shapes.Smooth(0.85f, 1.08f, dist)) * 0.55f).Over(c);
        }

        var gx = u - 0.5f;
        var gy = (v - 0.62f) * 0.7f;
        // A pale glow centred at v 0.62, strongest there at 0.25 alpha; the 0.7 factor stretches
        // it vertically.
        c = new Rgba(0.7f, 0.8f, 1f, MathF.Exp(-((gx * gx) + (gy * gy)) * 10) * 0.25f).Over(c);
        // Darkens towards the edges last, over balls and glow alike. A corner is at distance 0.87,
        // giving about 0.94 * 0.4 = 0.37 alpha.
        var vignette = Shapes.Smooth(0.4f, 0.95f, MathF.Sqrt((gx * gx * 2) + ((v - 0.5f) * (v - 0.5f))));
        return new Rgba(0.02f, 0.02f, 0.08f, vignette * 0.4f).Over(c);
    }
}
