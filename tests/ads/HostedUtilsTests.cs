/*
 * Checks helpers that depend on the engine's clock, platform, package and launch address. The wait
 * tests move the fake clock by seconds or by frames and ask KeepWaiting between steps; the frame
 * counts used here fit a default frame of one sixtieth of a second. The other tests boot with a
 * chosen package or platform and then read the switches, factories and log lines that follow from
 * it.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Mediation.Tests;

/// <summary>The helpers that read the engine: waits on the fake clock, the foreground rule, the launch switch.</summary>
public sealed class HostedUtilsTests : AdsTestBase
{
    [Fact]
    public void WaitForFrames_waits_the_last_frame_capped_at_50_ms_per_frame()
    {
        Boot();
        // The 0.2 s frame is capped at 0.05 s, so a wait of two frames lasts 0.1 s. It still holds
        // 0.05 s later and is over at 0.11 s.
        H.Step(0.2);
        var wait = new WaitForFrames(2);
        Assert.Equal(0.1, wait.Seconds, 3);
        H.Step(0.05);
        Assert.True(wait.KeepWaiting);
        H.Step(0.06);
        Assert.False(wait.KeepWaiting);

        H.Step(0.01);
        // A last frame of 0.01 s is below the cap and counts in full: three of them make 0.03 s.
        Assert.Equal(0.03, new WaitForFrames(3).Seconds, 3);
    }

    [Fact]
    public void WaitUntilWithInterval_checks_at_the_first_ask_then_once_per_interval()
    {
        Boot();
        var checks = 0;
        var ready = false;
        var results = new List<bool>();
        // The last argument receives the outcome of each check, which is how the list further down
        // ends as false, then true.
        var wait = new WaitUntilWithInterval(() => { checks++; return ready; }, 1f, results.Add);
        Assert.True(wait.KeepWaiting);
        Assert.Equal(1, checks);
        // Fifty frames are about 0.83 s, still inside the one-second interval, so asking each
        // frame must not run the condition again.
        for (var i = 0; i < 50; i++)
        {
            H.Step();
            Assert.True(wait.KeepWaiting);
        }

        Assert.Equal(1, checks);
        // Brings the total to 65 frames, about 1.08 s, so the next ask is due for a check.
        H.StepFrames(15);
        ready = true;
        Assert.False(wait.KeepWaiting);
        Assert.Equal(2, checks);
        // Once the condition has held, the wait stays over and does not call it again.
        Assert.False(wait.KeepWaiting);
        Assert.Equal(2, checks);
        Assert.Equal([false, true], results);
        Assert.Throws<NotSupportedException>(wait.Reset);
    }

    [Fact]
    public void CancellationWaitForSeconds_starts_at_the_first_ask_and_a_cancel_ends_it()
    {
        Boot();
        var cancelled = new CancellationWaitForSeconds(10);
        // Cancelled before it was ever asked, so the ten seconds never begin.
        cancelled.Cancel();
        Assert.False(cancelled.KeepWaiting);

        var wait = new CancellationWaitForSeconds(1);
        // Two seconds pass before the first ask and must not count towards the one-second wait.
        H.StepFrames(120);
        Assert.True(wait.KeepWaiting);
        // 59 frames after the first ask are just short of a second; two more make 61 and end the
        // wait.
        H.StepFrames(59);
        Assert.True(wait.KeepWaiting);
        H.StepFrames(2);
        Assert.False(wait.KeepWaiting);

        var routineWait = new CancellationWaitForSeconds(30);
        var done = false;
        MediationBehavior.Instance.StartRoutine(Run(routineWait, () => done = true));
        H.StepFrames(3);
        Assert.False(done);
        // Thirty seconds are far from over, so only the cancel can let the routine go on to its
        // action.
        routineWait.Cancel();
        H.StepFrames(2);
        Assert.True(done);
        Assert.Throws<NotSupportedException>(routineWait.Reset);
    }

    /// <summary>
    /// The limit is strict: at exactly 5000 ms the ad is still held back, and at 5001 ms it may
    /// show.
    /// </summary>
    [Theory]
    [InlineData(5.0, false)]
    [InlineData(5.001, true)]
    [InlineData(6.0, true)]
    public void An_android_interstitial_waits_five_seconds_after_the_app_came_back(double sinceResume, bool allowed)
    {
        BootMediation();
        var now = Clock.UtcNowMs;
        // The resume time is stored as text in milliseconds, written with the invariant culture so
        // that the machine's locale cannot alter the digits.
        PluginManagerHelper.PluginManager.SetExtraParameter("configuration", "app_resumed_time", (now - (long)(sinceResume * 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(allowed, BackgroundTriggerChecker.CanTrigger(new TriggerData(AdFormat.Interstitial, "win", now)));
        // The wait applies to the interstitial only, so a reward ad may trigger even in the 5.0
        // row, and the ignore flag lifts the wait for an interstitial too.
        Assert.True(BackgroundTriggerChecker.CanTrigger(new TriggerData(AdFormat.Reward, "win", now)));
        Assert.True(BackgroundTriggerChecker.CanTrigger(new TriggerData(AdFormat.Interstitial, "win", now, new TriggerParams { IgnoreBackgroundTriggerCheck = true })));
    }

    /// <summary>
    /// Both the debug-bridge scheme and log=1 are needed. Text that is no address, or is empty,
    /// leaves the logs off without an exception.
    /// </summary>
    [Theory]
    [InlineData("debug-bridge://open?log=1", true)]
    [InlineData("debug-bridge://open?log=0", false)]
    [InlineData("https://open?log=1", false)]
    [InlineData("not a uri", false)]
    [InlineData("", false)]
    public void The_launch_address_can_force_the_logs(string url, bool forced)
    {
        Boot(ReleasePackage, launchUrl: url);
        // Reading the instance is what makes the package look at the launch address, so the value
        // itself is discarded. The release package is used because a debug one shows logs anyway.
        _ = Adwyn.Core.Mediation.Instance;
        Assert.Equal(forced, MediationDebugger.ForceShowLog);
        Assert.Equal(forced, L.ShowLog);
        Assert.Contains("Mediation::d absoluteURL = " + url, Messages);
    }

    [Theory]
    [InlineData(DebugPackage, RuntimePlatform.Android, AdMonitorMode.NormalAd, true)]
    [InlineData(DebugPackage, RuntimePlatform.Android, AdMonitorMode.None, false)]
    [InlineData(ReleasePackage, RuntimePlatform.Android, AdMonitorMode.NormalAd, false)]
    [InlineData(DebugPackage, RuntimePlatform.Desktop, AdMonitorMode.NormalAd, false)]
    public void The_monitor_mode_counts_only_in_test_mode_on_android(string identifier, RuntimePlatform platform, AdMonitorMode mode, bool on)
    {
        BootMediation(identifier, platform);
        AdMonitorHelper.AdMonitorMode = mode;
        Assert.Equal(on, AdMonitorHelper.IsMonitorAdOn);
        var unit = new PlatformMedium { platform_id = 50002, extra_data = new MediumExtras { monitorSuccess = true } };
        // With monitoring on, the clone loses the monitorSuccess mark of its source; with it off,
        // the mark is copied along.
        Assert.Equal(!on, unit.Clone2Adx().ExtraData.monitorSuccess);
        // The monitoring fields join the text only while monitoring is on; otherwise just the eCPM
        // is printed.
        Assert.Equal(on ? "ecpm: 0, biddingLoadTime: 0, biddingMonitorSuccess: False, loadTime: 0, monitorSuccess: True, returnECpm: 0, showSuccess: False" : "ecpm: 0", unit.ExtraData.ToString());
    }

    [Fact]
    public void The_tablet_test_uses_the_shorter_side_in_dp()
    {
        BootMediation();
        Assert.False(Adwyn.Core.Mediation.Instance.IsPadDevice);
        // The question was already asked once, so this also shows that the earlier answer is not
        // kept when the recognizer changes.
        Adwyn.Core.Mediation.Instance.SetDeviceRecognizer(new AlwaysPad());
        Assert.True(Adwyn.Core.Mediation.Instance.IsPadDevice);
    }

    /// <summary>
    /// Of these rows only Android outside the editor gets the native factory; iOS gets the desktop
    /// one, as desktop does with or without the editor.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, typeof(NativeClientFactory))]
    [InlineData(RuntimePlatform.Desktop, true, typeof(DesktopNativeClientFactory))]
    [InlineData(RuntimePlatform.Desktop, false, typeof(DesktopNativeClientFactory))]
    [InlineData(RuntimePlatform.IOS, false, typeof(DesktopNativeClientFactory))]
    public void The_class_start_up_picks_the_factory_of_the_platform(RuntimePlatform platform, bool editor, Type factory)
    {
        Boot(platform: platform, editor: editor);
        Assert.IsType(factory, Adwyn.Core.Mediation.NativeClientFactory);
        Assert.Equal(editor, AdMonitorHelper.UsePrefabAd);
        Assert.True(Adwyn.Core.Mediation.Instance.TestMode && Adwyn.Core.Mediation.Instance.DebugMode);
        Assert.Same(MediationBehavior.Instance, Adwyn.Core.Mediation.Instance.Context);
        // The command bridge follows the same split, with the Impl type only for Android outside
        // the editor.
        Assert.Equal(platform == RuntimePlatform.Android && !editor ? typeof(CommandBridgeImpl) : typeof(CommandBridge), Adwyn.Core.Mediation.CommandBridge.GetType());
    }

    [Theory]
    [InlineData(DebugPackage, true)]
    [InlineData(ReleasePackage, false)]
    public void The_package_logs_only_in_debug_mode(string identifier, bool shown)
    {
        BootMediation(identifier, RuntimePlatform.Desktop);
        L.D("hello from the ads");
        // With no request, unit, value or error the call must still write a line, one that says
        // the request is null.
        L.Do("Load", "start", null, null, 0, null, null);
        Assert.Equal(shown, Messages.Contains("Mediation::d hello from the ads"));
        Assert.Equal(shown, Messages.Contains("Mediation::ads Load: ==> start request param is null."));
        Assert.True(Adwyn.Core.Mediation.Instance.FirstOpen);
    }

    [Fact]
    public void The_ad_trace_line()
    {
        var controller = new MediationController { app_placement_id = "win", concurrent = 1026, ad = [] };
        var request = new RequestParameter(AdFormat.Interstitial, "home", "win", controller);
        var unit = new PlatformMedium { platform_id = 50002, placement_app_id = "app", placement_id = "u1", extra_data = new MediumExtras { ecpm = 2.5f } };
        var line = L.Format("Load", "fill", request, new AdParameter(unit), 0, new AdValue { Value = 2500, CurrencyCode = "USD" }, new Adwyn.Core.Trace.SimpleErrorClient(-1, "x"));
        // LoadMethod is the controller's concurrent number. The value passed in is 0, yet the line
        // shows 2.5, the unit's eCPM. The doubled braces are the interpolated string's way of
        // writing single ones.
        Assert.Equal($"Load: ==> fill # {{ Id={request.RequestKey}, PlacementId=win, AdFormat=Interstitial, LoadMethod=1026, Step=0, Platform=Admob, SdkAppId=app, SdkUnitId=u1, ReqSdkUnitId=u1, Value=2.5, AdValue=[Value=2500, CurrencyCode=USD], Error=[-1:<x>]. }}", line);
        // This request was made without a controller, so there is no load method to print.
        Assert.DoesNotContain("LoadMethod", L.Format("Load", "fill", new RequestParameter(AdFormat.Reward, null, "x"), null, 1.5, null, null));
    }

    /// <summary>
    /// Yields the wait object once, so the action runs only after the routine runner sees the wait
    /// as over.
    /// </summary>
    private static System.Collections.IEnumerator Run(object wait, Action done)
    {
        yield return wait;
        done();
    }

    private sealed class AlwaysPad : IDeviceRecognizer
    {
        public bool IsPadDevice() => true;
    }
}
