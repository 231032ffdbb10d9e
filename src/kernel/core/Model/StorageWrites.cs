using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Keystel.Initializer;

namespace Velkit.Core.Model;

/// <summary>
/// Writes one file on the pool, one write at a time: a text posted while a write runs waits for it, and a newer
/// text replaces a waiting one, so only the latest snapshot is written after the running one.
/// </summary>
internal sealed class FileWriteQueue(Action<byte[]> write)
{
    private readonly object _gate = new();
    private byte[]? _waiting;
    private bool _running;

    public void Post(byte[] content)
    {
        lock (_gate)
        {
            _waiting = content;
            if (_running)
            {
                return;
            }

            _running = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static q => q.Drain(), this, preferLocal: false);
    }

    /// <summary>True once nothing is written or waiting; false when <paramref name="timeout"/> passed first.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (_gate)
        {
            while (_running)
            {
                var remaining = timeout - clock.Elapsed;
                if (remaining <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_gate, remaining);
            }

            return true;
        }
    }

    private void Drain()
    {
        while (true)
        {
            byte[] next;
            lock (_gate)
            {
                if (_waiting is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                next = _waiting;
                _waiting = null;
            }

            try
            {
                write(next);
            }
            catch (Exception e)
            {
                // A pool thread must not take the process down; the next save tries again.
                EngineLog.Exception(e, "background file write");
            }
        }
    }
}

/// <summary>
/// The records' background writes, one queue a file. They are waited for when their file is read, when the host
/// pauses or quits, and at a reset, so a record saved just before is on disk by then.
/// </summary>
public static class StorageWrites
{
    /// <summary>Longest wait for the writes at a pause, a quit or a read of a file being written.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(5);

    private static readonly ConcurrentDictionary<string, FileWriteQueue> Queues = new(StringComparer.Ordinal);
    private static readonly object HookGate = new();
    private static Host? _hookedHost;
    private static GamehostHandlerContext? _hookedContext;

    /// <summary>Waits until every posted record is written; false (logged) when <paramref name="timeout"/> passed first.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        foreach (var (path, queue) in Queues)
        {
            if (!queue.WaitIdle(timeout - clock.Elapsed))
            {
                EngineLog.Error($"JsonStorage: '{Path.GetFileName(path)}' was still being written after {timeout.TotalSeconds:0.#} s; its latest record may not be on disk.");
                return false;
            }
        }

        return true;
    }

    internal static void Post(string path, byte[] content, Action<byte[]> write)
    {
        HookLifecycle();
        Queues.GetOrAdd(path, _ => new FileWriteQueue(write)).Post(content);
    }

    /// <summary>Waits for the writes of one file, so a read sees the record saved last.</summary>
    internal static void WaitFor(string path)
    {
        if (Queues.TryGetValue(path, out var queue) && !queue.WaitIdle(WaitLimit))
        {
            EngineLog.Error($"JsonStorage: '{Path.GetFileName(path)}' was still being written after {WaitLimit.TotalSeconds:0.#} s; it is read as it stands.");
        }
    }

    /// <summary>Finishes the writes in flight and forgets the queues and the host they were tied to.</summary>
    internal static void Reset()
    {
        Flush(WaitLimit);
        Queues.Clear();
        lock (HookGate)
        {
            _hookedHost = null;
            _hookedContext = null;
        }
    }

    private static void HookLifecycle()
    {
        if (!MainThread.IsCurrent || !Host.HasCurrent)
        {
            return;
        }

        lock (HookGate)
        {
            var host = Host.Current;
            if (!ReferenceEquals(host, _hookedHost))
            {
                _hookedHost = host;
                host.Quitting += _ => Flush(WaitLimit);
            }

            // A paused app may be ended without a quit.
            if (GamehostHandlerContext.Exists && GamehostHandlerContext.Instance is var context && !ReferenceEquals(context, _hookedContext))
            {
                _hookedContext = context;
                context.OnApplicationPauseEvent += paused =>
                {
                    if (paused)
                    {
                        Flush(WaitLimit);
                    }
                };
            }
        }
    }
}
