/*
 * Feeds short level texts to LevelTextParser and compares the resulting bottles, heights, errors
 * and validation reports with literal values. The Cells helper turns parsed bottles back into
 * letters, so one string shows colours and hidden balls together. The built-in layouts of
 * SimpleLevelTable go through the same validator, and LevelConfig.Describe is checked as the way
 * back from a level to text.
 */
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests;

public class LevelTextTests
{
    /// <summary>A bottle written back as letters, upper case for hidden balls.</summary>
    private static string Cells(BottleData bottle) =>
        string.Concat((bottle.balls ?? []).Select(b => b.isGray ? char.ToUpperInvariant(BallColors.ToCodeChar(b.color)) : BallColors.ToCodeChar(b.color)));

    /// <summary>
    /// Stars add no ball, text outside the first pair of brackets is dropped, and brackets and
    /// quotes may be missing. A comma before the closing bracket still opens one more, empty
    /// bottle, hence "ab|". In "[a b, 'c' ]" the space inside the cell stays as a ball while the
    /// spaces around the cells go.
    /// </summary>
    [Theory]
    [InlineData("['ab','Ba','****']", "ab|Ba|")]
    [InlineData("x['a']y", "a")]
    [InlineData("'a','b'", "a|b")]
    [InlineData("['ab',]", "ab|")]
    [InlineData("['ab**','ab']", "ab|ab")]
    [InlineData("[a b, 'c' ]", "a b|c")]
    [InlineData("['a'],['b']", "a")]
    public void ParseLevelReadsBottlesBottomFirst(string text, string expected)
    {
        // An empty bottle gives an empty string in the join, so "ab|Ba|" stands for three bottles.
        // The height is 4 even where the cells hold one or two balls.
        var level = LevelTextParser.ParseLevel(text);
        Assert.Equal(expected, string.Join("|", level.bottles.Select(Cells)));
        Assert.Equal(4, level.bottleHeight);
        Assert.Equal(0, level.levelIndex);
        Assert.False(level.isHideLevel);
        Assert.Null(level.bottlesType);
    }

    [Fact]
    public void ParseLevelKeepsOddCharactersAsBallsWithShiftedValues()
    {
        // A ball's value is its character code minus 96, which makes 'a' 1. No range check
        // applies: '1' is 49 and gives -47, the space is 32 and gives -64.
        var bottle = LevelTextParser.ParseLevel("['1 ']").bottles[0];
        Assert.Equal((BallColor)('1' - 96), bottle.balls![0].color);
        Assert.Equal((BallColor)(-64), bottle.balls[1].color);
    }

    /// <summary>
    /// The first text lacks its closing bracket and the other two a closing quote. The message must
    /// hold the whole input, so that a bad level can be found from the error.
    /// </summary>
    [Theory]
    [InlineData("['ab',")]
    [InlineData("'ab")]
    [InlineData("['ab','c]")]
    public void ParseLevelFailsWithAFormatErrorNamingTheText(string text)
    {
        var error = Assert.Throws<FormatException>(() => LevelTextParser.ParseLevel(text));
        Assert.Contains(text, error.Message);
    }

    /// <summary>
    /// Without an opening character the source comes back whole, but an opening one with no partner
    /// gives null. When both characters are the same quote, the search for the closing one has to
    /// start behind the opening one.
    /// </summary>
    [Theory]
    [InlineData("abc", '[', ']', "abc")]
    [InlineData("x[ab]y]", '[', ']', "ab")]
    [InlineData("x[ab", '[', ']', null)]
    [InlineData("'ab'", '\'', '\'', "ab")]
    public void StripBetweenTakesTheFirstEnclosedPart(string source, char open, char close, string? expected) =>
        Assert.Equal(expected, LevelTextParser.StripBetween(source, open, close));

    [Fact]
    public void BuiltInLayoutsParseUnderTheirNumbersAndValidate()
    {
        // The table is a shared instance, so it is reset and filled by Init before its levels are
        // read. Sorting the keys keeps the check free of the dictionary's order.
        SimpleLevelTable.ResetInstance();
        var table = SimpleLevelTable.Instance!;
        table.Init();
        Assert.Equal([314, 326, 340, 358, 920], table.SimpleLevels.Keys.Order());
        Assert.True(table.SimpleLevels[314].isHideLevel);
        Assert.True(table.SimpleLevels[326].isHideLevel);
        Assert.False(table.SimpleLevels[920].isHideLevel);
        foreach (var level in table.SimpleLevels.Values)
        {
            Assert.Equal(14, level.bottles.Length);
            // The report doubles as the assertion message, so a failing layout names its own
            // faults.
            Assert.True(LevelTextParser.ValidateLevels([level], out var report), report);
            Assert.Equal(string.Empty, report);
        }

        // No layout has the number 1, so the level passed in must come back as the same object.
        var given = table.SimpleLevels[340];
        Assert.Same(given, table.GetSimpleLevel(1, given));
    }

    /// <summary>
    /// One or two empty bottles pass, none or three fail, yet levels 1 and 2 pass with three. A
    /// colour's balls must fill whole bottles of 4: in level 9, a and b occur 4 times but c occurs
    /// 2+2+1=5 times. A failing block has a header, a line for the empty bottles and a line for the
    /// colours, and the line without a fault stays blank.
    /// </summary>
    public static TheoryData<string, int, bool, string> Validations => new()
    {
        { "['aaaa','****','****','****']", 5, false, "关卡[5]\n空瓶数不正确\n\n" },
        { "['aaaa','****','****','****']", 1, true, "" },
        { "['aaaa','****','****','****']", 2, true, "" },
        { "['aaaa','bbbb']", 3, false, "关卡[3]\n空瓶数不正确\n\n" },
        { "['aaaa','bbbb','****']", 3, true, "" },
        { "['aaaa','bbbb','****','****']", 3, true, "" },
        { "['abcc','bacc','cab*','ab**','****']", 9, false, "关卡[9]\n\n颜色[c]数目不正确,\n" },
        { "['abc','ab','****','****','****']", 4, false, "关卡[4]\n空瓶数不正确\n颜色[a]数目不正确,颜色[b]数目不正确,颜色[c]数目不正确,\n" },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void ValidateLevelsReportsEmptyBottlesAndColourCounts(string text, int number, bool ok, string report)
    {
        // The parser leaves levelIndex at 0, so the number is set here, before validation, which
        // uses it both in the rule and in the header.
        var level = LevelTextParser.ParseLevel(text);
        level.levelIndex = number;
        Assert.Equal(ok, LevelTextParser.ValidateLevels([level], out var actual));
        Assert.Equal(report, actual);
    }

    [Fact]
    public void ValidateLevelsKeepsOneBlockPerFailingLevelInOrder()
    {
        // The valid level stands between two failing ones to show that it adds nothing to the
        // report and that checking goes on after a failure.
        var good = LevelTextParser.ParseLevel("['aaaa','****']");
        good.levelIndex = 3;
        var bad1 = LevelTextParser.ParseLevel("['aaa','****']");
        bad1.levelIndex = 4;
        var bad2 = LevelTextParser.ParseLevel("['aaaa']");
        bad2.levelIndex = 6;
        Assert.False(LevelTextParser.ValidateLevels([bad1, good, bad2], out var report));
        Assert.Equal("关卡[4]\n\n颜色[a]数目不正确,\n关卡[6]\n空瓶数不正确\n\n", report);
    }

    [Fact]
    public void DescribeWritesLowerCaseCellsPaddedToHeightAndCutsTo100()
    {
        // Hidden balls lose their upper case here, and the empty cell is padded to four stars.
        var config = new LevelConfig { LevelStep = string.Empty, NormalLevel = LevelTextParser.ParseLevel("['aB','']") };
        Assert.Equal("[ab**,****]", config.Describe());

        config.LevelStep = "3";
        Assert.Equal("3[ab**,****]", config.Describe());

        // Thirty cells of four characters, 29 commas, two brackets and the step make 152
        // characters, enough to reach the cut.
        config.NormalLevel = LevelTextParser.ParseLevel("[" + string.Join(",", Enumerable.Repeat("'fj'", 30)) + "]");
        var text = config.Describe();
        Assert.Equal(100, text.Length);
        Assert.StartsWith("3[fj**,fj**,", text);

        // A missing level and a missing step each add nothing, and the cut also applies to a step
        // standing alone.
        config.NormalLevel = null;
        config.LevelStep = null;
        Assert.Equal(string.Empty, config.Describe());
        config.LevelStep = new string('x', 120);
        Assert.Equal(new string('x', 100), config.Describe());
    }
}
