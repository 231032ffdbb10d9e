/*
 * Replaces the active scene with one built from SceneCatalog. LoadAsync only queues a SceneLoadOp,
 * and ProcessPending later takes at most one from the queue per call; LoadNow skips the queue.
 * Both end in Switch, which clears or adopts the old scene's nodes, runs the builder, raises the
 * scene events and completes the operation. Scenes offers the same calls and events through the
 * current host.
 */
namespace Engine;

public enum LoadMode
{
    Single,
}

/// <summary>A scene load in progress; done at the start of a later frame.</summary>
public sealed class SceneLoadOp : AsyncOp
{
    private bool _done;

    internal SceneLoadOp(string name) => SceneName = name;

    public string SceneName { get; }

    public override bool IsDone => _done;

    /// <summary>0.9 while held by <see cref="AllowActivation"/>, as the engine reports it.</summary>
    public override float Progress => _done ? 1f : 0.9f;

    public bool AllowActivation { get; set; } = true;

    public event Action<SceneLoadOp>? Completed;

    internal void Complete()
    {
        // Set before the event so that handlers see IsDone as true. A handler added after this
        // point is not called, so late callers should check IsDone.
        _done = true;
        var completed = Completed;
        Completed = null;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"scene load of {SceneName}");
        }
    }
}

/// <summary>Loads scenes one at a time; a load requested now happens at step 3 of a later frame.</summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Queue<SceneLoadOp> _pending = new();

    internal SceneManager(Host host) => _host = host;

    public Scene Active => _host.World.ActiveScene;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    public event Action<Scene, LoadMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public SceneLoadOp? LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        MainThread.Assert();
        if (!SceneCatalog.Contains(name))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been added to the scene catalog.");
            // A routine that yields this null just waits one frame, since BeginWait treats null as
            // a next-frame wait.
            return null;
        }

        var op = new SceneLoadOp(name);
        _pending.Enqueue(op);
        return op;
    }

    /// <summary>Loads at once (boot).</summary>
    public void LoadNow(string name)
    {
        if (!SceneCatalog.Contains(name))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been added to the scene catalog.");
            return;
        }

        Switch(new SceneLoadOp(name));
    }

    internal void ProcessPending()
    {
        // Only the head of the queue is looked at, so an operation with AllowActivation off also
        // holds back the loads queued behind it.
        if (_pending.Count == 0 || !_pending.Peek().AllowActivation)
        {
            return;
        }

        Switch(_pending.Dequeue());
    }

    private void Switch(SceneLoadOp op)
    {
        SceneCatalog.TryGet(op.SceneName, out var buildIndex, out var build);
        var world = _host.World;
        var old = world.ActiveScene;
        var scene = new Scene(op.SceneName, buildIndex);
        if (old.BuildIndex < 0)
        {
            // Objects made by the start hooks belong to the first scene, as on the engine.
            world.AdoptRoots(old, scene);
        }
        else
        {
            world.UnloadScene(old);
        }

        // Must come before the builder runs, so that code in it that asks for the active scene
        // gets the new one.
        world.ActiveScene = scene;
        try
        {
            build(new SceneBuilder(scene));
        }
        catch (Exception e)
        {
            // A builder that throws does not undo the switch: the old scene is already gone, so
            // the new one stays active with whatever nodes were made, and the events and Complete
            // still follow.
            EngineLog.Exception(e, $"building scene {op.SceneName}");
        }

        scene.IsLoaded = true;
        // Handlers run after the new scene is built and active, so even in SceneUnloaded the
        // Active property gives the new scene. The operation completes last, after the handlers of
        // all three events.
        Raise(() => SceneUnloaded?.Invoke(old));
        Raise(() => SceneLoaded?.Invoke(scene, LoadMode.Single));
        Raise(() => ActiveSceneChanged?.Invoke(old, scene));
        op.Complete();
    }

    /// <summary>
    /// Each event gets its own try block, so an exception in one event's handlers does not keep the
    /// next event or op.Complete from running.
    /// </summary>
    private static void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "scene event");
        }
    }
}

/// <summary>
/// Forwards to the scene manager of whichever host is current at the moment of the call. Event
/// handlers are therefore tied to that host: removing one after the current host has changed does
/// not detach it from the earlier one.
/// </summary>
public static class Scenes
{
    public static Scene Active => Host.Current.Scenes.Active;

    public static SceneLoadOp? LoadAsync(string name, LoadMode mode = LoadMode.Single) => Host.Current.Scenes.LoadAsync(name, mode);

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Host.Current.Scenes.ActiveSceneChanged += value;
        remove => Host.Current.Scenes.ActiveSceneChanged -= value;
    }

    public static event Action<Scene, LoadMode>? SceneLoaded
    {
        add => Host.Current.Scenes.SceneLoaded += value;
        remove => Host.Current.Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Host.Current.Scenes.SceneUnloaded += value;
        remove => Host.Current.Scenes.SceneUnloaded -= value;
    }
}
