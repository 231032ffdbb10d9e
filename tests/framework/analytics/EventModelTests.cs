/*
 * Checks how event values are converted and which names the debug checks reject. The conversion
 * tests need no host: they follow a value from a tuple or constructor to EventParameter, and on to
 * the backend's Parameter or the log text. The validation tests boot without packages, reset
 * EventUtility and then call its checks directly, with the application identifier deciding whether
 * anything is checked.
 */
using Engine;
using Velkit.Analysis;

namespace Velkit.Framework.Tests;

[Collection(HostCollection.Name)]
public sealed class EventModelTests : FrameworkTestBase
{
    /// <summary>
    /// Whole numbers widen to long and float to double, while null and bool become text.
    /// FormatDecimal also ends as text with a fixed number of decimals: 2.26 with one is rounded to
    /// 2.3, and 1234.5 with two is padded to 1234.50.
    /// </summary>
    public static TheoryData<object?, object?> Pairs => new()
    {
        { 7, 7L },
        { 7L, 7L },
        { 1.5f, 1.5 },
        { 2.5, 2.5 },
        { "text", "text" },
        { null, "null" },
        { new FormatDecimal(2.26, 1), "2.3" },
        { new FormatDecimal(1234.5f, 2), "1234.50" },
        { true, "True" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_pair_becomes_a_long_a_double_or_a_text(object? given, object? expected)
    {
        EventParameter parameter = ("k", given);

        Assert.Equal("k", parameter.Key);
        Assert.Equal(expected, parameter.Value);
    }

    [Fact]
    public void Backend_parameters_keep_the_kind_and_an_unexpected_value_is_unsupported()
    {
        Parameter l = new EventParameter("a", 3L);
        Parameter d = new EventParameter("b", 0.5);
        Parameter none = new EventParameter("c", (string?)null);
        // The object initializer puts in a Guid as it is, a kind the backend parameter has no form
        // for. It turns into a marker text instead of throwing.
        Parameter odd = new EventParameter { Key = "d", Value = Guid.Empty };

        Assert.Equal((ParameterKind.Long, 3L), (l.Kind, l.LongValue));
        Assert.Equal((ParameterKind.Double, 0.5), (d.Kind, d.DoubleValue));
        Assert.Equal("null", none.StringValue);
        Assert.Equal("Unsupported", odd.StringValue);
    }

    [Fact]
    public void Event_info_text_names_each_value_kind()
    {
        // A null given to the constructor prints as None with nothing after the colon, whereas the
        // tuple conversion stores the text "null".
        var info = new EventInfo("e", false, [new("a", 1L), new("b", 0.5), new("c", "x"), new("d", (string?)null)]);

        Assert.Equal("e => {a(Int64): 1,b(Double): 0.5,c(String): x,d(None): }", info.ToString());
    }

    /// <summary>
    /// A null error means the name is accepted. The length limit lies between 40 and 41, and a
    /// trailing newline is rejected with the message that a name must start with a letter.
    /// </summary>
    public static TheoryData<string, string?> BadNames => new()
    {
        { new string('a', 41), "长度必须为[1, 40]范围内" },
        { new string('a', 40), null },
        { "1abc", "必须以字母开头" },
        { "level_end\n", "必须以字母开头" },
        { "level_end", null },
        { "firebase_x", "firebase_ 为统计事件 eventName 保留前缀" },
        { "first_open", "first_open 为统计事件 eventName 保留字" },
        { " ", "统计事件 eventName 不可为空" },
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void Debug_packages_check_event_names(string name, string? error)
    {
        // The identifier turns the checks on: the release test below boots without one and nothing
        // is thrown.
        Boot(packages: [], identifier: "com.tubrio.ballsort.test");
        EventUtility.Reset();

        var thrown = Record.Exception(() => EventUtility.CheckEvent(name, []));

        if (error is null)
        {
            Assert.Null(thrown);
        }
        else
        {
            Assert.IsType<ArgumentException>(thrown);
            Assert.StartsWith(EventUtility.Marker, thrown.Message, StringComparison.Ordinal);
            Assert.Contains(error, thrown.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// first_open is refused as an event name but allowed as a parameter key. Text may have 100
    /// characters, not 101.
    /// </summary>
    [Theory]
    [InlineData("first_open", 5, false)]
    [InlineData("ok_key", 100, false)]
    [InlineData("ok_key", 101, true)]
    public void Parameter_keys_have_no_reserved_names_and_only_text_values_are_measured(string key, int length, bool fails)
    {
        Boot(packages: [], identifier: "com.tubrio.ballsort.test");
        EventUtility.Reset();

        var text = Record.Exception(() => EventUtility.CheckEvent("ev", [new(key, new string('x', length))]));
        var number = Record.Exception(() => EventUtility.CheckEvent("ev", [new(key, 1L << 60)]));

        Assert.Equal(fails, text is not null);
        Assert.Null(number);
    }

    [Theory]
    [InlineData(24, "ok", false)]
    [InlineData(25, "ok", true)]
    [InlineData(0, "user_id", true)]
    public void Debug_packages_check_user_property_keys(int length, string key, bool fails)
    {
        Boot(packages: [], identifier: "com.tubrio.ballsort.test");
        EventUtility.Reset();
        // A length above zero builds the name and leaves key unused; zero selects the literal key,
        // so user_id fails as a name and not for its length.
        var name = length > 0 ? new string('p', length) : key;

        Assert.Equal(fails, Record.Exception(() => EventUtility.CheckUserProperty(name, "v")) is not null);
    }

    [Fact]
    public void Release_packages_validate_nothing()
    {
        Boot(packages: []);
        EventUtility.Reset();

        // There is no assert because a throw from either call fails the test. The name, the text
        // and the property key would each break a debug rule.
        EventUtility.CheckEvent("1bad", [new("firebase_x", new string('x', 500))]);
        EventUtility.CheckUserProperty(new string('p', 50), null);
    }
}
