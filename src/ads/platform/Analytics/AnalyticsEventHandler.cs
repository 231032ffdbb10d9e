/*
 * Turns the steps of an ad's life, from request to close, into analytics events named after format
 * and action. The callbacks build what is particular to their step and hand it to the static
 * SendEvent, which appends the shared parameters and passes the array on to
 * FullscreenAdKilledHelper and AnalysisModule. Impressions and clicks also pass through
 * OnBiAdEvent, which sends a second event for Admob and Facebook ads. The last action times per
 * format sit in one static table shared by all instances: OnLoadAdSingle, OnFullScreenTrigger and
 * OnAdImpression write it, and the trigger event reports the earlier values.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Adwyn.Extension.Ump;
using Velkit.Analysis;
using Platform = Adwyn.Core.Platform;

namespace Adwyn.Extension.Analytics;

/// <summary>The life of each ad request and shown ad, as the per-format analytics events.</summary>
public interface IEventHandler
{
    void OnLoadAdSingle(AdFormat adFormat);

    void OnAdRequest(RequestParameter reqParam);

    void OnAdLoaded(IMediationAd ad, long costTime);

    void OnAdLoadFailed(RequestParameter reqParam, long costTime, IAdErrorClient? errorClient);

    void OnFullScreenTrigger(string cacheInfo, bool requesting, TriggerData triggerData, IFullScreenAd? ad);

    void OnAdShow(IMediationAd ad);

    void OnAdDisplayFailed(IMediationAd ad, IAdErrorClient? errorClient);

    void OnAdImpression(IMediationAd ad);

    void OnAdClick(IMediationAd ad);

    void OnAdPaid(IMediationAd ad, AdValue? adValue, ExtraParams? extraParams);

    void OnRewardOver(IMediationAd ad, bool hadGotReward);

    void OnAdClose(IMediationAd ad);
}

/// <summary>The last request, trigger and impression of one format in this run (0: none yet).</summary>
public sealed class AdLastActionTime
{
    public long LastReqTime { get; set; }

    public long LastTriggerTime { get; set; }

    public long LastImpTime { get; set; }
}

public sealed partial class AnalyticsEventHandler : IEventHandler
{
    public const string BiAdImpression = "bi_ad_impression";
    public const string BiAdClick = "bi_ad_click";

    /// <summary>
    /// Filled once with the three supported formats and never added to; later calls change only the
    /// times inside the entries.
    /// </summary>
    private static readonly Dictionary<AdFormat, AdLastActionTime> AdLastActionTimeDict = NewTimes();

    /// <summary>
    /// Returns the live entry, not a copy, so callers write through it. A format outside the three
    /// in NewTimes throws KeyNotFoundException.
    /// </summary>
    public static AdLastActionTime LastActionTime(AdFormat adFormat) => AdLastActionTimeDict[adFormat];

    /// <summary>
    /// Reward's "display_failed" action becomes "display_faile" in the event name.
    /// EventNameAfterTriggerRegex lists both spellings, so a change here must be matched there, or
    /// the event loses its network and local extra parameters.
    /// </summary>
    public static string GenerateEventName(AdFormat adFormat, string action) => adFormat switch
    {
        AdFormat.Banner or AdFormat.Interstitial => AdFormatName.Name(adFormat) + "_ad_" + action,
        AdFormat.Reward => AdFormatName.Name(adFormat) + "_ad_" + (action == "display_failed" ? "display_faile" : action),
        _ => throw new ArgumentException("The adFormat [" + adFormat + "] is not support."),
    };

    /// <summary>
    /// Sends no event. The time stored here is what a later trigger reports as "last_req_time";
    /// OnAdRequest does not touch it.
    /// </summary>
    public void OnLoadAdSingle(AdFormat adFormat) => LastActionTime(adFormat).LastReqTime = GameTime.GetTimestamps();

    public void OnAdRequest(RequestParameter reqParam)
    {
        var list = new List<EventParameter> { new("request_scene", reqParam.GetScene()) };
        // Only full-screen formats report the state of their cache.
        if (Mediation.IsFullScreenAdFormat(reqParam.AdFormat))
        {
            list.Add(new EventParameter("cache", AdCacheHolder.GetInstance(reqParam.AdFormat).GetCacheInfo()));
        }

        SendEvent(GenerateEventName(reqParam.AdFormat, "request"), reqParam, null, list);
    }

    public void OnAdLoaded(IMediationAd ad, long costTime)
    {
        // Banner fills and failures send no event; both callbacks return before building one.
        if (ad.ReqParam.AdFormat == AdFormat.Banner)
        {
            return;
        }

        // A fill carries the ad, so SendEvent adds its unit, platform and step, but "fill" is not
        // in EventNameAfterTriggerRegex and gets no network or local extra parameters.
        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "fill"), ad.ReqParam, ad, [new("request_scene", ad.ReqParam.GetScene()), new("request_time", costTime)]);
    }

    public void OnAdLoadFailed(RequestParameter reqParam, long costTime, IAdErrorClient? errorClient)
    {
        if (reqParam.AdFormat == AdFormat.Banner)
        {
            return;
        }

        SendEvent(GenerateEventName(reqParam.AdFormat, "failed"), reqParam, null,
        [
            new("request_scene", reqParam.GetScene()),
            new("request_time", costTime),
            new("error_massage", errorClient?.ToAnalyticsErrorMessage() ?? string.Empty),
        ]);
    }

    public void OnFullScreenTrigger(string cacheInfo, bool requesting, TriggerData triggerData, IFullScreenAd? ad)
    {
        ArgumentNullException.ThrowIfNull(triggerData);
        // The loader's own format wins; LoaderFormat serves only when the trigger has no loader.
        var format = triggerData.AdLoader?.AdFormat ?? triggerData.LoaderFormat;
        var times = LastActionTime(format);
        // The old times are copied before LastTriggerTime is overwritten. Reading them afterwards
        // would make "last_trigger_time" equal to this very trigger.
        var (lastReq, lastTrigger, lastImp) = (times.LastReqTime, times.LastTriggerTime, times.LastImpTime);
        var now = GameTime.GetTimestamps();
        times.LastTriggerTime = now;
        var placementId = triggerData.AdLoader?.PlacementId ?? string.Empty;
        var list = new List<EventParameter> { new("cache", cacheInfo), new("requesting", requesting ? "true" : "false") };
        list.Add(new EventParameter("impression_scene", triggerData.Scene));
        // SendEvent is called below with a null reqParam, so it adds neither "request_key" nor
        // "placement_id". They are added here instead, the request key only when there is an ad to
        // take it from.
        if (ad is not null)
        {
            list.Add(new EventParameter("request_key", ad.ReqParam.RequestKey));
            list.Add(new EventParameter("placement_id", placementId));
            list.Add(new EventParameter("ad_storage_time", now - ad.GetCreatedTime()));
        }
        else
        {
            list.Add(new EventParameter("placement_id", placementId));
        }

        AddTime(list, "last_req_time", lastReq);
        AddTime(list, "last_trigger_time", lastTrigger);
        AddTime(list, "last_imp_time", lastImp);
        // The flag needs both conditions: mediation is absent or not fully initialised, and UMP
        // does not allow requests. Otherwise the key is left out rather than sent as false.
        if (Mediation.TryInstance is not { IsInitialComplete: true } && !UmpController.CanRequestAds)
        {
            list.Add(new EventParameter("UMP_not_allowed", "TRUE"));
        }

        // Taken from the trigger because the ad may be null. SendEvent skips this merge for
        // trigger events, which keeps the extras from being added twice.
        MergeLocalExtraParams(list, triggerData.LocalExtraParams);
        SendEvent(GenerateEventName(format, "trigger"), null, ad, list);
    }

    public void OnAdShow(IMediationAd ad) =>
        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "show"), ad.ReqParam, ad, [Scene(ad), StorageTime(ad)]);

    public void OnAdDisplayFailed(IMediationAd ad, IAdErrorClient? errorClient) =>
        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "display_failed"), ad.ReqParam, ad,
            [Scene(ad), new("error_massage", errorClient?.ToAnalyticsErrorMessage() ?? string.Empty)]);

    public void OnAdImpression(IMediationAd ad)
    {
        // Stored before any event goes out, so the next trigger of this format reports this
        // impression as "last_imp_time".
        LastActionTime(ad.ReqParam.AdFormat).LastImpTime = GameTime.GetTimestamps();
        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "impression"), ad.ReqParam, ad, [Scene(ad), StorageTime(ad)]);
        OnBiAdEvent(ad, true);
    }

    public void OnAdClick(IMediationAd ad)
    {
        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "click"), ad.ReqParam, ad, [Scene(ad), ImpressionTime(ad)]);
        OnBiAdEvent(ad, false);
    }

    /// <summary>
    /// A missing value is reported as revenue 0, and a missing currency ends up as "unknown" in
    /// OnAdPaidImpl.
    /// </summary>
    public void OnAdPaid(IMediationAd ad, AdValue? adValue, ExtraParams? extraParams) =>
        OnAdPaidImpl(ad, adValue?.Value ?? 0, adValue?.CurrencyCode, extraParams);

    public void OnRewardOver(IMediationAd ad, bool hadGotReward) =>
        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "over"), ad.ReqParam, ad,
            [Scene(ad), ImpressionTime(ad), new("rewarded", hadGotReward ? "True" : "False")]);

    public void OnAdClose(IMediationAd ad) =>
        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "closed"), ad.ReqParam, ad, [Scene(ad), ImpressionTime(ad)]);

    /// <summary>The Facebook estimate from its neighbours' values: revenue in micros of "USD".</summary>
    public static long EstimateFacebookRevenue(double higher, double lower, double unitECpm)
    {
        // Averages the upper value with three quarters of the lower one. A negative argument
        // counts as a missing bound: with 4 and 2 the result is (1.5 + 4) * 0.5 = 2.75, with 4 and
        // -1 it is 2, and with -1 and 2 it is 4.25.
        var estimate = higher > 0 && lower > 0 ? (lower * 0.75 + higher) * 0.5
            : higher > 0 && lower < 0 ? higher * 0.5
            : higher < 0 && lower > 0 ? lower * 2.125
            : 0;
        // Reached when both bounds are missing or either is exactly 0; the unit's own eCPM then
        // stands in for the estimate.
        if (!(estimate > 0))
        {
            estimate = unitECpm;
        }

        // An eCPM is a price per thousand impressions, so times 1000 gives micros for one: 2.75
        // becomes 2750. A negative eCPM is raised to 0, and exact halves round to the even number.
        return (long)Math.Round(Math.Max(estimate, 0) * 1000, MidpointRounding.ToEven);
    }

    /// <summary>Appends the common parameters and sends; a show event is also kept for the kill tracker.</summary>
    internal static void SendEvent(string eventName, RequestParameter? reqParam, IMediationAd? ad, List<EventParameter> list)
    {
        // The caller's list is extended in place, so a list must be built anew for each event and
        // not reused after this call.
        if (reqParam is not null)
        {
            list.Add(new EventParameter("request_key", reqParam.RequestKey));
            list.Add(new EventParameter("placement_id", reqParam.PlacementId));
            if (reqParam.HasController)
            {
                AddLoadMethod(list, reqParam.Controller);
            }
        }

        if (ad is not null)
        {
            list.Add(new EventParameter("unit_id", ad.AdParam.SdkUnitId));
            list.Add(new EventParameter("platform", (long)ad.AdParam.Platform));
            list.Add(new EventParameter("step", (long)ad.AdParam.AdStep));
            // Trigger events arrive without a reqParam, so the block above added no load method
            // for them; it is read from the ad's own request instead, with 0 when that has no
            // controller.
            var trigger = eventName.EndsWith("_ad_trigger", StringComparison.Ordinal);
            if (trigger)
            {
                if (ad.ReqParam.HasController)
                {
                    AddLoadMethod(list, ad.ReqParam.Controller);
                }
                else
                {
                    list.Add(new EventParameter("load_method", 0L));
                }
            }

            // Limits network and local extra parameters to events from the trigger onwards;
            // request, fill and failed are not in the pattern. The names "bi_ad_impression" and
            // "bi_ad_click" match it too, because only the ending is fixed.
            if (EventNameAfterTriggerRegex().IsMatch(eventName))
            {
                MergeNetworkItemParams(list, eventName, ad);
                if (!trigger && ad.TriggerData is { } data)
                {
                    MergeLocalExtraParams(list, data.LocalExtraParams);
                }
            }
        }

        list.Add(new EventParameter("app_id", Mediation.TryInstance?.AppId ?? string.Empty));
        list.Add(new EventParameter("sdk_vcode", (long)Mediation.VersionCode));
        list.Add(new EventParameter("sdk_vname", Mediation.VersionName));
        var parameters = list.ToArray();
        // The helper is handed each event that has a request, whatever its name, and gets the same
        // array that is sent. Trigger events pass null and so do not reach it.
        if (reqParam is not null)
        {
            FullscreenAdKilledHelper.OnAdAnalyticsEventSend(reqParam.AdFormat, eventName, parameters);
        }

        AnalysisModule.SendEvent(eventName, parameters);
    }

    internal static void Reset()
    {
        // Clears the entries in place, so anyone already holding one from LastActionTime sees the
        // zeros as well.
        foreach (var times in AdLastActionTimeDict.Values)
        {
            times.LastReqTime = times.LastTriggerTime = times.LastImpTime = 0;
        }
    }

    /// <summary>
    /// Shared by real paid callbacks and the Facebook impression path, which passes no extraParams
    /// and so reports no network details.
    /// </summary>
    private void OnAdPaidImpl(IMediationAd ad, long revenue, string? currency, ExtraParams? extraParams)
    {
        var list = new List<EventParameter>
        {
            Scene(ad),
            new("revenue", revenue),
            new("currency", string.IsNullOrEmpty(currency) ? "unknown" : currency),
        };
        // These network values come from the paid callback itself. MergeNetworkItemParams leaves
        // paid events out, so the same keys are not added a second time.
        if (extraParams is not null && Mediation.IsMediationPlatform(ad.AdParam.Platform))
        {
            list.Add(new EventParameter("network_id", extraParams.NetworkId(ad.AdParam.Platform).ToString(CultureInfo.InvariantCulture)));
            AddIfSet(list, "network_name", extraParams.NetworkName());
            AddIfSet(list, "network_placement", extraParams.NetworkPlacement());
        }

        SendEvent(GenerateEventName(ad.ReqParam.AdFormat, "paid"), ad.ReqParam, ad, list);
    }

    private void OnBiAdEvent(IMediationAd ad, bool impression)
    {
        // The request's concurrent mode decides whether the extra event exists at all; when the
        // check fails, the Facebook revenue estimate below is skipped too.
        if (!Utils2.IsCsV10Plus((ConcurrentMode)ad.ReqParam.Controller.concurrent))
        {
            return;
        }

        var name = impression ? BiAdImpression : BiAdClick;
        var list = new List<EventParameter>
        {
            Scene(ad),
            impression ? StorageTime(ad) : ImpressionTime(ad),
            new("ad_style", (long)ad.ReqParam.AdFormat),
        };
        // Ads of other platforms send no second event.
        switch (ad.AdParam.Platform)
        {
            case Platform.Admob:
                SendEvent(name, ad.ReqParam, ad, list);
                break;
            case Platform.Facebook:
                // Finds the units valued just above and below this ad among the comparable ones;
                // the names go into the event and the values into the revenue estimate.
                var (higher, higherValue, lower, lowerValue) = GroupCore.FindFbValueScope(CompareUnits(ad), ad);
                // Revenue is reported on the impression only, so a click does not count it again.
                if (impression)
                {
                    OnUacCalled4FBBid(ad, higherValue, lowerValue);
                }

                // A null name means no neighbour on that side, written as "highest" or "lowest" so
                // that both keys are present.
                list.Add(new EventParameter("value_higher", higher ?? "highest"));
                list.Add(new EventParameter("value_lower", lower ?? "lowest"));
                SendEvent(name, ad.ReqParam, ad, list);
                break;
        }
    }

    private void OnUacCalled4FBBid(IMediationAd ad, double higher, double lower)
    {
        // The estimate goes to ZoratMediation.AdPaidEvent only. The analytics paid event that
        // follows carries -1 as its revenue, so a reader of that event must not add it up as
        // money.
        var revenue = EstimateFacebookRevenue(higher, lower, ad.AdParam.ECpm);
        ZoratMediation.AdPaidEvent(ad.AdParam.SdkUnitId, ad.ReqParam.AdFormat, Platform.Facebook, new AdValue { Value = revenue, CurrencyCode = "USD" });
        OnAdPaidImpl(ad, -1, "USD", null);
    }

    // The units a Facebook fill is ranked among: Admob units (those requested in its group when Adx is off) and its own.
    private static List<PlatformMedium>? CompareUnits(IMediationAd ad)
    {
        var units = ad.ReqParam.Controller.ad ?? [];
        // Platform and unit id must both match, so other Facebook units of the controller are left
        // out of the comparison.
        bool Own(PlatformMedium m) => m.Platform == ad.AdParam.Platform && m.SdkUnitId == ad.AdParam.SdkUnitId;
        if (ad.ReqParam.AdsGlobalConfig.AdxSwitch == AdxSwitch.NONE)
        {
            var requests = ad.Request?.RequestGroup.Requests;
            // Without a request group it is unknown which Admob units took part, so null is
            // returned instead of a list.
            if (requests is null || requests.Length == 0)
            {
                return null;
            }

            var admob = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in requests)
            {
                if (r.Platform == Platform.Admob)
                {
                    admob.Add(r.SdkUnitId);
                }
            }

            // Keeps the controller's order. With Admob units A and B and Facebook units F and G
            // configured, a group that requested A and a fill from F give A and F; with the switch
            // not at NONE, B is included as well.
            return units.Where(m => Own(m) || (m.Platform == Platform.Admob && admob.Contains(m.SdkUnitId))).ToList();
        }

        return units.Where(m => m.Platform == Platform.Admob || Own(m)).ToList();
    }

    private static void MergeNetworkItemParams(List<EventParameter> list, string eventName, IMediationAd ad)
    {
        // Banners and platforms that do not mediate get no network parameters, and paid events
        // bring their own from OnAdPaidImpl.
        if (ad.ReqParam.AdFormat == AdFormat.Banner || !Mediation.IsMediationPlatform(ad.AdParam.Platform)
            || eventName.EndsWith("_ad_paid", StringComparison.Ordinal))
        {
            return;
        }

        var extra = AdExtraData.Of(ad);
        AddIfSet(list, "network_id", extra.NetworkId);
        AddIfSet(list, "network_name", extra.NetworkName);
        AddIfSet(list, "network_placement", extra.NetworkPlacement);
    }

    private static void MergeLocalExtraParams(List<EventParameter> list, LocalExtraParams? extra)
    {
        if (extra is null)
        {
            return;
        }

        list.AddRange(extra.BuildDataForAnalytics());
    }

    private static void AddLoadMethod(List<EventParameter> list, MediationController controller)
    {
        // The concurrent mode is sent as a number even when it is 0, while "conf_id" appears only
        // when set.
        list.Add(new EventParameter("load_method", (long)controller.concurrent));
        if (!string.IsNullOrEmpty(controller.conf_id))
        {
            list.Add(new EventParameter("conf_id", controller.conf_id));
        }
    }

    private static void AddIfSet(List<EventParameter> list, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            list.Add(new EventParameter(key, value));
        }
    }

    private static void AddTime(List<EventParameter> list, string key, long time)
    {
        // 0 means the action has not happened in this run, so the key is left out instead of
        // reporting a false time.
        if (time > 0)
        {
            list.Add(new EventParameter(key, time));
        }
    }

    /// <summary>
    /// The key is sent even when the ad has no trigger data; the scene is then empty.
    /// </summary>
    private static EventParameter Scene(IMediationAd ad) => new("impression_scene", ad.TriggerData?.Scene ?? string.Empty);

    /// <summary>
    /// Time the ad has been held since it was created, measured when the event is built.
    /// </summary>
    private static EventParameter StorageTime(IMediationAd ad) => new("ad_storage_time", GameTime.GetTimestamps() - ad.GetCreatedTime());

    /// <summary>
    /// Counts from the call to show the ad, not from the impression callback.
    /// </summary>
    private static EventParameter ImpressionTime(IMediationAd ad) => new("impression_time", GameTime.GetTimestamps() - ad.GetCallShowTime());

    /// <summary>
    /// A new format needs an entry here and a case in GenerateEventName, since each throws for
    /// formats it does not know.
    /// </summary>
    private static Dictionary<AdFormat, AdLastActionTime> NewTimes() => new()
    {
        [AdFormat.Banner] = new AdLastActionTime(),
        [AdFormat.Interstitial] = new AdLastActionTime(),
        [AdFormat.Reward] = new AdLastActionTime(),
    };

    [GeneratedRegex("^.*_ad_(trigger|show|display_faile|display_failed|paid|impression|click|over|closed)$")]
    private static partial Regex EventNameAfterTriggerRegex();
}
