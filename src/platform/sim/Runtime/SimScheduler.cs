namespace Engine.Sim;

public enum SimThread
{
    /// <summary>Runs on the main thread at the event step of the frame it falls due in.</summary>
    Main,

    /// <summary>Runs on the "sim-worker" thread while the frame waits, as a plug-in or SDK thread would call back.</summary>
    Worker,
}

/// <summary>
/// Callbacks of the simulations, due on the host's clock. Worker callbacks run on a real thread of their own,
/// but the frame waits for them, so whatever they post to the main thread is drained in the same frame.
/// </summary>
public sealed class SimScheduler : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Item> _items = new();
    private readonly List<Item> _due = new();
    private readonly TimeProvider _time;
    private readonly Thread _worker;
    private readonly SemaphoreSlim _work = new(0);
    private readonly SemaphoreSlim _finished = new(0);
    private Action? _workerJob;
    private volatile bool _stopping;
    private long _seq;

    private readonly record struct Item(long DueTicks, long Seq, SimThread Thread, Action Callback, string What);

    public SimScheduler(TimeProvider time)
    {
        _time = time;
        _worker = new Thread(WorkerLoop) { Name = "sim-worker", IsBackground = true };
        _worker.Start();
    }

    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _items.Count;
            }
        }
    }

    /// <summary>Schedules a callback; thread-safe. A zero delay falls due at the next frame.</summary>
    public void Schedule(TimeSpan delay, SimThread thread, Action callback, string what = "")
    {
        ArgumentNullException.ThrowIfNull(callback);
        var due = _time.GetUtcNow().UtcTicks + Math.Max(0, delay.Ticks);
        lock (_gate)
        {
            _items.Add(new Item(due, _seq++, thread, callback, what));
        }
    }

    /// <summary>Runs every callback due by now, in due order; called at the frame's event step.</summary>
    public void RunDue()
    {
        var now = _time.GetUtcNow().UtcTicks;
        lock (_gate)
        {
            if (_items.Count == 0)
            {
                return;
            }

            for (var i = _items.Count - 1; i >= 0; i--)
            {
                if (_items[i].DueTicks <= now)
                {
                    _due.Add(_items[i]);
                    _items.RemoveAt(i);
                }
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        _due.Sort(static (a, b) => a.DueTicks != b.DueTicks ? a.DueTicks.CompareTo(b.DueTicks) : a.Seq.CompareTo(b.Seq));
        foreach (var item in _due)
        {
            if (item.Thread == SimThread.Main)
            {
                Run(item);
            }
            else
            {
                RunOnWorker(item);
            }
        }

        _due.Clear();
    }

    private void RunOnWorker(Item item)
    {
        if (_stopping)
        {
            return;
        }

        _workerJob = () => Run(item);
        _work.Release();
        _finished.Wait();
    }

    private static void Run(Item item)
    {
        try
        {
            item.Callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"simulation callback {item.What}");
        }
    }

    private void WorkerLoop()
    {
        while (true)
        {
            _work.Wait();
            if (_stopping)
            {
                return;
            }

            var job = _workerJob;
            _workerJob = null;
            job?.Invoke();
            _finished.Release();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _work.Release();
        lock (_gate)
        {
            _items.Clear();
        }
    }
}
