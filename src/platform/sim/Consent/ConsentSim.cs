using System.Globalization;
using Engine.Ump;

namespace Engine.Sim;

/// <summary>Options of the consent platform (sim.json section "consent").</summary>
public sealed class ConsentSimOptions
{
    /// <summary>"eea" or "other"; empty: eea headless (tests), other in the window.</summary>
    public string Region { get; set; } = string.Empty;

    /// <summary>"online" answers a refresh; "offline" fails it with a network error.</summary>
    public string Update { get; set; } = "online";

    /// <summary>The scripted answer to the form: "consent", "refuse", "partial" or "dismiss".</summary>
    public string Answer { get; set; } = "consent";

    public int UpdateDelayMs { get; set; } = 300;

    public int AnswerDelayMs { get; set; } = 500;
}

/// <summary>
/// The consent platform on the desktop. Outside the EEA consent is not required; inside it is required until the
/// form is answered with consent, then obtained, and the privacy options are required. The state lives in the ad
/// plug-in's store, so it survives runs; an answer writes the IABTCF_* keys there (a TCF v2 core string with
/// vendor 755 on consent). The form is a window modal (<see cref="Prompt"/>) or, headless, the scripted answer.
/// Calls go to sim/consent.jsonl.
/// </summary>
public sealed class ConsentSim : IConsentPlatform
{
    public const string KeyStatus = "UMP_consent_status";
    public const string KeyTcString = "IABTCF_TCString";
    public const string KeyPurposeConsents = "IABTCF_PurposeConsents";
    public const string KeyVendorConsents = "IABTCF_VendorConsents";
    public const string KeyGdprApplies = "IABTCF_gdprApplies";
    public const int GoogleVendorId = 755;
    public const int CmpId = 300;
    public const int NetworkErrorCode = 2;

    private static readonly string[] Answers = ["consent", "refuse", "partial", "dismiss"];

    private readonly SimEnvironment _env;
    private readonly AdPluginPrefsSim _store;
    private readonly SimJournal _journal;
    private readonly bool _headless;
    private readonly object _gate = new();
    private bool _updated;

    private ConsentSim(SimEnvironment env, bool headless)
    {
        _env = env;
        _headless = headless;
        _store = AdPluginPrefsSim.Install(env);
        _journal = new SimJournal(env, "ConsentInformation", "consent.jsonl");
    }

    /// <summary>Shows the form and calls back with one of "consent", "refuse", "partial", "dismiss"; null: the scripted answer.</summary>
    public Action<Action<string>>? Prompt { get; set; }

    public Ump.ConsentStatus ConsentStatus => StoredStatus;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus
    {
        get
        {
            lock (_gate)
            {
                if (!_updated && StoredStatus == Ump.ConsentStatus.Unknown)
                {
                    return PrivacyOptionsRequirementStatus.Unknown;
                }
            }

            return InEea ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
        }
    }

    private bool InEea => _env.Choice("consent.Region", RegionText, "eea", "eea", "other") == "eea";

    private string RegionText
    {
        get
        {
            var region = _env.Options<ConsentSimOptions>("consent").Region;
            return string.IsNullOrWhiteSpace(region) ? (_headless ? "eea" : "other") : region;
        }
    }

    private Ump.ConsentStatus StoredStatus
    {
        get
        {
            var text = _store.Get(KeyStatus)?.Value;
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 3 ? (Ump.ConsentStatus)v : Ump.ConsentStatus.Unknown;
        }
    }

    public static ConsentSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new ConsentSim(e, Host.Current.Options.Headless));
        ConsentInformation.Sdk.Install(sim);
        JavaSims.Register(TcfManagerSim.JavaClass, new TcfManagerSim(sim._store));
        NativeLibs.Console.AddRoute("sim consent reset", _ =>
        {
            sim.Reset();
            return true;
        });
        return sim;
    }

    public bool CanRequestAds() => StoredStatus is Ump.ConsentStatus.NotRequired or Ump.ConsentStatus.Obtained;

    public void Update(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        var options = _env.Options<ConsentSimOptions>("consent");
        var offline = _env.Choice("consent.Update", options.Update, "online", "online", "offline") == "offline";
        _journal.Note("Update", new Dictionary<string, object?> { ["region"] = RegionText, ["update"] = offline ? "offline" : "online" });
        Callback(TimeSpan.FromMilliseconds(Math.Max(0, options.UpdateDelayMs)), () =>
        {
            if (offline || App.InternetReachability == NetworkReachability.None)
            {
                _journal.Note("UpdateFailed", null, "network");
                onUpdated(new FormError(NetworkErrorCode, "Error making request: no network connection."));
                return;
            }

            lock (_gate)
            {
                _updated = true;
                var status = StoredStatus;
                var next = !InEea ? Ump.ConsentStatus.NotRequired : status == Ump.ConsentStatus.Obtained ? Ump.ConsentStatus.Obtained : Ump.ConsentStatus.Required;
                if (next != status)
                {
                    SetStatus(next);
                }

                if (!InEea)
                {
                    _store.Put(KeyGdprApplies, "0");
                }
            }

            _journal.Note("Updated", null, StoredStatus.ToString());
            onUpdated(null);
        }, "consent update");
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        if (StoredStatus != Ump.ConsentStatus.Required)
        {
            _journal.Note("LoadAndShowConsentFormIfRequired", null, "not required");
            Callback(TimeSpan.Zero, () => onDismissed(null), "consent form not required");
            return;
        }

        ShowForm("LoadAndShowConsentFormIfRequired", onDismissed);
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        if (!InEea)
        {
            Callback(TimeSpan.Zero, () => onDismissed(new FormError(1, "Privacy options form is not required.")), "privacy options");
            return;
        }

        ShowForm("ShowPrivacyOptionsForm", onDismissed);
    }

    public void Reset()
    {
        foreach (var key in new[] { KeyStatus, KeyTcString, KeyPurposeConsents, KeyVendorConsents, KeyGdprApplies })
        {
            if (_store.Get(key) is not null)
            {
                _store.CallStatic("remove", [key]);
            }
        }

        lock (_gate)
        {
            _updated = false;
        }

        _journal.Note("Reset");
    }

    /// <summary>Applies one answer of the form, as the user's tap would.</summary>
    public void Apply(string answer)
    {
        switch (answer)
        {
            case "consent":
                WriteConsent(Enumerable.Range(1, 11), [GoogleVendorId]);
                SetStatus(Ump.ConsentStatus.Obtained);
                break;
            case "partial":
                WriteConsent([1, 3], [GoogleVendorId]);
                SetStatus(Ump.ConsentStatus.Obtained);
                break;
            case "refuse":
                // Nothing consented: the form stays required and ads may not be requested.
                WriteConsent([], []);
                SetStatus(Ump.ConsentStatus.Required);
                break;
        }

        _journal.Note("Answer", null, answer);
    }

    /// <summary>The TCF core string the simulation writes for these consents.</summary>
    public static string BuildTcString(IEnumerable<int> purposes, IEnumerable<int> vendors, DateTimeOffset now)
    {
        var deciseconds = now.ToUnixTimeMilliseconds() / 100;
        return TcfString.Encode(new TcfCore
        {
            Created = deciseconds, LastUpdated = deciseconds, CmpId = CmpId, CmpVersion = 1, ConsentLanguage = "EN", VendorListVersion = 48,
            PurposesConsent = new TcfIdSet(purposes), VendorConsents = new TcfIdSet(vendors), PublisherCC = "DE",
        });
    }

    private void ShowForm(string method, Action<FormError?> onDismissed)
    {
        _journal.Note(method);
        if (Prompt is null && !_headless)
        {
            // The window's modal is made on the main thread at its first use; from elsewhere the form shows there.
            if (!MainThread.IsCurrent)
            {
                Host.Current.Queue.Post(_ => ShowForm(method, onDismissed), null);
                return;
            }

            Prompt = ConsentModal.Create().Show;
        }

        var prompt = Prompt;
        if (prompt is not null)
        {
            prompt(answer => Callback(TimeSpan.Zero, () =>
            {
                Apply(answer);
                onDismissed(null);
            }, "consent answer"));
            return;
        }

        var options = _env.Options<ConsentSimOptions>("consent");
        var scripted = _env.Choice("consent.Answer", options.Answer, "consent", Answers);
        Callback(TimeSpan.FromMilliseconds(Math.Max(0, options.AnswerDelayMs)), () =>
        {
            Apply(scripted);
            onDismissed(null);
        }, "consent answer");
    }

    private void WriteConsent(IEnumerable<int> purposes, IEnumerable<int> vendors)
    {
        var p = purposes.ToHashSet();
        var v = vendors.ToHashSet();
        _store.Put(KeyTcString, BuildTcString(p, v, Host.Current.Clock.Provider.GetUtcNow()));
        _store.Put(KeyPurposeConsents, string.Concat(Enumerable.Range(1, 11).Select(i => p.Contains(i) ? '1' : '0')));
        _store.Put(KeyVendorConsents, v.Count == 0 ? string.Empty : string.Concat(Enumerable.Range(1, v.Max()).Select(i => v.Contains(i) ? '1' : '0')));
        _store.Put(KeyGdprApplies, "1");
    }

    private void SetStatus(Ump.ConsentStatus status) => _store.Put(KeyStatus, ((int)status).ToString(CultureInfo.InvariantCulture));

    // As the SDK does: on its own thread, or posted to the main thread once the app asked for that.
    private void Callback(TimeSpan delay, Action action, string what) =>
        _env.Scheduler.Schedule(delay, AdsSdk.RaiseEventsOnMainThread ? SimThread.Main : SimThread.Worker, action, what);
}

/// <summary>"com.ump.wrapper.TcfManager": the stored consent string.</summary>
internal sealed class TcfManagerSim(AdPluginPrefsSim store) : JavaClassSim(JavaClass)
{
    public const string JavaClass = "com.ump.wrapper.TcfManager";

    public override object? CallStatic(string method, object?[] args) => method == "GetTcString" && args.Length == 0
        ? store.Get(ConsentSim.KeyTcString)?.Value ?? string.Empty
        : base.CallStatic(method, args);

    public override JavaInstanceSim New(object?[] args) => args.Length == 0 ? new Instance() : base.New(args);

    private sealed class Instance() : JavaInstanceSim(JavaClass);
}
