/*
 * Awaitables that other code completes by a call. Awaiting code checks IsCompleted, hands its
 * continuation to OnCompleted and later reads the outcome through GetResult. The completing side
 * goes through NotifyCompleted, which either posts to the captured context or continues straight
 * into SyncImpl, where the outcome is stored and the continuations run. CountOperation replaces
 * the completion flag with a counter, so the base class rereads IsCompleted after setting it. The
 * generic CallbackOperation repeats the scheme with a result but without a lock, so registering
 * and completing must not overlap.
 */
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Async.Dispatcher;

/// <summary>
/// An awaitable completed by a call. Continuations run on the context captured at construction when completion
/// comes from elsewhere and <c>syncContext</c> is set; otherwise inside the completing call.
/// </summary>
public class SyncContextAwaiter : INotifyCompletion
{
    private static readonly SendOrPostCallback CompleteOnContext = static state =>
    {
        // The cast unboxes a value tuple, so its element types must match exactly those of the
        // tuple NotifyCompleted posts.
        var (awaiter, exception) = ((SyncContextAwaiter, Exception?))state!;
        awaiter.SyncImpl(exception);
    };

    private readonly SynchronizationContext? _context;
    private readonly bool _syncContext;
    private Action? _action;
    private Exception? _exception;
    private readonly object _listenGate = new();
    private volatile bool _isCompleted;

    public SyncContextAwaiter(bool syncContext)
    {
        // Null on a thread without a context; completion then runs inline even when syncContext is
        // set.
        _context = SynchronizationContext.Current;
        _syncContext = syncContext;
    }

    public virtual bool IsCompleted
    {
        get => _isCompleted;
        protected set => _isCompleted = value;
    }

    public virtual void OnCompleted(Action continuation)
    {
        if (IsCompleted)
        {
            throw new InvalidOperationException(AwaitMessages.OnCompletedAfterCompletion);
        }

        Listen(continuation);
    }

    public virtual SyncContextAwaiter GetAwaiter() => this;

    /// <summary>Adds an observer; one added after completion runs at once. Never throws.</summary>
    public void Listen(Action? continuation)
    {
        if (continuation is null)
        {
            return;
        }

        // The check and the append share the lock under which SyncImpl takes the list. Completion
        // is flagged before SyncImpl enters that lock, so a continuation is either in the list it
        // collects or sees the flag and runs below, outside the lock.
        lock (_listenGate)
        {
            if (!IsCompleted)
            {
                _action += continuation;
                return;
            }
        }

        continuation();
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
        // A caller already on the captured context needs no post: the continuations run before
        // this call returns.
        if (_syncContext && _context is not null && !ReferenceEquals(_context, SynchronizationContext.Current))
        {
            _context.Post(CompleteOnContext, (this, exception));
            return;
        }

        SyncImpl(exception);
    }

    private void SyncImpl(Exception? exception)
    {
        _exception = exception;
        IsCompleted = true;
        // The setter does nothing in CountOperation, whose getter compares the counter. With a
        // count of 3 and one Sync so far, a direct NotifyCompleted stops here and leaves the
        // continuations waiting.
        if (!IsCompleted)
        {
            return;
        }

        Action? action;
        lock (_listenGate)
        {
            action = _action;
            // Emptied so that a repeated completion cannot run the same continuations twice. They
            // are invoked after the lock is released, so a slow one does not block Listen on other
            // threads.
            _action = null;
        }

        action?.Invoke();
    }
}

/// <summary>Completed by one <see cref="Callback"/>.</summary>
public class CallbackOperation : SyncContextAwaiter
{
    public CallbackOperation(bool syncContext)
        : base(syncContext)
    {
    }

    public void Callback() => NotifyCompleted(null);
}

/// <summary>Completed once <see cref="Sync"/> has been called the given number of times.</summary>
public class CountOperation : SyncContextAwaiter
{
    private readonly int _initCount;
    private readonly bool _requireThreadSafe;
    private int _syncCount;

    public CountOperation(int initCount, bool requireThreadSafe, bool syncContext)
        : base(syncContext)
    {
        _initCount = initCount;
        _requireThreadSafe = requireThreadSafe;
    }

    public override bool IsCompleted
    {
        // Exchanging 0 for 0 leaves the counter unchanged and serves as an atomic, fenced read. A
        // count of 0 or less is complete from the start.
        get => (_requireThreadSafe ? Interlocked.CompareExchange(ref _syncCount, 0, 0) : _syncCount) >= _initCount;
        protected set
        {
        }
    }

    public override void OnCompleted(Action continuation)
    {
        // A Sync from another thread may land between the awaiting code's completion check and this call:
        // the late waiter then runs at once instead of failing.
        if (_requireThreadSafe)
        {
            Listen(continuation);
            return;
        }

        base.OnCompleted(continuation);
    }

    public void Sync()
    {
        // With a count of 3, the first two calls return early and the third notifies. IsCompleted
        // turns true at this increment, so if the notification is posted, a continuation passed to
        // Listen before it arrives runs at once on the listening thread.
        var count = _requireThreadSafe ? Interlocked.Increment(ref _syncCount) : ++_syncCount;
        if (count < _initCount)
        {
            return;
        }

        NotifyCompleted(null);
    }
}

/// <summary>Completed by one call with a result.</summary>
public class CallbackOperation<T> : INotifyCompletion
{
    private static readonly SendOrPostCallback CompleteOnContext = static state =>
    {
        var (op, result, exception) = ((CallbackOperation<T>, T, Exception?))state!;
        op.SyncImpl(result, exception);
    };

    private readonly SynchronizationContext? _context;
    private readonly bool _syncContext;
    private Action? _action;
    private T _result = default!;
    private Exception? _exception;

    public CallbackOperation(bool syncContext)
    {
        _context = SynchronizationContext.Current;
        _syncContext = syncContext;
    }

    public virtual bool IsCompleted { get; private set; }

    public virtual void OnCompleted(Action continuation)
    {
        if (IsCompleted)
        {
            throw new InvalidOperationException(AwaitMessages.OnCompletedAfterCompletion);
        }

        _action += continuation;
    }

    public virtual CallbackOperation<T> GetAwaiter() => this;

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
        if (_syncContext && _context is not null && !ReferenceEquals(_context, SynchronizationContext.Current))
        {
            _context.Post(CompleteOnContext, (this, result, exception));
            return;
        }

        SyncImpl(result, exception);
    }

    private void SyncImpl(T result, Exception? exception)
    {
        // Result and exception are stored before the flag, because GetResult relies on them once
        // IsCompleted is true.
        _result = result;
        _exception = exception;
        IsCompleted = true;
        var action = _action;
        _action = null;
        action?.Invoke();
    }
}

internal static class AwaitMessages
{
    public const string OnCompletedAfterCompletion = "Method [OnCompleted] Called after completed in class CoroutineAwaiter.";
    public const string GetResultBeforeCompletion = "Can not call [GetResult] method before completed.";
}
