using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Keystel.DaraDozuroru;

namespace Vexa.Box;

/// <summary>
/// The overlay's process-wide store of log lines, fed by the engine's log and by the logger back end.
/// One lock guards the entries and counts, since the back end may push from its own thread.
/// </summary>
public static class LogCache
{
    private const int TrimCount = 10;

    /// <summary>Engine lines are not trimmed by the size limit; past this many in all, the oldest line goes.</summary>
    public const int HardCeiling = 100_000;

    // An expression that takes longer than this on one line searches as plain text.
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(50);

    // Frames of the logger back end are left out of cached stack traces.
    private static readonly string BackEndModule = typeof(Keystel.IO.Log).Module.Name;

    private static readonly object Gate = new();
    private static readonly LogRing Entries = new();
    private static readonly Dictionary<LogLevel, int> Counts = new();
    private static readonly LogMessageHandler EngineHandler = OnEngineLog;
    private static volatile bool _isEnable;
    private static volatile int _maxCacheSize;
    private static bool _initialized;
    private static bool _capturing;
    private static Action? _dataChanged;

    public static event Action? DataChanged
    {
        add => AtomicDelegate.Add(ref _dataChanged, value);
        remove => AtomicDelegate.Remove(ref _dataChanged, value);
    }

    /// <summary>Every level, Verbose to Assert.</summary>
    public static IReadOnlyList<LogLevel> AllLogLevels { get; } = Enum.GetValues<LogLevel>().OrderBy(l => (int)l).ToArray();

    /// <summary>While false, nothing is stored.</summary>
    public static bool IsEnable
    {
        get => _isEnable;
        set => _isEnable = value;
    }

    /// <summary>Capacity for the logger back end's lines; 0 or less is unlimited.</summary>
    public static int MaxCacheSize
    {
        get => _maxCacheSize;
        set => _maxCacheSize = value;
    }

    /// <summary>A copy of the cached entries, oldest first.</summary>
    public static IReadOnlyList<LogEntry> LOGEntries
    {
        get
        {
            lock (Gate)
            {
                return Entries.ToArray();
            }
        }
    }

    /// <summary>Entries pushed per level since the last clear (trimmed ones included).</summary>
    public static IReadOnlyDictionary<LogLevel, int> LogsCount
    {
        get
        {
            lock (Gate)
            {
                return new Dictionary<LogLevel, int>(Counts);
            }
        }
    }

    /// <summary>The first call enables the cache and starts engine-log capture; later calls do nothing.</summary>
    public static void Initialized()
    {
        lock (Gate)
        {
            if (_initialized)
            {
                return;
            }

            _initialized = true;
        }

        IsEnable = true;
        Stop();
        Start();
    }

    public static void Start()
    {
        lock (Gate)
        {
            if (_capturing)
            {
                return;
            }

            _capturing = true;
        }

        EngineLog.MessageReceived += EngineHandler;
    }

    public static void Stop()
    {
        lock (Gate)
        {
            if (!_capturing)
            {
                return;
            }

            _capturing = false;
        }

        EngineLog.MessageReceived -= EngineHandler;
    }

    /// <summary>The logger back end's entry point: an Android priority (2 to 7) and an optional stack trace.</summary>
    public static void PushLog(int priority, string? tag, string? message, StackTrace? stackTrace)
    {
        if (!IsEnable)
        {
            return;
        }

        // Checked before trimming, so a bad push costs no stored lines.
        var level = priority switch
        {
            Log.Verbose => LogLevel.Verbose,
            Log.Debug => LogLevel.Debug,
            Log.Info => LogLevel.Info,
            Log.Warn => LogLevel.Warning,
            Log.Error => LogLevel.Error,
            Log.Assert => LogLevel.Assert,
            _ => throw new ArgumentOutOfRangeException(nameof(priority), priority, null),
        };
        var entry = new LogEntry
        {
            level = level,
            tag = tag ?? string.Empty,
            datetime = Now(),
            message = message ?? string.Empty,
            stacktrace = stackTrace is { FrameCount: > 0 } ? FormatStack(stackTrace) : null,
            debugLog = false,
        };
        Store(entry, trim: true);
    }

    public static void PushLog(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!IsEnable)
        {
            return;
        }

        Store(entry, trim: false);
    }

    /// <summary>Refills <paramref name="listEntries"/> with the matching entries, in cache order.</summary>
    public static void GetLogEntries(List<LogEntry> listEntries, LogLevel logLevel, bool isRegex, string? searchFilter, bool virtualLog, bool debugLog)
    {
        ArgumentNullException.ThrowIfNull(listEntries);
        listEntries.Clear();
        var blank = string.IsNullOrWhiteSpace(searchFilter);
        var regex = isRegex && !blank ? Compile(searchFilter!) : null;
        lock (Gate)
        {
            for (var i = 0; i < Entries.Count; i++)
            {
                var entry = Entries[i];
                if ((entry.level & logLevel) == 0 || !(entry.debugLog ? debugLog : virtualLog))
                {
                    continue;
                }

                if (blank || Matches(entry, searchFilter!, regex))
                {
                    listEntries.Add(entry);
                }
            }
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
            Counts.Clear();
        }
    }

    /// <summary>Empties the cache and switches it off, as at process start (tests).</summary>
    public static void Reset()
    {
        Stop();
        lock (Gate)
        {
            Entries.Clear();
            Counts.Clear();
            _initialized = false;
        }

        IsEnable = false;
        MaxCacheSize = 0;
        Volatile.Write(ref _dataChanged, null);
    }

    internal static void OnEngineLog(string message, string stackTrace, LogType type)
    {
        if (!IsEnable)
        {
            return;
        }

        var level = type switch
        {
            LogType.Error => LogLevel.Error,
            LogType.Assert => LogLevel.Assert,
            LogType.Warning => LogLevel.Warning,
            LogType.Log => LogLevel.Debug,
            LogType.Exception => LogLevel.Error,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
        };
        PushLog(new LogEntry
        {
            level = level,
            tag = string.Empty,
            datetime = Now(),
            message = message ?? string.Empty,
            stacktrace = stackTrace,
            debugLog = true,
        });
    }

    internal static string FormatStack(StackTrace stackTrace)
    {
        var text = new StringBuilder();
        foreach (var frame in stackTrace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null || method.Module.Name.StartsWith(BackEndModule, StringComparison.Ordinal))
            {
                continue;
            }

            var type = method.ReflectedType ?? method.DeclaringType;
            text.Append(type?.FullName ?? "Unknown").Append(':').Append(method.Name).Append(" (");
            text.AppendJoin(",", method.GetParameters().Select(p => p.ParameterType.Name)).Append(") ");
            var file = frame.GetFileName();
            if (!string.IsNullOrEmpty(file))
            {
                var line = frame.GetFileLineNumber().ToString(CultureInfo.InvariantCulture);
                text.Append("(at <a href=\"").Append(file).Append("\" line=\"").Append(line).Append("\">")
                    .Append(file).Append(':').Append(line).Append("</a>)");
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private static void Store(LogEntry entry, bool trim)
    {
        lock (Gate)
        {
            var max = MaxCacheSize;
            if (trim && max > 0 && Entries.Count >= max)
            {
                Entries.RemoveFront(Math.Min(TrimCount, Entries.Count));
            }
            else if (Entries.Count >= HardCeiling)
            {
                Entries.RemoveFront(1);
            }

            Counts[entry.level] = Counts.GetValueOrDefault(entry.level) + 1;
            Entries.Add(entry);
        }

        Volatile.Read(ref _dataChanged)?.Invoke();
    }

    /// <summary>The search as an expression, compiled once per read; a text that is no valid expression searches as plain text.</summary>
    private static Regex? Compile(string pattern)
    {
        try
        {
            return new Regex(pattern, RegexOptions.None, MatchTimeout);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool Matches(LogEntry entry, string filter, Regex? regex)
    {
        var tag = entry.tag ?? string.Empty;
        var message = entry.message ?? string.Empty;
        if (regex is not null)
        {
            try
            {
                if (regex.IsMatch(tag) || regex.IsMatch(message))
                {
                    return true;
                }
            }
            catch (RegexMatchTimeoutException)
            {
                // Falls through to the plain text test.
            }
        }

        return tag.Contains(filter, StringComparison.Ordinal) || message.Contains(filter, StringComparison.Ordinal);
    }

    private static string Now() =>
        (Host.HasCurrent ? Clock.LocalNow : DateTime.Now).ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
}
