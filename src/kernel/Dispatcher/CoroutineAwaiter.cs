using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Engine;
using Keystel.Initializer;

namespace Async.Dispatcher;

/// <summary>
/// The awaiter of an engine wait run as a routine on the host object; it always resumes on the main thread.
/// When the routine is stopped or fails first, the waiter resumes once and <see cref="GetResult"/> throws
/// <see cref="RoutineStoppedException"/>.
/// </summary>
public class CoroutineAwaiter : INotifyCompletion
{
    private Action? _action;
    private Exception? _exception;

    // Awaited from a pool thread, completed on the main thread: the check and the hand-over are one step.
    private readonly object _gate = new();
    private volatile bool _completed;

    public virtual bool IsCompleted => _completed;

    public virtual void OnCompleted(Action continuation)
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

    public virtual void GetResult()
    {
        if (!IsCompleted)
        {
            throw new InvalidOperationException(AwaitMessages.GetResultBeforeCompletion);
        }

        if (_exception is not null)
        {
            ExceptionDispatchInfo.Throw(_exception);
        }
    }

    public virtual void NotifyCompleted(Exception? exception)
    {
        Action? action;
        lock (_gate)
        {
            if (_completed)
            {
                return;
            }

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

/// <summary>The same, with the routine's result.</summary>
public class CoroutineAwaiter<T> : INotifyCompletion
{
    private Action? _action;
    private Exception? _exception;
    private T _result = default!;

    // Awaited from a pool thread, completed on the main thread: the check and the hand-over are one step.
    private readonly object _gate = new();
    private volatile bool _completed;

    public virtual bool IsCompleted => _completed;

    public virtual void OnCompleted(Action continuation)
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

    public virtual T GetResult()
    {
        if (!IsCompleted)
        {
            throw new InvalidOperationException(AwaitMessages.GetResultBeforeCompletion);
        }

        if (_exception is not null)
        {
            ExceptionDispatchInfo.Throw(_exception);
        }

        return _result;
    }

    public virtual void NotifyCompleted(T result, Exception? exception)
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

/// <summary>Awaiting engine waits and routines.</summary>
public static class CoroutineExtensions
{
    public static CoroutineAwaiter GetAwaiter(this WaitSeconds instruction) => GetVoidAwaiter(instruction);

    public static CoroutineAwaiter GetAwaiter(this WaitCondition instruction) => GetVoidAwaiter(instruction);

    /// <summary>Completes when the routine has run to its end, with its last yielded value.</summary>
    public static CoroutineAwaiter<object?> GetAwaiter(this IEnumerator routine)
    {
        var awaiter = new CoroutineAwaiter<object?>();
        Run(Instructions.FromIEnumerator(awaiter, routine), e => awaiter.NotifyCompleted(null, e), () => awaiter.IsCompleted);
        return awaiter;
    }

    /// <summary>Completes after the engine has waited on any wait object.</summary>
    public static CoroutineAwaiter GetVoidAwaiter(object? instruction)
    {
        var awaiter = new CoroutineAwaiter();
        Run(Instructions.FromCoroutine(awaiter, instruction), awaiter.NotifyCompleted, () => awaiter.IsCompleted);
        return awaiter;
    }

    private static void Run(IEnumerator routine, Action<Exception?> fail, Func<bool> isCompleted)
    {
        if (GamehostSyncContext.IsGamehostThread)
        {
            Start(routine, fail, isCompleted);
        }
        else
        {
            GamehostSyncContext.Post(() => Start(routine, fail, isCompleted));
        }
    }

    private static void Start(IEnumerator routine, Action<Exception?> fail, Func<bool> isCompleted) =>
        RoutineEndWatch.Fail(IContext.GamehostContext.Instance.StartCoroutine(routine), fail, isCompleted);
}

/// <summary>The routines that drive the awaiters: yield the wait, then complete.</summary>
public static class Instructions
{
    public static IEnumerator FromCoroutine(CoroutineAwaiter awaiter, object? instruction)
    {
        yield return instruction;
        awaiter.NotifyCompleted(null);
    }

    public static IEnumerator FromIEnumerator(CoroutineAwaiter<object?> awaiter, IEnumerator enumerator)
    {
        // The engine runs the yielded routine nested, to its end; its last value stays in Current.
        yield return enumerator;
        awaiter.NotifyCompleted(enumerator.Current, null);
    }
}
