using System.Globalization;

namespace Tubrio.Game.Model;

/// <summary>An opaque display colour with components from 0 to 1.</summary>
public readonly record struct DisplayColor(float R, float G, float B, float A);

public static class BallColors
{
    private static readonly string[] Html =
    [
        "#E8625B", "#7582FF", "#f7dc45", "#4ef442", "#D468FF", "#fda263",
        "#76FFFF", "#f7bbd9", "#dcb1f4", "#ff6abd", "#63bff8", "#2FB27C",
    ];

    private static readonly int[] Order = [1, 6, 3, 4, 7, 11, 2, 5, 9, 10, 8, 12, 13];

    public static DisplayColor ToColor(BallColor color)
    {
        var value = (int)color;
        if (value < 1 || value > Html.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(color), color, "no display colour for this ball colour");
        }

        var rgb = int.Parse(Html[value - 1].AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new DisplayColor(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);
    }

    public static char ToCodeChar(BallColor color) => (char)((int)color + 96);

    public static string ToCode(BallColor color) => ToCodeChar(color).ToString();

    public static BallData NewBall(BallColor color) => new() { color = color, isGray = false };

    public static BallColor ColorByOrder(int n) => n >= 1 && n <= Order.Length ? (BallColor)Order[n - 1] : BallColor.Empty;
}
