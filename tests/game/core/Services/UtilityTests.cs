/*
 * Pins the small helpers whose exact output other data relies on: seeded shuffling, time stamp
 * parsing, deep copying, mail links and language lookup. The shuffle tests compare against
 * recorded permutations, so a change in the random generator or in the order of its draws fails
 * them. The remaining tests call one helper each and compare its result with a worked example,
 * including malformed input.
 */
using System.Globalization;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class UtilityTests
{
    // Pinned permutations: level colours and stored records depend on these draws never changing.
    public static TheoryData<int, int[]> TwelveItems => new()
    {
        { 0, [9, 4, 0, 6, 2, 10, 3, 1, 5, 7, 11, 8] },
        { 1, [7, 8, 10, 0, 9, 11, 3, 5, 6, 4, 1, 2] },
        { -1, [7, 8, 10, 0, 9, 11, 3, 5, 6, 4, 1, 2] },
        { int.MinValue, [9, 4, 0, 6, 2, 10, 3, 1, 5, 7, 11, 8] },
        { int.MaxValue, [9, 4, 0, 6, 2, 10, 3, 1, 5, 7, 11, 8] },
        { 401, [4, 8, 9, 7, 10, 3, 6, 11, 1, 0, 5, 2] },
        { 2000, [5, 8, 11, 9, 4, 0, 2, 1, 3, 10, 7, 6] },
    };

    /// <summary>
    /// A row holds the seed, the first twelve items and a hash over the full list of 200. The
    /// int.MinValue row repeats the row of seed 0, so taking the absolute value of the seed must
    /// not overflow into an error.
    /// </summary>
    public static TheoryData<int, int[], ulong> TwoHundredItems => new()
    {
        { 0, [10, 16, 153, 23, 120, 20, 168, 46, 117, 97, 155, 44], 16106739862038293207UL },
        { 1, [17, 156, 129, 77, 130, 111, 47, 98, 148, 139, 149, 163], 4555516268251779709UL },
        { int.MinValue, [10, 16, 153, 23, 120, 20, 168, 46, 117, 97, 155, 44], 16106739862038293207UL },
        { 401, [9, 148, 139, 192, 150, 36, 163, 108, 64, 198, 44, 165], 15694438842187450173UL },
        { 2000, [135, 102, 66, 182, 105, 25, 114, 126, 38, 146, 180, 52], 2401224355238836061UL },
    };

    [Theory]
    [MemberData(nameof(TwelveItems))]
    public void ShuffleOfTwelveIsPinned(int seed, int[] expected)
    {
        var list = Enumerable.Range(0, 12).ToList();
        CollectionUtil.Shuffle(list, seed);
        Assert.Equal(expected, list);
    }

    [Theory]
    [MemberData(nameof(TwoHundredItems))]
    public void ShuffleOfTwoHundredIsPinned(int seed, int[] head, ulong hash)
    {
        var list = Enumerable.Range(0, 200).ToList();
        CollectionUtil.Shuffle(list, seed);
        Assert.Equal(head, list.Take(12));
        // The hash folds in the items in order by xor and then multiply, in the manner of FNV-1a,
        // letting the ulong wrap. Two items swapped beyond the first twelve therefore still change
        // the result.
        var h = 14695981039346656037UL;
        foreach (var x in list)
        {
            h ^= (ulong)x;
            h *= 1099511628211UL;
        }

        Assert.Equal(hash, h);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(200, 199)]
    public void ShuffleOfNItemsDrawsNMinusOneNumbers(int n, int draws)
    {
        // The count of draws matters because a generator shared between shuffles would otherwise
        // hand later ones different numbers. An empty list must give 0 draws, not -1, and sorting
        // the result proves that no item was lost or doubled.
        var list = Enumerable.Range(0, n).ToList();
        var random = new SubtractiveRandom(7);
        CollectionUtil.Shuffle(list, random);
        Assert.Equal(draws, random.Draws);
        Assert.Equal(Enumerable.Range(0, n), list.Order());
    }

    [Theory]
    [InlineData("0", 0L)]
    [InlineData("1767139200000", 1767139200000L)]
    [InlineData("-5", -5L)]
    public void TimeStampsParseInvariantly(string text, long expected)
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // A culture with its own number format is set so that parsing by the current culture
            // instead of the invariant one can show up, above all at the minus sign.
            Thread.CurrentThread.CurrentCulture = new CultureInfo("ar-SA");
            Assert.Equal(expected, Utils.TimeUtil.StringToUnixTimeMilliseconds(text));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("12x")]
    [InlineData("1,000")]
    [InlineData("99999999999999999999")]
    public void BadTimeStampsRaiseTheParseError(string text)
    {
        // Assert.Throws wants exactly this type. The twenty-digit row is beyond long.MaxValue, so
        // the overflow too must surface as a FormatException, and 1,000 shows that group
        // separators are refused.
        var e = Assert.Throws<FormatException>(() => Utils.TimeUtil.StringToUnixTimeMilliseconds(text));
        Assert.Equal("parse time stamp error", e.Message);
    }

    [Fact]
    public void DeepCopyCopiesEveryObjectOnceAndSharesNothing()
    {
        var shared = new Node { Value = 1 };
        // The same node stands twice in the list, so a copier that does not remember what it has
        // copied would return two separate nodes for it.
        var root = new Node { Value = 0, Children = [shared, shared, new Node { Value = 2 }] };

        var copy = DataUtil.DeepCopy(root);

        Assert.NotSame(root, copy);
        Assert.Equal([1, 1, 2], copy.Children.Select(c => c.Value));
        Assert.Same(copy.Children[0], copy.Children[1]);
        Assert.DoesNotContain(copy.Children, c => ReferenceEquals(c, shared));
        copy.Children[0].Value = 9;
        Assert.Equal(1, shared.Value);

        // A bare list as the root must keep the same sharing between its items as a list inside a
        // node.
        var list = DataUtil.DeepCopy(new List<Node> { shared, shared });
        Assert.Same(list[0], list[1]);
        Assert.NotSame(shared, list[0]);
    }

    [Fact]
    public void MailLinksEncodeTheSubjectAndBody()
    {
        // The ampersand in the subject becomes %26, since a raw one would start a new field; a
        // space becomes %20 rather than a plus sign.
        Assert.Equal(
            "mailto:help@example.com?subject=Help%20%26%20more&body=a%0D%0Ab%3Dc",
            ExternalUtil.MailLink("help@example.com", "Help & more", "a\r\nb=c"));
    }

    /// <summary>
    /// Underscores vanish and the letter after one is capitalised, as is the first letter; doubled,
    /// leading and trailing underscores add nothing, so a__b gives AB.
    /// </summary>
    [Theory]
    [InlineData("Victory_Text_1", "VictoryText1")]
    [InlineData("ContactUs_Text_2", "ContactUsText2")]
    [InlineData("a__b", "AB")]
    [InlineData("_x_", "X")]
    public void TextKeysBecomePropertyNames(string key, string name) => Assert.Equal(name, LanguageHelper.PropertyName(key));

    [Theory]
    [InlineData(22, Languages.Library.LocalLanguage.Japanese)]
    [InlineData(10, Languages.Library.LocalLanguage.English)]
    [InlineData(6, Languages.Library.LocalLanguage.English)]
    [InlineData(42, Languages.Library.LocalLanguage.English)]
    [InlineData(43, Languages.Library.LocalLanguage.English)]
    public void SystemLanguagesOutsideTheGamesSixteenBecomeEnglish(int system, Languages.Library.LocalLanguage expected)
    {
        Assert.Equal(expected, LanguageHelper.FromSystemLanguage(system));
        Assert.Equal(16, LanguageHelper.Languages.Count);
        Assert.Equal("zh-cht", LanguageHelper.IsoCode(Languages.Library.LocalLanguage.ChineseTraditional));
        Assert.Equal("English", LanguageHelper.NativeName(Languages.Library.LocalLanguage.Arabic));
    }

    private sealed class Node : IDeepCopyable<Node>
    {
        public int Value { get; set; }

        public List<Node> Children { get; set; } = [];

        /// <summary>
        /// Children go through the copier passed in, which is what lets a node reached twice end up
        /// as one copy; copying them by hand here would break that.
        /// </summary>
        public Node DeepCopy(DeepCopier copier) => new() { Value = Value, Children = copier.CopyList(Children) };
    }
}
