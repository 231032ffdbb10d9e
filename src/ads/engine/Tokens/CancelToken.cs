using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Core;

/// <summary>A node of the engine's cancellation tree; cancelling it runs its actions, and so cancels every token linked below.</summary>
public sealed class CancelToken : IDisposable
{
    private Action? _cancelAction;

    public CancelToken(params CancelToken?[]? tokenSources)
    {
        if (tokenSources is null)
        {
            return;
        }

        foreach (var source in tokenSources)
        {
            source?.Register(Cancel);
        }
    }

    public bool IsCancelled { get; set; }

    public void Register(Action? action)
    {
        if (!IsCancelled)
        {
            _cancelAction += action;
            return;
        }

        if (action is not null)
        {
            RunGuarded(action);
        }
    }

    public void Cancel()
    {
        if (IsCancelled)
        {
            return;
        }

        IsCancelled = true;
        var list = _cancelAction;
        if (list is null)
        {
            return;
        }

        // Each action runs on its own: one that throws is logged and the rest of the cascade still runs,
        // so no request below is left alive.
        foreach (var d in list.GetInvocationList())
        {
            RunGuarded((Action)d);
        }
    }

    public void Dispose() => _cancelAction = null;

    private static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            L.E("CancelToken -> a cancel action failed: " + e);
            EngineLog.Exception(e, "CancelToken cancel action");
        }
    }
}

/// <summary>A time-out that cancels something when it expires.</summary>
public interface ITimerSeed : IDisposable
{
    void CancelAfter(int millisecondsDelay);

    bool IsTimeout { get; }
}

/// <summary>A frame-stepped real-time wait on the package's engine component.</summary>
public sealed class TimerCoroutine(Action? action) : ITimerSeed
{
    private RoutineHandle? _cancelCoroutine;

    public bool IsTimeout { get; private set; }

    internal bool IsRunning => _cancelCoroutine is { IsRunning: true };

    public void CancelAfter(int millisecondsDelay)
    {
        Stop();
        var host = Mediation.TryInstance?.Context ?? MediationBehavior.Instance;
        _cancelCoroutine = host.StartRoutine(Wait(millisecondsDelay * 0.001f));
    }

    public void Dispose() => Stop();

    private void Stop()
    {
        var routine = _cancelCoroutine;
        _cancelCoroutine = null;
        routine?.Stop();
    }

    private System.Collections.IEnumerator Wait(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        IsTimeout = true;
        _cancelCoroutine = null;
        action?.Invoke();
    }
}

/// <summary>A thread-pool timer for long delays; its expiry is handed to the main thread.</summary>
public sealed class TimerToken : ITimerSeed
{
    private readonly CancellationTokenSource _source = new();
    private volatile bool _isDisposed;

    public TimerToken(Action? action)
    {
        _source.Token.Register(() =>
        {
            if (action is not null)
            {
                Keystel.Initializer.GamehostSyncContext.Post(() =>
                {
                    // A token disposed while the expiry was on its way must not cancel any more.
                    if (!_isDisposed)
                    {
                        action();
                    }
                });
            }
        });
    }

    public bool IsTimeout => _source.IsCancellationRequested;

    public void CancelAfter(int millisecondsDelay)
    {
        if (_isDisposed)
        {
            return;
        }

        _source.CancelAfter(millisecondsDelay);
    }

    public void Dispose()
    {
        _isDisposed = true;
        _source.Dispose();
    }
}

/// <summary>A request's token: linked to its group's, with its own time-out.</summary>
public sealed class RequestToken : IDisposable
{
    public const int FrameTimerLimitMs = 1_799_999;

    private readonly CancelToken _mergeToken;
    private ITimerSeed? _seed;

    public RequestToken(CancelToken? outer)
    {
        var root = new CancelToken();
        _mergeToken = outer is null ? root : new CancelToken(root, outer);
    }

    public bool IsCancelled => _mergeToken.IsCancelled;

    public bool IsTimeout => _seed?.IsTimeout ?? false;

    internal ITimerSeed? Seed => _seed;

    public void Register(Action? action) => _mergeToken.Register(action);

    public void Cancel() => _mergeToken.Cancel();

    public void CancelAfter(int millisecondsDelay)
    {
        _seed?.Dispose();
        _seed = null;
        Action cancel = Cancel;
        ITimerSeed seed = millisecondsDelay > FrameTimerLimitMs ? new TimerToken(cancel) : new TimerCoroutine(cancel);
        _seed = seed;
        seed.CancelAfter(millisecondsDelay);
    }

    public void Dispose()
    {
        _mergeToken.Dispose();
        _seed?.Dispose();
    }
}
