/*
 * Checks how the strategies split a placement's units into request groups and in which order a
 * group holds them. Most tests write units and expected groups as short strings: Parse turns the
 * former into configuration, the strategy or generator builds the groups, and Describe turns them
 * back into text for comparison. The last test looks one step earlier, at the request parameters
 * made from a unit in test mode.
 */
using Adwyn.Core;

namespace Adwyn.Mediation.Tests.Strategies;

public sealed class GeneratorTests : StrategyTestBase
{
    // Units: id, ecpm and platform (f Facebook, a Admob, m Applovin, x Adx, p Aps); groups: kind and ids, in order.
    [Theory]
    [InlineData(ConcurrentMode.CsMax, "f1:1:f,a1:2:a,a2:3:a", "Parallax[f1]|Serial[a2,a1]")]
    [InlineData(ConcurrentMode.BiddingNonBidding, "f1:1:f,a1:1:a,f2:1:f,a2:3:a,a3:2:a", "Parallax[f1,f2]|Serial[a2,a3,a1]")]
    [InlineData(ConcurrentMode.Parallel, "f1:1:f,a1:1:a,m1:1:m,p1:1:p", "Parallax[f1,a1,m1,p1]")]
    [InlineData(ConcurrentMode.CsV10, "a1:1:a,f1:1:f,m1:1:m,p1:1:p", "CsV10[a1,f1,m1]|Serial[p1]")]
    [InlineData(ConcurrentMode.CsMaxV5, "m1:1:m,a1:1:a", "CsMaxV5[m1]|Serial[a1]")]
    [InlineData(ConcurrentMode.CsMaxV7, "m1:1:m,f1:1:f", "CsMaxV7[m1]|Parallax[f1]")]
    public void Each_strategy_builds_its_groups_from_the_pool(ConcurrentMode mode, string units, string groups)
    {
        StartHost();
        // The groups are read straight after the start, with no host step in between. In the
        // BiddingNonBidding row the Facebook units keep their order side by side, while the Admob
        // units with ecpm 1, 3 and 2 become the waterfall a2, a3, a1.
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, Parse(units), mode));
        Assert.Equal(groups, Describe(run.Logic.RequestGroups));
    }

    [Fact]
    public void A_unit_of_an_unsupported_platform_is_in_no_group()
    {
        // The argument takes Aps out of the supported platforms. Its unit has the highest ecpm, 5,
        // and is still dropped, so support is decided apart from price.
        StartHost(Platform.Aps);
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, Parse("f1:1:f,p1:5:p,a1:1:a"), ConcurrentMode.BiddingNonBidding));
        Assert.Equal("Parallax[f1]|Serial[a1]", Describe(run.Logic.RequestGroups));
    }

    /// <summary>
    /// Units with ecpm 0 keep their position, and the others fill the remaining places from high to
    /// low. In 0,5,0,9,3 the places 0 and 2 stay, and 9, 5, 3 go to places 1, 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("0,5,0,9,3", "0,9,0,5,3")]
    [InlineData("2,0,2,7", "7,0,2,2")]
    public void The_serial_generator_orders_a_waterfall(string ecpms, string expected)
    {
        StartHost();
        var units = ecpms.Split(',').Select((e, i) => Ads.Unit("u" + i, double.Parse(e, System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var load = Ads.Load(AdFormat.Interstitial, units);
        var generator = new SerialRequestGroupGenerator(new TestLogic(load), new CancelToken());
        var matched = generator.FindMatchedPlatformMediums(load.Controller.ad);
        Assert.Equal(load.Controller.ad, matched);
        var group = generator.CreateRequestGroup(matched)!;
        Assert.Equal(expected, string.Join(",", group.Requests.Select(r => r.ECpm.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Prices alone can't tell the two units with ecpm 2 apart. The ids show that equal prices
        // keep their configured order, u0 before u2.
        if (expected == "7,0,2,2")
        {
            Assert.Equal(["u3", "u1", "u0", "u2"], group.Requests.Select(r => r.SdkUnitId));
        }
    }

    [Fact]
    public void In_test_mode_a_unit_requests_the_test_id_and_keeps_its_identity()
    {
        BootMediation(DebugPackage);
        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("configured-admob", 1)]);
        var parameter = Assert.Single(BaseRequestGroupGenerator.PlatformMediums2AdParameters(load, load.Controller.ad));
        Assert.Equal("configured-admob", parameter.SdkUnitId);
        // Only the id sent to the SDK is swapped, here for AdMob's public interstitial test unit;
        // SdkUnitId keeps the configured id.
        Assert.Equal("ca-app-pub-3940256099942544/1033173712", parameter.ReqSdkUnitId);
        Assert.Equal(0, parameter.AdStep);
    }

    private static PlatformMedium[] Parse(string units) =>
    [
        .. units.Split(',').Select(u => u.Split(':')).Select(p => Ads.Unit(p[0], double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), p[2] switch
        {
            "f" => Platform.Facebook,
            "m" => Platform.Applovin,
            "x" => Platform.Adx,
            "p" => Platform.Aps,
            _ => Platform.Admob,
        })),
    ];

    /// <summary>
    /// Group names come from the class names, so CsV10RequestGroup reads as "CsV10", and renaming a
    /// group class changes the expected strings.
    /// </summary>
    private static string Describe(IEnumerable<IRequestGroup> groups) => string.Join("|", groups.Select(g =>
        g.GetType().Name.Replace("RequestGroup", string.Empty, StringComparison.Ordinal) + "[" + string.Join(",", g.Requests.Select(r => r.SdkUnitId)) + "]"));
}
