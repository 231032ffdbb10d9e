/*
 * Builds the overlay's labels, buttons and input fields, with sizes, colours and alignment set
 * directly on each new control. Every call returns a fresh control that belongs to no parent yet,
 * so the caller adds it to a tree, sets its text and hooks up its events. Both the vibration page
 * and the message dialog take controls from here, so changing a value alters both.
 */
using Engine;
using Engine.Overlay;

namespace UI;

/// <summary>The overlay's standard controls, each new with the overlay's look.</summary>
public static class UIFactory
{
    private static readonly Color White = new(1, 1, 1, 1);

    /// <summary>
    /// Sets the largest text of the three label kinds, 28 against 26 and 24, and is the one with an
    /// outline.
    /// </summary>
    public static TextLabel CreateTitleLabel()
    {
        var label = new TextLabel();
        label.Style.TextAlign = TextAnchor.MiddleLeft;
        label.Style.Color = White;
        label.Style.FontSize = 28;
        label.Style.Bold = true;
        label.Style.TextOutlineColor = new Color(0, 0, 0, 1);
        label.Style.TextOutlineWidth = 0.5f;
        return label;
    }

    public static TextLabel CreateSubLabel()
    {
        var label = new TextLabel();
        label.Style.TextAlign = TextAnchor.MiddleLeft;
        label.Style.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        label.Style.FontSize = 26;
        label.Style.Bold = true;
        return label;
    }

    public static TextLabel CreateLabel()
    {
        var label = new TextLabel();
        label.Style.TextAlign = TextAnchor.MiddleLeft;
        label.Style.Color = White;
        label.Style.FontSize = 24;
        return label;
    }

    public static PushButton CreateTab()
    {
        var tab = new PushButton();
        tab.Style.TextAlign = TextAnchor.MiddleCenter;
        tab.Style.Color = White;
        tab.Style.FontSize = 26;
        tab.Style.Bold = true;
        tab.AddToClassList("TabBar");
        return tab;
    }

    public static PushButton CreateButton()
    {
        var button = new PushButton();
        // Caps the height at 40; callers that need other text sizes or margins set them on the
        // returned button afterwards.
        button.Style.MaxHeight = 40;
        button.Style.TextAlign = TextAnchor.MiddleCenter;
        button.Style.Color = White;
        button.Style.FontSize = 24;
        button.AddToClassList("CommonButton");
        return button;
    }

    public static CheckBox CreateToggle()
    {
        var toggle = new CheckBox(null, true);
        toggle.Style.FontSize = 24;
        toggle.Style.Color = White;
        return toggle;
    }

    public static EnumChoice CreateEnumField(string? label, Enum initial)
    {
        var field = new EnumChoice(label, initial);
        field.Label.Style.MinWidth = 0;
        field.Label.Style.FontSize = 24;
        field.Label.Style.Color = White;
        return field;
    }

    /// <summary>
    /// The field's own colour is black for text typed on the white input, so the caption's colour
    /// has to be set to white separately.
    /// </summary>
    public static TextField CreateTextField(string? label = null)
    {
        var field = new TextField(label);
        field.Style.AlignItems = Align.Center;
        field.Style.Color = new Color(0, 0, 0, 1);
        field.Style.FontSize = 24;
        field.Style.FlexGrow = 1;
        field.Label.Style.MarginLeft = 6;
        field.Label.Style.Color = White;
        var input = field.Input;
        input.Style.BackgroundColor = new Color(1, 1, 1, 1);
        input.Style.BorderRadius = 12;
        input.Style.PaddingTop = 0;
        input.Style.PaddingBottom = 0;
        // Zero alpha makes the border invisible without touching its width.
        input.Style.SetBorderColors(new Color(0, 0, 0, 0));
        return field;
    }
}
