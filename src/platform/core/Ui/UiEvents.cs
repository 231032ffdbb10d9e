using System.Numerics;

namespace Engine;

/// <summary>A pointer event delivered to UI handlers (screen pixels, bottom-left origin).</summary>
public sealed class UiPointerEvent
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Null for overlay canvases.</summary>
    public OrthoCamera? PressCamera { get; internal set; }

    public int Button { get; internal set; }

    public SceneNode? PressNode { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(UiPointerEvent e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(UiPointerEvent e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(UiPointerEvent e);
}

/// <summary>One raycast hit: the node of the graphic and its layer.</summary>
public readonly record struct UiHit(SceneNode Node, int Layer, UiGraphic? Graphic);

/// <summary>Something besides canvases that can take pointer hits (e.g. an overlay), asked in priority order.</summary>
public interface IUiRaycaster
{
    int Priority { get; }

    void Raycast(Vector2 screen, List<UiHit> hits);
}

/// <summary>A list of listeners, as the game's buttons and toggles expose them.</summary>
public sealed class UiAction
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);

    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            a();
        }
    }
}

public sealed class UiAction<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in _listeners.ToArray())
        {
            a(value);
        }
    }
}

/// <summary>The event system: raycasts the pointer over canvases and delivers down, up and click.</summary>
public static class UiEvents
{
    public const int UiLayer = 5;

    /// <summary>Hits at a screen point, front-most first.</summary>
    public static List<UiHit> RaycastAll(Vector2 screen)
    {
        var hits = new List<UiHit>();
        UiSystem.For(Host.Current).RaycastAll(screen, hits);
        return hits;
    }

    public static void RaycastAll(Vector2 screen, List<UiHit> into) => UiSystem.For(Host.Current).RaycastAll(screen, into);

    /// <summary>Whether the pointer is over a graphic on the "UI" layer.</summary>
    public static bool PointerIsOverUI() => UiSystem.For(Host.Current).IsOverUi(Host.Current.Pointer.Position);

    public static void AddRaycaster(IUiRaycaster raycaster) => UiSystem.For(Host.Current).AddRaycaster(raycaster);

    public static void RemoveRaycaster(IUiRaycaster raycaster) => UiSystem.For(Host.Current).RemoveRaycaster(raycaster);

    /// <summary>The node pressed now, if any.</summary>
    public static SceneNode? Pressed => UiSystem.For(Host.Current).PressedNode;

    public static UiInput? Focused => UiSystem.For(Host.Current).Focused;
}
