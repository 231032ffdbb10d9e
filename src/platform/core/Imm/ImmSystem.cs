/*
 * Runs immediate-mode GUI code several times per frame and turns it into draw items on the host's
 * frame. The Draw phase collects input into events, then runs a layout pass before each event and
 * once more before repaint. Layout passes record entries into pooled groups and solve their
 * rectangles; the passes that follow read these back in the same call order, so GUI code must make
 * the same layout calls in both. Code outside windows runs first and opens the windows, whose
 * functions then run from back to front. Text is measured and laid out through a cache.
 */
using System.Numerics;

namespace Engine.Imm;

/// <summary>
/// The immediate-mode GUI of one host: once per frame at the render step it runs a layout sub-pass before every event
/// (pointer, keys) and a final layout and repaint, calling the registered GUI code and the windows it opened.
/// </summary>
public sealed class ImmSystem
{
    private const int DrawGroup = 2_000_000;
    /// <summary>
    /// Distance between the control id ranges of windows. RunWindow takes the window id modulo
    /// 20,000, so the highest base for a non-negative id is 2,000,000,000, which still fits an int.
    /// </summary>
    private const int WindowIdSpace = 100_000;

    private readonly Host _host;
    private readonly List<Action> _handlers = new();
    private readonly Dictionary<int, ImmWindow> _windows = new();
    /// <summary>
    /// Hit tests walk this list forwards to find the topmost window first; drawing walks it
    /// backwards so that the front window is painted last.
    /// </summary>
    private readonly List<ImmWindow> _order = new();       // front first
    private readonly List<ImmWindow> _called = new();
    /// <summary>
    /// The three pools are handed out from the start again at each layout pass and grow when they
    /// run short, so a steady GUI allocates no new entries. What a layout pass takes stays valid
    /// through the event or repaint pass after it.
    /// </summary>
    private readonly List<LayoutGroup> _groupPool = new();
    private readonly List<LayoutEntry> _entryPool = new();
    private readonly List<ScrollEntry> _scrollPool = new();
    private readonly Stack<LayoutGroup> _groups = new();
    private readonly Stack<ClipFrame> _clips = new();
    private readonly TextCache _text = new();
    private readonly List<(ImmEventType Type, int Button, KeyCode Key, char Character, Vector2 Delta)> _pending = new();
    private int _groupsUsed;
    private int _entriesUsed;
    private int _scrollsUsed;
    private LayoutGroup _root = new();
    private LayoutGroup _current;
    /// <summary>
    /// Next control id. Ids come from call order alone, so a control keeps its id between passes as
    /// long as the same GetControlId calls run before it.
    /// </summary>
    private int _nextId;
    /// <summary>
    /// Numbers the draw items in the order they are added. It restarts at each layout pass, and one
    /// comes just before repaint, so a frame's items count from 0.
    /// </summary>
    private long _sequence;
    private Vector2 _lastMouse;
    /// <summary>
    /// True from a press until its release has been queued; drags and releases without a press seen
    /// here are ignored.
    /// </summary>
    private bool _held;
    /// <summary>
    /// The window whose control holds HotControl, or 0 for code outside windows. Drags and releases
    /// are sent there.
    /// </summary>
    private int _hotWindow;
    private int _keyboardWindow;

    private ImmSystem(Host host)
    {
        _host = host;
        // Gives layout calls a valid group to work with even before the first pass has begun.
        _current = _root;
        host.AddPhaseHandler(FramePhase.OverlayInput, ClaimKeys);
        host.AddPhaseHandler(FramePhase.Draw, RunFramePasses);
    }

    public static ImmSystem For(Host host) => host.GetModule(static h => new ImmSystem(h));

    /// <summary>The system whose pass is running on this thread, or none.</summary>
    internal static ImmSystem? Active { get; private set; }

    /// <summary>
    /// One object that is overwritten for each pass, so GUI code should read what it needs and not
    /// keep it for later.
    /// </summary>
    public ImmEvent Event { get; } = new();

    public ImmSkin Skin { get; set; } = new();

    /// <summary>
    /// Reset to identity before each handler and each window. A window takes over the matrix and
    /// colours in force when it was opened.
    /// </summary>
    public Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    public Color Color { get; set; } = Color.White;

    public Color BackgroundColor { get; set; } = Color.White;

    public Color ContentColor { get; set; } = Color.White;

    /// <summary>
    /// The control that owns the current press, or 0 for none. Whoever sets it also calls MarkHot,
    /// or the drag events may go to another window.
    /// </summary>
    public int HotControl { get; set; }

    public int KeyboardControl { get; set; }

    /// <summary>Set by a text field that has the keys, so the game sees no typing.</summary>
    internal bool TextFieldFocused { get; set; }

    /// <summary>Passes run so far (tests and benchmarks).</summary>
    public int PassCount { get; private set; }

    /// <summary>
    /// Front first, and a new list on each read, so it is a snapshot that later reordering does not
    /// touch.
    /// </summary>
    public IReadOnlyList<int> WindowOrder => _order.ConvertAll(w => w.Id);

    public int FocusedWindow { get; private set; }

    internal ImmWindow? CurrentWindow { get; private set; }

    internal Vector2 ClipOffset => _clips.Count > 0 ? _clips.Peek().Offset : Vector2.Zero;

    public void AddPassHandler(Action handler)
    {
        // Removing first keeps a handler from running twice per pass when it is added again; it
        // moves to the end of the call order instead.
        _handlers.Remove(handler);
        _handlers.Add(handler);
    }

    public void RemovePassHandler(Action handler) => _handlers.Remove(handler);

    public bool TryGetWindowRect(int id, out RectF rect)
    {
        var found = _windows.TryGetValue(id, out var w);
        rect = found ? w!.Rect : default;
        return found;
    }

    // -- frame ------------------------------------------------------------------------------

    private void ClaimKeys()
    {
        // Both values are left over from earlier passes, since GUI code runs in the Draw phase and
        // this check runs in OverlayInput.
        if (TextFieldFocused && KeyboardControl != 0)
        {
            _host.Keys.Claim();
        }
    }

    /// <summary>
    /// A frame with one press and one typed letter runs six passes: layout, MouseDown, layout,
    /// KeyDown, layout, repaint. With no input it is just layout and repaint.
    /// </summary>
    private void RunFramePasses()
    {
        // Windows are counted too: after the last handler is removed, one more frame must run so
        // that windows nobody opens are dropped.
        if (_handlers.Count == 0 && _windows.Count == 0)
        {
            return;
        }

        CollectInput();
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            // The event before may have changed what the GUI shows, so the rectangles are worked
            // out afresh before the next event is tested against them.
            RunPass(ImmEventType.Layout);
            // Must come after the layout pass, because that pass overwrites Event with its own
            // type.
            Event.Set(p.Type, ScreenMouse(), p.Button, p.Key, p.Character, p.Delta);
            RunPass(p.Type);
        }

        _pending.Clear();
        RunPass(ImmEventType.Layout);
        RunPass(ImmEventType.Repaint);
    }

    /// <summary>
    /// Turns the pointer's bottom-up y into the GUI's top-down y: on a screen 600 high, a pointer y
    /// of 100 becomes 500.
    /// </summary>
    private Vector2 ScreenMouse()
    {
        var p = _host.Pointer.Position;
        return new Vector2(p.X, _host.Screen.Height - p.Y);
    }

    private void CollectInput()
    {
        var pointer = _host.Pointer;
        var mouse = ScreenMouse();
        if (pointer.ScrollDelta != Vector2.Zero)
        {
            // The sign is turned because scroll positions grow downwards: a delta of 1 becomes -1,
            // and BeginScroll then moves the position 20 back towards the top.
            _pending.Add((ImmEventType.ScrollWheel, 0, KeyCode.None, '\0', new Vector2(-pointer.ScrollDelta.X, -pointer.ScrollDelta.Y)));
        }

        if (pointer.WentDown)
        {
            _held = true;
            // The first drag is measured from the press point, not from wherever the pointer was
            // on an earlier frame.
            _lastMouse = mouse;
            _pending.Add((ImmEventType.MouseDown, 0, KeyCode.None, '\0', Vector2.Zero));
        }
        else if (_held && pointer.IsHeld && mouse != _lastMouse)
        {
            _pending.Add((ImmEventType.MouseDrag, 0, KeyCode.None, '\0', mouse - _lastMouse));
            _lastMouse = mouse;
        }

        // The second half catches a release whose WentUp was not seen. A press and release within
        // one frame queue MouseDown and then MouseUp, in that order.
        if (_held && (pointer.WentUp || !pointer.IsHeld && !pointer.WentDown))
        {
            _held = false;
            _pending.Add((ImmEventType.MouseUp, 0, KeyCode.None, '\0', Vector2.Zero));
        }

        var keys = _host.Keys;
        foreach (var key in EditKeys)
        {
            if (keys.RawIsDown(key))
            {
                // A KeyDown carries either a key or a character: here the character is '\0', and
                // for typed text below the key is None.
                _pending.Add((ImmEventType.KeyDown, 0, key, '\0', Vector2.Zero));
            }
        }

        var typed = keys.RawInputString;
        for (var i = 0; i < typed.Length; i++)
        {
            // Control characters are dropped because keys such as Backspace and Return are already
            // queued from EditKeys; otherwise they could act twice.
            if (!char.IsControl(typed[i]))
            {
                _pending.Add((ImmEventType.KeyDown, 0, KeyCode.None, typed[i], Vector2.Zero));
            }
        }
    }

    private static readonly KeyCode[] EditKeys =
    [
        KeyCode.Backspace, KeyCode.Return, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.Home, KeyCode.End, KeyCode.PageUp, KeyCode.PageDown,
    ];

    /// <summary>Runs one sub-pass now (tests drive events through it; the frame runs them itself).</summary>
    public void RunPass(ImmEventType type)
    {
        // Layout and repaint fill in Event here. For an input event the caller must have called
        // Event.Set first, because the pass goes by Event.Type and not by this argument.
        if (type == ImmEventType.Layout || type == ImmEventType.Repaint)
        {
            Event.Set(type, ScreenMouse());
        }

        // The previous value is put back even when the pass throws, so a pass started inside
        // another one leaves the outer system active.
        var previous = Active;
        Active = this;
        try
        {
            RunPassCore();
        }
        finally
        {
            Active = previous;
        }
    }

    private void RunPassCore()
    {
        PassCount++;
        var type = Event.Type;
        // Presses and wheel turns go to the window under the pointer. Drags and releases follow
        // the hot control's window, even when the pointer has left it, and keys go to the keyboard
        // window. 0 means the code outside windows.
        var mouseTarget = type is ImmEventType.MouseDown or ImmEventType.ScrollWheel ? WindowAt(Event.GuiPosition)
            : type is ImmEventType.MouseDrag or ImmEventType.MouseUp ? (HotControl != 0 ? _hotWindow : 0)
            : type == ImmEventType.KeyDown ? _keyboardWindow : 0;
        // Done before any GUI code runs, so the pressed window already counts as front and focused
        // in this pass. A press outside windows leaves FocusedWindow as it was.
        if (type == ImmEventType.MouseDown && mouseTarget != 0)
        {
            BringToFront(mouseTarget);
            FocusedWindow = mouseTarget;
        }

        if (type == ImmEventType.Layout)
        {
            // Resetting in another kind of pass would hand out entries that the current layout
            // still uses.
            _groupsUsed = _entriesUsed = _scrollsUsed = 0;
            _sequence = 0;
        }

        _called.Clear();
        var originalType = type;
        // A mouse or key event aimed at a window is hidden from the code outside windows, and the other way round.
        var mainSees = !(Event.IsMouse || type == ImmEventType.KeyDown) || mouseTarget == 0;
        // The main code has to run first, and in every pass, because its calls to Window mark
        // which windows are open and give them their functions.
        RunMain(mainSees, originalType);
        RunWindows(mouseTarget, originalType);

        // Windows not opened in this pass are gone.
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            // Walking backwards means that a removal does not shift the windows still to be
            // checked.
            if (!_order[i].CalledThisPass)
            {
                _windows.Remove(_order[i].Id);
                _order.RemoveAt(i);
            }
        }

        foreach (var w in _order)
        {
            w.CalledThisPass = false;
        }

        // Kept while a control is still hot after the release, so that its later events still find
        // the window.
        if (originalType == ImmEventType.MouseUp && HotControl == 0)
        {
            _hotWindow = 0;
        }
    }

    private void RunMain(bool sees, ImmEventType type)
    {
        ResetState();
        _nextId = 1;
        CurrentWindow = null;
        var saved = Event.Type;
        if (!sees)
        {
            // The handlers still run, since they must open their windows and step through their
            // layout entries; they just find an event that is already used.
            Event.Type = ImmEventType.Used;
        }

        BeginRoot(new Vector2(_host.Screen.Width, _host.Screen.Height), null, type);
        for (var i = 0; i < _handlers.Count; i++)
        {
            // The depths are noted so that Unwind can close what this handler leaves open without
            // touching anything opened before it.
            var depth = _groups.Count;
            var clips = _clips.Count;
            try
            {
                _handlers[i]();
            }
            catch (Exception e)
            {
                // A failing handler loses the rest of its own pass; the handlers after it and the
                // windows still run.
                EngineLog.Error($"GUI pass failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }

            Unwind(depth, clips);
            ResetState();
        }

        EndRoot(type);
        // Gives the hidden event back its type so that the target window can handle it.
        if (!sees && Event.Type == ImmEventType.Used)
        {
            Event.Type = saved;
        }
    }

    private void RunWindows(int target, ImmEventType type)
    {
        // Layout and repaint go to every window, back to front; an input event only to its target.
        var input = type is not (ImmEventType.Layout or ImmEventType.Repaint);
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            var w = _order[i];
            // Layout and repaint skip just the windows not opened in this pass; an input event
            // also skips those that are not its target.
            if (!w.CalledThisPass || input && w.Id != target)
            {
                continue;
            }

            RunWindow(w, type);
        }
    }

    /// <summary>
    /// Runs one window's function in its own coordinates with its own layout group. After a layout
    /// pass it solves that group and lets the window grow to fit.
    /// </summary>
    private void RunWindow(ImmWindow w, ImmEventType type)
    {
        ResetState();
        Matrix = w.Matrix;
        Color = w.Color;
        BackgroundColor = w.BackgroundColor;
        ContentColor = w.ContentColor;
        CurrentWindow = w;
        // Window 3 gets ids from 400,000 on, while code outside windows starts at 1, so their ids
        // stay apart.
        _nextId = (w.Id % 20_000 + 1) * WindowIdSpace;
        var style = w.Style ?? Skin.Window;
        if (type == ImmEventType.Repaint)
        {
            // Drawn before the clip is pushed, because w.Rect is not in window-local units, and
            // before the function, so that the content lands on top.
            DrawStyle(w.Rect, w.Title, style, on: FocusedWindow == w.Id, hover: false, active: false, focused: false, titleOnly: true);
        }

        // With the offset at the window's top-left corner, the function's coordinates start at 0,
        // 0 wherever the window stands.
        _clips.Push(new ClipFrame(w.Rect, new Vector2(w.Rect.X, w.Rect.Y)));
        w.Group ??= new LayoutGroup();
        if (type == ImmEventType.Layout)
        {
            w.Group.ResetGroup(true, null, default);
            w.Group.Padding = style.Padding;
        }

        w.Group.Cursor = 0;
        _groups.Clear();
        _current = w.Group;
        // Counted after the window's own clip was pushed, so Unwind leaves that one for the Pop
        // further down.
        var clips = _clips.Count;
        try
        {
            w.Func?.Invoke(w.Id);
        }
        catch (Exception e)
        {
            // Only this window's pass ends; its open groups are closed below.
            EngineLog.Error($"GUI window {w.Id} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }

        Unwind(0, clips);
        _clips.Pop();
        if (type == ImmEventType.Layout)
        {
            var g = w.Group;
            // Widths are settled before heights are calculated, because the height of wrapped text
            // depends on its width.
            g.CalcWidth();
            // The window grows but does not shrink: at 200 wide, content needing 260 makes it 260,
            // and content needing 100 leaves it at 200.
            var width = Math.Max(w.Rect.Width, g.MinW);
            g.SetHorizontal(0, width);
            g.CalcHeight();
            var height = Math.Max(w.Rect.Height, g.MinH);
            g.SetVertical(0, height);
            w.Rect = w.Rect with { Width = width, Height = height };
        }

        CurrentWindow = null;
        ResetState();
    }

    /// <summary>
    /// Also drops the clips, so a handler or window starts in unclipped screen-wide coordinates.
    /// </summary>
    private void ResetState()
    {
        Matrix = Matrix3x2.Identity;
        Color = BackgroundColor = ContentColor = Color.White;
        _clips.Clear();
    }

    private void Unwind(int depth, int clips)
    {
        // A caller that threw or forgot to close leaves its groups and clips open: close them so the rest draws.
        while (_groups.Count > depth)
        {
            // Popping restores the parent as the current group, so the last one popped is the
            // group that was current at the noted depth.
            _current = _groups.Pop();
        }

        while (_clips.Count > clips)
        {
            _clips.Pop();
        }
    }

    private void BeginRoot(Vector2 size, ImmStyle? style, ImmEventType type)
    {
        _groups.Clear();
        if (type == ImmEventType.Layout)
        {
            _root.ResetGroup(true, style, default);
            _root.Rect = new RectF(0, 0, size.X, size.Y);
        }

        // Reset in every pass, not just in layout, because reading rectangles back starts again
        // from the first child.
        _root.Cursor = 0;
        _current = _root;
    }

    private void EndRoot(ImmEventType type)
    {
        if (type != ImmEventType.Layout)
        {
            return;
        }

        // Solved once the handlers have added their entries; the event or repaint pass that
        // follows reads these rectangles.
        _root.CalcWidth();
        _root.SetHorizontal(0, _host.Screen.Width);
        _root.CalcHeight();
        _root.SetVertical(0, _host.Screen.Height);
    }

    // -- windows ----------------------------------------------------------------------------

    internal RectF Window(int id, RectF rect, Action<int> func, string? title, ImmStyle? style)
    {
        if (!_windows.TryGetValue(id, out var w))
        {
            w = new ImmWindow(id) { Rect = rect };
            _windows[id] = w;
            // A new window opens in front of the others.
            _order.Insert(0, w);
        }
        else if (rect != w.Returned)
        {
            // The caller's rect counts when it differs from the one last returned. If 10 was
            // returned and a drag moved the window to 30, passing 10 again keeps 30, while passing
            // 50 moves it to 50. Callers should therefore feed the returned rect back in.
            w.Rect = rect;
        }

        // The function is stored here and called later by RunWindows, after all the code outside
        // windows is done.
        w.Func = func;
        w.Title = title;
        w.Style = style;
        w.Matrix = Matrix;
        w.Color = Color;
        w.BackgroundColor = BackgroundColor;
        w.ContentColor = ContentColor;
        w.CalledThisPass = true;
        w.Returned = w.Rect;
        return w.Rect;
    }

    public void BringToFront(int id)
    {
        if (_windows.TryGetValue(id, out var w))
        {
            _order.Remove(w);
            _order.Insert(0, w);
        }
    }

    /// <summary>
    /// Moves both the frame highlight and the target of key events to the window, then raises it if
    /// it exists.
    /// </summary>
    public void FocusWindow(int id)
    {
        FocusedWindow = id;
        _keyboardWindow = id;
        BringToFront(id);
    }

    internal void DragWindow(RectF area)
    {
        if (CurrentWindow is not { } w)
        {
            return;
        }

        // Taken in every pass, whatever the event, so that controls after this call keep the same
        // ids.
        var id = GetControlId(FocusType.Passive);
        switch (Event.Type)
        {
            case ImmEventType.MouseDown when area.Contains(Event.MousePosition) && Event.Button == 0:
                HotControl = id;
                MarkHot();
                Event.Use();
                break;
            case ImmEventType.MouseDrag when HotControl == id:
                var d = Event.Delta;
                // Turns a screen movement into window units without the matrix's translation: at a
                // scale of 2, a drag of 10 moves the window by 5. A matrix with no inverse leaves
                // the movement unscaled.
                if (Matrix3x2.Invert(w.Matrix, out var inv))
                {
                    d = Vector2.TransformNormal(d, inv);
                }

                w.Rect = w.Rect with { X = w.Rect.X + d.X, Y = w.Rect.Y + d.Y };
                Event.Use();
                break;
            case ImmEventType.MouseUp when HotControl == id:
                HotControl = 0;
                Event.Use();
                break;
        }
    }

    /// <summary>
    /// Undoes each window's own matrix before testing, so scaled windows are hit where they are
    /// drawn. The first match is the topmost one, and 0 means none.
    /// </summary>
    private int WindowAt(Vector2 screen)
    {
        foreach (var w in _order)
        {
            var p = screen;
            if (Matrix3x2.Invert(w.Matrix, out var inv))
            {
                p = Vector2.Transform(screen, inv);
            }

            if (w.Rect.Contains(p))
            {
                return w.Id;
            }
        }

        return 0;
    }

    // -- controls' plumbing -----------------------------------------------------------------

    public int GetControlId(FocusType focus) => _nextId++;

    internal void MarkHot() => _hotWindow = CurrentWindow?.Id ?? 0;

    internal void MarkKeyboard()
    {
        _keyboardWindow = CurrentWindow?.Id ?? 0;
    }

    internal Vector2 MouseGui()
    {
        var p = Event.GuiPosition;
        // Undoes the current matrix so that the point is in the units the GUI code draws in; with
        // no inverse the point stays as it is.
        if (!Matrix.IsIdentity && Matrix3x2.Invert(Matrix, out var inv))
        {
            p = Vector2.Transform(p, inv);
        }

        return p;
    }

    /// <summary>The next rect of the current group: added in the layout pass, handed back in the others.</summary>
    internal RectF NextRect(float w, float h, ImmStyle? style, ReadOnlySpan<ImmOption> options)
    {
        if (Event.Type == ImmEventType.Layout)
        {
            var e = TakeEntry();
            e.Reset(w, h, style, options);
            _current.Children.Add(e);
            // A placeholder at 0, 0 with the requested size, since real positions are not known
            // until the whole group has been solved.
            return new RectF(0, 0, w, h);
        }

        return NextEntry()?.Rect ?? default;
    }

    private LayoutEntry? NextEntry()
    {
        var g = _current;
        // Reading past the last recorded child gives null, so a pass that makes more calls than
        // the layout pass gets empty rectangles instead of an exception.
        return g.Cursor < g.Children.Count ? g.Children[g.Cursor++] : null;
    }

    internal void Space(float pixels, bool flexible)
    {
        if (Event.Type != ImmEventType.Layout)
        {
            // A space has an entry of its own, so it must be stepped over or the controls after it
            // would read the wrong rectangle.
            NextEntry();
            return;
        }

        var e = TakeEntry();
        var vertical = _current.Vertical;
        e.Reset(0, 0, null, default);
        // Flexible space ignores pixels and takes a stretch weight along the direction the group
        // runs in.
        if (flexible)
        {
            if (vertical)
            {
                e.StretchH = LayoutEntry.FlexibleWeight;
                e.MaxH = 0;
            }
            else
            {
                e.StretchW = LayoutEntry.FlexibleWeight;
                e.MaxW = 0;
            }
        }
        else if (vertical)
        {
            // Equal minimum and maximum fix the length: Space of 10 in a vertical group is 10 high
            // and leaves the width unset.
            e.MinH = e.MaxH = pixels;
        }
        else
        {
            e.MinW = e.MaxW = pixels;
        }

        _current.Children.Add(e);
    }

    internal RectF BeginGroup(bool vertical, ImmStyle? style, ReadOnlySpan<ImmOption> options)
    {
        LayoutGroup g;
        if (Event.Type == ImmEventType.Layout)
        {
            g = TakeGroup();
            g.ResetGroup(vertical, style, options);
            _current.Children.Add(g);
        }
        else
        {
            // When the calls differ from the layout pass, the entry may be missing or of another
            // type; a pooled group then stands in so that _current is not null.
            g = NextEntry() as LayoutGroup ?? TakeGroup();
            g.Cursor = 0;
        }

        _groups.Push(_current);
        _current = g;
        // Painted before the children add their items, so the background lies beneath them.
        if (Event.Type == ImmEventType.Repaint && style is not null)
        {
            DrawStyle(g.Rect, null, style, false, false, false, false);
        }

        return g.Rect;
    }

    internal void EndGroup()
    {
        // A call without an open group does nothing, which leaves the root or window group in
        // place.
        if (_groups.Count > 0)
        {
            _current = _groups.Pop();
        }
    }

    /// <summary>
    /// Opens a scrolled area and returns the adjusted position, which the caller keeps and passes
    /// in again. It pushes both a group and a clip, and EndScroll takes both off.
    /// </summary>
    internal Vector2 BeginScroll(Vector2 position, ImmStyle? style, ReadOnlySpan<ImmOption> options, out int id)
    {
        id = GetControlId(FocusType.Passive);
        ScrollEntry s;
        if (Event.Type == ImmEventType.Layout)
        {
            s = TakeScroll();
            s.ResetScroll(options, null);
            if (style is not null)
            {
                s.Margin = style.Margin;
            }

            _current.Children.Add(s);
        }
        else
        {
            s = NextEntry() as ScrollEntry ?? TakeScroll();
        }

        s.Content.Cursor = 0;
        var view = s.Rect;
        var content = s.Content.Rect;
        // The furthest scroll in each direction: content 250 high in a view 100 high can move by
        // 150, and content that fits cannot move at all.
        var maxX = Math.Max(0, content.Width - view.Width);
        var maxY = Math.Max(0, content.Height - view.Height);
        if (Event.Type == ImmEventType.ScrollWheel && view.Contains(Event.MousePosition))
        {
            position += Event.Delta * 20;
            Event.Use();
        }

        // In the layout pass the new rectangles are not solved yet, so limiting the position there
        // could throw away a valid one.
        if (Event.Type != ImmEventType.Layout)
        {
            position = new Vector2(Math.Clamp(position.X, 0, maxX), Math.Clamp(position.Y, 0, maxY));
        }

        if (Event.Type == ImmEventType.Repaint && style is not null)
        {
            DrawStyle(view, null, style, false, false, false, false);
        }

        _groups.Push(_current);
        _current = s.Content;
        // Maps content units to GUI units. With an outer offset of 100, a view at 10 and a
        // position of 30, content y 0 lands at 80, above the visible edge at 110.
        var offset = ClipOffset + new Vector2(view.X, view.Y) - position;
        var visible = new RectF(view.X + ClipOffset.X, view.Y + ClipOffset.Y, view.Width, view.Height);
        if (_clips.Count > 0)
        {
            // A nested view cannot show beyond the area its parent shows.
            visible = Intersect(_clips.Peek().Visible, visible);
        }

        _clips.Push(new ClipFrame(visible, offset) { Scroll = s, Id = id, Position = position });
        return position;
    }

    internal Vector2 EndScroll(Vector2 position)
    {
        // The top clip belongs to no scroll view, as with a window's own clip, so the call has no
        // matching BeginScroll and nothing is popped.
        if (_clips.Count == 0 || _clips.Peek().Scroll is not { } s)
        {
            return position;
        }

        // Popped before the bar is drawn, because view is in the parent's units and not in those
        // of the scrolled content.
        var frame = _clips.Pop();
        EndGroup();
        var view = s.Rect;
        var id = frame.Id;
        // A press on the view that no control took drags the content (touch scrolling).
        switch (Event.Type)
        {
            case ImmEventType.MouseDown when view.Contains(Event.MousePosition):
                HotControl = id;
                MarkHot();
                Event.Use();
                break;
            case ImmEventType.MouseDrag when HotControl == id:
                // Subtracted so the content follows the pointer: dragging down by 15 lowers
                // position.Y by 15 and shows content further up.
                position -= Event.Delta;
                position = new Vector2(Math.Clamp(position.X, 0, Math.Max(0, s.Content.Rect.Width - view.Width)),
                    Math.Clamp(position.Y, 0, Math.Max(0, s.Content.Rect.Height - view.Height)));
                Event.Use();
                break;
            case ImmEventType.MouseUp when HotControl == id:
                HotControl = 0;
                Event.Use();
                break;
            case ImmEventType.Repaint when s.Content.Rect.Height > view.Height + 0.5f:
                var k = view.Height / s.Content.Rect.Height;
                // The bar is as large a share of the view as the view is of the content, but at
                // least 8. A view of 100 on content of 400 gives a bar of 25, and a position of
                // 150 out of 300 puts it 37.5 down.
                var barH = Math.Max(8, view.Height * k);
                var barY = view.Y + (view.Height - barH) * (position.Y / Math.Max(1, s.Content.Rect.Height - view.Height));
                FillRect(new RectF(view.XMax - 4, barY, 3, barH), Skin.ScrollBar.Normal.Background);
                break;
        }

        return position;
    }

    /// <summary>The visible part of the current clip area, in its local units.</summary>
    internal RectF VisibleRect()
    {
        if (_clips.Count == 0)
        {
            return new RectF(0, 0, _host.Screen.Width, _host.Screen.Height);
        }

        var c = _clips.Peek();
        // Subtracting the offset undoes the mapping: a visible top of 110 with an offset of 80
        // gives 30, the content y now at the upper edge.
        return c.Visible with { X = c.Visible.X - c.Offset.X, Y = c.Visible.Y - c.Offset.Y };
    }

    /// <summary>
    /// The entry may still hold values from an earlier pass, so the caller must reset it before
    /// adding it to a group.
    /// </summary>
    private LayoutEntry TakeEntry()
    {
        if (_entriesUsed == _entryPool.Count)
        {
            _entryPool.Add(new LayoutEntry());
        }

        return _entryPool[_entriesUsed++];
    }

    private LayoutGroup TakeGroup()
    {
        if (_groupsUsed == _groupPool.Count)
        {
            _groupPool.Add(new LayoutGroup());
        }

        return _groupPool[_groupsUsed++];
    }

    private ScrollEntry TakeScroll()
    {
        if (_scrollsUsed == _scrollPool.Count)
        {
            _scrollPool.Add(new ScrollEntry());
        }

        return _scrollPool[_scrollsUsed++];
    }

    // -- drawing ----------------------------------------------------------------------------

    internal Vector2 CalcSize(string? text, ImmStyle style, float wrapWidth = float.PositiveInfinity)
    {
        var size = FontSizeOf(style);
        // Empty text still gets a line's height, 14.4 at size 12, so a blank label does not
        // collapse.
        var t = text is { Length: > 0 } ? _text.Measure(text, size, style.Bold, style.RichText, style.WordWrap ? wrapWidth : float.PositiveInfinity, Skin.Font) : new Vector2(0, size * 1.2f);
        // Rounded up with a pixel to spare, so text laid out in exactly its measured width never wraps.
        return new Vector2(MathF.Ceiling(t.X) + (t.X > 0 ? 1 : 0) + style.Padding.Horizontal, t.Y + style.Padding.Vertical);
    }

    internal float FontSizeOf(ImmStyle style) => style.FontSize > 0 ? style.FontSize : Skin.FontSize;

    /// <summary>Draws a style's background and text in a rect of the current clip (repaint only).</summary>
    internal void DrawStyle(RectF rect, string? text, ImmStyle style, bool on, bool hover, bool active, bool focused, bool titleOnly = false)
    {
        if (Event.Type != ImmEventType.Repaint)
        {
            return;
        }

        // Layout and input passes return above, so GUI code may call this in any pass.
        var state = style.StateFor(on, hover, active, focused);
        if (state.Background.A > 0)
        {
            FillRect(rect, Mul(state.Background, BackgroundColor));
        }

        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        // A title goes into the strip inside the top padding; other text goes inside all four
        // paddings, with sizes held at 0 or more when the rect is smaller than its padding.
        var content = titleOnly
            ? new RectF(rect.X, rect.Y + 2, rect.Width, Math.Max(0, style.Padding.Top - 2))
            : new RectF(rect.X + style.Padding.Left, rect.Y + style.Padding.Top, Math.Max(0, rect.Width - style.Padding.Horizontal), Math.Max(0, rect.Height - style.Padding.Vertical));
        DrawText(content, text, style, Mul(state.TextColor, ContentColor), titleOnly ? TextAnchor.MiddleCenter : style.Alignment);
    }

    /// <summary>
    /// Adds a glyph item without checking the event type, so call it during repaint.
    /// </summary>
    internal void DrawText(RectF rect, string text, ImmStyle style, Color color, TextAnchor align)
    {
        var list = _host.LastFrame;
        var screen = ToScreen(rect);
        var scale = MatrixScale();
        // Laid out in local units, with the matrix's scale passed on separately, so zooming does
        // not need a new layout. The text colour is part of the layout; the item's own colour adds
        // just the global alpha.
        var layout = _text.Layout(text, FontSizeOf(style), style.Bold, style.RichText, style.WordWrap, align, color, new Vector2(rect.Width, rect.Height), Skin.Font);
        if (layout.Glyphs.Count == 0 && layout.Underlines.Count == 0)
        {
            return;
        }

        var clip = CurrentScreenClip(out var clipped);
        if (style.Clipping)
        {
            // Without an outer clip the text's own box becomes the clip; with one, the overlap of
            // the two is used.
            clip = clipped ? Intersect(clip, screen) : screen;
            clipped = true;
        }

        list.Add(new DrawItem
        {
            Kind = DrawKind.Glyphs,
            Node = null!,
            Center = screen.Center,
            Size = new Vector2(screen.Width, screen.Height),
            Color = Color.White.WithAlpha(Color.A),
            Group = DrawGroup,
            Sequence = _sequence++,
            Layout = layout,
            Scale = scale,
            Clipped = clipped,
            Clip = clip,
        });
    }

    internal void FillRect(RectF rect, Color color)
    {
        if (Event.Type != ImmEventType.Repaint || color.A <= 0)
        {
            return;
        }

        var screen = ToScreen(rect);
        var clip = CurrentScreenClip(out var clipped);
        _host.LastFrame.Add(new DrawItem
        {
            Kind = DrawKind.Rect,
            Node = null!,
            Center = screen.Center,
            Size = new Vector2(screen.Width, screen.Height),
            Color = Mul(color, Color),
            Group = DrawGroup,
            Sequence = _sequence++,
            Clipped = clipped,
            Clip = clip,
        });
    }

    private RectF CurrentScreenClip(out bool clipped)
    {
        clipped = _clips.Count > 0;
        // The flag tells no clip apart from an empty one: default here means unclipped, not
        // nothing visible.
        return clipped ? GuiToScreen(_clips.Peek().Visible) : default;
    }

    /// <summary>A rect of the current clip's local units in screen pixels (bottom-left origin).</summary>
    internal RectF ToScreen(RectF local)
    {
        var o = ClipOffset;
        return GuiToScreen(local with { X = local.X + o.X, Y = local.Y + o.Y });
    }

    /// <summary>
    /// Transforms two opposite corners and flips y to a bottom-left origin: on a screen 600 high, y
    /// 10 with height 20 becomes y 570. Min and Abs keep the size positive under a mirroring
    /// matrix.
    /// </summary>
    private RectF GuiToScreen(RectF gui)
    {
        var a = Vector2.Transform(new Vector2(gui.X, gui.Y), Matrix);
        var b = Vector2.Transform(new Vector2(gui.XMax, gui.YMax), Matrix);
        var h = _host.Screen.Height;
        return new RectF(Math.Min(a.X, b.X), h - Math.Max(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// The root of the area factor gives one number for text size: 2 by 2 gives 2, and so does 4 by
    /// 1.
    /// </summary>
    private float MatrixScale() => MathF.Sqrt(Math.Abs(Matrix.M11 * Matrix.M22 - Matrix.M12 * Matrix.M21));

    internal static RectF Intersect(RectF a, RectF b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var xm = Math.Min(a.XMax, b.XMax);
        var ym = Math.Min(a.YMax, b.YMax);
        // Rects that do not meet give a size of 0 rather than a negative one: spans 0 to 10 and 20
        // to 30 give width 0.
        return new RectF(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // A value: pushing one per window and scroll view each pass allocates nothing.
    private readonly struct ClipFrame
    {
        public ClipFrame(RectF visible, Vector2 offset)
        {
            Visible = visible;
            Offset = offset;
        }

        public RectF Visible { get; }

        public Vector2 Offset { get; }

        /// <summary>
        /// Set for scroll views and null for a window's own clip, which is how EndScroll tells them
        /// apart.
        /// </summary>
        public ScrollEntry? Scroll { get; init; }

        public int Id { get; init; }

        public Vector2 Position { get; init; }
    }
}

/// <summary>A window by id: where it stands, what draws it, its layout.</summary>
internal sealed class ImmWindow
{
    public ImmWindow(int id) => Id = id;

    public int Id { get; }

    /// <summary>
    /// The current place and size, changed by drags, by layout growth and by a caller that passes a
    /// new rect.
    /// </summary>
    public RectF Rect;
    /// <summary>
    /// What Window last gave its caller; comparing against it shows whether the caller or the GUI
    /// moved the window.
    /// </summary>
    public RectF Returned;
    public Action<int>? Func;
    public string? Title;
    public ImmStyle? Style;
    public Matrix3x2 Matrix;
    public Color Color;
    public Color BackgroundColor;
    public Color ContentColor;
    public bool CalledThisPass;
    /// <summary>
    /// Created on the first run and kept with the window, outside the pools.
    /// </summary>
    public LayoutGroup? Group;
}

/// <summary>Text measured and laid out for the GUI, kept between frames so unchanged text costs a lookup.</summary>
internal sealed class TextCache
{
    private readonly Dictionary<(string, float, bool, bool, float), Vector2> _sizes = new();
    private readonly Dictionary<(string, float, bool, bool, bool, TextAnchor, Color, Vector2), Slot> _layouts = new();
    /// <summary>
    /// Reused for each measurement, as are the settings below, so the result must be read out
    /// before the next call.
    /// </summary>
    private readonly TextLayout _measure = new();
    private readonly TextSettings _settings = new();

    private sealed class Slot
    {
        public readonly TextLayout Layout = new();
        public int LastUsed;
    }

    public Vector2 Measure(string text, float size, bool bold, bool rich, float wrap, FontAsset? font)
    {
        var key = (text, size, bold, rich, wrap);
        if (_sizes.TryGetValue(key, out var v))
        {
            return v;
        }

        // Sizes record no last use, so the whole table is dropped once it passes the limit and
        // refills on demand.
        if (_sizes.Count > 4096)
        {
            _sizes.Clear();
        }

        var system = TextSystem.For(Host.Current);
        _settings.Font = font;
        _settings.FontSize = Math.Max(1, size);
        _settings.WordWrap = !float.IsPositiveInfinity(wrap);
        _settings.Alignment = TextAnchor.UpperLeft;
        // An infinite wrap width means one unwrapped line run, for which 100,000 serves as the
        // available width.
        TextLayoutEngine.Layout(_measure, RichText.Parse(text, rich), _settings, new Vector2(_settings.WordWrap ? Math.Max(1, wrap) : 100000, 0), system.Shaper);
        v = _measure.PreferredSize;
        _sizes[key] = v;
        return v;
    }

    /// <summary>
    /// Returns the cached layout itself, which draw items go on holding, so callers must not change
    /// it. Each slot has its own layout for that reason.
    /// </summary>
    public TextLayout Layout(string text, float size, bool bold, bool rich, bool wrap, TextAnchor align, Color color, Vector2 box, FontAsset? font)
    {
        // Colour and box belong to the key, so text that fades or resizes is laid out again for
        // each new value.
        var key = (text, size, bold, rich, wrap, align, color, box);
        if (!_layouts.TryGetValue(key, out var slot))
        {
            if (_layouts.Count > 2048)
            {
                Trim();
            }

            slot = new Slot();
            var system = TextSystem.For(Host.Current);
            _settings.Font = font;
            _settings.FontSize = Math.Max(1, size);
            _settings.WordWrap = wrap;
            _settings.Alignment = align;
            _settings.Color = color;
            TextLayoutEngine.Layout(slot.Layout, RichText.Parse(text, rich), _settings, box, system.Shaper);
            if (bold)
            {
                var glyphs = slot.Layout.Glyphs;
                for (var i = 0; i < glyphs.Count; i++)
                {
                    var g = glyphs[i];
                    g.Bold = true;
                    // Stored back because an element taken from a list of values is a copy, and
                    // the change would be lost.
                    glyphs[i] = g;
                }
            }

            _layouts[key] = slot;
        }

        // Updated on hits as well as on new layouts, since Trim judges by it.
        slot.LastUsed = Host.Current.Clock.FrameCount;
        return slot.Layout;
    }

    // Drops layouts not drawn in the last frames (the rows scrolled away).
    private void Trim()
    {
        var now = Host.Current.Clock.FrameCount;
        List<(string, float, bool, bool, bool, TextAnchor, Color, Vector2)>? old = null;
        foreach (var (k, s) in _layouts)
        {
            // At frame 100, a layout last used in frame 98 stays and one from frame 97 goes.
            if (now - s.LastUsed > 2)
            {
                (old ??= new()).Add(k);
            }
        }

        // With everything in recent use nothing qualifies, so the table is emptied to keep it
        // bounded; draw items still hold the layouts they were given.
        if (old is null)
        {
            _layouts.Clear();
            return;
        }

        foreach (var k in old)
        {
            _layouts.Remove(k);
        }

    }
}
