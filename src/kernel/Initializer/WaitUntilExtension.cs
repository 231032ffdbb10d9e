using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Engine;

namespace Keystel.Initializer;

/// <summary>
/// A waiter sees this when the routine it waited on was stopped or failed before completing (the host object
/// destroyed, the application quitting): its continuation runs once and the await throws.
/// </summary>
public sealed class RoutineStoppedException : OperationCanceledException
{
    public RoutineStoppedException(RoutineEnd end)
        : base($"The routine ended ({end}) before it completed its awaiter.")
    {
        End = end;
    }

    public RoutineEnd End { get; }
}

/// <summary>
/// Awaiting a wait-until instruction: resumes once the predicate, polled each frame, holds. Called by name, not as
/// an extension, so it never competes with the public routine awaiters for the same instruction.
/// </summary>
internal static class WaitUntilExtension
{
    public static WaitUntilAWaiter GetAwaiter(WaitCondition instruction) => GetVoidAwaiter(instruction);

    private static WaitUntilAWaiter GetVoidAwaiter(WaitCondition instruction)
    {
        var awaiter = new WaitUntilAWaiter();
        if (GamehostSyncContext.IsGamehostThread)
        {
            Start(awaiter, instruction);
        }
        else
        {
            GamehostSyncContext.Post(() => Start(awaiter, instruction));
        }

        return awaiter;
    }

    private static void Start(WaitUntilAWaiter awaiter, WaitCondition instruction)
    {
        var handle = IContext.GamehostContext.Instance.StartCoroutine(Routine(awaiter, instruction));
        RoutineEndWatch.Fail(handle, awaiter.NotifyCompleted, () => awaiter.IsCompleted);
    }

    private static IEnumerator Routine(WaitUntilAWaiter awaiter, WaitCondition instruction)
    {
        yield return instruction;
        awaiter.NotifyCompleted(null);
    }
}

/// <summary>Completes an awaiter with <see cref="RoutineStoppedException"/> when its routine ends without completing it.</summary>
internal static class RoutineEndWatch
{
    public static void Fail(RoutineHandle handle, Action<Exception?> notify, Func<bool> isCompleted)
    {
        if (!handle.IsRunning)
        {
            if (handle.End != RoutineEnd.Completed && !isCompleted())
            {
                notify(new RoutineStoppedException(handle.End));
            }

            return;
        }

        handle.Ended += h =>
        {
            if (h.End != RoutineEnd.Completed && !isCompleted())
            {
                notify(new RoutineStoppedException(h.End));
            }
        };
    }
}

public sealed class WaitUntilAWaiter : INotifyCompletion
{
    private Action? _action;
    private Exception? _exception;

    internal WaitUntilAWaiter()
    {
    }

    // Awaited from a pool thread, completed on the main thread: the check and the hand-over are one step.
    private readonly object _gate = new();
    private volatile bool _completed;

    public bool IsCompleted => _completed;

    public WaitUntilAWaiter GetAwaiter() => this;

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

        throw new InvalidOperationException("Method [OnCompleted] Called after completed in class CoroutineAwaiter.");
    }

    public void GetResult()
    {
        if (!IsCompleted)
        {
            throw new InvalidOperationException("Can not call [GetResult] method before completed.");
        }

        if (_exception is not null)
        {
            ExceptionDispatchInfo.Throw(_exception);
        }
    }

    internal void NotifyCompleted(Exception? exception)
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
