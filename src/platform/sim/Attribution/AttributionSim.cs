/*
 * Plays the attribution SDK behind AppsFlyer.Provider. The expected order is Install, Init with a
 * developer key, then Start, which takes effect once and schedules the request response and the
 * configured conversion result. Start and OpenDeepLink reach the receiver through Callback, while
 * responses to Start and SendEvent go through Respond to the static AppsFlyer events. Both helpers
 * use the environment's scheduler and check for disposal when the delay is over, so work still
 * pending at Dispose does nothing.
 */
using System.Globalization;

namespace Engine.Sim;

/// <summary>Options of the attribution simulation (sim.json section "attribution").</summary>
public sealed class AttributionSimOptions
{
    public const string OrganicConversion = "{\"af_status\":\"Organic\",\"af_message\":\"organic install\",\"is_first_launch\":true}";

    /// <summary>How the conversion data goes after Start: "ok", "fail" or "never".</summary>
    public string Mode { get; set; } = "ok";

    /// <summary>The conversion data the SDK reports (a JSON object text).</summary>
    public string ConversionData { get; set; } = OrganicConversion;

    public string FailureMessage { get; set; } = "Simulated conversion data failure";

    /// <summary>From Start to the conversion callback, on the host clock.</summary>
    public int DelayMs { get; set; } = 1500;

    /// <summary>When set, an app-open attribution (deep link) reported after Start.</summary>
    public string AppOpenAttribution { get; set; } = string.Empty;

    /// <summary>When set, an app-open attribution failure reported after Start.</summary>
    public string AppOpenFailure { get; set; } = string.Empty;

    /// <summary>Status code of the launch request and of each in-app event's answer.</summary>
    public int ResponseStatus { get; set; } = 200;

    public int ResponseDelayMs { get; set; } = 200;
}

/// <summary>
/// The attribution SDK on the desktop. Every call is recorded (the developer key masked) in the call log and in
/// sim/attribution.jsonl; after Start the conversion data (organic unless configured), or its failure, reaches the
/// receiver on the main thread, as do the request and in-app responses.
/// </summary>
public sealed class AttributionSim : IAttributionSdk, IDisposable
{
    /// <summary>
    /// Guards the receiver and the three flags below, as calls may come from different threads.
    /// Receiver methods and response events are run outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly SimEnvironment _env;
    private readonly SimJournal _journal;
    private IConversionDataReceiver? _receiver;
    private bool _initialized;
    private bool _started;
    private bool _disposed;

    private AttributionSim(SimEnvironment env)
    {
        _env = env;
        _journal = new SimJournal(env, "AppsFlyer", "attribution.jsonl");
    }

    public static AttributionSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new AttributionSim(e));
        AppsFlyer.Provider = sim;
        return sim;
    }

    public bool IsDebug { get; private set; }

    public string CustomerUserId { get; private set; } = string.Empty;

    public IReadOnlyDictionary<string, string> AdditionalData { get; private set; } = new Dictionary<string, string>();

    public void Init(string devKey, string? appId, IConversionDataReceiver? receiver)
    {
        // The key is masked before it reaches the journal; keep it so, since the journal is
        // written to a file.
        _journal.Note("Init", new Dictionary<string, object?> { ["devKey"] = SimJournal.Mask(devKey), ["appId"] = appId, ["receiver"] = receiver?.GetType().Name });
        // An empty key leaves the state untouched: a first Init stays without effect, and an
        // earlier successful one remains valid with its receiver.
        if (string.IsNullOrEmpty(devKey))
        {
            EngineLog.Warning("Attribution SDK: Init without a developer key; the SDK will not start.");
            return;
        }

        lock (_gate)
        {
            // A later Init replaces the receiver. Callbacks that Start has already scheduled keep
            // the one it captured, while OpenDeepLink uses the current one.
            _receiver = receiver;
            _initialized = true;
        }
    }

    public void SetIsDebug(bool isDebug)
    {
        IsDebug = isDebug;
        _journal.Note("SetIsDebug", new Dictionary<string, object?> { ["isDebug"] = isDebug });
    }

    public void SetCustomerUserId(string id)
    {
        // Null is stored as an empty string, but the journal shows the null that was passed.
        CustomerUserId = id ?? string.Empty;
        _journal.Note("SetCustomerUserId", new Dictionary<string, object?> { ["id"] = id });
    }

    public void SetAdditionalData(IReadOnlyDictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Copied, so later changes to the caller's dictionary do not show here.
        AdditionalData = new Dictionary<string, string>(data);
        _journal.Note("SetAdditionalData", new Dictionary<string, object?> { ["data"] = AdditionalData });
    }

    public void Start()
    {
        IConversionDataReceiver? receiver;
        lock (_gate)
        {
            // Checking and setting the flag under one lock lets just one of several concurrent
            // Start calls go on. A refused Start is still journaled with its reason.
            if (!_initialized || _started)
            {
                _journal.Note("Start", null, _started ? "already started" : "not initialized");
                if (!_initialized)
                {
                    EngineLog.Warning("Attribution SDK: Start before a successful Init is ignored.");
                }

                return;
            }

            _started = true;
            receiver = _receiver;
        }

        var o = _env.Options<AttributionSimOptions>("attribution");
        _journal.Note("Start", null, o.Mode);
        // Independent of Mode: the request response arrives even when the conversion data fails or
        // never comes. With the default delays it comes at 200 ms and the conversion data at 1500
        // ms.
        Respond(o, AppsFlyer.RaiseRequestResponse, "request response");
        var delay = TimeSpan.FromMilliseconds(Math.Max(0, o.DelayMs));
        switch (_env.Choice("attribution.Mode", o.Mode, "ok", "ok", "fail", "never"))
        {
            case "ok":
                // Without a receiver the call is skipped, but Callback still journals the
                // conversion data.
                Callback(delay, "onConversionDataSuccess", o.ConversionData, () => receiver?.onConversionDataSuccess(o.ConversionData));
                break;
            case "fail":
                Callback(delay, "onConversionDataFail", o.FailureMessage, () => receiver?.onConversionDataFail(o.FailureMessage));
                break;
            default:
                break;
        }

        // The app-open reports do not depend on Mode either. They use the conversion delay, and
        // both are scheduled if both texts are set.
        if (o.AppOpenAttribution.Length > 0)
        {
            Callback(delay, "onAppOpenAttribution", o.AppOpenAttribution, () => receiver?.onAppOpenAttribution(o.AppOpenAttribution));
        }

        if (o.AppOpenFailure.Length > 0)
        {
            Callback(delay, "onAppOpenAttributionFailure", o.AppOpenFailure, () => receiver?.onAppOpenAttributionFailure(o.AppOpenFailure));
        }
    }

    /// <summary>The app is opened through a deep link (any thread): the receiver gets it on the main thread.</summary>
    public void OpenDeepLink(string attributionData)
    {
        IConversionDataReceiver? receiver;
        lock (_gate)
        {
            // Null before Start, and also after it when Init was given no receiver; either way the
            // link is not delivered.
            receiver = _started ? _receiver : null;
        }

        if (receiver is null)
        {
            EngineLog.Warning("Attribution SDK: a deep link before Start is not reported.");
            return;
        }

        Callback(TimeSpan.Zero, "onAppOpenAttribution", attributionData, () => receiver.onAppOpenAttribution(attributionData));
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        _journal.Note("SendEvent", new Dictionary<string, object?> { ["eventName"] = eventName, ["eventValues"] = eventValues ?? new Dictionary<string, string>() });
        // Respond does not look at the started flag, so an event sent before Start is answered
        // too. The options are read per event, and the status applies to that answer.
        Respond(_env.Options<AttributionSimOptions>("attribution"), AppsFlyer.RaiseInAppResponse, "in-app response");
    }

    public void LogAdRevenue(AdRevenueData adRevenue, IReadOnlyDictionary<string, string>? additionalParameters)
    {
        ArgumentNullException.ThrowIfNull(adRevenue);
        // An undefined network number only causes a warning; the revenue is journaled all the
        // same. Its name entry is then the number as text, as ToString gives for undefined enum
        // values.
        if (!Enum.IsDefined(adRevenue.MediationNetwork))
        {
            EngineLog.Warning($"Attribution SDK: mediation network {(int)adRevenue.MediationNetwork} is not one it knows.");
        }

        _journal.Note("LogAdRevenue", new Dictionary<string, object?>
        {
            ["monetizationNetwork"] = adRevenue.MonetizationNetwork,
            ["mediationNetwork"] = (int)adRevenue.MediationNetwork,
            ["mediationNetworkName"] = adRevenue.MediationNetwork.ToString(),
            ["currency"] = adRevenue.Currency,
            ["revenue"] = adRevenue.Revenue,
            ["additionalParameters"] = additionalParameters ?? new Dictionary<string, string>(),
        });
    }

    /// <summary>
    /// Raises the given event on the main thread after the response delay. Status and description
    /// are fixed at the time of the call: 204 gives "ok", 404 gives "simulated failure 404".
    /// </summary>
    private void Respond(AttributionSimOptions o, Action<int, string> raise, string what)
    {
        var status = o.ResponseStatus;
        var description = status is >= 200 and < 300 ? "ok" : $"simulated failure {status.ToString(CultureInfo.InvariantCulture)}";
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, o.ResponseDelayMs)), SimThread.Main, () =>
        {
            if (!IsDisposed)
            {
                raise(status, description);
            }
        }, $"attribution {what}");
    }

    private void Callback(TimeSpan delay, string method, string text, Action call) =>
        _env.Scheduler.Schedule(delay, SimThread.Main, () =>
        {
            if (IsDisposed)
            {
                return;
            }

            // Journaled at delivery rather than when scheduled, and before the receiver runs, so
            // the entry exists even if the receiver throws.
            _journal.Note(method, new Dictionary<string, object?> { ["data"] = text });
            call();
        }, $"attribution {method}");

    private bool IsDisposed
    {
        get
        {
            lock (_gate)
            {
                return _disposed;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
        }

        // Resets the provider only while it is still this instance, so disposing an old simulation
        // does not remove one installed after it.
        if (AppsFlyer.IsAvailable && ReferenceEquals(AppsFlyer.Provider, this))
        {
            AppsFlyer.Reset();
        }
    }
}
