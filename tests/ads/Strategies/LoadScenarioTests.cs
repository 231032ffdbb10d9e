/*
 * Runs loads through the public entry points after a real start-up. A first run fetches the
 * configuration from the loopback server and stores it; a second run starts from that file, and
 * only then are the platform clients replaced by scripted ones. The loads build on each other: the
 * fills of the first become the records and cached ads from which the second gets its floor price,
 * followed by a banner with a refresh and a placement that doesn't exist. Pump carries the waiting
 * in between.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Mediation.Tests.Startup;

namespace Adwyn.Mediation.Tests.Strategies;

/// <summary>The whole road of a load: start-up over the simulated plug-in and the loopback configuration, then loads.</summary>
public sealed class LoadScenarioTests : MediationHostBase
{
    /// <summary>
    /// The placement ids are used again below, as keys of the scripts and as the expected winner,
    /// so both places must change together.
    /// </summary>
    private const string Config =
        "{\"status\":\"ok\",\"errno\":0,\"data\":{\"app_id\":\"60127\",\"controller\":["
        + "{\"app_placement_id\":\"p-csv10\",\"ad_style\":\"1\",\"concurrent\":1026,\"ad\":["
        + "{\"platform_id\":50002,\"placement_id\":\"am1\",\"extra_data\":{\"ecpm\":2}},"
        + "{\"platform_id\":50001,\"placement_id\":\"fb1\",\"extra_data\":{\"ecpm\":1}},"
        + "{\"platform_id\":50027,\"placement_id\":\"max1\",\"extra_data\":{\"ecpm\":1}}]},"
        + "{\"app_placement_id\":\"p-bnb\",\"ad_style\":\"2\",\"concurrent\":1024,\"ad\":["
        + "{\"platform_id\":50002,\"placement_id\":\"bn1\",\"extra_data\":{\"ecpm\":1}}]}],"
        + "\"ip_country\":\"DE\",\"do_not_sell_region\":0}}";

    [Fact]
    public void Loads_run_end_to_end_over_the_started_package()
    {
        // First run: the start-up's refresh stores the loopback configuration; the second run starts with it.
        BootAds(identifier: ReleasePackage);
        Loopback.Serve("/Api/getConfigList", 200, Config);
        Start();
        Pump(() => Completions > 0, "the start-up");
        // The start-up can complete before the refresh has written its file, so ending the run
        // earlier could leave the second one without a configuration. Existence is tested first
        // because reading a missing file would throw.
        Pump(() => File.Exists(CachePath) && File.ReadAllText(CachePath).Contains("p-csv10", StringComparison.Ordinal), "the stored configuration");
        EndRun();

        BootAds(identifier: ReleasePackage);
        Loopback.Serve("/Api/getConfigList", 200, Config);
        Start();
        Pump(() => Completions > 0, "the start-up");
        Assert.Contains(M.MediationApiImpl.Controllers, c => c.PlacementId == "p-csv10");
        var network = new ScriptedNetwork(Env);
        var clients = new List<ScriptedClient>();
        // Has to be in place before the first load. The clients share one network, and the list
        // keeps them in order of creation, so that the banner's client can be found later.
        PlatformExtension.AdClientFactory = (platform, format) =>
        {
            var client = new ScriptedClient(network);
            clients.Add(client);
            return client;
        };
        foreach (var platform in new[] { Platform.Admob, Platform.Facebook, Platform.Applovin })
        {
            if (!M.IsSupport(platform, AdFormat.Interstitial))
            {
                M.MarkPlatformSupported(platform, PlatformExtension.GetPlatformClient(platform));
            }
        }

        // The fills contradict the configured ecpm on purpose: am1 is configured highest with 2,
        // but max1 fills for 3.0 and must win.
        network.Scripts["am1"] = UnitScript.Fill(2.0);
        network.Scripts["fb1"] = UnitScript.Fill(1.5);
        network.Scripts["max1"] = UnitScript.Fill(3.0);
        network.Scripts["bn1"] = UnitScript.Fill(1.0);

        var loaded = new List<IFullScreenAd>();
        SessionResult? first = null;
        M.LoadInterstitial("home", "p-csv10", loaded.Add, r => first = r, null);
        Pump(() => first is not null, "the first interstitial load");
        Assert.True(first!.Success);
        var best = first.GetResult()!;
        Assert.Equal("max1", best.AdParam.SdkUnitId);
        Assert.True(best.IsWinner);
        // The load callback hears of all three fills, not just the winner.
        Assert.Equal(3, loaded.Count);

        var records = DataLayer.GetInstance().QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Interstitial, 20, Platform.Applovin);
        Pump(() => records.IsCompleted, "the fill records");
        Assert.Equal("max1", Assert.Single(Done(records)).UnitId);
        var all = DataLayer.GetInstance().FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20);
        Pump(() => all.IsCompleted, "the best fill");
        Assert.Equal(3.0, Done(all), 6);

        // The loader caches loaded ads from the next issue on; here the test does.
        foreach (var ad in loaded)
        {
            AdCacheHolder.GetInstance(AdFormat.Interstitial).Put(ad);
        }

        SessionResult? second = null;
        // Clears what the first load sent, so that a floor found afterwards belongs to the second.
        network.Extras.Clear();
        M.LoadInterstitial("home", "p-csv10", null, r => second = r, null);
        Pump(() => second is not null, "the second interstitial load");
        // Three units are requested but only the Applovin one carries a floor: the best fill, 3.0,
        // times the default rate of 0.9 is 2.7.
        var floor = Assert.Single(network.Extras, e => e.Key == BaseRequest.FloorPriceKey);
        Assert.Equal("max1", floor.Unit);
        Assert.Equal(2.7, double.Parse(floor.Value, System.Globalization.CultureInfo.InvariantCulture), 6);

        var raw = new List<IBannerAd>();
        SessionResult? banner = null;
        M.LoadBanner("home", "p-bnb", AdSize.Banner, AdPosition.Bottom, raw.Add, null, r => banner = r);
        Pump(() => banner is not null, "the banner load");
        Assert.True(banner!.Success);
        Assert.Single(raw);
        // The banner load was the last to create a client. A further loaded event from it acts as
        // a refresh and must reach the raw callback even though the session already has its
        // result.
        clients.Last().SendLoaded(new RevenuePluginAd(1.2));
        Pump(() => raw.Count == 2, "the banner refresh");

        SessionResult? unknown = null;
        M.LoadReward("home", "nowhere", null, r => unknown = r, null);
        // No Pump is needed: an unknown placement is answered before LoadReward returns.
        Assert.Equal((int)MediationError.NoMatchedController, unknown!.GetError()!.GetCode());
    }

    // Fake time moves while the database answers in real time.
    private void Pump(Func<bool> condition, string what)
    {
        // The limit of 20 seconds is real time, since host time moves 0.01 per step however long
        // the database takes. The short sleep gives background work a chance to run.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            H.Step(0.01);
            Thread.Sleep(1);
        }

        // The condition is evaluated once more here, so it must be cheap to repeat and free of
        // side effects.
        Assert.True(condition(), "timed out waiting for " + what);
    }
}
