/*
 * Stacks alert messages and draws them one at a time in a draggable immediate-mode window.
 * AlertWindow forwards its layout call and both ShowAlert overloads to one AlertsManager, which
 * holds the stack. On a layout pass DrawAlertMessage draws the window, whose DrawContent callback
 * shows the top message; a click on one of its buttons pops it, runs the button's action and
 * starts a 0.2 s pause. Once the stack is empty _show turns false, and the next layout pass closes
 * the window.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using Engine;
using Engine.Imm;

namespace Vexa.Box;

/// <summary>The legacy alert window: its manager draws the queued messages one at a time.</summary>
public sealed class AlertWindow : WindowDelegate
{
    public AlertsManager Manager { get; } = new();

    public override int WindowId => AlertsManager.StartWindowId;

    public override string WindowTitle => "注意";

    public override ImmStyle? WindowStyle => Imm.Skin.Window;

    public override void LayoutWindow() => Manager.DrawAlertMessage();

    public void ShowAlert(string? message, MessageType type) => Manager.ShowAlert(message, type);

    public void ShowAlert(MessageSlice? slice) => Manager.ShowAlert(slice);
}

/// <summary>A stack of messages, newest shown first; the next one shows 0.2 s after one is answered.</summary>
public sealed class AlertsManager
{
    public const int StartWindowId = 667;

    private static readonly RectF StartRect = new(100, 400, 280, 160);

    private readonly Stack<MessageSlice> _messages = new();
    private RectF _alertRect = StartRect;
    private bool _show;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first alert is not held back by
    /// the 0.2 s pause.
    /// </summary>
    private double _lastClosedTime = double.NegativeInfinity;
    private ImmStyle? _labelStyle;
    private Action<int>? _drawContent;

    public IReadOnlyCollection<MessageSlice> Messages => _messages;

    public bool IsShowing => _show;

    public MessageSlice? Current => _messages.Count > 0 ? _messages.Peek() : null;

    public static Color ColorOf(MessageType type) => type switch
    {
        MessageType.Error => new Color(1, 0, 0, 1),
        MessageType.Warning => new Color(1, 0.92156863f, 0.015686275f, 1),
        _ => new Color(1, 1, 1, 1),
    };

    /// <summary>
    /// Null, empty or blank text is dropped. Queuing only pushes the message and sets _show; it
    /// does not open the window.
    /// </summary>
    public void ShowAlert(string? message, MessageType type)
    {
        if (string.IsNullOrWhiteSpace(message))
        {
            return;
        }

        _messages.Push(new MessageSlice(type, message, null, (Action?)null));
        _show = true;
    }

    public void ShowAlert(MessageSlice? slice)
    {
        if (slice is null)
        {
            return;
        }

        _messages.Push(slice);
        _show = true;
    }

    public void DrawAlertMessage()
    {
        if (!_show)
        {
            ObsoleteDebugBox.CloseWindow<AlertWindow>();
            return;
        }

        if (Clock.RealtimeSinceStartup - _lastClosedTime < 0.2)
        {
            return;
        }

        _alertRect = Imm.Window(StartWindowId, _alertRect, _drawContent ??= DrawContent, "提示", Imm.Skin.Window);
    }

    private void DrawContent(int id)
    {
        try
        {
            Imm.BringWindowToFront(StartWindowId);
            _labelStyle ??= MakeLabelStyle();
            if (_messages.Count == 0)
            {
                return;
            }

            var top = _messages.Peek();
            _labelStyle.SetTextColor(ColorOf(top.Type));
            Imm.Space(5);
            Imm.Label(top.Message, _labelStyle, LayoutOptions.ExpandWidth);
            Imm.FlexibleSpace();
            Imm.BeginHorizontal();
            var menus = top.Menus;
            for (var i = 0; i < menus.Count; i++)
            {
                var entry = menus[i];
                // After a click pops the message, this loop still draws the rest of its buttons.
                // The identity check keeps those from popping the message underneath, or one that
                // the action has just pushed.
                if (Imm.Button(entry.Title) && _messages.Count > 0 && ReferenceEquals(_messages.Peek(), top))
                {
                    // Popped before the action runs, so an alert raised by the action lands on top
                    // and is the next one shown.
                    _messages.Pop();
                    _alertRect = StartRect;
                    try
                    {
                        entry.Action?.Invoke();
                    }
                    finally
                    {
                        // Stamped after the action, even if it throws, so a slow action does not
                        // use up the 0.2 s pause.
                        _lastClosedTime = Clock.RealtimeSinceStartup;
                    }
                }
            }

            Imm.EndHorizontal();
        }
        finally
        {
            // Also runs on the early return and after an exception, so _show follows the stack
            // however the drawing ends.
            _show = _messages.Count > 0;
        }

        Imm.DragWindow();
    }

    private ImmStyle MakeLabelStyle()
    {
        var style = new ImmStyle(Imm.Skin["label"]) { Alignment = TextAnchor.MiddleCenter, FontSize = 14, FixedWidth = _alertRect.Width };
        style.SetTextColor(new Color(1, 1, 1, 1));
        return style;
    }
}
