/*
 * Supplies what tests of the engine host share. HostTest resets the static Host, captures the log
 * and lets a test boot a headless host, then resets again on disposal. Recorder is a script that
 * writes its callbacks into a journal, so a test can check their order across several components.
 * The "Host" collection keeps tests that use this process-wide state from running side by side.
 */
using Engine;
using Engine.Headless;

namespace Platform.Core.Tests;

/// <summary>
/// Host and EngineLog are static, so two such tests at once would reset each other's state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Host";
}

/// <summary>A fresh headless host per test, with the engine log captured.</summary>
public abstract class HostTest : IDisposable
{
    protected HostTest()
    {
        Host.Reset();
        EngineLog.SetConsole(LogText);
        // The event can be raised on other threads, hence the lock on the list here and in Errors.
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            lock (Logged)
            {
                Logged.Add((type, message));
            }
        };
    }

    protected StringWriter LogText { get; } = new();

    protected List<(LogType Type, string Message)> Logged { get; } = new();

    protected HeadlessHost? Headless { get; private set; }

    protected HeadlessHost Boot(HostOptions? options = null, Action? beforeBoot = null)
    {
        // Runs after the constructor's reset but before the host exists, for setup that has to be
        // in place during boot.
        beforeBoot?.Invoke();
        Headless = HeadlessHost.Boot(options);
        return Headless;
    }

    protected IReadOnlyList<string> Errors()
    {
        lock (Logged)
        {
            // ToList copies the messages while the lock is held, so the caller can go through them
            // as more are logged.
            return Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        }
    }

    public virtual void Dispose()
    {
        Host.Reset();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public sealed class Recorder : Script
{
    public Recorder()
    {
        // Takes whatever the static properties hold at this moment. They are not cleared, so later
        // recorders share the journal until a test changes it.
        Journal = NextJournal;
        Tag = NextTag;
    }

    /// <summary>Callbacks run inside AddComponent, so the journal is handed over before the component exists.</summary>
    public static List<string>? NextJournal { get; set; }

    public static string NextTag { get; set; } = "?";

    public List<string>? Journal { get; set; }

    public string Tag { get; set; }

    public Action<Recorder>? OnUpdateAction { get; set; }

    /// <summary>
    /// Entries look like "a.update". Without a journal nothing is recorded.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{Tag}.{what}");

    protected override void OnCreate() => Note("create");

    protected override void OnEnabled() => Note("enable");

    protected override void OnStart() => Note("start");

    protected override void OnUpdate()
    {
        Note("update");
        // Runs after the note, so anything the action causes appears in the journal behind this
        // update.
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnLateUpdate() => Note("late");

    protected override void OnDisabled() => Note("disable");

    protected override void OnDestroyed() => Note("destroy");

    protected override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");

    protected override void OnAppFocus(bool focused) => Note(focused ? "focus" : "blur");

    protected override void OnAppQuit() => Note("quit");
}
