/*
 * Moves an element with the pointer by writing its Left and Top styles. Attach subscribes to the
 * three pointer events; a press then records the grab point, each move repositions the element,
 * and the release ends the drag. A release far enough from the press also cancels the click, so
 * that one element can serve as both button and handle.
 */
using System.Numerics;
using Engine.Overlay;

namespace Vexa.Box.Draggable;

/// <summary>Lets the pointer drag an element (the floating button) by its style position.</summary>
public sealed class DraggerPanel
{
    /// <summary>
    /// A distance of exactly 10 still counts as a tap: a move by (6, 8) keeps the click, while (8,
    /// 8), about 11.3, cancels it.
    /// </summary>
    private const float TapSlop = 10;
    private Element? _target;
    /// <summary>
    /// The grab point inside the element, kept so that the element does not jump to put its corner
    /// under the pointer.
    /// </summary>
    private Vector2 _start;
    private Vector2 _pressAt;

    public bool IsDragging { get; private set; }

    public void Attach(Element target)
    {
        // Dropping the old target first keeps a second Attach from leaving handlers behind or
        // subscribing twice.
        Detach();
        _target = target;
        target.PointerDown += OnDown;
        target.PointerMove += OnMove;
        target.PointerUp += OnUp;
    }

    public void Detach()
    {
        if (_target is null)
        {
            return;
        }

        _target.PointerDown -= OnDown;
        _target.PointerMove -= OnMove;
        _target.PointerUp -= OnUp;
        _target = null;
    }

    private void OnDown(OverlayPointerEvent e)
    {
        // Stops the event even when the press is then ignored, so elements further up do not react
        // to it.
        e.StopPropagation();
        // The pointer is the primary button without modifiers: the only one the overlay sees.
        if (IsDragging || e.Button != 0 || _target is null)
        {
            return;
        }

        _start = e.LocalPosition;
        _pressAt = e.Position;
        IsDragging = true;
        // Capture keeps moves and the release coming here when the pointer leaves the element.
        _target.CapturePointer();
    }

    private void OnMove(OverlayPointerEvent e)
    {
        if (!IsDragging || _target is null)
        {
            return;
        }

        var scale = _target.ResolvedScale;
        var layout = _target.Layout;
        var local = e.Position - new Vector2(layout.X, layout.Y);
        // With the layout at X 100, a grab at 5 and the pointer at 130, local X is 30, and at
        // scale 1 Left becomes 30 - 5 + 100 = 125. The grab point is again under the pointer.
        _target.Style.Left = (local.X - _start.X) * scale.X + layout.X;
        _target.Style.Top = (local.Y - _start.Y) * scale.Y + layout.Y;
        e.StopPropagation();
    }

    private void OnUp(OverlayPointerEvent e)
    {
        if (!IsDragging || _target is null)
        {
            return;
        }

        IsDragging = false;
        _target.ReleasePointer();
        e.StopPropagation();
        // Measures from press to release, not along the path, so dragging away and back to the
        // start still counts as a tap.
        if (Vector2.Distance(e.Position, _pressAt) > TapSlop)
        {
            // A drag that moved the button is no tap on it.
            OverlaySystem.For(Engine.Host.Current).CancelClick();
        }
    }
}
