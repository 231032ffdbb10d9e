using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>Builds the solver's view of a level as it starts, without a board.</summary>
public static class LevelSnapshot
{
    public static SolverState FromLevel(NormalLevel level)
    {
        var state = new SolverState();
        var height = level.bottleHeight;
        foreach (var bottle in level.bottles)
        {
            var balls = bottle.balls ?? [];
            if (balls.Length > height)
            {
                throw new ArgumentException($"level {level.levelIndex} has a bottle of {balls.Length} balls at height {height}", nameof(level));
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
