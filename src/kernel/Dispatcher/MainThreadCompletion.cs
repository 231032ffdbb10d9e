using System.Runtime.ExceptionServices;
using Engine;
using Keystel.Initializer;

namespace Async.Dispatcher;

/// <summary>
/// The completion shared by the routine awaiters: awaited from any thread, completed on the main thread, resumed
/// there. The pending check and the hand-over of the continuation are one step, so a waiter that loses the race
/// to completion is still resumed.
/// </summary>
internal sealed class MainThreadCompletion<T>
{
    private readonly object _gate = new();
    private volatile bool _completed;
    private Action? _action;
    private Exception? _exception;
    private T _result = default!;

    public bool IsCompleted => _completed;

    public void OnCompleted(Action continuation)
    {
        lock (_gate)
        {
            if (!_completed)
            {
                _action = continuation;
                return;
            }
        }

        // Completed after the caller saw it pending: only a caller off the main thread can lose that race.
        if (!MainThread.IsCurrent)
        {
            GamehostSyncContext.Post(continuation);
            return;
        }

        throw new InvalidOperationException(AwaitMessages.OnCompletedAfterCompletion);
    }

    public T GetResult()
    {
        if (!_completed)
        {
            throw new InvalidOperationException(AwaitMessages.GetResultBeforeCompletion);
        }

        if (_exception is not null)
        {
            ExceptionDispatchInfo.Throw(_exception);
        }

        return _result;
    }

    /// <summary>Completes once; later calls do nothing. The continuation resumes on the main thread.</summary>
    public void Complete(T result, Exception? exception)
    {
        Action? action;
        lock (_gate)
        {
            if (_completed)
            {
                return;
            }

            _result = result;
            _exception = exception;
            _completed = true;
            action = _action;
            _action = null;
        }

        if (action is not null)
        {
            GamehostSyncContext.Post(action);
        }
    }
}
