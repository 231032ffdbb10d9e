/*
 * Checks how typed remote-config reads treat fetched values that are malformed, out of range,
 * missing or very long. Each test boots with a server document, waits for the fetch result, clears
 * the captured lines and only then reads, so the log checks see nothing from the boot or the
 * fetch.
 */
using Velkit.RemoteConfig;

namespace Velkit.Framework.Tests.RemoteConfig;

[Collection(HostCollection.Name)]
public sealed class RemoteConfigReadsTests : RemoteConfigTestBase
{
    /// <summary>
    /// The twenty-digit row does not fit a long, so it is reported as not a whole number rather
    /// than as outside 0..3600.
    /// </summary>
    [Theory]
    [InlineData("\"45\"", 45L, null)]
    [InlineData("\"abc\"", 60L, "is not a whole number")]
    [InlineData("\"NaN\"", 60L, "is not a whole number")]
    [InlineData("\"99999999999999999999\"", 60L, "is not a whole number")]
    [InlineData("\"100000\"", 60L, "is outside 0..3600")]
    [InlineData("\"-5\"", 60L, "is outside 0..3600")]
    [InlineData("true", 60L, "is not a whole number")]
    public void Bad_whole_numbers_fall_back_to_the_default_with_a_warning(string json, long expected, string? why)
    {
        // The row's text goes in unescaped: quoted rows arrive as JSON strings, true as a bare
        // boolean.
        Boot(server: "{ \"values\": { \"cd\": " + json + " } }");
        Result(RemoteConfig.GetFetchResultAsync());
        ClearLines();

        Assert.Equal(expected, RemoteConfig.GetLong("cd", 60, 0, 3600));
        Assert.Equal(why is not null, Logged("the default 60 is used."));
        if (why is not null)
        {
            Assert.True(Logged(why));
        }
    }

    /// <summary>
    /// 1e300 is a finite double and fails only on the 1e6 upper bound, while 1e400 is beyond a
    /// double's range.
    /// </summary>
    [Theory]
    [InlineData("\"0.25\"", 0.25, false)]
    [InlineData("\"Infinity\"", 1.5, true)]
    [InlineData("\"1e400\"", 1.5, true)]
    [InlineData("\"NaN\"", 1.5, true)]
    [InlineData("\"0,25\"", 1.5, true)]
    [InlineData("1e300", 1.5, true)]
    public void Bad_numbers_fall_back_to_the_default_with_a_warning(string json, double expected, bool warned)
    {
        Boot(server: "{ \"values\": { \"ratio\": " + json + " } }");
        Result(RemoteConfig.GetFetchResultAsync());
        ClearLines();

        Assert.Equal(expected, RemoteConfig.GetDouble("ratio", 1.5, 0, 1e6));
        Assert.Equal(warned, Logged("the default 1.5 is used."));
    }

    [Fact]
    public void A_missing_value_falls_back_with_a_line_and_long_outside_text_is_cut_in_the_log()
    {
        // The newline is escaped to keep the document valid JSON and is a real one again once
        // parsed.
        var huge = new string('9', 5000) + "\n";
        Boot(server: "{ \"values\": { \"big\": \"" + huge.Replace("\n", "\\n") + "\" } }");
        Result(RemoteConfig.GetFetchResultAsync());
        ClearLines();

        Assert.Equal(3L, RemoteConfig.GetLong("absent", 3));
        Assert.True(Logged("Remote value [absent] is missing; the default is used."));
        Assert.Equal(3L, RemoteConfig.GetLong("big", 3));
        var line = Assert.Single(Messages, m => m.Contains("[big]", StringComparison.Ordinal));
        Assert.True(line.Length < 300, line.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain('\n', line);
    }
}
