/*
 * Runs the simulated ad clients against a stepped clock and checks which callbacks they raise, in
 * what order and when. A bridge is given a request and a unit through ConfigParams, then told to
 * load and show, and it reports back to its owner, a TestAdClient that records the calls.
 * BootMonitorOn makes the outcome follow the unit's monitor figures, whereas BootEditor leaves the
 * monitor off and uses built-in timings. For full-screen ads the tests also act on the simulated
 * page, as a user's clicks would.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Engine;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>The simulated ad clients, headless: timings and outcomes from the monitor figures, the page and its counter.</summary>
public sealed class SimulatedClientTests : AdsTestBase
{
    private static AdParameter Unit(string id, Platform platform, MediumExtras extras) =>
        new(new PlatformMedium { platform_id = (int)platform, placement_id = id, placement_app_id = "app", extra_data = extras });

    /// <summary>
    /// The mode is switched after boot, and the assertion confirms that both flags followed, since
    /// the tests using it depend on the monitor figures being obeyed.
    /// </summary>
    private void BootMonitorOn()
    {
        BootMediation();
        AdMonitorHelper.AdMonitorMode = AdMonitorMode.PrefabAd;
        Assert.True(Adwyn.Core.Mediation.IsMonitorAdOn && Adwyn.Core.Mediation.UsePrefabAd);
    }

    private void BootEditor()
    {
        Boot(platform: RuntimePlatform.Desktop, editor: true);
        // Read for the effect of creating the instance; the value itself is not needed.
        _ = Adwyn.Core.Mediation.Instance;
        Assert.True(Adwyn.Core.Mediation.UsePrefabAd);
        Assert.False(Adwyn.Core.Mediation.IsMonitorAdOn);
    }

    /// <summary>
    /// The controller's ad list can be empty because the tests hand their unit straight to the
    /// bridge.
    /// </summary>
    private static RequestParameter Req(AdFormat format) => new(format, "s", "p", new MediationController { app_placement_id = "p", ad = [] });

    [Fact]
    public void A_facebook_bid_that_the_monitor_fails_reports_both_failures_after_its_time_and_never_loads()
    {
        BootMonitorOn();
        var owner = new TestAdClient(1, Platform.Facebook, AdFormat.Interstitial);
        var bridge = new EditorFullScreenAdClientBridge(owner);
        // The bid takes 2 seconds and fails. The load figures are set to succeed after 1 second,
        // so a client that wrongly went on to load would show it within the 4.9 seconds stepped.
        var unit = Unit("fb1", Platform.Facebook, new MediumExtras { biddingLoadTime = 2, biddingMonitorSuccess = false, monitorSuccess = true, loadTime = 1 });
        bridge.ConfigParams(Req(AdFormat.Interstitial), unit);
        bridge.LoadAd("fb1");
        StepSeconds(1.9);
        Assert.Empty(owner.Callbacks);
        StepSeconds(3);
        Assert.Equal(["OnAdBiddingFailure", "OnAdFailedToLoad"], owner.Methods);
        Assert.Equal("Monitor biddingMonitorSuccess : false", ((Adwyn.Core.Trace.IAdErrorClient)owner.Last("OnAdFailedToLoad").Args[0]!).GetMessage());
        Assert.False(bridge.IsReady("fb1"));
    }

    [Fact]
    public void With_the_monitor_off_a_unit_loads_after_a_second_with_its_configured_revenue()
    {
        BootEditor();
        var owner = new TestAdClient(2, Platform.Applovin, AdFormat.Interstitial);
        var bridge = new EditorFullScreenAdClientBridge(owner);
        // The two revenue figures differ on purpose: with the monitor off 3.5 must be reported,
        // not 9.
        bridge.ConfigParams(Req(AdFormat.Interstitial), Unit("max1", Platform.Applovin, new MediumExtras { ecpm = 3.5f, returnECpm = 9 }));
        bridge.LoadAd("max1");
        StepSeconds(0.9);
        // Checks at 0.9 and 1.1 seconds bracket the one-second load time.
        Assert.Empty(owner.Callbacks);
        StepSeconds(0.2);
        var loaded = owner.Last("OnAdLoaded");
        Assert.Equal(3.5, Assert.IsType<RevenuePluginAd>(loaded.Args[0]).Revenue);
        Assert.True(bridge.IsReady("max1"));
    }

    [Fact]
    public void A_held_creative_stops_after_the_bid_until_told_not_to_load()
    {
        BootEditor();
        var owner = new TestAdClient(3, Platform.Facebook, AdFormat.Reward);
        var bridge = new EditorFullScreenAdClientBridge(owner);
        bridge.ConfigParams(Req(AdFormat.Reward), Unit("fb2", Platform.Facebook, default));
        // Must be set before LoadAd, so the hold is in place when the bid succeeds. Three seconds
        // later the bid is still the only callback.
        bridge.SetInterceptAdCreativeRequest("fb2", true);
        bridge.LoadAd("fb2");
        StepSeconds(3);
        Assert.Equal(["OnAdBiddingSuccess"], owner.Methods);
        // The failure arrives within this call, with no frame stepped before it is checked.
        bridge.NotifyNotLoadAdCreative("fb2");
        Assert.Equal("Monitor NotifyNotLoadAdCreative", ((Adwyn.Core.Trace.IAdErrorClient)owner.Last("OnAdFailedToLoad").Args[0]!).GetMessage());
    }

    [Fact]
    public void A_shown_banner_reports_a_round_every_ten_seconds_and_a_refresh_before_each_later_one()
    {
        BootEditor();
        var owner = new TestAdClient(4, Platform.Admob, AdFormat.Banner);
        var bridge = new EditorBannerAdClientBridge(owner);
        bridge.ConfigParams(Req(AdFormat.Banner), Unit("b1", Platform.Admob, new MediumExtras { ecpm = 0.5f }));
        bridge.LoadAd("b1", AdSize.Banner, AdPosition.Bottom);
        StepSeconds(1.1);
        Assert.Equal(["OnAdLoaded"], owner.Methods);
        bridge.Show("b1");
        H.Step();
        Assert.Equal(["OnAdLoaded", "OnAdImpression", "OnAdPaid"], owner.Methods);
        // Revenue is the ecpm figure times 1000, so 0.5 gives 500.
        Assert.Equal(500L, owner.Last("OnAdPaid").Args[0]);
        StepSeconds(10.1);
        // The second round opens with another OnAdLoaded, which is the refresh; the first round
        // needed none because the banner had just loaded.
        Assert.Equal(["OnAdLoaded", "OnAdImpression", "OnAdPaid", "OnAdLoaded", "OnAdImpression", "OnAdPaid"], owner.Methods);
        bridge.Hide("b1");
        StepSeconds(20);
        // Twenty seconds would have held two more rounds, so a count still at 6 shows that Hide
        // stopped the cycle.
        Assert.Equal(6, owner.Callbacks.Count);
    }

    [Fact]
    public void A_banner_the_monitor_refuses_to_show_stays_hidden_and_a_full_screen_hide_is_ignored()
    {
        BootMonitorOn();
        var owner = new TestAdClient(5, Platform.Admob, AdFormat.Banner);
        var bridge = new EditorBannerAdClientBridge(owner);
        // Loading succeeds after 0.5 seconds and only the show is refused, so OnAdLoaded stays the
        // last callback and no failure is raised.
        bridge.ConfigParams(Req(AdFormat.Banner), Unit("b2", Platform.Admob, new MediumExtras { monitorSuccess = true, loadTime = 0.5f, showSuccess = false }));
        bridge.LoadAd("b2", AdSize.Banner, AdPosition.Top);
        StepSeconds(0.6);
        bridge.Show("b2");
        H.Step();
        Assert.False(bridge.IsShowing);
        Assert.Equal(["OnAdLoaded"], owner.Methods);
        // Nothing is asserted: the test passes as long as hiding a unit that was never configured
        // does not throw.
        new EditorFullScreenAdClientBridge(new TestAdClient(6, Platform.Admob, AdFormat.Interstitial)).Hide("x");
    }

    [Theory]
    [InlineData(AdFormat.Reward, Platform.Admob, "激励视频广告")]
    [InlineData(AdFormat.Interstitial, Platform.Applovin, "插屏广告")]
    public void The_page_counts_down_to_its_impression_and_its_revenue(AdFormat format, Platform platform, string kind)
    {
        BootEditor();
        var owner = new TestAdClient(7, platform, format);
        var bridge = new EditorFullScreenAdClientBridge(owner);
        bridge.ConfigParams(Req(format), Unit("u7", platform, new MediumExtras { ecpm = 2 }));
        bridge.LoadAd("u7");
        StepSeconds(1.1);
        bridge.Show("u7");
        H.Step();
        var page = bridge.Page!.GetComponent<FullScreenComponent>()!;
        Assert.Equal(kind + "\n广告平台：" + platform + "\n广告单元：u7", page.ContentText);
        var texts = new List<string>();
        // One sample per second. Seconds 1 to 3 count down to the impression, which falls on
        // second 4. Seconds 4 to 6 count down to the revenue, which falls on second 7, when the
        // text turns to the closing hint.
        for (var s = 1; s <= 7; s++)
        {
            StepSeconds(1);
            texts.Add(page.DescriptionText);
        }

        Assert.Equal(["3秒后回调展示记录", "2秒后回调展示记录", "1秒后回调展示记录", "3秒后回调赚调预估", "2秒后回调赚调预估", "1秒后回调赚调预估", "点击右上角关闭"], texts);
        // A reward ad ends with one extra callback, and it comes before the page is closed.
        var expected = format == AdFormat.Reward
            ? new[] { "OnAdLoaded", "OnAdImpression", "OnAdPaid", "OnUserEarnedReward" }
            : ["OnAdLoaded", "OnAdImpression", "OnAdPaid"];
        Assert.Equal(expected, owner.Methods);
        Assert.Equal(2000L, owner.Last("OnAdPaid").Args[0]);
        // Showing uses the loaded ad up, so the unit is no longer ready.
        Assert.False(bridge.IsReady("u7"));

        page.Click();
        page.Close();
        // The page is gone from the bridge after one more step.
        H.Step();
        Assert.Equal([.. expected, "OnAdClicked", "OnAdClosed"], owner.Methods);
        Assert.Null(bridge.Page);
    }

    [Fact]
    public void Closing_the_page_before_four_seconds_gives_no_impression_or_reward_and_fail_to_show_reports_its_error()
    {
        BootEditor();
        var owner = new TestAdClient(8, Platform.Admob, AdFormat.Reward);
        var bridge = new EditorFullScreenAdClientBridge(owner);
        bridge.ConfigParams(Req(AdFormat.Reward), Unit("u8", Platform.Admob, default));
        bridge.LoadAd("u8");
        StepSeconds(1.1);
        bridge.Show("u8");
        // Three seconds is short of the impression at second 4. The six seconds stepped after
        // closing prove that the countdown died with the page.
        StepSeconds(3);
        bridge.Page!.GetComponent<FullScreenComponent>()!.Close();
        StepSeconds(6);
        Assert.Equal(["OnAdLoaded", "OnAdClosed"], owner.Methods);

        // The bridge opens a new page here without a second LoadAd.
        bridge.Show("u8");
        StepSeconds(1);
        bridge.Page!.GetComponent<FullScreenComponent>()!.ClickFailToShow();
        // Failing to show also ends the countdown: no impression, reward or close follows in six
        // seconds.
        StepSeconds(6);
        Assert.Equal(["OnAdLoaded", "OnAdClosed", "OnAdFailedToShow"], owner.Methods);
        Assert.Equal("Monitor click fail to show", ((Adwyn.Core.Trace.IAdErrorClient)owner.Last("OnAdFailedToShow").Args[0]!).GetMessage());
    }
}
