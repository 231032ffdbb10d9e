/*
 * Turns ad impressions and analytics events into rule progress, raised events and attribution
 * records. Start-up queues analytics events, waits for the remote configuration, updates the
 * stored rules, binds them and then swaps the queue for the live handlers. From then on an
 * impression updates the user-value record, the eCPM lists and attribution, while analytics events
 * drive activation and group counts and a minute tick checks report times. Impressions, activation
 * and time checks run inside one shared EventPass, so relevant events the package itself sends
 * meanwhile are deferred.
 */
using System.Globalization;
using Adwyn.Core;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Core.Model;
using Velkit.RemoteConfig;

namespace Velkit.ValueEvents;

/// <summary>The user-value record and rules, each in a JSON storage read at first use.</summary>
public class Collector
{
    public Collector(string recordKey, string conditionsKey)
    {
        RecordStorage = new RecordStorage<UserValueRecord>(recordKey);
        ConditionsStorage = new JsonStorage<UserValueConditions>(conditionsKey);
    }

    public JsonStorage<UserValueRecord> RecordStorage { get; }

    public JsonStorage<UserValueConditions> ConditionsStorage { get; }

    public UserValueRecord Record => RecordStorage.Data;

    /// <summary>The source of the fractional extra send, handed to the record when it is bound.</summary>
    internal Random Random { get; set; } = Random.Shared;

    /// <summary>
    /// Empties the list in memory only; the file changes with CommitConditions.
    /// </summary>
    public void DeleteConditions() => ConditionsStorage.Data.DataList.Clear();

    public void AddConditions(IEnumerable<UserValueCondition>? rules)
    {
        if (rules is null)
        {
            return;
        }

        foreach (var rule in rules)
        {
            // A rule whose group lists its own event is left out: raised events are counted again
            // through RecordEvent, so such a rule would be fed by itself.
            if (!rule.GroupContains(rule.EventName))
            {
                ConditionsStorage.Data.DataList.Add(rule);
            }
        }
    }

    public void CommitConditions() => ConditionsStorage.Save();

    public void Bind()
    {
        var rules = ConditionsStorage.Data.DataList;
        // Drops null entries before the record receives the list; this changes the stored list
        // itself, not a copy.
        rules.RemoveAll(r => r is null);
        Record.Random = Random;
        Record.Init(rules);
    }

    public bool CheckReportTime() => Record.CheckReportTime();

    public bool CheckActive(string eventName) => Record.CheckActive(eventName);

    public void RecordEvent(string eventName)
    {
        // An event the record does not contain is ignored, without a write to the file.
        if (Record.Contains(eventName))
        {
            Record.RecordEvent(eventName);
            CommitRecord();
        }
    }

    /// <summary>
    /// Changes only the record in memory; the caller saves it with CommitRecord.
    /// </summary>
    public void Collect(double revenue, int network) => Record.AddValue(revenue, network);

    public void CommitRecord() => RecordStorage.Save();
}

/// <summary>Turns ad revenue into attribution records, user-value events and eCPM threshold events.</summary>
[PackageInjector(40)]
public class UserValueEventReporter : PackageExtension
{
    private readonly Action<string> _handleRaised;
    private readonly Action<AdInfo> _handleRevenue;
    private readonly Action<int> _checkReportTime;
    private readonly Action<string> _runActivation;
    /// <summary>
    /// Null until start-up creates it. The handlers that use it without a null test are subscribed
    /// only after that, or check _bound first.
    /// </summary>
    private EventPass? _pass;
    private bool _bound;

    public UserValueEventReporter()
    {
        EventQueue = new List<EventInfo>();
        UserValueEventSetting = UserValueEventSetting.LoadSettings();

        // Before the registry is initialised this also starts the attribution module.
        Attribution = Vk.Resolve<IAttribution>();
        AdCollector = new Collector(UserValueEventSetting.UserValueRecordStoragePath, UserValueEventSetting.UserValueConditionsStoragePath);
        ECpmCollector = new ECpmCollector(UserValueEventSetting.ECpmRecordStoragePath);
        _handleRaised = HandleRaised;
        _handleRevenue = HandleRevenue;
        _checkReportTime = CheckReportTime;
        _runActivation = RunActivation;
    }

    public override string Id => "UserValueEventReporter";

    public override string? PackageId => null;

    public override ILogger Logger => UserValueEventLogger.Instance;

    public UserValueEventSetting UserValueEventSetting { get; }

    public IAttribution? Attribution { get; }

    public Collector AdCollector { get; }

    public ECpmCollector ECpmCollector { get; }

    /// <summary>Analytics events seen before the rules are bound.</summary>
    internal List<EventInfo> EventQueue { get; }

    /// <summary>One source for the extra sends and the drawn debug revenue; seeded in tests.</summary>
    internal Random Random
    {
        get => AdCollector.Random;
        set
        {
            // The record takes its source from the collector at bind time, so a value set later
            // does not reach the record until the next Bind.
            AdCollector.Random = value;
            ECpmCollector.Random = value;
        }
    }

    public void RecordEventToQueue(object? sender, EventInfo eventInfo) => EventQueue.Add(eventInfo);

    public void OnRecordEvent(object? sender, EventInfo eventInfo)
    {
        // During a pass the event is taken for one of the package's own sends; OnCheckActiveEvent
        // defers it, and counting it here too would count it twice.
        if (!_pass!.Running)
        {
            AdCollector.RecordEvent(eventInfo.EventName);
        }
    }

    public void OnCheckActiveEvent(object? sender, EventInfo eventInfo)
    {
        var name = eventInfo.EventName;
        var record = AdCollector.Record;
        if (_pass!.Running)
        {
            // One of this package's own sends: activation and counting run after the current pass.
            if (record.ActivateEventNameSet.Contains(name) || record.Contains(name))
            {
                _pass.Defer(name);
            }

            return;
        }

        if (record.ActivateEventNameSet.Contains(name))
        {
            // The activation runs as a pass, so the events it sends go to HandleRaised and do not
            // start a nested pass here.
            _pass.Run(name, _runActivation, _handleRaised);
        }
    }

    public void OnCheckReportTimeEvent(object? sender, EventArgs args)
    {
        // A tick before start-up has created the pass, or during a running one, is dropped; a
        // later tick checks again. The 0 only fills an unused argument.
        if (_pass is { Running: false })
        {
            _pass.Run(0, _checkReportTime, _handleRaised);
        }
    }

    public void RegisterMediationAdRevenue()
    {
        ZoratMediation.Instance.OnAdRevenuePaidEvent += OnAdRevenuePaid;
        Logger.Log("Register Mediation Ad Revenue", LogLevel.Info);
    }

    public void RegisterAdRevenue() => RegisterMediationAdRevenue();

    public void RegisterIAPRevenue()
    {
    }

    /// <summary>
    /// The value arrives in millionths of a currency unit, so 2500 gives 0.0025. GetAdFormat throws
    /// on a format it does not map, before the revenue is counted, and HandleRevenue catches that.
    /// </summary>
    public void OnUacEvent(AdFormat format, int network, AdValue adValue)
    {
        // A division, not a product with 0.000001: 100000 micros reads 0.1, not 0.09999999999999999.
        var revenue = adValue.Value / 1_000_000d;
        CoreEventInfo.DebugFormat(Logger, "Revenue : Mediation :{0} : {1}", format, revenue, null, null);
        HandleAdRevenuePaid(revenue, GetAdFormat(format), network);
    }

    public static UserValueAdFormat GetAdFormat(AdFormat format) => format switch
    {
        AdFormat.Banner => UserValueAdFormat.Banner,
        AdFormat.Interstitial => UserValueAdFormat.Interstitial,
        AdFormat.Reward => UserValueAdFormat.Reward,
        _ => throw new ArgumentOutOfRangeException("adStyle", format, null),
    };

    public void HandleAdRevenuePaid(double revenue, UserValueAdFormat format, int network)
    {
        CoreEventInfo.Debug(Logger, "UacTest:HandleAdRevenuePaid,curPlatform：" + network.ToString(CultureInfo.InvariantCulture));
        if (revenue < 0)
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "RevenueWarn : {0}", revenue), LogLevel.Warn);
            return;
        }

        // The user-value record is saved for each accepted impression. The eCPM collector saves
        // itself, and only when a threshold is newly passed; it is skipped while no thresholds are
        // bound.
        AdCollector.Collect(revenue, network);
        AdCollector.CommitRecord();
        if (ECpmCollector.IsAvailable)
        {
            ECpmCollector.Collect(revenue, format);
        }
    }

    /// <summary>
    /// The task is not awaited: StartAsync catches its own exceptions and reports the outcome
    /// through SetStatus.
    /// </summary>
    protected override void Init() => _ = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            var analysis = Vk.Resolve<IAnalysis>() ?? throw new InvalidOperationException("IAnalysis is not registered");
            // Subscribed before the first await, so that events sent while the configuration is
            // fetched are queued.
            analysis.OnSendEvent += RecordEventToQueue;
            var remoteConfig = Vk.Resolve<IRemoteConfig>() ?? throw new InvalidOperationException("IRemoteConfig is not registered");
            var result = await remoteConfig.GetFetchResultAsync(RemoteSource.Firebase);
            // Without a successful fetch the rules stored by an earlier run stay in force.
            if (result == FetchResult.Success)
            {
                var text = remoteConfig.GetValue(UserValueEventSetting.RemoteConfigKey, RemoteSource.Firebase).StringValue;
                UpdateConditions(AdCollector, text);
                CoreEventInfo.Debug(Logger, "UacTest:Json" + text);
            }

            var ecpmText = remoteConfig.GetValue(UserValueEventSetting.ECpmRemoteConfigKey, RemoteSource.Firebase).StringValue;
            CoreEventInfo.Debug(Logger, "UacTest:Json" + ecpmText);
            UpdateEcpmConditions(ecpmText);

            // Binding runs as a pass because its report check may raise events, which go to
            // HandleRaised. The pass must exist before the handlers below are subscribed.
            _pass = new EventPass(Logger);
            _pass.Run(AdCollector, BindRecord, _handleRaised);
            _bound = true;
            RegisterMediationAdRevenue();

            // Handlers run in the order they were added, so an event activates first and is
            // counted second, as in HandleRaised. The queue handler leaves before OnRecordEvent
            // arrives; otherwise an event could be both queued and counted.
            analysis.OnSendEvent += OnCheckActiveEvent;
            analysis.OnSendEvent -= RecordEventToQueue;
            analysis.OnSendEvent += OnRecordEvent;
            // Events from before the binding are counted now, in the order they came.
            foreach (var queued in EventQueue)
            {
                OnRecordEvent(this, queued);
            }

            EventQueue.Clear();
            UserValueMinuteUtil.Instance.EveryMinuteEvent += OnCheckReportTimeEvent;
            SetStatus(Status.Initialized);
        }
        catch (Exception e)
        {
            Logger.Log("Start-up failed: " + e, LogLevel.Error);
            SetStatus(Status.InitializeFailed);
        }
    }

    /// <summary>
    /// Replaces the stored rules by the remote ones. An empty text clears them; a text that does not read as
    /// rules keeps them, so that one bad configuration does not turn the events off on later offline launches.
    /// </summary>
    internal void UpdateConditions(Collector collector, string? text)
    {
        List<UserValueCondition>? rules = null;
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                rules = ParseJson(text);
            }
            catch (Exception e) when (RuleParsing.IsParseError(e))
            {
                Logger.Log(e, LogLevel.Error);
                return;
            }
        }

        // Reached only with rules that parsed or with none. AddConditions ignores null, so an
        // empty text saves an empty list.
        collector.DeleteConditions();
        collector.AddConditions(rules);
        collector.CommitConditions();
    }

    /// <summary>A rule without "target_platforms" counts every network; one with [] only network -1.</summary>
    internal List<UserValueCondition> ParseJson(string text)
    {
        var rules = RuleParsing.ParseArray<UserValueCondition>(text, (rule, element) =>
        {
            // The field starts as an empty array, so after reading, an absent property looks the
            // same as an explicit []. The raw element tells them apart, and null then stands for
            // every network.
            if (!element.TryGetProperty("target_platforms", out _))
            {
                rule.target_platforms = null;
            }
        });
        var unnamed = rules.RemoveAll(r => string.IsNullOrWhiteSpace(r.event_name));
        if (unnamed > 0)
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "{0} rule(s) without an event_name dropped", unnamed), LogLevel.Warn);
        }

        foreach (var rule in rules)
        {
            // Too high a rate is lowered to the limit, not rejected, and the lowered value is what
            // gets stored.
            if (rule.multi_shots_rate > CoreEventCondition.MaxMultiShotsRate)
            {
                Logger.Log(
                    string.Format(CultureInfo.InvariantCulture, "[{0}] multi_shots_rate {1} is above {2}; {2} is used", rule.EventName, rule.multi_shots_rate, CoreEventCondition.MaxMultiShotsRate),
                    LogLevel.Warn);
                rule.multi_shots_rate = CoreEventCondition.MaxMultiShotsRate;
            }
        }

        return rules;
    }

    internal void UpdateEcpmConditions(string? text)
    {
        // Without a usable condition the collector stays as it was: unbound at start-up, or with
        // its earlier thresholds.
        if (ParseECpmConditionJson(text) is { } condition)
        {
            ECpmCollector.Bind(condition);
        }
    }

    /// <summary>The thresholds, with the ones that cannot name an event (negative) dropped and named.</summary>
    internal ECpmCondition? ParseECpmConditionJson(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        ECpmCondition? condition;
        try
        {
            condition = Engine.EngineJson.FromJson<ECpmCondition>(text);
        }
        catch (Exception e) when (RuleParsing.IsParseError(e) || e is System.Text.Json.JsonException)
        {
            Logger.Log(e, LogLevel.Error);
            return null;
        }

        if (condition is null)
        {
            return null;
        }

        // Each list is checked with its own info because the key is part of the event name and so
        // counts toward the length limit.
        var record = ECpmCollector.Record;
        condition.interstitial_ecpm_threshold = Usable("interstitial_ecpm_threshold", record.interstitialInfo, condition.interstitial_ecpm_threshold);
        condition.rewarded_ecpm_threshold = Usable("rewarded_ecpm_threshold", record.rewardedInfo, condition.rewarded_ecpm_threshold);
        condition.banner_ecpm_threshold = Usable("banner_ecpm_threshold", record.bannerInfo, condition.banner_ecpm_threshold);
        condition.ecpm_threshold = Usable("ecpm_threshold", record.eCpmInfo, condition.ecpm_threshold);
        return condition;
    }

    /// <summary>A threshold names its event, so a negative one, or one whose name is longer than analytics takes, is never usable.</summary>
    private double[]? Usable(string list, ECpmInfo info, double[]? thresholds)
    {
        // NaN fails the comparison and is dropped as well.
        bool CanName(double t) => t >= 0 && info.GetEventName(t).Length <= EventUtility.MaxEventNameLength;

        if (thresholds is null || Array.TrueForAll(thresholds, CanName))
        {
            return thresholds;
        }

        foreach (var bad in thresholds.Where(t => !CanName(t)))
        {
            Logger.Log(string.Format(CultureInfo.InvariantCulture, "[{0}] the threshold {1} cannot name an event and is dropped", list, bad), LogLevel.Warn);
        }

        return thresholds.Where(CanName).ToArray();
    }

    private static void BindRecord(Collector collector)
    {
        // The report check needs the bound rules, so Bind comes first; the save at the end runs
        // whether or not the check changed anything.
        collector.Bind();
        collector.CheckReportTime();
        collector.CommitRecord();
    }

    private void OnAdRevenuePaid(AdInfo adInfo)
    {
        if (!_bound)
        {
            return;
        }

        try
        {
            // Revenue reported while a pass is running joins that pass; otherwise it starts one,
            // with HandleRaised for the events it sends.
            if (_pass!.Running)
            {
                HandleRevenue(adInfo);
            }
            else
            {
                _pass.Run(adInfo, _handleRevenue, _handleRaised);
            }
        }
        catch (Exception e)
        {
            // Never into the facade's event: the game's own revenue bookkeeping listens there too.
            Logger.Log("Ad revenue of " + adInfo + " not handled: " + e, LogLevel.Error);
        }
    }

    private void HandleRevenue(AdInfo adInfo)
    {
        // An impression of an unknown format is logged and returns early, so it is not sent to
        // attribution either. Other exceptions go on to OnAdRevenuePaid.
        try
        {
            OnUacEvent(adInfo.AdFormat, adInfo.NetworkId, adInfo.AdValue);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Logger.Log("Ad revenue of an unknown format is not counted: " + adInfo + " (" + e.Message + ")", LogLevel.Error);
            return;
        }

        // Attribution comes after the counting and is skipped when no module was resolved. A
        // platform number other than the two listed takes the default network type, and missing
        // texts become empty strings.
        Attribution?.TrackAdRevenue(new AdvertisingContext
        {
            Source = (int)adInfo.Platform switch
            {
                50026 => MediationNetworkType.TradPlus,
                50037 => MediationNetworkType.IronSource,
                _ => MediationNetworkType.Applovin,
            },
            RevenueCurrency = adInfo.AdValue.CurrencyCode ?? string.Empty,
            RevenueAmount = (float)adInfo.AdValue.Value * 0.000001f,
            RevenueNetworkName = adInfo.NetworkName ?? string.Empty,
            RevenueUnit = adInfo.UnitId ?? string.Empty,
            Placement = adInfo.PlacementName ?? string.Empty,
            AdType = adInfo.AdFormat.ToString(),
        });
    }

    /// <summary>An event one of the value events raised: activation first, then the group count.</summary>
    private void HandleRaised(string eventName)
    {
        RunActivation(eventName);
        AdCollector.RecordEvent(eventName);
    }

    private void RunActivation(string eventName)
    {
        if (AdCollector.CheckActive(eventName))
        {
            AdCollector.CommitRecord();
        }
    }

    /// <summary>
    /// The argument exists only to fit the delegate a pass takes; the record is saved only when the
    /// check returns true.
    /// </summary>
    private void CheckReportTime(int unused)
    {
        if (AdCollector.CheckReportTime())
        {
            AdCollector.CommitRecord();
        }
    }
}
