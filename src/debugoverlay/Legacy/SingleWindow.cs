/*
 * Wraps one IDebugPanel as a window and ties the panel's life to it. OnInitialized sizes the
 * window and starts the panel, each GUI pass draws it through OnWindow, and the button drawn after
 * layout asks the host to destroy the window, which ends in Dispose.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using Engine;
using Engine.Imm;

namespace Vexa.Box;

/// <summary>One legacy panel in a window of its own, with a "关闭" button under it.</summary>
[Obsolete("The immediate-mode front end is kept for old tools.")]
public sealed class SingleWindow : WindowDelegate, IDisposable
{
    private static int _idCounter = 1014;

    private readonly RectF _tempRect = new(0, 0, 100, 30);

    public SingleWindow(IDebugPanel panel)
    {
        Panel = panel ?? throw new ArgumentNullException(nameof(panel));
        PanelType = panel.GetType();
        // Incremented before use, so the first window gets 1015.
        WindowId = ++_idCounter;
    }

    public IDebugPanel Panel { get; }

    public Type PanelType { get; }

    public override int WindowId { get; }

    public override string? WindowTitle => Panel.Title;

    public override bool CustomBackground => true;

    public override bool InterceptTouchEvent => Panel.InterceptTouchEvent;

    public override void OnInitialized()
    {
        var h = Panel.Height;
        // Centres the window on the 960-high reference screen, since 960 - (h + 65) = 895 - h. A
        // panel of height 600 gives Y = 147.5 and a window height of 665.
        WindowRect = new RectF(0, (895 - h) / 2f, DesignWidth, h + 65);
        Panel.OnInitialized();
        Panel.OnEnable();
    }

    public override void OnWindow(int windowId)
    {
        Imm.BeginVertical(SubWindowStyle, LayoutOptions.ExpandWidth, LayoutOptions.ExpandHeight);
        Panel.OnDraw();
        Imm.EndVertical();
        Imm.DragWindow();
    }

    public override void OnPostLayoutWindow()
    {
        // Uses the rect returned by this pass's layout, so the button follows a dragged window.
        var r = new RectF(WindowRect.X + 210, WindowRect.Y + WindowRect.Height + 5, _tempRect.Width, _tempRect.Height);
        if (Imm.Button(r, "关闭"))
        {
            ObsoleteDebugBox.Get()?.DestroyWindow(this);
        }
    }

    public void Dispose()
    {
        Panel.OnDisable();
        Panel.OnDestroy();
    }

    internal static void ResetIds() => _idCounter = 1014;
}
