/*
 * Base of the legacy windows: holds the rect and styles and fixes the order of a GUI pass. The
 * host calls OnGUIDelegate, which makes the styles if needed and runs LayoutWindow. That calls the
 * pre-layout hook, then Imm.Window with OnWindow as the content callback, then the post-layout
 * hook. Subclasses supply the id and title and override the hooks they need.
 */
using System.Numerics;
using Engine;
using Engine.Imm;

namespace Vexa.Box;

/// <summary>A window of the immediate-mode front end, in the 480 × 960 reference screen.</summary>
[Obsolete("The immediate-mode front end is kept for old tools.")]
public abstract class WindowDelegate
{
    public const float DesignWidth = 480;
    public const float DesignHeight = 960;
    public const float UsefulWidth = 460;

    /// <summary>
    /// Null until the first GUI pass, so Styles, SubWindowStyle and the default WindowStyle are
    /// null in OnInitialized.
    /// </summary>
    private WindowStyles? _styles;
    private Action<int>? _onWindow;

    public RectF WindowRect;

    /// <summary>The window's frame styles, made on its first GUI pass.</summary>
    public sealed class WindowStyles
    {
        internal WindowStyles(bool customBackground)
        {
            var skin = Imm.Skin;
            WindowStyle = new ImmStyle(skin.Window);
            // The 460 units leave 20 of the 480-wide design free.
            SubWindowStyle = new ImmStyle(skin.Window) { FixedWidth = UsefulWidth };
            SubWindowStyle.Padding = new ImmOffset(4, 4, 4, 4);
            if (!customBackground)
            {
                return;
            }

            // The "vexa_background" texture: a dark, nearly opaque panel with white text in every state.
            var background = new Color(0.05f, 0.07f, 0.12f, 0.92f);
            // Every listed state gets the same look, so hovering, focusing or pressing does not
            // change the background.
            foreach (var state in new[] { WindowStyle.Normal, WindowStyle.Active, WindowStyle.Hover, WindowStyle.Focused, WindowStyle.OnNormal, WindowStyle.OnFocused, WindowStyle.OnHover, WindowStyle.OnActive })
            {
                state.Background = background;
                state.BackgroundTexture = "vexa_background";
            }

            WindowStyle.SetTextColor(new Color(1, 1, 1, 1));
        }

        public ImmStyle WindowStyle { get; }

        public ImmStyle SubWindowStyle { get; }
    }

    public WindowStyles? Styles => _styles;

    public ImmStyle? SubWindowStyle => _styles?.SubWindowStyle;

    public abstract int WindowId { get; }

    public abstract string? WindowTitle { get; }

    public virtual ImmStyle? WindowStyle => _styles?.WindowStyle;

    public virtual bool CustomBackground => false;

    public virtual bool InterceptTouchEvent => true;

    public virtual void OnInitialized()
    {
    }

    public virtual void OnPreLayoutWindow()
    {
    }

    public virtual void OnWindow(int windowId)
    {
    }

    public virtual void OnPostLayoutWindow()
    {
    }

    public virtual void LayoutWindow()
    {
        OnPreLayoutWindow();
        // The returned rect is stored so that a move made inside the window lasts into the next
        // pass, and the post-layout hook already sees it. The delegate is cached to avoid
        // allocating one per pass, and it still reaches the subclass's override.
        WindowRect = Imm.Window(WindowId, WindowRect, _onWindow ??= OnWindow, WindowTitle, WindowStyle);
        OnPostLayoutWindow();
    }

    /// <summary>The host's call in every GUI pass.</summary>
    public void OnGUIDelegate()
    {
        // CustomBackground is read only here, once per window; a later change of its value has no
        // effect on the styles.
        _styles ??= new WindowStyles(CustomBackground);
        LayoutWindow();
    }

    /// <summary>
    /// CreateWindow already runs OnInitialized. Calling this as well repeats it, which for a
    /// SingleWindow initialises and enables its panel twice.
    /// </summary>
    public void Initialize() => OnInitialized();

    public void UpdateWindowPosition(float x, float y) => WindowRect = WindowRect with { X = x, Y = y };

    public void UpdateWindowPosition(Vector2 position) => UpdateWindowPosition(position.X, position.Y);

    public void ResizeWindow(Vector2 size) => WindowRect = WindowRect with { Width = size.X, Height = size.Y };
}
