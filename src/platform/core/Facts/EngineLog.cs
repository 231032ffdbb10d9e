/*
 * Writes each message with a prefix to the console and, when one is open, to a log file, then
 * calls the listeners. The public logging methods all end in Write, which does its output under
 * Gate and calls listeners after releasing it. OpenCurrent, RollFiles and RollOver take no lock
 * themselves and rely on their caller holding Gate. The file is appended to across runs and
 * renamed to a numbered one when it reaches MaxFileBytes. If opening or rolling fails, logging
 * goes on to the console alone.
 */
using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

/// <summary>The engine console: writes to stderr and to engine.log in the data folder, and tells listeners.</summary>
public static class EngineLog
{
    /// <summary>
    /// Guards the writers, the file path and the byte counter, which must change together.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>How many older files are kept beside the log, as engine.log.1 (the newest) to engine.log.3.</summary>
    public const int KeptFiles = 3;

    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    private static StreamWriter? _file;
    private static string? _filePath;
    /// <summary>
    /// Running size of the open file, kept so that Write need not ask the file system after each
    /// line.
    /// </summary>
    private static long _fileBytes;
    private static TextWriter _console = Console.Error;

    /// <summary>The size past which the log file is rolled over to the older ones.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public static bool Enabled { get; set; } = true;

    /// <summary>Raised on the main thread for messages logged on the main thread.</summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>Raised on the logging thread for every message.</summary>
    public static event LogMessageHandler? MessageReceivedThreaded;

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);

    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);

    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);

    /// <summary>
    /// A failed assertion is only logged; the caller carries on.
    /// </summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message?.ToString() ?? "Assertion failed", null);
        }
    }

    public static void Exception(Exception exception, string? context = null)
    {
        var message = context is null
            ? $"{exception.GetType().FullName}: {exception.Message}"
            : $"{exception.GetType().FullName}: {exception.Message} (in {context})";
        // An exception that was never thrown has no stack trace; the empty string keeps Write from
        // treating it as missing.
        Write(LogType.Exception, message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Starts copying the console to a file; the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The file is opened for appending, so one already full from an earlier run is
                // rolled before anything is added.
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
                {
                    RollFiles(path);
                }

                OpenCurrent();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _console.WriteLine($"engine log file not opened: {e.Message}");
            }
        }
    }

    private static void OpenCurrent()
    {
        // Sharing lets other programs read the log while it is open. The counter starts from the
        // existing length because appending keeps the old content.
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        // Flushing after each write keeps the last lines before a crash from being lost in the
        // buffer.
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    // engine.log.2 -> .3, .1 -> .2, engine.log -> .1: the oldest goes, so the log never takes more than a few files.
    private static void RollFiles(string path)
    {
        // Goes from the highest number down so that each file moves before its name is taken: .2
        // goes to .3, then .1 to .2. Counting upwards would overwrite .2 before it was saved.
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            var older = $"{path}.{i}";
            if (File.Exists(older))
            {
                File.Move(older, $"{path}.{i + 1}", overwrite: true);
            }
        }

        File.Move(path, path + ".1", overwrite: true);
    }

    private static void RollOver()
    {
        // The file must be closed before it is renamed, since Windows refuses to move a file held
        // open without delete sharing.
        _file?.Dispose();
        _file = null;
        try
        {
            RollFiles(_filePath!);
            OpenCurrent();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"engine log file not rolled over: {e.Message}");
            _file = null;
        }
    }

    public static void SetConsole(TextWriter writer)
    {
        lock (Gate)
        {
            _console = writer;
        }
    }

    /// <summary>Closes the file and drops every listener (host reset between tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
            _console = Console.Error;
            MaxFileBytes = DefaultMaxFileBytes;
        }

        MessageReceived = null;
        MessageReceivedThreaded = null;
        Enabled = true;
    }

    private static void Write(LogType type, string message, string? stack)
    {
        // Turning logging off silences the listeners as well as the console and the file.
        if (!Enabled)
        {
            return;
        }

        // Only errors and assertions pay for capturing a stack. The two skipped frames are Write
        // and the Error or Assert method that called it, so the trace starts at the code that
        // logged; another layer in between would need a higher count.
        stack ??= type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        var line = $"{Prefix(type)}{message}";
        lock (Gate)
        {
            try
            {
                _console.WriteLine(line);
                if (_file is not null)
                {
                    _file.WriteLine(line);
                    // Counts encoded bytes, not characters, plus one for the line end: 99 ASCII
                    // characters add 100.
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                    // Checked after writing, so a line is never split between files and the last
                    // one may carry the file past the limit.
                    if (_fileBytes >= MaxFileBytes)
                    {
                        RollOver();
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The console going away must never take the caller down with it.
            }
        }

        // Listeners get the message without its prefix, since the type is passed separately. They
        // run outside the lock, so a slow one does not hold up other threads' writes.
        Invoke(MessageReceivedThreaded, message, stack, type);
        // Messages from other threads are not queued for MessageReceived; they reach only the
        // threaded event.
        if (MainThread.IsCurrent)
        {
            Invoke(MessageReceived, message, stack, type);
        }
    }

    private static void Invoke(LogMessageHandler? handler, string message, string stack, LogType type)
    {
        if (handler is null)
        {
            return;
        }

        // Calls the listeners one by one, because invoking the combined delegate would stop at the
        // first that throws.
        foreach (LogMessageHandler listener in handler.GetInvocationList())
        {
            try
            {
                listener(message, stack, type);
            }
            catch (Exception e)
            {
                // Goes straight to the console rather than through Write, which would call the
                // failing listener again about its own failure.
                lock (Gate)
                {
                    _console.WriteLine($"[engine] log listener failed: {e.Message}");
                }
            }
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Error => "[error] ",
        LogType.Assert => "[assert] ",
        LogType.Warning => "[warning] ",
        LogType.Exception => "[exception] ",
        _ => string.Empty,
    };
}
