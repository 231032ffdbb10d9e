/*
 * Drives the Android ad bridge against a simulated plug-in. A typical test boots mediation with a
 * scripted network for one ad unit, wraps a TestAdClient in an AndroidAdClientBridge, makes calls
 * on the bridge and reads what the client recorded. Time moves only when the test steps frames or
 * seconds, so the checks sit just before and just after a scripted moment. The script has to be in
 * place at boot, which is why it goes in through the configure callback. Full-screen ads also take
 * focus from the host, so those tests look at the host, the drawn frame and the callbacks
 * together.
 */
using System.Text.Json;
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Engine;
using Engine.Sim;

namespace Adwyn.Mediation.Tests;

/// <summary>The real bridges against the simulated plug-in and its networks, on the fake clock, with a test client as owner.</summary>
public sealed class SimulatedPluginTests : AdsTestBase
{
    /// <summary>
    /// Overrides the whole "ads" section with options that hold one unit. A test that needs
    /// platform settings as well, such as the one with a failed network start, has to build its own
    /// AdsSimOptions, since a second override of the same section is not a merge to rely on.
    /// </summary>
    private static void Script(SimEnvironment env, string unit, AdNetworkScript script) =>
        env.Override("ads", new AdsSimOptions { Units = { [unit] = script } });

    /// <summary>
    /// Returns both ends of one connection: calls go in through the bridge, and the callbacks they
    /// cause are read from the client.
    /// </summary>
    private (TestAdClient Client, AndroidAdClientBridge Bridge) NewClient(long id, Platform platform, AdFormat format)
    {
        var client = new TestAdClient(id, platform, format);
        return (client, new AndroidAdClientBridge(client));
    }

    [Fact]
    public void A_rewarded_client_proxies_the_rewarded_interface_and_gets_callbacks_unchanged_on_the_plugin_thread()
    {
        // Equal minimum and maximum latency fixes the load at 100 ms, so the three frames below
        // must end before the answer and the 0.2 s step after it.
        BootMediation(configure: e => Script(e, "r1", new AdNetworkScript { Fill = 1, LatencyMinMs = 100, LatencyMaxMs = 100, Network = "Pangle" }));
        var (client, bridge) = NewClient(11, Platform.Applovin, AdFormat.Reward);
        Assert.Equal(AndroidAdClientBridge.RewardCallbackProxyClassName, bridge.JavaInterface);
        // The plug-in receives the enums as integers: the reward format arrives as 2 and this
        // platform as 50027. A changed enum value would alter what crosses the bridge.
        Assert.Equal(2, AdCalls("Platform_CreateClient").Single().GetProperty("adFormat").GetInt32());
        Assert.Equal(50027, AdCalls("Platform_CreateClient").Single().GetProperty("platform").GetInt32());
        // The bridge reads this flag from its client. Callbacks are still expected below with the
        // flag set, so the bridge does not filter them by it.
        client.IsDestroyed = true;
        Assert.True(bridge.IsDestroyed);
        Assert.Equal("Do not support UnKnown", Assert.Throws<NotSupportedException>(() => new AndroidAdClientBridge(new TestAdClient(12, Platform.Admob, AdFormat.UnKnown))).Message);

        bridge.LoadAd("r1");
        H.StepFrames(3);
        Assert.Empty(client.Callbacks);
        StepSeconds(0.2);
        var loaded = client.Last("OnAdLoaded");
        // The callback arrives on the plug-in's worker thread and is not moved to the main one, so
        // a client must not assume that it runs on the main thread.
        Assert.Equal(("sim-worker", false, "r1"), (loaded.Thread, loaded.OnMain, loaded.UnitId));
        using var ad = JsonDocument.Parse((string)loaded.Args[0]!);
        // The two fields have different sources: the name is the one in the script, while the id
        // is the platform number the client was created with.
        Assert.Equal(("Pangle", 50027), (ad.RootElement.GetProperty("network_name").GetString(), ad.RootElement.GetProperty("network_id").GetInt32()));

        // The mediation platform's waterfall report: the serving network, its placement, time and outcome.
        Assert.Equal(
            """[{"network_name":"Pangle","placement_id":"r1","latency":100,"load_status":"loaded"}]""",
            ad.RootElement.GetProperty("load_latency").GetString());
        // No eCPM is scripted in this test, so only the sign of the revenue can be checked.
        Assert.True(ad.RootElement.GetProperty("revenue").GetDouble() > 0);
        Assert.True(bridge.IsReady("r1"));
    }

    // A bidding network's no-fill is a lost bid and the end of the load; without the load failure the request waits out its time-out.
    [Theory]
    [InlineData(Platform.Admob, false, new[] { "OnAdFailedToLoad" })]
    [InlineData(Platform.Facebook, true, new[] { "OnAdBiddingFailure", "OnAdFailedToLoad" })]
    [InlineData(Platform.Aps, true, new[] { "OnAdBiddingFailure", "OnAdFailedToLoad" })]
    public void A_no_fill_ends_the_load_with_the_error_json(Platform platform, bool bidding, string[] callbacks)
    {
        // A fill of 0 makes the no-fill certain, and the fixed 50 ms latency comes back below as
        // the error's load latency, the string "50".
        BootMediation(configure: e => Script(e, "i1", new AdNetworkScript { Fill = 0, Bidding = bidding, LatencyMinMs = 50, LatencyMaxMs = 50 }));
        var (client, bridge) = NewClient(21, platform, AdFormat.Interstitial);
        bridge.LoadAd("i1");
        StepSeconds(0.2);
        // The whole list is compared, so an extra callback or a changed order fails as well. The
        // bidding rows expect the lost bid first and the load failure after it.
        Assert.Equal(callbacks, client.Methods);
        // For a bidding network this runs over both callbacks, so the lost bid and the load
        // failure must carry the same error. The mediated code and message repeat the outer ones.
        Assert.All(client.Callbacks, c =>
        {
            Assert.Equal(("sim-worker", "i1"), (c.Thread, c.UnitId));
            var error = new AdErrorClient(c.Args[0]!);
            Assert.Equal((204, "No fill", 204, "No fill", "50"), (error.GetCode(), error.GetMessage(), error.GetMediatedNetworkCode(), error.GetMediatedNetworkMessage(), error.GetLoadLatency()));
        });
        Assert.False(bridge.IsReady("i1"));

        // The creative notices of a lost bid come to nothing.
        bridge.NotifyLoadAdCreative("i1");
        StepSeconds(1);
        Assert.Equal(callbacks, client.Methods);
    }

    /// <summary>
    /// With a bidding network, winning the bid does not make the ad ready. The bridge has to be
    /// notified before the creative loads, and only then does OnAdLoaded arrive.
    /// </summary>
    [Fact]
    public void A_bid_loads_its_creative_only_after_the_notice()
    {
        BootMediation(configure: e => Script(e, "f1", new AdNetworkScript { Fill = 1, Bidding = true, LatencyMinMs = 100, LatencyMaxMs = 100 }));
        var (client, bridge) = NewClient(31, Platform.Facebook, AdFormat.Interstitial);
        bridge.LoadAd("f1");
        // Three seconds is thirty times the scripted latency, so a missing OnAdLoaded means the
        // load is waiting for the notice and is not merely slow.
        StepSeconds(3);
        Assert.Equal(["OnAdBiddingSuccess"], client.Methods);
        Assert.False(bridge.IsReady("f1"));
        bridge.NotifyLoadAdCreative("f1");
        StepSeconds(0.3);
        Assert.Equal(["OnAdBiddingSuccess", "OnAdLoaded"], client.Methods);
        Assert.True(bridge.IsReady("f1"));
    }

    /// <summary>
    /// The other answer to a won bid: the caller declines the creative, and the request ends at
    /// once with a load failure that the client can act on.
    /// </summary>
    [Fact]
    public void A_dropped_creative_ends_the_load_in_a_failure_instead_of_leaving_it_to_its_time_out()
    {
        BootMediation(configure: e => Script(e, "f1", new AdNetworkScript { Fill = 1, Bidding = true, LatencyMinMs = 100, LatencyMaxMs = 100 }));
        var (client, bridge) = NewClient(32, Platform.Facebook, AdFormat.Interstitial);
        bridge.LoadAd("f1");
        // The bid is won after 100 ms, so the drop below refers to a bid that already exists.
        StepSeconds(0.3);
        bridge.NotifyNotLoadAdCreative("f1");
        StepSeconds(0.1);
        Assert.Equal(["OnAdBiddingSuccess", "OnAdFailedToLoad"], client.Methods);
        var error = new AdErrorClient(client.Last("OnAdFailedToLoad").Args[0]!);
        // Code -1 tells a dropped creative apart from a no-fill, which reports 204.
        Assert.Equal((-1, "Creative dropped"), (error.GetCode(), error.GetMessage()));

        // Told again (or after the drop) nothing more arrives.
        bridge.NotifyNotLoadAdCreative("f1");
        StepSeconds(0.1);
        Assert.Equal(2, client.Methods.Count());
    }

    /// <summary>
    /// Follows one rewarded ad along its timeline, counted from the show: impression and payment by
    /// 1 s, a close button by about 2.1 s, the reward after 5 s, and the close on a tap. The steps
    /// add up, so changing one of them moves every later check.
    /// </summary>
    [Fact]
    public void A_full_screen_show_sends_the_app_away_pays_at_one_second_rewards_at_five_and_closes_on_a_tap()
    {
        // A standard deviation of 0 pins the eCPM to its mean of 8, which makes the drawn price
        // and the paid value exact.
        BootMediation(configure: e => Script(e, "r1", new AdNetworkScript { Fill = 1, LatencyMinMs = 100, LatencyMaxMs = 100, EcpmMean = 8, EcpmSd = 0 }));
        var receiver = new PauseReceiver();
        CommandBridge.Receiver = receiver;
        AndroidAdBridge.Plugin_Initialize(true, true, new InitializedCallback());
        var (client, bridge) = NewClient(41, Platform.Applovin, AdFormat.Reward);
        bridge.LoadAd("r1");
        StepSeconds(0.2);
        bridge.Show("r1");
        // After this first frame the host has lost focus and is paused. The receiver is checked
        // only after the second frame, when the pause must have reached it.
        H.Step();
        Assert.False(H.Host.IsFocused);
        Assert.True(H.Host.IsPaused);
        H.Step();
        Assert.Equal(["paused"], receiver.Seen);
        Assert.Contains("Rewarded ad", DrawnTexts());
        Assert.Contains("eCPM $8.00", DrawnTexts());
        Assert.Contains("Reward in 5 s", DrawnTexts());
        Assert.DoesNotContain(H.LastFrame.Draws, d => d.Node.Name == "CloseButton");
        Assert.DoesNotContain("OnAdImpression", client.Methods);

        StepSeconds(1);
        Assert.Equal(["OnAdLoaded", "OnAdImpression", "OnAdPaid"], client.Methods);
        var paid = client.Last("OnAdPaid");
        // The paid value is in millionths of a dollar for a single impression: an eCPM of 8
        // dollars per thousand is 0.008 dollars each, which gives 8000.
        Assert.Equal((8000L, "USD"), ((long)paid.Args[0]!, (string)paid.Args[1]!));
        // About 2.1 s have now passed since the show, leaving about 2.9 s to the reward. The
        // countdown rounds up, so it reads 3.
        StepSeconds(1.1);
        Assert.Contains(H.LastFrame.Draws, d => d.Node.Name == "CloseButton");
        Assert.Contains("Reward in 3 s", DrawnTexts());
        Tap(H.LastFrame.Draws.First(d => d.Node.Name == "AdContent").Center);
        // Brings the total to about 4.7 s plus a few frames, still short of the reward at 5 s. The
        // 0.4 s step after it crosses that mark.
        StepSeconds(2.6);
        Assert.Contains("OnAdClicked", client.Methods);
        Assert.DoesNotContain("OnUserEarnedReward", client.Methods);
        StepSeconds(0.4);
        Assert.Contains("OnUserEarnedReward", client.Methods);
        Assert.Contains("Reward earned", DrawnTexts());

        Tap(H.LastFrame.Draws.First(d => d.Node.Name == "CloseButton").Center);
        H.StepFrames(3);
        Assert.Null(Plugin.FullScreen);
        Assert.True(H.Host.IsFocused);
        Assert.False(H.Host.IsPaused);
        Assert.Equal("OnAdClosed", client.Methods.Last());
        Assert.Equal(["paused", "resumed"], receiver.Seen);
        // The clock counts milliseconds and the resume time is in seconds, hence the division. The
        // range allows for a second boundary between the two readings.
        Assert.InRange(Clock.UtcNowMs / 1000 - PluginManagerHelper.GetAppResumedTime(), 0, 1);
        Assert.DoesNotContain(H.LastFrame.Draws, d => d.Node.Name == "AdContent");
        // Showing uses the ad up: the unit was loaded once, and it is no longer ready after the
        // close.
        Assert.False(bridge.IsReady("r1"));
    }

    /// <summary>
    /// Covers a network that never reports its close. The screen still goes away and focus returns
    /// to the app, but a client that waits for OnAdClosed hears nothing.
    /// </summary>
    [Fact]
    public void A_close_that_never_comes_and_an_interstitial_closed_by_f8()
    {
        BootMediation(configure: e => Script(e, "i1", new AdNetworkScript { Fill = 1, LatencyMinMs = 10, LatencyMaxMs = 10, CloseNeverComes = true }));
        var (client, bridge) = NewClient(51, Platform.Admob, AdFormat.Interstitial);
        bridge.LoadAd("i1");
        StepSeconds(0.1);
        bridge.Show("i1");
        StepSeconds(0.5);
        Assert.Contains("Interstitial ad", DrawnTexts());
        Assert.Contains("Close in 2 s", DrawnTexts());
        // F8 closes the ad without a tap, here while the close countdown is still running.
        H.Host.Keys.ReportDown(KeyCode.F8);
        H.StepFrames(3);
        Assert.Null(Plugin.FullScreen);
        Assert.True(H.Host.IsFocused);
        // Six more seconds give a late callback time to appear. The impression is missing too,
        // because the ad was gone after half a second and an impression comes at one second.
        StepSeconds(6);
        Assert.DoesNotContain("OnAdClosed", client.Methods);
        Assert.DoesNotContain("OnAdImpression", client.Methods);
    }

    [Fact]
    public void Minimise_and_restore_reach_the_message_bridge_and_a_scripted_failure_to_show()
    {
        // FailToShow leaves the load alone: the ad still fills after 10 ms, and the failure comes
        // only from Show.
        BootMediation(configure: e => Script(e, "i1", new AdNetworkScript { Fill = 1, LatencyMinMs = 10, LatencyMaxMs = 10, FailToShow = true }));
        var receiver = new PauseReceiver();
        CommandBridge.Receiver = receiver;
        AndroidAdBridge.Plugin_Initialize(true, true, new InitializedCallback());
        H.Step();
        H.Host.EnterBackground();
        H.StepFrames(2);
        H.Host.EnterForeground();
        H.StepFrames(2);
        Assert.Equal(["paused", "resumed"], receiver.Seen);
        // The same two changes are checked at the message level: one command for the pause and one
        // for the resume, in that order and without duplicates.
        Assert.Equal(["kq://cmd/app_paused", "kq://cmd/app_resumed"], AdCalls("SendMessage2Gamehost").Select(l => l.GetProperty("cmd").GetString()));

        var (client, bridge) = NewClient(61, Platform.Admob, AdFormat.Interstitial);
        bridge.LoadAd("i1");
        StepSeconds(0.1);
        bridge.Show("i1");
        H.StepFrames(2);
        // A failure to show reports code 3 through the same error wrapper as a failed load, and
        // the app has its focus at the end.
        Assert.Equal(3, new AdErrorClient(client.Last("OnAdFailedToShow").Args[0]!).GetCode());
        Assert.True(H.Host.IsFocused);
    }

    [Fact]
    public void A_bottom_banner_sits_in_its_margins_and_refreshes()
    {
        BootMediation(configure: e => Script(e, "b1", new AdNetworkScript { Fill = 1, LatencyMinMs = 10, LatencyMaxMs = 10, Network = "Google AdMob" }));
        // The second margin is the bottom one: the value 120 comes back below as the banner's Y,
        // which is measured up from the lower edge.
        PluginManagerHelper.SetVerticalMargins(AdSize.Banner, 0, 120);
        var (client, bridge) = NewClient(71, Platform.Admob, AdFormat.Banner);
        bridge.LoadAd("b1", AdSize.Banner, AdPosition.Bottom);
        StepSeconds(0.1);
        bridge.Show("b1");
        H.StepFrames(2);
        var banner = Plugin.Banner!;
        // The 320x50 banner is scaled to a width of 840, a factor of 2.625, so its height is 50 *
        // 2.625 = 131.25. Centred on the 1080-wide screen it starts at (1080 - 840) / 2 = 120.
        // That X equals the margin in Y by coincidence.
        Assert.Equal((120f, 840f, 120f, 131.25f), (banner.Rect.Y, banner.Rect.Width, banner.Rect.X, banner.Rect.Height));
        var drawn = H.LastFrame.Draws.First(d => d.Node.Name == "Banner");
        Assert.Equal(120 + 131.25f / 2, drawn.Center.Y, 1);
        // The text is matched only up to the dollar sign, because this script does not fix the
        // eCPM.
        Assert.Contains(DrawnTexts(), t => t.StartsWith("320x50  Google AdMob  eCPM $", StringComparison.Ordinal));
        Assert.Equal(["OnAdLoaded", "OnAdImpression", "OnAdPaid"], client.Methods);
        // Just past thirty seconds the banner has refreshed once, and the refreshed ad is paid for
        // separately, which makes two payments.
        StepSeconds(30.1);
        Assert.Equal(2, client.Methods.Count(m => m == "OnAdPaid"));
        // This centre was taken before the refresh, and the tap still lands because the refreshed
        // banner keeps its place.
        Tap(drawn.Center);
        H.StepFrames(2);
        Assert.Contains("OnAdClicked", client.Methods);
        bridge.Hide("b1");
        H.Step();
        Assert.Null(Plugin.Banner);
        Assert.DoesNotContain(H.LastFrame.Draws, d => d.Node.Name == "Banner");
    }

    [Fact]
    public void A_scripted_auto_close_and_a_failed_network_start()
    {
        // Platforms are keyed by their number written as a string, and 50001 is the platform
        // initialised below. Units are keyed by the ad unit id.
        BootMediation(configure: e => e.Override("ads", new AdsSimOptions
        {
            Platforms = { ["50001"] = new AdNetworkScript { Init = "fail", InitDelayMs = 500 } },
            Units = { ["i1"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 10, LatencyMaxMs = 10, AutoCloseSeconds = 3 } },
        }));
        var results = new List<bool>();
        var callback = new InitializedCallback();
        callback.InitializeEvent += results.Add;
        AndroidAdBridge.Platform_Initialize(Platform.Facebook, "key", callback);
        // 0.4 s is before the scripted 500 ms delay and 0.6 s in total is after it, so the single
        // false result must come from the delayed failure.
        StepSeconds(0.4);
        Assert.Empty(results);
        StepSeconds(0.2);
        Assert.Equal([false], results);

        var (client, bridge) = NewClient(81, Platform.Admob, AdFormat.Interstitial);
        bridge.LoadAd("i1");
        StepSeconds(0.1);
        bridge.Show("i1");
        // Nobody taps in this test. The ad is still up at 2.9 s and gone at 3.1 s, on either side
        // of the scripted 3 s.
        StepSeconds(2.9);
        Assert.NotNull(Plugin.FullScreen);
        StepSeconds(0.2);
        Assert.Null(Plugin.FullScreen);
        Assert.Equal("OnAdClosed", client.Methods.Last());
        Assert.True(H.Host.IsFocused);
    }

    [Fact]
    public void The_networks_are_scripted_by_the_ads_section_of_sim_json()
    {
        // The file has to exist before the boot, since nothing after the boot hands these options
        // to the simulation.
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        File.WriteAllText(Path.Combine(DataPath, "sim", "sim.json"), """
            { "ads": { "seed": 3,
                "platforms": { "50002": { "fill": 1, "latencyMinMs": 20, "latencyMaxMs": 20, "network": "Scripted Net" } },
                "units": { "dry": { "fill": 0 } } } }
            """);
        BootMediation();
        var (client, bridge) = NewClient(91, Platform.Admob, AdFormat.Interstitial);
        // "wet" has no entry under units, so the platform's script with a fill of 1 applies to it.
        // For "dry" the unit's fill of 0 wins over the platform's.
        bridge.LoadAd("wet");
        bridge.LoadAd("dry");
        StepSeconds(0.1);
        using var ad = JsonDocument.Parse((string)client.Last("OnAdLoaded").Args[0]!);
        Assert.Equal("Scripted Net", ad.RootElement.GetProperty("network_name").GetString());
        Assert.Equal("dry", client.Last("OnAdFailedToLoad").UnitId);
    }

    [Fact]
    public void Unknown_handles_get_a_log_line_only()
    {
        BootMediation();
        // No client was created with handle 999. The call must not throw, and the readiness query
        // answers false.
        AndroidAdBridge.Client_Load(999, "u");
        Assert.False(AndroidAdBridge.Client_IsReady(999, "u"));
        Assert.Contains(Messages, m => m == "ad plug-in: Client_Load for unknown client handle 999; ignored.");
    }

    [Fact]
    public void An_adapter_without_a_client_ignores_callbacks_and_one_with_forwards_them()
    {
        BootMediation();
        // With a null client the adapter swallows the callback and reports the UnKnown format, so
        // it can be handed out before there is an owner.
        var empty = new AdMappingCallback(null);
        empty.OnAdClosed("u");
        Assert.Equal(AdFormat.UnKnown, empty.AdFormat);
        var client = new TestAdClient(1, Platform.Admob, AdFormat.Interstitial);
        var forwarder = new AdMappingCallback(client);
        forwarder.OnAdPaid("u", 5, "USD", "{}");
        // The cast unboxes, so it also checks that the value is stored as a long; a boxed int
        // would throw here.
        Assert.Equal((5L, "USD"), ((long)client.Last("OnAdPaid").Args[0]!, (string)client.Last("OnAdPaid").Args[1]!));
        Assert.False(forwarder.IsSingleAdClient);
    }

    /// <summary>The texts drawn in the last frame.</summary>
    private List<string> DrawnTexts() =>
        H.LastFrame.Draws.Where(d => d.Kind == DrawKind.Glyphs).Select(d => d.Node.GetComponent<UiPlainText>()?.Text ?? string.Empty).ToList();

    /// <summary>
    /// Presses and releases at one point. It runs two frames, which count towards the time in tests
    /// that check a countdown.
    /// </summary>
    private void Tap(System.Numerics.Vector2 canvasPoint)
    {
        // Canvas units equal pixels on the headless 1080-wide screen.
        H.PointerDown(canvasPoint.X, canvasPoint.Y);
        // The press gets a frame of its own, so the input code sees it before the release.
        H.Step();
        H.PointerUp(canvasPoint.X, canvasPoint.Y);
        H.Step();
    }

    /// <summary>
    /// Keeps pauses and resumes in the order they arrive, so one list comparison checks both
    /// sequence and count. The other two notices are ignored.
    /// </summary>
    private sealed class PauseReceiver : ICommandReceiver
    {
        public List<string> Seen { get; } = new();

        public void OnAppPaused() => Seen.Add("paused");

        public void OnAppResumed() => Seen.Add("resumed");

        public void OnSendAnalysisEvents(string? eventsJson)
        {
        }

        public void OnReloadMediationConfig()
        {
        }
    }
}
