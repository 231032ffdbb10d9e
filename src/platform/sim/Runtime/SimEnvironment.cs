/*
 * Gives the simulations of one host a common scheduler, call log, folder, options and set of
 * service instances. Install creates the single current environment and hooks the scheduler into
 * the host's frame; simulations then create themselves through Service, write through File and
 * read their settings through Options. The options file is read once, but its sections are turned
 * into objects on each request, with overrides from code going first. When the host is disposed,
 * or another host is installed, Dispose takes it all down in order.
 */
using System.Collections;
using System.Reflection;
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
    /// <summary>
    /// Null when sim.json is missing, unreadable or not an object; Options then returns the
    /// defaults.
    /// </summary>
    private readonly JsonElement? _options;
    private readonly Dictionary<string, object> _overrides = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<string, JsonLines> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private SimEnvironment(Host host)
    {
        _host = host;
        // Folder comes first, since File and ReadOptions build their paths from it.
        Folder = Path.Combine(host.AppInfo.PersistentDataPath, "sim");
        Directory.CreateDirectory(Folder);
        Scheduler = new SimScheduler(host.Clock.Provider);
        Calls = new CallLog(File("calls.jsonl"), host.Clock.Provider);
        _options = ReadOptions(Path.Combine(Folder, "sim.json"));
        // Due work runs in the host's PlatformEvents phase, so scheduled actions depend on the
        // host running its frames.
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

            // A different host takes over: the old environment is taken down first, so its
            // services and files do not outlive it.
            _current.Dispose();
        }

        // Set after the constructor returns, so code that runs during construction cannot use
        // Current yet.
        _current = new SimEnvironment(host);
        return _current;
    }

    /// <summary>The options of one simulation: a code override, else its section of sim.json, else the defaults of T.</summary>
    public T Options<T>(string section) where T : class, new()
    {
        lock (_overrides)
        {
            // An override stored under another type than T is passed over, and the section of
            // sim.json is used. A matching one is returned as the same object to each caller,
            // unlike a section, which is read into a new object.
            if (_overrides.TryGetValue(section, out var o) && o is T typed)
            {
                return typed;
            }
        }

        if (_options is { } root && root.TryGetProperty(section, out var element))
        {
            return ReadSection<T>(section, element);
        }

        return new T();
    }

    /// <summary>Reports a bad part of sim.json once, however often the options are read.</summary>
    public void ReportBadOption(string key, string problem, string fallback = "using the default")
    {
        var line = $"{Path.Combine(Folder, "sim.json")}: '{key}' {problem}; {fallback}.";
        lock (_reported)
        {
            // The whole line is the key, so the same option is logged again if its problem
            // differs.
            if (!_reported.Add(line))
            {
                return;
            }
        }

        EngineLog.Warning(line);
    }

    /// <summary>The option's text in lower case when it is one of <paramref name="allowed"/>; else, once logged, the fallback.</summary>
    public string Choice(string key, string? value, string fallback, params string[] allowed)
    {
        // Only the value is trimmed and lowered, so the allowed texts must be in lower case: "
        // Fast " matches "fast" but not "Fast". The fallback is returned as given, without being
        // checked against the list.
        var text = (value ?? string.Empty).Trim().ToLowerInvariant();
        if (Array.IndexOf(allowed, text) >= 0)
        {
            return text;
        }

        ReportBadOption(key, $"'{value}' is not {string.Join(", ", allowed)}", $"using {fallback}");
        return fallback;
    }

    // Key by key, so one bad value costs only itself: the rest of the section still applies.
    private T ReadSection<T>(string section, JsonElement element) where T : class, new()
    {
        var result = new T();
        if (element.ValueKind != JsonValueKind.Object)
        {
            ReportBadOption(section, $"is {element.ValueKind.ToString().ToLowerInvariant()}, not an object", "using the defaults");
            return result;
        }

        foreach (var member in element.EnumerateObject())
        {
            // Names match regardless of case, so completionDelayMs sets CompletionDelayMs. Unknown
            // and read-only names are skipped without a report.
            var property = typeof(T).GetProperty(member.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null || !property.CanWrite)
            {
                continue;
            }

            var key = section + "." + member.Name;
            if (member.Value.ValueKind == JsonValueKind.Null)
            {
                // Null is accepted silently where the default is null already, as for Url. For a
                // property such as Available it is reported and the default stays.
                if (property.GetValue(result) is null)
                {
                    continue;
                }

                ReportBadOption(key, "is null");
                continue;
            }

            try
            {
                var value = member.Value.Deserialize(property.PropertyType, OptionsJson);
                if (value is IList list && list.Contains(null))
                {
                    ReportBadOption(key, "holds null entries", "they are left out");
                    // Goes backwards because RemoveAt shifts the later entries down, and those
                    // have been checked already.
                    for (var i = list.Count - 1; i >= 0; i--)
                    {
                        if (list[i] is null)
                        {
                            list.RemoveAt(i);
                        }
                    }
                }

                property.SetValue(result, value);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // The property keeps its default. With "Available": false and "CompletionDelayMs":
                // "x", the second is reported, the delay stays 0 and Available still becomes
                // false.
                ReportBadOption(key, $"is not valid ({e.Message})");
            }
        }

        return result;
    }

    public void Override<T>(string section, T options) where T : class
    {
        lock (_overrides)
        {
            // Replaces an earlier override of the section. Code that asks for its options anew
            // sees it; objects handed out before do not change.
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

            // Runs under the lock, so two threads cannot create the same simulation twice. The
            // same thread may request a different service from inside create, as the lock is
            // re-entrant, but asking for T itself would recurse.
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
            // One JsonLines per name means one writer and one lock per file, so lines from
            // different writers do not mix.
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
        // The full name is needed because File in this class is the method above.
        if (!System.IO.File.Exists(path))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Warning($"{path} is {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of sections; the simulations use their defaults.");
                return null;
            }

            // The clone outlives the document, which is disposed on return and would leave the
            // element unusable.
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{path} could not be read ({e.Message}); the simulations use their defaults.");
            return null;
        }
    }

    private void OnHostDisposed(Host host) => Dispose();

    public void Dispose()
    {
        // Unhooked first, so the host no longer runs due work while the services are taken down.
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

        // Files come after the services, which may still write a line while they are being
        // disposed.
        lock (_files)
        {
            foreach (var file in _files.Values)
            {
                file.Dispose();
            }

            _files.Clear();
        }

        // Clears the current environment only if it is this one, so a late Dispose of an old
        // environment does not remove its successor.
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }
}
