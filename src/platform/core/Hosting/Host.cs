namespace Engine;

/// <summary>
/// The engine: owns the main thread, the frame loop and every engine service of one run.
/// One host is current at a time; the static facades read it.
/// </summary>
public sealed class Host : IDisposable
{
    private static Host? _current;

    private readonly IHostBackend _backend;
    private readonly List<Action>[] _phases;
    private readonly List<Drawable> _drawables = new(128);
    private readonly DisplayList _frame = new();
    private readonly List<IDisposable> _owned = new();
    private readonly Dictionary<Type, object> _modules = new();
    private SynchronizationContext? _previousContext;
    private bool _quitRequested;

    private Host(HostOptions options, IHostBackend backend)
    {
        Options = options;
        _backend = backend;
        _phases = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _phases.Length; i++)
        {
            _phases[i] = new List<Action>();
        }

        Clock = new GameClock(backend.TimeProvider);
        Queue = new MainThreadQueue();
        World = new NodeWorld(this);
        Routines = new RoutineRunner(this);
        AppInfo = new AppInfo(options);
        Screen = new ScreenFacts(options, backend.Dpi);
        Prefs = new PreferenceFile(Path.Combine(AppInfo.PersistentDataPath, "prefs.json"));
        Scenes = new SceneManager(this);
        Random = options.Seed is { } seed ? new Random(seed) : new Random();
    }

    /// <summary>The running host; throws when none has booted.</summary>
    public static Host Current => _current ?? throw new InvalidOperationException("No engine host is running.");

    public static bool HasCurrent => _current is not null;

    public HostOptions Options { get; }

    public GameClock Clock { get; }

    public MainThreadQueue Queue { get; }

    public NodeWorld World { get; }

    public RoutineRunner Routines { get; }

    public AppInfo AppInfo { get; }

    public ScreenFacts Screen { get; }

    public PreferenceFile Prefs { get; }

    public SceneManager Scenes { get; }

    public Random Random { get; }

    public PointerState Pointer { get; } = new();

    public KeyState Keys { get; } = new();

    public IHostBackend Backend => _backend;

    /// <summary>The display list of the frame drawn last.</summary>
    public DisplayList LastFrame => _frame;

    public bool IsQuitting { get; private set; }

    public bool HasQuit { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>
    /// Makes the calling thread the main thread, runs the start hooks and loads the first scene.
    /// </summary>
    /// <param name="beforeStart">Wiring that needs the host but must be in place before the start hooks run (simulations, consoles).</param>
    public static Host Boot(HostOptions options, IHostBackend backend, Action<Host>? beforeStart = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backend);
        if (_current is not null)
        {
            throw new InvalidOperationException("An engine host is already running; dispose it first.");
        }

        MainThread.Capture();
        var host = new Host(options, backend);
        _current = host;
        host._previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.Queue);
        try
        {
            Directory.CreateDirectory(host.AppInfo.PersistentDataPath);
            if (options.LockDataFolder)
            {
                // Taken before the log or any file is opened, so a second app touches nothing of the first's.
                host._owned.Add(DataFolderLock.Acquire(host.AppInfo.PersistentDataPath));
            }

            EngineLog.OpenFile(Path.Combine(host.AppInfo.PersistentDataPath, "engine.log"));
            backend.Attach(host);
        }
        catch
        {
            // A host that could not start leaves nothing behind, so the caller can report and retry.
            foreach (var owned in host._owned)
            {
                owned.Dispose();
            }

            host._owned.Clear();
            SynchronizationContext.SetSynchronizationContext(host._previousContext);
            _current = null;
            MainThread.Release();
            throw;
        }

        host.Prefs.Load();
        if (beforeStart is not null)
        {
            try
            {
                beforeStart(host);
            }
            catch
            {
                host.Dispose();
                throw;
            }
        }

        try
        {
            StartHooks.Run(StartStage.AfterAssembliesLoaded);
            StartHooks.Run(StartStage.BeforeSplashScreen);
            if (SceneCatalog.Contains(options.FirstScene))
            {
                host.Scenes.LoadNow(options.FirstScene);
            }
            else
            {
                EngineLog.Warning($"First scene '{options.FirstScene}' is not registered; starting with an empty scene.");
            }
        }
        catch
        {
            // A host that could not start leaves nothing behind.
            host.Dispose();
            throw;
        }

        return host;
    }

    /// <summary>The host's one instance of a platform module, made on first use (modules hook their phases in there).</summary>
    public T GetModule<T>(Func<Host, T> create) where T : class
    {
        if (_modules.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var module = create(this);
        _modules[typeof(T)] = module;
        return module;
    }

    public T? FindModule<T>() where T : class => _modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    internal void RestoreCallerContext()
    {
        if (ReferenceEquals(SynchronizationContext.Current, Queue))
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    /// <summary>Disposes the object with the host, after the back end has let go.</summary>
    public void Own(IDisposable disposable) => _owned.Add(disposable);

    public void AddPhaseHandler(FramePhase phase, Action handler) => _phases[(int)phase].Add(handler);

    public void RemovePhaseHandler(FramePhase phase, Action handler) => _phases[(int)phase].Remove(handler);

    /// <summary>Runs one frame of the loop with the given unscaled frame time in seconds.</summary>
    public void RunFrame(double deltaSeconds)
    {
        MainThread.Assert();
        if (HasQuit)
        {
            return;
        }

        Clock.BeginFrame(deltaSeconds);                     // 1
        _backend.PollEvents();                              // 2
        Pointer.BeginFrame();
        Keys.BeginFrame();
        RunPhase(FramePhase.OverlayInput);
        RunPhase(FramePhase.PlatformEvents);
        Scenes.ProcessPending();                            // 3
        World.RunStarts();                                  // 4
        if (Clock.FrameCount == 1 && IsFocused)
        {
            // The engine reports the focus the app starts with once its first scripts have started.
            World.SendFocus(true);
        }

        World.RunUpdates();                                 // 5
        Routines.RunDue();                                  // 6
        Queue.Drain();                                      // 7
        RunPhase(FramePhase.Animate);                       // 8
        World.RunLateUpdates();                             // 9
        RunPhase(FramePhase.Layout);                        // 10
        BuildFrame();
        _backend.Render(_frame);
        Routines.RunFrameEnd();                             // 11
        World.ProcessDestroys();                            // 12
        if (_quitRequested)
        {
            QuitNow();
        }
    }

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        World.SendPause(paused);
        if (paused)
        {
            Prefs.Save();
        }
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        World.SendFocus(focused);
    }

    /// <summary>The app goes to the background: focus lost, then paused.</summary>
    public void EnterBackground()
    {
        SetFocused(false);
        SetPaused(true);
    }

    /// <summary>The app comes back: resumed, then focused.</summary>
    public void EnterForeground()
    {
        SetPaused(false);
        SetFocused(true);
    }

    internal void AddDrawable(Drawable d) => _drawables.Add(d);

    internal void RemoveDrawable(Drawable d) => _drawables.Remove(d);

    private void BuildFrame()
    {
        _frame.Clear();
        _frame.Frame = Clock.FrameCount;
        for (var i = 0; i < _drawables.Count; i++)
        {
            var d = _drawables[i];
            if (d.Visible && !d.IsDestroyed && d.NodeOrNull is { ActiveInHierarchy: true })
            {
                d.Collect(_frame);
            }
        }

        RunPhase(FramePhase.Draw);
        _frame.Sort();
    }

    private void RunPhase(FramePhase phase)
    {
        var handlers = _phases[(int)phase];
        for (var i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"frame phase {phase}");
            }
        }
    }

    private void QuitNow()
    {
        if (HasQuit)
        {
            return;
        }

        IsQuitting = true;
        World.SendQuit();
        Prefs.Save();
        Routines.StopAll();
        World.DestroyAll();
        RaiseQuitting();

        // What the quit handlers posted still runs before the queue closes.
        Queue.Drain();
        Queue.Close();
        HasQuit = true;
    }

    private void RaiseQuitting()
    {
        var quitting = Quitting;
        Quitting = null;
        if (quitting is null)
        {
            return;
        }

        foreach (var handler in quitting.GetInvocationList())
        {
            try
            {
                ((Action<Host>)handler)(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "host quit");
            }
        }
    }

    /// <summary>Quits if still running, detaches the back end and clears the current host.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(_current, this))
        {
            if (!HasQuit)
            {
                QuitNow();
            }

            _backend.Detach();
            if (ReferenceEquals(SynchronizationContext.Current, Queue))
            {
                SynchronizationContext.SetSynchronizationContext(_previousContext);
            }
            _current = null;
            MainThread.Release();
            for (var i = _owned.Count - 1; i >= 0; i--)
            {
                try
                {
                    _owned[i].Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "host shutdown");
                }
            }

            _owned.Clear();
            var disposed = Disposed;
            Disposed = null;
            disposed?.Invoke(this);
        }
    }

    /// <summary>
    /// Raised once at quit, after the scripts heard it and were destroyed and while the main-thread queue still
    /// runs: the last chance to finish work (pending file writes) before the process may end.
    /// </summary>
    public event Action<Host>? Quitting;

    /// <summary>Raised once when this host is disposed; services tied to it let go here.</summary>
    public event Action<Host>? Disposed;

    /// <summary>Drops the current host and every static registration, so each test starts clean.</summary>
    public static void Reset()
    {
        _current?.Dispose();
        _current = null;
        MainThread.Release();
        StartHooks.Reset();
        SceneCatalog.Reset();
        Templates.Reset();
        TypeRegistry.Reset();
        EngineLog.Reset();
        NativeLibs.Reset();
        JavaSims.Reset();
        BackendApp.Reset();
    }
}
