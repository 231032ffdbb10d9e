/*
 * Models one bottle as an array of balls and answers whether it is empty, how many coloured balls
 * it holds and whether it is finished. IsCompleted builds on the other two checks before it
 * compares colours. Copy is deep, so changing a ball in the copy leaves the source bottle alone.
 */
namespace Tubrio.Game.Model;

public sealed class BottleData
{
    /// <summary>Bottom ball first; null or empty means an empty bottle.</summary>
    public BallData[]? balls = [];

    public bool IsEmpty => balls is null || balls.Length == 0;

    public int BallCount()
    {
        if (balls is null)
        {
            return 0;
        }

        var count = 0;
        foreach (var ball in balls)
        {
            // Entries coloured Empty take up array slots but are not counted.
            if (ball.color != BallColor.Empty)
            {
                count++;
            }
        }

        return count;
    }

    public bool IsCompleted(int maxSize)
    {
        // Rejecting an empty bottle first makes the balls[0] read below valid.
        if (IsEmpty || BallCount() < maxSize)
        {
            return false;
        }

        var first = balls![0].color;
        foreach (var ball in balls)
        {
            if (ball.color != first)
            {
                return false;
            }
        }

        return true;
    }

    public BottleData Copy()
    {
        if (balls is null)
        {
            return new BottleData { balls = null };
        }

        var copy = new BallData[balls.Length];
        for (var i = 0; i < balls.Length; i++)
        {
            copy[i] = balls[i].Copy();
        }

        return new BottleData { balls = copy };
    }
}
