/*
 * Keeps the legacy immediate-mode windows on one persistent node. Static entries such as Run and
 * OpenPanel find or make that host, then look up, add or remove windows on it. CreateWindow puts a
 * window's GUI handler, and its frame handler if it has one, into the lists that OnGuiPass and
 * OnUpdate walk. Both walks go over a copy in _scratch, so a handler may open or close windows.
 * Raycast reads the window list to stop touches, and GuiMatrix is recomputed only when the screen
 * has changed.
 */
#pragma warning disable CS0618 // the legacy front end uses its own obsolete types
using System.Numerics;
using Engine;
using Engine.Imm;

namespace Vexa.Box;

/// <summary>
/// The legacy front end's host: draws its windows every GUI pass under one matrix that maps the 480 × 960 reference
/// screen onto the real one, and blocks every touch to the game's UI while a window wants them.
/// </summary>
[Obsolete("The immediate-mode front end is kept for old tools; use DebugBox.Run.")]
public sealed class ObsoleteDebugBox : Script, IUiRaycaster
{
    private static ObsoleteDebugBox? _instance;

    private readonly List<WindowDelegate> _windowDelegates = new();
    private readonly Vector2 _referenceResolution = new(480, 960);
    private readonly List<Action> _guiHandlers = new();
    private readonly List<Action> _frameHandlers = new();
    /// <summary>
    /// Shared by OnUpdate and OnGuiPass to spare a new list on each call. The two loops must not
    /// nest: refilling it while the other one enumerates it would make that enumeration throw.
    /// </summary>
    private readonly List<Action> _scratch = new();
    private Matrix3x2 _guiScaledMatrix = Matrix3x2.Identity;
    private int _screenVersion = -1;
    private (int W, int H) _screenSize;

    public IReadOnlyList<WindowDelegate> Windows => _windowDelegates;

    public Matrix3x2 GuiMatrix
    {
        get
        {
            RefreshMatrix();
            return _guiScaledMatrix;
        }
    }

    int IUiRaycaster.Priority => int.MaxValue;

    // -- static entries ---------------------------------------------------------------------

    public static void Run()
    {
        var box = GetOrCreateDebugBox();
        // Looks for an open window first, so repeated calls keep a single DebugWindow.
        if (box.FindWindow<DebugWindow>() is null)
        {
            box.CreateWindow(new DebugWindow());
        }
    }

    public static ObsoleteDebugBox GetOrCreateDebugBox()
    {
        // A destroyed host counts as none, so the next call builds a new node instead of handing
        // out the dead component.
        if (_instance is { IsDestroyed: false } live)
        {
            return live;
        }

        var node = Nodes.Create("Vexa");
        node.Flags = NodeFlags.HiddenAndUnsaved;
        node.IsStatic = true;
        node.Layer = UiEvents.UiLayer;
        var box = node.AddComponent<ObsoleteDebugBox>();
        Nodes.Persist(node);
        _instance = box;
        return box;
    }

    public static ObsoleteDebugBox? Get() => _instance is { IsDestroyed: false } live ? live : null;

    public static bool OpenPanel<T>()
    {
        var type = typeof(T);
        // Rejected before the host is looked up, so such a call does not create one.
        if (type.IsInterface || type.IsAbstract)
        {
            return false;
        }

        var box = GetOrCreateDebugBox();
        if (box.FindSingleWindowByPanel<T>() is { } open)
        {
            box.Front(open);
            return true;
        }

        // T needs a public parameterless constructor and must be an IDebugPanel. The second test
        // runs on the created object, so the constructor of a type that is no panel still executes
        // before false is returned.
        if (type.GetConstructor(Type.EmptyTypes) is null || Activator.CreateInstance(type) is not IDebugPanel panel)
        {
            return false;
        }

        box.CreateWindow(new SingleWindow(panel));
        return true;
    }

    public static void CloseWindow<T>()
    {
        if (Get() is not { } box)
        {
            return;
        }

        // Single windows share one type, so T could not say which of them to close;
        // CloseSingleWindow tells them apart by panel type.
        if (typeof(SingleWindow).IsAssignableFrom(typeof(T)))
        {
            throw new InvalidOperationException("Call CloseSingleWindow instead");
        }

        box.DestroyWindow(box.FindWindow<T>() as WindowDelegate);
    }

    public static void CloseSingleWindow<T>()
    {
        if (Get() is { } box)
        {
            box.DestroyWindow(box.FindSingleWindowByPanel<T>());
        }
    }

    public static void Alert(string? message, MessageType type) => AlertWindowOf(GetOrCreateDebugBox()).ShowAlert(message, type);

    public static void Message(MessageSlice? slice) => AlertWindowOf(GetOrCreateDebugBox()).ShowAlert(slice);

    public static void BackDebugWindow() => Get()?.FindWindow<DebugWindow>()?.OpenFps();

    private static AlertWindow AlertWindowOf(ObsoleteDebugBox box)
    {
        if (box.FindWindow<AlertWindow>() is { } open)
        {
            return open;
        }

        var window = new AlertWindow();
        box.CreateWindow(window);
        return window;
    }

    // -- windows ----------------------------------------------------------------------------

    public T? FindWindow<T>()
    {
        foreach (var w in _windowDelegates)
        {
            // The type must match exactly: asking for a base class finds nothing even while a
            // derived window is open.
            if (w.GetType() == typeof(T))
            {
                return (T)(object)w;
            }
        }

        return default;
    }

    public SingleWindow? FindSingleWindowByPanel<T>()
    {
        foreach (var w in _windowDelegates)
        {
            if (w.GetType() == typeof(SingleWindow) && w is SingleWindow s && s.PanelType == typeof(T))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>
    /// The window is initialised before it is registered, so an exception from OnInitialized leaves
    /// the lists unchanged.
    /// </summary>
    public void CreateWindow(WindowDelegate window)
    {
        ArgumentNullException.ThrowIfNull(window);
        window.OnInitialized();
        // Delegates made from the same method and target compare equal, so Remove finds an earlier
        // registration although this delegate object is new. The window is then drawn once per
        // pass.
        _guiHandlers.Remove(window.OnGUIDelegate);
        _guiHandlers.Add(window.OnGUIDelegate);
        if (window is IFrameHandler frame)
        {
            _frameHandlers.Remove(frame.DoFrame);
            _frameHandlers.Add(frame.DoFrame);
        }

        _windowDelegates.Add(window);
        Front(window);
    }

    public void DestroyWindow(WindowDelegate? window)
    {
        if (window is null)
        {
            return;
        }

        // The handlers go before Dispose, so no walk started afterwards calls into the disposed
        // window.
        _guiHandlers.Remove(window.OnGUIDelegate);
        if (window is IFrameHandler frame)
        {
            _frameHandlers.Remove(frame.DoFrame);
        }

        if (window is IDisposable disposable)
        {
            disposable.Dispose();
        }

        Get()?._windowDelegates.Remove(window);
    }

    private void Front(WindowDelegate window)
    {
        var gui = ImmSystem.For(Host.Current);
        gui.FocusWindow(window.WindowId);
    }

    // -- engine hooks -----------------------------------------------------------------------

    protected override void OnCreate()
    {
        RefreshMatrix();
        ImmSystem.For(Host.Current).AddPassHandler(OnGuiPass);
        UiEvents.AddRaycaster(this);
    }

    protected override void OnUpdate()
    {
        _scratch.Clear();
        // A frame handler may open or close windows, and changing _frameHandlers during its own
        // enumeration would throw. A handler removed midway is still called from this copy.
        _scratch.AddRange(_frameHandlers);
        foreach (var handler in _scratch)
        {
            handler();
        }
    }

    protected override void OnDestroyed()
    {
        if (Host.HasCurrent)
        {
            ImmSystem.For(Host.Current).RemovePassHandler(OnGuiPass);
            UiEvents.RemoveRaycaster(this);
        }

        // Destroying an older host must not clear the reference to a newer one.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void OnGuiPass()
    {
        var kept = Imm.Matrix;
        Imm.Matrix = GuiMatrix;
        try
        {
            // A copy: a window may open or close another while the pass runs.
            _scratch.Clear();
            _scratch.AddRange(_guiHandlers);
            foreach (var handler in _scratch)
            {
                // Caught per handler, so one failing window does not keep the later ones from
                // drawing.
                try
                {
                    handler();
                }
                catch (Exception e)
                {
                    EngineLog.Error($"Debug overlay: legacy window failed to draw: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        finally
        {
            Imm.Matrix = kept;
        }
    }

    void IUiRaycaster.Raycast(Vector2 screen, List<UiHit> hits)
    {
        foreach (var w in _windowDelegates)
        {
            // The touch position is not tested: one window that intercepts blocks the whole
            // screen. A single hit is enough, so the loop stops there.
            if (w.InterceptTouchEvent)
            {
                hits.Add(new UiHit(Node, Node.Layer, null));
                return;
            }
        }
    }

    // The matrix follows the screen: a change of size (full screen, rotation) maps the reference screen anew.
    private void RefreshMatrix()
    {
        var screen = Host.Current.Screen;
        // Both version and size must match for the cached matrix to be kept.
        if (screen.Version == _screenVersion && _screenSize == (screen.Width, screen.Height))
        {
            return;
        }

        _screenVersion = screen.Version;
        _screenSize = (screen.Width, screen.Height);
        _guiScaledMatrix = ComputeMatrix(screen.Width, screen.Height, _referenceResolution);
    }

    /// <summary>
    /// Portrait fits the width less 20 pixels and centres vertically: 500 × 1200 gives s = 480 /
    /// 480 = 1 and y = (1200 - 960) / 2 = 120. Otherwise, square screens included, the height
    /// decides: 1920 × 960 gives s = 1 and x = (1920 - 480) / 2 = 720.
    /// </summary>
    public static Matrix3x2 ComputeMatrix(float width, float height, Vector2 reference)
    {
        float s, x, y;
        if (width < height)
        {
            s = (width - 20) / reference.X;
            x = 0;
            y = (height - reference.Y * s) / 2;
        }
        else
        {
            s = height / reference.Y;
            x = (width - reference.X * s) / 2;
            y = 0;
        }

        // Scale comes first, so x and y are real screen pixels and are not scaled themselves.
        return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(x, y);
    }

    internal static void ResetStatics()
    {
        _instance = null;
        SingleWindow.ResetIds();
    }
}
