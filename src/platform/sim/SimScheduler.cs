/*
 * Queues callbacks against a host's clock and runs the due ones on a background thread while that
 * host's frame waits. For returns the scheduler tied to a host, and its constructor hooks RunDue
 * into the frame. Schedule adds to a locked list; RunDue takes the due entries out and hands them
 * as one batch to a worker shared by the schedulers of all hosts, returning once the batch has
 * finished.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine.Sim;

/// <summary>
/// Callbacks of simulations, due on the host clock. Due callbacks run at frame step 2 on the real "sim-worker"
/// thread while the main thread waits, so whatever they post to the main thread drains in that same frame.
/// </summary>
public sealed class SimScheduler
{
    /// <summary>
    /// Entries don't keep their host alive, even though the scheduler refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Host, SimScheduler> ByHost = new();
    private static readonly Lazy<BlockingCollection<Action>> Worker = new(StartWorker);

    private readonly Host _host;
    private readonly List<(DateTimeOffset Due, long Seq, Action Callback)> _items = new();
    private readonly List<Action> _due = new();
    private long _seq;

    private SimScheduler(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.PlatformEvents, RunDue);
    }

    public static SimScheduler For(Host host) => ByHost.GetValue(host, static h => new SimScheduler(h));

    public int Pending
    {
        get
        {
            lock (_items)
            {
                return _items.Count;
            }
        }
    }

    /// <summary>Runs the callback on the sim worker at the first frame at least <paramref name="delay"/> from now.</summary>
    public void Schedule(TimeSpan delay, Action workerCallback)
    {
        ArgumentNullException.ThrowIfNull(workerCallback);
        // A negative delay counts as zero, so the callback is due at the next RunDue.
        var due = _host.Clock.Provider.GetUtcNow() + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay);
        lock (_items)
        {
            _items.Add((due, _seq++, workerCallback));
        }
    }

    private void RunDue()
    {
        var now = _host.Clock.Provider.GetUtcNow();
        lock (_items)
        {
            if (_items.Count == 0)
            {
                return;
            }

            // Sort is not stable, so Seq keeps callbacks with equal due times in the order they
            // were scheduled. With dues 100, 100, 50 and now at 100, they run third, first,
            // second.
            _items.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            var n = 0;
            while (n < _items.Count && _items[n].Due <= now)
            {
                _due.Add(_items[n].Callback);
                n++;
            }

            _items.RemoveRange(0, n);
        }

        if (_due.Count == 0)
        {
            return;
        }

        // The batch runs after the lock is released: a callback that calls Schedule on the worker
        // would otherwise block while this thread waits for it. What it adds runs in a later
        // RunDue.
        var batch = _due.ToArray();
        _due.Clear();
        using var done = new ManualResetEventSlim();
        Worker.Value.Add(() =>
        {
            foreach (var callback in batch)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "simulation callback");
                }
            }

            done.Set();
        });
        done.Wait();
    }

    private static BlockingCollection<Action> StartWorker()
    {
        var queue = new BlockingCollection<Action>();
        var thread = new Thread(() =>
        {
            foreach (var work in queue.GetConsumingEnumerable())
            {
                work();
            }
        })
        {
            IsBackground = true,
            Name = "sim-worker",
        };
        thread.Start();
        return queue;
    }
}
