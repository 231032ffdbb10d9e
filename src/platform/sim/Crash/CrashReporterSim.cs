/*
 * Keeps a bounded set of custom crash keys in memory and mirrors it to disk. SetCustomKey checks
 * and cuts its input on the caller's thread, records the call, and schedules Store on a worker
 * thread. Store changes the dictionary under its lock, then appends one line to the log and
 * replaces the JSON snapshot. A key therefore shows up in Keys only once the scheduled work has
 * run, not when SetCustomKey returns.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>The "crash" section of sim.json.</summary>
public sealed class CrashSimOptions
{
    /// <summary>False: the SDK is missing; keys are dropped.</summary>
    public bool Available { get; set; } = true;

    /// <summary>How long the SDK's worker takes to store a key.</summary>
    public int WriteDelayMs { get; set; }
}

/// <summary>
/// The crash-reporting SDK on the desktop: keys are stored by the SDK's worker, as the real one does, into
/// sim/crash_keys.json (the keys a crash report would carry now) and sim/crash_keys.jsonl (every call).
/// Keys and values are cut to 1024 characters; past 64 keys new keys are dropped.
/// </summary>
public sealed class CrashReporterSim : ICrashReporter, IDisposable
{
    public const int MaxKeys = 64;
    public const int MaxLength = 1024;
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, WriteIndented = true };
    /// <summary>
    /// Not indented, unlike the snapshot's options, so each record stays on a single line of the
    /// .jsonl file.
    /// </summary>
    private static readonly JsonSerializerOptions LineJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly SimEnvironment _env;
    private readonly TimeProvider _time;
    private readonly JsonLines _file;
    /// <summary>
    /// Also the lock object for its own contents. Ordinal sorting keeps the order of keys in the
    /// snapshot file stable, whatever order they were set in.
    /// </summary>
    private readonly SortedDictionary<string, string> _keys = new(StringComparer.Ordinal);

    private CrashReporterSim(SimEnvironment env, TimeProvider time)
    {
        _env = env;
        _time = time;
        _file = env.File("crash_keys.jsonl");
    }

    public string KeysFile => Path.Combine(_env.Folder, "crash_keys.json");

    public IReadOnlyDictionary<string, string> Keys
    {
        get
        {
            lock (_keys)
            {
                // A copy, so the caller can enumerate it without the lock while the worker goes on
                // storing keys.
                return new Dictionary<string, string>(_keys);
            }
        }
    }

    public static CrashReporterSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new CrashReporterSim(e, Host.Current.Clock.Provider));
        Crashlytics.Sdk.Install(sim);
        return sim;
    }

    public void SetCustomKey(string key, string value)
    {
        var options = _env.Options<CrashSimOptions>("crash");
        if (!options.Available)
        {
            _env.Calls.Record("Crashlytics", nameof(SetCustomKey), $"{key}, {value}", "dropped: unavailable");
            return;
        }

        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Warning("crash reporter: a custom key needs a name; dropped.");
            _env.Calls.Record("Crashlytics", nameof(SetCustomKey), $"{key}, {value}", "dropped: empty key");
            return;
        }

        // Cutting comes before the lookup in Store, so two names that share their first 1024
        // characters become one key and the later value wins.
        var k = Cut(key);
        // A null value is stored as an empty string, while a null or empty key has already been
        // dropped above.
        var v = Cut(value ?? string.Empty);
        _env.Calls.Record("Crashlytics", nameof(SetCustomKey), $"{k}, {v}", "queued");
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, options.WriteDelayMs)), SimThread.Worker, () => Store(k, v), "crash key");
    }

    private void Store(string key, string value)
    {
        string snapshot;
        lock (_keys)
        {
            // The limit applies to new names only. With 64 keys stored, a 65th name is dropped
            // before either file is touched, but a new value for a stored name still goes through.
            if (!_keys.ContainsKey(key) && _keys.Count >= MaxKeys)
            {
                EngineLog.Warning($"crash reporter: more than {MaxKeys} custom keys; {key} dropped.");
                return;
            }

            _keys[key] = value;
            // Serialized under the lock, because a change during the enumeration would make it
            // throw.
            snapshot = JsonSerializer.Serialize(_keys, Json);
        }

        _file.Append(JsonSerializer.Serialize(new { t = _time.GetUtcNow().ToUnixTimeMilliseconds(), key, value }, LineJson));
        try
        {
            // Written beside the target and then moved over it, so a failed write leaves the
            // previous snapshot in place. The key stays in memory after a failure, and the next
            // successful store writes the full set.
            var temp = KeysFile + ".tmp";
            File.WriteAllText(temp, snapshot);
            File.Move(temp, KeysFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"crash reporter: {KeysFile} not written: {e.Message}");
        }
    }

    private static string Cut(string s) => s.Length <= MaxLength ? s : s[..MaxLength];

    public void Dispose() => Crashlytics.Sdk.Uninstall(this);
}
