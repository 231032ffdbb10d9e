/*
 * Checks the pieces a load request relies on: unique request keys, the tablet rule, the match from
 * placement id to controller, and the sort order of units. The load test replaces SessionOpener,
 * so it covers only the lookup and the numbering of units, not a running session.
 */
using Adwyn.Core;
using Adwyn.Core.Debugger;
using Adwyn.Core.Trace;
using Engine;

namespace Adwyn.Mediation.Tests.Facade;

public sealed class LoadApiTests : AdsTestBase
{
    [Fact]
    public void Request_keys_made_in_one_millisecond_differ_and_are_32_upper_case_hex_digits()
    {
        BootMediation();
        // Fifty keys made in a tight loop can easily share a clock tick, so the time alone could
        // not keep them apart.
        var keys = Enumerable.Range(0, 50).Select(_ => new RequestParameter(AdFormat.Interstitial, "s", "27777").RequestKey).ToList();

        Assert.Equal(50, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(keys, k => Assert.Matches("^[0-9A-F]{32}$", k));
    }

    /// <summary>
    /// On Android the shorter side counts, in dp (pixels * 160 / dpi): 1080 is about 411 at 420
    /// dpi, a phone, and 720 at 240 dpi, a tablet in either orientation. Zero, negative and NaN
    /// densities mean no tablet, while an infinite one counts as a tablet. iOS goes by the model
    /// name, spaces around it allowed, and ignores the size; the desktop row is no tablet even with
    /// an iPad model.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 1080, 1920, 420f, null, false)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, 240f, null, true)]
    [InlineData(RuntimePlatform.Android, 1920, 1080, 240f, null, true)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, 0f, null, false)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, -160f, null, false)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, float.NaN, null, false)]
    [InlineData(RuntimePlatform.Android, 1080, 1920, float.PositiveInfinity, null, true)]
    [InlineData(RuntimePlatform.IOS, 0, 0, 0f, " iPad13,1 ", true)]
    [InlineData(RuntimePlatform.IOS, 2048, 2732, 160f, "iPhone15,2", false)]
    [InlineData(RuntimePlatform.Desktop, 2048, 2732, 160f, "iPad", false)]
    public void The_tablet_rule(RuntimePlatform platform, int width, int height, float dpi, string? model, bool pad) =>
        Assert.Equal(pad, DefaultDeviceRecognizer.IsPad(platform, width, height, dpi, model));

    [Theory]
    [InlineData("27777", 1, true)]
    [InlineData("", 0, false)]
    [InlineData(null, 0, false)]
    [InlineData("nowhere", 0, false)]
    public void A_load_finds_its_placements_controller_and_an_unknown_or_empty_id_fails_with_20000(string? placement, int expectedIndex, bool found)
    {
        var m = BootMediation();
        MediationController Controller(string id) => new() { app_placement_id = id, ad = [Ads.Unit(id + "-a"), Ads.Unit(id + "-b"), Ads.Unit(id + "-c")] };
        // One controller has an empty id on purpose: the row with the empty placement must fail
        // even though an entry would match it.
        m.MediationApiImpl.SetSessionData([Controller("27776"), Controller("27777"), Controller("")], default);
        // Claims the session was opened and does nothing more, so a load that finds its controller
        // leaves the result null.
        m.MediationApiImpl.SessionOpener = (_, _, _) => true;
        var req = new RequestParameter(AdFormat.Interstitial, "s", placement!);
        SessionResult? result = null;

        m.MediationApiImpl.LoadInterstitial(req, null, r => result = r);

        Assert.Equal(found, req.HasController && result is null);
        if (found)
        {
            Assert.Same(m.MediationApiImpl.Controllers[expectedIndex].ad, req.Controller.ad);
            // Ads.Unit gives each unit index 0, so 0, 1, 2 shows that the load numbered them by
            // place.
            Assert.Equal([0, 1, 2], req.Controller.ad.Select(u => u.Index));
        }
        else
        {
            // The failure is already there when LoadInterstitial returns; no frame is stepped for
            // it.
            Assert.Equal(20000, result!.GetError()!.GetCode());
        }
    }

    [Fact]
    public void Units_sort_highest_eCpm_first_and_a_missing_other_is_smaller()
    {
        var units = new[] { 0.5, 2.0, 1.0 }.Select(e => new AdParameter(Ads.Unit("u", e))).ToList();
        // Sort relies on AdParameter's own CompareTo, which puts the higher eCPM first.
        units.Sort();
        Assert.Equal([2.0, 1.0, 0.5], units.Select(u => u.ECpm));
        Assert.Equal(1, units[0].CompareTo(null));
    }
}
