/*
 * Checks the ad events by booting the engine on a fake clock, raising an ad's callbacks and
 * reading back what reached the analytics journal. Some tests go through a loader, others call
 * AnalyticsEventHandler directly with request parameters made by Load. Because events may reach
 * the journal some frames later, the tests step frames until the wanted event is there before they
 * look at its parameters. The last two tests swap in a recording handler, so the order of events
 * and of the caller's callback shows up in one shared list.
 */
using System.Text.Json;
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Extension.Analytics;
using Platform = Adwyn.Core.Platform;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>The ad events as the dashboards read them from the analytics journal, and the decorator that raises them.</summary>
public sealed class AdAnalyticsTests : LoaderHostBase
{
    /// <summary>
    /// The tail that closes the expected parameter lists below. The lists are compared as
    /// sequences, so a parameter sent in another place fails the test just as a missing one does.
    /// </summary>
    private static readonly string[] Common = ["app_id", "sdk_vcode", "sdk_vname"];

    /// <summary>
    /// Builds the request parameters a load would carry, without opening a load. The conf_id and
    /// ad_style given here come back in the events; an empty confId is used below to show that the
    /// parameter is then left out.
    /// </summary>
    private static RequestParameter Load(AdFormat format, PlatformMedium[] units, ConcurrentMode mode = ConcurrentMode.Parallel, string confId = "c9", AdxSwitch adx = AdxSwitch.OFF)
    {
        // Index is the unit's position in the waterfall and is written into the caller's own
        // array: high, fb, low become 0, 1, 2.
        for (var i = 0; i < units.Length; i++)
        {
            units[i].Index = i;
        }

        var controller = new MediationController { app_placement_id = "p1", ad = units, concurrent = (int)mode, conf_id = confId, ad_style = "1" };
        var global = default(AdsGlobalConfig);
        global.AdxSwitch = adx;
        return new RequestParameter(format, "scene", "p1", controller, global);
    }

    /// <summary>
    /// Steps frames until the named event is in the journal, then requires that it is there exactly
    /// once. Calling it again for the same name is harmless, since the journal is only read.
    /// </summary>
    private JsonElement Only(string name)
    {
        StepUntil(() => Events(name).Count >= 1, name);
        return Assert.Single(Events(name));
    }

    /// <summary>
    /// Plays one rewarded ad from load to close, then checks each event of the family. The
    /// callbacks are raised first and the journal is read afterwards, so the order of the checks
    /// need not match the order of sending.
    /// </summary>
    [Fact]
    public void A_rewarded_ads_life_sends_its_family_with_the_common_parameters_in_order()
    {
        StartAds();
        // The level set on the loader before the load returns as levelid in the trigger and show
        // events, but not in request or fill.
        var loader = new TestLoader(AdFormat.Reward, "27778");
        loader.LocalExtraParams.LevelId(12);
        loader.Load("home");
        // Answers the first pending load, so the trigger that follows finds one cached ad and no
        // open request: cache is "1_0" and requesting is "false".
        var ad = Fill(0, Platform.Admob, "r-unit", 2);
        _ = loader.TriggerInner("shop", null, null, null);
        ad.Impression();
        ad.Paid(2000);
        ad.Click();
        ad.FailToShow(5, "late");
        ad.Close();

        var request = Only("reward_ad_request");
        Assert.Equal(["request_scene", "cache", "request_key", "placement_id", "load_method", "conf_id", "app_id", "sdk_vcode", "sdk_vname"], Names(request));
        Assert.Equal("home", Param(request, "request_scene"));
        // Param hands back text, so the JSON type has to be read from the raw element: load_method
        // must be a number, not a quoted string.
        Assert.Equal(JsonValueKind.Number, request.GetProperty("params").GetProperty("load_method").ValueKind);
        Assert.Equal(["request_scene", "request_time", "request_key", "placement_id", "load_method", "conf_id", "unit_id", "platform", "step", .. Common], Names(Only("reward_ad_fill")));
        var trigger = Only("reward_ad_trigger");
        Assert.Equal(["cache", "requesting", "impression_scene", "request_key", "placement_id", "ad_storage_time", "last_req_time", "levelid", "unit_id", "platform", "step", "load_method", "conf_id", .. Common], Names(trigger));
        Assert.Equal(("1_0", "false"), (Param(trigger, "cache"), Param(trigger, "requesting")));
        Assert.Equal(["impression_scene", "ad_storage_time", "request_key", "placement_id", "load_method", "conf_id", "unit_id", "platform", "step", "levelid", .. Common], Names(Only("reward_ad_show")));
        Assert.Equal("shop", Param(Only("reward_ad_impression"), "impression_scene"));
        var paid = Only("reward_ad_paid");
        Assert.Equal(("2000", "USD"), (Param(paid, "revenue"), Param(paid, "currency")));
        Assert.Contains("impression_time", Names(Only("reward_ad_click")));
        var failed = Only("reward_ad_display_faile");
        // The code and the message are joined by an underscore, so FailToShow(5, "late") gives
        // "5_late".
        Assert.Equal("5_late", Param(failed, "error_massage"));
        var over = Only("reward_ad_over");
        // Close came without an Earn before it, so the ad counts as not rewarded.
        Assert.Equal("False", Param(over, "rewarded"));
        // The rewarded event name ends in "faile", while the interstitial one in the next test
        // ends in "failed". Both spellings are part of what readers of the journal match on, so
        // neither may change or be sent twice under both names.
        Assert.Empty(Events("reward_ad_display_failed"));
        Assert.Empty(Events("bi_ad_impression"));
    }

    /// <summary>
    /// Calls the handler directly, so what is left out for banners is decided by the handler and
    /// not by a loader.
    /// </summary>
    [Fact]
    public void Banner_loads_send_no_fill_or_failure_and_an_interstitials_display_failure_keeps_its_name()
    {
        BootAds();
        var handler = new AnalyticsEventHandler();
        var banner = Load(AdFormat.Banner, [Ads.Unit("b")]);
        handler.OnAdRequest(banner);
        handler.OnAdLoaded(NewAd(banner), 5);
        handler.OnAdLoadFailed(banner, 5, new SimpleErrorClient(1, "x"));
        var inter = Load(AdFormat.Interstitial, [Ads.Unit("i")]);
        handler.OnAdDisplayFailed(NewAd(inter), new SimpleErrorClient(3, "gone"));
        // Waiting for these two events first gives the journal time to be written; checked
        // straight away, the two empty results below would prove nothing.
        Only("interstitial_ad_display_failed");
        Only("banner_ad_request");
        Assert.Empty(EventsStartingWith("banner_ad_fill"));
        Assert.Empty(EventsStartingWith("banner_ad_failed"));
    }

    /// <summary>
    /// Triggers twice, one second apart, with no ad loaded. The first event must lack the ad's
    /// fields and also last_trigger_time, as there is no earlier trigger to take it from; the
    /// second must have it.
    /// </summary>
    [Fact]
    public void Triggers_without_an_ad_lack_the_ads_fields_and_the_second_carries_the_first_ones_time()
    {
        BootAds();
        var loader = new TestLoader(AdFormat.Interstitial, "27777");
        _ = loader.TriggerInner("a", null, null, null);
        StepSeconds(1);
        _ = loader.TriggerInner("b", null, null, null);
        StepUntil(() => Events("interstitial_ad_trigger").Count == 2, "two triggers");
        var (first, second) = (Events("interstitial_ad_trigger")[0], Events("interstitial_ad_trigger")[1]);
        foreach (var absent in new[] { "request_key", "ad_storage_time", "unit_id", "platform", "step", "last_trigger_time" })
        {
            Assert.DoesNotContain(absent, Names(first));
        }

        Assert.Contains("last_trigger_time", Names(second));
        Assert.Equal("TRUE", Param(first, "UMP_not_allowed"));
        Assert.Equal("0_0", Param(first, "cache"));
    }

    /// <summary>
    /// Shows where the network fields come from: the impression takes them from the ad's extra
    /// data, the paid event from the extras passed with the payment.
    /// </summary>
    [Fact]
    public void An_applovin_fill_carries_the_ads_network_on_impressions_and_the_paid_extras_on_paid()
    {
        BootAds();
        var handler = new AnalyticsEventHandler();
        var req = Load(AdFormat.Interstitial, [Ads.Unit("max", 1, Platform.Applovin)], confId: "");
        var ad = NewAd(req, Platform.Applovin, "max");
        // Set before the impression is raised, because the handler reads these values when it
        // builds the event.
        var extra = AdExtraData.Of(ad);
        (extra.NetworkId, extra.NetworkName, extra.NetworkPlacement) = ("50002", "Google AdMob", "gp");
        handler.OnAdImpression(ad);
        handler.OnAdPaid(ad, new AdValue { Value = 9, CurrencyCode = "USD" }, ExtraParams.Parse("""{"network_name":"Pangle","network_placement":"pp"}"""));
        handler.OnAdPaid(ad, null, null);

        var imp = Only("interstitial_ad_impression");
        Assert.Equal(("50002", "Google AdMob", "gp"), (Param(imp, "network_id"), Param(imp, "network_name"), Param(imp, "network_placement")));
        Assert.DoesNotContain("conf_id", Names(imp));
        Assert.Contains("load_method", Names(imp));
        StepUntil(() => Events("interstitial_ad_paid").Count == 2, "two paid events");
        var paid = Events("interstitial_ad_paid");
        // The paid extras win over the ad's own data: Pangle gives id 50043 although the ad itself
        // still holds 50002.
        Assert.Equal(("50043", "Pangle", "pp"), (Param(paid[0], "network_id"), Param(paid[0], "network_name"), Param(paid[0], "network_placement")));
        // The name must appear once; adding the paid extras on top of the ad's fields would
        // otherwise list it twice.
        Assert.Equal(1, Names(paid[0]).Count(n => n == "network_name"));
        // Without a value the revenue is "0" and the currency "unknown", and without extras the
        // network id is absent, even though the ad has one.
        Assert.Equal(("0", "unknown", "<absent>"), (Param(paid[1], "revenue"), Param(paid[1], "currency"), Param(paid[1], "network_id")));
    }

    /// <summary>
    /// A Facebook ad brings no price here, so its value is estimated from the units next to it. The
    /// unit fb stands at index 1 below high; with no unit after it, value_lower reads "lowest" and
    /// the estimate drops from 1375 to 1000.
    /// </summary>
    [Theory]
    [InlineData(true, 1375, "high", "low")]
    [InlineData(false, 1000, "high", "lowest")]
    public void A_facebook_impression_in_csv10_is_valued_from_its_neighbours(bool lowerNeighbour, long revenue, string higher, string lower)
    {
        BootAds(identifier: ReleasePackage);
        PlatformMedium[] units = lowerNeighbour
            ? [Ads.Unit("high", 2.0), Ads.Unit("fb", 1.5, Platform.Facebook), Ads.Unit("low", 1.0)]
            : [Ads.Unit("high", 2.0), Ads.Unit("fb", 1.5, Platform.Facebook)];
        var req = Load(AdFormat.Interstitial, units, ConcurrentMode.CsV10);
        var ad = NewAd(req, Platform.Facebook, "fb", 1.5, 1);
        var paidHook = new List<AdInfo>();
        ZoratMediation.Instance.OnAdRevenuePaidEvent += paidHook.Add;
        new AnalyticsEventHandler().OnAdImpression(ad);

        // The estimate reaches subscribers of the revenue hook, while the journal's own paid event
        // below carries "-1" as its revenue.
        var info = Assert.Single(paidHook);
        Assert.Equal((revenue, "USD", Platform.Facebook, "fb"), (info.AdValue.Value, info.AdValue.CurrencyCode, info.Platform, info.UnitId));
        var bi = Only("bi_ad_impression");
        Assert.Equal((higher, lower, "1"), (Param(bi, "value_higher"), Param(bi, "value_lower"), Param(bi, "ad_style")));
        var paid = Only("interstitial_ad_paid");
        Assert.Equal(("-1", "USD"), (Param(paid, "revenue"), Param(paid, "currency")));
        // Checks the order of sending too. The filter on "_ad_" drops unrelated events, such as
        // those of the start-up.
        Assert.Equal(["interstitial_ad_impression", "interstitial_ad_paid", "bi_ad_impression"],
            SimLines("analytics.jsonl").Where(l => l.GetProperty("kind").GetString() == "event").Select(l => l.GetProperty("name").GetString()).Where(n => n!.Contains("_ad_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A neighbour of -1 means there is none. With a neighbour present the unit's own ecpm plays no
    /// part: 2.0 and 1.0 give 1375 here with 0.5 and in the test above with 1.5. With none, the
    /// ecpm is multiplied by 1000, so 0.7 gives 700, and a negative one gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.0, 1.0, 0.5, 1375)]
    [InlineData(2.0, -1, 0.5, 1000)]
    [InlineData(-1, 1.0, 0.5, 2125)]
    [InlineData(-1, -1, 0.7, 700)]
    [InlineData(-1, -1, -3, 0)]
    public void The_facebook_estimate_falls_back_to_the_units_ecpm(double higher, double lower, double ecpm, long micros) =>
        Assert.Equal(micros, AnalyticsEventHandler.EstimateFacebookRevenue(higher, lower, ecpm));

    /// <summary>
    /// The opener answers inside the call, so no frames are needed and the list shows the true
    /// order. Calling the implementation directly reports nothing; after Proxy, M.Api reports the
    /// request and its outcome before the caller hears of it.
    /// </summary>
    [Fact]
    public void The_decorator_reports_only_once_installed_and_before_the_callers_callback()
    {
        BootAds();
        var seen = new List<string>();
        MediationAnalyticApi.Handler = new RecordingEventHandler(seen);
        M.MediationApiImpl.SessionOpener = (req, _, cb) =>
        {
            cb(SessionResult.WithFailed(MediationError.ByAllPlatformFailed, req));
            return true;
        };
        var req = Load(AdFormat.Reward, [Ads.Unit("r")]);
        M.MediationApiImpl.LoadReward(req, null, _ => seen.Add("caller"));
        Assert.Equal(["caller"], seen);

        seen.Clear();
        // Installed twice on purpose: a second wrapper would report "request" and "failed" twice.
        MediationAnalyticApi.Proxy();
        MediationAnalyticApi.Proxy();
        M.Api.LoadReward(req, null, _ => seen.Add("caller"));
        Assert.Equal(["request", "failed", "caller"], seen);

        seen.Clear();
        var ad = NewAd(req);
        // Changing the opener on the implementation still takes effect through M.Api, since the
        // decorator passes its calls on to it.
        M.MediationApiImpl.SessionOpener = (r, _, cb) =>
        {
            cb(SessionResult.WithSuccess(ad));
            return true;
        };
        M.Api.LoadReward(req, null, _ => seen.Add("caller"));
        Assert.Equal(["request", "fill", "caller"], seen);
    }

    /// <summary>
    /// Triggering is what starts the tracking of an ad, so a repeated trigger could subscribe again
    /// and double the later events. Two triggers are reported as two, but show, impression and over
    /// come once each.
    /// </summary>
    [Fact]
    public void An_ad_is_tracked_once_however_often_it_is_triggered_and_shown()
    {
        BootAds();
        var seen = new List<string>();
        MediationAnalyticApi.Handler = new RecordingEventHandler(seen);
        var ad = NewAd(Load(AdFormat.Reward, [Ads.Unit("r")]));
        var data = new TriggerData(AdFormat.Reward, "s", 0);
        MediationAnalyticApi.CallFullScreenTriggerEvent("0_0", false, data, ad);
        MediationAnalyticApi.CallFullScreenTriggerEvent("0_0", false, data, ad);
        ad.Show(data);
        ad.Show(data);
        ad.Impression();
        ad.Earn();
        ad.Close();
        Assert.Equal(["trigger", "trigger", "show", "impression", "over:True"], seen);
        // With no ad there is nothing to track, but the trigger is still reported. The last entry
        // before this call was "over:True", so finding "trigger" at the end proves a new one.
        MediationAnalyticApi.CallFullScreenTriggerEvent("0_0", false, data, null);
        Assert.Equal("trigger", seen[^1]);
    }
}
