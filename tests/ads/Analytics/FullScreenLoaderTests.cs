/*
 * Drives the full-screen loader by parking each load it opens and answering it by hand with Fill
 * or Fail. Time moves only when a test steps frames, so waits of many seconds run at once and can
 * be measured exactly. The tests cover the automatic retries, the checks that can refuse a
 * trigger, and the rule that one show gives one result however the ad ends.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Engine;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>The full-screen loader on the fake clock: loading, the retry loop, the trigger gates and one result per show.</summary>
public sealed class FullScreenLoaderTests : LoaderHostBase
{
    /// <summary>
    /// Runs parallel to Loads: entry i is the fake time at which load i was opened.
    /// </summary>
    private readonly List<double> _loadTimes = new();

    /// <summary>
    /// Starts the ads, then puts in an opener that records each load with its time. It returns true
    /// without calling back, so the load stays open until the test answers it.
    /// </summary>
    private void StartWithClock(string identifier = DebugPackage)
    {
        StartAds(identifier);
        M.MediationApiImpl.SessionOpener = (req, loaded, cb) =>
        {
            Loads.Add(new PendingLoad(req, loaded as Action<IFullScreenAd>, cb));
            _loadTimes.Add(Clock.TimeAsDouble);
            return true;
        };
    }

    /// <summary>
    /// The limit is per format and not per placement: "r2" is refused although its id is new, while
    /// a loader without autoLoad, or one of another format, is accepted.
    /// </summary>
    [Fact]
    public void Only_one_auto_loading_loader_per_format_and_a_plain_one_beside_it()
    {
        _ = new TestLoader(AdFormat.Reward, "r", autoLoad: true);
        var e = Assert.Throws<ArgumentException>(() => new TestLoader(AdFormat.Reward, "r2", autoLoad: true));
        Assert.Equal("The same AdFormat only support one autoLoad", e.Message);
        _ = new TestLoader(AdFormat.Reward, "r3");
        _ = new TestLoader(AdFormat.Interstitial, "i", autoLoad: true);
    }

    /// <summary>
    /// Boots without the start-up that StartAds does. The opener is installed all the same, so a
    /// load that wrongly went out would show in Loads.
    /// </summary>
    [Fact]
    public void Before_the_start_up_a_load_does_nothing_and_a_trigger_fails_with_40006()
    {
        BootAds();
        InstallOpener();
        var loader = new TestLoader(AdFormat.Interstitial, "27777");
        loader.Load("home");
        var result = (false, (IAdErrorClient?)null);
        _ = loader.TriggerInner("home", (ok, err) => result = (ok, err), null, null);
        H.Step();
        Assert.Empty(Loads);
        Assert.Equal((false, 40006), (result.Item1, result.Item2!.GetCode()));
    }

    /// <summary>
    /// Fails seven loads in a row and compares the gaps between load times: the wait doubles from 2
    /// seconds to 32 and stays there.
    /// </summary>
    [Fact]
    public void The_retry_loop_backs_off_to_32_seconds_and_a_load_call_meanwhile_loads_at_once()
    {
        StartWithClock();
        var loader = new TestLoader(AdFormat.Reward, "27778", autoLoad: true);
        loader.Load("home");
        H.Step(0);
        Assert.Single(Loads);
        Assert.True(Loads[0].ReqParam.CallByUser);
        for (var attempt = 0; attempt < 7; attempt++)
        {
            Fail(attempt);
            // The limit of 40 seconds is above the longest wait of 32, so the inner loop normally
            // ends because the next load has opened. If none opens, the test goes on and fails on
            // the waits instead of hanging.
            var until = Clock.TimeAsDouble + 40;
            while (Loads.Count == attempt + 1 && Clock.TimeAsDouble < until)
            {
                H.Step(0.1);
            }
        }

        // Eight loads give seven gaps. Rounding removes the overshoot of up to one step of 0.1
        // seconds.
        var waits = _loadTimes.Zip(_loadTimes.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal([2d, 4, 8, 16, 32, 32, 32], waits);
        Assert.All(Loads.Skip(1), l => Assert.False(l.ReqParam.CallByUser));
        Assert.True(loader.IsAutoRetrying);

        // The eighth load is still unanswered and no frame is stepped, yet a call by the user
        // opens a ninth at once.
        loader.Load("home");
        Assert.Equal(9, Loads.Count);
        Assert.True(Loads[^1].ReqParam.CallByUser);
    }

    /// <summary>
    /// Without a network no load is opened, however long the loader waits. Once it is back, 2.1
    /// seconds are just enough for one check at the two-second interval.
    /// </summary>
    [Fact]
    public void The_loop_waits_for_the_network_checking_every_two_seconds_and_ends_when_an_ad_is_ready()
    {
        StartWithClock();
        App.InternetReachability = NetworkReachability.None;
        var loader = new TestLoader(AdFormat.Reward, "27778", autoLoad: true);
        loader.Load("home");
        StepSeconds(10);
        Assert.Empty(Loads);
        App.InternetReachability = NetworkReachability.LocalNetwork;
        StepSeconds(2.1);
        Assert.Single(Loads);
        Fill(0);
        // Longer than the first retry wait of 2 seconds, so a loop that was still running would
        // have opened another load.
        StepSeconds(5);
        Assert.False(loader.IsAutoRetrying);
        Assert.True(loader.IsReady());
        Assert.Single(Loads);
    }

    [Fact]
    public void The_retry_loop_ends_when_the_app_quits()
    {
        StartWithClock();
        var loader = new TestLoader(AdFormat.Interstitial, "27777", autoLoad: true);
        loader.Load("home");
        H.Step(0);
        Fail(0);
        H.Host.RequestQuit();
        H.Step(0.1);
        Assert.True(H.Host.HasQuit);
        // A hundred seconds go well beyond the longest wait of 32, so a retry that survived the
        // quit would show up.
        for (var i = 0; i < 100; i++)
        {
            H.Step(1);
        }

        Assert.Single(Loads);
    }

    /// <summary>
    /// The hook hears that no ad was found, and then the trigger fails. Only the auto-loading
    /// loader opens a new load in response. The background check is switched off so that it can't
    /// refuse the trigger first.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_trigger_without_an_ad_fails_with_30004_and_only_an_auto_loader_refills(bool autoLoad, int loadsAfter)
    {
        StartWithClock();
        var loader = new TestLoader(AdFormat.Interstitial, "27777", autoLoad);
        IAdErrorClient? error = null;
        var hook = new List<bool>();
        _ = loader.TriggerInner("win", (_, e) => error = e, found => { hook.Add(found); return null; }, new TriggerParams { IgnoreBackgroundTriggerCheck = true });
        H.Step();
        Assert.Equal(30004, error!.GetCode());
        Assert.Equal([false], hook);
        Assert.Equal(loadsAfter, Loads.Count);
    }

    /// <summary>
    /// No ad is loaded, yet the error is 40004 and not 30004: the check on the time since the
    /// return comes before the search for an ad.
    /// </summary>
    [Fact]
    public void An_android_interstitial_right_after_the_return_to_the_foreground_fails_with_40004()
    {
        StartWithClock();
        var loader = new TestLoader(AdFormat.Interstitial, "27777");
        H.Host.EnterBackground();
        H.StepFrames(2);
        H.Host.EnterForeground();
        H.StepFrames(2);
        IAdErrorClient? error = null;
        _ = loader.TriggerInner("win", (_, e) => error = e, null, null);
        H.Step();
        Assert.Equal((40004, "The time to return to the foreground is too short and Trigger fails"), (error!.GetCode(), error.GetMessage()));
    }

    /// <summary>
    /// The ways a show can end. In the FocusOnly cases the app returns to the foreground without a
    /// close callback, so the loader must produce the result itself after a wait.
    /// </summary>
    public enum Ending
    {
        CloseAfterReward,
        CloseWithoutReward,
        RewardThenFocusOnly,
        NoRewardFocusOnly,
        InterstitialFocusOnly,
        CloseInsideTheWait,
        FailedShow,
    }

    /// <summary>
    /// A code of 0 stands for no error. A fallbackSeconds above 0 is the wait after which the
    /// loader decides without a close: 1.5 seconds for a rewarded ad, 0.5 for an interstitial. A
    /// rewarded ad then succeeds only if the reward came.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Reward, Ending.CloseAfterReward, true, 0, 0.0)]
    [InlineData(AdFormat.Reward, Ending.CloseWithoutReward, false, -1, 0.0)]
    [InlineData(AdFormat.Reward, Ending.RewardThenFocusOnly, true, 0, 1.5)]
    [InlineData(AdFormat.Reward, Ending.NoRewardFocusOnly, false, 50000, 1.5)]
    [InlineData(AdFormat.Interstitial, Ending.InterstitialFocusOnly, true, 0, 0.5)]
    [InlineData(AdFormat.Interstitial, Ending.CloseInsideTheWait, true, 0, 0.0)]
    [InlineData(AdFormat.Interstitial, Ending.FailedShow, false, 7, 0.0)]
    public void Each_show_delivers_exactly_one_result(AdFormat format, Ending ending, bool success, int code, double fallbackSeconds)
    {
        StartWithClock();
        var loader = new TestLoader(format, format == AdFormat.Reward ? "27778" : "27777");
        loader.Load("home");
        var ad = Fill(0);
        var results = new List<(bool Ok, IAdErrorClient? Error)>();
        var states = new List<bool>();
        FullScreenLoader.OnFullscreenAdDisplayStateChanged += states.Add;
        var shownWhileDisplaying = false;
        loader.Load("home");
        _ = loader.TriggerInner("home", (ok, e) => results.Add((ok, e)), null, new TriggerParams { IgnoreBackgroundTriggerCheck = true });
        // Read before any frame is stepped, so the ad must be shown within the trigger call
        // itself.
        shownWhileDisplaying = ad.Shows == 1 && FullScreenLoader.IsFullscreenAdDisplaying;
        Assert.True(shownWhileDisplaying);

        H.Host.EnterBackground();
        H.StepFrames(2);
        switch (ending)
        {
            case Ending.CloseAfterReward:
                ad.Earn();
                ad.Close();
                break;
            case Ending.CloseWithoutReward:
                ad.Close();
                break;
            case Ending.RewardThenFocusOnly:
                ad.Earn();
                break;
            case Ending.FailedShow:
                ad.FailToShow(7, "no fill to show");
                break;
        }

        H.Host.EnterForeground();
        H.Step(0.05);
        if (fallbackSeconds > 0)
        {
            // Tests both sides of the wait. For 1.5 seconds, nothing may have come at about 1.35,
            // and the result must be there at about 1.75.
            StepSeconds(fallbackSeconds - 0.2);
            Assert.Empty(results);
            StepSeconds(0.4);
        }
        else if (ending == Ending.CloseInsideTheWait)
        {
            // The close comes about 0.25 seconds after the return, inside the interstitial's wait
            // of 0.5. The second that follows passes the end of the wait, which must not add
            // another result.
            StepSeconds(0.2);
            ad.Close();
            StepSeconds(1);
        }

        // A late or repeated close, sent after each ending, must change neither the results nor
        // the display states.
        ad.Close();
        StepSeconds(2);
        var result = Assert.Single(results);
        Assert.Equal(success, result.Ok);
        Assert.Equal(code, result.Error?.GetCode() ?? 0);
        Assert.Equal([true, false], states);
        Assert.False(FullScreenLoader.IsFullscreenAdDisplaying);
        // The event is static and would keep this list subscribed, so the handler is taken off
        // again.
        FullScreenLoader.OnFullscreenAdDisplayStateChanged -= states.Add;
    }
}
