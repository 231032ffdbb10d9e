using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Adwyn.Core;

public enum ExceptionType
{
    Observed = 0,
    Unobserved = 1,
}

public delegate void ExceptionCallback(ExceptionType type, string condition, string stackTrace);

/// <summary>
/// Collects errors nobody handled (unobserved task failures, exceptions the engine logs) into one event on the
/// main thread, dropping a notice that repeats the previous one.
/// </summary>
public static class ExceptionHandler
{
    private static ExceptionCallback? _exceptionEvent;
    private static int _installed;
    private static string? _lastExceptionKey;

    public static event ExceptionCallback? ExceptionEvent
    {
        add => AtomicDelegate.Add(ref _exceptionEvent, value);
        remove => AtomicDelegate.Remove(ref _exceptionEvent, value);
    }

    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) != 0)
        {
            return;
        }

        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        EngineLog.MessageReceivedThreaded += OnLogMessage;
    }

    /// <summary>Hops to the main thread, then raises the event unless the notice repeats the last one.</summary>
    public static void DispatchException(ExceptionType type, string condition, string stackTrace)
    {
        if (!GamehostSyncContext.IsGamehostThread)
        {
            if (GamehostSyncContext.Context is not null)
            {
                GamehostSyncContext.Post(() => Raise(type, condition, stackTrace));
            }

            return;
        }

        Raise(type, condition, stackTrace);
    }

    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        foreach (var inner in e.Exception.InnerExceptions)
        {
            DispatchException(ExceptionType.Unobserved, e.Exception + "******" + inner.Message, inner.StackTrace ?? string.Empty);
        }
    }

    private static void OnLogMessage(string message, string stack, LogType type)
    {
        if (type == LogType.Exception)
        {
            DispatchException(ExceptionType.Observed, message, stack);
        }
    }

    private static void Raise(ExceptionType type, string condition, string stackTrace)
    {
        var key = condition + stackTrace;
        if (key == _lastExceptionKey)
        {
            return;
        }

        _lastExceptionKey = key;
        Volatile.Read(ref _exceptionEvent)?.Invoke(type, condition, stackTrace);
    }

    internal static void Reset()
    {
        if (Interlocked.Exchange(ref _installed, 0) != 0)
        {
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
            EngineLog.MessageReceivedThreaded -= OnLogMessage;
        }

        _exceptionEvent = null;
        _lastExceptionKey = null;
    }
}
