/*
 * Triggers the ad placements by wins, restarts and prop buttons against the simulated plug-in, and
 * checks which ad shows, when, and what the game does meanwhile. Tests script the networks at
 * boot, wait for the cache to fill where an ad is wanted, and then start a level at a chosen
 * position. Several limits act on interstitials together: the position, the 5 s after a return to
 * the foreground, the cool-down and the ad-removal flag. A test aimed at one of them has to rule
 * out the others first. The game's log lines in Messages show which path was taken, so changing a
 * log text breaks tests here.
 */
using Adwyn.Core;
using Adwyn.Core.Utils;
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using Tubrio.Game.Play;
using GameFlags = Tubrio.Game.Board.GameFlags;

namespace Tubrio.Tests.Play;

/// <summary>The game's ad placements over the simulated networks: start, limits, the interstitial's road, the banner.</summary>
public sealed class AdPlacementTests : AdPlayTestBase
{
    [Fact]
    public void The_package_starts_once_at_the_loader_chains_end_and_the_three_loaders_load_with_open_app()
    {
        var loaded = new List<AdInfo>();
        BootToGame(sim: env =>
        {
            env.Override("ads", Networks());
            // Attached during the environment's setup, so the very first fills are caught.
            ZoratMediation.Instance.OnAdLoadedEvent += loaded.Add;
        });
        StepUntil(() => Messages.Contains("AD Initialized successfully"), "the ad package's start");
        WaitFullScreenCached();
        StepUntil(() => loaded.Any(l => l.AdFormat == AdFormat.Banner), "a banner fill");

        Assert.True(AdManager.IsInitialized);
        Assert.Single(AdCalls("Plugin_Initialize"));
        Assert.Equal(App.IsDebugBuild, Mediation.Instance.DebugMode);
        // Matching the placement name ties these fills to the first load and not to a later
        // reload.
        Assert.All(new[] { AdFormat.Interstitial, AdFormat.Reward }, f =>
            Assert.Contains(loaded, l => l.AdFormat == f && l.PlacementName == MediationAdTool.FirstLoadScene));
        // A banner request is never the player's own, so its fills report the scene "cache".
        Assert.Contains(loaded, l => l.AdFormat == AdFormat.Banner);
        // The wait above is satisfied by one or more such messages; only this count shows that the
        // package did not start twice.
        Assert.Single(Messages, m => m == "AD Initialized successfully");
        Assert.False(AdManager.DebugNoAd);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_win_from_position_4_goes_through_an_interstitial_and_below_it_the_dialog_opens_at_once(int position, bool ad)
    {
        BootWithAds();
        WaitFullScreenCached();
        WinAt(position);
        // Waiting for either outcome lets both cases share one path: at position 3 the dialog ends
        // the wait, at position 4 the popup does, and the asserts below tell them apart.
        StepUntil(() => VictoryOpen || Panels.HasAdLoding, "the victory dialog or the ad-loading popup");
        Assert.Equal(!ad, VictoryOpen);
        Assert.Equal(ad, Panels.HasAdLoding);
        Assert.Equal(ad ? 1 : 0, CountOf("触发插屏广告"));
    }

    [Fact]
    public void The_victory_dialog_opens_about_10_ms_after_the_interstitial_is_on_screen_and_while_it_is_up()
    {
        // With autoClose 0 the ad stays up until CloseAd, so the dialog can be observed while the
        // ad is still on screen.
        BootWithAds(Networks(autoClose: 0));
        WaitFullScreenCached();
        WinAt(4);
        StepUntil(() => Panels.HasAdLoding, "the ad-loading popup");
        var popupAt = Clock.UtcNowMs;
        Assert.False(AdOnScreen);
        StepUntil(() => AdOnScreen, "the interstitial on screen");
        var adAt = Clock.UtcNowMs;
        StepUntil(() => VictoryOpen, "the victory dialog");
        var dialogAt = Clock.UtcNowMs;

        // The popup stands for 1.1 s before the ad shows; the extra 50 ms allow about three frames
        // at 60 a second.
        Assert.InRange(adAt - popupAt, 1100, 1150);
        // A 10 ms delay can only be noticed on a frame, and frames are about 17 ms apart, so the
        // range allows a few of them.
        Assert.InRange(dialogAt - adAt, 0, 60);
        Assert.True(AdOnScreen);
        Assert.False(Panels.HasAdLoding);
        Assert.True(AdPause);
        Assert.Contains("广告播放结果True", Messages);
        Assert.Contains("AdLoadingCallbask", Messages);

        CloseAd();
        StepUntil(() => Messages.Contains("广告成功失败 0成功Success"), "the interstitial's result");
        // The show time is stamped within 100 ms of now; the cool-down is counted from it.
        Assert.InRange(Clock.UtcNowMs - AdManager.LastRecentInterShowTime, 0, 100);
        // The close brought the app back: the hub cleared the flag, and that resume is no app start.
        Assert.False(AdPause);
        Assert.Empty(Named("app_open"));
    }

    [Fact]
    public void Without_a_cached_interstitial_the_dialog_opens_at_once_and_no_cool_down_starts()
    {
        // With no fills the cache would never be ready, so this test must not call
        // WaitFullScreenCached.
        BootWithAds(Networks(fill: 0));
        WinAt(4);
        StepUntil(() => VictoryOpen, "the victory dialog");
        Assert.Contains("广告播放结果False", Messages);
        Assert.Contains(Messages, m => m.StartsWith("广告成功失败 0成功Failure", StringComparison.Ordinal));
        Assert.False(AdPause);
        // Still 0, as no interstitial was shown, so the next trigger is not held back.
        Assert.Equal(0, AdManager.LastRecentInterShowTime);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_restart_goes_through_an_interstitial_only_above_position_4(int position, bool ad)
    {
        BootWithAds();
        StartAt(position);
        WaitFullScreenCached();

        // Interstitials are refused for 5 s after the app comes to the foreground, and the launch is one.
        StepSeconds(BackgroundTriggerChecker.TriggerTimeThresholdFromBackground);
        var mark = Events.Count;
        var seen = BannerEnds;
        TapButton(Hud.RestartButton);
        // Taking the last click since the mark picks the restart's own; is_free is sent as text
        // and reads "False" when the restart costs an ad.
        var click = Since(mark).Last(e => e.EventName == "item_click");
        Assert.Equal(ad ? "False" : "True", V(click, "is_free"));
        if (ad)
        {
            StepUntil(() => AdOnScreen, "the restart's interstitial");
            CloseAd();
        }

        WaitPlayable(seen);
        Assert.Equal(ad ? 1 : 0, FullScreenShows);
        Assert.Equal(position, Position);
    }

    [Fact]
    public void The_ad_removal_flag_stops_interstitials_and_the_banner_but_not_rewarded_ads()
    {
        BootWithAds(Networks(autoClose: 6));
        // Set before the level starts, because the level start is what would put up the banner.
        GameArchives.Instance!.UserConfig.IsAdRemoved = true;
        StartAt(5);
        WaitFullScreenCached();
        // Gives a banner time to appear; checked at once, the null below would prove little.
        StepSeconds(1);
        Assert.Null(Plugin.Banner);
        Assert.False(AdManager.CanShowInterstitial());

        NoFreeProps();
        var bottles = B.Count;
        TapButton(Hud.AddBottleButton);
        StepUntil(() => B.Count == bottles + 1, "the rewarded tube", budgetSeconds: 60);
        // The rewarded ad is the one show counted so far, so the same count after the win proves
        // that no interstitial followed.
        Assert.Equal(1, FullScreenShows);
        Assert.Null(Plugin.Banner);

        SolveByTaps();
        StepUntil(() => VictoryOpen, "the victory dialog");
        Assert.Equal(1, FullScreenShows);
        Assert.Equal(0, CountOf("触发插屏广告"));
    }

    [Fact]
    public void The_banner_waits_for_the_second_level_and_stays_hidden_by_its_loader_while_a_full_screen_ad_is_up()
    {
        BootWithAds(Networks(autoClose: 0));
        StepUntil(() => Tool.Banner.MeanBannerShown || Tool.Interstitial.IsReady(), "the fills");
        WaitFullScreenCached();
        StepSeconds(1);
        // The first level: the highest level reached is 0.
        Assert.Null(Plugin.Banner);
        Assert.False(Tool.BannerShowState);

        // Position 4 serves both halves: its start brings the banner, and its win is the first to
        // go through an interstitial.
        StartAt(4);
        StepUntil(() => Plugin.Banner is not null, "the banner at the level start");
        var banner = Plugin.Banner!;
        // At the bottom of the 1920-unit canvas.
        Assert.True(banner.Rect.Y < 300, banner.Rect.ToString());

        SolveByTaps();
        StepUntil(() => AdOnScreen, "the interstitial");
        Assert.Null(Plugin.Banner);
        // A request made while the ad is up is remembered, not dropped: BannerShowState reads
        // true, the plug-in has no banner, and one appears after the close.
        AdManager.ShowBannerAd(string.Empty);
        StepFrames(3);
        Assert.True(Tool.BannerShowState);
        Assert.Null(Plugin.Banner);

        CloseAd();
        StepUntil(() => Plugin.Banner is not null, "the banner after the close");
    }

    [Fact]
    public void A_second_win_inside_the_cool_down_goes_without_an_ad_and_after_it_through_one()
    {
        BootWithAds(Networks(autoClose: 2.5));
        var cd = Tubrio.Game.Loader.RemoteConfigLoadModule.InterstitialCooldown;
        // Bounds the configured value for this scenario: long enough for a second win to fall
        // inside it, and short enough to step through below, under 36,000 frames at 60 a second.
        Assert.True(cd is > 5 and < 600, cd.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WaitFullScreenCached();
        WinAt(4);
        // The dialog opens while the ad is still up, so the dialog alone would not mean that the
        // ad has ended.
        StepUntil(() => VictoryOpen && FullScreenShows == 1 && !FullScreenLoader.IsFullscreenAdDisplaying, "the first interstitial's end", budgetSeconds: 60);
        // With the cache full again, a missing ad cannot explain why the second win shows none.
        WaitFullScreenCached();
        OpenNextLevel();

        SolveByTaps();
        StepUntil(() => VictoryOpen, "the second victory dialog");
        Assert.Equal(1, FullScreenShows);
        Assert.Contains(Messages, m => m.StartsWith("广告插屏cd： " + cd.ToString(System.Globalization.CultureInfo.InvariantCulture) + "  当前时间", StringComparison.Ordinal));

        OpenNextLevel();
        // The cool-down began with the first win's ad, so stepping its full length from here is
        // certain to pass it.
        StepSeconds(cd);
        SolveByTaps();
        StepUntil(() => FullScreenShows == 2, "the third win's interstitial", budgetSeconds: 60);
    }

    [Fact]
    public void A_win_within_5_s_of_returning_from_a_rewarded_ad_opens_the_dialog_at_once()
    {
        BootWithAds(Networks(autoClose: 6));
        StartAt(6);
        WaitFullScreenCached();
        NoFreeProps();
        TapButton(Hud.AddBottleButton);
        StepUntil(() => FullScreenShows == 1 && !FullScreenLoader.IsFullscreenAdDisplaying, "the rewarded ad's end", budgetSeconds: 60);
        var back = Clock.UtcNowMs;
        // A board one move from solved: the lone "a" goes onto "aaa". That keeps the win inside
        // the 5 s.
        PlayBoard(4, ["aaa", "a", "bbbb"]);
        Move(1, 0);
        StepUntil(() => VictoryOpen, "the victory dialog");
        // Guards the scenario itself: a slower win would no longer fall under the limit being
        // tested.
        Assert.True(Clock.UtcNowMs - back < 5000);
        Assert.Equal(1, FullScreenShows);
        Assert.Contains("广告播放结果False", Messages);
        // An ad was ready all along, so the dialog opened at once because of the limit and not for
        // lack of a fill.
        Assert.True(Tool.Interstitial.IsReady());
    }

    [Fact]
    public void A_shown_ad_pauses_and_resumes_the_app_and_only_the_next_real_resume_sends_app_open()
    {
        BootWithAds(Networks(autoClose: 2));
        WaitFullScreenCached();
        // Taken before the win, so an app event sent around the ad would be seen as well.
        var mark = Events.Count;
        WinAt(4);
        StepUntil(() => AdOnScreen, "the interstitial");
        Assert.True(H.Host.IsPaused);
        Assert.True(AdPause);
        StepUntil(() => !FullScreenLoader.IsFullscreenAdDisplaying, "the close", budgetSeconds: 60);
        StepFrames(2);
        Assert.False(H.Host.IsPaused);
        Assert.False(AdPause);
        Assert.DoesNotContain(Since(mark), e => e.EventName is "app_open" or "app_quit");

        H.Host.EnterBackground();
        StepFrames(2);
        H.Host.EnterForeground();
        StepFrames(2);
        // Counted from the same mark, so the one event covers both the ad's resume and the real
        // one.
        Assert.Single(Since(mark), e => e.EventName == "app_open");
        Assert.Single(Since(mark), e => e.EventName == "app_quit");
    }

    private void StepFrames(int n) => H.StepFrames(n);
}
