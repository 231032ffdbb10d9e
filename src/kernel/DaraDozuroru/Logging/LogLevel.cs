namespace Keystel.DaraDozuroru;

/// <summary>Levels a logger lets through; a mask is any combination (30 = Info, Warn, Error and Fatal).</summary>
[Flags]
public enum LogLevel
{
    None = 0,
    Debug = 1,
    Info = 2,
    Warn = 4,
    Error = 8,
    Fatal = 16,
    All = -1,
}

public static class LogLevels
{
    public const LogLevel Default = LogLevel.All;
}

public interface ILogger
{
    LogLevel LogLevel { get; }

    void Log(object? log, LogLevel level);
}

/// <summary>A package that supplies its own logger.</summary>
public interface ILoggerProvider
{
    ILogger Provider { get; }
}

/// <summary>Where every accepted message of every kernel logger goes.</summary>
public interface IPrinter
{
    void Println(string? tag, object? log, LogLevel level);
}
