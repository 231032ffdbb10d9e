/*
 * Provides the fakes that logging tests plug in where a real log adapter or the debug overlay
 * would sit. RecordingAdapter and FakeOverlay store what they are given under a lock, so lines may
 * arrive from several threads, and tests read the stored entries back afterwards. ThrowingAdapter
 * and Unprintable throw instead, from Log and from ToString, to drive failure paths.
 */
using System.Diagnostics;
using Keystel.IO;

namespace Keystel.Kernel.Tests;

/// <summary>An adapter that keeps every line it is given, with the thread that gave it.</summary>
internal sealed class RecordingAdapter : ILogAdapter
{
    private readonly object _gate = new();
    private readonly List<(int Priority, string? Tag, string Message, string? Thread)> _lines = new();

    public bool StacktraceRequired { get; init; }

    public bool ThreadInfoRequired { get; init; }

    public Func<int, string?, bool> Loggable { get; init; } = (_, _) => true;

    public List<StackTrace?> Stacks { get; } = new();

    public IReadOnlyList<(int Priority, string? Tag, string Message, string? Thread)> Lines
    {
        // Returns a copy made under the lock, so a caller can walk it while other threads go on
        // logging.
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public bool IsLoggable(int priority, string? tag) => Loggable(priority, tag);

    public void Log(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread)
    {
        lock (_gate)
        {
            // Stores the name of the thread running this call, not of the thread argument, which
            // shows where the write really happened.
            _lines.Add((priority, tag, message, System.Threading.Thread.CurrentThread.Name));
            Stacks.Add(stackTrace);
        }
    }
}

internal sealed class ThrowingAdapter : ILogAdapter
{
    public bool StacktraceRequired => false;

    public bool ThreadInfoRequired => false;

    public bool IsLoggable(int priority, string? tag) => true;

    public void Log(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread) =>
        throw new InvalidOperationException("adapter broke");
}

/// <summary>A stand-in for the debug overlay: an enabled cache that records pushes, and a console that can be opened.</summary>
internal sealed class FakeOverlay : IDebugOverlayLink
{
    public bool IsLogCacheEnabled { get; set; } = true;

    /// <summary>
    /// Starts at an unlikely size, so a test can tell an untouched value from one that was written.
    /// </summary>
    public int LogCacheMaxSize { get; set; } = -123;

    public bool OpenResult { get; set; } = true;

    public int Opened { get; private set; }

    public List<(int Priority, string? Tag, string? Message, bool HasStack)> Pushed { get; } = new();

    public void PushLog(int priority, string? tag, string? message, StackTrace? stackTrace)
    {
        lock (Pushed)
        {
            Pushed.Add((priority, tag, message, stackTrace is not null));
        }
    }

    public bool OpenConsole()
    {
        // Counts the attempt even when OpenResult makes it fail.
        Opened++;
        return OpenResult;
    }
}

internal sealed class Unprintable
{
    public override string ToString() => throw new InvalidOperationException("no text");
}
