/*
 * Holds the look data that the immediate-mode GUI reads when it measures and draws: offsets,
 * styles with eight visual states, a skin of ready-made styles, and layout options. A skin builds
 * its styles in its constructor and hands them out by property or by name; the drawing code then
 * asks a style's StateFor for the background and text colour that match the situation. Styles are
 * mutable and shared by reference, so code that wants a variant copies one first and changes the
 * copy. Layout options are small values that pair one kind with one number.
 */
namespace Engine.Imm;

/// <summary>Left, right, top and bottom lengths (paddings and margins).</summary>
public struct ImmOffset
{
    /// <summary>
    /// The order is left, right, top, bottom: new ImmOffset(8, 8, 20, 8) has 20 at the top, so
    /// Horizontal is 16 and Vertical is 28.
    /// </summary>
    public ImmOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public readonly float Horizontal => Left + Right;

    public readonly float Vertical => Top + Bottom;
}

/// <summary>How a style draws in one state: its background (none when clear) and text colour.</summary>
public sealed class ImmStyleState
{
    public Color Background { get; set; } = Color.Clear;

    public Color TextColor { get; set; } = Color.Black;

    /// <summary>A named background texture, when the skin provides one (drawn as its background colour).</summary>
    public string? BackgroundTexture { get; set; }

    /// <summary>
    /// Gives the new style its own state object, so setting a colour on the copy does not reach the
    /// style it came from.
    /// </summary>
    internal ImmStyleState Copy() => new() { Background = Background, TextColor = TextColor, BackgroundTexture = BackgroundTexture };
}

/// <summary>A copyable look: font size, per-state colours, alignment, padding, fixed sizes, wrap, clipping, rich text.</summary>
public sealed class ImmStyle
{
    public ImmStyle()
    {
    }

    /// <summary>A full copy: later changes of either leave the other alone.</summary>
    public ImmStyle(ImmStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        // States are reference types, so assigning them directly would leave both styles sharing
        // one set of colours; the offsets further down are structs and copy by assignment.
        Normal = other.Normal.Copy();
        Hover = other.Hover.Copy();
        Active = other.Active.Copy();
        Focused = other.Focused.Copy();
        OnNormal = other.OnNormal.Copy();
        OnHover = other.OnHover.Copy();
        OnActive = other.OnActive.Copy();
        OnFocused = other.OnFocused.Copy();
        FontSize = other.FontSize;
        Bold = other.Bold;
        Alignment = other.Alignment;
        Padding = other.Padding;
        Margin = other.Margin;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        StretchWidth = other.StretchWidth;
        StretchHeight = other.StretchHeight;
        WordWrap = other.WordWrap;
        Clipping = other.Clipping;
        RichText = other.RichText;
        CheckMark = other.CheckMark;
    }

    public string Name { get; set; } = string.Empty;

    public ImmStyleState Normal { get; set; } = new();

    public ImmStyleState Hover { get; set; } = new();

    public ImmStyleState Active { get; set; } = new();

    public ImmStyleState Focused { get; set; } = new();

    public ImmStyleState OnNormal { get; set; } = new();

    public ImmStyleState OnHover { get; set; } = new();

    public ImmStyleState OnActive { get; set; } = new();

    public ImmStyleState OnFocused { get; set; } = new();

    /// <summary>0 takes the skin's default size.</summary>
    public float FontSize { get; set; }

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// A field rather than a property, so one side can be set in place, as in style.Padding.Left =
    /// 5; a struct returned by a property would not allow that.
    /// </summary>
    public ImmOffset Padding;

    public ImmOffset Margin;

    /// <summary>0 for a size from the content.</summary>
    public float FixedWidth { get; set; }

    public float FixedHeight { get; set; }

    public bool StretchWidth { get; set; }

    public bool StretchHeight { get; set; }

    public bool WordWrap { get; set; }

    /// <summary>Text that does not fit is cut at the box (otherwise it may overflow).</summary>
    public bool Clipping { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>A toggle in this style draws a check box before its text (the skin's toggle only).</summary>
    public bool CheckMark { get; set; }

    /// <summary>Sets the text colour of every state.</summary>
    public void SetTextColor(Color color)
    {
        Normal.TextColor = Hover.TextColor = Active.TextColor = Focused.TextColor = color;
        OnNormal.TextColor = OnHover.TextColor = OnActive.TextColor = OnFocused.TextColor = color;
    }

    /// <summary>
    /// Picks one state by priority: active beats focused, focused beats hover, and the plain state
    /// is left when none holds. With on, hover and focused true and active false, the result is
    /// OnFocused.
    /// </summary>
    internal ImmStyleState StateFor(bool on, bool hover, bool active, bool focused)
    {
        if (on)
        {
            return active ? OnActive : focused ? OnFocused : hover ? OnHover : OnNormal;
        }

        return active ? Active : focused ? Focused : hover ? Hover : Normal;
    }

    /// <summary>
    /// One shared instance that the skin also returns for unknown names, so a change to it shows
    /// wherever it is used; copy it before changing anything.
    /// </summary>
    public static ImmStyle None { get; } = new() { Name = "none" };
}

/// <summary>The default styles, looked up by name as the legacy panels do ("box", "button", "label", "textField").</summary>
public sealed class ImmSkin
{
    public ImmSkin()
    {
        var white = new Color(1, 1, 1, 1);
        var light = new Color(0.9f, 0.9f, 0.9f, 1);
        Label = new ImmStyle { Name = "label", Padding = new ImmOffset(3, 3, 3, 3), WordWrap = true };
        Label.SetTextColor(light);
        Button = new ImmStyle { Name = "button", Alignment = TextAnchor.MiddleCenter, Padding = new ImmOffset(6, 6, 3, 3), Margin = new ImmOffset(4, 4, 4, 4) };
        Button.SetTextColor(light);
        Button.Normal.Background = new Color(0.32f, 0.32f, 0.34f, 1);
        Button.Hover.Background = new Color(0.4f, 0.4f, 0.42f, 1);
        Button.Active.Background = new Color(0.22f, 0.22f, 0.24f, 1);
        // Takes the colour Normal has at this moment, so it must follow the line that sets it;
        // replacing Normal's background later does not change this one.
        Button.Focused.Background = Button.Normal.Background;
        Button.OnNormal.Background = new Color(0.25f, 0.45f, 0.3f, 1);
        Button.OnHover.Background = new Color(0.3f, 0.52f, 0.36f, 1);
        Button.OnActive.Background = new Color(0.2f, 0.38f, 0.25f, 1);
        Button.OnFocused.Background = Button.OnNormal.Background;
        // The left padding of 20 keeps the text clear of the check box that CheckMark puts before
        // it.
        Toggle = new ImmStyle { Name = "toggle", Alignment = TextAnchor.MiddleLeft, Padding = new ImmOffset(20, 3, 3, 3), Margin = new ImmOffset(4, 4, 4, 4), CheckMark = true };
        Toggle.SetTextColor(light);
        Box = new ImmStyle { Name = "box", Alignment = TextAnchor.UpperCenter, Padding = new ImmOffset(4, 4, 4, 4), Margin = new ImmOffset(4, 4, 4, 4) };
        Box.SetTextColor(light);
        Box.Normal.Background = new Color(0.1f, 0.1f, 0.12f, 0.75f);
        // The top padding of 20 doubles as the title strip: DrawStyle puts the title 2 below the
        // top edge in a band 18 high, and the window's content starts under it.
        Window = new ImmStyle { Name = "window", Alignment = TextAnchor.UpperCenter, Padding = new ImmOffset(8, 8, 20, 8) };
        Window.SetTextColor(light);
        // A focused window is drawn with on set, so the On states need this background too; left
        // clear, the frame would vanish on focus.
        Window.Normal.Background = Window.OnNormal.Background = new Color(0.16f, 0.16f, 0.18f, 0.94f);
        Window.Hover.Background = Window.OnHover.Background = Window.Normal.Background;
        Window.Active.Background = Window.OnActive.Background = Window.Normal.Background;
        Window.Focused.Background = Window.OnFocused.Background = Window.Normal.Background;
        // Rich text is off so that typed markup shows as plain characters, and clipping cuts long
        // input at the box.
        TextField = new ImmStyle { Name = "textField", Alignment = TextAnchor.MiddleLeft, Padding = new ImmOffset(3, 3, 2, 2), Margin = new ImmOffset(4, 4, 4, 4), Clipping = true, RichText = false };
        TextField.SetTextColor(white);
        TextField.Normal.Background = TextField.Hover.Background = new Color(0.08f, 0.08f, 0.08f, 1);
        TextField.Focused.Background = TextField.Active.Background = new Color(0.12f, 0.12f, 0.2f, 1);
        ScrollView = new ImmStyle { Name = "scrollView" };
        ScrollBar = new ImmStyle { Name = "scrollbar" };
        ScrollBar.Normal.Background = new Color(1, 1, 1, 0.25f);
    }

    public float FontSize { get; set; } = 12;

    public FontAsset? Font { get; set; }

    public ImmStyle Label { get; }

    public ImmStyle Button { get; }

    public ImmStyle Toggle { get; }

    public ImmStyle Box { get; }

    public ImmStyle Window { get; }

    public ImmStyle TextField { get; }

    public ImmStyle ScrollView { get; }

    public ImmStyle ScrollBar { get; }

    /// <summary>A style by its name, or the empty style for an unknown name.</summary>
    public ImmStyle this[string name] => name switch
    {
        "label" => Label,
        "button" => Button,
        "toggle" => Toggle,
        "box" => Box,
        "window" => Window,
        "textField" or "textfield" => TextField,
        "scrollView" => ScrollView,
        _ => ImmStyle.None,
    };
}

/// <summary>
/// The kind says how an option's Value is read: a length for the first four, a flag for the two
/// Expand kinds.
/// </summary>
public enum ImmOptionKind
{
    Width,
    Height,
    MinWidth,
    MinHeight,
    ExpandWidth,
    ExpandHeight,
}

/// <summary>A layout option of one control or group.</summary>
public readonly record struct ImmOption(ImmOptionKind Kind, float Value)
{
    public static ImmOption Width(float w) => new(ImmOptionKind.Width, w);

    public static ImmOption Height(float h) => new(ImmOptionKind.Height, h);

    public static ImmOption MinWidth(float w) => new(ImmOptionKind.MinWidth, w);

    public static ImmOption MinHeight(float h) => new(ImmOptionKind.MinHeight, h);

    /// <summary>
    /// The flag travels as a number, 1 for true and 0 for false, so ExpandWidth(false) is still an
    /// explicit option and differs from passing none.
    /// </summary>
    public static ImmOption ExpandWidth(bool expand) => new(ImmOptionKind.ExpandWidth, expand ? 1 : 0);

    public static ImmOption ExpandHeight(bool expand) => new(ImmOptionKind.ExpandHeight, expand ? 1 : 0);
}
