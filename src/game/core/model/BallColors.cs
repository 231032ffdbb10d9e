/*
 * Maps ball colours to display colours, letter codes, new balls and places in a fixed order,
 * without any mutable state. Html is indexed by colour value minus one, while Order holds colour
 * values by position. Both tables therefore depend on the numbering of the enum.
 */
using Engine;

namespace Tubrio.Game.Model;

public static class BallColors
{
    private static readonly string[] Html =
    [
        "#E8625B", "#7582FF", "#f7dc45", "#4ef442", "#D468FF", "#fda263",
        "#76FFFF", "#f7bbd9", "#dcb1f4", "#ff6abd", "#63bff8", "#2FB27C",
    ];

    private static readonly int[] Order = [1, 6, 3, 4, 7, 11, 2, 5, 9, 10, 8, 12, 13];

    public static Color ToColor(BallColor color)
    {
        var value = (int)color;
        // Html has twelve entries, so Empty (0) and Gray (13) both throw.
        if (value < 1 || value > Html.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(color), color, "no display colour for this ball colour");
        }

        Color.TryParseHtml(Html[value - 1], out var parsed);
        return parsed with { A = 1f };
    }

    public static char ToCodeChar(BallColor color) => (char)((int)color + 96);

    public static string ToCode(BallColor color) => ToCodeChar(color).ToString();

    public static BallData NewBall(BallColor color) => new() { color = color, isGray = false };

    /// <summary>
    /// Positions count from 1: 2 reads Order[1], which is 6, and gives Orange, while 0 or 14 gives
    /// Empty.
    /// </summary>
    public static BallColor ColorByOrder(int n) => n >= 1 && n <= Order.Length ? (BallColor)Order[n - 1] : BallColor.Empty;
}
