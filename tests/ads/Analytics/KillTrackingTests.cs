/*
 * Exercises two things the ads package tracks around a full-screen ad: the record saved when the
 * app goes to the background during one, and the event sent when focus returns. The record lives
 * in AdPrefs.FullscreenAdKilledInfo, which outlasts EndRun, so a second StartAds plays the next
 * launch and turns it into an event. ShowReward puts an ad on screen through the inherited loader
 * host, and the tests then move focus, background state and simulated time. Assertions read the
 * saved preference and the logged events.
 */
using Adwyn.Core;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;
using Velkit.Analysis;
using Platform = Adwyn.Core.Platform;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>An app killed during a full-screen ad, and the focus coming back after one.</summary>
public sealed class KillTrackingTests : LoaderHostBase
{
    /// <summary>
    /// Relies on Load adding its pending entry before it returns, so the newest index belongs to
    /// this loader. The fill must come before the trigger, and the Shows check stops a test from
    /// going on with no ad on screen.
    /// </summary>
    private ShownAd ShowReward(string scene = "shop")
    {
        var loader = new TestLoader(AdFormat.Reward, "27778");
        loader.Load(scene);
        var ad = Fill(Loads.Count - 1, Platform.Admob, "r-unit");
        _ = loader.TriggerInner(scene, null, null, null);
        Assert.Equal(1, ad.Shows);
        return ad;
    }

    [Fact]
    public void A_rewarded_ad_killed_in_the_background_is_reported_at_the_next_launch_only()
    {
        StartAds();
        StepSeconds(3);
        ShowReward();
        StepSeconds(1);
        H.Host.EnterBackground();
        StepUntil(() => AdPrefs.FullscreenAdKilledInfo.Length > 0, "the kill record");

        // The process dies in the background: no quit, no resume.
        EndRun();
        StartAds();
        StepUntil(() => Events("lib_fullscreen_ad_killed").Count == 1, "the kill event");
        var e = Events("lib_fullscreen_ad_killed")[0];
        var names = Names(e);
        // The record's own three fields come first, followed by parameters kept from the show
        // event. Only the first six names are pinned, so later ones may change freely.
        Assert.Equal(["ad_format", "killed_timestamp", "time_to_killed", "impression_scene", "ad_storage_time", "request_key"], names.Take(6));
        Assert.Equal("2", Param(e, "ad_format"));
        // One second was stepped between show and background, so about 1000 ms is expected, with
        // slack for the frames spent around it.
        Assert.InRange(long.Parse(Param(e, "time_to_killed"), System.Globalization.CultureInfo.InvariantCulture), 900, 1500);
        Assert.Equal("shop", Param(e, "impression_scene"));
        Assert.Equal("r-unit", Param(e, "unit_id"));
        Assert.Equal(string.Empty, AdPrefs.FullscreenAdKilledInfo);

        // The event log carries over between runs, so a third launch must still find exactly one
        // event. A second one would mean the record was not consumed.
        EndRun();
        StartAds();
        StepSeconds(2);
        Assert.Single(Events("lib_fullscreen_ad_killed"));
    }

    [Fact]
    public void A_return_clears_the_record_and_a_background_move_without_an_ad_writes_none()
    {
        StartAds();
        H.Host.EnterBackground();
        H.StepFrames(3);
        Assert.Equal(string.Empty, AdPrefs.FullscreenAdKilledInfo);
        H.Host.EnterForeground();
        H.StepFrames(3);

        // With an ad up, the same background move does write a record. Coming back to the
        // foreground must erase it, or the next launch would report a kill that never happened.
        ShowReward();
        H.Host.EnterBackground();
        StepUntil(() => AdPrefs.FullscreenAdKilledInfo.Length > 0, "the kill record");
        H.Host.EnterForeground();
        StepUntil(() => AdPrefs.FullscreenAdKilledInfo.Length == 0, "the record cleared");
        EndRun();
        StartAds();
        StepSeconds(2);
        Assert.Empty(Events("lib_fullscreen_ad_killed"));
    }

    [Fact]
    public void A_record_that_is_not_json_is_cleared_and_dropped()
    {
        BootAds();
        // Planted between boot and start, so the start-up check is what meets the broken text.
        AdPrefs.FullscreenAdKilledInfo = "{broken";
        Start();
        StepUntilComplete();
        StepSeconds(1);
        Assert.Equal(string.Empty, AdPrefs.FullscreenAdKilledInfo);
        Assert.Empty(Events("lib_fullscreen_ad_killed"));
    }

    [Fact]
    public void Only_full_screen_show_events_are_kept_and_an_ad_without_one_writes_its_format_with_unknown_times()
    {
        BootAds();
        // The first call has the wrong format and the second the wrong event name, so neither is
        // kept.
        FullscreenAdKilledHelper.OnAdAnalyticsEventSend(AdFormat.Banner, "banner_ad_show", [new EventParameter("x", 1L)]);
        FullscreenAdKilledHelper.OnAdAnalyticsEventSend(AdFormat.Interstitial, "interstitial_ad_impression", [new EventParameter("x", 1L)]);
        Assert.Null(FullscreenAdKilledHelper.Kept);

        var record = FullscreenAdKilledHelper.BuildRecord(AdFormat.Interstitial, null, 1000);
        Assert.Equal("""{"ad_format":1,"killed_timestamp":1000,"time_to_killed":-1}""", record);
        // A kept parameter with the same key as a built-in field replaces its value but not its
        // position: time_to_killed stays third and reads "mine".
        var kept = new FullscreenAdKilledHelper.KeptShow(AdFormat.Reward, 400, [new("time_to_killed", "mine"), new("s", "a"), new("d", 1.5), new("n", (string?)null)]);
        Assert.Equal("""{"ad_format":2,"killed_timestamp":1000,"time_to_killed":"mine","s":"a","d":1.5,"n":null}""", FullscreenAdKilledHelper.BuildRecord(AdFormat.Reward, kept, 1000));
    }

    /// <summary>
    /// The two cases differ in whether focus is lost after the show (True) or was already gone
    /// before it (False). The second loss and return must add no further event.
    /// </summary>
    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void The_focus_coming_back_after_a_show_is_reported_once(bool adTakesFocus, string expected)
    {
        StartAds();
        if (!adTakesFocus)
        {
            H.Host.SetFocused(false);
            H.Step();
        }

        ShowReward();
        if (adTakesFocus)
        {
            H.Host.SetFocused(false);
            H.Step();
        }

        H.Host.SetFocused(true);
        H.Step();
        H.Host.SetFocused(false);
        H.Step();
        H.Host.SetFocused(true);
        StepUntil(() => Events("lib_ad_game_focused").Count == 1, "the focus event");
        StepSeconds(1);
        var e = Assert.Single(Events("lib_ad_game_focused"));
        Assert.Equal(("2", expected), (Param(e, "ad_style"), Param(e, "switch_to_ad_activity")));
    }
}
