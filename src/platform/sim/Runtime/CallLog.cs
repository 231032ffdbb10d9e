using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>One call into a simulation, as a developer reads it back.</summary>
public sealed record SimCall(long TimeMs, string Class, string Method, string Arguments, string? Result, string Thread);

/// <summary>Every call the simulations receive: kept in memory for tests and appended to sim/calls.jsonl.</summary>
public sealed class CallLog
{
    private const int Kept = 10_000;
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();
    private readonly Queue<SimCall> _calls = new();
    private readonly JsonLines _file;
    private readonly TimeProvider _time;

    public CallLog(JsonLines file, TimeProvider time)
    {
        _file = file;
        _time = time;
    }

    public void Record(string cls, string method, string arguments = "", string? result = null)
    {
        var call = new SimCall(_time.GetUtcNow().ToUnixTimeMilliseconds(), cls, method, arguments, result,
            Thread.CurrentThread.Name ?? $"thread-{Environment.CurrentManagedThreadId}");
        lock (_gate)
        {
            _calls.Enqueue(call);
            if (_calls.Count > Kept)
            {
                _calls.Dequeue();
            }
        }

        _file.Append(JsonSerializer.Serialize(call, Json));
    }

    public IReadOnlyList<SimCall> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToList();
            }
        }
    }

    public IReadOnlyList<SimCall> For(string cls, string? method = null)
    {
        lock (_gate)
        {
            return _calls.Where(c => c.Class == cls && (method is null || c.Method == method)).ToList();
        }
    }
}

/// <summary>An append-only file of JSON lines, kept open while its simulation lives; write failures are logged once and never thrown.</summary>
public sealed class JsonLines(string path) : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;
    private bool _failed;

    public string Path { get; } = path;

    public void Append(string line)
    {
        lock (_gate)
        {
            if (_failed)
            {
                return;
            }

            try
            {
                if (_writer is null)
                {
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                    _writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
                }

                _writer.Write(line);
                _writer.Write('\n');

                // Flushed per line so a developer can read the file while the game runs, and nothing is lost on a kill.
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                EngineLog.Warning($"simulation file {Path} not written: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
