using System.Numerics;

namespace Engine;

/// <summary>The one pointer (a touch, or the mouse on the desktop), as seen at the start of this frame.</summary>
public sealed class PointerState
{
    private bool _held;
    private bool _down;
    private bool _up;
    private bool _pendingDown;
    private bool _pendingUp;
    private Vector2 _pendingPosition;

    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; private set; }

    private bool _claimed;

    public bool IsHeld => _held && !_claimed;

    public bool WentDown => _down && !_claimed;

    public bool WentUp => _up && !_claimed;

    /// <summary>True when the overlay has taken the current press: the game and its canvases see none of it.</summary>
    public bool IsClaimed => _claimed;

    internal bool RawHeld => _held;

    internal bool RawDown => _down;

    internal bool RawUp => _up;

    /// <summary>Takes the press for the overlay, from now until its release.</summary>
    internal void Claim() => _claimed = true;

    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Back ends report raw events between frames; they take effect at the next frame's event step.</summary>
    /// <summary>A press or release reported this frame keeps its own position.</summary>
    public void ReportMove(Vector2 position)
    {
        if (!_pendingDown && !_pendingUp)
        {
            _pendingPosition = position;
        }
    }

    public void ReportDown(Vector2 position)
    {
        _pendingPosition = position;
        _pendingDown = true;
    }

    public void ReportUp(Vector2 position)
    {
        _pendingPosition = position;
        _pendingUp = true;
    }

    private Vector2 _pendingScroll;

    public void ReportScroll(Vector2 delta) => _pendingScroll += delta;

    /// <summary>A press and a release within one frame are both reported that frame.</summary>
    internal void BeginFrame()
    {
        if (!_held)
        {
            _claimed = false;
        }

        Position = _pendingPosition;
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        _down = _pendingDown;
        _up = _pendingUp;
        if (_down)
        {
            _held = true;
        }

        if (_up)
        {
            _held = false;
        }

        _pendingDown = _pendingUp = false;
    }
}

public static class Pointer
{
    private static PointerState State => Host.Current.Pointer;

    public static Vector2 Position => State.Position;

    public static int TouchCount => State.IsHeld || State.WentUp ? 1 : 0;

    /// <summary>True while the overlay holds the press.</summary>
    public static bool IsClaimedByOverlay => State.IsClaimed;

    public static Vector2 ScrollDelta => State.ScrollDelta;

    public static bool GetButtonDown(int button) => button == 0 && State.WentDown;

    public static bool GetButton(int button) => button == 0 && (State.IsHeld || State.WentDown);

    public static bool GetButtonUp(int button) => button == 0 && State.WentUp;
}
