/*
 * Turns glyphs into rectangles on GPU texture pages, rasterizing each one the first time it is
 * asked for. TryGet looks in the cache and calls Bake on a miss; Bake measures the glyph, has
 * OutlineReader draw it through the shared rasterizer, and uploads the pixels at the shelf cursor
 * of the last page. Pages are only appended until Dispose, so the page index in an Entry stays
 * valid while more glyphs are baked.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>Glyph bitmaps baked on demand per face, glyph and size bucket into shelf-packed atlas pages.</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int PageSize = 1024;
    private const int Pad = 1;

    private readonly HarfBuzzShaper _shaper;
    private readonly Dictionary<(int Face, uint Glyph, int Bucket), Entry> _entries = new();
    private readonly List<Texture2D> _pages = new();
    private readonly GlyphRasterizer _raster = new();
    private byte[] _pixels = new byte[64 * 64 * 4];
    private int _x;
    private int _y;
    private int _shelf;

    public readonly record struct Entry(int Page, Rectangle Source, Vector2 Origin, int Bucket);

    public GlyphAtlas(HarfBuzzShaper shaper) => _shaper = shaper;

    public int GlyphCount => _entries.Count;

    public Texture2D Page(int i) => _pages[i];

    /// <summary>Sizes snap to a few buckets so one bake serves nearby sizes (drawn slightly scaled).</summary>
    public static int Bucket(float px)
    {
        // For example 10.2 gives 11, 30 gives 32, 70 gives 80 and 300 is capped at 256; the steps
        // widen from 1 to 4 to 16 pixels.
        if (px <= 24)
        {
            return Math.Max(6, (int)MathF.Ceiling(px));
        }

        if (px <= 64)
        {
            return (int)MathF.Ceiling(px / 4) * 4;
        }

        return Math.Min(256, (int)MathF.Ceiling(px / 16) * 16);
    }

    public bool TryGet(int face, uint glyph, int bucket, out Entry entry)
    {
        if (_entries.TryGetValue((face, glyph, bucket), out entry))
        {
            return entry.Page >= 0;
        }

        entry = Bake(face, glyph, bucket);
        // Glyphs with nothing to draw are stored too, with page -1, so a space is measured once
        // and not on each lookup.
        _entries[(face, glyph, bucket)] = entry;
        return entry.Page >= 0;
    }

    private Entry Bake(int faceIndex, uint glyph, int bucket)
    {
        var face = _shaper.Faces[faceIndex];
        var scale = bucket / (float)face.Upem;
        if (!face.Font.TryGetGlyphExtents(glyph, out var ext) || ext.Width == 0 || ext.Height == 0)
        {
            return new Entry(-1, default, default, bucket);
        }

        var w = (int)MathF.Ceiling(ext.Width * scale) + 2 * Pad + 1;
        // HarfBuzz gives Height as negative, going down from YBearing, hence the minus sign.
        var h = (int)MathF.Ceiling(-ext.Height * scale) + 2 * Pad + 1;
        if (w > PageSize || h > PageSize || w <= 0 || h <= 0)
        {
            return new Entry(-1, default, default, bucket);
        }

        // Puts the glyph's left and bottom edges Pad pixels inside the bitmap, still with y
        // growing upwards; OutlineReader does the flip.
        var offset = new Vector2(-ext.XBearing * scale + Pad, -(ext.YBearing + ext.Height) * scale + Pad);
        _raster.Reset(w, h);
        OutlineReader.Draw(face, glyph, scale, offset, h, _raster);
        if (_pixels.Length < w * h * 4)
        {
            _pixels = new byte[w * h * 4];
        }

        _raster.Resolve(_pixels);
        if (_pages.Count == 0 || _x + w > PageSize)
        {
            _x = 0;
            _y += _shelf;
            _shelf = 0;
        }

        // Checked after the shelf break above, because that break moves _y down and may push the
        // glyph past the page bottom.
        if (_pages.Count == 0 || _y + h > PageSize)
        {
            NewPage();
        }

        var rect = new Rectangle(_x, _y, w, h);
        fixed (byte* p = _pixels)
        {
            Raylib.UpdateTextureRec(_pages[^1], rect, p);
        }

        _x += w;
        _shelf = Math.Max(_shelf, h);
        // Origin: where the pen sits, measured from the bitmap's top left, in bucket pixels.
        return new Entry(_pages.Count - 1, rect, new Vector2(offset.X, h - offset.Y), bucket);
    }

    private void NewPage()
    {
        // Transparent white, not black, keeps bilinear sampling from pulling dark color into glyph
        // edges.
        var image = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _pages.Add(tex);
        _x = 0;
        _y = 0;
        _shelf = 0;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            Raylib.UnloadTexture(p);
        }

        _pages.Clear();
        _entries.Clear();
    }
}
