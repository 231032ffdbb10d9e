using Adwyn.Core;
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
            ZoratMediation.Instance.OnAdLoadedEvent += loaded.Add;
        });
        StepUntil(() => Messages.Contains("AD Initialized successfully"), "the ad package's start");
        WaitFullScreenCached();
        StepUntil(() => loaded.Any(l => l.AdFormat == AdFormat.Banner), "a banner fill");

        Assert.True(AdManager.IsInitialized);
        Assert.Single(AdCalls("Plugin_Initialize"));
        Assert.Equal(App.IsDebugBuild, Mediation.Instance.DebugMode);
        Assert.All(new[] { AdFormat.Interstitial, AdFormat.Reward }, f =>
            Assert.Contains(loaded, l => l.AdFormat == f && l.PlacementName == MediationAdTool.FirstLoadScene));
        // A banner request is never the player's own, so its fills report the scene "cache".
        Assert.Contains(loaded, l => l.AdFormat == AdFormat.Banner);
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
        StepUntil(() => VictoryOpen || Panels.HasAdLoding, "the victory dialog or the ad-loading popup");
        Assert.Equal(!ad, VictoryOpen);
        Assert.Equal(ad, Panels.HasAdLoding);
        Assert.Equal(ad ? 1 : 0, CountOf("触发插屏广告"));
    }

    [Fact]
    public void The_victory_dialog_opens_about_10_ms_after_the_interstitial_is_on_screen_and_while_it_is_up()
    {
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

        Assert.InRange(adAt - popupAt, 1100, 1150);
        Assert.InRange(dialogAt - adAt, 0, 60);
        Assert.True(AdOnScreen);
        Assert.False(Panels.HasAdLoding);
        Assert.True(AdPause);
        Assert.Contains("广告播放结果True", Messages);
        Assert.Contains("AdLoadingCallbask", Messages);

        CloseAd();
        StepUntil(() => Messages.Contains("广告成功失败 0成功Success"), "the interstitial's result");
        Assert.InRange(Clock.UtcNowMs - AdManager.LastRecentInterShowTime, 0, 100);
        // The close brought the app back: the hub cleared the flag, and that resume is no app start.
        Assert.False(AdPause);
        Assert.Empty(Named("app_open"));
    }

    [Fact]
    public void Without_a_cached_interstitial_the_dialog_opens_at_once_and_no_cool_down_starts()
    {
        BootWithAds(Networks(fill: 0));
        WinAt(4);
        StepUntil(() => VictoryOpen, "the victory dialog");
        Assert.Contains("广告播放结果False", Messages);
        Assert.Contains(Messages, m => m.StartsWith("广告成功失败 0成功Failure", StringComparison.Ordinal));
        Assert.False(AdPause);
        Assert.Equal(0, AdManager.LastRecentInterShowTime);
    }
}
