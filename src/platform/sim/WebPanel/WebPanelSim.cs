/*
 * Simulates a Java web-panel plug-in, so that code written for the device can create a panel, show
 * it and get its callback on the desktop. Install registers the simulation under the Java class
 * name; New hands out Panel instances, whose Call carries out Init, LoadURL and Destroy. Init
 * makes its panel the one in _shown, and a test or script then reads Shown and plays the user
 * through Answer. Answer takes the panel off the screen and schedules the callback given to Init.
 * _shown is the state shared between panels and callers, and it is read and written under _gate.
 */
namespace Engine.Sim;

/// <summary>What the user does in the web panel.</summary>
public enum WebPanelAction
{
    Close,
    Agree,
    Refuse,
}

/// <summary>One web panel as the simulated device shows it.</summary>
public sealed record WebPanelView(int Style, int MarginTop, int MarginBottom, string? Url);

/// <summary>
/// The web-panel plug-in on the desktop: "new com.web.WebPanel()" with Init, LoadURL and Destroy. Style 1 offers
/// only Close, style 2 also Agree and Refuse. A scripted <see cref="Answer"/> calls the panel's callback on the
/// plug-in's own thread at the next frame; Destroy calls nothing back.
/// </summary>
public sealed class WebPanelSim : JavaClassSim
{
    public const string JavaClass = "com.web.WebPanel";
    public const string CallbackInterface = "com.web.IWebCallback";

    private readonly SimEnvironment _env;
    private readonly SimJournal _journal;
    private readonly object _gate = new();
    /// <summary>
    /// Holds one panel at a time: an Init on a second panel replaces the first here without
    /// destroying it.
    /// </summary>
    private Panel? _shown;

    private WebPanelSim(SimEnvironment env)
        : base(JavaClass)
    {
        _env = env;
        _journal = new SimJournal(env, JavaClass, "web_panel.jsonl");
    }

    /// <summary>The panel on screen, or null.</summary>
    public WebPanelView? Shown
    {
        get
        {
            lock (_gate)
            {
                // The view is a copy of the values at this moment, so a later LoadURL does not
                // change a view already handed out.
                return _shown is { Initialized: true } p ? new WebPanelView(p.Style, p.Top, p.Bottom, p.Url) : null;
            }
        }
    }

    public static WebPanelSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new WebPanelSim(e));
        JavaSims.Register(JavaClass, sim);
        return sim;
    }

    /// <summary>The user's action on the panel on screen; false when no panel offers it.</summary>
    public bool Answer(WebPanelAction action)
    {
        // Kept in a local because the scheduled callback needs the panel after _shown has been
        // cleared.
        Panel? panel;
        lock (_gate)
        {
            panel = _shown;
            // A null panel also fails the first pattern. Close passes for both styles; Agree on a
            // style 1 panel gives true && true on the right-hand side and is turned down.
            if (panel is not { Initialized: true, Callback: not null } || (action != WebPanelAction.Close && panel.Style != 2))
            {
                EngineLog.Warning($"web panel: no panel on screen offers {action}.");
                return false;
            }

            // Cleared under the same lock as the check, so one panel can be answered once: a
            // second Answer before the callback has run finds null and returns false.
            _shown = null;
        }

        var method = action switch
        {
            WebPanelAction.Agree => "OnPerformActionAgree",
            WebPanelAction.Refuse => "OnPerformActionReject",
            _ => "OnWebClose",
        };
        // The callback is queued, so true means that the answer was accepted, not that the
        // callback has finished. A Destroy in between does not cancel it.
        _env.Scheduler.Schedule(TimeSpan.Zero, SimThread.Worker, () =>
        {
            _journal.Note(method);
            // Callback cannot be null here: Answer checked it, and Init, its one writer, assigns a
            // checked proxy.
            panel.Callback!.Invoke(method);
        }, "web panel " + action);
        return true;
    }

    public override JavaInstanceSim New(object?[] args)
    {
        if (args.Length != 0)
        {
            throw JavaException.NoSuchMethod(JavaClass, $"<init>({args.Length} arguments)", false);
        }

        _journal.Note("<init>");
        return new Panel(this);
    }

    private void Show(Panel panel)
    {
        lock (_gate)
        {
            _shown = panel;
        }
    }

    /// <summary>
    /// Compares by reference so that destroying an old panel leaves a newer one on screen: after
    /// Init on A and then on B, Destroy on A changes nothing in _shown.
    /// </summary>
    private void Hide(Panel panel)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_shown, panel))
            {
                _shown = null;
            }
        }
    }

    private sealed class Panel(WebPanelSim owner) : JavaInstanceSim(JavaClass)
    {
        public bool Initialized { get; private set; }

        public int Style { get; private set; }

        public int Top { get; private set; }

        public int Bottom { get; private set; }

        public string? Url { get; private set; }

        public JavaProxy? Callback { get; private set; }

        public override object? Call(string method, object?[] args)
        {
            // Matches name and argument count together, so Init with three arguments goes to
            // base.Call like an unknown method.
            switch (method, args.Length)
            {
                case ("Init", 4):
                    // All checks come before the assignment, so an Init that throws leaves the
                    // panel and _shown as they were.
                    if (args[0] is not int style || args[1] is not int top || args[2] is not int bottom)
                    {
                        throw JavaException.IllegalArgument($"{JavaClass}.Init takes (int style, int top, int bottom, {CallbackInterface})");
                    }

                    if (args[3] is not JavaProxy { JavaInterface: CallbackInterface } callback)
                    {
                        throw JavaException.IllegalArgument($"{JavaClass}.Init needs a {CallbackInterface}");
                    }

                    if (style is not (1 or 2))
                    {
                        throw JavaException.IllegalArgument($"{JavaClass}.Init: unknown style {style}");
                    }

                    (Style, Top, Bottom, Callback, Initialized) = (style, top, bottom, callback, true);
                    owner._journal.Note("Init", new Dictionary<string, object?> { ["style"] = style, ["top"] = top, ["bottom"] = bottom });
                    owner.Show(this);
                    return null;
                case ("LoadURL", 1):
                    // The throw happens before the assignment, so a bad argument keeps the
                    // previous Url. LoadURL also works before Init; the address then appears in
                    // Shown once Init has run.
                    Url = args[0] as string ?? throw JavaException.IllegalArgument($"{JavaClass}.LoadURL takes a String");
                    owner._journal.Note("LoadURL", new Dictionary<string, object?> { ["url"] = Url });
                    return null;
                case ("Destroy", 0):
                    owner._journal.Note("Destroy");
                    owner.Hide(this);
                    return null;
                default:
                    return base.Call(method, args);
            }
        }
    }
}
