/*
 * Pins the text and number forms of ad errors, and the rule that a result holds either an ad or an
 * error. Errors are built from an enum member, from the plugin's JSON text or from another error,
 * then read through their getters, ToString and the analytics message. No host is booted, as these
 * are plain objects; FakeAd stands in for a loaded ad.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;

namespace Adwyn.Mediation.Tests;

public sealed class ResultsTests
{
    [Theory]
    [InlineData(MediationError.ByStopLoadInvalidated, "30001:<ByStopLoadInvalidated>")]
    [InlineData(MediationError.NotInitMediation, "10000:<NotInitMediation>")]
    [InlineData((MediationError)12345, "12345:<12345>")]
    public void A_package_error_is_its_code_and_member_name(MediationError error, string text)
    {
        Assert.Equal(text, new SimpleErrorClient(error).ToString());
        Assert.Equal(text, new ShowNotRewardedErrorClient(error).ToString());
    }

    [Fact]
    public void Results_hold_either_the_ad_or_the_error()
    {
        var request = new RequestParameter(AdFormat.Reward, "home", "win");
        var failed = SessionResult.WithFailed(MediationError.NotInitMediation, request);
        Assert.False(failed.Success);
        Assert.Null(failed.GetResult());
        Assert.Equal(10000, failed.GetError()!.GetCode());
        // A failed result carries the request it was given, while a successful one takes the
        // request from its ad, so both return the same instance.
        Assert.Same(request, failed.ReqParam);

        var ad = new FakeAd(request);
        var ok = SessionResult.WithSuccess(ad);
        Assert.Same(ad, ok.GetResult());
        Assert.Null(ok.GetError());
        Assert.Same(request, ok.ReqParam);

        // A group failure is made without a request, unlike a session failure.
        Assert.Equal(30002, GroupResult.WithFailed(MediationError.ByEmptyGroup).GetError()!.GetCode());
        Assert.Same(ad, GroupResult.WithSuccess(ad).GetResult());
        Assert.Null(GroupResult.WithSuccess(ad).GetError());
    }

    [Theory]
    [InlineData("abc", null, "code: 3, message: X, mediated_network_code: , mediated_network_message: Y")]
    [InlineData("2", 2, "code: 3, message: X, mediated_network_code: 2, mediated_network_message: Y")]
    public void A_network_error_reads_the_plugin_json(string networkCode, int? parsed, string text)
    {
        // With two dollar signs only double braces are filled in, so the single braces stay as
        // JSON.
        var e = new AdErrorClient($$"""{"code":3,"message":"X","mediated_network_code":"{{networkCode}}","mediated_network_message":"Y","load_latency":"120"}""");
        Assert.Equal(3, e.GetCode());
        // A network code that is not a number ("abc") becomes null and prints as an empty slot;
        // the rest of the error is kept.
        Assert.Equal(parsed, e.GetMediatedNetworkCode());
        Assert.Equal("120", e.GetLoadLatency());
        Assert.Equal(text, e.ToString());
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("\"just a string\"")]
    public void A_text_that_is_not_the_error_json_becomes_minus_one_and_the_text(string text)
    {
        var e = new AdErrorClient(text);
        // Valid JSON that is not an object counts as plain text too: the whole input, quotes
        // included, becomes the message, under code -1.
        Assert.Equal(-1, e.GetCode());
        Assert.Equal(text, e.GetMessage());
        // Such a message is cut to 100 characters; the input here has 301.
        Assert.Equal(100, new AdErrorClient(new string('x', 300) + "{").GetMessage().Length);
    }

    [Fact]
    public void An_error_copied_from_another_keeps_what_the_source_has()
    {
        var network = new AdErrorClient("""{"code":3,"message":"X","mediated_network_code":"2","mediated_network_message":"Y","load_latency":"9"}""");
        var copy = new AdErrorClient(network);
        Assert.Equal((3, "X", 2, "Y", "9"), (copy.GetCode(), copy.GetMessage(), copy.GetMediatedNetworkCode(), copy.GetMediatedNetworkMessage(), copy.GetLoadLatency()));

        var simple = new AdErrorClient(new SimpleErrorClient(MediationError.ByTimeout));
        // The source has no mediated network, so the copy takes its code and the bare member name
        // and leaves the network fields null.
        Assert.Equal((40001, "ByTimeout"), (simple.GetCode(), simple.GetMessage()));
        Assert.Null(simple.GetMediatedNetworkCode());
        Assert.Null(simple.GetMediatedNetworkMessage());
        // The constructor accepts a general object, so a wrong type is only caught at run time, by
        // a cast error.
        Assert.Throws<InvalidCastException>(() => new AdErrorClient(42));
    }

    [Fact]
    public void The_analytics_form_adds_the_mediated_network()
    {
        Assert.Equal("40001_ByTimeout", new SimpleErrorClient(MediationError.ByTimeout).ToAnalyticsErrorMessage());
        Assert.Equal("3_X/2_Y", new AdErrorClient("""{"code":3,"message":"X","mediated_network_code":"2","mediated_network_message":"Y"}""").ToAnalyticsErrorMessage());
        // The unreadable code leaves its place empty, but the network message still brings in the
        // part after the slash.
        Assert.Equal("3_X/_Y", new AdErrorClient("""{"code":3,"message":"X","mediated_network_code":"abc","mediated_network_message":"Y"}""").ToAnalyticsErrorMessage());
        // With no network code and a blank network message, the slash and all after it are left
        // out.
        Assert.Equal("3_X", new AdErrorClient("""{"code":3,"message":"X","mediated_network_message":" "}""").ToAnalyticsErrorMessage());
        // The limit of 100 covers the whole text, with the code and underscore in front.
        Assert.Equal(100, new SimpleErrorClient(1, new string('m', 200)).ToAnalyticsErrorMessage().Length);
    }

    /// <summary>
    /// Returns the very request it was built with, which the Assert.Same checks on results rely on.
    /// </summary>
    internal sealed class FakeAd(RequestParameter request) : IMediationAd
    {
        public RequestParameter ReqParam { get; } = request;

        public AdParameter AdParam { get; } = new(new PlatformMedium { platform_id = 50002, placement_id = "u1" });

        public double GetValue() => 1;
    }
}
