/*
 * Holds the style values of elements and the steps that turn them into numbers for layout and
 * drawing. A Style keeps nullable values and counts its changes; a Theme keeps one Style per class
 * name. Initial builds a full ComputedStyle from defaults and the parent's text values, and
 * MergeInto then writes the set values of one Style over it, so the order of the merges decides
 * which value wins. The Version counters let users of a style or theme notice a change without
 * comparing values.
 */
using System.Numerics;

namespace Engine.Overlay;

public enum LengthUnit
{
    /// <summary>
    /// As the zero value, this is also what a default Length holds, so a Length field that nobody
    /// fills counts as auto.
    /// </summary>
    Auto,
    Pixel,
    Percent,
}

/// <summary>A style length: pixels of the document, a percentage of the parent's content box, or auto.</summary>
public readonly record struct Length(float Value, LengthUnit Unit)
{
    public static readonly Length Auto = new(0, LengthUnit.Auto);

    public bool IsAuto => Unit == LengthUnit.Auto;

    public static Length Px(float value) => new(value, LengthUnit.Pixel);

    /// <summary>
    /// The value is in hundredths of the base: Percent(50) resolved against 200 gives 100.
    /// </summary>
    public static Length Percent(float value) => new(value, LengthUnit.Percent);

    /// <summary>
    /// Lets a plain number stand for pixels; SetMargins relies on it to turn its float into a
    /// Length.
    /// </summary>
    public static implicit operator Length(float pixels) => Px(pixels);

    /// <summary>The length against a base (for percentages); auto gives <paramref name="auto"/>.</summary>
    public float Resolve(float basis, float auto) => Unit switch
    {
        LengthUnit.Pixel => Value,
        LengthUnit.Percent => basis * Value / 100f,
        _ => auto,
    };
}

public enum FlexDirection
{
    Column,
    Row,
}

/// <summary>
/// The first member matters here: Initial does not assign Justify, AlignSelf, Position, Display,
/// Visibility, Overflow or TextOverflow, so they start at the member with value 0. Putting another
/// member first in one of those enums would change its default.
/// </summary>
public enum Justify
{
    FlexStart,
    Center,
    FlexEnd,
    SpaceBetween,
    SpaceAround,
}

public enum Align
{
    /// <summary>
    /// The zero value, at which AlignSelf starts, while Initial sets AlignItems to Stretch
    /// explicitly.
    /// </summary>
    Auto,
    FlexStart,
    Center,
    FlexEnd,
    Stretch,
}

public enum Position
{
    Relative,
    Absolute,
}

public enum DisplayStyle
{
    Flex,
    None,
}

public enum Visibility
{
    Visible,
    Hidden,
}

public enum Overflow
{
    Visible,
    Hidden,
}

public enum TextOverflow
{
    Clip,
    Ellipsis,
}

/// <summary>Four edge values (margins, paddings, border widths and colours, corner radii as top-left, top-right, bottom-right, bottom-left).</summary>
public readonly record struct Edges<T>(T Left, T Top, T Right, T Bottom)
{
    public static Edges<T> All(T v) => new(v, v, v, v);
}

/// <summary>
/// A set of style values; unset ones (null) come from the theme's class rules, then the defaults.
/// Text colour, size and weight are inherited from the parent when nobody sets them.
/// </summary>
public sealed class Style
{
    /// <summary>
    /// Null means unset, which is not the same as zero: a padding of 0 overrides what was merged
    /// before it, while null lets that through.
    /// </summary>
    private FlexDirection? _flexDirection;
    private float? _flexGrow;
    private float? _flexShrink;
    private Justify? _justify;
    private Align? _alignItems;
    private Align? _alignSelf;
    private Length? _width;
    private Length? _height;
    private Length? _minWidth;
    private Length? _minHeight;
    private Length? _maxWidth;
    private Length? _maxHeight;
    private Length? _marginLeft, _marginTop, _marginRight, _marginBottom;
    private float? _paddingLeft, _paddingTop, _paddingRight, _paddingBottom;
    private Position? _position;
    private Length? _left;
    private Length? _top;
    private Color? _background;
    private float? _borderLeft, _borderTop, _borderRight, _borderBottom;
    private Color? _borderColorLeft, _borderColorTop, _borderColorRight, _borderColorBottom;
    private float? _radius;
    private Color? _color;
    private float? _fontSize;
    private bool? _bold;
    private TextAnchor? _textAlign;
    private bool? _wrap;
    private Color? _outlineColor;
    private float? _outlineWidth;
    private TextOverflow? _textOverflow;
    private Overflow? _overflow;
    private DisplayStyle? _display;
    private Visibility? _visibility;
    private float? _opacity;
    private Vector2? _scale;

    /// <summary>Bumped on every change; elements re-resolve when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The setters go through Set, so writing null withdraws a value and counts as a change like
    /// any other. A new property needs a field, an accessor like these and a line in MergeInto,
    /// without which its value would be stored but never reach the computed style.
    /// </summary>
    public FlexDirection? FlexDirection { get => _flexDirection; set => Set(ref _flexDirection, value); }
    public float? FlexGrow { get => _flexGrow; set => Set(ref _flexGrow, value); }
    public float? FlexShrink { get => _flexShrink; set => Set(ref _flexShrink, value); }
    public Justify? JustifyContent { get => _justify; set => Set(ref _justify, value); }
    public Align? AlignItems { get => _alignItems; set => Set(ref _alignItems, value); }
    public Align? AlignSelf { get => _alignSelf; set => Set(ref _alignSelf, value); }
    public Length? Width { get => _width; set => Set(ref _width, value); }
    public Length? Height { get => _height; set => Set(ref _height, value); }
    public Length? MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public Length? MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public Length? MaxWidth { get => _maxWidth; set => Set(ref _maxWidth, value); }
    public Length? MaxHeight { get => _maxHeight; set => Set(ref _maxHeight, value); }
    public Length? MarginLeft { get => _marginLeft; set => Set(ref _marginLeft, value); }
    public Length? MarginTop { get => _marginTop; set => Set(ref _marginTop, value); }
    public Length? MarginRight { get => _marginRight; set => Set(ref _marginRight, value); }
    public Length? MarginBottom { get => _marginBottom; set => Set(ref _marginBottom, value); }
    public float? PaddingLeft { get => _paddingLeft; set => Set(ref _paddingLeft, value); }
    public float? PaddingTop { get => _paddingTop; set => Set(ref _paddingTop, value); }
    public float? PaddingRight { get => _paddingRight; set => Set(ref _paddingRight, value); }
    public float? PaddingBottom { get => _paddingBottom; set => Set(ref _paddingBottom, value); }
    public Position? Position { get => _position; set => Set(ref _position, value); }
    public Length? Left { get => _left; set => Set(ref _left, value); }
    public Length? Top { get => _top; set => Set(ref _top, value); }
    public Color? BackgroundColor { get => _background; set => Set(ref _background, value); }
    public float? BorderLeftWidth { get => _borderLeft; set => Set(ref _borderLeft, value); }
    public float? BorderTopWidth { get => _borderTop; set => Set(ref _borderTop, value); }
    public float? BorderRightWidth { get => _borderRight; set => Set(ref _borderRight, value); }
    public float? BorderBottomWidth { get => _borderBottom; set => Set(ref _borderBottom, value); }
    public Color? BorderLeftColor { get => _borderColorLeft; set => Set(ref _borderColorLeft, value); }
    public Color? BorderTopColor { get => _borderColorTop; set => Set(ref _borderColorTop, value); }
    public Color? BorderRightColor { get => _borderColorRight; set => Set(ref _borderColorRight, value); }
    public Color? BorderBottomColor { get => _borderColorBottom; set => Set(ref _borderColorBottom, value); }

    /// <summary>One radius for all four corners.</summary>
    public float? BorderRadius { get => _radius; set => Set(ref _radius, value); }
    public Color? Color { get => _color; set => Set(ref _color, value); }
    public float? FontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public bool? Bold { get => _bold; set => Set(ref _bold, value); }
    public TextAnchor? TextAlign { get => _textAlign; set => Set(ref _textAlign, value); }
    public bool? WhiteSpaceWrap { get => _wrap; set => Set(ref _wrap, value); }
    public Color? TextOutlineColor { get => _outlineColor; set => Set(ref _outlineColor, value); }
    public float? TextOutlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, value); }
    public TextOverflow? TextOverflow { get => _textOverflow; set => Set(ref _textOverflow, value); }
    public Overflow? Overflow { get => _overflow; set => Set(ref _overflow, value); }
    public DisplayStyle? Display { get => _display; set => Set(ref _display, value); }
    public Visibility? Visibility { get => _visibility; set => Set(ref _visibility, value); }
    public float? Opacity { get => _opacity; set => Set(ref _opacity, value); }
    public Vector2? Scale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>
    /// The chain assigns the bottom edge first and the left one last, and Version rises once for
    /// each edge that differs, so by up to four.
    /// </summary>
    public void SetMargins(float all)
    {
        MarginLeft = MarginTop = MarginRight = MarginBottom = all;
    }

    /// <summary>
    /// Overwrites edges set earlier; to make one edge differ, set it after this call.
    /// </summary>
    public void SetPaddings(float all)
    {
        PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all;
    }

    public void SetBorderWidths(float all)
    {
        BorderLeftWidth = BorderTopWidth = BorderRightWidth = BorderBottomWidth = all;
    }

    public void SetBorderColors(Color all)
    {
        BorderLeftColor = BorderTopColor = BorderRightColor = BorderBottomColor = all;
    }

    /// <summary>Writes the values set here over <paramref name="c"/>.</summary>
    internal void MergeInto(ref ComputedStyle c)
    {
        // When several styles are merged in turn, the last one that set a value wins, so the
        // caller's order decides precedence. The struct must already hold the values to fall back
        // on, since unset ones are not touched.
        if (_flexDirection is { } a) c.FlexDirection = a;
        if (_flexGrow is { } b) c.FlexGrow = b;
        if (_flexShrink is { } d) c.FlexShrink = d;
        if (_justify is { } e) c.Justify = e;
        if (_alignItems is { } f) c.AlignItems = f;
        if (_alignSelf is { } g) c.AlignSelf = g;
        if (_width is { } h) c.Width = h;
        if (_height is { } i) c.Height = i;
        if (_minWidth is { } j) c.MinWidth = j;
        if (_minHeight is { } k) c.MinHeight = k;
        if (_maxWidth is { } l) c.MaxWidth = l;
        if (_maxHeight is { } m) c.MaxHeight = m;
        if (_marginLeft is { } ml) c.MarginLeft = ml;
        if (_marginTop is { } mt) c.MarginTop = mt;
        if (_marginRight is { } mr) c.MarginRight = mr;
        if (_marginBottom is { } mb) c.MarginBottom = mb;
        // Edges is immutable, so one side is replaced through a copy that keeps the other three:
        // (6, 2, 6, 2) with a left padding of 10 becomes (10, 2, 6, 2).
        if (_paddingLeft is { } pl) c.Padding = c.Padding with { Left = pl };
        if (_paddingTop is { } pt) c.Padding = c.Padding with { Top = pt };
        if (_paddingRight is { } pr) c.Padding = c.Padding with { Right = pr };
        if (_paddingBottom is { } pb) c.Padding = c.Padding with { Bottom = pb };
        if (_position is { } n) c.Position = n;
        if (_left is { } o) c.Left = o;
        if (_top is { } p) c.Top = p;
        if (_background is { } q) c.Background = q;
        // Widths and colours merge separately and side by side, so one style can give the width of
        // an edge and another its colour.
        if (_borderLeft is { } bl) c.BorderWidth = c.BorderWidth with { Left = bl };
        if (_borderTop is { } bt) c.BorderWidth = c.BorderWidth with { Top = bt };
        if (_borderRight is { } br) c.BorderWidth = c.BorderWidth with { Right = br };
        if (_borderBottom is { } bb) c.BorderWidth = c.BorderWidth with { Bottom = bb };
        if (_borderColorLeft is { } cl) c.BorderColor = c.BorderColor with { Left = cl };
        if (_borderColorTop is { } ct) c.BorderColor = c.BorderColor with { Top = ct };
        if (_borderColorRight is { } cr) c.BorderColor = c.BorderColor with { Right = cr };
        if (_borderColorBottom is { } cb) c.BorderColor = c.BorderColor with { Bottom = cb };
        if (_radius is { } r) c.Radius = r;
        if (_color is { } s) c.Color = s;
        if (_fontSize is { } t) c.FontSize = t;
        if (_bold is { } u) c.Bold = u;
        if (_textAlign is { } v) c.TextAlign = v;
        if (_wrap is { } w) c.Wrap = w;
        if (_outlineColor is { } x) c.OutlineColor = x;
        if (_outlineWidth is { } y) c.OutlineWidth = y;
        if (_textOverflow is { } z) c.TextOverflow = z;
        if (_overflow is { } of) c.Overflow = of;
        if (_display is { } ds) c.Display = ds;
        if (_visibility is { } vs) c.Visibility = vs;
        if (_opacity is { } op) c.Opacity = op;
        if (_scale is { } sc) c.Scale = sc;
    }

    /// <summary>
    /// Compares before writing, so assigning the same value again leaves Version alone and gives
    /// elements no reason to resolve again. Equality is that of the type: Length compares both
    /// value and unit, so 0 pixels and auto differ.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}

/// <summary>The values an element lays out and draws with, after theme rules and inheritance.</summary>
public struct ComputedStyle
{
    /// <summary>
    /// A field added to this struct starts at zero unless Initial assigns it, and a Style can
    /// change it only through a line in MergeInto.
    /// </summary>
    public FlexDirection FlexDirection;
    public float FlexGrow;
    public float FlexShrink;
    public Justify Justify;
    public Align AlignItems;
    public Align AlignSelf;
    public Length Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight;
    public Length MarginLeft, MarginTop, MarginRight, MarginBottom;
    /// <summary>
    /// Plain numbers rather than Length, so paddings and border widths take no percentage or auto,
    /// unlike margins.
    /// </summary>
    public Edges<float> Padding;
    public Position Position;
    public Length Left, Top;
    public Color Background;
    public Edges<float> BorderWidth;
    public Edges<Color> BorderColor;
    public float Radius;
    public Color Color;
    public float FontSize;
    public bool Bold;
    /// <summary>
    /// Not taken from the parent, unlike colour, size and weight: Initial resets it to upper left,
    /// and Wrap likewise starts at false for each element.
    /// </summary>
    public TextAnchor TextAlign;
    public bool Wrap;
    public Color OutlineColor;
    public float OutlineWidth;
    public TextOverflow TextOverflow;
    public Overflow Overflow;
    public DisplayStyle Display;
    public Visibility Visibility;
    /// <summary>
    /// Initial has to set this and Scale to 1, since the zeros of a new struct would mean fully
    /// transparent and shrunk to nothing.
    /// </summary>
    public float Opacity;
    public Vector2 Scale;

    /// <summary>The defaults, with the inherited text values of the parent.</summary>
    public static ComputedStyle Initial(in ComputedStyle parent) => new()
    {
        FlexDirection = FlexDirection.Column,
        FlexShrink = 1,
        AlignItems = Align.Stretch,
        Width = Length.Auto,
        Height = Length.Auto,
        MinWidth = Length.Auto,
        MinHeight = Length.Auto,
        MaxWidth = Length.Auto,
        MaxHeight = Length.Auto,
        MarginLeft = Length.Px(0),
        MarginTop = Length.Px(0),
        MarginRight = Length.Px(0),
        MarginBottom = Length.Px(0),
        Left = Length.Auto,
        Top = Length.Auto,
        Background = Engine.Color.Clear,
        BorderColor = Edges<Color>.All(Engine.Color.Clear),
        Color = parent.Color,
        FontSize = parent.FontSize,
        Bold = parent.Bold,
        TextAlign = TextAnchor.UpperLeft,
        Opacity = 1,
        Scale = Vector2.One,
    };

    /// <summary>
    /// Gives Initial a parent to inherit from: black text of size 24, not bold. The other fields
    /// keep their zeros, Opacity and Scale included, so it is a source of text values and not a
    /// full set to draw with.
    /// </summary>
    public static readonly ComputedStyle Root = new()
    {
        Color = Engine.Color.Black,
        FontSize = 24,
    };
}

/// <summary>A style sheet: rules by class name, applied in the element's class order under its own style.</summary>
public sealed class Theme
{
    /// <summary>
    /// Ordinal comparison makes class names case-sensitive, so "Title" and "title" are two rules.
    /// </summary>
    private readonly Dictionary<string, Style> _rules = new(StringComparer.Ordinal);

    public Theme(string name) => Name = name;

    public string Name { get; }

    /// <summary>
    /// Rises only when Rule adds a class. Changing a value inside a rule moves the Version of that
    /// Style instead, so a cache of resolved styles has to watch both.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Returns the same Style object for a name each time, so callers define a class by editing the
    /// result in place. Merely asking for an unknown name adds an empty rule, which makes HasRule
    /// true and raises Version; lookups that must leave the theme as it is belong in Find.
    /// </summary>
    public Style Rule(string className)
    {
        if (!_rules.TryGetValue(className, out var style))
        {
            style = new Style();
            _rules[className] = style;
            Version++;
        }

        return style;
    }

    public bool HasRule(string className) => _rules.ContainsKey(className);

    /// <summary>
    /// Gives null for an unknown class and does not add it.
    /// </summary>
    internal Style? Find(string className) => _rules.TryGetValue(className, out var s) ? s : null;
}
