/*
 * Feeds paid impressions to the eCPM collector and checks which threshold events result. The
 * config holds one list per ad format and one for all formats; an impression is compared with the
 * list for all formats first, then with its own. A threshold that fires is written to the record
 * file, which stops it from firing again in later launches. Events are named after the list and
 * the threshold, with the decimal point turned into an underscore.
 */
using Adwyn.Core;

namespace Velkit.ValueEvents.Tests;

/// <summary>eCPM threshold events from paid impressions.</summary>
public sealed class ECpmTests : ValueEventsTestBase
{
    private static readonly string[] Formats = ["interstitial_ecpm", "rewarded_ecpm", "banner_ecpm", "ecpm"];

    /// <summary>
    /// The prefix is matched from the start of the name, so "ecpm" does not also claim the rewarded
    /// events. The order of sending is kept.
    /// </summary>
    private string[] ThresholdEvents() =>
        Events.Select(e => e.EventName).Where(n => Formats.Any(f => n.StartsWith(f + "_exceed_", StringComparison.Ordinal))).ToArray();

    /// <summary>
    /// Revenue equal to a threshold fires nothing. A reward of 0.6 passes 0.2 but not 2 in the
    /// common list, then 0.5 and 0.1 in its own, in the order written there. A threshold listed
    /// twice fires once, and 0.00001 is spelled out without an exponent.
    /// </summary>
    [Theory]
    [InlineData("{\"ecpm_threshold\":[0.5]}", AdFormat.Banner, 0.5, "")]
    [InlineData("{\"ecpm_threshold\":[0.5]}", AdFormat.Banner, 0.6, "ecpm_exceed_0_5")]
    [InlineData("{\"rewarded_ecpm_threshold\":[0.5,0.1],\"ecpm_threshold\":[2,0.2]}", AdFormat.Reward, 0.6, "ecpm_exceed_0_2,rewarded_ecpm_exceed_0_5,rewarded_ecpm_exceed_0_1")]
    [InlineData("{\"interstitial_ecpm_threshold\":[0.1,0.1],\"banner_ecpm_threshold\":[0.1]}", AdFormat.Interstitial, 0.3, "interstitial_ecpm_exceed_0_1")]
    [InlineData("{\"ecpm_threshold\":[2]}", AdFormat.Reward, 3, "ecpm_exceed_2")]
    [InlineData("{\"ecpm_threshold\":[0.00001,-1,1e21]}", AdFormat.Reward, 0.5, "ecpm_exceed_0_00001", "[ecpm_threshold] the threshold -1 cannot")]
    [InlineData("{\"interstitial_ecpm_threshold\":[1e-20,0.1]}", AdFormat.Interstitial, 0.5, "interstitial_ecpm_exceed_0_1", "[interstitial_ecpm_threshold] the threshold 1E-20 cannot")]
    [InlineData("{\"colour\":1,\"banner_ecpm_threshold\":[0]}", AdFormat.Banner, 0.25, "banner_ecpm_exceed_0")]
    public void An_impression_fires_the_thresholds_strictly_below_its_revenue_all_formats_first_in_list_order(string config, AdFormat format, double units, string expected, string? dropped = null)
    {
        Remote["ecpm_event_config"] = config;
        BootAll();

        Pay(format, units);

        Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), ThresholdEvents());
        // The value sent is the revenue of the impression, not the threshold it passed.
        Assert.All(Events.Where(e => ThresholdEvents().Contains(e.EventName)), e => Assert.Equal(FormattableString.Invariant($"value={units}"), Params(e)));
        if (dropped is not null)
        {
            // Negative, or a name longer than analytics takes: dropped at binding, the rest of the list kept.
            Assert.True(LoggedLine(dropped + " name an event and is dropped"));
            Assert.Equal("ecpm_exceed_1000000000000000000000", new ECpmInfo("ecpm").GetEventName(1e21));
        }
    }

    [Fact]
    public void A_threshold_of_the_wrong_type_binds_none_of_the_lists()
    {
        // The banner list is valid by itself, but the text in the other list makes the whole
        // config unreadable, so the banner impression fires nothing and no record is written.
        Remote["ecpm_event_config"] = "{\"banner_ecpm_threshold\":[0.1],\"ecpm_threshold\":[0.1,\"x\"]}";
        BootAll();

        Pay(AdFormat.Banner, 0.5);

        Assert.False(Reporter.ECpmCollector.IsAvailable);
        Assert.Empty(ThresholdEvents());
        Assert.True(LoggedLine("expected a number, found String"), string.Join("\n", Messages.TakeLast(20)));
        Assert.False(System.IO.File.Exists(File("Vk_Storage_ECpmRecord")));
    }

    [Fact]
    public void A_passed_threshold_never_fires_again_even_after_a_restart()
    {
        Remote["ecpm_event_config"] = "{\"ecpm_threshold\":[0.5,1]}";
        BootAll();
        Pay(AdFormat.Reward, 0.75);
        // 0.9 is above 0.5 as well, but that threshold was used up by 0.75.
        Pay(AdFormat.Reward, 0.9);
        Assert.Equal(["ecpm_exceed_0_5"], ThresholdEvents());

        BootAll();
        // 5 is above both thresholds; only 1 fires, because 0.5 was loaded from the record as
        // passed.
        Pay(AdFormat.Banner, 5);

        Assert.Equal(["ecpm_exceed_1"], ThresholdEvents());
        Assert.Contains("\"eCpmInfo\":{\"key\":\"ecpm\",\"acedRevenues\":[0.5,1]}", System.IO.File.ReadAllText(File("Vk_Storage_ECpmRecord")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero revenue is not above the threshold 0, so an ordinary package sends nothing, while the
    /// .test package raises it to 0.1. A null expectation marks the cases where the revenue is
    /// drawn at random and only its range can be checked.
    /// </summary>
    [Theory]
    [InlineData("com.tubrio.ballsort", 0, "")]
    [InlineData("com.tubrio.ballsort", 5, "5")]
    [InlineData("com.tubrio.ballsort.test", 0, "0.1")]
    [InlineData(DebugId, 5, null)]
    [InlineData("com.tubrio.ballsort editor", 5, null)]
    public void Debug_packages_see_the_test_mode_floor_and_the_inner_build_and_the_editor_report_a_drawn_revenue(string identifier, double units, string? reported)
    {
        Remote["ecpm_event_config"] = "{\"ecpm_threshold\":[0]}";
        var editor = identifier.EndsWith(" editor", StringComparison.Ordinal);
        // The " editor" ending is only a marker in the test data; its seven characters are cut off
        // before the identifier is used.
        BootAll(identifier: editor ? identifier[..^7] : identifier, editor: editor);

        Pay(AdFormat.Reward, units);

        var sent = Sent("ecpm_exceed_0");
        if (reported is null)
        {
            var value = (double)Assert.Single(sent).Parameters.First(p => p.Key == "value").Value!;
            Assert.InRange(value, 0.01, 1);
            Assert.True(LoggedLine(" eCPM : AdFormat:Reward, [Debug]Revenue:"));
        }
        else
        {
            Assert.Equal(reported.Length == 0 ? [] : ["value=" + reported], sent.Select(Params));
        }
    }
}
