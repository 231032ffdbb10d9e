/*
 * Pins how the ad configuration JSON becomes the Response model, and how that model behaves
 * afterwards. Most checks parse the shared Document through EngineJson and read the typed
 * properties, which translate raw fields such as ad_style and adx_switch. The rest cover defaults
 * for missing keys, copies that must not touch their source, and number parsing that ignores the
 * culture. No mediation host is started.
 */
using Adwyn.Core;
using Engine;

namespace Adwyn.Mediation.Tests;

public sealed class ConfigModelTests
{
    /// <summary>
    /// The first controller is filled in; "bare" lacks its ad list and limits, to exercise the
    /// defaults. The value "abc" is there to fail number parsing.
    /// </summary>
    private const string Document = """
        {"status":"ok","errno":0,"data":{"app_id":"123","ip_country":"DE","do_not_sell_region":1,
          "controller":[
            {"app_placement_id":"win","ad_style":"1","concurrent":1026,"timeout":30,"conf_id":"c7",
             "ad":[{"platform_id":50002,"placement_app_id":"app","placement_id":"u1","extra_data":{"ecpm":2.5,"monitorSuccess":true}},
                   {"platform_id":50027,"placement_id":"u2","extra_data":{"ecpm":4.0}}]},
            {"app_placement_id":"bare","ad_style":"3"}],
          "config_global":{"adx_switch":"on","cs_id_value":[{"id":"u1","value":"1.5"},{"id":"u2","value":"abc"}]}}}
        """;

    [Fact]
    public void A_document_reads_into_the_model_with_its_defaults()
    {
        var response = EngineJson.FromJson<Response>(Document)!;
        var data = response.data;
        Assert.Equal(("ok", "123", "DE", 1), (response.status, data.AppId, data.IpCountry, data.DoNotSellRegion));
        var win = data.Controllers[0];
        Assert.Equal(("win", AdFormat.Interstitial, 1026, "c7", 2), (win.PlacementId, win.AdFormat, win.Concurrent, win.ConfId, win.Count));
        Assert.Equal((Platform.Admob, "app", "u1", 2.5f), (win.Mediums[0].Platform, win.Mediums[0].SdkAppID, win.Mediums[0].SdkUnitId, win.Mediums[0].ExtraData.ecpm));
        // A controller without an "ad" key must give an empty list, not null, so callers can loop
        // over Mediums without a check.
        Assert.Equal(0, data.Controllers[1].Count);
        Assert.Empty(data.Controllers[1].Mediums);
        Assert.Equal(AdxSwitch.ON, data.GlobalConfig.AdxSwitch);
        // -1 marks a value that does not parse: "1.5" gives 1.5 and "abc" gives -1.
        Assert.Equal([1.5, -1], data.GlobalConfig.CsIdValues.Select(v => v.Value()));
        Assert.Empty(data.GlobalConfig.ApsUnitId);
        // A missing do_not_sell_region must read as -1, because 0 could not be told apart from a
        // value the document really sent.
        Assert.Equal(-1, EngineJson.FromJson<Response>("""{"data":{}}""")!.data.DoNotSellRegion);
        Assert.Equal(-1, new ResponseData().DoNotSellRegion);
        Assert.Empty(new AdsGlobalConfig().CsIdValues);
        Assert.Null(new AdsGlobalConfig().MaxAdxMockInfos);
    }

    /// <summary>
    /// The style is compared as text, not parsed as a number: "01" is unknown although it equals 1.
    /// </summary>
    [Theory]
    [InlineData("2", AdFormat.Banner)]
    [InlineData("1", AdFormat.Interstitial)]
    [InlineData("3", AdFormat.Reward)]
    [InlineData("4", AdFormat.UnKnown)]
    [InlineData("", AdFormat.UnKnown)]
    [InlineData(null, AdFormat.UnKnown)]
    [InlineData("01", AdFormat.UnKnown)]
    public void Ad_styles_map_exactly(string? style, AdFormat format) => Assert.Equal(format, MediationController.ToAdFormat(style));

    [Theory]
    [InlineData("on", AdxSwitch.ON)]
    [InlineData("off", AdxSwitch.OFF)]
    [InlineData("ON", AdxSwitch.NONE)]
    [InlineData(null, AdxSwitch.NONE)]
    public void The_adx_switch_reads_lower_case_only(string? text, AdxSwitch expected) =>
        Assert.Equal(expected, new AdsGlobalConfig { adx_switch = text! }.AdxSwitch);

    [Fact]
    public void Setting_the_adx_switch_reads_back()
    {
        var config = new AdsGlobalConfig { adx_switch = "on" };
        config.AdxSwitch = AdxSwitch.NONE;
        // NONE is written in upper case, unlike "on" and "off"; it reads back as NONE because
        // unrecognised text maps there.
        Assert.Equal((AdxSwitch.NONE, "NONE"), (config.AdxSwitch, config.adx_switch));
        config.AdxSwitch = AdxSwitch.OFF;
        Assert.Equal("off", config.adx_switch);
    }

    [Fact]
    public void Copies_leave_the_configuration_alone()
    {
        var controller = EngineJson.FromJson<Response>(Document)!.data.Controllers[0];
        // Only the list of units is replaced; the other settings carry over, and the source keeps
        // its two units.
        var empty = controller.OverrideMediums([]);
        Assert.Equal((0, "win", "1", 1026, 30, "c7"), (empty.Count, empty.PlacementId, empty.ad_style, empty.Concurrent, empty.Timeout, empty.ConfId));
        Assert.Equal(2, controller.Count);

        var units = controller.Mediums;
        // A non-zero index makes the copy's 0 below meaningful: Clone2Adx changes the platform and
        // does not carry the index over.
        units[0].Index = 5;
        var adx = units[0].Clone2Adx();
        Assert.Equal((Platform.Adx, "app", "u1", 0, true), (adx.Platform, adx.SdkAppID, adx.SdkUnitId, adx.Index, adx.ExtraData.monitorSuccess));

        // Sorting a separate list leaves the controller's own order alone; u2, with ecpm 4.0,
        // comes before u1 with 2.5.
        var sorted = units.ToList();
        sorted.Sort((a, b) => a.CompareTo(b));
        Assert.Equal(["u2", "u1"], sorted.Select(u => u.SdkUnitId));
    }

    [Fact]
    public void A_unit_value_parses_the_same_under_any_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // In German "." groups thousands, so a culture-bound parse would turn "1.5" into 15.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5, new CsIdValue { value = "1.5" }.Value());
        }
        finally
        {
            // Restored even on failure, because the culture would otherwise leak into later tests
            // on this thread.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
