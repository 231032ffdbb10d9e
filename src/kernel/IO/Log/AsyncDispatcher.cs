using System.Collections.Concurrent;

namespace Keystel.IO;

/// <summary>Runs posted log work, in posting order, on "Logger-Thread".</summary>
public sealed class AsyncDispatcher
{
    private static AsyncDispatcher? _default;

    private MessageQueue? _actionMessages;

    public static AsyncDispatcher Default
    {
        get
        {
            var current = Volatile.Read(ref _default);
            if (current is not null)
            {
                return current;
            }

            var created = new AsyncDispatcher();
            return Interlocked.CompareExchange(ref _default, created, null) ?? created;
        }
    }

    public bool IsPrepared => Volatile.Read(ref _actionMessages) is not null;

    /// <summary>Starts the logger thread once; later calls do nothing.</summary>
    public void Prepare()
    {
        if (Volatile.Read(ref _actionMessages) is not null)
        {
            return;
        }

        var queue = new MessageQueue();
        if (Interlocked.CompareExchange(ref _actionMessages, queue, null) is null)
        {
            queue.Start();
        }
        else
        {
            queue.Dispose();
        }
    }

    /// <summary>Queues the action; a missing action, or a dispatcher never prepared, drops it.</summary>
    public void Post(Action? action)
    {
        if (action is null)
        {
            return;
        }

        Volatile.Read(ref _actionMessages)?.Add(action);
    }

    /// <summary>Stops the logger thread after the queued work (tests; the app keeps it for the process).</summary>
    internal static void Reset()
    {
        var dispatcher = Interlocked.Exchange(ref _default, null);
        if (dispatcher is not null)
        {
            Interlocked.Exchange(ref dispatcher._actionMessages, null)?.Dispose();
        }
    }
}

/// <summary>The logger thread and its blocking queue.</summary>
public sealed class MessageQueue : IDisposable
{
    public const string ThreadName = "Logger-Thread";

    private readonly Thread _t;

    internal MessageQueue()
    {
        _t = new Thread(Loop) { Name = ThreadName, IsBackground = true };
    }

    public BlockingCollection<Action> Queue { get; } = new(new ConcurrentQueue<Action>());

    public void Dispose()
    {
        Queue.CompleteAdding();
        if (_t.IsAlive && _t != Thread.CurrentThread)
        {
            _t.Join();
        }

        Queue.Dispose();
    }

    internal void Start() => _t.Start();

    internal void Add(Action action)
    {
        try
        {
            Queue.Add(action);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // The queue is closing: the line is lost, the caller goes on.
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action? action;
            try
            {
                if (!Queue.TryTake(out action, Timeout.Infinite))
                {
                    return;
                }
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (InvalidOperationException)
            {
                return;
            }

            try
            {
                action();
            }
            catch (Exception)
            {
                // A failing adapter must not stop the lines behind it.
            }
        }
    }
}
