/*
 * Offers the controls and layout calls that GUI code runs again on each event of a pass. Nearly
 * everything goes through the active ImmSystem, which holds the event, the layout, the hot and
 * keyboard controls and the drawing. A layout form measures its content, obtains a rect, records
 * it in LastRect and hands over to the rect form, which takes a control id and switches on the
 * event type. Values are not kept here: Toggle, TextField and SelectionGrid return the new value,
 * and the caller must store it and pass it in next time.
 */
using System.Numerics;

namespace Engine.Imm;

/// <summary>
/// The immediate-mode controls. Call them from a pass handler (<see cref="ImmSystem.AddPassHandler"/>) or a window
/// function; the layout forms (no rect) place themselves in the current group.
/// </summary>
public static class Imm
{
    /// <summary>
    /// Throws outside a pass, so a control called at the wrong time fails at once. The rect forms
    /// read it once into a local and work on that.
    /// </summary>
    private static ImmSystem S => ImmSystem.Active ?? throw new InvalidOperationException("Immediate-mode controls are only drawn inside a GUI pass.");

    public static ImmSkin Skin => S.Skin;

    public static Matrix3x2 Matrix
    {
        get => S.Matrix;
        set => S.Matrix = value;
    }

    public static Color Color
    {
        get => S.Color;
        set => S.Color = value;
    }

    public static Color BackgroundColor
    {
        get => S.BackgroundColor;
        set => S.BackgroundColor = value;
    }

    public static Color ContentColor
    {
        get => S.ContentColor;
        set => S.ContentColor = value;
    }

    /// <summary>The control that holds the press; setting it routes the next pointer events to the current window.</summary>
    public static int HotControl
    {
        get => S.HotControl;
        set
        {
            // Zero releases the press and needs no window to route to, so just a non-zero id marks
            // the current window.
            S.HotControl = value;
            if (value != 0)
            {
                S.MarkHot();
            }
        }
    }

    /// <summary>The control that takes the keys; setting it routes key events to the current window.</summary>
    public static int KeyboardControl
    {
        get => S.KeyboardControl;
        set
        {
            S.KeyboardControl = value;
            // Cleared for whichever id is set, because this setter cannot tell whether the id
            // belongs to a text field. TextField writes to the system directly and raises the flag
            // itself.
            S.TextFieldFocused = false;
            if (value != 0)
            {
                S.MarkKeyboard();
            }
        }
    }

    /// <summary>The rect of the last control placed by the layout (in the current clip's units).</summary>
    public static RectF LastRect { get; private set; }

    public static int GetControlId(FocusType focus = FocusType.Passive) => S.GetControlId(focus);

    /// <summary>A control id derived from a hint; the same code path gets the same id every pass.</summary>
    public static int GetControlId(int hint, FocusType focus) => S.GetControlId(focus);

    // -- layout -----------------------------------------------------------------------------

    public static RectF GetRect(float width, float height, params ReadOnlySpan<ImmOption> options) => Place(S.NextRect(width, height, null, options));

    public static RectF GetRect(string? content, ImmStyle style, params ReadOnlySpan<ImmOption> options)
    {
        // Content is measured with the style first; the style and the options can still override
        // that size inside NextRect.
        var size = S.CalcSize(content, style);
        return Place(S.NextRect(size.X, size.Y, style, options));
    }

    public static void Space(float pixels) => S.Space(pixels, false);

    /// <summary>
    /// Takes no pixels of its own; the true flag asks for a share of the space left over in the
    /// group.
    /// </summary>
    public static void FlexibleSpace() => S.Space(0, true);

    public static void BeginHorizontal(params ReadOnlySpan<ImmOption> options) => S.BeginGroup(false, null, options);

    public static void BeginHorizontal(ImmStyle? style, params ReadOnlySpan<ImmOption> options) => S.BeginGroup(false, style, options);

    public static void EndHorizontal() => S.EndGroup();

    public static void BeginVertical(params ReadOnlySpan<ImmOption> options) => S.BeginGroup(true, null, options);

    public static void BeginVertical(ImmStyle? style, params ReadOnlySpan<ImmOption> options) => S.BeginGroup(true, style, options);

    public static void EndVertical() => S.EndGroup();

    public static Vector2 BeginScrollView(Vector2 position, params ReadOnlySpan<ImmOption> options) => S.BeginScroll(position, null, options, out _);

    public static Vector2 BeginScrollView(Vector2 position, ImmStyle? style, params ReadOnlySpan<ImmOption> options) => S.BeginScroll(position, style, options, out _);

    /// <summary>Closes the scroll view; returns the position after a drag on its content.</summary>
    public static Vector2 EndScrollView(Vector2 position) => S.EndScroll(position);

    // -- controls, layout forms -------------------------------------------------------------

    public static void Label(string? text, params ReadOnlySpan<ImmOption> options) => Label(text, S.Skin.Label, options);

    public static void Label(string? text, ImmStyle style, params ReadOnlySpan<ImmOption> options) => Label(Layout(text, style, options), text, style);

    public static bool Button(string? text, params ReadOnlySpan<ImmOption> options) => Button(text, S.Skin.Button, options);

    public static bool Button(string? text, ImmStyle style, params ReadOnlySpan<ImmOption> options) => Button(Layout(text, style, options), text, style);

    public static bool Toggle(bool value, string? text, params ReadOnlySpan<ImmOption> options) => Toggle(value, text, S.Skin.Toggle, options);

    public static bool Toggle(bool value, string? text, ImmStyle style, params ReadOnlySpan<ImmOption> options)
    {
        var size = S.CalcSize(text, style);
        if (style.CheckMark)
        {
            // The check box drawn on repaint is 14 high, so a 16 minimum leaves 1 above and 1
            // below it even when the text is shorter.
            size.Y = Math.Max(size.Y, 16);
        }

        return Toggle(Place(S.NextRect(size.X, size.Y, style, options)), value, text, style);
    }

    public static string TextField(string? text, params ReadOnlySpan<ImmOption> options) => TextField(text, S.Skin.TextField, options);

    public static string TextField(string? text, ImmStyle style, params ReadOnlySpan<ImmOption> options)
    {
        // An empty field is measured as if it held one space, so its size comes from a character
        // and not from missing text.
        var size = S.CalcSize(string.IsNullOrEmpty(text) ? " " : text, style);
        return TextField(Place(S.NextRect(size.X, size.Y, style, options)), text, style);
    }

    public static void Box(string? text, params ReadOnlySpan<ImmOption> options) => Box(text, S.Skin.Box, options);

    public static void Box(string? text, ImmStyle style, params ReadOnlySpan<ImmOption> options) => Box(Layout(text, style, options), text, style);

    /// <summary>A grid of buttons, <paramref name="columns"/> a row; returns the chosen index.</summary>
    public static int SelectionGrid(int selected, IReadOnlyList<string> texts, int columns, params ReadOnlySpan<ImmOption> options) =>
        SelectionGrid(selected, texts, columns, S.Skin.Button, options);

    public static int SelectionGrid(int selected, IReadOnlyList<string> texts, int columns, ImmStyle style, params ReadOnlySpan<ImmOption> options)
    {
        // A column count of zero or less would divide by zero below, so it becomes one column.
        columns = Math.Max(1, columns);
        // Rounds up: 7 texts in 3 columns give (7 + 2) / 3 = 3 rows, the last holding one cell. No
        // texts give 0 rows.
        var rows = (texts.Count + columns - 1) / columns;
        float cellW = 0, cellH = 0;
        for (var i = 0; i < texts.Count; i++)
        {
            var size = S.CalcSize(texts[i], style);
            // All cells share the size of the widest and the tallest text, so the grid stays
            // regular.
            cellW = Math.Max(cellW, size.X);
            cellH = Math.Max(cellH, size.Y);
        }

        // The rect form works out the same gap and takes it off again, so the two formulas must
        // stay in step. With 3 columns of 40 and a gap of 4 the width asked for is 128, and (128 -
        // 8) / 3 gives 40 back.
        var gap = style.Margin.Horizontal / 2;
        var rect = Place(S.NextRect(cellW * columns + gap * (columns - 1), rows * cellH + Math.Max(0, rows - 1) * gap, style, options));
        return SelectionGrid(rect, selected, texts, columns, style);
    }

    // -- controls, rect forms ---------------------------------------------------------------

    public static void Label(RectF rect, string? text, ImmStyle style)
    {
        var s = S;
        // Drawing happens on repaint alone. No control id is taken, so adding or removing a label
        // does not use up an id.
        if (s.Event.Type == ImmEventType.Repaint)
        {
            s.DrawStyle(rect, text, style, false, false, false, false);
        }
    }

    public static void Box(RectF rect, string? text, ImmStyle style) => Label(rect, text, style);

    /// <summary>Draws a style in a rect with the given states (repaint only); rows drawn by hand use it.</summary>
    public static void DrawStyle(RectF rect, string? text, ImmStyle style, bool on, bool hover = false, bool active = false, bool focused = false) =>
        S.DrawStyle(rect, text, style, on, hover, active, focused);

    /// <summary>
    /// Returns true for one event: the release of a press that began on this button, with the
    /// pointer still inside. A release elsewhere frees the hot control and returns false, which
    /// lets the user back out of a click.
    /// </summary>
    public static bool Button(RectF rect, string? text, ImmStyle? style = null)
    {
        var s = S;
        style ??= s.Skin.Button;
        // Taken ahead of the switch, whatever the event is, so the sequence of ids is the same on
        // layout, input and repaint and a press still matches its control on release.
        var id = s.GetControlId(FocusType.Passive);
        var e = s.Event;
        switch (e.Type)
        {
            case ImmEventType.MouseDown when e.Button == 0 && rect.Contains(e.MousePosition):
                s.HotControl = id;
                s.MarkHot();
                // Using the event turns its type into Used, so controls later in the pass do not
                // match it as a press.
                e.Use();
                break;
            case ImmEventType.MouseUp when s.HotControl == id:
                s.HotControl = 0;
                e.Use();
                // Using the event changes its type but not its pointer position, so the test still
                // sees where the release happened.
                return rect.Contains(e.MousePosition);
            case ImmEventType.MouseDrag when s.HotControl == id:
                // While the button is held, drags are consumed even outside its rect, so nothing
                // later in the pass reacts to them.
                e.Use();
                break;
            case ImmEventType.Repaint:
                var hover = rect.Contains(e.MousePosition);
                // Hover shows if nothing is held or this button is; a press held by another
                // control does not light it up. The active look lasts for the whole press, even
                // with the pointer outside.
                s.DrawStyle(rect, text, style, false, hover && (s.HotControl == 0 || s.HotControl == id), s.HotControl == id, false);
                break;
        }

        return false;
    }

    /// <summary>
    /// Follows the press and release pattern of Button but returns a value: the opposite of the one
    /// passed in after a release inside, and the unchanged one on other events. The caller has to
    /// assign the result or the toggle springs back.
    /// </summary>
    public static bool Toggle(RectF rect, bool value, string? text, ImmStyle? style = null)
    {
        var s = S;
        style ??= s.Skin.Toggle;
        var id = s.GetControlId(FocusType.Passive);
        var e = s.Event;
        switch (e.Type)
        {
            case ImmEventType.MouseDown when e.Button == 0 && rect.Contains(e.MousePosition):
                s.HotControl = id;
                s.MarkHot();
                e.Use();
                break;
            case ImmEventType.MouseUp when s.HotControl == id:
                s.HotControl = 0;
                e.Use();
                if (rect.Contains(e.MousePosition))
                {
                    return !value;
                }

                break;
            case ImmEventType.Repaint:
                s.DrawStyle(rect, text, style, value, rect.Contains(e.MousePosition), s.HotControl == id, false);
                if (style.CheckMark)
                {
                    // A 14 by 14 box, 2 in from the left and centred vertically: in a rect 20 high
                    // it starts 3 down.
                    var box = new RectF(rect.X + 2, rect.Y + (rect.Height - 14) / 2, 14, 14);
                    s.FillRect(box, new Color(0.85f, 0.85f, 0.85f, 1));
                    if (value)
                    {
                        // The mark is 8 wide and inset by 3 on both sides, since 3 + 8 + 3 fills
                        // the 14 of the box.
                        s.FillRect(new RectF(box.X + 3, box.Y + 3, 8, 8), new Color(0.15f, 0.55f, 0.25f, 1));
                    }
                }

                break;
        }

        return value;
    }

    /// <summary>
    /// Divides the rect into equal cells and returns the index released on, or the selected index
    /// unchanged. An index outside the list is accepted and simply draws no cell as on.
    /// </summary>
    public static int SelectionGrid(RectF rect, int selected, IReadOnlyList<string> texts, int columns, ImmStyle? style = null)
    {
        var s = S;
        style ??= s.Skin.Button;
        columns = Math.Max(1, columns);
        var count = texts.Count;
        // Taken before the empty check, so controls after the grid keep their ids when the list
        // goes from empty to filled.
        var id = s.GetControlId(FocusType.Passive);
        if (count == 0)
        {
            // Leaving here also protects the cell height below: with at least one text there is at
            // least one row to divide by.
            return selected;
        }

        var rows = (count + columns - 1) / columns;
        var gap = style.Margin.Horizontal / 2;
        var cellW = (rect.Width - gap * (columns - 1)) / columns;
        var cellH = (rect.Height - gap * (rows - 1)) / rows;
        var e = s.Event;
        var grid = new Grid(rect, columns, count, cellW, cellH, gap);
        switch (e.Type)
        {
            // A press in a gap, or in the unfilled end of the last row, hits no cell and is left
            // for others to take.
            case ImmEventType.MouseDown when e.Button == 0 && grid.CellAt(e.MousePosition) >= 0:
                s.HotControl = id;
                s.MarkHot();
                e.Use();
                break;
            case ImmEventType.MouseUp when s.HotControl == id:
                s.HotControl = 0;
                e.Use();
                // The cell under the release decides, not the one pressed: pressing cell 0 and
                // letting go over cell 2 returns 2.
                var hit = grid.CellAt(e.MousePosition);
                if (hit >= 0)
                {
                    return hit;
                }

                break;
            case ImmEventType.Repaint:
                for (var i = 0; i < count; i++)
                {
                    var cell = grid.Cell(i);
                    s.DrawStyle(cell, texts[i], style, i == selected, cell.Contains(e.MousePosition), false, false);
                }

                break;
        }

        return selected;
    }

    /// <summary>
    /// Edits at the end of the text only: typed characters are appended and Backspace removes the
    /// last one. The edited text is the return value, never null, since a null input becomes empty.
    /// </summary>
    public static string TextField(RectF rect, string? text, ImmStyle? style = null)
    {
        var s = S;
        style ??= s.Skin.TextField;
        text ??= string.Empty;
        var id = s.GetControlId(FocusType.Keyboard);
        var e = s.Event;
        // Read before the event is handled, so a press that moves the focus here does not change
        // this value until the next call.
        var focused = s.KeyboardControl == id;
        switch (e.Type)
        {
            case ImmEventType.MouseDown when e.Button == 0:
                if (rect.Contains(e.MousePosition))
                {
                    // The flag goes up together with the id here, because the public
                    // KeyboardControl setter would lower it.
                    s.KeyboardControl = id;
                    s.MarkKeyboard();
                    s.TextFieldFocused = true;
                    e.Use();
                }
                else if (focused)
                {
                    // A press outside drops the focus but is not used, so the control really under
                    // the pointer can still take it. If that is another text field later in the
                    // pass, it sets the focus again for itself.
                    s.KeyboardControl = 0;
                    s.TextFieldFocused = false;
                }

                break;
            case ImmEventType.KeyDown when focused:
                if (e.KeyCode == KeyCode.Backspace)
                {
                    if (text.Length > 0)
                    {
                        // Removes two chars when the text ends in a surrogate pair, so a character
                        // such as an emoji goes whole and no broken half stays behind: a letter
                        // plus an emoji is 3 chars long and becomes 1.
                        text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
                    }

                    e.Use();
                }
                else if (e.Character != '\0')
                {
                    text += e.Character;
                    e.Use();
                }

                break;
            case ImmEventType.Repaint:
                s.DrawStyle(rect, text, style, false, rect.Contains(e.MousePosition), false, focused);
                if (focused)
                {
                    // The measured size is taken to include the padding, which comes off to leave
                    // the text's own width.
                    var width = s.CalcSize(text, style).X - style.Padding.Horizontal;
                    // The caret stands 1 past the text but stops at the right padding, so long
                    // text cannot push it out of the field. With the rect at 10, a left padding of
                    // 4 and text 30 wide, it stands at 45.
                    var x = Math.Min(rect.XMax - style.Padding.Right, rect.X + style.Padding.Left + width + 1);
                    // Inset by 3 at top and bottom, and at least 1 high in a very low field.
                    s.FillRect(new RectF(x, rect.Y + 3, 1, Math.Max(1, rect.Height - 6)), style.Focused.TextColor);
                }

                break;
        }

        return text;
    }

    // The cells of a selection grid, by index (a value: no closure per drawing).
    private readonly record struct Grid(RectF Rect, int Columns, int Count, float CellW, float CellH, float Gap)
    {
        /// <summary>
        /// Cells run row by row, and the integer division happens before the multiplication: with 3
        /// columns, index 4 is column 1 of row 1.
        /// </summary>
        public RectF Cell(int i) => new(Rect.X + i % Columns * (CellW + Gap), Rect.Y + i / Columns * (CellH + Gap), CellW, CellH);

        /// <summary>
        /// Tests the same rects that are drawn, so a hit cannot disagree with the picture. Gaps and
        /// places past the last text give -1.
        /// </summary>
        public int CellAt(Vector2 p)
        {
            for (var i = 0; i < Count; i++)
            {
                if (Cell(i).Contains(p))
                {
                    return i;
                }
            }

            return -1;
        }
    }

    // -- windows ----------------------------------------------------------------------------

    /// <summary>A window sized to its content (at least <paramref name="rect"/>); returns where it stands now.</summary>
    public static RectF Window(int id, RectF rect, Action<int> func, string? title, ImmStyle? style = null) =>
        S.Window(id, rect, func, title, style);

    /// <summary>Lets a press on the window that no control took drag it.</summary>
    public static void DragWindow() => S.DragWindow(new RectF(0, 0, 10000, 10000));

    public static void DragWindow(RectF area) => S.DragWindow(area);

    public static void BringWindowToFront(int id) => S.BringToFront(id);

    public static void FocusWindow(int id) => S.FocusWindow(id);

    /// <summary>
    /// Shared by Label, Button and Box, whose size is just that of their text; controls with
    /// special sizing rules call NextRect themselves.
    /// </summary>
    private static RectF Layout(string? text, ImmStyle style, ReadOnlySpan<ImmOption> options)
    {
        var size = S.CalcSize(text, style);
        return Place(S.NextRect(size.X, size.Y, style, options));
    }

    private static RectF Place(RectF r)
    {
        // The one place that writes LastRect, so rect forms, spaces and groups leave it as it was.
        LastRect = r;
        return r;
    }
}

/// <summary>The visible part of the current clip area, in its own units (a scroll view's content coordinates).</summary>
public static class ImmClip
{
    /// <summary>
    /// Throws outside a pass, since there is no clip area to report then.
    /// </summary>
    public static RectF VisibleRect => (ImmSystem.Active ?? throw new InvalidOperationException("No GUI pass is running.")).VisibleRect();
}
