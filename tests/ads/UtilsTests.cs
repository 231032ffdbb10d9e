/*
 * Pins the edge cases of small helpers: app id parsing, network and language mapping, rounding,
 * list and text functions, ad sizes, and the debugger's pause state. The tests call the helpers
 * directly and boot no host. Only the pause state is static and changed here, so its test resets
 * it before and after.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Mediation.Tests;

public sealed class UtilsTests
{
    /// <summary>
    /// A text may hold ids for several targets, joined by "~" and marked by a prefix. Text without
    /// a prefix is returned whole, blank text gives null, and asking for iOS when only an Android
    /// id is present gives null, not the Android id.
    /// </summary>
    [Theory]
    [InlineData(Target.Android, "a-123~i-456", "123")]
    [InlineData(Target.IOS, "a-123~:-789", "789")]
    [InlineData(Target.Android, "123456", "123456")]
    [InlineData(Target.Android, "   ", null)]
    [InlineData(Target.Android, null, null)]
    [InlineData(Target.IOS, "a-123", null)]
    public void App_ids_are_picked_for_the_target(Target target, string? text, string? expected) =>
        Assert.Equal(expected, AppIdParser.GetAppId(target, text));

    [Fact]
    public void App_ids_merge_in_order_without_blanks()
    {
        // The blank iOS entry is skipped together with its separator, so 123 and 456 end up joined
        // by a single "~".
        Assert.Equal("a-123~i-456", AppIdParser.MergeAppIds([new TargetAppId(Target.Android, "123"), new TargetAppId(Target.IOS, " "), new TargetAppId(Target.IOS, "456")]));
        Assert.Throws<ArgumentOutOfRangeException>(() => AppIdParser.GetAppIdPrefix((Target)5));
    }

    /// <summary>
    /// Matching is case-sensitive, so the lower-case AdMob name gives -1, as do unknown and blank
    /// names. A doubled " Native" ending leads to the same id as a single one.
    /// </summary>
    [Theory]
    [InlineData("Google AdMob Native", 50002)]
    [InlineData("Google AdMob Native Native", 50002)]
    [InlineData("Facebook Native", 50001)]
    [InlineData("Liftoff Monetize Native", 50038)]
    [InlineData("google admob native", -1)]
    [InlineData("AppLovin", 50027)]
    [InlineData("Somebody Else", -1)]
    [InlineData(" ", -1)]
    [InlineData(null, -1)]
    public void Mediated_network_names_map_to_ids(string? name, int id)
    {
        Assert.Equal(id, NetworkMapping.ToAdsNetworkIdForApplovin(name));
        Assert.Equal(id, NetworkMapping.TransformNetworkId(Platform.Applovin, 0, name));
        // For Admob the name is not used: even one that AppLovin maps to an id gives -1.
        Assert.Equal(-1, NetworkMapping.TransformNetworkId(Platform.Admob, 0, name));
    }

    /// <summary>
    /// 43, 99 and -1 fall back to "en" instead of throwing. The codes mix separators, zh_CN against
    /// zh-HK, so compare them as exact text.
    /// </summary>
    [Theory]
    [InlineData(10, "en")]
    [InlineData(0, "af")]
    [InlineData(20, "in")]
    [InlineData(40, "zh_CN")]
    [InlineData(41, "zh-HK")]
    [InlineData(42, "hi")]
    [InlineData(43, "en")]
    [InlineData(99, "en")]
    [InlineData(-1, "en")]
    public void Language_codes_never_throw(int systemLanguage, string code) => Assert.Equal(code, LanguageUtil.GetLanguageCode(systemLanguage));

    /// <summary>
    /// A half goes to the even neighbour: 2500 ms gives 2 and 3500 ms gives 4, where rounding
    /// halves up would give 3 for the first. Just past the half, 2501 ms gives 3.
    /// </summary>
    [Theory]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(3500, 4)]
    [InlineData(2499, 2)]
    [InlineData(2501, 3)]
    public void Seconds_round_half_to_even(long elapsedMs, long seconds) =>
        Assert.Equal(seconds, GameTime.ToSeconds(TimeSpan.FromMilliseconds(elapsedMs)));

    /// <summary>
    /// One millisecond is 10,000 ticks, so these inputs are 1.5, 2.5 and 3.5 ms.
    /// </summary>
    [Fact]
    public void Milliseconds_round_half_to_even() =>
        Assert.Equal([2L, 2L, 4L], new[] { 15_000L, 25_000L, 35_000L }.Select(t => GameTime.ToMilliseconds(TimeSpan.FromTicks(t))));

    [Fact]
    public void List_helpers()
    {
        Assert.Equal(0, new List<int> { 0, 3 }.MinBy(x => x));
        // The keys are 5, 0 and 3, and the element with the smallest key is returned, not the key
        // itself.
        Assert.Equal(10, new List<int> { 15, 10, 13 }.MinBy(x => x - 10));
        // An empty list gives the default value and a null list gives null, where LINQ's own MinBy
        // would throw for both calls. These lines therefore depend on the project's helper being
        // the one that is bound.
        Assert.Equal(0, new List<int>().MinBy(x => x));
        Assert.Null(((List<string>?)null).MinBy(x => x.Length));
        var list = new List<string> { "a", "b" };
        Assert.Equal("b", list.RemoveAndGet(1));
        // One element is left by now, so index 3 is out of range; the failed call must leave the
        // list as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAndGet(3));
        Assert.Equal("a", Assert.Single(list));
    }

    [Fact]
    public void Indexes_are_written_into_the_arrays_own_elements()
    {
        PlatformMedium[] units = [new PlatformMedium(), new PlatformMedium(), new PlatformMedium()];
        // The index has to reach the array's elements themselves and not copies of them. A null
        // array is accepted and does nothing.
        units.InjectIndex();
        Assert.Equal([0, 1, 2], units.Select(u => u.Index));
        ((PlatformMedium[]?)null).InjectIndex();
    }

    [Fact]
    public void Texts_for_analytics_are_cut_to_100()
    {
        Assert.Null(((string?)null).ToAnalysisEventValue());
        // 101 characters is the first length that has to be cut; shorter text passes unchanged and
        // null stays null.
        Assert.Equal(100, new string('x', 101).ToAnalysisEventValue()!.Length);
        Assert.Equal("short", "short".ToAnalysisEventValue());
    }

    [Fact]
    public void Sizes_compare_by_value()
    {
        var size = new AdSize(320, 50);
        Assert.True(size == AdSize.Banner);
        Assert.Equal(AdSize.Banner.GetHashCode(), size.GetHashCode());
        // Pins the hash formula: 320 ^ 781 is 589, times 11 is 6479, and ^ 50 gives 6525. Width
        // and height play different parts, so swapping them changes the formula.
        Assert.Equal(((320 ^ 781) * 11) ^ 50, size.GetHashCode());
        Assert.False(new AdSize(320, 250).Supported);
        Assert.True(AdSize.LeaderBoard.IsBannerOrLeaderBoard);
        // Comparing with null has to give an answer on either side, never an exception.
        Assert.True((AdSize?)null == null);
        Assert.False(size == null);
        Assert.True(AdSize.MediumRectangle.IsMediumRectangle);
    }

    [Fact]
    public void Static_questions_of_the_orchestrator()
    {
        // Whether an ad is single depends on platform and format together: AppLovin is single for
        // rewards but not for interstitials.
        Assert.False(Adwyn.Core.Mediation.IsSingleAd(Platform.Applovin, AdFormat.Interstitial));
        Assert.False(Adwyn.Core.Mediation.IsSingleAd(Platform.Admob, AdFormat.Banner));
        Assert.True(Adwyn.Core.Mediation.IsSingleAd(Platform.Applovin, AdFormat.Reward));
        Assert.True(Adwyn.Core.Mediation.IsRevenueAd(Platform.Adx, AdFormat.Banner));
        Assert.False(Adwyn.Core.Mediation.IsRevenueAd(Platform.Admob, AdFormat.Banner));
        Assert.Equal("mediation_default_controller_android", Adwyn.Core.Mediation.ToControllerFileName(Target.Android));
    }

    [Fact]
    public void The_placement_state_resumes_once()
    {
        MediationDebugger.Reset();
        Assert.True(MediationDebugger.PlacementRequestStateControl.IsResumeState("win"));
        MediationDebugger.PlacementRequestStateControl.ChangeToPauseState("win");
        Assert.False(MediationDebugger.PlacementRequestStateControl.TryPassRequest("win"));
        // With false the resume lasts for one request: the first TryPassRequest passes and puts
        // the placement back to paused, so the second is refused.
        MediationDebugger.PlacementRequestStateControl.ChangeToResumeState("win", false);
        Assert.True(MediationDebugger.PlacementRequestStateControl.IsResumeOnceState("win"));
        Assert.True(MediationDebugger.PlacementRequestStateControl.TryPassRequest("win"));
        Assert.False(MediationDebugger.PlacementRequestStateControl.TryPassRequest("win"));
        Assert.True(MediationDebugger.PlacementRequestStateControl.IsPauseState("win"));
        // With true the resume is lasting, so two requests in a row pass.
        MediationDebugger.PlacementRequestStateControl.ChangeToResumeState("win", true);
        Assert.True(MediationDebugger.PlacementRequestStateControl.TryPassRequest("win") && MediationDebugger.PlacementRequestStateControl.TryPassRequest("win"));
        MediationDebugger.Reset();
    }

    /// <summary>
    /// The end is exclusive and is cut to the text's length: 1 to 3 of "abcdef" is "bc", and 2 to
    /// 100 is "cdef". A start at or after the end gives an empty text, as does null.
    /// </summary>
    [Theory]
    [InlineData("", 0, 5, "")]
    [InlineData(null, 0, 5, "")]
    [InlineData("abcdef", 4, 2, "")]
    [InlineData("abcdef", 6, 9, "")]
    [InlineData("abcdef", 2, 100, "cdef")]
    [InlineData("abcdef", 1, 3, "bc")]
    public void Ranges_of_a_text(string? text, int start, int end, string expected) =>
        Assert.Equal(expected, CommandBridge.GetRange(text, start, end));

    [Fact]
    public void Last_characters_of_a_text()
    {
        // The text has 50 characters, so the end of 100 is cut to 50 and the 30 after index 20
        // remain.
        Assert.Equal(new string('x', 30), CommandBridge.GetRange(new string('y', 20) + new string('x', 30), 20, 100));
        Assert.Equal("ef", CommandBridge.GetLastNChars("abcdef", 2));
        Assert.Equal("ab", CommandBridge.GetLastNChars("ab", 5));
        Assert.Equal(string.Empty, CommandBridge.GetLastNChars(null, 5));
    }
}
