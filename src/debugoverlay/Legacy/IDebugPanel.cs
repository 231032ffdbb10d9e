using Engine.Imm;

namespace Vexa.Box;

/// <summary>A panel of the immediate-mode front end, drawn every GUI pass while on show.</summary>
[Obsolete("The immediate-mode front end is kept for old tools; new panels implement IUIDebugPanel.")]
public interface IDebugPanel
{
    string Title { get; }

    int Priority { get; }

    int Height { get; }

    /// <summary>Touches must not reach the game while the panel is on show.</summary>
    bool InterceptTouchEvent { get; }

    void OnInitialized();

    void OnEnable();

    void OnDraw();

    void OnDisable();

    void OnDestroy();
}

/// <summary>A window that wants a call every frame.</summary>
public interface IFrameHandler
{
    void DoFrame();
}

/// <summary>Layout options the legacy panels share.</summary>
public static class LayoutOptions
{
    public static readonly ImmOption ExpandWidth = ImmOption.ExpandWidth(true);

    public static readonly ImmOption ExpandHeight = ImmOption.ExpandHeight(true);

    public static readonly ImmOption MenuBarHeight = ImmOption.Height(24);

    public static readonly ImmOption Height20 = ImmOption.Height(20);
}
