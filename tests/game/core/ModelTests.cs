/*
 * Checks the plain level model without booting a game: how bottles count their balls and are
 * judged complete, how a level is copied, and how colours and bottle types map to codes, display
 * order and screen colours. BallColors does the colour conversions, while LevelTextParser and
 * BottleTypeEntry turn level text into model objects.
 */
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests;

public class ModelTests
{
    /// <summary>
    /// Builds a bottle of visible balls, since isGray keeps its default of false.
    /// </summary>
    private static BottleData Bottle(params BallColor[] colors) =>
        new() { balls = colors.Select(c => new BallData { color = c }).ToArray() };

    /// <summary>
    /// The columns are case name, bottle, ball count, empty, and complete at a capacity of 4.
    /// Hidden balls neither lower the count nor prevent completion, whereas one ball of another
    /// colour does prevent it.
    /// </summary>
    public static TheoryData<string, BottleData, int, bool, bool> Bottles => new()
    {
        { "null balls", new BottleData { balls = null }, 0, true, false },
        { "empty array", new BottleData { balls = [] }, 0, true, false },
        { "four red, lower two hidden", new BottleData { balls = [new() { color = BallColor.Red, isGray = true }, new() { color = BallColor.Red, isGray = true }, new() { color = BallColor.Red }, new() { color = BallColor.Red }] }, 4, false, true },
        { "three red", Bottle(BallColor.Red, BallColor.Red, BallColor.Red), 3, false, false },
        { "one blue among four", Bottle(BallColor.Red, BallColor.Blue, BallColor.Red, BallColor.Red), 4, false, false },
        { "empty colour entries do not count", Bottle(BallColor.Red, BallColor.Red, BallColor.Red, BallColor.Empty), 3, false, false },
    };

    [Theory]
    [MemberData(nameof(Bottles))]
    public void BottleCountsEmptinessAndCompletion(string name, BottleData bottle, int count, bool empty, bool completedAt4)
    {
        // Uses Assert.True because it accepts a message, so a failure shows the case name.
        Assert.True(count == bottle.BallCount(), name);
        Assert.Equal(empty, bottle.IsEmpty);
        Assert.Equal(completedAt4, bottle.IsCompleted(4));
    }

    [Fact]
    public void LevelCopyIsDeepAndKeepsNullTypes()
    {
        // A lowercase letter gives a visible ball and an uppercase one a hidden ball, so 'a' is a
        // red ball and 'B' starts the second bottle with isGray set.
        var level = LevelTextParser.ParseLevel("['ab','Ba','****']");
        level.levelIndex = 7;
        var copy = level.Copy();
        Assert.Null(copy.bottlesType);

        // Edits to the copy must not show in the source, which proves that the ball objects
        // themselves are duplicated and not just the arrays around them.
        copy.bottles[0].balls![0].color = BallColor.Green;
        copy.bottles[1].balls![0].isGray = false;
        Assert.Equal(BallColor.Red, level.bottles[0].balls![0].color);
        Assert.True(level.bottles[1].balls![0].isGray);
        Assert.Equal(7, copy.levelIndex);

        level.bottlesType = ["0", "c", "3"];
        var typed = level.Copy();
        typed.bottlesType![1] = "a";
        Assert.Equal("c", level.bottlesType[1]);
    }

    /// <summary>
    /// The code is the character with number value + 96: Red is 1, giving 97, 'a', and Gray is 13,
    /// giving 109, 'm'.
    /// </summary>
    [Theory]
    [InlineData(BallColor.Red, "a")]
    [InlineData(BallColor.BlackGreen, "l")]
    [InlineData(BallColor.Gray, "m")]
    public void ToCodeIsValuePlus96(BallColor color, string code) => Assert.Equal(code, BallColors.ToCode(color));

    /// <summary>
    /// Positions run from 1 to 13; 0 and 14 lie just outside and give Empty instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, BallColor.Empty)]
    [InlineData(14, BallColor.Empty)]
    [InlineData(1, BallColor.Red)]
    [InlineData(2, BallColor.Orange)]
    [InlineData(12, BallColor.BlackGreen)]
    [InlineData(13, BallColor.Gray)]
    public void ColorByOrderFollowsTheDisplaySequence(int n, BallColor expected) => Assert.Equal(expected, BallColors.ColorByOrder(n));

    [Fact]
    public void ToColorReadsTheHtmlTableAndRefusesColoursWithoutOne()
    {
        var red = BallColors.ToColor(BallColor.Red);
        Assert.Equal(new Engine.Color(0xE8 / 255f, 0x62 / 255f, 0x5B / 255f, 1f), red);
        Assert.Throws<ArgumentOutOfRangeException>(() => BallColors.ToColor(BallColor.Gray));
        Assert.Throws<ArgumentOutOfRangeException>(() => BallColors.ToColor(BallColor.Empty));
    }

    /// <summary>
    /// A digit selects the type and leaves the cover colour Empty, even for "1", which is itself
    /// Cover. A letter means Cover in that letter's colour, and in "lx" the first letter decides.
    /// </summary>
    [Theory]
    [InlineData("c", BottleType.Cover, BallColor.Yellow)]
    [InlineData("3", BottleType.Gesso, BallColor.Empty)]
    [InlineData("2", BottleType.Glue, BallColor.Empty)]
    [InlineData("1", BottleType.Cover, BallColor.Empty)]
    [InlineData("0", BottleType.Normal, BallColor.Empty)]
    [InlineData("lx", BottleType.Cover, BallColor.BlackGreen)]
    public void BottleTypeEntryReadsNumbersAsTypesAndLettersAsCovers(string entry, BottleType type, BallColor cover) =>
        Assert.Equal((type, cover), BottleTypeEntry.Parse(entry));
}
