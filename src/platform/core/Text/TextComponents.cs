/*
 * Provides text components for UI elements and for world nodes, and finds the link under a screen
 * point. Each component wraps a TextModel, which holds text and settings and caches the parsed and
 * laid-out result. Drawing, size queries and link lookup all go through TextModel.Ensure, which
 * lays out again only when its inputs changed. World text converts its units by a factor of 100,
 * so both families share the same layout code in design pixels. The host's TextSystem supplies the
 * shaper, and its Generation tells models that their cached layout is out of date.
 */
using System.Numerics;

namespace Engine;

/// <summary>The host's text services: the shaper (fonts in the window, a fixed model headless) and the default font.</summary>
public sealed class TextSystem
{
    private TextSystem()
    {
    }

    public ITextShaper Shaper { get; set; } = new FixedTextShaper();

    /// <summary>Raised when the shaper changes (texts lay out again).</summary>
    public int Generation { get; private set; }

    public static TextSystem For(Host host) => host.GetModule(static _ => new TextSystem());

    public static TextSystem Current => For(Host.Current);

    /// <summary>
    /// Raising Generation is what makes each model lay out again at its next Ensure; no list of
    /// texts is kept or notified.
    /// </summary>
    public void SetShaper(ITextShaper shaper)
    {
        Shaper = shaper;
        Generation++;
    }
}

/// <summary>Text state shared by the four text components: parse, lay out when something changed.</summary>
internal sealed class TextModel : ICloneState
{
    private readonly TextSettings _settings = new();
    private string _text = string.Empty;
    /// <summary>
    /// Null means the text must be parsed again. The Text setter alone clears it, so a change of
    /// font, size or colour redoes the layout but reuses the parse.
    /// </summary>
    private ParsedText? _parsed;
    /// <summary>
    /// Starts true, so the first Ensure does a layout whatever rect it is given.
    /// </summary>
    private bool _dirty = true;
    private Vector2 _laidRect = new(-1, -1);
    private int _generation = -1;

    public TextModel(bool rich) => Rich = rich;

    public bool Rich { get; }

    /// <summary>
    /// One instance serves the model for life and is passed to the layout engine again each time,
    /// so whoever keeps a reference sees the newest layout, not a snapshot.
    /// </summary>
    public TextLayout Layout { get; } = new();

    /// <summary>
    /// The live settings object: writes through it skip the setters here and do not mark the model
    /// dirty.
    /// </summary>
    public TextSettings Settings => _settings;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            // Assigning equal text keeps both the parse and the layout, so repeating the same
            // value costs just a comparison.
            if (value != _text)
            {
                _text = value;
                _parsed = null;
                _dirty = true;
            }
        }
    }

    public FontAsset? Font
    {
        get => _settings.Font;
        set
        {
            _settings.Font = value;
            _dirty = true;
        }
    }

    /// <summary>In design pixels.</summary>
    public float FontSize
    {
        get => _settings.FontSize;
        set
        {
            _settings.FontSize = value;
            _dirty = true;
        }
    }

    public Color Color
    {
        get => _settings.Color;
        set
        {
            // Colour is part of the settings given to the layout, so a real change needs a new
            // one; the same colour again does not.
            if (value != _settings.Color)
            {
                _settings.Color = value;
                _dirty = true;
            }
        }
    }

    public TextAnchor Alignment
    {
        get => _settings.Alignment;
        set
        {
            _settings.Alignment = value;
            _dirty = true;
        }
    }

    public bool WordWrap
    {
        get => _settings.WordWrap;
        set
        {
            _settings.WordWrap = value;
            _dirty = true;
        }
    }

    /// <summary>Shrinking starts from the font size at the time it is set.</summary>
    public bool AutoSize
    {
        get => _settings.AutoSize;
        set
        {
            _settings.AutoSize = value;
            // The current font size becomes the upper limit, so set FontSize before AutoSize.
            // Setting AutoSize again, even to the same value, resets the limit.
            _settings.MaxSize = _settings.FontSize;
            _dirty = true;
        }
    }

    public float MinSize
    {
        get => _settings.MinSize;
        set
        {
            _settings.MinSize = value;
            _dirty = true;
        }
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>
    /// Copies the inputs, not the parse or layout, which the target rebuilds for itself. Rich is
    /// fixed at construction, so the target keeps its own mode.
    /// </summary>
    public void CopyTo(ICloneState target)
    {
        var t = (TextModel)target;
        t.Text = _text;
        // Fields are written directly instead of through the setters, since the AutoSize setter
        // would replace MaxSize with FontSize. That bypass is why MarkDirty is called at the end.
        var (a, b) = (_settings, t._settings);
        b.Font = a.Font;
        b.FontSize = a.FontSize;
        b.Color = a.Color;
        b.Alignment = a.Alignment;
        b.WordWrap = a.WordWrap;
        b.AutoSize = a.AutoSize;
        b.MinSize = a.MinSize;
        b.MaxSize = a.MaxSize;
        b.LineSpacing = a.LineSpacing;
        t.MarkDirty();
    }

    /// <summary>
    /// Returns the cached layout unless the settings, the rect or the shaper generation changed.
    /// The rect is compared exactly, so callers that alternate between two sizes force a layout on
    /// each call.
    /// </summary>
    public TextLayout Ensure(Vector2 rect, TextSystem system)
    {
        if (_dirty || rect != _laidRect || _generation != system.Generation)
        {
            // Parsing does not depend on rect or shaper, so a resize or a new shaper reuses the
            // parsed text.
            _parsed ??= RichText.Parse(_text, Rich);
            TextLayoutEngine.Layout(Layout, _parsed, _settings, rect, system.Shaper);
            _laidRect = rect;
            _dirty = false;
            _generation = system.Generation;
        }

        return Layout;
    }
}

/// <summary>Text drawn in a UI element's rect.</summary>
public abstract class UiTextBase : UiGraphic
{
    private readonly TextModel _model;

    protected UiTextBase(bool rich)
    {
        _model = new TextModel(rich);
        RaycastTarget = false;
    }

    public string Text
    {
        get => _model.Text;
        set => _model.Text = value;
    }

    public FontAsset? Font
    {
        get => _model.Font;
        set => _model.Font = value;
    }

    public float FontSize
    {
        get => _model.FontSize;
        set => _model.FontSize = value;
    }

    public override Color Color
    {
        get => _model.Color;
        set => _model.Color = value;
    }

    public TextAnchor Alignment
    {
        get => _model.Alignment;
        set => _model.Alignment = value;
    }

    public bool WordWrap
    {
        get => _model.WordWrap;
        set => _model.WordWrap = value;
    }

    /// <summary>Shrinks the font (down to <see cref="MinSize"/>) until the text fits the rect.</summary>
    public bool AutoSize
    {
        get => _model.AutoSize;
        set => _model.AutoSize = value;
    }

    public float MinSize
    {
        get => _model.MinSize;
        set => _model.MinSize = value;
    }

    /// <summary>
    /// Forces a new layout at the next use; the material itself is left alone.
    /// </summary>
    public void SetMaterialDirty() => _model.MarkDirty();

    /// <summary>The laid-out text for the element's current rect.</summary>
    public TextLayout GetLayout()
    {
        UiSystem.Resolve(Node, out var local, out _);
        // Lifts the limit when FontSize has grown since AutoSize was set, and never lowers it: set
        // at 30, a later size of 40 gives 40, while 20 leaves it at 30. It runs before Ensure so
        // that a layout done there uses the new limit.
        if (_model.Settings.AutoSize)
        {
            _model.Settings.MaxSize = Math.Max(_model.Settings.MaxSize, _model.Settings.FontSize);
        }

        return _model.Ensure(new Vector2(local.Width, local.Height), TextSystem.For(Node.World.Host));
    }

    /// <summary>
    /// May trigger a layout, as it is read from the one for the element's current rect.
    /// </summary>
    public Vector2 PreferredSize => GetLayout().PreferredSize;

    /// <summary>
    /// Lays out for the rect passed in by the caller instead of resolving the node again, and adds
    /// nothing to the list when there are no glyphs or underlines.
    /// </summary>
    internal override void Emit(DisplayList list, in UiEmit e)
    {
        var layout = _model.Ensure(new Vector2(e.Local.Width, e.Local.Height), TextSystem.For(Node.World.Host));
        if (layout.Glyphs.Count == 0 && layout.Underlines.Count == 0)
        {
            return;
        }

        // The tint is white and carries just the element's alpha, because the text's own colour
        // already went into the layout through the settings.
        list.Add(new DrawItem
        {
            Kind = DrawKind.Glyphs,
            Node = Node,
            Center = e.Screen.Center,
            Size = new Vector2(e.Screen.Width, e.Screen.Height),
            Color = Color.White.WithAlpha(e.Alpha),
            Group = e.Group,
            Sequence = e.Sequence,
            Layout = layout,
            Scale = e.Scale,
            Material = Material,
        });
    }
}

/// <summary>Rich text in a UI element.</summary>
public sealed class UiText : UiTextBase
{
    public UiText()
        : base(true)
    {
    }
}

/// <summary>Plain text in a UI element (tags drawn as written).</summary>
public sealed class UiPlainText : UiTextBase
{
    public UiPlainText()
        : base(false)
    {
    }
}

/// <summary>Text drawn in the world at its node, in a rect of <see cref="Size"/> world units, on a sorting layer.</summary>
public abstract class WorldTextBase : Drawable
{
    private readonly TextModel _model;

    protected WorldTextBase(bool rich) => _model = new TextModel(rich);

    public string Text
    {
        get => _model.Text;
        set => _model.Text = value;
    }

    public FontAsset? Font
    {
        get => _model.Font;
        set => _model.Font = value;
    }

    /// <summary>In world units (0.36 = 36 design pixels at the default camera).</summary>
    public float FontSize
    {
        // The model stores design pixels, so 0.36 is kept as 36 and divided back on reading.
        get => _model.FontSize / 100f;
        set => _model.FontSize = value * 100f;
    }

    public override Color Color
    {
        get => _model.Color;
        set => _model.Color = value;
    }

    public TextAnchor Alignment
    {
        get => _model.Alignment;
        set => _model.Alignment = value;
    }

    public bool WordWrap
    {
        get => _model.WordWrap;
        set => _model.WordWrap = value;
    }

    public MaterialRef Material { get; set; } = MaterialRef.Default;

    /// <summary>The text's rect in world units, centred on the node.</summary>
    public Vector2 Size { get; set; } = new(4, 1);

    public void SetMaterialDirty() => _model.MarkDirty();

    /// <summary>
    /// Uses the same factor of 100 as FontSize, so the default size of 4 by 1 units is laid out in
    /// 400 by 100 design pixels.
    /// </summary>
    public TextLayout GetLayout() => _model.Ensure(Size * 100f, TextSystem.For(Node.World.Host));

    public Vector2 PreferredSize => GetLayout().PreferredSize / 100f;

    internal override void Collect(DisplayList list)
    {
        var layout = GetLayout();
        if (layout.Glyphs.Count == 0)
        {
            return;
        }

        var rs = RenderSystem.For(Node.World.Host);
        var p = Transform.Position;
        // Screen pixels per layout pixel. With 50 pixels per unit and a node scale of 2 it is 50 /
        // 100 * 2 = 1. The vertical scale alone is used, so glyphs keep their proportions.
        var scale = rs.PixelsPerUnit / 100f * Transform.LossyScale.Y;
        list.Add(new DrawItem
        {
            Kind = DrawKind.Glyphs,
            Node = Node,
            Center = rs.WorldToScreen(new Vector2(p.X, p.Y)),
            Size = Size * rs.PixelsPerUnit,
            Color = Color.White,
            SortingLayer = SortingLayer,
            SortingOrder = SortingOrder,
            Sequence = Sequence,
            Layout = layout,
            Scale = scale,
            Material = Material,
        });
    }
}

/// <summary>
/// World text whose tags are parsed into styles and links.
/// </summary>
public sealed class WorldText : WorldTextBase
{
    public WorldText()
        : base(true)
    {
    }
}

/// <summary>
/// World text that shows tags as written, and so has no links.
/// </summary>
public sealed class WorldPlainText : WorldTextBase
{
    public WorldPlainText()
        : base(false)
    {
    }
}

/// <summary>Which link of a text is under a screen point.</summary>
public static class TextLinks
{
    /// <summary>
    /// In layout pixels, since it is applied after the point has been divided by the scale; on
    /// screen the margin grows and shrinks with the text.
    /// </summary>
    public const float Padding = 4;

    /// <summary>The link's index in order of appearance, or -1.</summary>
    public static int FindLink(UiTextBase text, Vector2 screen, OrthoCamera? camera = null)
    {
        var layout = text.GetLayout();
        UiSystem.Resolve(text.Node, out var local, out var map);
        // Link boxes are measured from the centre of the rect, so the point is turned into an
        // offset from there. With the centre at (500, 300) and scale 2, the point (520, 310)
        // becomes (10, 5).
        var centre = map.Apply(new Vector2(local.X + local.Width / 2, local.Y + local.Height / 2));
        return Find(layout, (screen - centre) / map.Scale);
    }

    public static int FindLink(WorldTextBase text, Vector2 screen, OrthoCamera? camera = null)
    {
        var layout = text.GetLayout();
        var rs = RenderSystem.For(text.Node.World.Host);
        var p = text.Transform.Position;
        var centre = rs.WorldToScreen(new Vector2(p.X, p.Y));
        // Must stay the same formula as in WorldTextBase.Collect, or the clickable areas drift
        // away from the drawn glyphs.
        var scale = rs.PixelsPerUnit / 100f * text.Transform.LossyScale.Y;
        return Find(layout, (screen - centre) / scale);
    }

    private static int Find(TextLayout layout, Vector2 local)
    {
        // Where padded boxes overlap, the first in the list wins. Edges count as inside: a box
        // from 10 to 50 accepts 6 to 54.
        foreach (var box in layout.LinkBoxes)
        {
            var b = box.Box;
            if (local.X >= b.X - Padding && local.X <= b.XMax + Padding && local.Y >= b.Y - Padding && local.Y <= b.YMax + Padding)
            {
                return box.Link;
            }
        }

        return -1;
    }

    /// <summary>The id of a link index of the text, or null.</summary>
    public static string? LinkId(UiTextBase text, int index)
    {
        // Going through GetLayout first brings the links up to date with the current text. An
        // index of -1 gives null, so a result of FindLink can be passed straight in.
        var links = text.GetLayout().Parsed.Links;
        return index >= 0 && index < links.Count ? links[index].Id : null;
    }
}

/// <summary>
/// Decides between a text's material and its font's. The default material is recognised by id, and
/// one without a name also counts as not set, so both give way to the font's.
/// </summary>
public static class TextMaterials
{
    /// <summary>The material a text uses after a font switch: the font's own unless a custom one was set.</summary>
    public static MaterialRef Fallback(MaterialRef material, MaterialRef fontMaterial) =>
        material.Id == MaterialRef.Default.Id || material.Name is null ? fontMaterial : material;
}
