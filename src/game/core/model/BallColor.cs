namespace Tubrio.Game.Model;

/// <summary>Ball colour; the letter code is the value plus 96 ("a" is Red).</summary>
public enum BallColor
{
    Empty = 0,
    Red = 1,
    Blue = 2,
    Yellow = 3,
    Green = 4,
    Purple = 5,
    Orange = 6,
    BluishGreen = 7,
    Pink = 8,
    LightPurple = 9,
    RoseRed = 10,
    LightBlue = 11,
    BlackGreen = 12,
    Gray = 13,
}
