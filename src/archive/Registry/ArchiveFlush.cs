using System.Diagnostics;
using Engine;

namespace Keystel.Archive;

/// <summary>One archive's work in flight: its background load, its writes, or both.</summary>
internal readonly record struct PendingArchive(string Name, Task? Load, IPendingWrites? Writes)
{
    public bool IsBusy => Load is { IsCompleted: false } || Writes is { HasPendingWrites: true };

    public Task? Step => Load is { IsCompleted: false } ? Load : Writes?.RunningStep;
}

/// <summary>
/// Waits until archives have nothing left to write. The writes run on the pool, but each step's follow-up runs
/// on the main thread, so a wait on the main thread runs the main-thread queue itself instead of blocking it.
/// </summary>
internal static class ArchiveFlush
{
    // Upper bound of one blocking wait, so a follow-up posted meanwhile is run soon.
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Waits for the archives' work; on the main thread (<paramref name="queue"/> given) an archive whose last write
    /// failed is written once more from memory before the failure is reported.
    /// </summary>
    public static bool Run(Func<List<PendingArchive>> collect, MainThreadQueue? queue, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var retried = new HashSet<IPendingWrites>(ReferenceEqualityComparer.Instance);
        while (true)
        {
            if (!WaitIdle(collect, queue, timeout, clock))
            {
                return false;
            }

            var retry = queue is null
                ? []
                : collect().Select(p => p.Writes).OfType<IPendingWrites>().Where(w => w.WriteFailed && retried.Add(w)).ToList();
            if (retry.Count == 0)
            {
                break;
            }

            // The rewrites' follow-ups come back through the queue this wait drains.
            var caller = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(queue);
            try
            {
                foreach (var writes in retry)
                {
                    writes.RetryWrite();
                }
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(caller);
            }
        }

        var failed = collect().Where(p => p.Writes is { WriteFailed: true }).Select(p => p.Name).ToList();
        if (failed.Count > 0)
        {
            EngineLog.Error($"Archives whose last write failed: {string.Join(", ", failed)}; their latest values are in memory only.");
            return false;
        }

        return true;
    }

    private static bool WaitIdle(Func<List<PendingArchive>> collect, MainThreadQueue? queue, TimeSpan timeout, Stopwatch clock)
    {
        while (true)
        {
            var busy = collect().Where(p => p.IsBusy).ToList();
            if (busy.Count == 0)
            {
                return true;
            }

            var remaining = timeout - clock.Elapsed;
            if (remaining <= TimeSpan.Zero)
            {
                EngineLog.Error($"Archives still writing after {timeout.TotalSeconds:0.#} s: {string.Join(", ", busy.Select(p => p.Name))}; their latest values may not be on disk.");
                return false;
            }

            if (queue is not null && queue.Drain() > 0)
            {
                continue;
            }

            var running = busy.Select(p => p.Step).OfType<Task>().Where(t => !t.IsCompleted).ToArray();
            if (running.Length > 0)
            {
                Task.WaitAny(running, remaining < Slice ? remaining : Slice);
            }
            else
            {
                // The step has ended and its follow-up is on its way to a thread this wait does not run.
                Thread.Sleep(1);
            }
        }
    }
}

/// <summary>Holds a host's quit until its archives are written, so a value set before quitting is not lost.</summary>
internal sealed class FlushOnQuit
{
    internal static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public FlushOnQuit(Host host)
    {
        host.Quitting += h => Archives.Flush(Timeout, h.Queue);
    }
}
