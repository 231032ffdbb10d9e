using Engine;

namespace Vexa.Box;

/// <summary>The overlay's log levels; a namesake of the kernel's levels, with other values.</summary>
[Flags]
public enum LogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 4,
    Warning = 8,
    Error = 16,
    Assert = 32,
}

/// <summary>The Android log priorities the logger back end pushes.</summary>
public static class Log
{
    public const int Verbose = 2;
    public const int Debug = 3;
    public const int Info = 4;
    public const int Warn = 5;
    public const int Error = 6;
    public const int Assert = 7;
}

/// <summary>One cached log line.</summary>
public sealed class LogEntry
{
    public LogLevel level;

    /// <summary>Empty for lines of the engine's own log.</summary>
    public string tag = string.Empty;

    /// <summary>Local time of capture, "HH:mm:ss.fff".</summary>
    public string datetime = string.Empty;

    public string message = string.Empty;

    public string? stacktrace;

    /// <summary>True for lines of the engine's own log, false for the logger back end's.</summary>
    public bool debugLog;

    // The legacy console's row text, made once per entry rather than once per drawing.
    internal string? RowText;

    internal string Row => RowText ??= "[" + datetime + "]" + level.Mark() + " " + tag + ":" + message;
}

public static class LogLevelExtension
{
    public static string Mark(this LogLevel level) => level switch
    {
        LogLevel.Verbose => "【叮嘱】",
        LogLevel.Debug => "【调试】",
        LogLevel.Info => "【信息】",
        LogLevel.Warning => "【警告】",
        LogLevel.Error => "【错误】",
        LogLevel.Assert => "【断言】",
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, null),
    };

    public static Color Color(this LogLevel level) => level switch
    {
        LogLevel.Verbose => new Color(0.5f, 0.5f, 0.5f, 1f),
        LogLevel.Debug => new Color(1f, 1f, 1f, 1f),
        LogLevel.Info => new Color(0f, 1f, 0f, 1f),
        LogLevel.Warning => new Color(1f, 0.92156863f, 0.015686275f, 1f),
        LogLevel.Error => new Color(1f, 0f, 0f, 1f),
        LogLevel.Assert => new Color(1f, 0f, 1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, null),
    };
}
