/*
 * Runs rewarded placements from the button tap to the result, over scripted networks whose fill
 * and closing time decide how each ad ends. A test builds the networks, boots with them, starts
 * level 6 and steps frames until the popup, the ad page or the toast reaches the awaited state. It
 * then compares bottles, the level's rewarded count, the banner and the ad pause flag with what
 * that ending allows. The last tests cover a package that throws at its start and one whose
 * networks all fail to start.
 */
using Adwyn.Core;
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Tests.Play;

/// <summary>Rewarded props through the simulated networks: the tube, the undo, the skip, and their failures.</summary>
public sealed class RewardedPlacementTests : AdPlayTestBase
{
    /// <summary>
    /// Each value picks the script's numbers: Rewarded closes at 6 s, ClosedEarly at 3 s, and
    /// NoFill sets the fill to 0 so that no ad is ever cached.
    /// </summary>
    public enum Outcome
    {
        Rewarded,
        ClosedEarly,
        NoFill,
    }

    [Theory]
    [InlineData(Outcome.Rewarded)]
    [InlineData(Outcome.ClosedEarly)]
    [InlineData(Outcome.NoFill)]
    public void The_extra_tube_comes_only_with_the_reward_and_every_result_brings_the_banner_back(Outcome outcome)
    {
        // The simulated ad rewards at 5 s: closing at 6 s earns it, at 3 s does not.
        var networks = Networks(fill: outcome == Outcome.NoFill ? 0 : 1, autoClose: outcome == Outcome.Rewarded ? 6 : 3);
        // The banner unit gets a script of its own, because the test needs a banner before and
        // after the ad in the NoFill case too.
        networks.Units["admob-banner-1"] = Script();
        BootWithAds(networks);
        StartAt(6);
        if (outcome != Outcome.NoFill)
        {
            WaitFullScreenCached();
        }

        // With free props left, the tap could be served without an ad.
        NoFreeProps();
        var levelId = DynamicLevelSelector.LevelId;
        var bottles = B.Count;
        StepUntil(() => Plugin.Banner is not null, "the banner");

        TapButton(Hud.AddBottleButton);
        // A cached ad is about to show at once (progress 1): the popup is already gone; without one it waits up to 5 s.
        Assert.Equal(outcome == Outcome.NoFill, Panels.HasAdLoding);
        Assert.True(AdPause);
        StepFrames(2);
        Assert.Null(Plugin.Banner);
        // The count goes up with the trigger, before the result is known.
        Assert.Equal(1, Records.RewardCountInLevelValue);
        // A second tap meets the popup or the ad page: no second trigger starts.
        TapButton(Hud.AddBottleButton);

        StepUntil(() => !Panels.HasAdLoding, "the popup to hide at progress 1", budgetSeconds: 60);
        // Either ending stops the wait: a new bottle for the reward, or the toast for a failure.
        StepUntil(() => !FullScreenLoader.IsFullscreenAdDisplaying && (B.Count != bottles || ToastShown), "the rewarded result", budgetSeconds: 60);
        // Read before stepping on, since the toast may be gone half a second later.
        var toast = ToastShown;
        StepSeconds(0.5);

        Assert.Equal(outcome == Outcome.NoFill ? 0 : 1, FullScreenShows);
        Assert.Equal(outcome == Outcome.Rewarded ? bottles + 1 : bottles, B.Count);
        Assert.Equal(outcome != Outcome.Rewarded, toast);
        if (outcome != Outcome.Rewarded)
        {
            Assert.Equal("Ads not ready", ToastText);
        }

        // Only a failure to show lowers the level's rewarded count.
        Assert.Equal(outcome == Outcome.NoFill ? 0 : 1, Records.RewardCountInLevelValue);
        Assert.Equal(0, AdManager.ShowAdLevelId);
        StepUntil(() => Plugin.Banner is not null, "the banner back");
        Assert.True(Tool.BannerShowState);
        Assert.Equal(levelId, DynamicLevelSelector.LevelId);
    }

    [Fact]
    public void Skip_moves_on_through_a_rewarded_ad_and_books_nothing()
    {
        BootWithAds(Networks(autoClose: 6));
        StartAt(6);
        WaitFullScreenCached();
        // The skip is compared with the count before it, which must not move although one ad was
        // shown.
        var before = Records.RewardCountInLevelValue;
        TapButton(Hud.SkipBtn1);
        StepUntil(() => Position == 7, "the skip", budgetSeconds: 60);
        Assert.Equal(1, FullScreenShows);
        Assert.Equal(before, Records.RewardCountInLevelValue);
        Assert.Equal(0, AdManager.ShowAdLevelId);
    }

    [Fact]
    public void With_DebugNoAd_the_undo_is_granted_at_once_with_the_start_and_success_steps_booked_but_no_show_start()
    {
        BootWithAds();
        StartAt(6);
        NoFreeProps();
        AdManager.DebugNoAd = true;
        // A move comes first, so that the undo has something to take back.
        var (from, to) = PlannedMove();
        Move(from, to);
        TapButton(Hud.RevokeButton);
        Assert.Equal(5, PropWallet.RevokeAmount);
        Assert.False(Panels.HasAdLoding);
        Assert.False(AdPause);
        Assert.Equal(0, FullScreenShows);
        Assert.Equal(0, Records.RewardCountInLevelValue);
        Assert.Equal(0, AdManager.ShowAdLevelId);
        Assert.Contains(Events, e => e.EventName == "item_click");
    }

    [Fact]
    public void A_package_that_throws_while_starting_is_logged_and_the_game_plays_on()
    {
        BootToGame(sim: env =>
        {
            env.Override("ads", Networks());
            AdManager.PackageStart = _ => throw new InvalidOperationException("no plug-in");
        });
        // IsInitialized becomes true although the start threw, so waiting for it proves only that
        // the attempt is over; the messages tell how it ended.
        StepUntil(() => AdManager.IsInitialized, "the placements' start");
        Assert.Contains("AD Initialize failed: no plug-in", Messages);
        Assert.DoesNotContain("AD Initialized successfully", Messages);

        StartAt(6);
        NoFreeProps();
        var bottles = B.Count;
        TapButton(Hud.AddBottleButton);
        // The package never started: the gate answers 40006 at once.
        StepUntil(() => ToastShown, "the toast");
        Assert.Equal(bottles, B.Count);
        Assert.False(AdPause);
        Assert.False(Panels.HasAdLoding);

        WinAt(6);
        StepUntil(() => VictoryOpen, "the victory dialog");
        // The win asks for an ad as well; its result is logged as False and the victory dialog
        // opens all the same.
        Assert.Contains("广告播放结果False", Messages);
    }

    [Fact]
    public void A_package_without_a_network_ends_rewarded_triggers_after_the_5_s_wait()
    {
        var options = Networks();
        foreach (var id in PlatformIds)
        {
            // Every network fails, yet the package itself still reports its start as complete.
            options.Platforms[id].Init = "fail";
        }

        BootToGame(sim: env => env.Override("ads", options));
        StepUntil(() => Mediation.TryInstance is { IsInitialComplete: true }, "the package's start");
        StartAt(6);
        NoFreeProps();
        TapButton(Hud.AddBottleButton);
        var at = Clock.UtcNowMs;
        StepUntil(() => ToastShown, "the toast", budgetSeconds: 60);
        // The wait is 5000 ms on the game's clock; the range leaves 100 ms below and 300 ms above
        // for the frames around the tap and the toast.
        Assert.InRange(Clock.UtcNowMs - at, 4900, 5300);
        Assert.False(AdPause);
        Assert.Equal(0, Records.RewardCountInLevelValue);
    }

    private void StepFrames(int n) => H.StepFrames(n);
}
