/*
 * Converts text arguments into boxed values that reflection can pass to an accessor. TryConvert
 * walks the arguments in order and TryConvertOne picks a rule by exact parameter type. The two
 * patterns only screen numeric text; Parse then decides, so text that passes the screen but does
 * not parse throws instead of returning false.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Languages.Library;

/// <summary>Turns text arguments into the parameter types of a generated accessor.</summary>
internal static partial class FormatArguments
{
    /// <returns>False when an argument does not fit its parameter. Parse errors propagate.</returns>
    internal static bool TryConvert(ParameterInfo[] parameters, string[] args, out object?[] converted)
    {
        // Parameters are indexed by argument position, so the caller must have matched the two
        // lengths first, as GetFormatLocale does.
        converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            if (!TryConvertOne(parameters[i].ParameterType, args[i], out converted[i]))
            {
                // The array is only part-filled here; use it only after a true result.
                return false;
            }
        }

        return true;
    }

    private static bool TryConvertOne(Type type, string? arg, out object? value)
    {
        value = null;
        var text = arg ?? "";
        if (type == typeof(int) || type == typeof(long))
        {
            if (text.Length == 0 || !Digits().IsMatch(text))
            {
                return false;
            }

            // Boxed separately: a shared conditional would widen an int to long.
            value = type == typeof(int)
                ? (object)int.Parse(text, CultureInfo.InvariantCulture)
                : long.Parse(text, CultureInfo.InvariantCulture);
            return true;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            // Digits are needed on both sides of a point: "1.5" passes, "2" is refused.
            if (text.Length == 0 || !Decimal().IsMatch(text))
            {
                return false;
            }

            value = type == typeof(float)
                ? (object)float.Parse(text, CultureInfo.InvariantCulture)
                : double.Parse(text, CultureInfo.InvariantCulture);
            return true;
        }

        if (type == typeof(bool))
        {
            if (text.Length == 0)
            {
                return false;
            }

            // Any other non-empty text, such as "1", converts to false and is not refused.
            value = text.ToLowerInvariant() == "true";
            return true;
        }

        if (type == typeof(char))
        {
            if (text.Length != 1)
            {
                return false;
            }

            value = text[0];
            return true;
        }

        // Remaining types, string among them, get the argument unchanged, null included.
        value = arg;
        return true;
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();

    [GeneratedRegex(@"\d+\.\d+")]
    private static partial Regex Decimal();
}
