using System.Globalization;

namespace Engine;

/// <summary>A font by address; the back end resolves its file and falls back through the other fonts for missing glyphs.</summary>
public sealed class FontAsset
{
    public FontAsset(string name, string? filePath = null)
    {
        Name = name;
        FilePath = filePath;
        Material = new MaterialRef(1000 + Math.Abs(StateAnimator.StringToHash(name) % 100000), name + " Material");
    }

    public string Name { get; }

    public string? FilePath { get; }

    public MaterialRef Material { get; }

    public override string ToString() => Name;
}

/// <summary>One glyph of shaped text, at 1 pixel per em (scale by the font size).</summary>
public struct ShapedGlyph
{
    /// <summary>Index of the first character of its cluster in the shaped text.</summary>
    public int Cluster;

    /// <summary>Which of the shaper's font faces draws it.</summary>
    public int Face;

    public uint GlyphId;

    public float Advance;

    public float OffsetX;

    public float OffsetY;
}

/// <summary>Line metrics at 1 pixel per em.</summary>
public readonly record struct FaceMetrics(float Ascender, float Descender, float LineHeight);

/// <summary>Turns characters into positioned glyphs. The window uses real fonts; headless a fixed model.</summary>
public interface ITextShaper
{
    /// <summary>Appends the glyphs of text[start..start+length] in the given font (or its fallbacks).</summary>
    void Shape(string text, int start, int length, FontAsset? font, List<ShapedGlyph> output);

    FaceMetrics Metrics(FontAsset? font);
}

/// <summary>
/// Metrics without fonts, so tests need none: 0.55 em a letter, 1 em for CJK, nothing for combining marks, lines 1.2 em.
/// </summary>
public sealed class FixedTextShaper : ITextShaper
{
    public void Shape(string text, int start, int length, FontAsset? font, List<ShapedGlyph> output)
    {
        for (var i = start; i < start + length; i++)
        {
            var c = text[i];
            int cp = c;
            var width = 1;
            if (char.IsHighSurrogate(c) && i + 1 < start + length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                width = 2;
            }

            output.Add(new ShapedGlyph { Cluster = i, Face = 0, GlyphId = (uint)cp, Advance = AdvanceOf(cp) });
            i += width - 1;
        }
    }

    public FaceMetrics Metrics(FontAsset? font) => new(0.9f, -0.3f, 1.2f);

    public static float AdvanceOf(int cp)
    {
        if (cp == '\n' || TextScripts.IsMark(cp))
        {
            return 0;
        }

        return TextScripts.IsWide(cp) ? 1f : 0.55f;
    }
}

/// <summary>Character classes that layout and shaping care about.</summary>
public static class TextScripts
{
    public static bool IsMark(int cp)
    {
        if (cp is >= 0x0300 and <= 0x036F)
        {
            return true;
        }

        if (cp is 0x0E31 or (>= 0x0E34 and <= 0x0E3A) or (>= 0x0E47 and <= 0x0E4E))
        {
            return true;   // Thai vowels above/below and tone marks
        }

        return cp <= 0xFFFF && CharUnicodeInfo.GetUnicodeCategory((char)cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: one em wide, and a line may break around each.</summary>
    public static bool IsWide(int cp) =>
        cp is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0x20000 and <= 0x2FFFF);

    public static bool IsThai(int cp) => cp is >= 0x0E00 and <= 0x0E7F;
}
