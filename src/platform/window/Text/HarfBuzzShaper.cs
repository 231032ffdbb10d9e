/*
 * Turns text into positioned glyphs and glyph outlines into pixels, both through HarfBuzz.
 * HarfBuzzShaper holds the loaded faces; Shape splits a text range into runs of one face, and
 * ShapeRun passes each to HarfBuzz and adds glyphs whose Face is an index into the face list.
 * OutlineReader.Draw serves the other half: it hands a Sink to native code through a GC handle,
 * and the callbacks map the outline points and feed them to the rasterizer. Shaping results are in
 * em units, outlines in pixels.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Engine.Window;

/// <summary>One font file opened for shaping and outline drawing.</summary>
internal sealed class ShapingFace : IDisposable
{
    public ShapingFace(string name, string path)
    {
        Name = name;
        Blob = Blob.FromFile(path);
        Face = new Face(Blob, 0);
        Upem = Face.UnitsPerEm;
        Font = new HbFont(Face);
        // With the scale set to units per em, HarfBuzz reports in font units, so dividing by Upem
        // gives em fractions.
        Font.SetScale(Upem, Upem);
        Font.SetFunctionsOpenType();
        Font.TryGetHorizontalFontExtents(out var ext);
        Ascender = ext.Ascender / (float)Upem;
        Descender = ext.Descender / (float)Upem;
    }

    public string Name { get; }

    public Blob Blob { get; }

    public Face Face { get; }

    public HbFont Font { get; }

    public int Upem { get; }

    public float Ascender { get; }

    public float Descender { get; }

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, so it counts as not having the character.
    /// </summary>
    public bool Has(int codepoint) => Font.TryGetGlyph((uint)codepoint, out var g) && g != 0;

    public void Dispose()
    {
        // Released in the reverse order of creation: the font, its face, then the blob they read
        // from.
        Font.Dispose();
        Face.Dispose();
        Blob.Dispose();
    }
}

/// <summary>
/// Shapes text with HarfBuzz: each character takes the first face that has it (the asked font first, then the
/// others), combining marks stay with their base, and each run of one face is shaped on its own.
/// </summary>
internal sealed class HarfBuzzShaper : ITextShaper, IDisposable
{
    /// <summary>
    /// Order matters twice: fallback tries faces from the front, and the index from Add is what
    /// ShapedGlyph.Face carries, so entries must not be moved or removed while glyphs refer to
    /// them.
    /// </summary>
    private readonly List<ShapingFace> _faces = new();
    private readonly HbBuffer _buffer = new();

    public IReadOnlyList<ShapingFace> Faces => _faces;

    public int Add(ShapingFace face)
    {
        _faces.Add(face);
        return _faces.Count - 1;
    }

    private int Primary(FontAsset? font)
    {
        if (font is not null)
        {
            for (var i = 0; i < _faces.Count; i++)
            {
                if (_faces[i].Name == font.Name)
                {
                    return i;
                }
            }
        }

        // Without a font, or with a name no face has, the first face serves; callers check
        // beforehand that there is one.
        return 0;
    }

    public FaceMetrics Metrics(FontAsset? font)
    {
        if (_faces.Count == 0)
        {
            return new FaceMetrics(0.9f, -0.3f, 1.2f);
        }

        var f = _faces[Primary(font)];
        // The limits set a minimum line box: a face with 1.0 and -0.3 gives a height of 1.35,
        // while one with 0.8 and -0.2 is widened to 0.9 and -0.25 and gets 1.2.
        var asc = Math.Max(f.Ascender, 0.9f);
        var desc = Math.Min(f.Descender, -0.25f);
        return new FaceMetrics(asc, desc, Math.Max(1.2f, asc - desc + 0.05f));
    }

    public void Shape(string text, int start, int length, FontAsset? font, List<ShapedGlyph> output)
    {
        if (_faces.Count == 0)
        {
            new FixedTextShaper().Shape(text, start, length, font, output);
            return;
        }

        var primary = Primary(font);
        var end = start + length;
        var runStart = start;
        var runFace = -1;
        for (var i = start; i < end; i++)
        {
            var cp = char.ConvertToUtf32OrSelf(text, i, out var width);
            // A mark keeps the face of the run before it when that face has it, because shaping
            // can only place it on its base within one run.
            var face = TextScripts.IsMark(cp) && runFace >= 0 && _faces[runFace].Has(cp) ? runFace : FaceFor(cp, primary);
            if (cp == '\n' || cp == ' ')
            {
                // Spaces and line breaks join the current run, so they don't split it; at the
                // start they take the primary face.
                face = runFace >= 0 ? runFace : primary;
            }

            if (face != runFace && runFace >= 0)
            {
                ShapeRun(text, runStart, i - runStart, runFace, output);
                runStart = i;
            }

            runFace = face;
            // Steps over the low surrogate, so a pair isn't split between runs.
            i += width - 1;
        }

        // The loop only emits a run when the face changes, so the last one is still open here; an
        // empty range leaves runFace at -1 and adds nothing.
        if (runFace >= 0 && end > runStart)
        {
            ShapeRun(text, runStart, end - runStart, runFace, output);
        }
    }

    private int FaceFor(int cp, int primary)
    {
        if (_faces[primary].Has(cp))
        {
            return primary;
        }

        for (var i = 0; i < _faces.Count; i++)
        {
            if (i != primary && _faces[i].Has(cp))
            {
                return i;
            }
        }

        // No face has it, so the primary one draws its missing-glyph shape.
        return primary;
    }

    private void ShapeRun(string text, int start, int length, int faceIndex, List<ShapedGlyph> output)
    {
        var face = _faces[faceIndex];
        _buffer.ClearContents();
        // The whole string goes in with the run as a range, so cluster values are indexes into
        // text, not into the run.
        _buffer.AddUtf16(text, start, length);
        // Sets direction, script and language from the run's characters; shaping needs them.
        _buffer.GuessSegmentProperties();
        face.Font.Shape(_buffer);
        var infos = _buffer.GlyphInfos;
        var positions = _buffer.GlyphPositions;
        // Font units to em: with 1000 units per em, an advance of 500 becomes 0.5.
        var k = 1f / face.Upem;
        for (var i = 0; i < infos.Length; i++)
        {
            // A newline keeps its glyph but gets advance 0, so it adds no width. After shaping,
            // Codepoint holds a glyph index, not a character.
            var cluster = (int)infos[i].Cluster;
            output.Add(new ShapedGlyph
            {
                Cluster = Math.Clamp(cluster, start, start + length - 1),
                Face = faceIndex,
                GlyphId = infos[i].Codepoint,
                Advance = text[Math.Clamp(cluster, 0, text.Length - 1)] == '\n' ? 0 : positions[i].XAdvance * k,
                OffsetX = positions[i].XOffset * k,
                OffsetY = positions[i].YOffset * k,
            });
        }
    }

    public void Dispose()
    {
        _buffer.Dispose();
        // The shaper owns the faces given to Add and closes them here.
        foreach (var f in _faces)
        {
            f.Dispose();
        }

        _faces.Clear();
    }
}

internal static class CharExtensions
{
    extension(char)
    {
        public static int ConvertToUtf32OrSelf(string s, int i, out int width)
        {
            // The pair D83D DE00 gives 1F600 with width 2; a lone surrogate comes back as it is
            // with width 1, where char.ConvertToUtf32 would throw.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                width = 2;
                return char.ConvertToUtf32(s[i], s[i + 1]);
            }

            width = 1;
            return s[i];
        }
    }
}

/// <summary>Reads glyph outlines through HarfBuzz's draw callbacks into a rasterizer.</summary>
internal static unsafe class OutlineReader
{
    private static IntPtr _funcs;

    private sealed class Sink
    {
        public GlyphRasterizer Raster = null!;
        public float Scale;
        public Vector2 Offset;
        public Vector2 Start;
        public Vector2 Pen;
        public int Height;

        /// <summary>
        /// Font y grows up, bitmap y down. With Scale 0.5, Offset (1, 3) and Height 20, the point
        /// (10, 4) lands on (6, 15).
        /// </summary>
        public Vector2 Map(float x, float y) => new(x * Scale + Offset.X, Height - (y * Scale + Offset.Y));
    }

    [DllImport("libHarfBuzzSharp")]
    private static extern IntPtr hb_draw_funcs_create();

    [DllImport("libHarfBuzzSharp")]
    private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport("libHarfBuzzSharp")]
    private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport("libHarfBuzzSharp")]
    private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport("libHarfBuzzSharp")]
    private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport("libHarfBuzzSharp")]
    private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void> f, IntPtr user, IntPtr destroy);

    [DllImport("libHarfBuzzSharp")]
    private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);

    [DllImport("libHarfBuzzSharp")]
    private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr drawData);

    private static IntPtr Funcs()
    {
        if (_funcs != IntPtr.Zero)
        {
            return _funcs;
        }

        var f = hb_draw_funcs_create();
        hb_draw_funcs_set_move_to_func(f, &MoveTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_line_to_func(f, &LineTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_quadratic_to_func(f, &QuadTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_cubic_to_func(f, &CubicTo, IntPtr.Zero, IntPtr.Zero);
        hb_draw_funcs_set_close_path_func(f, &Close, IntPtr.Zero, IntPtr.Zero);
        // Comes after the setters, since HarfBuzz ignores changes to an immutable object.
        hb_draw_funcs_make_immutable(f);
        _funcs = f;
        return f;
    }

    /// <summary>Draws a glyph scaled to pixels into the rasterizer; offset moves the glyph origin inside the bitmap.</summary>
    public static void Draw(ShapingFace face, uint glyph, float pixelsPerUnit, Vector2 offset, int height, GlyphRasterizer raster)
    {
        var sink = new Sink { Raster = raster, Scale = pixelsPerUnit, Offset = offset, Height = height };
        // Native code carries only a pointer, so the handle stands for the sink and keeps it
        // alive. The callbacks run inside hb_font_draw_glyph, so it can be freed as soon as that
        // returns.
        var handle = GCHandle.Alloc(sink);
        try
        {
            hb_font_draw_glyph(face.Font.Handle, glyph, Funcs(), GCHandle.ToIntPtr(handle));
        }
        finally
        {
            handle.Free();
        }
    }

    private static Sink SinkOf(IntPtr data) => (Sink)GCHandle.FromIntPtr(data).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        var s = SinkOf(data);
        s.Start = s.Pen = s.Map(x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        var s = SinkOf(data);
        var p = s.Map(x, y);
        s.Raster.Line(s.Pen, p);
        s.Pen = p;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuadTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user)
    {
        var s = SinkOf(data);
        var p = s.Map(x, y);
        s.Raster.Quad(s.Pen, s.Map(cx, cy), p);
        s.Pen = p;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        var s = SinkOf(data);
        var p = s.Map(x, y);
        s.Raster.Cubic(s.Pen, s.Map(c1x, c1y), s.Map(c2x, c2y), p);
        s.Pen = p;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Close(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user)
    {
        var s = SinkOf(data);
        // Adds the missing last edge; the rasterizer's running sum returns to zero only for closed
        // contours.
        if (s.Pen != s.Start)
        {
            s.Raster.Line(s.Pen, s.Start);
        }

        s.Pen = s.Start;
    }
}
