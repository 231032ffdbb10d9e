using System.Collections;
using System.Runtime.CompilerServices;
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
    private readonly Async.Dispatcher.MainThreadCompletion<object?> _completion = new();

    internal WaitUntilAWaiter()
    {
    }

    public bool IsCompleted => _completion.IsCompleted;

    public WaitUntilAWaiter GetAwaiter() => this;

    public void OnCompleted(Action continuation) => _completion.OnCompleted(continuation);

    public void GetResult() => _completion.GetResult();

    internal void NotifyCompleted(Exception? exception) => _completion.Complete(null, exception);
}
