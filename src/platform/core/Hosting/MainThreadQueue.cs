namespace Engine;

/// <summary>
/// Work posted to the main thread, drained once per frame. Posting is thread-safe and never runs inline;
/// items posted while a drain runs wait for the next frame.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    private readonly object _gate = new();
    private List<WorkItem> _incoming = new(64);
    private List<WorkItem> _draining = new(64);
    private bool _closed;
    private long _dropped;
    private int _depth;

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State);

    /// <summary>Items waiting for the next drain.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _incoming.Count;
            }
        }
    }

    /// <summary>Posts refused because the application had quit.</summary>
    public long DroppedAfterQuit => Interlocked.Read(ref _dropped);

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            if (_closed)
            {
                _dropped++;
                return;
            }

            _incoming.Add(new WorkItem(d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsCurrent)
        {
            d(state);
            return;
        }

        lock (_gate)
        {
            if (_closed)
            {
                // Nobody will run it: waiting would block this thread for ever.
                throw new InvalidOperationException("The application has quit; nothing more runs on the main thread.");
            }
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        while (!done.Wait(100))
        {
            lock (_gate)
            {
                if (_closed)
                {
                    throw new InvalidOperationException("The application quit before the main thread ran this work.");
                }
            }
        }

        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the items queued before this call, in order; a failing item is logged and the rest still run.</summary>
    public int Drain()
    {
        List<WorkItem> batch;
        lock (_gate)
        {
            if (_incoming.Count == 0)
            {
                return 0;
            }

            batch = _incoming;

            // A drain run by a drained item (a wait that keeps the queue going) must not hand the outer batch back to posters.
            _incoming = _depth == 0 ? _draining : new List<WorkItem>(64);
            _draining = batch;
            _depth++;
        }

        var count = batch.Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var item = batch[i];
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "main-thread queue");
                }
            }
        }
        finally
        {
            batch.Clear();
            lock (_gate)
            {
                _depth--;
            }
        }

        return count;
    }

    /// <summary>After quit nothing more is accepted.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _dropped += _incoming.Count;
            _incoming.Clear();
        }
    }
}
