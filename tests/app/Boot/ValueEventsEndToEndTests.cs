using System.Text.Json;
using Adwyn.Core;
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.ValueEvents;

namespace Tubrio.Tests.Boot;

/// <summary>
/// The whole app booted headless with value-event rules from the simulated server; the impressions are paid either by
/// the simulated ad plug-in, through the ad package's loaders and clients, or through the ad facade's revenue raise alone.
/// </summary>
public sealed class ValueEventsEndToEndTests : BootTestBase
{
    private const string UserValueRules =
        """[{"event_name":"uv_total","value_threshold":1,"adjust_key":"tok1","event_group":[{"event_name":"lib_user_identified","send_threshold":1}]}]""";

    private const string ECpmRules = """{"rewarded_ecpm_threshold":[0.5],"ecpm_threshold":[0.2,1]}""";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_paid_impressions_give_attribution_records_value_and_ecpm_events_and_a_second_boot_fires_nothing_again(bool byThePlugin)
    {
        try
        {
            Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
            File.WriteAllText(Path.Combine(DataPath, LocalSecrets.FileName), """{"attributionDevKey":"TestKey0123456789abcde"}""");
            File.WriteAllText(
                Path.Combine(DataPath, "sim", "remote_config.json"),
                JsonSerializer.Serialize(new { values = new Dictionary<string, string> { ["user_value_event_config"] = UserValueRules, ["ecpm_event_config"] = ECpmRules } }));

            BootAndPay(byThePlugin);

            var revenues = AdRevenueLines();
            Assert.Equal(2, revenues.Count);
            Assert.Contains("1.5", revenues[0], StringComparison.Ordinal);
            Assert.Contains("0.25", revenues[1], StringComparison.Ordinal);
            var analytics = Lines("analytics.jsonl");
            Assert.Equal(["uv_total", "ecpm_exceed_0_2", "ecpm_exceed_1", "rewarded_ecpm_exceed_0_5"], ValueEventNames(analytics));
            var value = analytics.Single(l => l.Contains("\"uv_total\"", StringComparison.Ordinal));
            Assert.True(
                value.IndexOf("lib_user_identified", StringComparison.Ordinal) < value.IndexOf("currency", StringComparison.Ordinal)
                && value.IndexOf("currency", StringComparison.Ordinal) < value.IndexOf("\"value\"", StringComparison.Ordinal),
                value);

            // A second launch: the passed thresholds stay passed and nothing sent is sent again.
            BootAndPay(byThePlugin);

            Assert.Equal(4, AdRevenueLines().Count);
            Assert.Equal(["uv_total", "ecpm_exceed_0_2", "ecpm_exceed_1", "rewarded_ecpm_exceed_0_5", "uv_total"], ValueEventNames(Lines("analytics.jsonl")));
        }
        finally
        {
            // The ad package and the value-event tickers are process-wide; the next test starts without them.
            AdsState.Reset();
            ValueEventsState.Reset();
        }
    }

    private static string[] ValueEventNames(IEnumerable<string> lines) =>
        lines.Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty)
            .Where(n => n.StartsWith("uv_", StringComparison.Ordinal) || n.Contains("ecpm_exceed", StringComparison.Ordinal))
            .ToArray();

    private List<string> AdRevenueLines() => Lines("attribution.jsonl").Where(l => l.Contains("LogAdRevenue", StringComparison.Ordinal)).ToList();

    private List<string> Lines(string file)
    {
        var path = Path.Combine(DataPath, "sim", file);
        return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : [];
    }

    private void BootAndPay(bool byThePlugin)
    {
        // The facade's subscriptions, the ad package and the packages' tickers outlive a host; the base does not know them.
        ValueEventsState.Reset();
        AdsState.Reset();
        Boot(configure: env => env.Override("ads", PluginScript));
        StepUntil(
            () => GameContext.Resolve<UserValueEventReporter>() is { CurrentStatus: not (Status.Idle or Status.Initializing) }
                && GameContext.Resolve<CoreEventExtension>() is { CurrentStatus: not (Status.Idle or Status.Initializing) },
            "the value-event packages' start");
        Assert.Equal((Status.Initialized, Status.Initialized), (GameContext.Resolve<UserValueEventReporter>()!.CurrentStatus, GameContext.Resolve<CoreEventExtension>()!.CurrentStatus));
        StepUntil(() => Lines("analytics.jsonl").Any(l => l.Contains("lib_user_identified", StringComparison.Ordinal)), "the analytics start");

        var before = AdRevenueLines().Count;
        if (byThePlugin)
        {
            PayThroughThePlugin(before);
        }
        else
        {
            ZoratMediation.AdPaidEvent("unit-r", AdFormat.Reward, Adwyn.Core.Platform.Applovin, new AdValue { Value = 1_500_000, CurrencyCode = "USD" });
            ZoratMediation.AdPaidEvent("unit-b", AdFormat.Banner, Adwyn.Core.Platform.Admob, new AdValue { Value = 250_000, CurrencyCode = "USD" });
        }

        StepUntil(() => AdRevenueLines().Count >= before + 2, "the two ad-revenue records");
        H.StepFrames(30, 0);
    }

    /// <summary>Every rewarded unit fills at an eCPM of 1500 (1.5 an impression) and closes after its reward, the Admob banner at 250, the other banner never.</summary>
    private static AdsSimOptions PluginScript => new()
    {
        Platforms =
        {
            ["50027"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 50, LatencyMaxMs = 50, EcpmMean = 1500, EcpmSd = 0, AutoCloseSeconds = 6 },
            ["50002"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 50, LatencyMaxMs = 50, EcpmMean = 250, EcpmSd = 0 },
        },
        Units = { ["max-banner-1"] = new AdNetworkScript { Fill = 0 } },
    };

    /// <summary>As the game would: starts the ad package, loads a rewarded ad and a banner, shows the rewarded one, then the banner.</summary>
    private void PayThroughThePlugin(int revenuesBefore)
    {
        var paid = new List<AdInfo>();
        ZoratMediation.Instance.OnAdRevenuePaidEvent += paid.Add;
        ZoratMediation.Instance.InitializeAsync(null);
        StepUntil(() => Mediation.TryInstance is { IsInitialComplete: true }, "the ad start-up");

        var reward = new RewardLoader("27778", true);
        var banner = new BannerLoader("27776", AdPosition.Bottom);
        reward.Load("home");
        banner.Load("home");
        StepUntil(reward.IsReady, "the rewarded fill");
        RewardLoader.TriggerResult? result = null;
        reward.Trigger("level_end", r => result = r);
        StepUntil(() => result is not null, "the rewarded ad's close");
        Assert.Equal(RewardLoader.TriggerResult.ShowAndRewarded, result);
        Assert.Equal(revenuesBefore + 1, AdRevenueLines().Count);

        banner.ShowBanner("home");
        StepUntil(() => paid.Count == 2, "the banner's impression");
        banner.HideBanner();

        // The simulated plug-in paid both: the clients' reports, not a direct raise, reached the facade.
        Assert.Equal([(AdFormat.Reward, Adwyn.Core.Platform.Applovin, 1_500_000L), (AdFormat.Banner, Adwyn.Core.Platform.Admob, 250_000L)], paid.Select(p => (p.AdFormat, p.Platform, p.AdValue.Value)));
        Assert.Contains(Lines("ads.jsonl"), l => l.Contains("OnAdPaid", StringComparison.Ordinal));
    }
}
