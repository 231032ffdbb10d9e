/*
 * Plays the part of a social SDK: it takes app events and purchases, checks them and writes the
 * accepted ones as JSON lines. Install creates the instance through the environment and registers
 * it as the SDK; Init then schedules the moment at which the initialised flag turns true, as the
 * options script it. Until then Ready turns each logging call away with a warning and a call
 * record. Accepted events and purchases meet in Write, which filters their parameters, remembers
 * the name and appends the line. Delayed callbacks go through the environment's scheduler and
 * arrive on the main thread.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Engine.Sim;

[JsonConverter(typeof(JsonStringEnumConverter<SocialInitMode>))]
public enum SocialInitMode
{
    /// <summary>Initialised after the delay, then the completion callback.</summary>
    Callback,

    /// <summary>Initialised after the delay, but the callback never comes: only polling sees it.</summary>
    PollOnly,

    /// <summary>Never initialised, no callback.</summary>
    Never,

    /// <summary>The callback comes after the delay without the SDK being initialised.</summary>
    Fail,
}

/// <summary>The "social" section of sim.json.</summary>
public sealed class SocialSimOptions
{
    public SocialInitMode Init { get; set; } = SocialInitMode.Callback;

    /// <summary>
    /// Measured from the Init call; a negative value counts as zero.
    /// </summary>
    public int InitDelayMs { get; set; } = 300;

    /// <summary>
    /// Only reported: the list appears in the Init call record and through SocialSim.AppIds, and
    /// doesn't affect which events are accepted.
    /// </summary>
    public List<string> AppIds { get; set; } = new();

    /// <summary>The deferred link's target address ("analysis://authority?campaign=c1…"); empty: none.</summary>
    public string DeferredLink { get; set; } = string.Empty;

    /// <summary>Non-empty: the deferred-link lookup fails with this error.</summary>
    public string? DeferredLinkError { get; set; }

    public int DeferredLinkDelayMs { get; set; } = 200;
}

/// <summary>
/// The social app-events SDK on the desktop: initialisation as scripted, callbacks on the main thread, every
/// accepted event appended to sim/app_events.jsonl. The client token comes from TUBRIO_SOCIAL_CLIENT_TOKEN or
/// the data folder's untracked secrets.json, and is masked wherever it is logged.
/// </summary>
public sealed partial class SocialSim : ISocialSdk, IDisposable
{
    public const string TokenVariable = "TUBRIO_SOCIAL_CLIENT_TOKEN";
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxValueLength = 100;
    private const string Cls = "Facebook";
    private static readonly JsonSerializerOptions LineJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly SimEnvironment _env;
    private readonly TimeProvider _time;
    private readonly JsonLines _file;
    private readonly List<string> _events = new();
    private Action<bool>? _onHideGame;
    /// <summary>
    /// Set by the scheduled callback of Init, not by Init itself, so calls made right after Init
    /// are still dropped.
    /// </summary>
    private volatile bool _initialized;
    /// <summary>
    /// Set at the first Init and not cleared, so in the Never and Fail modes a second Init can't
    /// start the SDK either.
    /// </summary>
    private bool _initStarted;

    private SocialSim(SimEnvironment env, TimeProvider time)
    {
        _env = env;
        _time = time;
        _file = env.File("app_events.jsonl");
        ClientToken = ReadToken(env);
    }

    public bool IsInitialized => _initialized;

    public IReadOnlyList<string> AppIds => Options.AppIds;

    public string ClientToken { get; }

    public int Activations { get; private set; }

    /// <summary>Names of the accepted events and purchases, oldest first.</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_events)
            {
                return _events.ToList();
            }
        }
    }

    /// <summary>
    /// Fetched from the environment at each use, so a method that needs several values takes one
    /// local copy of the reference first.
    /// </summary>
    private SocialSimOptions Options => _env.Options<SocialSimOptions>("social");

    public static SocialSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new SocialSim(e, Host.Current.Clock.Provider));
        Facebook.Sdk.Install(sim);
        return sim;
    }

    public static string Mask(string? secret) => string.IsNullOrEmpty(secret) ? string.Empty : new string('*', secret.Length);

    /// <summary>
    /// Records the call with the token masked, then schedules the outcome. With the defaults,
    /// IsInitialized turns true and onInitComplete runs in the first frame at least 300 ms later.
    /// In Never mode nothing is scheduled.
    /// </summary>
    public void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        MainThread.Assert();
        var options = Options;
        _env.Calls.Record(Cls, nameof(Init), $"appIds=[{string.Join(",", options.AppIds)}], clientToken={Mask(ClientToken)}", options.Init.ToString());
        // Stored before the repeat check, so a second Init still replaces the hide callback
        // although the rest of it is ignored, including its onInitComplete.
        _onHideGame = onHideGame;
        if (_initStarted)
        {
            EngineLog.Warning("social SDK: Init called again; ignored.");
            return;
        }

        _initStarted = true;
        if (options.Init == SocialInitMode.Never)
        {
            return;
        }

        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, options.InitDelayMs)), SimThread.Main, () =>
        {
            // The flag is set before the callback runs, so onInitComplete can already log events.
            // In Fail mode it runs with the flag still false, and the caller has to check
            // IsInitialized to notice.
            _initialized = options.Init != SocialInitMode.Fail;
            if (options.Init != SocialInitMode.PollOnly)
            {
                onInitComplete?.Invoke();
            }
        }, "social init");
    }

    /// <summary>The SDK's own screen covers the game (false) or gives it back (true); tells the hide callback on the main thread.</summary>
    public void HideGame(bool gameShown) =>
        _env.Scheduler.Schedule(TimeSpan.Zero, SimThread.Main, () => _onHideGame?.Invoke(gameShown), "social hide");

    public void ActivateApp()
    {
        if (!Ready(nameof(ActivateApp), string.Empty))
        {
            return;
        }

        Activations++;
        _file.Append(JsonSerializer.Serialize(new { t = Now(), kind = "activate_app" }, LineJson));
        _env.Calls.Record(Cls, nameof(ActivateApp), string.Empty, "logged");
    }

    public void LogAppEvent(string name, float? valueToSum, Dictionary<string, object>? parameters)
    {
        // Built before the readiness check so that a dropped call is recorded with its arguments
        // too.
        var args = $"{name}, {valueToSum?.ToString(CultureInfo.InvariantCulture) ?? "null"}, {Describe(parameters)}";
        if (!Ready(nameof(LogAppEvent), args))
        {
            return;
        }

        if (InvalidName(name) is { } why)
        {
            EngineLog.Warning($"social SDK: event dropped, name {why}: {Cut(name ?? string.Empty, 64)}");
            _env.Calls.Record(Cls, nameof(LogAppEvent), args, $"dropped: name {why}");
            return;
        }

        // Only the name can get an event dropped from here on; bad parameters are left out one by
        // one and the event is still written.
        Write("app_event", name, valueToSum, null, null, parameters);
        _env.Calls.Record(Cls, nameof(LogAppEvent), args, "logged");
    }

    public void LogPurchase(double amount, string currency, Dictionary<string, object>? parameters)
    {
        var args = $"{amount.ToString(CultureInfo.InvariantCulture)}, {currency}, {Describe(parameters)}";
        if (!Ready(nameof(LogPurchase), args))
        {
            return;
        }

        // Unlike an event's valueToSum, which is written as null when it isn't finite, a bad
        // amount drops the whole purchase.
        if (!double.IsFinite(amount) || string.IsNullOrWhiteSpace(currency))
        {
            EngineLog.Warning($"social SDK: purchase dropped, it needs a finite amount and a currency ({args}).");
            _env.Calls.Record(Cls, nameof(LogPurchase), args, "dropped: bad amount or currency");
            return;
        }

        // The fixed name is what Events lists for a purchase. The amount goes in its own field and
        // valueToSum stays null.
        Write("purchase", "fb_mobile_purchase", null, amount, currency, parameters);
        _env.Calls.Record(Cls, nameof(LogPurchase), args, "logged");
    }

    /// <summary>
    /// The result is settled at the time of the call and delivered after the delay. A call before
    /// initialisation still gets its callback, carrying an error, and doesn't succeed later even if
    /// the SDK becomes ready during the delay.
    /// </summary>
    public void FetchDeferredAppLinkData(Action<AppLinkResult> callback)
    {
        var options = Options;
        var ready = Ready(nameof(FetchDeferredAppLinkData), string.Empty);
        var result = !ready
            ? new AppLinkResult { Error = "The SDK is not initialised." }
            : string.IsNullOrEmpty(options.DeferredLinkError)
                ? new AppLinkResult { Url = options.DeferredLink, TargetUrl = options.DeferredLink }
                : new AppLinkResult { Error = options.DeferredLinkError };
        // Ready has already recorded the refused call, so recording here as well would list it
        // twice.
        if (ready)
        {
            _env.Calls.Record(Cls, nameof(FetchDeferredAppLinkData), string.Empty, result.Error ?? result.TargetUrl);
        }

        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, options.DeferredLinkDelayMs)), SimThread.Main, () => callback(result), "social deferred link");
    }

    /// <summary>
    /// Gate for the calls that need the SDK. It also asserts the main thread, and on refusal it
    /// logs and records the drop itself, so callers just return.
    /// </summary>
    private bool Ready(string method, string args)
    {
        MainThread.Assert();
        if (_initialized)
        {
            return true;
        }

        EngineLog.Warning($"social SDK: {method} before the SDK is initialised; dropped.");
        _env.Calls.Record(Cls, method, args, "dropped: not initialised");
        return false;
    }

    /// <summary>
    /// Expects a name that has already been checked. Appends one line of the same shape for both
    /// kinds, with null in the fields that don't apply.
    /// </summary>
    private void Write(string kind, string name, float? valueToSum, double? amount, string? currency, Dictionary<string, object>? parameters)
    {
        var kept = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters ?? [])
        {
            // Checked before the name, and only kept parameters count. With 30 parameters of which
            // the first 2 have bad names, those 2 are skipped, the next 25 are kept and the last 3
            // are dropped.
            if (kept.Count == MaxParameters)
            {
                EngineLog.Warning($"social SDK: {name} has more than {MaxParameters} parameters; the rest are dropped.");
                break;
            }

            if (InvalidName(key) is { } why)
            {
                EngineLog.Warning($"social SDK: parameter of {name} dropped, name {why}: {Cut(key, 64)}");
                continue;
            }

            // Small integer types become long and finite floats become double. The rest is turned
            // into text, which covers NaN and infinities, as the JSON serializer refuses them as
            // numbers: double.NaN is written as "NaN" and true as "True".
            kept[key] = value switch
            {
                string s => Cut(s, MaxValueLength),
                int or long or short or byte => Convert.ToInt64(value, CultureInfo.InvariantCulture),
                float f when float.IsFinite(f) => (double)f,
                double d when double.IsFinite(d) => d,
                _ => Cut(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null", MaxValueLength),
            };
        }

        lock (_events)
        {
            _events.Add(name);
        }

        // A value that isn't finite becomes null, because serializing it would throw and lose the
        // line.
        var sum = valueToSum is { } v && float.IsFinite(v) ? (double?)v : null;
        _file.Append(JsonSerializer.Serialize(new { t = Now(), kind, name, valueToSum = sum, amount, currency, @params = kept }, LineJson));
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string ReadToken(SimEnvironment env) =>
        LocalSecrets.Read(TokenVariable, "socialClientToken", Path.GetDirectoryName(env.Folder));

    /// <summary>
    /// Returns null for a good name, otherwise the reason, worded to complete the log message. Used
    /// for event and parameter names alike: "a" gives "shorter than 2", 41 letters give "longer
    /// than 40", and "level_up" passes.
    /// </summary>
    private static string? InvalidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length < 2)
        {
            return "shorter than 2";
        }

        if (name.Length > MaxNameLength)
        {
            return $"longer than {MaxNameLength}";
        }

        return NamePattern().IsMatch(name) ? null : "not letters, digits, '_', '-' or spaces";
    }

    private static string Describe(Dictionary<string, object>? parameters) =>
        parameters is null ? "{}" : "{" + string.Join(", ", parameters.Select(kv => $"{kv.Key}={kv.Value}")) + "}";

    /// <summary>
    /// Counts UTF-16 units, so a text of 120 is cut to its first 100 when max is 100.
    /// </summary>
    private static string Cut(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>
    /// A space or hyphen is allowed inside a name but not as its first character, so "-level" is
    /// refused and "level-1" passes.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_ -]*$")]
    private static partial Regex NamePattern();

    public void Dispose() => Facebook.Sdk.Uninstall(this);
}
