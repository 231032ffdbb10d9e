/*
 * Turns closed outlines into alpha by storing, per pixel, how much the coverage changes there,
 * then summing those changes. The order of calls is Reset, then Line, Quad and Cubic for the
 * edges, then Resolve; curves are cut into chords that go through Line. The buffer is reused
 * between glyphs, and the running sum carries over from row to row, so each contour must close or
 * its coverage spills into later pixels.
 */
using System.Numerics;

namespace Engine.Window;

/// <summary>Fills glyph outlines into an 8-bit coverage bitmap by accumulating signed area per pixel (exact anti-aliasing).</summary>
internal sealed class GlyphRasterizer
{
    private float[] _acc = new float[64 * 64 + 4];
    private int _w;
    private int _h;

    public void Reset(int width, int height)
    {
        _w = width;
        _h = height;
        // The 4 extra cells take the write one past the last pixel, which Line makes when an edge
        // ends in the last column of the last row.
        var n = width * height + 4;
        if (_acc.Length < n)
        {
            _acc = new float[n];
        }

        Array.Clear(_acc, 0, n);
    }

    public void Line(Vector2 p0, Vector2 p1)
    {
        if (MathF.Abs(p0.Y - p1.Y) <= 1e-6f)
        {
            return;
        }

        float dir;
        if (p0.Y < p1.Y)
        {
            dir = 1;
        }
        else
        {
            // Edges are walked towards larger y, so the swap loses the direction and dir keeps it
            // as a sign; opposite sides of a shape then cancel.
            dir = -1;
            (p0, p1) = (p1, p0);
        }

        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        var y0 = (int)MathF.Max(0, p0.Y);
        if (p0.Y < 0)
        {
            // The part above the bitmap is skipped, so x moves to where the edge crosses y = 0.
            x -= p0.Y * dxdy;
        }

        var yEnd = Math.Min(_h, (int)MathF.Ceiling(p1.Y));
        for (var y = y0; y < yEnd; y++)
        {
            var lineStart = y * _w;
            var dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            var xNext = x + dxdy * dy;
            var d = dy * dir;
            var (x0, x1) = x < xNext ? (x, xNext) : (xNext, x);
            x0 = MathF.Max(0, x0);
            x1 = MathF.Min(_w - 0.001f, MathF.Max(x0, x1));
            var x0Floor = MathF.Floor(x0);
            var x0i = (int)x0Floor;
            var x1Ceil = MathF.Ceiling(x1);
            var x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // A vertical edge at x = 2.25 over a full row adds 0.75 to cell 2 and 0.25 to cell
                // 3, so the sum reads 0.75 in pixel 2 and 1 after it.
                var xmf = 0.5f * (x0 + x1) - x0Floor;
                _acc[lineStart + x0i] += d - d * xmf;
                _acc[lineStart + x0i + 1] += d * xmf;
            }
            else
            {
                // The edge spans several pixels and its shares add up to d. From x = 0.5 to 2.5
                // with d = 1, cells 0 to 3 get 0.0625, 0.4375, 0.4375 and 0.0625.
                var s = 1 / (x1 - x0);
                var x0f = x0 - x0Floor;
                var a0 = 0.5f * s * (1 - x0f) * (1 - x0f);
                var x1f = x1 - x1Ceil + 1;
                var am = 0.5f * s * x1f * x1f;
                _acc[lineStart + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    _acc[lineStart + x0i + 1] += d * (1 - a0 - am);
                }
                else
                {
                    var a1 = s * (1.5f - x0f);
                    _acc[lineStart + x0i + 1] += d * (a1 - a0);
                    for (var xi = x0i + 2; xi < x1i - 1; xi++)
                    {
                        _acc[lineStart + xi] += d * s;
                    }

                    var a2 = a1 + (x1i - x0i - 3) * s;
                    _acc[lineStart + x1i - 1] += d * (1 - a2 - am);
                }

                _acc[lineStart + x1i] += d * am;
            }

            x = xNext;
        }
    }

    public void Quad(Vector2 p0, Vector2 c, Vector2 p1)
    {
        var dd = (p0 - 2 * c + p1).Length();
        // More bend gives more chords: dd = 0 gives 1, dd = 4 gives 5. The last one ends exactly
        // on p1, which keeps the contour closed.
        var n = Math.Clamp((int)MathF.Sqrt(dd * 4) + 1, 1, 32);
        var prev = p0;
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1 - t;
            var p = u * u * p0 + 2 * u * t * c + t * t * p1;
            Line(prev, p);
            prev = p;
        }
    }

    public void Cubic(Vector2 p0, Vector2 c1, Vector2 c2, Vector2 p1)
    {
        var dd = MathF.Max((p0 - 2 * c1 + c2).Length(), (c1 - 2 * c2 + p1).Length());
        var n = Math.Clamp((int)MathF.Sqrt(dd * 6) + 1, 1, 48);
        var prev = p0;
        for (var i = 1; i <= n; i++)
        {
            var t = i / (float)n;
            var u = 1 - t;
            var p = u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1;
            Line(prev, p);
            prev = p;
        }
    }

    /// <summary>Coverage as white pixels with alpha, RGBA rows from the top.</summary>
    public void Resolve(byte[] rgba)
    {
        var acc = 0f;
        for (var i = 0; i < _w * _h; i++)
        {
            acc += _acc[i];
            // Abs makes the winding direction of the outline irrelevant, and the clamp holds
            // overlapping contours at 255.
            var a = (byte)Math.Clamp(MathF.Abs(acc) * 255f + 0.5f, 0, 255);
            var o = i * 4;
            rgba[o] = 255;
            rgba[o + 1] = 255;
            rgba[o + 2] = 255;
            rgba[o + 3] = a;
        }
    }
}
