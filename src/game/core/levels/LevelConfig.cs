using System.Text;
using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>The level in play and the dynamic-choice step that produced it.</summary>
public sealed class LevelConfig
{
    public const int DescribeMaxLength = 100;

    public string? LevelStep = string.Empty;
    public NormalLevel? NormalLevel;

    /// <summary>The level step, then the bottles unquoted with "*" up to the bottle height, cut to 100 characters.</summary>
    public string Describe()
    {
        var text = new StringBuilder(LevelStep ?? string.Empty);
        if (NormalLevel is { } level)
        {
            text.Append('[');
            for (var i = 0; i < level.bottles.Length; i++)
            {
                if (i > 0)
                {
                    text.Append(',');
                }

                var balls = level.bottles[i].balls ?? [];
                foreach (var ball in balls)
                {
                    text.Append(BallColors.ToCodeChar(ball.color));
                }

                for (var k = balls.Length; k < level.bottleHeight; k++)
                {
                    text.Append('*');
                }
            }

            text.Append(']');
        }

        return text.Length > DescribeMaxLength ? text.ToString(0, DescribeMaxLength) : text.ToString();
    }
}
