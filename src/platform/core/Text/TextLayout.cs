/*
 * Turns parsed rich text into positioned glyphs, underline bars and link boxes for one rect.
 * Layout drives the steps: Shape asks the shaper for glyphs, BreakLines groups them into lines,
 * and Place gives the lines coordinates; with auto-size, FitSize first tries BreakLines at several
 * sizes. The steps share state through the TextLayout passed in, whose lists are cleared and
 * refilled, so results hold until the next layout on the same object. Shaped advances and line
 * widths are in ems and are multiplied by the font size late, which lets one shaping serve
 * different sizes.
 */
using System.Numerics;

namespace Engine;

/// <summary>A glyph placed in a text's rect: pen position on the baseline, relative to the rect centre, y up, in layout pixels.</summary>
public struct LaidGlyph
{
    public Vector2 Position;
    public uint GlyphId;
    public int Face;
    public float Size;
    public Color Color;
    public bool Bold;
    public int Cluster;
}

/// <summary>A link's box on one line, relative to the rect centre.</summary>
public readonly record struct LinkBox(int Link, string Id, RectF Box);

/// <summary>The settings a text is laid out with.</summary>
public sealed class TextSettings
{
    public FontAsset? Font { get; set; }

    public float FontSize { get; set; } = 36;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    public bool AutoSize { get; set; }

    public float MinSize { get; set; } = 10;

    public float MaxSize { get; set; } = 72;

    public float LineSpacing { get; set; } = 1;
}

/// <summary>The result of laying out a text: glyphs, underlines and link boxes, reused between layouts.</summary>
public sealed class TextLayout
{
    internal readonly List<ShapedGlyph> Shaped = new(64);
    /// <summary>
    /// Runs parallel to Shaped: entry i is the index of the parsed run that glyph i came from,
    /// which is how Place finds its style.
    /// </summary>
    internal readonly List<int> ShapedRun = new(64);
    /// <summary>
    /// Start and End index Shaped, with End exclusive; Width is in ems.
    /// </summary>
    internal readonly List<(int Start, int End, float Width)> Lines = new(4);

    public List<LaidGlyph> Glyphs { get; } = new(64);

    public List<(RectF Rect, Color Color)> Underlines { get; } = new();

    public List<LinkBox> LinkBoxes { get; } = new();

    public ParsedText Parsed { get; internal set; } = new();

    /// <summary>The font size used (smaller than asked when auto-size shrank it).</summary>
    public float FontSize { get; internal set; }

    /// <summary>Width and height the text needs without wrapping limits applied to width.</summary>
    public Vector2 PreferredSize { get; internal set; }

    public int LineCount => Lines.Count;

    internal string? ShapedText;
    internal FontAsset? ShapedFont;
    internal ITextShaper? ShapedWith;
}

/// <summary>Lays out parsed text in a rect: shaping once per text, line breaking, alignment and auto-size.</summary>
public static class TextLayoutEngine
{
    public static void Layout(TextLayout layout, ParsedText parsed, TextSettings settings, Vector2 rect, ITextShaper shaper)
    {
        layout.Parsed = parsed;
        // The text is compared by reference, so an equal string in another object is shaped again.
        // Font size, wrapping and alignment are no part of the test because shaping does not
        // depend on them.
        if (!ReferenceEquals(layout.ShapedText, parsed.Plain) || layout.ShapedFont != settings.Font || layout.ShapedWith != shaper)
        {
            Shape(layout, parsed, settings.Font, shaper);
        }

        var metrics = shaper.Metrics(settings.Font);
        var lineEm = metrics.LineHeight * settings.LineSpacing;
        var size = settings.FontSize;
        if (settings.AutoSize)
        {
            size = FitSize(layout, parsed.Plain, settings, rect, lineEm);
        }

        // The limit is converted to ems: a rect 200 wide at size 20 gives 10. Breaking is needed
        // after FitSize too, which leaves behind the lines of the last size it tried.
        BreakLines(layout, parsed.Plain, settings.WordWrap ? rect.X / size : float.PositiveInfinity);
        layout.FontSize = size;
        Place(layout, parsed, settings, rect, size, metrics, lineEm);
    }

    private static void Shape(TextLayout layout, ParsedText parsed, FontAsset? font, ITextShaper shaper)
    {
        layout.Shaped.Clear();
        layout.ShapedRun.Clear();
        for (var r = 0; r < parsed.Runs.Count; r++)
        {
            var run = parsed.Runs[r];
            var before = layout.Shaped.Count;
            shaper.Shape(parsed.Plain, run.Start, run.Length, font, layout.Shaped);
            for (var i = before; i < layout.Shaped.Count; i++)
            {
                layout.ShapedRun.Add(r);
            }
        }

        layout.ShapedText = parsed.Plain;
        layout.ShapedFont = font;
        layout.ShapedWith = shaper;
    }

    /// <summary>
    /// Tries the upper limit, then halves the range ten times, keeping lo at a size that fits; from
    /// 10 to 72 this leaves a gap of about 0.06. MinSize is not tested itself, so it is the
    /// fallback when nothing larger fits, even if the text then overflows.
    /// </summary>
    private static float FitSize(TextLayout layout, string plain, TextSettings s, Vector2 rect, float lineEm)
    {
        float lo = s.MinSize, hi = Math.Max(s.MinSize, s.MaxSize);
        if (Fits(hi))
        {
            return hi;
        }

        for (var i = 0; i < 10; i++)
        {
            var mid = (lo + hi) / 2;
            if (Fits(mid))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return MathF.Floor(lo * 10) / 10;

        bool Fits(float size)
        {
            // Lines must be broken again for each trial, because a smaller size puts more ems on a
            // line and can lower the line count. The 0.01 absorbs float rounding.
            var max = BreakLines(layout, plain, s.WordWrap ? rect.X / size : float.PositiveInfinity);
            return max * size <= rect.X + 0.01f && layout.Lines.Count * lineEm * size <= rect.Y + 0.01f;
        }
    }

    /// <summary>Fills the line list for a width in ems; returns the widest line in ems.</summary>
    private static float BreakLines(TextLayout layout, string plain, float maxEm)
    {
        var g = layout.Shaped;
        var lines = layout.Lines;
        lines.Clear();
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        var widthAtBreak = 0f;
        var widest = 0f;
        for (var i = 0; i < g.Count; i++)
        {
            var c = plain[g[i].Cluster];
            if (c == '\n')
            {
                EndLine(i, x, i + 1);
                continue;
            }

            var cp = char.IsHighSurrogate(c) && g[i].Cluster + 1 < plain.Length ? char.ConvertToUtf32(c, plain[g[i].Cluster + 1]) : c;
            var wide = TextScripts.IsWide(cp);
            if (wide && i > lineStart)
            {
                lastBreak = i;
                widthAtBreak = x;
            }

            var adv = g[i].Advance;
            // Requiring a glyph on the line already means one wider than the limit overflows
            // instead of leaving an empty line. Zero-advance glyphs stay with the glyph before
            // them, and spaces may hang past the edge.
            if (x + adv > maxEm && i > lineStart && adv > 0 && c != ' ')
            {
                if (lastBreak > lineStart)
                {
                    var resume = lastBreak;
                    EndLine(lastBreak, widthAtBreak, resume, true);
                    // EndLine may have moved lineStart past spaces, so x is summed again from
                    // there up to glyph i. For "ab cd" with advances of 1 and a limit of 4, 'd'
                    // overflows, the line ends at index 3, and x restarts at 1 for the 'c' carried
                    // over.
                    resume = lineStart;
                    x = 0;
                    for (var k = resume; k < i; k++)
                    {
                        x += g[k].Advance;
                    }
                }
                else
                {
                    // With no break point on the line, the word itself is split before glyph i.
                    EndLine(i, x, i, true);
                }
            }

            x += adv;
            if (c == ' ' || wide)
            {
                lastBreak = i + 1;
                widthAtBreak = c == ' ' ? x - adv : x;
            }
        }

        // The last line is closed even when it holds nothing, so empty text yields one line.
        EndLine(g.Count, x, g.Count);
        return widest;

        void EndLine(int end, float width, int next, bool soft = false)
        {
            // Trailing spaces take no room.
            var e = end;
            while (e > lineStart && plain[g[e - 1].Cluster] == ' ')
            {
                width -= g[e - 1].Advance;
                e--;
            }

            lines.Add((lineStart, end, Math.Max(0, width)));
            widest = Math.Max(widest, width);
            x = 0;
            lastBreak = -1;
            lineStart = next;
            // Spaces at a wrap are skipped and belong to no line; after a newline they are kept as
            // indentation.
            while (soft && lineStart < g.Count && plain[g[lineStart].Cluster] == ' ')
            {
                lineStart++;
            }
        }
    }

    private static void Place(TextLayout layout, ParsedText parsed, TextSettings s, Vector2 rect, float size, FaceMetrics m, float lineEm)
    {
        layout.Glyphs.Clear();
        layout.Underlines.Clear();
        layout.LinkBoxes.Clear();
        var lines = layout.Lines;
        var lineH = lineEm * size;
        var blockH = lines.Count * lineH;
        // TextAnchor values are taken as numbered row by row, three to a row: 5 gives row 1 and
        // column 2, the middle right.
        var row = (int)s.Alignment / 3;
        var col = (int)s.Alignment % 3;
        // Top edge of the text block, y up. For a rect 100 high and a block of 40 it is 50, 20 or
        // -10.
        var top = row switch
        {
            0 => rect.Y / 2,
            1 => blockH / 2,
            _ => -rect.Y / 2 + blockH,
        };
        var glyphH = (m.Ascender - m.Descender) * size;
        var widest = 0f;
        for (var li = 0; li < lines.Count; li++)
        {
            var (start, end, width) = lines[li];
            widest = Math.Max(widest, width * size);
            // The glyph box is centred in the line's height: with line height 30, glyph height 24
            // and ascent 20, the baseline lies 23 below the line's top.
            var baseline = top - li * lineH - (lineH - glyphH) / 2 - m.Ascender * size;
            var x = col switch
            {
                0 => -rect.X / 2,
                1 => -width * size / 2,
                _ => rect.X / 2 - width * size,
            };
            // NaN means no underline is open; zero could not say so, being a valid x at the rect
            // centre.
            var underlineStart = float.NaN;
            var underlineColor = s.Color;
            var linkIndex = -1;
            var linkX0 = 0f;
            for (var i = start; i < end; i++)
            {
                var sg = layout.Shaped[i];
                var style = parsed.Runs[layout.ShapedRun[i]].Style;
                // A run's own colour has its alpha multiplied by the text's, so fading the text
                // fades coloured runs too.
                var color = style.HasColor ? style.Color.WithAlpha(style.Color.A * s.Color.A) : s.Color;
                if (parsed.Plain[sg.Cluster] != '\n')
                {
                    layout.Glyphs.Add(new LaidGlyph
                    {
                        Position = new Vector2(x + sg.OffsetX * size, baseline + sg.OffsetY * size),
                        GlyphId = sg.GlyphId,
                        Face = sg.Face,
                        Size = size,
                        Color = color,
                        Bold = style.Bold,
                        Cluster = sg.Cluster,
                    });
                }

                if (style.Underline && float.IsNaN(underlineStart))
                {
                    underlineStart = x;
                    underlineColor = color;
                }
                else if (!style.Underline && !float.IsNaN(underlineStart))
                {
                    AddUnderline(underlineStart, x);
                }

                // Boxes close on a change of link and at the line's end, so a link wrapped over
                // two lines gets one on each, with the same index.
                if (style.Link != linkIndex)
                {
                    CloseLink(x);
                    linkIndex = style.Link;
                    linkX0 = x;
                }

                x += sg.Advance * size;
            }

            if (!float.IsNaN(underlineStart))
            {
                AddUnderline(underlineStart, x);
            }

            CloseLink(x);

            void AddUnderline(float x0, float x1)
            {
                // The bar is at least 1 thick: size 36 gives 2.16, while size 10 would give 0.6.
                layout.Underlines.Add((new RectF(x0, baseline - 0.12f * size, x1 - x0, Math.Max(1, 0.06f * size)), underlineColor));
                underlineStart = float.NaN;
            }

            void CloseLink(float x1)
            {
                if (linkIndex >= 0 && x1 > linkX0)
                {
                    var y0 = baseline + m.Descender * size;
                    layout.LinkBoxes.Add(new LinkBox(linkIndex, parsed.Links[linkIndex].Id,
                        new RectF(linkX0, y0, x1 - linkX0, (m.Ascender - m.Descender) * size)));
                }

                linkIndex = -1;
            }
        }

        // Taken from the broken lines, so with word wrap on the width is that of the widest
        // wrapped line.
        layout.PreferredSize = new Vector2(widest, blockH);
    }
}
