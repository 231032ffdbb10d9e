using System.Text.Json;

namespace Engine.Sim;

/// <summary>
/// The simulations' shared ground for one host: the scheduler, the call log, the sim/ folder and the
/// options read from sim/sim.json (each simulation takes its own section; code may override them).
/// </summary>
public sealed class SimEnvironment : IDisposable
{
    private static SimEnvironment? _current;
    private static readonly JsonSerializerOptions OptionsJson = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Host _host;
    private readonly JsonElement? _options;
    private readonly Dictionary<string, object> _overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<string, JsonLines> _files = new(StringComparer.Ordinal);

    private SimEnvironment(Host host)
    {
        _host = host;
        Folder = Path.Combine(host.AppInfo.PersistentDataPath, "sim");
        Directory.CreateDirectory(Folder);
        Scheduler = new SimScheduler(host.Clock.Provider);
        Calls = new CallLog(File("calls.jsonl"), host.Clock.Provider);
        _options = ReadOptions(Path.Combine(Folder, "sim.json"));
        host.AddPhaseHandler(FramePhase.PlatformEvents, Scheduler.RunDue);
        host.Disposed += OnHostDisposed;
    }

    public static SimEnvironment Current => _current ?? throw new InvalidOperationException("The simulations are not installed (SimEnvironment.Install).");

    public static bool IsInstalled => _current is not null;

    public string Folder { get; }

    public SimScheduler Scheduler { get; }

    public CallLog Calls { get; }

    /// <summary>Installs the simulations' ground on the running host (once per host).</summary>
    public static SimEnvironment Install(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_current is not null)
        {
            if (ReferenceEquals(_current._host, host))
            {
                return _current;
            }

            _current.Dispose();
        }

        _current = new SimEnvironment(host);
        return _current;
    }

    /// <summary>The options of one simulation: a code override, else its section of sim.json, else the defaults of T.</summary>
    public T Options<T>(string section) where T : class, new()
    {
        lock (_overrides)
        {
            if (_overrides.TryGetValue(section, out var o) && o is T typed)
            {
                return typed;
            }
        }

        if (_options is { } root && root.TryGetProperty(section, out var element))
        {
            try
            {
                return element.Deserialize<T>(OptionsJson) ?? new T();
            }
            catch (JsonException e)
            {
                EngineLog.Error($"sim.json section '{section}' is not valid ({e.Message}); using the defaults.");
            }
        }

        return new T();
    }

    public void Override<T>(string section, T options) where T : class
    {
        lock (_overrides)
        {
            _overrides[section] = options;
        }
    }

    /// <summary>One shared instance of a simulation per host.</summary>
    public T Service<T>(Func<SimEnvironment, T> create) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }

            var made = create(this);
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The JSON-lines file of that name in the sim folder, shared by everyone who writes it.</summary>
    public JsonLines File(string name)
    {
        lock (_files)
        {
            if (!_files.TryGetValue(name, out var file))
            {
                file = new JsonLines(Path.Combine(Folder, name));
                _files[name] = file;
            }

            return file;
        }
    }

    private static JsonElement? ReadOptions(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"{path} could not be read ({e.Message}); the simulations use their defaults.");
            return null;
        }
    }

    private void OnHostDisposed(Host host) => Dispose();

    public void Dispose()
    {
        _host.RemovePhaseHandler(FramePhase.PlatformEvents, Scheduler.RunDue);
        Scheduler.Dispose();
        lock (_services)
        {
            foreach (var s in _services.Values.OfType<IDisposable>())
            {
                s.Dispose();
            }

            _services.Clear();
        }

        lock (_files)
        {
            foreach (var file in _files.Values)
            {
                file.Dispose();
            }

            _files.Clear();
        }

        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }
}
