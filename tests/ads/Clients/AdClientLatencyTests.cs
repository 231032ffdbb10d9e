using Adwyn.Core;
using Adwyn.Mediation.Tests.Startup;

namespace Adwyn.Mediation.Tests.Clients;

/// <summary>The waterfall reports of an ad client's load outcomes, through the real analytics module on the fake clock.</summary>
public sealed class AdClientLatencyTests : MediationHostBase
{
    private static string LatencyReport(int elements) => System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonSerializer.Serialize(
        Enumerable.Range(0, elements).Select(i => new { network_name = "Net" + i, placement_id = "pl" + i, latency = 10 + i, load_status = 1 })));

    private int _latencyEvents;

    // Counted as the analytics module dispatches them, once it has started (events wait until then).
    private void BootCounting()
    {
        BootAds();
        var analysis = Assert.IsType<Velkit.Analysis.AnalysisModule>(Velkit.Core.Vk.Resolve<Velkit.Analysis.IAnalysis>(), exactMatch: false);
        analysis.OnSendEvent += (_, e) =>
        {
            if (e.EventName == "adslog_load_latency")
            {
                Interlocked.Increment(ref _latencyEvents);
            }
        };
        StepUntil(() => analysis.CurrentStatus is Keystel.DaraDozuroru.Status.Initialized or Keystel.DaraDozuroru.Status.InitializeFailed, "analytics started");
    }

    private int LatencyEvents()
    {
        for (var i = 0; i < 40 && Adwyn.Extension.AdAnalytics.AdsLog.AdsLogAnalyticsExecutor.Pending > 0; i++)
        {
            H.Step();
        }

        H.StepFrames(2);
        return Volatile.Read(ref _latencyEvents);
    }

    // Event counts so far after a load, the same load again and a failure, each with the same report.
    [Theory]
    [InlineData(Platform.Applovin, AdFormat.Interstitial, 20, 2, 2, 4)]
    [InlineData(Platform.Applovin, AdFormat.Banner, 16, 1, 2, 3)]
    [InlineData(Platform.Admob, AdFormat.Interstitial, 20, 0, 0, 0)]
    public void A_client_turns_each_load_outcomes_waterfall_report_into_latency_events(Platform platform, AdFormat format, int elements, int afterLoad, int afterRepeat, int afterFailure)
    {
        BootCounting();
        BaseAdClient client = format == AdFormat.Banner ? new TimesBannerClient(platform) : new TimesFullScreenClient(format, platform);
        var unit = Ads.Unit("u1", platform: platform);
        client.OnInstantUpdate(Ads.Load(format, [unit]), new AdParameter(unit));
        var report = LatencyReport(elements);
        var info = "{\"id\":\"same\",\"revenue\":0.1,\"load_latency\":" + report + "}";

        client.OnAdLoaded("u1", info);
        Assert.Equal(afterLoad, LatencyEvents());

        // A full-screen payload is reported once per process, a banner on every refresh.
        client.OnAdLoaded("u1", info);
        Assert.Equal(afterRepeat, LatencyEvents());

        client.OnAdFailedToLoad("u1", "{\"code\":3,\"message\":\"none\",\"load_latency\":" + report + "}");
        Assert.Equal(afterFailure, LatencyEvents());
    }
}
