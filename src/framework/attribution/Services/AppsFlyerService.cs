/*
 * Forwards the module's events, revenue, purchases and ad revenue to the AppsFlyer SDK, and turns
 * the SDK's conversion data into a campaign report. OnInitializing only books StartSdk for the
 * first frame; StartSdk creates the receiver component, hands it the waiting subscribers, replays
 * a stored campaign, configures the SDK, hooks the tracking handlers to MainModule and starts the
 * SDK. Conversion data then arrives at the component, which sends an analytics event and passes
 * the campaign to CampaignExtensions.Return. Subscribers wait in _pendingSubscribers until the
 * component exists and live in the component afterwards.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using Runtime;

namespace Velkit.Analysis;

/// <summary>The attribution SDK: conversion data, events, revenue and ad revenue.</summary>
public class AppsFlyerService : PackageService<AttributeModule>, ICampaignService, IAttributionService
{
    internal const string Prefix = "|[Attribution]:";
    /// <summary>
    /// Holds subscribers that arrive before StartSdk has created the component; StartSdk empties it
    /// into the component with one atomic exchange.
    /// </summary>
    private CampaignCallback? _pendingSubscribers;

    public AppsFlyerService(AttributeModule module, AppsFlyerSetting? setting)
        : base(module)
    {
        AppsFlyerSetting = setting;
    }

    public AppsFlyerSetting? AppsFlyerSetting { get; }

    public AppsFlyerComponent? AppsFlyerComponent { get; private set; }

    public override bool Enable => AppsFlyerSetting?.Enable ?? false;

    public event CampaignCallback? CampaignEvent
    {
        add
        {
            if (AppsFlyerComponent is { } receiver)
            {
                receiver.OnCampaignEvent += value;
            }
            else
            {
                AtomicDelegate.Add(ref _pendingSubscribers, value);
            }
        }

        remove
        {
            if (AppsFlyerComponent is { } receiver)
            {
                receiver.OnCampaignEvent -= value;
            }

            // Runs even when the component exists: StartSdk publishes the component before it
            // moves the pending list, and a handler removed between those two steps would
            // otherwise still be carried over.
            AtomicDelegate.Remove(ref _pendingSubscribers, value);
        }
    }

    /// <summary>
    /// Needs all three at once: a setting, the Debug bit in its LogLevel flags, and a debug
    /// package. Without a debug package the SDK stays out of debug mode whatever the setting says.
    /// </summary>
    internal bool DebugMode => AppsFlyerSetting is { } s && (s.LogLevel & LogLevel.Debug) != 0 && GamehostRuntime.IsDebugPackage;

    public void OnTrackEvent(object? sender, EventToken eventToken)
    {
        if (string.IsNullOrEmpty(eventToken.Token) || string.IsNullOrEmpty(eventToken.EventName))
        {
            return;
        }

        Log("TRACK_EVENT : " + eventToken, LogLevel.Debug);
        AppsFlyer.SendEvent(eventToken.EventName, new Dictionary<string, string>());
    }

    public void OnTrackRevenueEvent(object? sender, RevenueEvent revenueEvent)
    {
        if (string.IsNullOrEmpty(revenueEvent.EventToken) || string.IsNullOrEmpty(revenueEvent.EventName))
        {
            return;
        }

        Log("TRACK_REVENUE_EVENT : " + revenueEvent, LogLevel.Debug);
        // The amount travels as text with two decimals and a point in every culture: 4.5 becomes
        // "4.50", where a comma culture would give "4,50".
        AppsFlyer.SendEvent(revenueEvent.EventName, new Dictionary<string, string>
        {
            ["af_currency"] = revenueEvent.Currency,
            ["af_revenue"] = revenueEvent.Value.ToString("F2", CultureInfo.InvariantCulture),
        });
    }

    public void OnTrackTransaction(object? sender, Transaction transaction)
    {
        // With the purchase connector on, purchases are left to it, so the same purchase is not
        // reported by two routes.
        if (AppsFlyerSetting?.EnableAppsFlyerPurchaseConnector == true)
        {
            Log("TRACK_TRANSACTION : {EventName:af_purchase,Because the AppsFlyer purchaseConnector is enabled, internal value event reporting is disabled}", LogLevel.Debug);
            return;
        }

        if (string.IsNullOrEmpty(transaction.EventName))
        {
            return;
        }

        var revenue = transaction.Revenue.ToString("F2", CultureInfo.InvariantCulture);
        Log(string.Format(CultureInfo.InvariantCulture, "TRACK_TRANSACTION : {{EventName:{0}, Revenue:{1}, Currency:{2}}}", "af_purchase", revenue, transaction.Currency), LogLevel.Debug);
        // The event name is fixed: transaction.EventName only decides whether to report and is not
        // sent.
        AppsFlyer.SendEvent("af_purchase", new Dictionary<string, string>
        {
            ["af_currency"] = transaction.Currency,
            ["af_revenue"] = revenue,
            ["af_quantity"] = "1",
        });
    }

    public void OnTrackAdRevenue(object? sender, AdvertisingContext? adRevenue)
    {
        if (adRevenue is null)
        {
            return;
        }

        // Maps the package's own enum to the SDK's. A value added to MediationNetworkType without
        // an arm here throws to whoever raised the event, so extend both together.
        var network = adRevenue.Source switch
        {
            MediationNetworkType.Applovin => MediationNetwork.ApplovinMax,
            MediationNetworkType.TradPlus => MediationNetwork.TradPlus,
            MediationNetworkType.IronSource => MediationNetwork.IronSource,
            _ => throw new ArgumentOutOfRangeException("mediationNetworkType", adRevenue.Source, null),
        };
        Log(string.Format(CultureInfo.InvariantCulture, "Track ad adRevenue by appsFlyer, mediation type is [{0}]", network), LogLevel.Debug);
        var extra = new Dictionary<string, string>
        {
            ["ad_unit"] = adRevenue.RevenueUnit,
            ["placement"] = adRevenue.Placement,
        };
        if (!string.IsNullOrEmpty(adRevenue.AdType))
        {
            extra["ad_type"] = adRevenue.AdType;
        }

        AppsFlyer.LogAdRevenue(new AdRevenueData(adRevenue.RevenueNetworkName, network, adRevenue.RevenueCurrency, adRevenue.RevenueAmount), extra);
    }

    protected override void OnInitializing(AttributeModule module)
    {
        // The SDK start waits for the first frame; the status below becomes Initialized at once
        // and so says nothing about whether the SDK has started.
        if (AppsFlyerComponent is null)
        {
            IContext.GamehostContext.Instance.OnFirstFrameEvent += StartSdk;
        }

        SetStatus(Status.Initialized);
    }

    protected override void Log(object? message, LogLevel level) => PlatformLoggers.AppsFlyerLogger.Log(Prefix + message, level);

    private void StartSdk()
    {
        // Unhooks itself first so that later raises do not start the SDK again; the component
        // check below covers a start that was booked twice.
        IContext.GamehostContext.Instance.OnFirstFrameEvent -= StartSdk;
        if (AppsFlyerComponent is not null)
        {
            return;
        }

        try
        {
            Log("开始初始化AppsFlyer SDK.", LogLevel.Debug);
            var node = Nodes.Create("AppsFlyer");
            var receiver = node.AddComponent<AppsFlyerComponent>();
            IContext.GamehostContext.Instance.AttachChild(node, true);
            // From here new subscribers go straight to the component. The order that follows
            // matters: the pending list is moved over first and a stored campaign is replayed
            // after it, so early subscribers receive the replay.
            AppsFlyerComponent = receiver;
            receiver.OnCampaignEvent += Interlocked.Exchange(ref _pendingSubscribers, null);
            CampaignExtensions.Cached(receiver.Subscribers, AttributionPlatform.AppsFlyer);

            var appId = App.Platform == RuntimePlatform.IOS ? AppsFlyerSetting?.AppId : null;
            AppsFlyer.OnRequestResponse += OnRequestResponse;
            AppsFlyer.OnInAppResponse += OnInAppResponse;
            AppsFlyer.Init(AppsFlyerSetting?.DevKey ?? string.Empty, appId, receiver);
            AppsFlyer.SetIsDebug(DebugMode);
            var clientId = ApplicationExtension.GetClientId();
            if (!string.IsNullOrEmpty(clientId))
            {
                AppsFlyer.SetCustomerUserId(clientId);
                Log("设置AppsFlyer UserID:" + clientId, LogLevel.Debug);
            }

            // Not awaited, so the SDK start does not wait for the id, which may be set after
            // Start; the method catches its own exceptions because nobody observes the task.
            _ = SetPseudoIdAsync();
            // The tracking handlers are attached only after Init, so what is raised before this
            // point does not reach the SDK through them.
            MainModule.OnTrackEvent += OnTrackEvent;
            MainModule.OnTrackTransaction += OnTrackTransaction;
            MainModule.OnTrackRevenueEvent += OnTrackRevenueEvent;
            MainModule.OnTrackAdRevenue += OnTrackAdRevenue;

            // The purchase connector is never enabled in this app (EnableAppsFlyerPurchaseConnector is false).
            AppsFlyer.Start();
        }
        catch (Exception e)
        {
            Log("start failed: " + e.Message, LogLevel.Error);
            EngineLog.Exception(e, "attribution SDK start");
        }
    }

    private async Task SetPseudoIdAsync()
    {
        try
        {
            var id = await FirebaseUtility.GetFirebaseUserPseudoIdAsync();
            if (!string.IsNullOrEmpty(id))
            {
                AppsFlyer.SetAdditionalData(new Dictionary<string, string> { ["user_pseudo_id"] = id });
                Log("设置AppsFlyer user_pseudo_id:" + id, LogLevel.Debug);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "attribution SDK additional data");
        }
    }

    private void OnRequestResponse(int statusCode, string description) =>
        Log(string.Format(CultureInfo.InvariantCulture, "AppsFlyerOnRequestResponse:StatusCode:{0},Description:{1}", statusCode, description), LogLevel.Debug);

    private void OnInAppResponse(int statusCode, string description) =>
        Log(string.Format(CultureInfo.InvariantCulture, "AppsFlyerInAppResponse:StatusCode:{0},Description:{1}", statusCode, description), LogLevel.Debug);
}

/// <summary>Receives the attribution SDK's conversion callbacks on the main thread and reports the campaign.</summary>
public sealed class AppsFlyerComponent : Script, IConversionDataReceiver
{
    /// <summary>
    /// Fixes the names and order of the event's parameters; each key is sent even when the
    /// conversion data lacks it.
    /// </summary>
    private static readonly string[] ConversionKeys =
        ["adgroup", "adset", "af_cpi", "af_status", "agency", "campaign", "cost_cents_USD", "install_time", "match_type", "media_source", "orig_cost"];

    private CampaignCallback? _subscribers;

    public event CampaignCallback? OnCampaignEvent
    {
        add => AtomicDelegate.Add(ref _subscribers, value);
        remove => AtomicDelegate.Remove(ref _subscribers, value);
    }

    internal CampaignCallback? Subscribers => Volatile.Read(ref _subscribers);

    public void onConversionDataSuccess(string conversionData)
    {
        Log("|[Attribution]:onConversionDataSuccess: " + conversionData, LogLevel.Debug);
        var map = AppsFlyer.ConversionDataToDictionary(conversionData);
        var parameters = new EventParameter[ConversionKeys.Length];
        for (var i = 0; i < ConversionKeys.Length; i++)
        {
            // Values are cut to 100 characters and a null result is sent as the text "null", so
            // the event carries the same eleven parameters each time.
            parameters[i] = new EventParameter(ConversionKeys[i], HttpUtils.SubMaxLength(Text(map, ConversionKeys[i]), 100) ?? "null");
        }

        AttributionEvents.Send("appsflyer_deeplink", parameters);
        // The event above goes out on each successful callback, while the campaign is reported
        // only once: Return ignores names such as "none" and anything that comes after a stored
        // campaign.
        CampaignExtensions.Return(Subscribers, AttributionPlatform.AppsFlyer, Text(map, "campaign"));
    }

    public void onConversionDataFail(string error) => Log("|[Attribution]:onConversionDataFail:" + error, LogLevel.Info);

    public void onAppOpenAttribution(string attributionData) =>
        Log("|[Attribution]:onAppOpenAttribution: This method was replaced by UDL. This is a fake call." + attributionData, LogLevel.Info);

    public void onAppOpenAttributionFailure(string error) =>
        Log("|[Attribution]:onAppOpenAttributionFailure: This method was replaced by UDL. This is a fake call." + error, LogLevel.Info);

    /// <summary>
    /// A missing key and a null value both give null. Other values are formatted without regard to
    /// the device's culture, so the number 1.5 reads "1.5" everywhere.
    /// </summary>
    private static string? Text(Dictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) && value is not null ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;

    private static void Log(string message, LogLevel level) => PlatformLoggers.AppsFlyerLogger.Log(message, level);
}
