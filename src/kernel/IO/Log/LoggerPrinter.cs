/*
 * Delivers log lines to adapters, filtered by level. LoggerImpl forwards to LoggerObjects.Echo,
 * which formats the text and calls Printf. Printf drops lines below the level and runs Dispatch
 * either on the calling thread or, in async mode, through AsyncDispatcher. Dispatch asks each
 * adapter whether it takes the line before writing it.
 */
using System.Diagnostics;

namespace Keystel.IO;

/// <summary>Prints a line to a set of adapters; the kernel has a namesake printer of its own.</summary>
public interface IPrinter
{
    void Printf(int priority, string? tag, string message, StackTrace? stackTrace);

    int LoggableLevel { get; }

    bool RequiredStacktrace { get; }
}

/// <summary>Fans each line out to its adapters, at once or on the logger thread.</summary>
public sealed class LoggerPrinter : IPrinter
{
    private readonly ILogAdapter[] _logAdapters;
    private readonly bool _requiredThreadInfo;
    private readonly bool _asyncMode;
    private volatile int _loggableLevel = 2;

    public LoggerPrinter(IEnumerable<ILogAdapter> adapters, bool asyncMode)
    {
        ArgumentNullException.ThrowIfNull(adapters);
        _logAdapters = adapters.Where(a => a is not null).ToArray();
        _asyncMode = asyncMode;
        // Both needs are read once: if one adapter wants a stack trace or the thread, it is
        // gathered for the whole set, and a later change in an adapter's answer goes unnoticed.
        RequiredStacktrace = _logAdapters.Any(a => a.StacktraceRequired);
        _requiredThreadInfo = _logAdapters.Any(a => a.ThreadInfoRequired);
        // An unprepared dispatcher drops what is posted to it, so its thread must be started
        // before the first Printf.
        if (asyncMode && !AsyncDispatcher.Default.IsPrepared)
        {
            AsyncDispatcher.Default.Prepare();
        }
    }

    public int LoggableLevel
    {
        get => _loggableLevel;
        set => _loggableLevel = value;
    }

    public bool RequiredStacktrace { get; }

    public bool IsAsyncMode => _asyncMode;

    public void SetLogPriority(int priority) => LoggableLevel = priority;

    public void Printf(int priority, string? tag, string message, StackTrace? stackTrace)
    {
        // Echo tests the level too, but direct callers of Printf depend on this check. At level 5,
        // a line of priority 4 is dropped and one of priority 5 passes.
        if (priority < _loggableLevel || _logAdapters.Length == 0)
        {
            return;
        }

        // Captured before posting, since in async mode Dispatch runs on the logger thread, where
        // CurrentThread would no longer be the thread that logged.
        var thread = _requiredThreadInfo ? Thread.CurrentThread : null;
        if (_asyncMode)
        {
            // The level was tested above, so raising it later does not hold back lines already
            // queued.
            AsyncDispatcher.Default.Post(() => Dispatch(priority, tag, message, stackTrace, thread));
        }
        else
        {
            Dispatch(priority, tag, message, stackTrace, thread);
        }
    }

    private void Dispatch(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread)
    {
        foreach (var adapter in _logAdapters)
        {
            // One failing destination must neither silence the others nor reach the code that logged.
            try
            {
                if (adapter.IsLoggable(priority, tag))
                {
                    adapter.Log(priority, tag, message, stackTrace, thread);
                }
            }
            catch (Exception)
            {
            }
        }
    }
}

/// <summary>A logger object over one printer; the kernel has a namesake logger interface of its own.</summary>
public interface ILogger
{
    void D(string? tag, string? message, params ReadOnlySpan<object?> args);

    void I(string? tag, string? message, params ReadOnlySpan<object?> args);

    void E(string? tag, string? message, params ReadOnlySpan<object?> args);

    void W(string? tag, string? message, params ReadOnlySpan<object?> args);
}

public sealed class LoggerImpl : ILogger
{
    private readonly IPrinter _printer;

    public LoggerImpl(IPrinter printer)
    {
        ArgumentNullException.ThrowIfNull(printer);
        _printer = printer;
    }

    /// <summary>
    /// The numbers match the constants in Log: 3 is Debug, 4 Info, 5 Warn and 6 Error.
    /// </summary>
    public void D(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(_printer, 3, tag, message, null, args);

    public void I(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(_printer, 4, tag, message, null, args);

    public void E(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(_printer, 6, tag, message, null, args);

    public void W(string? tag, string? message, params ReadOnlySpan<object?> args) => LoggerObjects.Echo(_printer, 5, tag, message, null, args);
}
