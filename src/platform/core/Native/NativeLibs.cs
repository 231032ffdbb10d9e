using System.Globalization;

namespace Engine;

/// <summary>The "runtime" library's command callback: one command line in, handled or not out.</summary>
public delegate bool CommandHandler(string command);

/// <summary>
/// The native libraries the program calls by name. There is no shared library on the desktop;
/// an Android back end binds the same signatures.
/// </summary>
public static class NativeLibs
{
    private static readonly object LogGate = new();
    private static CommandHandler? _commandHandler;
    private static StreamWriter? _logcat;
    private static string? _logcatPath;

    /// <summary>Where command lines from outside the process come in.</summary>
    public static DevConsole Console { get; private set; } = new();

    /// <summary>The handler the "runtime" library holds; a later <see cref="SetHandles"/> replaces it.</summary>
    public static CommandHandler? CommandHandler => Volatile.Read(ref _commandHandler);

    /// <summary>"runtime" SetHandles: keeps the callback rooted and calls it for each command line.</summary>
    public static void SetHandles(CommandHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Volatile.Write(ref _commandHandler, handler);
    }

    /// <summary>"logger" _android_println: a logcat line to stderr and to logcat.txt in the data folder; never throws.</summary>
    public static void AndroidPrintln(int priority, string? tag, string? message)
    {
        try
        {
            var line = string.Format(
                CultureInfo.InvariantCulture,
                "{0:MM-dd HH:mm:ss.fff} {1,5} {2,5} {3} {4}: {5}",
                Now(),
                Environment.ProcessId,
                Environment.CurrentManagedThreadId,
                PriorityLetter(priority),
                tag ?? string.Empty,
                message ?? string.Empty);
            lock (LogGate)
            {
                System.Console.Error.WriteLine(line);
                LogcatWriter()?.WriteLine(line);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or FormatException)
        {
            // The log writer must never take its caller down.
        }
    }

    /// <summary>Priority letters of the Android log, 2 (verbose) to 7 (assert).</summary>
    public static char PriorityLetter(int priority) => priority switch
    {
        2 => 'V',
        3 => 'D',
        4 => 'I',
        5 => 'W',
        6 => 'E',
        7 => 'A',
        _ => '?',
    };

    /// <summary>Drops the command handler, the console routes and the log file (host reset between tests).</summary>
    public static void Reset()
    {
        Volatile.Write(ref _commandHandler, null);
        Console = new DevConsole();
        lock (LogGate)
        {
            _logcat?.Dispose();
            _logcat = null;
            _logcatPath = null;
        }
    }

    private static DateTime Now() => Host.HasCurrent ? Clock.LocalNow : DateTime.Now;

    private static StreamWriter? LogcatWriter()
    {
        if (!Host.HasCurrent)
        {
            return null;
        }

        var path = Path.Combine(Host.Current.AppInfo.PersistentDataPath, "logcat.txt");
        if (_logcat is not null && _logcatPath == path)
        {
            return _logcat;
        }

        _logcat?.Dispose();
        _logcatPath = path;
        _logcat = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        return _logcat;
    }
}
