/*
 * Pins how a ConfigValue turns raw UTF-8 bytes into text, whole numbers and doubles, and which
 * inputs it refuses with which exception. Of builds each value from text, and the last test covers
 * the typed local defaults, a separate class imported here as RcSetting.
 */
using System.Text;
using Velkit.RemoteConfig;
using Velkit.RemoteConfig.Model;
using RcSetting = Velkit.RemoteConfig.Setting.ConfigValue;

namespace Velkit.Framework.Tests.RemoteConfig;

[Collection(HostCollection.Name)]
public sealed class ConfigValueTests
{
    private static ConfigValue Of(string text) => new(Encoding.UTF8.GetBytes(text), ValueSource.Remote);

    /// <summary>
    /// Spaces around the number are accepted, and the largest long still fits.
    /// </summary>
    [Theory]
    [InlineData("60", 60L)]
    [InlineData(" -7 ", -7L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    public void Whole_numbers_read_invariantly(string text, long expected) => Assert.Equal(expected, Of(text).LongValue);

    [Theory]
    [InlineData("0.5", 0.5)]
    [InlineData("-1e3", -1000.0)]
    [InlineData("60", 60.0)]
    public void Numbers_read_invariantly(string text, double expected) => Assert.Equal(expected, Of(text).DoubleValue);

    /// <summary>
    /// A comma is refused as a decimal sign, and 1e400 is beyond the range of a double. The named
    /// non-finite values are refused as well, so a caller never receives one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1,5")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e400")]
    public void Texts_that_are_no_finite_number_are_format_errors(string text) => Assert.Throws<FormatException>(() => Of(text).DoubleValue);

    /// <summary>
    /// 0.5 is a valid double but not a long, and twenty nines exceed the long maximum of about
    /// 9.2e18.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0.5")]
    [InlineData("1,000")]
    [InlineData("99999999999999999999")]
    public void Texts_that_are_no_whole_number_in_range_are_format_errors(string text) => Assert.Throws<FormatException>(() => Of(text).LongValue);

    [Fact]
    public void A_value_without_data_raises_an_argument_error_and_texts_decode_as_utf8()
    {
        // Null data is a different failure from unreadable text: it gives an argument error, not a
        // format error.
        Assert.ThrowsAny<ArgumentException>(() => new ConfigValue(null, ValueSource.None).StringValue);
        Assert.Equal("金币", Of("金币").ToString());
    }

    [Fact]
    public void A_local_default_gives_the_field_its_type_selects()
    {
        Assert.Equal("k = 2.5", RcSetting.OfDouble("k", 2.5).ToString());
        Assert.Equal(7L, RcSetting.OfLong("k", 7).Value);
        Assert.Equal(true, RcSetting.OfBool("k", true).Value);
        // A cast can put any number into the enum, so an unknown type has to be refused when the
        // value is read.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RcSetting { ValueType = (Velkit.RemoteConfig.Setting.ValueType)9 }.Value);
    }
}
