/*
 * Turns pointer clicks and typed characters into changes of button, toggle and text field state,
 * then tells listeners through UiAction. Click handlers ask IsInteractable first; values set from
 * code skip that check. The toggle and the text field store the new value and update their linked
 * view before they notify, so listeners read the current state. UiSystem holds the focus, not the
 * field: a click asks for it, and ProcessKeys and Blur give it up.
 */
namespace Engine;

/// <summary>A control the player can use while it and every canvas group above it are interactable.</summary>
public abstract class UiSelectable : Script
{
    public bool Interactable { get; set; } = true;

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        // The walk starts at this control's own node, so a group beside it counts too. A group
        // that is off blocks the control even if it ignores its parents, because Interactable is
        // tested first; one that is on and ignores them ends the walk with true, whatever lies
        // above.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.Node.Components)
            {
                if (c is CanvasGroup g && !g.IsDestroyed)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }
}

public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiAction OnClick { get; } = new();

    public void OnPointerClick(UiPointerEvent e)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

public sealed class UiToggle : UiSelectable, IPointerClickHandler
{
    private bool _isOn;

    public UiAction<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on (e.g. a check mark).</summary>
    public UiGraphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Setting the current value again raises no event, so a listener that writes back the
            // value it received does not loop.
            if (_isOn == value)
            {
                return;
            }

            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Graphic is not null)
        {
            Graphic.Enabled = value;
        }
    }

    public void OnPointerClick(UiPointerEvent e)
    {
        if (IsInteractable())
        {
            IsOn = !IsOn;
        }
    }
}

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    EmailAddress,
}

/// <summary>A one-line text field: focused by a click, ends its edit on Return or when focus leaves.</summary>
public sealed class UiInput : UiSelectable, IPointerClickHandler
{
    private string _text = string.Empty;

    public UiAction<string> OnEndEdit { get; } = new();

    public UiAction<string> OnValueChanged { get; } = new();

    public InputContentType ContentType { get; set; }

    /// <summary>0 = no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text view that shows the field's text, if any.</summary>
    public UiText? TextView { get; set; }

    public bool IsFocused => UiEvents.Focused == this;

    public string Text
    {
        get => _text;
        set
        {
            // The comparison below uses the filtered text, so dropped input raises no event: with
            // a limit of 3, setting "abcd" over "abc" changes nothing.
            var v = Filter(value ?? string.Empty);
            if (v == _text)
            {
                return;
            }

            _text = v;
            if (TextView is not null)
            {
                TextView.Text = v;
            }

            OnValueChanged.Invoke(v);
        }
    }

    public void OnPointerClick(UiPointerEvent e)
    {
        if (IsInteractable())
        {
            Focus();
        }
    }

    public void Focus() => UiSystem.For(Node.World.Host).Focus(this);

    public void Blur()
    {
        if (IsFocused)
        {
            UiSystem.For(Node.World.Host).Unfocus();
        }
    }

    internal void ProcessKeys(KeyState keys)
    {
        var typed = keys.InputString;
        if (typed.Length > 0)
        {
            // Edits gather in a copy and reach Text once per batch, so OnValueChanged fires at
            // most once for it: "ab" with c, backspace, d typed becomes "abd".
            var sb = new System.Text.StringBuilder(_text);
            foreach (var c in typed)
            {
                if (c == '\b')
                {
                    if (sb.Length > 0)
                    {
                        sb.Length--;
                    }
                }
                else if (c is '\n' or '\r')
                {
                    // The text is committed before the focus goes, and characters after the line
                    // break are dropped. Returning here also keeps the Return check below from
                    // unfocusing a second time.
                    Text = sb.ToString();
                    UiSystem.For(Node.World.Host).Unfocus();
                    return;
                }
                else if (!char.IsControl(c))
                {
                    sb.Append(c);
                }
            }

            Text = sb.ToString();
        }

        // Covers a backspace that arrives as a key but not as a character; the '\b' test keeps one
        // press from deleting twice.
        if (keys.IsDown(KeyCode.Backspace) && _text.Length > 0 && !typed.Contains('\b'))
        {
            Text = _text[..^1];
        }

        if (keys.IsDown(KeyCode.Return))
        {
            UiSystem.For(Node.World.Host).Unfocus();
        }
    }

    internal void EndEdit() => OnEndEdit.Invoke(_text);

    private string Filter(string v)
    {
        var sb = new System.Text.StringBuilder(v.Length);
        foreach (var c in v)
        {
            // The sign test looks at what has been kept so far, not at the position in the input:
            // IntegerNumber turns "a-1-2" into "-12".
            var ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0),
                InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '.' || (c == '-' && sb.Length == 0),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => !char.IsControl(c),
            };
            if (ok)
            {
                sb.Append(c);
            }
        }

        var s = sb.ToString();
        // The limit counts kept characters, so those filtered out use up no room.
        return CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
    }
}
