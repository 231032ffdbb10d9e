/*
 * Draws sprites from formulas. A SpriteArt holds a shader that maps a point to an Rgba, and Render
 * samples it across the pixel grid into RGBA bytes. Shaders typically take a signed distance from
 * Shapes (negative inside, positive outside), turn it into coverage with Smooth, put that in alpha
 * and layer colours with Over. Shaders count y upwards while the byte array starts at the top row;
 * Render does the flip.
 */
namespace Tubrio.Tools.ArtGen;

/// <summary>A colour with straight alpha, components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Reads the first six digits after any '#', so "#FF7A7A" gives R = 255/255 = 1 and G =
    /// 122/255, about 0.478. Fewer than six digits throws; alpha comes only from the argument.
    /// </summary>
    public static Rgba Hex(string hex, float a = 1)
    {
        var s = hex.TrimStart('#');
        return new Rgba(Convert.ToInt32(s[..2], 16) / 255f, Convert.ToInt32(s[2..4], 16) / 255f, Convert.ToInt32(s[4..6], 16) / 255f, a);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public Rgba Scale(float k) => new(R * k, G * k, B * k, A);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>This over that.</summary>
    public Rgba Over(Rgba under)
    {
        // What shows of the lower colour is cut by this one's cover: 0.5 over 0.5 gives 0.5 + 0.5
        // * 0.5 = 0.75. The colours below are weighted the same way, then divided by this sum to
        // return to straight alpha.
        var a = A + under.A * (1 - A);
        // Two fully transparent colours would otherwise divide by zero.
        if (a <= 0)
        {
            return Clear;
        }

        return new Rgba(
            (R * A + under.R * under.A * (1 - A)) / a,
            (G * A + under.G * under.A * (1 - A)) / a,
            (B * A + under.B * under.A * (1 - A)) / a,
            a);
    }
}

/// <summary>A sprite to draw: size in pixels, pivot from the bottom left, and a shader over pixel coordinates (x right, y up from the bottom).</summary>
public sealed record SpriteArt(string Name, int Width, int Height, float PivotX, float PivotY, Func<float, float, Rgba> Shade)
{
    /// <summary>Nine-slice border in pixels (left, bottom, right, top), or none.</summary>
    public float[]? Border { get; init; }

    /// <summary>Renders with 4x4 samples a pixel, averaged with premultiplied alpha.</summary>
    public byte[] Render()
    {
        const int n = 4;
        var pixels = new byte[Width * Height * 4];
        for (var py = 0; py < Height; py++)
        {
            for (var px = 0; px < Width; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < n; sy++)
                {
                    for (var sx = 0; sx < n; sx++)
                    {
                        // Samples sit at the centres of a 4x4 grid, at offsets 0.125, 0.375, 0.625
                        // and 0.875. Subtracting from Height makes row 0 the top of the sprite.
                        var c = Shade(px + (sx + 0.5f) / n, Height - py - (sy + 0.5f) / n);
                        var ca = Math.Clamp(c.A, 0, 1);
                        r += Math.Clamp(c.R, 0, 1) * ca;
                        g += Math.Clamp(c.G, 0, 1) * ca;
                        b += Math.Clamp(c.B, 0, 1) * ca;
                        a += ca;
                    }
                }

                var o = (py * Width + px) * 4;
                // Dividing by the summed alpha undoes the premultiplying, so edges keep their full
                // colour: 8 opaque red samples of 16 give red 255 and alpha 128. With no cover the
                // bytes stay zero.
                if (a > 0)
                {
                    pixels[o] = ToByte(r / a);
                    pixels[o + 1] = ToByte(g / a);
                    pixels[o + 2] = ToByte(b / a);
                    pixels[o + 3] = ToByte(a / (n * n));
                }
            }
        }

        return pixels;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}

public static class Shapes
{
    public static float Smooth(float e0, float e1, float x)
    {
        // The edges must differ. Halfway between them t is 0.5 and the result is 0.5; outside them
        // it holds at 0 or 1.
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Signed distance to a rounded box centred at the origin (half sizes, corner radius).</summary>
    public static float RoundBox(float x, float y, float hw, float hh, float r)
    {
        // Measures from a box shrunk by the radius, then takes the radius off again. With half
        // sizes 10 and radius 2, the point (13, 0) gives qx = 5, and 5 - 2 = 3 pixels outside.
        var qx = MathF.Abs(x) - hw + r;
        var qy = MathF.Abs(y) - hh + r;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Distance from a point to the segment a-b.</summary>
    public static float Segment(float x, float y, (float X, float Y) a, (float X, float Y) b)
    {
        var (dx, dy) = (b.X - a.X, b.Y - a.Y);
        // Position of the nearest point along the segment; the clamp keeps it between the ends,
        // which gives strokes round caps. The ends must be different points.
        var t = Math.Clamp((((x - a.X) * dx) + ((y - a.Y) * dy)) / ((dx * dx) + (dy * dy)), 0, 1);
        var (px, py) = (a.X + (t * dx) - x, a.Y + (t * dy) - y);
        return MathF.Sqrt((px * px) + (py * py));
    }

    /// <summary>Small deterministic value noise in 0..1.</summary>
    public static float Noise(float x, float y)
    {
        // Floor, not a plain cast, keeps cells continuous below zero: -0.25 falls in cell -1 with
        // fraction 0.75.
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        var ux = fx * fx * (3 - 2 * fx);
        var uy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy);
        var b = Hash(ix + 1, iy);
        var c = Hash(ix, iy + 1);
        var d = Hash(ix + 1, iy + 1);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    public static float Hash(int x, int y)
    {
        // Relies on integer overflow wrapping, so it must run unchecked.
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
