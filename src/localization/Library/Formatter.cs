using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Languages.Library;

internal static partial class Formatter
{
    /// <summary>
    /// "Level_Guide_Text_2" → "LevelGuideText2". Blanks count as underscores; empty parts vanish.
    /// Upper-casing is invariant so a Turkish device does not turn "i" into a dotted capital.
    /// </summary>
    internal static string ConvertToCamelCase(string name)
    {
        var underscored = Whitespace().Replace(name, "_");
        var result = new StringBuilder(underscored.Length);
        foreach (var part in underscored.Split('_'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            result.Append(char.ToUpper(part[0], CultureInfo.InvariantCulture));
            result.Append(part, 1, part.Length - 1);
        }

        return result.ToString();
    }

    [GeneratedRegex(@"\s")]
    private static partial Regex Whitespace();
}
