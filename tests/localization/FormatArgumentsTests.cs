/*
 * Checks how FormatArguments.TryConvert turns string arguments into boxed values of an accessor's
 * parameter types. A case names a method of the private Accessors class, ParametersOf reads that
 * method's parameter list by reflection, and the test passes the list with a one-element argument
 * array. Three outcomes are told apart: converted, refused with false, and thrown.
 */
using System.Reflection;
using Languages.Library;

namespace Localization.Runtime.Tests;

public sealed class FormatArgumentsTests
{
    /// <summary>
    /// The columns are accessor, argument, whether it converts, and the value expected. A float
    /// needs a decimal point, so "15" is refused while "1.5" converts. A bool takes any case of
    /// "TRUE", and "yes" converts to false; empty text is refused for it but is a valid string
    /// argument.
    /// </summary>
    public static TheoryData<string, string, bool, object?> Cases => new()
    {
        { nameof(Accessors.Int), "12", true, 12 },
        { nameof(Accessors.Int), "", false, null },
        { nameof(Accessors.Int), "abc", false, null },
        { nameof(Accessors.Long), "9000000000", true, 9000000000L },
        { nameof(Accessors.Float), "1.5", true, 1.5f },
        { nameof(Accessors.Float), "15", false, null },
        { nameof(Accessors.Double), "2.25", true, 2.25 },
        { nameof(Accessors.Bool), "TRUE", true, true },
        { nameof(Accessors.Bool), "yes", true, false },
        { nameof(Accessors.Bool), "", false, null },
        { nameof(Accessors.Char), "x", true, 'x' },
        { nameof(Accessors.Char), "xy", false, null },
        { nameof(Accessors.Text), "", true, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Arguments_convert_to_the_parameter_type(string accessor, string arg, bool fits, object? expected)
    {
        var parameters = ParametersOf(accessor);
        var ok = FormatArguments.TryConvert(parameters, [arg], out var converted);

        Assert.Equal(fits, ok);
        if (fits)
        {
            // Theory data may widen numbers; the accessor needs the exact parameter type.
            var type = parameters[0].ParameterType;
            Assert.IsType(type, converted[0]);
            Assert.Equal(Convert.ChangeType(expected, type, System.Globalization.CultureInfo.InvariantCulture), converted[0]);
        }
    }

    /// <summary>
    /// These arguments give neither true nor false, so a caller must expect an exception. For
    /// instance, 99999999999 is all digits but lies above the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData(nameof(Accessors.Int), "a1")]
    [InlineData(nameof(Accessors.Int), "99999999999")]
    [InlineData(nameof(Accessors.Float), "1.5.5")]
    public void Text_that_passes_the_pattern_but_not_the_parser_throws(string accessor, string arg)
    {
        Assert.ThrowsAny<Exception>(() => FormatArguments.TryConvert(ParametersOf(accessor), [arg], out _));
    }

    [Fact]
    public void Floats_parse_the_same_on_a_device_with_a_decimal_comma()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // In German the dot groups digits, so a parse that followed the current culture would
            // read "0.5" as 5.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
            Assert.True(FormatArguments.TryConvert(ParametersOf(nameof(Accessors.Double)), ["0.5"], out var converted));
            Assert.Equal(0.5, converted[0]);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// GetMethod finds public methods by name alone, so the accessors must stay public and without
    /// overloads.
    /// </summary>
    private static ParameterInfo[] ParametersOf(string name) =>
        typeof(Accessors).GetMethod(name)!.GetParameters();

    private static class Accessors
    {
        public static string Int(int value) => "";

        public static string Long(long value) => "";

        public static string Float(float value) => "";

        public static string Double(double value) => "";

        public static string Bool(bool value) => "";

        public static string Char(char value) => "";

        public static string Text(string value) => "";
    }
}
