/*
 * Holds one ball's mutable colour and flag, with Copy giving an independent instance.
 */
namespace Tubrio.Game.Model;

public sealed class BallData
{
    public BallColor color;
    public bool isGray;

    public BallData Copy() => new() { color = color, isGray = isGray };
}
