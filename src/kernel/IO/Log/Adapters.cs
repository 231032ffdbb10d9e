using System.Diagnostics;
using Keystel.IO.Dumps;

namespace Keystel.IO;

/// <summary>One destination of log lines.</summary>
public interface ILogAdapter
{
    bool IsLoggable(int priority, string? tag);

    void Log(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread);

    bool StacktraceRequired { get; }

    bool ThreadInfoRequired { get; }
}

/// <summary>Decides whether an adapter takes a line.</summary>
public delegate bool Filter(int priority, string? tag);

/// <summary>Writes to the Android log under a base tag; a line's own tag follows it after the separator.</summary>
public sealed class LogCatAdapter2 : ILogAdapter
{
    private static readonly Filter AcceptAll = static (_, _) => true;

    private readonly string _baseTag;
    private readonly string _separator;
    private readonly Filter _filter;

    public LogCatAdapter2(string? baseTag, string? separator, Filter? filter = null)
    {
        _baseTag = baseTag ?? string.Empty;
        _separator = separator ?? string.Empty;
        _filter = filter ?? AcceptAll;
    }

    public bool StacktraceRequired => false;

    public bool ThreadInfoRequired => false;

    public bool IsLoggable(int priority, string? tag) => _filter(priority, tag);

    public void Log(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread) =>
        LogCat.Println(priority, FormatTag(tag), message);

    internal string FormatTag(string? tag) =>
        string.IsNullOrEmpty(tag) || tag == _baseTag ? _baseTag : _baseTag + _separator + tag;
}

/// <summary>Feeds the in-process console event (and the overlay's log cache) under a base tag.</summary>
public sealed class VirtualConsoleAdapter : ILogAdapter
{
    private readonly string _tag;

    public VirtualConsoleAdapter(string? tag) => _tag = tag ?? string.Empty;

    public bool StacktraceRequired => false;

    public bool ThreadInfoRequired => false;

    public bool IsLoggable(int priority, string? tag) => true;

    public void Log(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread) =>
        VirtualLogCat.Log(FormatTag(tag), priority, message, stackTrace);

    internal string FormatTag(string? tag)
    {
        if (string.IsNullOrEmpty(tag) || tag == _tag)
        {
            return _tag;
        }

        return _tag.Length == 0 ? tag : _tag + "-" + tag;
    }
}
