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

    public bool IsHeld => _held;

    public bool WentDown => _down;

    public bool WentUp => _up;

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

    public static Vector2 ScrollDelta => State.ScrollDelta;

    public static bool GetButtonDown(int button) => button == 0 && State.WentDown;

    public static bool GetButton(int button) => button == 0 && (State.IsHeld || State.WentDown);

    public static bool GetButtonUp(int button) => button == 0 && State.WentUp;
}
