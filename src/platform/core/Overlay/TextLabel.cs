/*
 * Measures, lays out and draws text, and builds a clickable button on top of that. A text or
 * markup change drops the parsed form and raises a version number; measuring and drawing each
 * compare a key holding that version, the style values and the font with the key of their last
 * run, and do the work again only on a difference. Both fill the shared settings through Prepare
 * just before calling the layout engine. Drawing may then cut the laid glyphs with an ellipsis and
 * mark them bold.
 */
using System.Numerics;

namespace Engine.Overlay;

/// <summary>A text element; measures itself for auto sizes and wraps when its style says so.</summary>
public class TextLabel : Element
{
    private readonly TextLayout _drawLayout = new();
    /// <summary>
    /// Kept apart from the drawn layout because measuring uses another box; with a single layout, a
    /// measure would overwrite the glyphs that DrawnLayout exposes.
    /// </summary>
    private readonly TextLayout _measureLayout = new();
    private readonly TextSettings _settings = new();
    private string _text = string.Empty;
    private bool _rich;
    private ParsedText? _parsed;
    private int _textVersion;
    private (int Version, float Width, float Height, float Size, bool Bold, bool Wrap, TextAnchor Align, Color Color, FontAsset? Font, int Gen) _drawKey;
    private (int Version, float Width, float Size, bool Bold, bool Wrap, FontAsset? Font, int Gen) _measureKey;
    private Vector2 _measured;

    public TextLabel(string? text = null, string? name = null)
        : base(name)
    {
        _text = text ?? string.Empty;
        // _textVersion starts at 0 and only rises, so -1 makes the first comparison of each key
        // fail and forces a layout.
        _drawKey.Version = -1;
        _measureKey.Version = -1;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (!string.Equals(value, _text, StringComparison.Ordinal))
            {
                _text = value;
                _parsed = null;
                _textVersion++;
            }
        }
    }

    /// <summary>Tags (colour, bold, links) are read as markup; off, they are drawn as written.</summary>
    public bool EnableRichText
    {
        get => _rich;
        set
        {
            if (_rich != value)
            {
                _rich = value;
                _parsed = null;
                _textVersion++;
            }
        }
    }

    /// <summary>The text as laid out for the last drawn frame.</summary>
    public TextLayout DrawnLayout => _drawLayout;

    protected internal override bool DrawsSomething => base.DrawsSomething || _text.Length > 0;

    protected internal override Vector2? MeasureContent(float availableWidth)
    {
        if (_text.Length == 0)
        {
            // Empty text keeps the height of a line, 28.8 at font size 24, so a label does not
            // collapse when its text is cleared.
            return new Vector2(0, Computed.FontSize * 1.2f);
        }

        var system = TextSystem.For(Host.Current);
        var wrap = Computed.Wrap;
        // Without wrapping the width does not matter, so the key gets one constant and a new
        // available width reuses the old result.
        var width = wrap ? Math.Max(1, availableWidth) : float.PositiveInfinity;
        // Colour and alignment are left out, so changing only those does not measure again.
        var key = (_textVersion, width, Computed.FontSize, Computed.Bold, wrap, Font, system.Generation);
        if (key != _measureKey)
        {
            Prepare(Computed);
            TextLayoutEngine.Layout(_measureLayout, Parsed, _settings, new Vector2(wrap ? width : 100000, 0), system.Shaper);
            _measured = _measureLayout.PreferredSize;
            _measureKey = key;
        }

        return _measured;
    }

    protected internal override void Paint(OverlayPainter painter)
    {
        base.Paint(painter);
        if (_text.Length > 0)
        {
            painter.Text(this, LayoutText(painter.ContentBox(this)));
        }
    }

    /// <summary>The text laid out in a box of the given size (document units).</summary>
    internal TextLayout LayoutText(RectF content)
    {
        var system = TextSystem.For(Host.Current);
        ref readonly var c = ref Computed;
        var key = (_textVersion, content.Width, content.Height, c.FontSize, c.Bold, c.Wrap, c.TextAlign, c.Color, Font, system.Generation);
        if (key != _drawKey)
        {
            Prepare(c);
            TextLayoutEngine.Layout(_drawLayout, Parsed, _settings, new Vector2(content.Width, content.Height), system.Shaper);
            // Must stay inside the key check, since Ellipsize edits the cached layout in place. Up
            // to half a unit of excess counts as fitting: text 100.4 wide in a box of 100 stays
            // whole.
            if (c.TextOverflow == TextOverflow.Ellipsis && !c.Wrap && _drawLayout.PreferredSize.X > content.Width + 0.5f)
            {
                Ellipsize(_drawLayout, content.Width, system.Shaper, Font);
            }

            // Runs after the cut so that the added "…" is marked bold too.
            if (c.Bold)
            {
                Embolden(_drawLayout);
            }

            _drawKey = key;
        }

        return _drawLayout;
    }

    protected override void ApplyDefaults(ref ComputedStyle style)
    {
        style.TextAlign = TextAnchor.UpperLeft;
    }

    /// <summary>
    /// Null while the label is in no document; as part of both keys, a font that appears later
    /// triggers a new layout.
    /// </summary>
    private FontAsset? Font => Document?.Settings.DefaultFont;

    private ParsedText Parsed => _parsed ??= RichText.Parse(_text, _rich);

    private void Prepare(in ComputedStyle c)
    {
        _settings.Font = Font;
        _settings.FontSize = Math.Max(1, c.FontSize);
        _settings.Color = c.Color;
        _settings.Alignment = c.TextAlign;
        _settings.WordWrap = c.Wrap;
    }

    /// <summary>
    /// A thread-static field starts as null on each thread, and an initializer would run on one
    /// thread only, hence the ??= at its use.
    /// </summary>
    [ThreadStatic]
    private static List<ShapedGlyph>? _ellipsisScratch;

    /// <summary>Cuts a one-line text that is too wide and ends it with "…" inside the box.</summary>
    private static void Ellipsize(TextLayout layout, float width, ITextShaper shaper, FontAsset? font)
    {
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0 || layout.LineCount != 1)
        {
            return;
        }

        var scratch = _ellipsisScratch ??= new List<ShapedGlyph>(2);
        scratch.Clear();
        shaper.Shape("\u2026", 0, 1, font, scratch);
        if (scratch.Count == 0)
        {
            return;
        }

        var size = glyphs[0].Size;
        var mark = scratch[0];
        var start = glyphs[0].Position.X;
        // Room is kept for the mark, whose advance is scaled by the font size. With start 0, width
        // 100, size 20 and advance 0.8 the limit is 84; glyphs at 0, 30, 60 and 90 then keep the
        // first two, as the third ends at 90, and the mark goes to 60.
        var limit = start + width - mark.Advance * size;
        var textEnd = start + layout.PreferredSize.X;
        var keep = 0;
        while (keep < glyphs.Count && (keep + 1 < glyphs.Count ? glyphs[keep + 1].Position.X : textEnd) <= limit)
        {
            keep++;
        }

        var x = keep < glyphs.Count ? glyphs[keep].Position.X : textEnd;
        // Taken before RemoveRange, because with keep at 0 this is the first glyph, which is about
        // to be removed; the mark still needs its height, colour and cluster.
        var last = glyphs[Math.Max(0, keep - 1)];
        glyphs.RemoveRange(keep, glyphs.Count - keep);
        glyphs.Add(new LaidGlyph
        {
            Position = new Vector2(x + mark.OffsetX * size, last.Position.Y),
            GlyphId = mark.GlyphId,
            Face = mark.Face,
            Size = size,
            Color = last.Color,
            Bold = last.Bold,
            Cluster = last.Cluster,
        });
    }

    /// <summary>
    /// Sets only the flag and leaves the positions as laid out, so spacing does not change.
    /// </summary>
    private static void Embolden(TextLayout layout)
    {
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            g.Bold = true;
            glyphs[i] = g;
        }
    }
}

/// <summary>A clickable text box.</summary>
public class PushButton : TextLabel
{
    public PushButton(string? text = null, string? name = null)
        : base(text, name)
    {
    }

    protected override bool ClicksItself => true;

    /// <summary>
    /// Does not call the base version, so it sets the alignment itself. White replaces the text
    /// colour inherited from the parent, and the padding is 6 at the sides and 2 above and below.
    /// </summary>
    protected override void ApplyDefaults(ref ComputedStyle style)
    {
        style.TextAlign = TextAnchor.MiddleCenter;
        style.Background = new Color(0.35f, 0.35f, 0.35f, 1f);
        style.Padding = new Edges<float>(6, 2, 6, 2);
        style.MarginLeft = style.MarginRight = style.MarginTop = style.MarginBottom = Length.Px(2);
        style.Color = Color.White;
    }
}
