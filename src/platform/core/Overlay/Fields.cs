/*
 * Overlay controls that let the user edit a value: a check box, drop-down choices, a text box and
 * labelled fields built on it. Each control keeps its value in a field and raises its change event
 * only when the value differs; the WithoutNotify methods skip the event. Clicks arrive through
 * OnClick or Clicked, and typed keys are read in TextInput.Update while OverlaySystem names that
 * box as focused. ValueField parses the text of its TextInput on each change and formats it again
 * when editing ends. OverlaySystem also holds the one open choice list.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Overlay;

/// <summary>An on/off switch with a text beside it.</summary>
public class CheckBox : Element
{
    /// <summary>
    /// Ignored in hit tests, as is the label, so a press lands on the check box itself and toggles
    /// it.
    /// </summary>
    private readonly Element _box = new("CheckMark") { PickingIgnored = true };
    private bool _value;

    public CheckBox(string? text = null, bool value = false)
    {
        Label = new TextLabel(text, "Label") { PickingIgnored = true };
        _value = value;
        Style.FlexDirection = FlexDirection.Row;
        Style.AlignItems = Align.Center;
        _box.Style.Width = 26;
        _box.Style.Height = 26;
        _box.Style.MarginRight = 8;
        _box.Style.SetBorderWidths(2);
        _box.Style.SetBorderColors(new Color(0.85f, 0.85f, 0.85f));
        AddPart(_box);
        AddPart(Label);
    }

    public TextLabel Label { get; }

    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    public bool Value
    {
        get => _value;
        set
        {
            if (_value != value)
            {
                _value = value;
                ValueChanged?.Invoke(value);
            }
        }
    }

    public event Action<bool>? ValueChanged;

    /// <summary>
    /// The mark still follows, because Update derives its colour from the field every frame.
    /// </summary>
    public void SetValueWithoutNotify(bool value) => _value = value;

    protected override bool ClicksItself => true;

    /// <summary>
    /// Goes through the property, so a click raises ValueChanged.
    /// </summary>
    protected override void OnClick() => Value = !Value;

    protected internal override void Update()
    {
        _box.Style.BackgroundColor = _value ? new Color(0.3f, 0.75f, 0.4f) : new Color(0.15f, 0.15f, 0.15f);
    }
}

/// <summary>A drop-down choice: a label, the chosen text, and a list of the choices that opens on a tap.</summary>
public class ChoiceField : Element
{
    private readonly PushButton _value = new(string.Empty, "Value");
    private List<string> _choices = new();
    /// <summary>
    /// -1 means nothing is chosen, which holds while the list is empty; Value then returns an empty
    /// string.
    /// </summary>
    private int _index = -1;
    private Element? _popup;

    public ChoiceField(string? label = null, IEnumerable<string>? choices = null, int index = 0)
    {
        Label = new TextLabel(label, "Label") { PickingIgnored = true };
        Style.FlexDirection = FlexDirection.Row;
        Style.AlignItems = Align.Center;
        Label.Style.MinWidth = 150;
        Label.Style.MarginRight = 8;
        _value.Style.FlexGrow = 1;
        _value.Style.TextAlign = TextAnchor.MiddleLeft;
        _value.Style.BackgroundColor = new Color(0.25f, 0.25f, 0.25f);
        _value.Style.Color = Color.White;
        _value.Clicked += Open;
        AddPart(Label);
        AddPart(_value);
        if (choices is not null)
        {
            _choices = choices.ToList();
            // An index outside the list is pulled to the nearest end: 5 with three choices becomes
            // 2. The fields are set directly, so no virtual hook or event runs during
            // construction.
            _index = _choices.Count == 0 ? -1 : Math.Clamp(index, 0, _choices.Count - 1);
            _value.Text = Value;
        }
    }

    public TextLabel Label { get; }

    public IReadOnlyList<string> Choices
    {
        get => _choices;
        set
        {
            // Copies the sequence, so later changes to the caller's list do not reach the field.
            _choices = value?.ToList() ?? new List<string>();
            // Keeps the position, not the text: with index 2, a new list of two entries selects
            // index 1. A field that had no choices moves from -1 to 0. ValueChanged is not raised.
            _index = _choices.Count == 0 ? -1 : Math.Clamp(_index, 0, _choices.Count - 1);
            _value.Text = Value;
        }
    }

    public int Index
    {
        get => _index;
        set
        {
            // Out-of-range values and the current index are ignored without an error or an event.
            if (value < 0 || value >= _choices.Count || value == _index)
            {
                return;
            }

            _index = value;
            _value.Text = DisplayText(value);
            // Runs after the index and text are updated but before ValueChanged, so a subclass has
            // its own state ready when handlers run.
            OnChosen(value);
            ValueChanged?.Invoke(Value);
        }
    }

    /// <summary>The chosen text; empty without choices.</summary>
    public string Value => _index >= 0 && _index < _choices.Count ? _choices[_index] : string.Empty;

    public bool IsOpen => _popup is not null;

    internal Element? Popup => _popup;

    public event Action<string>? ValueChanged;

    public void SetIndexWithoutNotify(int index)
    {
        if (index >= 0 && index < _choices.Count)
        {
            _index = index;
            _value.Text = DisplayText(index);
        }
    }

    /// <summary>Shows the list of choices over the document, below the field.</summary>
    public void Open()
    {
        // Needs a document to show the list in, and does nothing when the list is already open or
        // the field is disabled.
        if (Document is not { } doc || _popup is not null || !EnabledInHierarchy)
        {
            return;
        }

        var popup = new Element("ChoicePopup");
        popup.Style.Position = Position.Absolute;
        // Placed from the box's last layout: the left edges line up, and the top sits on the box's
        // lower edge.
        popup.Style.Left = _value.Layout.X;
        popup.Style.Top = _value.Layout.YMax;
        popup.Style.Width = Math.Max(120, _value.Layout.Width);
        popup.Style.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.97f);
        popup.Style.SetBorderWidths(2);
        popup.Style.SetBorderColors(new Color(0.6f, 0.6f, 0.6f));
        for (var i = 0; i < _choices.Count; i++)
        {
            // A copy for each pass. The loop variable is shared by all the closures, so capturing
            // i would leave every item with the final count, which the Index setter ignores.
            var index = i;
            var item = new PushButton(DisplayText(i), "Choice");
            item.Style.TextAlign = TextAnchor.MiddleLeft;
            item.Style.MinHeight = 40;
            item.Clicked += () =>
            {
                // Closed before the index changes, so change handlers run with the list gone and
                // may open it again.
                Close();
                Index = index;
            };
            popup.Add(item);
        }

        _popup = popup;
        // Added to the root rather than to this field, so it is not laid out as part of the
        // field's row. AddPart puts it among the root's own children, whatever its content
        // container is.
        doc.Root.AddPart(popup);
        var system = OverlaySystem.For(Host.Current);
        // Closes the list another field has open before this one is recorded, which keeps a single
        // list open at a time.
        system.OpenChoice?.Close();
        system.OpenChoice = this;
    }

    public void Close()
    {
        if (_popup is null)
        {
            return;
        }

        _popup.RemoveFromHierarchy();
        _popup = null;
        // The list can be closed when no host is current, so that is checked before Host.Current
        // is used. The record is cleared only if it still points at this field.
        if (Host.HasCurrent && OverlaySystem.For(Host.Current) is { } system && ReferenceEquals(system.OpenChoice, this))
        {
            system.OpenChoice = null;
        }
    }

    protected virtual string DisplayText(int index) => _choices[index];

    protected virtual void OnChosen(int index)
    {
    }

    /// <summary>
    /// The list hangs under the document root and would outlive the field if it were not closed
    /// here. Moving the field with Insert also passes through here, since Insert removes it from
    /// its old parent first.
    /// </summary>
    protected override void OnDetached() => Close();
}

/// <summary>A choice over the values of an enumeration.</summary>
public class EnumChoice : ChoiceField
{
    private readonly Array _values;

    public EnumChoice(string? label, Enum initial)
        : base(label, Enum.GetNames(initial.GetType()), Array.IndexOf(Enum.GetValues(initial.GetType()), initial))
    {
        EnumType = initial.GetType();
        // GetValues and GetNames use the same order, so an index into the choices also picks the
        // matching value. The base constructor does not call OnChosen, so this array is not needed
        // before it is set.
        _values = Enum.GetValues(EnumType);
        EnumValue = initial;
    }

    public Type EnumType { get; }

    public Enum EnumValue { get; private set; }

    /// <summary>Kept for flag enumerations that show a combination; a single choice shows its name.</summary>
    public bool ShowMixedValue { get; set; }

    public event Action<Enum>? EnumChanged;

    public void SetValue(Enum value)
    {
        // A value that is not in the enumeration's list, such as an unnamed flag combination,
        // gives -1 and is ignored.
        var i = Array.IndexOf(_values, value);
        if (i >= 0)
        {
            Index = i;
        }
    }

    protected override void OnChosen(int index)
    {
        // Updated before either event, so handlers of EnumChanged, and of ValueChanged after it,
        // read the new value.
        EnumValue = (Enum)_values.GetValue(index)!;
        EnumChanged?.Invoke(EnumValue);
    }
}

/// <summary>A one-line text box that takes typed keys while focused.</summary>
public class TextInput : Element
{
    private readonly TextLabel _text = new(string.Empty, "Text") { PickingIgnored = true };
    private string _value = string.Empty;

    public TextInput()
    {
        Style.MinHeight = 36;
        Style.Overflow = Overflow.Hidden;
        Style.BackgroundColor = Color.White;
        Style.PaddingLeft = 6;
        Style.PaddingRight = 6;
        _text.Style.Color = Color.Black;
        _text.Style.TextAlign = TextAnchor.MiddleLeft;
        _text.Style.FlexGrow = 1;
        AddPart(_text);
    }

    public TextLabel TextElement => _text;

    public string Value
    {
        get => _value;
        set
        {
            // Null is stored as an empty string, so the typing code can use the text's length
            // without a check.
            value ??= string.Empty;
            if (!string.Equals(value, _value, StringComparison.Ordinal))
            {
                _value = value;
                _text.Text = value;
                ValueChanged?.Invoke(value);
            }
        }
    }

    /// <summary>
    /// The document is tested first, so a detached box answers false without touching the current
    /// host.
    /// </summary>
    public bool IsFocused => Document is not null && ReferenceEquals(OverlaySystem.For(Host.Current).Focused, this);

    public event Action<string>? ValueChanged;

    /// <summary>Raised when the field loses the keys (Return, or a tap elsewhere).</summary>
    public event Action<string>? EditEnded;

    public void SetValueWithoutNotify(string value)
    {
        _value = value ?? string.Empty;
        _text.Text = _value;
    }

    public void Focus()
    {
        if (EnabledInHierarchy && Document is not null)
        {
            OverlaySystem.For(Host.Current).Focus(this);
        }
    }

    public void Blur()
    {
        if (IsFocused)
        {
            OverlaySystem.For(Host.Current).Focus(null);
        }
    }

    /// <summary>
    /// Reports the text as it stands; ValueField listens to this to put its formatted value back in
    /// the box.
    /// </summary>
    internal void Blurred() => EditEnded?.Invoke(_value);

    protected override bool ClicksItself => true;

    protected override void OnClick() => Focus();

    protected internal override void Update()
    {
        if (!IsFocused)
        {
            return;
        }

        // A box disabled while it has the focus gives it up here, before any keys are read.
        if (!EnabledInHierarchy)
        {
            Blur();
            return;
        }

        var keys = Host.Current.Keys;
        var typed = keys.RawInputString;
        var backspace = keys.RawIsDown(KeyCode.Backspace);
        var enter = keys.RawIsDown(KeyCode.Return);
        if (typed.Length == 0 && !backspace && !enter)
        {
            return;
        }

        var text = _value;
        // Applies the characters in order on a local copy. With "ab" in the box, typed "c",
        // backspace, "d" gives "abd". Line breaks and other control characters add nothing.
        foreach (var c in typed)
        {
            if (c == '\b')
            {
                text = text.Length > 0 ? text[..^1] : text;
            }
            else if (c is '\n' or '\r')
            {
                continue;
            }
            else if (!char.IsControl(c))
            {
                text += c;
            }
        }

        // Covers a backspace that is reported as a key but not as a typed character. When the
        // typed text contains it, the loop has already removed a character, and a second removal
        // would delete two for one press.
        if (backspace && !typed.Contains('\b') && text.Length > 0)
        {
            text = text[..^1];
        }

        // Assigned once after all keys, so a frame raises at most one ValueChanged. It comes
        // before Blur so that EditEnded carries the final text.
        Value = text;
        if (enter)
        {
            Blur();
        }
    }

    protected internal override void Paint(OverlayPainter painter)
    {
        base.Paint(painter);
        if (IsFocused)
        {
            // The caret after the text.
            var box = painter.ContentBox(this);
            // Capped so that a text longer than the box keeps the caret at the right edge: in a
            // box 100 wide, a text of 40 gives 40 and a text of 150 gives 98.
            var width = Math.Min(_text.DrawnLayout.PreferredSize.X, box.Width - 2);
            // The caret leaves 4 units above and below, so a box 30 high gets one of 22; Max stops
            // a box under 8 from giving a negative height.
            painter.Rect(this, new RectF(box.X + width + 1, box.Y + 4, 2, Math.Max(0, box.Height - 8)), Color.Black, 0, 0);
        }
    }
}

/// <summary>A label and a text box holding a value of <typeparamref name="T"/>.</summary>
public abstract class ValueField<T> : Element
{
    /// <summary>
    /// The last valid value, which can differ from the text in the box while the user is typing.
    /// </summary>
    private T _value;

    protected ValueField(string? label, T value)
    {
        _value = value;
        Label = new TextLabel(label, "Label") { PickingIgnored = true };
        Label.Style.MinWidth = 150;
        Label.Style.MarginRight = 6;
        Label.Style.TextAlign = TextAnchor.MiddleLeft;
        Input = new TextInput { Name = "Input" };
        Input.Style.FlexGrow = 1;
        // Format is called from the base constructor, before a subclass's constructor body has
        // run, so an override must not depend on state set there.
        Input.SetValueWithoutNotify(Format(value));
        Input.ValueChanged += OnTextChanged;
        // Rewrites the box from the last valid value without raising a change. In an IntField,
        // "12x" leaves the value at 12, and the box returns to "12" when editing ends.
        Input.EditEnded += _ => Input.SetValueWithoutNotify(Format(_value));
        Style.FlexDirection = FlexDirection.Row;
        Style.AlignItems = Align.Center;
        AddPart(Label);
        AddPart(Input);
    }

    public TextLabel Label { get; }

    public TextInput Input { get; }

    public T Value
    {
        get => _value;
        set
        {
            // Written without notice, so the formatted text is not parsed back into a value. The
            // box is refreshed even when the value is equal, which replaces any half-typed text.
            Input.SetValueWithoutNotify(Format(value));
            Change(value);
        }
    }

    /// <summary>The text as it stands in the box.</summary>
    public string Text
    {
        get => Input.Value;
        // Acts like typing: the text is parsed, and a valid one changes the value and raises
        // ValueChanged.
        set => Input.Value = value;
    }

    public event Action<T>? ValueChanged;

    public void SetValueWithoutNotify(T value)
    {
        _value = value;
        Input.SetValueWithoutNotify(Format(value));
    }

    protected abstract string Format(T value);

    /// <summary>
    /// Returning false keeps the current value, so an override decides here which texts count as
    /// unfinished or invalid.
    /// </summary>
    protected abstract bool TryParse(string text, out T value);

    private void OnTextChanged(string text)
    {
        // A text that is no value keeps the last value; the box shows it again when editing ends.
        if (TryParse(text, out var value))
        {
            // Leaves the box alone, so unfinished input survives: "1." in a NumberField already
            // gives 1, and the user can go on to "1.5".
            Change(value);
        }
    }

    private void Change(T value)
    {
        if (!EqualityComparer<T>.Default.Equals(value, _value))
        {
            // Stored before the event, so a handler that reads Value sees the new one.
            _value = value;
            ValueChanged?.Invoke(value);
        }
    }
}

/// <summary>
/// A labelled text box whose value is the text itself, so every edit parses and becomes the value
/// at once.
/// </summary>
public class TextField : ValueField<string>
{
    public TextField(string? label = null, string value = "")
        : base(label, value)
    {
    }

    /// <summary>
    /// A null value is shown as an empty box.
    /// </summary>
    protected override string Format(string value) => value ?? string.Empty;

    protected override bool TryParse(string text, out string value)
    {
        value = text;
        return true;
    }
}

/// <summary>A whole number, read and written in the invariant culture.</summary>
public class IntField : ValueField<int>
{
    public IntField(string? label = null, int value = 0)
        : base(label, value)
    {
    }

    protected override string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Spaces around the number are accepted. Empty text, "1,000" and numbers beyond the int range
    /// such as "3000000000" fail, so the last value stays.
    /// </summary>
    protected override bool TryParse(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}

/// <summary>A number with a decimal fraction, read and written in the invariant culture.</summary>
public class NumberField : ValueField<float>
{
    public NumberField(string? label = null, float value = 0)
        : base(label, value)
    {
    }

    /// <summary>
    /// "R" writes a text that parses back to the same float, so reformatting does not change the
    /// value.
    /// </summary>
    protected override string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Exponents are accepted, so "1e3" gives 1000, but "1,5" fails because the invariant decimal
    /// sign is a point. The finite check turns away NaN and infinity, which the parser itself can
    /// return.
    /// </summary>
    protected override bool TryParse(string text, out float value) =>
        float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
