using System.Collections;
using System.Runtime.CompilerServices;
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
    private readonly MainThreadCompletion<object?> _completion = new();

    public virtual bool IsCompleted => _completion.IsCompleted;

    public virtual void OnCompleted(Action continuation) => _completion.OnCompleted(continuation);

    public virtual void GetResult() => _completion.GetResult();

    public virtual void NotifyCompleted(Exception? exception) => _completion.Complete(null, exception);
}

/// <summary>The same, with the routine's result.</summary>
public class CoroutineAwaiter<T> : INotifyCompletion
{
    private readonly MainThreadCompletion<T> _completion = new();

    public virtual bool IsCompleted => _completion.IsCompleted;

    public virtual void OnCompleted(Action continuation) => _completion.OnCompleted(continuation);

    public virtual T GetResult() => _completion.GetResult();

    public virtual void NotifyCompleted(T result, Exception? exception) => _completion.Complete(result, exception);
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

    /// <summary>Completes with the loaded asset (none when the load found nothing).</summary>
    public static CoroutineAwaiter<object?> GetAwaiter(this ResourceRequest request)
    {
        var awaiter = new CoroutineAwaiter<object?>();
        Run(Instructions.FromRequest(awaiter, request), e => awaiter.NotifyCompleted(null, e), () => awaiter.IsCompleted);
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

    public static IEnumerator FromRequest(CoroutineAwaiter<object?> awaiter, ResourceRequest request)
    {
        yield return request;
        awaiter.NotifyCompleted(request.Asset, null);
    }

    public static IEnumerator FromIEnumerator(CoroutineAwaiter<object?> awaiter, IEnumerator enumerator)
    {
        // The engine runs the yielded routine nested, to its end; its last value stays in Current.
        yield return enumerator;
        awaiter.NotifyCompleted(enumerator.Current, null);
    }
}
