/*
 * Turns level text into NormalLevel objects and checks finished levels for playable counts.
 * ParseLevel strips the brackets, splits at commas, strips the quotes of each item and passes the
 * cells to ParseBottle. ValidateLevels works separately on levels already built, and gathers its
 * findings in a report instead of throwing. The methods share no state, so they can be called in
 * any order.
 */
using System.Text;

namespace Tubrio.Game.Model;

/// <summary>Reads and checks levels written as a bracketed list of quoted bottles, bottom cell first.</summary>
public static class LevelTextParser
{
    public const int DefaultBottleHeight = 4;

    public static NormalLevel ParseLevel(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Text without '[' passes through whole, so a bare quoted list parses as well; only an
        // unclosed bracket throws.
        var list = StripBetween(text, '[', ']')
            ?? throw new FormatException($"level text has '[' without a closing ']': {text}");

        // The split comes before the quotes are removed, so a comma can only separate bottles. For
        // "['ab**','C']" the items are 'ab**' and 'C', giving one bottle with Red and Blue and one
        // with a hidden Yellow.
        var items = list.Split(',');
        var bottles = new BottleData[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var cells = StripBetween(items[i], '\'', '\'')
                ?? throw new FormatException($"bottle item {i} has an unclosed quote in level text: {text}");
            bottles[i] = ParseBottle(cells);
        }

        // The text carries no index or hidden flag, so the caller has to set them, as
        // SimpleLevelTable.Init does.
        return new NormalLevel
        {
            levelIndex = 0,
            isHideLevel = false,
            bottleHeight = DefaultBottleHeight,
            bottles = bottles,
            bottlesType = null,
        };
    }

    /// <summary>
    /// The source unchanged when it lacks <paramref name="open"/>; otherwise the text after the first
    /// open up to the first close after it, or null when no close follows.
    /// </summary>
    public static string? StripBetween(string source, char open, char close)
    {
        var start = source.IndexOf(open);
        if (start < 0)
        {
            return source;
        }

        // The search starts one past the opening mark, which lets the same character serve as both
        // open and close.
        var end = source.IndexOf(close, start + 1);
        return end < 0 ? null : source.Substring(start + 1, end - start - 1);
    }

    public static BottleData ParseBottle(string cells)
    {
        var balls = new List<BallData>(cells.Length);
        foreach (var c in cells)
        {
            // A star adds no ball, so "****" yields a zero-length array, which IsEmpty reports as
            // an empty bottle.
            if (c == '*')
            {
                continue;
            }

            var hidden = char.IsUpper(c);
            // Lowering the case first keeps one colour formula for both forms: 'C' becomes 'c'
            // (99), and 99 - 96 = 3 is Yellow with isGray set.
            var lower = hidden ? char.ToLowerInvariant(c) : c;
            balls.Add(new BallData { color = (BallColor)(lower - 96), isGray = hidden });
        }

        return new BottleData { balls = balls.ToArray() };
    }

    /// <summary>
    /// Returns true only if no level has a finding. Checking goes on after a failure, so the report
    /// covers the whole list; an empty list gives true and an empty report.
    /// </summary>
    public static bool ValidateLevels(IReadOnlyList<NormalLevel> levels, out string report)
    {
        var result = true;
        var output = new StringBuilder();
        // Keeps letters in the order first met, so the colour messages do not rely on dictionary
        // enumeration order.
        var order = new List<string>();
        var counts = new Dictionary<string, int>();

        foreach (var level in levels)
        {
            order.Clear();
            counts.Clear();
            var empty = 0;
            foreach (var bottle in level.bottles)
            {
                if (bottle.IsEmpty)
                {
                    empty++;
                    continue;
                }

                foreach (var ball in bottle.balls!)
                {
                    var letter = BallColors.ToCode(ball.color);
                    if (counts.TryGetValue(letter, out var n))
                    {
                        counts[letter] = n + 1;
                    }
                    else
                    {
                        counts[letter] = 1;
                        order.Add(letter);
                    }
                }
            }

            var emptyMessage = string.Empty;
            // Levels 1 and 2 are exempt from the rule that one or two bottles must be empty.
            if (level.levelIndex != 1 && level.levelIndex != 2 && empty != 1 && empty != 2)
            {
                emptyMessage = "空瓶数不正确";
                result = false;
            }

            var colorMessage = new StringBuilder();
            foreach (var letter in order)
            {
                // Each colour present must fill exactly one bottle: at height 4, three or five
                // balls of a colour are both reported.
                if (counts[letter] != level.bottleHeight)
                {
                    colorMessage.AppendFormat("颜色[{0}]数目不正确,", letter);
                    result = false;
                }
            }

            if (emptyMessage.Length > 0 || colorMessage.Length > 0)
            {
                output.Append("关卡[").Append(level.levelIndex).Append("]\n");
                output.Append(emptyMessage).Append('\n');
                output.Append(colorMessage).Append('\n');
            }
        }

        report = output.ToString();
        return result;
    }
}
