/*
 * Feeds analytics events through the native command channel and checks what reaches the event log,
 * then checks the statistics event sent at start-up. Command wraps a JSON list in a command URL,
 * and Deliver runs it on a worker thread and steps frames so the result can surface. The package
 * identifier matters: with ReleasePackage a bad list is reported as an event, while the default
 * identifier runs in test mode and raises the error instead. Events are read back from the log as
 * JSON, with Params and Names picking out the parts compared.
 */
using System.Globalization;
using System.Text.Json;
using System.Web;
using Adwyn.Core.Bridge;
using Adwyn.Mediation.Tests.Startup;
using Engine.Sim;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>Native events from the command channel, and the start-up statistics.</summary>
public sealed class NativeEventsTests : MediationHostBase
{
    /// <summary>
    /// The JSON must be URL-encoded, since its quotes, braces and any ampersand would otherwise
    /// break the query string.
    /// </summary>
    private static string Command(string eventsJson) => "kq://cmd/send_analysis_events?events=" + HttpUtility.UrlEncode(eventsJson);

    private void Deliver(string eventsJson)
    {
        // Runs off the main thread, as a native callback may, and the two frames after it let the
        // main loop take its turn.
        OnWorker(() => CommandBridge.ExecuteCmdFromNative(Command(eventsJson)));
        H.StepFrames(2);
    }

    private static JsonElement Params(JsonElement e) => e.GetProperty("params");

    // The framework's own trailing parameters left out.
    private static List<string> Names(JsonElement parameters) =>
        parameters.EnumerateObject().Select(p => p.Name).Where(n => n is not ("lib_net_status" or "lib_event_timestamp" or "lib_event_id")).ToList();

    [Fact]
    public void Parameters_arrive_typed_whatever_the_locale_and_an_event_without_params_has_none()
    {
        BootAds(identifier: ReleasePackage);
        var culture = CultureInfo.CurrentCulture;
        // German uses a comma for decimals and a dot for grouping, so parsing "1.5" by the current
        // culture would not give 1.5. The finally block restores the culture even if delivery
        // throws, so it cannot leak into other tests on this thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Deliver("""
                [{"EventName":"native_a","Params":[{"Key":"n","Value":"12","Type":1},{"Key":"v","Value":"1.5","Type":2},{"Key":"t","Value":null,"Type":0},{"Key":"s","Value":"x","Type":0},{"Key":"m","Value":7,"Type":1}]},
                 {"EventName":"native_b"}]
                """);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        StepUntil(() => Events("native_b").Count == 1, "the native events");
        var a = Params(Assert.Single(Events("native_a")));
        Assert.Equal(["n", "v", "t", "s", "m"], Names(a));
        // Type picks the logged kind: 1 gives an integer, 2 a floating-point number and 0 text. A
        // bare 7 works as well as a quoted "12", and a null text value arrives as the word "null".
        Assert.Equal(12, a.GetProperty("n").GetInt64());
        Assert.Equal(1.5, a.GetProperty("v").GetDouble());
        Assert.Equal("null", a.GetProperty("t").GetString());
        Assert.Equal("x", a.GetProperty("s").GetString());
        Assert.Equal(7, a.GetProperty("m").GetInt64());
        Assert.Empty(Names(Params(Assert.Single(Events("native_b")))));
    }

    /// <summary>
    /// The first two lists parse, and fail only on reaching the bad parameter: an unknown type, or
    /// "1.5" read as an integer. Events ahead of it have been sent by then, and those behind it are
    /// lost. The third list lacks its closing bracket, so parsing fails before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("""[{"EventName":"before"},{"EventName":"bad","Params":[{"Key":"k","Value":"1","Type":3}]},{"EventName":"after"}]""", "System.ArgumentOutOfRangeException", true)]
    [InlineData("""[{"EventName":"before"},{"EventName":"bad","Params":[{"Key":"k","Value":"1.5","Type":1}]}]""", "System.FormatException", true)]
    [InlineData("""[{"EventName":"before"}""", "System.Text.Json.JsonReaderException", false)]
    public void A_list_that_fails_is_reported_once_outside_test_mode_and_earlier_events_stay_sent(string eventsJson, string exception, bool beforeSent)
    {
        BootAds(identifier: ReleasePackage);
        var command = Command(eventsJson);
        Deliver(eventsJson);

        StepUntil(() => Events("lib_temp_kq_native_event_exception").Count == 1, "the failure report");
        Assert.Equal(beforeSent ? 1 : 0, Events("before").Count);
        Assert.Empty(Events("after"));
        var report = Params(Assert.Single(Events("lib_temp_kq_native_event_exception")));
        Assert.Equal(
            ["raw_command_start", "raw_command_end", "outer_exception_name", "outer_exception_message", "outer_exception_stack", "inner_exception_name", "inner_exception_message", "inner_exception_stack"],
            Names(report));
        // The report holds two windows of the command, each at most 100 characters. For a
        // 300-character command the start is characters 20 to 99 and the end is 200 to 299; a
        // command of 100 or fewer is its own end.
        Assert.Equal(command[20..Math.Min(100, command.Length)], report.GetProperty("raw_command_start").GetString());
        Assert.Equal(command.Length <= 100 ? command : command[^100..], report.GetProperty("raw_command_end").GetString());
        Assert.StartsWith(exception, report.GetProperty("outer_exception_name").GetString(), StringComparison.Ordinal);
        Assert.All(Names(report), n => Assert.True(report.GetProperty(n).GetString()!.Length <= 100));
        // These exceptions wrap no other, yet the inner fields are still sent, as empty text, so
        // the parameter list keeps one shape.
        Assert.Equal(["", "", ""], new[] { "inner_exception_name", "inner_exception_message", "inner_exception_stack" }.Select(k => report.GetProperty(k).GetString()));
    }

    [Fact]
    public void In_test_mode_a_bad_list_is_raised_for_the_developer_and_not_reported()
    {
        BootAds();
        Deliver("""[{"EventName":"bad","Params":[{"Key":"k","Value":"1","Type":3}]}]""");
        Assert.Empty(Events("lib_temp_kq_native_event_exception"));
        Assert.Contains(Messages, m => m.Contains("native 事件解析错误，需要立刻反馈给开发", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_up_event_times_each_platform_and_says_success_when_one_started()
    {
        // Two platforms are configured, and the simulator lets 50027 start after 50 ms and makes
        // 50030 fail after 80 ms. The single event covers both, and one success is enough for the
        // overall flag to be true.
        var settings = "{\"appId\":\"a-60127\",\"platforms\":[{\"platformId\":50027,\"androidVersionName\":\"12\",\"metaKeys\":{\"android\":\"k\"}},{\"platformId\":50030,\"androidVersionName\":\"9\",\"metaKeys\":{\"android\":\"k\"}}]}";
        BootAds(
            e => e.Override("ads", new AdsSimOptions { Platforms = { ["50027"] = new AdNetworkScript { Init = "ok", InitDelayMs = 50 }, ["50030"] = new AdNetworkScript { Init = "fail", InitDelayMs = 80 } } }),
            AssetsWith(new() { ["zorat_mediation_config"] = settings }));
        Start();
        StepUntilComplete();
        StepUntil(() => Events("lib_mediation_initialize").Count == 1, "lib_mediation_initialize");

        var p = Params(Events("lib_mediation_initialize")[0]);
        Assert.Equal("true", p.GetProperty("init_success_50027").GetString());
        Assert.Equal("false", p.GetProperty("init_success_50030").GetString());
        Assert.Equal("true", p.GetProperty("success").GetString());
        // Only the accepted-policy half is pinned here; the region half is left open.
        Assert.EndsWith("_1", p.GetProperty("do_not_sell").GetString(), StringComparison.Ordinal);
        Assert.True(p.GetProperty("init_time_50030").GetInt64() >= 0);
        var names = Names(p);
        Assert.True(names.IndexOf("init_core_time") < names.IndexOf("total_time"));
        // The per-platform entries come earlier, and the two totals must close the list in this
        // order.
        Assert.Equal("total_time", names[^2]);
        Assert.Equal("success", names[^1]);
    }

    /// <summary>
    /// The second half is the reverse of refused: false gives 1 and true gives 0. The region is
    /// written as it comes, minus sign included, so -1 with no refusal gives "-1_1".
    /// </summary>
    [Theory]
    [InlineData(1, false, "1_1")]
    [InlineData(0, true, "0_0")]
    [InlineData(-1, false, "-1_1")]
    public void Do_not_sell_joins_the_region_and_the_accepted_policy(int region, bool refused, string expected)
    {
        BootAds(identifier: ReleasePackage);
        // Driven by hand without calling Start, so the one event found comes from this instance
        // and not from a real start-up.
        var statistical = new Adwyn.Core.InitializeStatistical();
        statistical.OnSetDoNotSellInfo(region, refused);
        statistical.OnInitializeEnd();
        StepUntil(() => Events("lib_mediation_initialize").Count == 1, "lib_mediation_initialize");
        Assert.Equal(expected, Params(Assert.Single(Events("lib_mediation_initialize"))).GetProperty("do_not_sell").GetString());
    }
}
