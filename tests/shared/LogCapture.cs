using Engine;

namespace Tubrio.Testing;

/// <summary>
/// The engine log lines of one test, from every thread, with the console silenced. Linked into each test
/// project; internal, so test projects that reference one another do not clash over it.
/// </summary>
internal sealed class LogCapture
{
    private readonly object _gate = new();
    private readonly List<(LogType Type, string Message)> _lines = new();

    public IReadOnlyList<(LogType Type, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToArray();
            }
        }
    }

    public string[] Messages
    {
        get
        {
            lock (_gate)
            {
                return _lines.Select(l => l.Message).ToArray();
            }
        }
    }

    public string[] Errors
    {
        get
        {
            lock (_gate)
            {
                return _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToArray();
            }
        }
    }

    /// <summary>Starts keeping lines; call again after a host reset, which drops every log listener.</summary>
    public void Listen()
    {
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded -= OnLog;
        EngineLog.MessageReceivedThreaded += OnLog;
    }

    public void Stop() => EngineLog.MessageReceivedThreaded -= OnLog;

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_gate)
        {
            _lines.Add((type, message));
        }
    }
}
