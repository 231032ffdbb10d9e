/*
 * Stands in for the analytics SDK behind Analytics.Sdk. Install builds the simulation through the
 * environment and registers it there; Dispose takes it out again. LogEvent, SetUserProperty and
 * SetConsent share one path: describe the call, stop if the options say unavailable, check the
 * input, update the in-memory state under its own lock, append a JSON line to the file, then
 * record the outcome in the call log. Tests or tools can read the state back through Events,
 * UserProperties and Consent, which return copies. The instance id follows a separate,
 * asynchronous path through the scheduler.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Engine.Sim;

/// <summary>
/// The converter lets the options name an outcome as text, such as "Cancel". Never leaves the
/// returned task pending for good, so it exercises callers that wait with a timeout.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<InstanceIdOutcome>))]
public enum InstanceIdOutcome
{
    Ok,
    Fail,
    Cancel,
    Never,
}

/// <summary>The "analytics" section of sim.json.</summary>
public sealed class AnalyticsSimOptions
{
    /// <summary>False: the SDK is missing on the device; every call is dropped and the instance id fails.</summary>
    public bool Available { get; set; } = true;

    public InstanceIdOutcome InstanceId { get; set; } = InstanceIdOutcome.Ok;

    /// <summary>
    /// Milliseconds between the request and its outcome; a negative number counts as 0, and Never
    /// ignores it.
    /// </summary>
    public int InstanceIdDelayMs { get; set; } = 50;
}

/// <summary>
/// The analytics backend on the desktop: applies the backend's limits (a bad event name drops the event, bad
/// parameter names drop the parameter, long texts are cut, a repeated parameter name keeps its last value), and
/// appends every accepted event, user property and consent change to sim/analytics.jsonl. The instance id is stable per data folder and arrives on the SDK thread.
/// </summary>
public sealed partial class AnalyticsSim : IAnalyticsSdk, IDisposable
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    /// <summary>
    /// Longer text parameters are shortened to this length, while a user property value over its
    /// own limit is refused as a whole.
    /// </summary>
    public const int MaxParameterValueLength = 100;
    public const int MaxUserPropertyNameLength = 24;
    public const int MaxUserPropertyValueLength = 36;
    private const string Cls = "Analytics";

    /// <summary>
    /// Compared by exact case, so "ga_open" is refused but "Ga_open" passes.
    /// </summary>
    private static readonly string[] ReservedPrefixes = ["firebase_", "google_", "ga_"];
    private readonly SimEnvironment _env;
    private readonly JsonLines _file;
    private readonly TimeProvider _time;
    /// <summary>
    /// Serializes reading and creating the id file, so two requests running at once cannot each
    /// write a different id.
    /// </summary>
    private readonly object _idGate = new();
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private readonly Dictionary<ConsentType, ConsentStatus> _consent = new();
    private readonly List<LoggedEvent> _events = new();

    private AnalyticsSim(SimEnvironment env, TimeProvider time)
    {
        _env = env;
        _time = time;
        _file = env.File("analytics.jsonl");
    }

    /// <summary>
    /// TimeMs is Unix time in milliseconds from the host clock's provider. Parameters holds what
    /// remained after the limits were applied, not what the caller passed.
    /// </summary>
    public sealed record LoggedEvent(long TimeMs, string Name, IReadOnlyList<Parameter> Parameters);

    public AnalyticsSimOptions Options => _env.Options<AnalyticsSimOptions>("analytics");

    /// <summary>Accepted events, oldest first.</summary>
    public IReadOnlyList<LoggedEvent> Events
    {
        get
        {
            // The list is its own lock. Returning a copy lets a reader enumerate it while another
            // thread logs an event.
            lock (_events)
            {
                return _events.ToList();
            }
        }
    }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get
        {
            lock (_userProperties)
            {
                return new Dictionary<string, string>(_userProperties);
            }
        }
    }

    public IReadOnlyDictionary<ConsentType, ConsentStatus> Consent
    {
        get
        {
            lock (_consent)
            {
                return new Dictionary<ConsentType, ConsentStatus>(_consent);
            }
        }
    }

    public static AnalyticsSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new AnalyticsSim(e, Host.Current.Clock.Provider));
        Analytics.Sdk.Install(sim);
        return sim;
    }

    public void LogEvent(string name, Parameter[] parameters)
    {
        // Built before any check, so the call log shows the arguments as passed, including
        // parameters that are later cut or dropped.
        var args = $"{name}, [{string.Join(", ", parameters)}]";
        if (!Options.Available)
        {
            _env.Calls.Record(Cls, nameof(LogEvent), args, "dropped: unavailable");
            return;
        }

        if (InvalidName(name, MaxNameLength) is { } why)
        {
            EngineLog.Warning($"analytics: event dropped, name {why}: {Cut(name, 64)}");
            _env.Calls.Record(Cls, nameof(LogEvent), args, $"dropped: name {why}");
            return;
        }

        // The smaller of the two counts is enough capacity, as the list never grows past
        // MaxParameters.
        var kept = new List<Parameter>(Math.Min(parameters.Length, MaxParameters));
        foreach (var p in parameters)
        {
            if (InvalidName(p.Name, MaxNameLength) is { } bad)
            {
                EngineLog.Warning($"analytics: parameter of {name} dropped, name {bad}: {Cut(p.Name ?? string.Empty, 64)}");
                continue;
            }

            // A text of 130 characters keeps its first 100, with no mark that it was cut. Numeric
            // parameters pass unchanged.
            var value = p.Kind == ParameterKind.String && p.StringValue.Length > MaxParameterValueLength
                ? new Parameter(p.Name!, p.StringValue[..MaxParameterValueLength])
                : p;

            // A repeated name keeps its last value, as the backend does.
            var same = kept.FindIndex(k => k.Name == p.Name);
            if (same >= 0)
            {
                // The new value takes the old one's position: a=1, b=2, a=3 is logged as a=3, b=2.
                kept[same] = value;
                continue;
            }

            // Tested after the lookup for a repeated name, so with 25 names kept a repeat still
            // replaces its value. Only a 26th distinct name gets here, and it ends the loop; the
            // event itself is still logged.
            if (kept.Count == MaxParameters)
            {
                EngineLog.Warning($"analytics: event {name} has more than {MaxParameters} parameters; the rest are dropped.");
                break;
            }

            kept.Add(value);
        }

        // Read once, so the entry in memory and the line in the file carry the same time.
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_events)
        {
            _events.Add(new LoggedEvent(now, name, kept));
        }

        _file.Append(EventLine(now, name, kept));
        _env.Calls.Record(Cls, nameof(LogEvent), args, "logged");
    }

    public void SetUserProperty(string name, string? value)
    {
        var args = $"{name}, {value ?? "null"}";
        if (!Options.Available)
        {
            _env.Calls.Record(Cls, nameof(SetUserProperty), args, "dropped: unavailable");
            return;
        }

        // A problem with the name is reported ahead of one with the value. A value of 36
        // characters passes and one of 37 drops the call; null passes, since it means removal.
        var why = InvalidName(name, MaxUserPropertyNameLength) ??
            (value is { Length: > MaxUserPropertyValueLength } ? $"value longer than {MaxUserPropertyValueLength}" : null);
        if (why is not null)
        {
            EngineLog.Warning($"analytics: user property {Cut(name ?? string.Empty, 64)} dropped, {why}.");
            _env.Calls.Record(Cls, nameof(SetUserProperty), args, $"dropped: {why}");
            return;
        }

        lock (_userProperties)
        {
            // Null deletes the property, whereas an empty string is stored as a value. The file
            // line is written in both cases, with a null value for a removal.
            if (value is null)
            {
                _userProperties.Remove(name);
            }
            else
            {
                _userProperties[name] = value;
            }
        }

        _file.Append(JsonSerializer.Serialize(new { t = _time.GetUtcNow().ToUnixTimeMilliseconds(), kind = "user_property", name, value }, LineJson));
        _env.Calls.Record(Cls, nameof(SetUserProperty), args, "set");
    }

    public void SetConsent(IDictionary<ConsentType, ConsentStatus> consent)
    {
        var args = string.Join(", ", consent.Select(kv => $"{kv.Key}={kv.Value}"));
        if (!Options.Available)
        {
            _env.Calls.Record(Cls, nameof(SetConsent), args, "dropped: unavailable");
            return;
        }

        lock (_consent)
        {
            // Merges into what was set before: a type missing from this call keeps its earlier
            // status.
            foreach (var (type, status) in consent)
            {
                _consent[type] = status;
            }
        }

        // The line lists only the types given in this call, by enum name, so the full state at
        // some point comes from replaying the earlier consent lines.
        var map = consent.ToDictionary(kv => kv.Key.ToString(), kv => kv.Value.ToString());
        _file.Append(JsonSerializer.Serialize(new { t = _time.GetUtcNow().ToUnixTimeMilliseconds(), kind = "consent", consent = map }, LineJson));
        _env.Calls.Record(Cls, nameof(SetConsent), args, "set");
    }

    public Task<string> GetAnalyticsInstanceIdAsync()
    {
        var options = Options;
        // The outcome is settled when the request is made, and an unavailable SDK overrides the
        // configured one with Fail. Options changed during the delay do not alter it.
        var outcome = options.Available ? options.InstanceId : InstanceIdOutcome.Fail;
        _env.Calls.Record(Cls, nameof(GetAnalyticsInstanceIdAsync), string.Empty, outcome.ToString());
        var source = new TaskCompletionSource<string>();
        if (outcome == InstanceIdOutcome.Never)
        {
            return source.Task;
        }

        // The task completes on the scheduler's worker thread, and continuations may run there
        // too, so a caller that needs the main thread must switch to it.
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, options.InstanceIdDelayMs)), SimThread.Worker, () =>
        {
            switch (outcome)
            {
                case InstanceIdOutcome.Ok:
                    source.TrySetResult(InstanceId());
                    break;
                case InstanceIdOutcome.Cancel:
                    source.TrySetCanceled();
                    break;
                default:
                    source.TrySetException(new InvalidOperationException("The analytics SDK could not get the app instance id."));
                    break;
            }
        }, "analytics instance id");
        return source.Task;
    }

    // One id per data folder, as one install keeps its app instance id.
    private string InstanceId()
    {
        var path = Path.Combine(_env.Folder, "analytics_instance_id.txt");
        lock (_idGate)
        {
            try
            {
                // Accepts only 32 lowercase hex digits, the form that Guid's "N" format writes
                // below. A missing, truncated or edited file is therefore replaced by a new id.
                if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } stored && stored.All(char.IsAsciiHexDigitLower))
                {
                    return stored;
                }

                var id = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, id);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"analytics: instance id file {path} not usable: {e.Message}");
                // Without a usable file the id is not kept, so the next request may return another
                // one. The request still succeeds.
                return Guid.NewGuid().ToString("N");
            }
        }
    }

    /// <summary>
    /// Returns the reason a name is refused, or null when it is acceptable; callers put the text
    /// into their log messages. The length limit is inclusive: with max 40, 40 characters pass and
    /// 41 do not.
    /// </summary>
    private static string? InvalidName(string? name, int max)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "empty";
        }

        if (name.Length > max)
        {
            return $"longer than {max}";
        }

        if (!NamePattern().IsMatch(name))
        {
            return "not a letter followed by letters, digits and underscores";
        }

        foreach (var prefix in ReservedPrefixes)
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
            {
                return $"reserved prefix {prefix}";
            }
        }

        return null;
    }

    /// <summary>
    /// Shortens text for warnings only: 70 characters with max 64 become the first 64 plus an
    /// ellipsis.
    /// </summary>
    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max] + "…";

    private static readonly JsonSerializerOptions LineJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string EventLine(long t, string name, List<Parameter> parameters)
    {
        using var buffer = new MemoryStream();
        // The writer has to be disposed before the buffer is read, because disposing flushes its
        // last bytes into the stream.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("t", t);
            w.WriteString("kind", "event");
            w.WriteString("name", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                switch (p.Kind)
                {
                    case ParameterKind.Long:
                        w.WriteNumber(p.Name, p.LongValue);
                        break;
                    // JSON has no number for NaN or infinity and WriteNumber throws on them, so
                    // the next case writes them as text such as "NaN". The guarded case must stay
                    // first.
                    case ParameterKind.Double when double.IsFinite(p.DoubleValue):
                        w.WriteNumber(p.Name, p.DoubleValue);
                        break;
                    case ParameterKind.Double:
                        w.WriteString(p.Name, p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString(p.Name, p.StringValue);
                        break;
                }
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        // GetBuffer returns the whole backing array, which can be longer than the content, so the
        // length bounds the decoding.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*$")]
    private static partial Regex NamePattern();

    public void Dispose() => Analytics.Sdk.Uninstall(this);
}
