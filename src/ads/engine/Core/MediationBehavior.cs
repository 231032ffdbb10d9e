using Adwyn.Core.Utils;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>
/// The package's one engine component, on a hidden node that outlives scenes: the host of its routines, the way
/// back to the main thread, the focus changes, and a queue of actions run once per frame.
/// </summary>
public sealed class MediationBehavior : Script
{
    private static readonly object QueueGate = new();
    private static MediationBehavior? _instance;
    private static List<Action?> _adEventsQueue = new();
    private static List<Action?> _draining = new();
    private static volatile bool _adEventsQueueEmpty = true;
    private static Action<bool>? _focusChanged;

    public SynchronizationContext? GamehostMainContext { get; private set; }

    public static MediationBehavior Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                var node = Nodes.Create("ZoratMediation");
                node.Flags = NodeFlags.HiddenAndUnsaved;
                node.IsStatic = true;
                _instance = node.AddComponent<MediationBehavior>();
            }

            return _instance;
        }
    }

    internal static bool HasInstance => _instance is { IsDestroyed: false };

    /// <summary>Raised on the main thread when the app gains (true) or loses (false) focus; subscribe from any thread.</summary>
    public static event Action<bool>? FocusChangedEvent
    {
        add => AtomicDelegate.Add(ref _focusChanged, value);
        remove => AtomicDelegate.Remove(ref _focusChanged, value);
    }

    /// <summary>Queues an action for the next frame's drain; any thread.</summary>
    public static void ExecuteInUpdate(Action? action)
    {
        lock (QueueGate)
        {
            _adEventsQueue.Add(action);
            _adEventsQueueEmpty = false;
        }
    }

    public static void InvokeInUpdate(UiAction? engineEvent) => ExecuteInUpdate(() => engineEvent?.Invoke());

    /// <summary>Runs the action at once on the main thread, else posts it there.</summary>
    public static void RunOnGamehostMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action, "The action can not be null.");
        if (GamehostSyncContext.IsGamehostThread)
        {
            action();
            return;
        }

        // Off the main thread no engine object may be made, so fall back to the kernel's captured context.
        var context = (HasInstance ? _instance!.GamehostMainContext : null) ?? GamehostSyncContext.Context
            ?? throw new InvalidOperationException("The main-thread context is not captured yet.");
        context.Post(static state => ((Action)state!)(), action);
    }

    protected override void OnCreate()
    {
        Nodes.Persist(Node);
        GamehostMainContext = SynchronizationContext.Current;
    }

    protected override void OnUpdate() => DrainQueue();

    // The common frame: one volatile read, no lock, no allocation.
    internal static void DrainQueue()
    {
        if (_adEventsQueueEmpty)
        {
            return;
        }

        List<Action?> batch;
        lock (QueueGate)
        {
            // Swap the two lists instead of copying: an action queued during the drain waits for the next frame.
            batch = _adEventsQueue;
            _adEventsQueue = _draining;
            _draining = batch;
            _adEventsQueueEmpty = true;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            var action = batch[i];
            if (action is null)
            {
                continue;
            }

            try
            {
                action();
            }
            catch (Exception e)
            {
                // One failing action must not take the rest of its batch with it.
                L.E("MediationBehavior -> a queued action failed: " + e);
                EngineLog.Exception(e, "MediationBehavior queued action");
            }
        }

        batch.Clear();
    }

    protected override void OnAppFocus(bool focused) => Volatile.Read(ref _focusChanged)?.Invoke(focused);

    internal static void Reset()
    {
        lock (QueueGate)
        {
            _adEventsQueue.Clear();
            _draining.Clear();
            _adEventsQueueEmpty = true;
        }

        _instance = null;
        _focusChanged = null;
    }
}
