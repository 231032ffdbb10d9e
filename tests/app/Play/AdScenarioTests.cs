using Adwyn.Core;
using Engine;
using Engine.Sim;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;

namespace Tubrio.Tests.Play;

/// <summary>Fifteen levels played by taps while the simulated networks change how they answer from level to level.</summary>
public sealed class AdScenarioTests : AdPlayTestBase
{
    private const int LateMs = 40_000; // past every request's time-out

    [Fact]
    public void Positions_0_to_14_reach_every_level_and_run_every_continuation_once_whatever_the_networks_answer()
    {
        var networks = Networks(autoClose: 6);
        BootWithAds(networks);
        var outcomes = new string[15];
        var restarts = 0;
        var tubes = 0;

        for (var p = 0; p <= 14; p++)
        {
            Assert.Equal(p, Position);
            switch (p)
            {
                case 4:
                    WaitFullScreenCached();
                    break;
                case 5:
                    // The networks answer only after every request has timed out.
                    Renew(networks, s => s.LatencyMinMs = s.LatencyMaxMs = LateMs);
                    StepSeconds(45);
                    Assert.False(Tool.Interstitial.IsReady());
                    break;
                case 6:
                    // A restart through a filled interstitial; the win after it falls inside the cool-down.
                    Renew(networks, s => s.LatencyMinMs = s.LatencyMaxMs = 100);
                    WaitFullScreenCached();
                    var seen = BannerEnds;
                    TapButton(Hud.RestartButton);
                    StepUntil(() => AdOnScreen, "the restart's interstitial");
                    WaitPlayable(seen);
                    StepUntil(() => !FullScreenLoader.IsFullscreenAdDisplaying, "the restart's ad to close", budgetSeconds: 60);
                    restarts++;
                    break;
                case 7:
                    Renew(networks, s => s.Fill = 0);
                    StepSeconds(5);
                    Assert.False(Tool.Interstitial.IsReady());
                    break;
                case 8:
                    Renew(networks, s => (s.Fill, s.FailToShow) = (1, true));
                    WaitFullScreenCached();
                    break;
                case 9:
                    // The close never comes: the app's return ends the ad.
                    Renew(networks, s => (s.FailToShow, s.CloseNeverComes) = (false, true));
                    WaitFullScreenCached();
                    break;
                case 10:
                    Renew(networks, s => s.CloseNeverComes = false);
                    WaitFullScreenCached();
                    break;
                case 11:
                    NoFreeProps();
                    var bottles = B.Count;
                    TapButton(Hud.AddBottleButton);
                    StepUntil(() => B.Count == bottles + 1, "the rewarded tube", budgetSeconds: 60);
                    StepUntil(() => !FullScreenLoader.IsFullscreenAdDisplaying, "the rewarded ad to close", budgetSeconds: 60);
                    Settle();
                    tubes++;
                    break;
            }

            var beforeWin = Messages.Count;
            SolveByTaps();
            var won = Clock.UtcNowMs;
            StepUntil(() => VictoryOpen, $"the victory dialog at {p}");
            // No continuation waits for an ad's answer: the popup's 1.1 s at most, after the banner's own time.
            Assert.InRange(Clock.UtcNowMs - won, 0, 4000);
            StepUntil(() => !FullScreenLoader.IsFullscreenAdDisplaying, $"the ad after the win at {p}", budgetSeconds: 60);
            // Whether an ad was at hand and how the trigger ended; "-" when the limits or the cool-down kept it from starting.
            var win = Messages.Skip(beforeWin).ToList();
            var hasAd = win.LastOrDefault(m => m.StartsWith("广告播放结果", StringComparison.Ordinal))?["广告播放结果".Length..];
            var result = win.LastOrDefault(m => m.StartsWith("广告成功失败 0成功", StringComparison.Ordinal))?["广告成功失败 0成功".Length..];
            outcomes[p] = hasAd is null ? "-" : hasAd + " " + result;
            OpenNextLevel();
        }

        Assert.Equal(15, Position);
        Assert.Equal(15, CountOf("VictoryBanner_InsertAdTrigger_CallBack"));
        Assert.Equal(15, CountOf("VictoryBanner_InsertAdTrigger_CallBack_OpenVictoryDialog"));
        Assert.Equal((1, 1), (restarts, tubes));
        Assert.Single(Named("game_new_start"), e => V(e, "scene") == "item");

        Assert.Equal(
            [
                "-", "-", "-", "-",
                "True Success", // filled
                "True Success", // the late answer is kept by the package and shown at the next trigger
                "-", // inside the cool-down the restart's ad started
                "False Failure", // no fill
                "True Failure", // failed to show
                "True Success", // never closed: ended by the app's return
                "True Success",
                "-", "-", "-", "-",
            ],
            outcomes);
        Assert.Contains("广告成功失败 0成功Failure", Messages);
        Assert.False(AdPause);
        Assert.False(H.Host.IsPaused);

        // Every show the game asked for reached the plug-in: five wins' and the restart's interstitials (one of them
        // failing to show) and the rewarded tube.
        var formats = SimLines("ads.jsonl").Where(l => l.GetProperty("method").GetString() == "Platform_CreateClient")
            .ToDictionary(l => l.GetProperty("handle").GetInt64(), l => l.GetProperty("adFormat").GetInt32());
        var fullScreenShows = AdCalls("Client_Show").Count(l => formats.GetValueOrDefault(l.GetProperty("handle").GetInt64()) is 1 or 2);
        Assert.Equal(7, fullScreenShows);
        Assert.Equal(FullScreenShows, fullScreenShows);
        Assert.Contains(SimLines("ads.jsonl"), l => l.GetProperty("method").GetString() == "callback OnAdFailedToShow");
    }

    /// <summary>
    /// Scripts the networks anew and lets the cached ads expire (which also passes the cool-down), so the next
    /// loads, started as at the game's start, answer by the new script.
    /// </summary>
    private void Renew(AdsSimOptions networks, Action<AdNetworkScript> change)
    {
        foreach (var (id, script) in networks.Platforms)
        {
            if (id != "50001")
            {
                change(script);
            }
        }

        H.StepFrames((int)(MediationAd.ExpiryMs / 1000) + 60, 1.0);
        Assert.False(Tool.Interstitial.IsReady());
        Assert.True(AdManager.InterstitialCooldownPassed());
        Tool.Interstitial.Load(MediationAdTool.FirstLoadScene);
        Tool.Reward.Load(MediationAdTool.FirstLoadScene);
    }
}
