using System.Numerics;

namespace Engine.Imm;

public enum ImmEventType
{
    Layout,
    Repaint,
    MouseDown,
    MouseUp,
    MouseDrag,
    KeyDown,
    ScrollWheel,

    /// <summary>A control took the event; the rest of the pass ignores it.</summary>
    Used,
}

public enum FocusType
{
    Passive,
    Keyboard,
}

/// <summary>The event of the GUI pass being run. Positions are in the current clip's local units.</summary>
public sealed class ImmEvent
{
    internal Vector2 GuiPosition;

    public ImmEventType Type { get; internal set; }

    /// <summary>0 = the touch (the left button).</summary>
    public int Button { get; internal set; }

    public KeyCode KeyCode { get; internal set; }

    /// <summary>A typed character for a key event, or '\0'.</summary>
    public char Character { get; internal set; }

    public Vector2 Delta { get; internal set; }

    /// <summary>The pointer under the current matrix, relative to the current clip area.</summary>
    public Vector2 MousePosition
    {
        get => ImmSystem.Active is { } s ? s.MouseGui() - s.ClipOffset : GuiPosition;
        set
        {
            if (ImmSystem.Active is not { } s)
            {
                GuiPosition = value;
                return;
            }

            GuiPosition = Vector2.Transform(value + s.ClipOffset, s.Matrix);
        }
    }

    public bool IsMouse => Type is ImmEventType.MouseDown or ImmEventType.MouseUp or ImmEventType.MouseDrag or ImmEventType.ScrollWheel;

    /// <summary>The event of the pass in progress; none outside a pass.</summary>
    public static ImmEvent? Current => ImmSystem.Active?.Event;

    public void Use()
    {
        if (Type is not (ImmEventType.Layout or ImmEventType.Repaint))
        {
            Type = ImmEventType.Used;
        }
    }

    internal void Set(ImmEventType type, Vector2 gui, int button = 0, KeyCode key = KeyCode.None, char character = '\0', Vector2 delta = default)
    {
        Type = type;
        GuiPosition = gui;
        Button = button;
        KeyCode = key;
        Character = character;
        Delta = delta;
    }
}
