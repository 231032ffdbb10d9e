/*
 * Checks how HostOptions.Parse reads the command line and how SystemLanguages.Resolve turns a
 * language into an engine number. Bad option values are refused with an exception, whereas an
 * unknown language only logs a warning and falls back to the system's.
 */
using Engine;

namespace Platform.Core.Tests;

public sealed class HostOptionsTests
{
    [Fact]
    public void Reads_the_options_and_keeps_what_it_does_not_know()
    {
        var o = HostOptions.Parse(["--headless", "--frames", "300", "--window", "720x1280", "--data-dir", "/tmp/x", "--lang", "th", "--custom"]);

        Assert.True(o.Headless);
        Assert.Equal(300, o.Frames);
        Assert.Equal((720, 1280), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("/tmp/x", o.DataPath);
        Assert.Equal("th", o.Language);
        // An unknown option is no error; it is passed on in Extra.
        Assert.Equal(["--custom"], o.Extra);
    }

    /// <summary>
    /// Besides malformed and out-of-range values, this covers a missing value. In "--data-dir
    /// --headless" the second option must not be taken as the path, and "-x" is no language either.
    /// </summary>
    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "99999x960")]
    [InlineData("--platform", "toaster")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--lang", "-x")]
    public void Bad_values_are_refused_with_a_message_naming_the_option(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }

    /// <summary>
    /// The region can decide the result: zh-TW gives 41 and zh-CN 40. Digits are taken as the
    /// engine number itself, so "10" gives 10.
    /// </summary>
    [Theory]
    [InlineData("th", 36)]
    [InlineData("tr-TR", 37)]
    [InlineData("zh-TW", 41)]
    [InlineData("zh-CN", 40)]
    [InlineData("pt-BR", 28)]
    [InlineData("nb-NO", 26)]
    [InlineData("hi", 42)]
    [InlineData("10", 10)]
    [InlineData("43", 43)]
    [InlineData("sw", 43)]
    public void Languages_map_to_engine_numbers(string language, int expected) =>
        Assert.Equal(expected, SystemLanguages.Resolve(language));

    /// <summary>
    /// Numbers are checked too: 99 and -1 are refused, although digits are otherwise accepted.
    /// </summary>
    [Theory]
    [InlineData("99")]
    [InlineData("-1")]
    [InlineData("klingon")]
    [InlineData("xx-QQ")]
    public void An_unknown_language_warns_and_falls_back_to_the_system_language(string language)
    {
        var warnings = new List<string>();
        LogMessageHandler listen = (message, _, type) =>
        {
            if (type == LogType.Warning)
            {
                // The handler may be called from other threads.
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        };
        EngineLog.MessageReceivedThreaded += listen;
        try
        {
            // The expected value is worked out from the current culture, so the test does not
            // depend on the machine's language.
            Assert.Equal(SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture), SystemLanguages.Resolve(language));
        }
        finally
        {
            // The event is static, so a listener left attached would outlive the test.
            EngineLog.MessageReceivedThreaded -= listen;
        }

        Assert.Contains(warnings, w => w.StartsWith($"--lang '{language}' is not a language code", StringComparison.Ordinal));
    }
}
