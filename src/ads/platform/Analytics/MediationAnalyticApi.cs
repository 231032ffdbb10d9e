/*
 * Wraps the mediation's load API so that loads and shows also reach an exchangeable event handler.
 * Proxy puts the single decorator in force; from then on a load passes through an override, which
 * lets Track report the request and wrap the session callback before the origin API runs. Shows
 * take a second path: the static Call methods hand the ad to TrackAdBehaviorOnCallShow, which
 * waits for its show call and only then subscribes to the content events. Both paths share the
 * handler, and a weak table remembers which ads are already tracked.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;

namespace Adwyn.Extension.Analytics;

/// <summary>
/// The analytics decorator of the load API: every load and every shown ad is reported to the event handler,
/// without the load pipeline knowing of analytics.
/// </summary>
public sealed class MediationAnalyticApi : MergeMediationApi
{
    private static IEventHandler _handler = new AnalyticsEventHandler();
    private static MediationAnalyticApi? _adAnalyticApi;
    /// <summary>
    /// Ads already tracked, compared by reference. The table holds its keys weakly, and using the
    /// ad as its own value does not keep it alive, so entries go away with their ads.
    /// </summary>
    private static System.Runtime.CompilerServices.ConditionalWeakTable<IMediationAd, object> _tracked = new();

    private MediationAnalyticApi()
    {
    }

    public static IEventHandler Handler
    {
        // Volatile access lets a load or show on another thread see a handler that was just set.
        // Setting null brings back a fresh default handler, so readers need no null check.
        get => Volatile.Read(ref _handler);
        internal set => Volatile.Write(ref _handler, value ?? new AnalyticsEventHandler());
    }

    /// <summary>Made at first use, over the API then in force (the internal one).</summary>
    public static MediationAnalyticApi AdAnalyticApi => _adAnalyticApi ??= new MediationAnalyticApi();

    /// <summary>Installs the decorator as the orchestrator's API, once.</summary>
    public static void Proxy()
    {
        var mediation = Mediation.Instance;
        // AdAnalyticApi is read here, so the decorator exists before it is installed. A repeated
        // call finds it in force and does nothing.
        if (!ReferenceEquals(mediation.Api, AdAnalyticApi))
        {
            mediation.SetApiDelegate(AdAnalyticApi);
        }
    }

    /// <summary>
    /// Only the session callback is wrapped; the single-load callbacks pass through untouched.
    /// Track runs while the arguments are evaluated, so the request event goes out before the
    /// origin starts loading.
    /// </summary>
    public override void LoadBanner(BannerRequestParameter reqParam, Action<IBannerAd>? onRawSingleLoadedEvent, Action<IBannerAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback) =>
        OriginApi.LoadBanner(reqParam, onRawSingleLoadedEvent, onSingleLoadedEvent, Track(reqParam, onSessionCallback));

    public override void LoadInterstitial(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback) =>
        OriginApi.LoadInterstitial(reqParam, onSingleLoadedEvent, Track(reqParam, onSessionCallback));

    public override void LoadReward(RequestParameter reqParam, Action<IFullScreenAd>? onSingleLoadedEvent, Action<SessionResult> onSessionCallback) =>
        OriginApi.LoadReward(reqParam, onSingleLoadedEvent, Track(reqParam, onSessionCallback));

    public static void CallLoadAdEventSingle(AdFormat adFormat) => Handler.OnLoadAdSingle(adFormat);

    /// <summary>
    /// Reports a show on each call, unlike the once-per-ad tracking below. A banner passed here
    /// three times gives three show events; null and other formats are ignored.
    /// </summary>
    public static void CallShowBannerEveryTime(IBannerAd? ad)
    {
        if (ad is not null && ad.ReqParam.AdFormat == AdFormat.Banner)
        {
            Handler.OnAdShow(ad);
        }
    }

    public static void CallShowBanner(IBannerAd? ad) => TrackAdBehaviorOnCallShow(ad);

    public static void CallFullScreenTriggerEvent(string cacheInfo, bool requesting, TriggerData triggerData, IFullScreenAd? ad)
    {
        // The trigger is reported even when there is no ad to show; the tracking call after it
        // ignores null.
        Handler.OnFullScreenTrigger(cacheInfo, requesting, triggerData, ad);
        TrackAdBehaviorOnCallShow(ad);
    }

    /// <summary>At the ad's first show call: its show event and its content events, once per ad.</summary>
    public static void TrackAdBehaviorOnCallShow(IMediationAd? ad)
    {
        // TryAdd is false for an ad seen before, so a second call adds no second set of
        // subscriptions and no event is counted twice. An ad without IAdController is not entered
        // in the table.
        if (ad is not IAdController controller || !_tracked.TryAdd(ad, ad))
        {
            return;
        }

        var handled = false;
        Action? onCallShow = null;
        onCallShow = () =>
        {
            // Unsubscribing first makes this a one-time step. The flag covers a repeated call from
            // a raise that had already taken its list of subscribers.
            controller.OnCallShowMethodEvent -= onCallShow;
            if (handled)
            {
                return;
            }

            handled = true;
            // One handler is kept for the ad's whole life on screen, so its show, click and close
            // go to the same place even if Handler changes meanwhile.
            var handler = Handler;
            // Banners are left out because CallShowBannerEveryTime reports their shows; counting
            // here too would double the first one.
            if (ad.ReqParam.AdFormat != AdFormat.Banner)
            {
                handler.OnAdShow(ad);
            }

            if (ad is IAdContentEvent content)
            {
                content.OnAdImpressionEvent += () => handler.OnAdImpression(ad);
                content.OnAdClickedEvent += () =>
                {
                    handler.OnAdClick(ad);
                    ZoratMediation.AdClickedEvent(ad);
                };
                content.OnAdPaidEvent += (value, extra) => handler.OnAdPaid(ad, value, extra);
            }

            if (ad is IFullScreenAdContentEvent fullScreen)
            {
                fullScreen.OnAdFailedToShowEvent += error => handler.OnAdDisplayFailed(ad, error);
                if (ad.ReqParam.AdFormat == AdFormat.Reward)
                {
                    // The reward event only sets the flag; the close event reports it. Earned then
                    // closed gives true, closed without a reward gives false.
                    var hadGetReward = false;
                    fullScreen.OnUserEarnedRewardEvent += _ => hadGetReward = true;
                    fullScreen.OnAdClosedEvent += () => handler.OnRewardOver(ad, hadGetReward);
                }
                else
                {
                    fullScreen.OnAdClosedEvent += () => handler.OnAdClose(ad);
                }
            }
        };
        controller.OnCallShowMethodEvent += onCallShow;
        LogAdBehaviorOnCallShow(ad);
    }

    /// <summary>The ad trace lines of a shown ad, only when the package logs.</summary>
    public static void LogAdBehaviorOnCallShow(IMediationAd? ad)
    {
        // The log switch is read now, not at the show call, so turning logging on later does not
        // add lines for this ad.
        if (!Mediation.IsShowLog || ad is not IAdController controller)
        {
            return;
        }

        Action? onCallShow = null;
        onCallShow = () =>
        {
            controller.OnCallShowMethodEvent -= onCallShow;
            // Taken once at the show call, so the later lines of this ad carry the same request,
            // unit and value.
            var (req, unit, value) = (ad.ReqParam, ad.AdParam, ad.GetValue());
            L.Do("Out", "CallShowAd", req, unit, value, null, null);
            if (ad is IAdContentEvent content)
            {
                content.OnAdPaidEvent += (adValue, _) => L.Do("Out", "OnAdPaid", req, unit, value, adValue, null);
                content.OnAdImpressionEvent += () => L.Do("Out", "OnAdImpression", req, unit, value, null, null);
                content.OnAdClickedEvent += () => L.Do("Out", "OnAdClicked", req, unit, value, null, null);
            }

            if (ad is IBannerAdContentEvent banner)
            {
                banner.OnAdDetailOpenedEvent += () => L.Do("Out", "OnAdDetailOpened", req, unit, value, null, null);
                banner.OnAdDetailClosedEvent += () => L.Do("Out", "OnAdDetailClose", req, unit, value, null, null);
            }

            if (ad is IFullScreenAdContentEvent fullScreen)
            {
                fullScreen.OnAdFailedToShowEvent += error => L.Do("Out", "OnAdFailedToShow", req, unit, value, null, error);
                fullScreen.OnAdClosedEvent += () => L.Do("Out", "OnAdClosed", req, unit, value, null, null);
                fullScreen.OnUserEarnedRewardEvent += _ => L.Do("Out", "OnUserEarnedReward", req, unit, value, null, null);
            }
        };
        controller.OnCallShowMethodEvent += onCallShow;
    }

    internal static void Reset()
    {
        // With the instance gone, the next Proxy call installs a new decorator. Clearing the table
        // lets known ads be tracked again, but subscriptions already made on them stay.
        _adAnalyticApi = null;
        _tracked = new();
        Volatile.Write(ref _handler, new AnalyticsEventHandler());
        AnalyticsEventHandler.Reset();
    }

    // The fill or failure event goes out before the caller hears of the session.
    private Action<SessionResult> Track(RequestParameter reqParam, Action<SessionResult> onSessionCallback)
    {
        // Checked before the request event, so a load refused for a missing callback leaves no
        // request without an outcome.
        ArgumentNullException.ThrowIfNull(onSessionCallback);
        // Captured for the closure: request and outcome reach the same handler even if Handler is
        // replaced during the load.
        var handler = Handler;
        handler.OnAdRequest(reqParam);
        var requestTime = GameTime.GetTimestamps();
        return result =>
        {
            var cost = GameTime.GetTimestamps() - requestTime;
            // A success that carries no ad counts as a failed load, so OnAdLoaded is not given
            // null.
            if (result.Success && result.GetResult() is { } ad)
            {
                handler.OnAdLoaded(ad, cost);
            }
            else
            {
                handler.OnAdLoadFailed(reqParam, cost, result.GetError());
            }

            onSessionCallback(result);
        };
    }
}
