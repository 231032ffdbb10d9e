/*
 * Runs one interstitial and one rewarded ad through the real loaders against scripted networks,
 * from start-up to fill, and takes the interstitial on through show, payment, close and reload.
 * The scripts decide which network can fill, and the facade's events are collected in lists that
 * the assertions read. Each stage waits with StepUntil, because the next one depends on its
 * outcome.
 */
using Adwyn.Core;
using Adwyn.Mediation.Tests.Startup;
using Engine.Sim;

namespace Adwyn.Mediation.Tests.Loaders;

/// <summary>The shipped configuration, the real loaders and clients, and the simulated plug-in's networks.</summary>
public sealed class EndToEndTests : MediationHostBase
{
    [Fact]
    public void An_Admob_interstitial_and_an_Applovin_rewarded_ad_load_show_and_pay_through_the_plugin()
    {
        // The fills are certain or impossible (1 or 0), so the winners do not hang on chance. The
        // equal minimum and maximum latency fixes each answer at 50 ms, and the unit max-inter-1
        // is barred from filling by its own script.
        BootAds(env => env.Override("ads", new AdsSimOptions
        {
            Platforms =
            {
                ["50002"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 50, LatencyMaxMs = 50, AutoCloseSeconds = 3 },
                ["50027"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 50, LatencyMaxMs = 50, Network = "Pangle" },
                ["50001"] = new AdNetworkScript { Fill = 0 },
            },
            Units = { ["max-inter-1"] = new AdNetworkScript { Fill = 0 } },
        }), identifier: ReleasePackage);
        var loaded = new List<AdInfo>();
        var winners = new List<AdInfo>();
        var paid = new List<AdInfo>();
        // The handlers are attached before initialization, so no event raised during or after
        // start-up is missed.
        ZoratMediation.Instance.OnAdLoadedEvent += loaded.Add;
        ZoratMediation.Instance.OnWinnerAdLoadedEvent += winners.Add;
        ZoratMediation.Instance.OnAdRevenuePaidEvent += paid.Add;
        ZoratMediation.Instance.InitializeAsync(() => { });
        StepUntil(() => M.IsInitialComplete, "the start-up");

        var interstitial = new InterstitialLoader("27777", true);
        var reward = new RewardLoader("27778", true);
        interstitial.Load("home");
        reward.Load("home");
        StepUntil(() => interstitial.IsReady() && reward.IsReady(), "both fills");

        var interWinner = winners.First(w => w.AdFormat == AdFormat.Interstitial);
        Assert.Equal((Platform.Admob, 50002, "USD"), (interWinner.Platform, interWinner.NetworkId, interWinner.AdValue.CurrencyCode));
        Assert.StartsWith("admob-inter-", interWinner.UnitId, StringComparison.Ordinal);
        var rewardWinner = winners.First(w => w.AdFormat == AdFormat.Reward);
        Assert.Equal(Platform.Applovin, rewardWinner.Platform);
        Assert.StartsWith("max-reward-", rewardWinner.UnitId, StringComparison.Ordinal);
        Assert.Contains(loaded, l => l.UnitId == interWinner.UnitId);

        InterstitialLoader.TriggerResult? result = null;
        // Counted before the trigger, so that a load started at any point after it shows up as a
        // higher count.
        var loadsBefore = AdCalls("Client_Load").Count();
        interstitial.Trigger("level_end", r => result = r);
        // Half a second is well inside the 3 s after which the ad closes itself, so the
        // full-screen ad must still be up here.
        StepSeconds(0.5);
        Assert.NotNull(Plugin.FullScreen);
        StepUntil(() => result is not null, "the interstitial's close");

        Assert.Equal(InterstitialLoader.TriggerResult.Success, result);
        var revenue = Assert.Single(paid, p => p.AdFormat == AdFormat.Interstitial);
        Assert.Equal(Platform.Admob, revenue.Platform);
        Assert.StartsWith("admob-inter-", revenue.UnitId, StringComparison.Ordinal);
        StepUntil(() => AdCalls("Client_Load").Count() > loadsBefore, "the reload after the close");
    }
}
