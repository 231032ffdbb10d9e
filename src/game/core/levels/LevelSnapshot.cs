using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>Builds the solver's view of a level as it starts, without a board.</summary>
public static class LevelSnapshot
{
    public static SolverState FromLevel(NormalLevel level)
    {
        var state = new SolverState();
        var height = level.bottleHeight;
        for (var b = 0; b < level.bottles.Length; b++)
        {
            var balls = level.bottles[b].balls ?? [];
            if (balls.Length > height)
            {
                throw new ArgumentException($"level {level.levelIndex} has a bottle of {balls.Length} balls at height {height}", nameof(level));
            }

            foreach (var ball in balls)
            {
                // The text parser takes any character as a colour; only the colour letters have a cell code.
                if (ball.color is < BallColor.Red or > BallColor.Gray)
                {
                    throw new ArgumentException($"level {level.levelIndex}, bottle {b}: '{BallColors.ToCodeChar(ball.color)}' is not a ball colour (a to m)", nameof(level));
                }
            }

            var cells = new SolverBottleData(height, height);
            for (var k = 0; k < height; k++)
            {
                cells.data[k] = k < balls.Length ? BallColors.ToCode(balls[k].color) : SolverBottleData.EmptyCell;
            }

            state.bottles.Add(cells);
        }

        return state;
    }
}
