/*
 * Connects the module to the Facebook SDK in two services. FacebookCampaignService initializes the
 * SDK in StartAsync, replays a stored campaign, asks for the deferred app link and then forwards
 * the module's ad revenue and purchases; the link comes back in OnAppLink, which reports its
 * campaign through CampaignExtensions.Return and sends a traffic event.
 * FacebookMetaReferrerService only makes a Java call with the app id and gets no result.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

/// <summary>Deferred app links of the social SDK; ad revenue and purchases to it.</summary>
public class FacebookCampaignService : PackageService<AttributeModule>, ICampaignService, IAttributionService
{
    private CampaignCallback? _subscribers;

    public FacebookCampaignService(AttributeModule module)
        : base(module)
    {
    }

    public override bool Enable => true;

    public event CampaignCallback? CampaignEvent
    {
        add => AtomicDelegate.Add(ref _subscribers, value);
        remove => AtomicDelegate.Remove(ref _subscribers, value);
    }

    /// <summary>
    /// Empty, as is OnTrackRevenueEvent, and StartAsync hooks neither, so plain and revenue events
    /// are not forwarded to Facebook here.
    /// </summary>
    public void OnTrackEvent(object? sender, EventToken eventToken)
    {
    }

    public void OnTrackRevenueEvent(object? sender, RevenueEvent revenueEvent)
    {
    }

    public void OnTrackAdRevenue(object? sender, AdvertisingContext? adRevenue)
    {
        if (adRevenue is null)
        {
            return;
        }

        Log("Track ad adRevenue by facebook!", LogLevel.Debug);
        Facebook.LogAppEvent("AdImpression", (float)adRevenue.RevenueAmount, new Dictionary<string, object> { ["fb_currency"] = adRevenue.RevenueCurrency });
    }

    public void OnTrackTransaction(object? sender, Transaction transaction)
    {
        // The name serves only as a check; LogPurchase does not receive it.
        if (string.IsNullOrEmpty(transaction.EventName))
        {
            return;
        }

        Log(string.Format(CultureInfo.InvariantCulture, "TRACK_TRANSACTION : {{EventName:FB.LogPurchase, Revenue:{0}, Currency:{1}}}", transaction.Revenue, transaction.Currency), LogLevel.Debug);
        Facebook.LogPurchase(transaction.Revenue, transaction.Currency, new Dictionary<string, object> { ["fb_currency"] = transaction.Currency });
    }

    /// <summary>
    /// Not awaited, so initializing returns before the SDK is ready and StartAsync sets the status
    /// later; it catches its own exceptions since nobody watches the task.
    /// </summary>
    protected override void OnInitializing(AttributeModule module) => _ = StartAsync(module);

    protected override void Log(object? message, LogLevel level) => PlatformLoggers.FacebookLogger.Log("|[Attribution-Campaign]:" + message, level);

    private async Task StartAsync(AttributeModule module)
    {
        try
        {
            if (await FacebookUtils.Instance.Initialize() != InitResult.Success)
            {
                SetStatus(Status.InitializeFailed);
                return;
            }

            SetStatus(Status.Initialized);
            // Runs before the link is requested, so a stored campaign is reported first. The
            // delegate is read at this moment, so handlers added afterwards miss the replay.
            CampaignExtensions.Cached(Volatile.Read(ref _subscribers), AttributionPlatform.Facebook);
            Facebook.FetchDeferredAppLinkData(OnAppLink);
            module.OnTrackAdRevenue += OnTrackAdRevenue;
            module.OnTrackTransaction += OnTrackTransaction;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "social campaign service start");
            // An exception after the status became Initialized, such as one from a subscriber
            // during the replay, leaves the status as it is.
            if (CurrentStatus == Status.Initializing)
            {
                SetStatus(Status.InitializeFailed);
            }
        }
    }

    private void OnAppLink(AppLinkResult result)
    {
        Log("Fetch DeferredAppLink Data [Url]" + result.Url, LogLevel.Info);
        Log("Fetch DeferredAppLink Data [TargetUrl]" + result.TargetUrl, LogLevel.Info);
        // Only an absolute link with the scheme "analysis" and the host "authority" passes, in any
        // letter case; others end after the log lines.
        if (string.IsNullOrEmpty(result.TargetUrl)
            || !Uri.TryCreate(result.TargetUrl, UriKind.Absolute, out var target)
            || !string.Equals(target.Scheme, "analysis", StringComparison.OrdinalIgnoreCase)
            || !string.Equals(target.Host, "authority", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        var query = HttpUtils.ParseQueryString(target.Query);
        // A missing campaign is null here and ignored by Return, while the event below still goes
        // out with the text "null".
        CampaignExtensions.Return(Volatile.Read(ref _subscribers), AttributionPlatform.Facebook, query["campaign"]);

        // Cut to the backend's value limit, so a long link value does not lose the event.
        AttributionEvents.Send(
            "trafficsource",
            new EventParameter("campaign", HttpUtils.SubMaxLength(query["campaign"] ?? "null", 100)),
            new EventParameter("adset", HttpUtils.SubMaxLength(query["adset"] ?? "null", 100)),
            new EventParameter("ad", HttpUtils.SubMaxLength(query["ad"] ?? "null", 100)));
    }
}

/// <summary>Asks the Meta install referrer; nothing comes back to this service.</summary>
public class FacebookMetaReferrerService : PackageService<AttributeModule>
{
    internal const string MetaReferrerClass = "com.game.util.firebase.referrer.MetaInstallReferrer";

    public FacebookMetaReferrerService(AttributeModule module)
        : base(module)
    {
    }

    public override bool Enable => true;

    protected override void OnInitializing(AttributeModule module)
    {
        var appId = Facebook.Sdk.IsInstalled && Facebook.AppIds.Count > 0 ? Facebook.AppIds[0] : null;
        // An app id of "0" counts as not configured, like a missing one, and fails the service
        // before any Java call.
        if (string.IsNullOrEmpty(appId) || appId == "0")
        {
            SetStatus(Status.InitializeFailed);
            return;
        }

        try
        {
            Java.CallStatic(MetaReferrerClass, "getInstallReferrer", appId);
            // Means that the Java call returned, not that a referrer was found.
            SetStatus(Status.Initialized);
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException)
        {
            // Covers a failing Java call and platforms without Java; other exceptions pass to the
            // caller.
            Log(e.Message, LogLevel.Error);
            SetStatus(Status.InitializeFailed);
        }
    }

    protected override void Log(object? message, LogLevel level) => PlatformLoggers.FacebookLogger.Log("|[Attribution-MetaReferrer]:" + message, level);
}
