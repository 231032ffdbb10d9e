using Engine;
using Keystel.DaraDozuroru;

namespace Keystel.Initializer;

/// <summary>
/// The kernel's host object: survives scene loads, relays the first frame and the application's pause, focus
/// and quit, and runs routines of code that is not itself a component.
/// </summary>
public sealed class GamehostHandlerContext : SingletonComponent<GamehostHandlerContext>
{
    private Action? _onStart;
    private Action<bool>? _onPause;
    private Action<bool>? _onFocus;
    private Action? _onQuit;

    public bool IsStarted { get; private set; }

    internal event Action? OnStartEvent
    {
        add => AtomicDelegate.Add(ref _onStart, value);
        remove => AtomicDelegate.Remove(ref _onStart, value);
    }

    internal event Action<bool>? OnApplicationPauseEvent
    {
        add => AtomicDelegate.Add(ref _onPause, value);
        remove => AtomicDelegate.Remove(ref _onPause, value);
    }

    internal event Action<bool>? OnApplicationFocusEvent
    {
        add => AtomicDelegate.Add(ref _onFocus, value);
        remove => AtomicDelegate.Remove(ref _onFocus, value);
    }

    internal event Action? OnApplicationQuitEvent
    {
        add => AtomicDelegate.Add(ref _onQuit, value);
        remove => AtomicDelegate.Remove(ref _onQuit, value);
    }

    protected override void OnStart()
    {
        IsStarted = true;

        // Taken and emptied first: subscribers added while it runs are not kept.
        var subscribers = Interlocked.Exchange(ref _onStart, null);
        if (subscribers is null)
        {
            return;
        }

        // One failing subscriber must not cost the others their only first-frame call.
        foreach (var d in subscribers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "first-frame subscriber");
            }
        }
    }

    protected override void OnAppPause(bool paused) => Volatile.Read(ref _onPause)?.Invoke(paused);

    protected override void OnAppFocus(bool focused) => Volatile.Read(ref _onFocus)?.Invoke(focused);

    protected override void OnAppQuit() => Volatile.Read(ref _onQuit)?.Invoke();
}

/// <summary>Added to the host object while something subscribes per-frame work.</summary>
public sealed class FrameComponent : Script
{
    private Action? _update;

    public event Action? UpdateEvent
    {
        add => AtomicDelegate.Add(ref _update, value);
        remove => AtomicDelegate.Remove(ref _update, value);
    }

    /// <summary>Set once its removal is queued, so a new subscriber in the same frame gets a fresh component.</summary>
    internal bool Removing { get; set; }

    public int GetCurrentObserverCount() => Volatile.Read(ref _update)?.GetInvocationList().Length ?? 0;

    protected override void OnUpdate() => Volatile.Read(ref _update)?.Invoke();
}
