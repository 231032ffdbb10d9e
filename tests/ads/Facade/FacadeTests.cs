/*
 * Checks what the facade tells its subscribers: how a loaded ad becomes an AdInfo, which load and
 * winner events pass the filters, and how a paid event is adjusted and logged. Most tests call the
 * static event methods directly and read the results from three lists that Subscribe attaches to
 * the public events. The last two tests cover the platform registry and a repeated initialization.
 */
using Adwyn.Core;
using Adwyn.Mediation.Tests.Startup;

namespace Adwyn.Mediation.Tests.Facade;

public sealed class FacadeTests : MediationHostBase
{
    /// <summary>
    /// The test framework makes a new instance for each case, so the three lists start empty every
    /// time.
    /// </summary>
    private readonly List<AdInfo> _loaded = [];
    private readonly List<AdInfo> _winners = [];
    private readonly List<AdInfo> _paid = [];

    /// <summary>
    /// An eCPM is a price per thousand, so one impression in micros is eCPM * 1000: 1.5 gives 1500.
    /// Halves round to even, so 0.0025 (2.5) gives 2 and 0.0035 (3.5) gives 4. NaN, infinite,
    /// negative and huge values give 0, as does the Facebook row despite its 7.0. Only the Applovin
    /// rows use the network id, and an empty, negative or unreadable one falls back to 50027.
    /// </summary>
    [Theory]
    [InlineData(Platform.Admob, 1.5, "9", 1500, 50002)]
    [InlineData(Platform.Facebook, 7.0, null, 0, 50001)]
    [InlineData(Platform.Applovin, 2.0, "9", 2000, 9)]
    [InlineData(Platform.Applovin, 2.0, "-1", 2000, 50027)]
    [InlineData(Platform.Applovin, 2.0, "", 2000, 50027)]
    [InlineData(Platform.Applovin, 2.0, "junk", 2000, 50027)]
    [InlineData(Platform.Admob, 0.0025, null, 2, 50002)]
    [InlineData(Platform.Admob, 0.0035, null, 4, 50002)]
    [InlineData(Platform.Admob, double.NaN, null, 0, 50002)]
    [InlineData(Platform.Admob, double.PositiveInfinity, null, 0, 50002)]
    [InlineData(Platform.Admob, -1.0, null, 0, 50002)]
    [InlineData(Platform.Admob, 1e20, null, 0, 50002)]
    public void A_loaded_ad_converts_to_its_public_description(Platform platform, double eCpm, string? networkId, long micros, int expectedNetwork)
    {
        var ad = Ads.At(0, 1, eCpm, platform: platform, id: "unit-1");
        AdExtraData.Of(ad).NetworkId = networkId;
        AdExtraData.Of(ad).NetworkName = "net";

        var info = ZoratMediation.MediationAd2AdInfo(ad, "scene-x");

        Assert.Equal((micros, "USD"), (info.AdValue.Value, info.AdValue.CurrencyCode));
        Assert.Equal(expectedNetwork, info.NetworkId);
        Assert.Equal(("unit-1", platform, AdFormat.Interstitial, "scene-x", "net"), (info.UnitId, info.Platform, info.AdFormat, info.PlacementName, info.NetworkName));
    }

    /// <summary>
    /// The last three columns are the duplicate flag, whether the loaded event is expected, and
    /// whether the winner event is. The duplicate row expects neither, while the Facebook and
    /// banner rows lose only the winner.
    /// </summary>
    [Theory]
    [InlineData(Platform.Admob, AdFormat.Interstitial, false, true, true)]
    [InlineData(Platform.Facebook, AdFormat.Reward, false, true, false)]
    [InlineData(Platform.Admob, AdFormat.Banner, false, true, false)]
    [InlineData(Platform.Applovin, AdFormat.Reward, true, false, false)]
    public void Load_events_skip_duplicates_and_the_winner_skips_Facebook_and_banners(Platform platform, AdFormat format, bool duplicate, bool loaded, bool winner)
    {
        Subscribe();
        var ad = Ads.At(0, 1, 1.0, platform: platform, format: format);
        ad.IsDuplicateAd = duplicate;

        // Both events get the same ad, so any difference between the lists comes from the filters
        // of the two methods.
        ZoratMediation.AdLoadedEvent(ad);
        ZoratMediation.WinnerAdLoadedEvent(ad);

        Assert.Equal(loaded ? 1 : 0, _loaded.Count);
        Assert.Equal(winner ? 1 : 0, _winners.Count);
        if (loaded)
        {
            // The ad was loaded under the scene name "scene", yet a load is reported under the
            // fixed name "cache".
            Assert.Equal("cache", _loaded[0].PlacementName);
        }
    }

    /// <summary>
    /// In the debug package 100,000 is a floor: 0 rises to it, 100,000 stays and 250,000 is left
    /// alone. The release package passes each value through unchanged.
    /// </summary>
    [Theory]
    [InlineData(DebugPackage, 0, 100_000)]
    [InlineData(DebugPackage, 100_000, 100_000)]
    [InlineData(DebugPackage, 250_000, 250_000)]
    [InlineData(ReleasePackage, 0, 0)]
    [InlineData(ReleasePackage, 250_000, 250_000)]
    public void Test_mode_lifts_a_small_revenue_in_the_callers_object(string package, long value, long expected)
    {
        BootMediation(package);
        Subscribe();
        var adValue = new AdValue { Value = value, CurrencyCode = "USD" };

        ZoratMediation.AdPaidEvent("unit-1", AdFormat.Reward, Platform.Admob, adValue, null);

        var info = Assert.Single(_paid);
        // The subscriber receives the caller's own object, so the raised value is visible to both.
        Assert.Same(adValue, info.AdValue);
        Assert.Equal(expected, adValue.Value);
        // Without extra parameters the network id falls back to the platform's number and the
        // names stay null.
        Assert.Equal((50002, (string?)null, (string?)null, (string?)null), (info.NetworkId, info.PlacementName, info.NetworkName, info.NetworkPlacement));
        Assert.Equal(package == DebugPackage, Messages.Any(m => m.Contains("Uac broadcast => adFormat:Reward,platform:Admob", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_no_subscriber_test_mode_still_lifts_and_logs()
    {
        BootMediation(DebugPackage);
        var adValue = new AdValue { Value = 3, CurrencyCode = "USD" };

        ZoratMediation.AdPaidEvent("unit-1", AdFormat.Interstitial, Platform.Admob, adValue);

        Assert.Equal(100_000, adValue.Value);
        // The log keeps the value from before the change next to the raised one, 3 and 100,000
        // here.
        Assert.Contains(Messages, m => m.Contains("value:100000,originValue:3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Network id 9 becomes 50002 here, where the report also names the network, while -1 falls
    /// back to Applovin's 50027.
    /// </summary>
    [Theory]
    [InlineData("{\"network_id\":\"9\",\"network_name\":\"Google AdMob\",\"network_placement\":\"np\",\"placement_name\":\"pn\"}", 50002)]
    [InlineData("{\"network_id\":\"-1\",\"placement_name\":\"pn\"}", 50027)]
    public void An_Applovin_report_carries_the_serving_network(string json, int networkId)
    {
        BootMediation(DebugPackage);
        Subscribe();

        ZoratMediation.AdPaidEvent("unit-1", AdFormat.Reward, Platform.Applovin, new AdValue { Value = 500_000 }, ExtraParams.Parse(json));

        var info = Assert.Single(_paid);
        Assert.Equal((networkId, "pn"), (info.NetworkId, info.PlacementName));
        Assert.Contains(Messages, m => m.Contains(",networkId:", StringComparison.Ordinal) && m.Contains("PlacementName:pn", StringComparison.Ordinal));
    }

    [Fact]
    public void The_registry_caches_clients_and_refuses_what_it_does_not_know()
    {
        BootMediation();
        // CoreFramework stands for a platform the registry does not know. The messages are
        // compared letter for letter, so rewording either one breaks the test.
        var error = Assert.Throws<KeyNotFoundException>(() => PlatformExtension.IsInitSucceedRequired(Platform.CoreFramework));
        Assert.Equal("Don't found PlatformConfiguration Annotation for platform CoreFramework", error.Message);
        Assert.Equal("Dot support for platform CoreFramework", Assert.ThrowsAny<Exception>(() => PlatformExtension.CreatePlatformClient(Platform.CoreFramework)).Message);
        Assert.Same(PlatformExtension.GetPlatformClient(Platform.Admob), PlatformExtension.GetPlatformClient(Platform.Admob));
        // An unknown format on a known platform yields null instead of an exception.
        Assert.Null(PlatformExtension.CreateAdClient(Platform.Admob, AdFormat.UnKnown));
        Assert.Equal((true, true), PlatformExtension.GetMatchKeys(Platform.Applovin));
        Assert.Equal((false, false), PlatformExtension.GetMatchKeys(Platform.CoreFramework));
    }

    [Fact]
    public void A_second_initialize_through_the_facade_drops_its_action()
    {
        BootAds();
        var first = 0;
        var second = 0;
        ZoratMediation.Instance.InitializeAsync(() => first++);
        // Made while the first start-up is still pending: this action is dropped, not queued to
        // run when the start-up ends.
        ZoratMediation.Instance.InitializeAsync(() => second++);
        StepUntil(() => first > 0, "the start-up's callback");
        // Two more seconds give a wrongly kept second action time to run before the counts are
        // compared.
        StepSeconds(2);
        Assert.Equal((1, 0), (first, second));
    }

    /// <summary>
    /// Uses the lists' own Add methods as handlers, so each list keeps its events in the order they
    /// were raised. A test calls it before raising anything.
    /// </summary>
    private void Subscribe()
    {
        ZoratMediation.Instance.OnAdLoadedEvent += _loaded.Add;
        ZoratMediation.Instance.OnWinnerAdLoadedEvent += _winners.Add;
        ZoratMediation.Instance.OnAdRevenuePaidEvent += _paid.Add;
    }
}
