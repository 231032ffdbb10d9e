/*
 * Checks how per-level play statistics are gathered, stored and then used to choose dynamic
 * levels. A test boots a simulated game, feeds DynamicArchive or AnalysisArchive directly or
 * through DynamicLevelSelector, and reads the results back. Counters collected while a level has
 * no record wait in the archive and move into that level's record once it is added, so the order
 * of reporting and AddRecords matters. A second BootGame acts as a restart over the same stored
 * data, which is how persistence is proved. Selector tests also set the static
 * GameExperiments.Exp10, which decides the group the selector works in.
 */
using Adwyn.Core;
using Engine;
using Keystel.Archive;
using Keystel.Experiment;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Core.Tests;

public class StatisticsTests : GameTestBase
{
    /// <summary>
    /// Looked up afresh on each access, so after a second BootGame it yields the new boot's archive
    /// and not an object kept from the previous one.
    /// </summary>
    private static DynamicArchive Dynamic => GameArchives.Instance!.DynamicArchive;

    private static AnalysisArchive Analysis => GameArchives.Instance!.AnalysisArchive;

    /// <summary>
    /// Raw access to the stored keys behind DynamicArchive, used to plant or inspect a counter
    /// without passing through its properties.
    /// </summary>
    private static IPreferenceArchive Config => Archives.GetArchive<IPreferenceArchive>(DynamicArchive.ConfigArchiveName);

    /// <summary>
    /// Adds records for levels 1 to count, so the record at index i has levelIndex i + 1 when the
    /// list starts empty. A shape callback gets the zero-based i and edits the record found by
    /// level; UpdateRecord then hands it back to the archive at the position FindRecord gave.
    /// </summary>
    private static void AddRecords(int count, Action<int, NormalLevelRecord>? shape = null)
    {
        for (var i = 0; i < count; i++)
        {
            Dynamic.AddLevelRecord(i + 1, 0, 100, 0, 0, 30);
            if (shape is not null)
            {
                var (position, record) = Dynamic.FindRecord(i + 1);
                shape(i, record!);
                Dynamic.UpdateRecord(position, record!);
            }
        }
    }

    /// <summary>
    /// Puts the dynamic-level experiment into the given group before handing out the selector. Call
    /// it after BootGame, because the selector instance has to exist by then.
    /// </summary>
    private DynamicLevelSelector SelectorIn(ExperimentGroup group)
    {
        GameExperiments.Exp10 = new GameExperiment("exp10", true, ExperimentMode.Remote, _ => group);
        return DynamicLevelSelector.Instance!;
    }

    /// <summary>
    /// One more record follows the stored ones: 24 + 1 = 25 still fits and level 1 stays first,
    /// while 25 + 1 = 26 drops level 1 and leaves level 2 as the oldest.
    /// </summary>
    [Theory]
    [InlineData(24, 25, 1)]
    [InlineData(25, 25, 2)]
    public void RecordsKeepTheLastTwentyFive(int stored, int kept, int oldest)
    {
        BootGame();
        AddRecords(stored);
        Config.SetInt("key_reward_count_in_level", 2);
        Dynamic.AddLevelRecord(99, 1, 12.5f, 2, 1, 8);

        // The reward count of 2 comes from the planted key, not from an argument. The item count
        // of 3 matches the arguments 2 + 1, the first of which is also the undo count.
        Assert.Equal(kept, Dynamic.Records.Count);
        Assert.Equal(oldest, Dynamic.Records[0].levelIndex);
        var last = Dynamic.Records[^1];
        Assert.Equal((99, 2, 3, 2), (last.levelIndex, last.rewardCount, last.itemCount, last.undoCount));
        // The fallback is -1, so reading 0 shows that the key was reset to zero and not merely
        // missing.
        Assert.Equal(0, Config.GetInt("key_reward_count_in_level", -1));

        BootGame();
        Assert.Equal(kept, Dynamic.Records.Count);
        Assert.Equal(99, Dynamic.Records[^1].levelIndex);
    }

    [Fact]
    public void NormalAndSpecialStatisticsSurviveARestart()
    {
        BootGame();
        Analysis.GetLevelData(5, LevelMode.Classic).startNum = 3;
        Analysis.GetLevelData(2, LevelMode.Special).revokeCount = 4;
        Analysis.GetLevelData(2, LevelMode.Special).totalTime = 1.5f;
        GameArchives.Instance!.SaveStatistics();
        // Changed after the save was requested but before it is known to be complete. The later
        // expectation of 3 means a save holds the values from the moment of the call.
        Analysis.GetLevelData(5, LevelMode.Classic).startNum = 99;
        // The restart must wait for the save to complete, or the next boot could read statistics
        // that are not yet written.
        StepUntil(() => Analysis.Saving.IsCompleted);

        BootGame();
        Assert.Equal(3, Analysis.GetLevelData(5, LevelMode.Classic).startNum);
        Assert.Equal(4, Analysis.GetLevelData(2, LevelMode.Special).revokeCount);
        Assert.Equal(1.5f, Analysis.GetLevelData(2, LevelMode.Special).totalTime);
        // Level 2 has 4 revokes in Special mode, so a zero here shows that the two modes keep
        // separate data for the same level number.
        Assert.Equal(0, Analysis.GetLevelData(2, LevelMode.Classic).revokeCount);
        // 5 is cast to a LevelMode that has no data set, and the lookup throws instead of
        // returning an empty entry.
        var e = Assert.Throws<InvalidOperationException>(() => Analysis.GetLevelData(1, (LevelMode)5));
        Assert.Equal("No Matched Analysis Level Data!", e.Message);
    }

    [Fact]
    public void StatisticsAreSavedWhenTheAppQuits()
    {
        BootGame();
        Analysis.GetLevelData(8, LevelMode.Classic).restartNum = 6;
        // No explicit save is made here; quitting has to store the change by itself, and one step
        // is enough for the host to report that it has quit.
        App.Quit();
        H.Step();
        Assert.True(H.Host.HasQuit);

        BootGame();
        Assert.Equal(6, Analysis.GetLevelData(8, LevelMode.Classic).restartNum);
    }

    [Fact]
    public void RunningTotalsSeedTheLevelCountFromTheHighestLevel()
    {
        BootGame();
        // With a highest level of 30, two added levels give 30 + 2 = 32. The other two totals have
        // no such seed and count from zero to 1.
        GameArchives.Instance!.UserConfig.MaxNormalLevel = 30;
        Analysis.AddLevelCount();
        Analysis.AddLevelCount();
        Analysis.AddStartGameCount();
        Analysis.AddSpecialCount();
        Assert.Equal((32, 1, 1), (Analysis.GetLevelCount(), Analysis.GetStartGameCount(), Analysis.GetSpecialCount()));
    }

    [Fact]
    public void RewardShowsWithoutARecordFloorAtZero()
    {
        BootGame();
        // Level 7 has no record, so the change goes to the in-level counter. It stops at 0, and
        // the next +1 therefore gives 1, where a stored -1 would have given 0.
        Dynamic.AddRewardShow(7, -1);
        Assert.Equal(0, Dynamic.RewardCountInLevelValue);
        Dynamic.AddRewardShow(7, 1);
        Assert.Equal(1, Dynamic.RewardCountInLevelValue);

        AddRecords(1);
        // Level 1 now has a record, so the decrease applies to its rewardCount.
        Dynamic.AddRewardShow(1, -1);
        Assert.Equal(0, Dynamic.Records[0].rewardCount);
    }

    [Fact]
    public void AnAdFinishWithThreeClicksCountsOnTheRecordWithoutAnAdStart()
    {
        BootGame();
        AddRecords(1);
        // Of the two finishes only the one with 3 clicks raises tripleClick. Neither was preceded
        // by an ad start, so no show time is added, and the reboot confirms that the values were
        // stored.
        Dynamic.AddAdFinish(1, 3);
        Dynamic.AddAdFinish(1, 2);

        BootGame();
        Assert.Equal(1, Dynamic.Records[0].tripleClick);
        Assert.Equal(0, Dynamic.Records[0].adShowTime);
    }

    [Fact]
    public void TheAdStartIsUsedOnce()
    {
        BootGame();
        // An argument of 0 marks the start of an ad and 1 its end. The first end adds the 30
        // seconds since the start and uses the start up, so the second end adds nothing although
        // another 30 seconds have passed.
        Dynamic.AdShowTimeInLevel(0);
        H.Time.Advance(TimeSpan.FromSeconds(30));
        Dynamic.AdShowTimeInLevel(1);
        Assert.Equal(30, Dynamic.AdShowTimeInLevelValue);
        H.Time.Advance(TimeSpan.FromSeconds(30));
        Dynamic.AdShowTimeInLevel(1);
        Assert.Equal(30, Dynamic.AdShowTimeInLevelValue);

        // The level's counters move into its record when it is made.
        AddRecords(1);
        Assert.Equal(30, Dynamic.Records[0].adShowTime);
        Assert.Equal(0, Dynamic.AdShowTimeInLevelValue);
        DynamicLevelSelector.Instance!.SetAdStart();
        H.Time.Advance(TimeSpan.FromSeconds(12));
        // The same rule holds through the selector: 30 seconds already in the record plus 12 make
        // 42, and the repeated success finds no start to measure from.
        DynamicLevelSelector.Instance!.SetAdSuccess(1, 0);
        DynamicLevelSelector.Instance!.SetAdSuccess(1, 0);
        Assert.Equal(42, Dynamic.Records[0].adShowTime);
    }

    [Fact]
    public void RevenueGoesToTheRecordOrTheLevelCounters()
    {
        BootGame();
        var selector = DynamicLevelSelector.Instance!;
        // Level 4 has no record, so the amounts go to the in-level counters. A negative
        // interstitial amount is not added, while a reward counts as one payment even with zero
        // revenue.
        selector.SetPaidSuccess(AdFormat.Banner, 4, 0.5f);
        selector.SetPaidSuccess(AdFormat.Interstitial, 4, -1f);
        selector.SetPaidSuccess(AdFormat.Reward, 4, 0f);
        Assert.Equal((0.5f, 0f, 1), (Dynamic.BannerPaidInLevelValue, Dynamic.InterstitialPaidInLevelValue, Dynamic.RewardPaidCountInLevelValue));

        AddRecords(1);
        selector.SetPaidSuccess(AdFormat.Interstitial, 1, 2f);
        selector.SetPaidSuccess(AdFormat.Banner, 1, 0f);
        selector.SetPaidSuccess(AdFormat.Reward, 1, 0f);
        // Adding the record emptied the counters, and later payments for level 1 go straight to
        // it: interstitial 0 + 2 = 2, rewards 1 + 1 = 2, and the banner stays at 0.5.
        Assert.Equal((0f, 0f, 0), (Dynamic.BannerPaidInLevelValue, Dynamic.InterstitialPaidInLevelValue, Dynamic.RewardPaidCountInLevelValue));
        Assert.Equal((0.5f, 2f, 2), (Dynamic.Records[0].bannerPaid, Dynamic.Records[0].interstitialPaid, Dynamic.Records[0].rewardPaidCount));

        selector.SetInterstitialEcpm(AdFormat.Interstitial, 1f);
        selector.SetInterstitialEcpm(AdFormat.Interstitial, 2f);
        // The banner value must be left out: (1 + 2) / 2 = 1.5, whereas counting the 9 would give
        // 4.
        selector.SetInterstitialEcpm(AdFormat.Banner, 9f);
        Assert.Equal(1.5f, Dynamic.AverageInterstitialEcpm());
    }

    [Fact]
    public void ElevenRecordsWithThreeRestartsAndALowEcpmAreLowSub()
    {
        BootGame();
        // Restarts fall on i = 0, 1 and 2, so levels 1 to 3 have one each and the other eight have
        // none.
        AddRecords(11, (i, r) => r.restartCount = i < 3 ? 1 : 0);
        Dynamic.InterstitialEcpmInLevel(3f);
        Dynamic.InterstitialEcpmCount();
        Dynamic.InterstitialEcpmCount();

        SelectorIn(ExperimentGroup.B).UpdateUserGroupValue();

        Assert.Equal((int)UserGroupValue.LowSub, Dynamic.UserGroupValue);
        Assert.True(DynamicLevelSelector.Instance!.NeedOverrideLevel(11));
        Assert.False(DynamicLevelSelector.Instance!.NeedOverrideLevel(10));
    }

    [Fact]
    public void TwentyRecordsWithoutInterstitialRevenueAreKillAdAndStaySo()
    {
        BootGame();
        AddRecords(20);
        // Starts from a different group so that the later KillAd must come from the update.
        Dynamic.UserGroupValue = (int)UserGroupValue.High;

        var selector = SelectorIn(ExperimentGroup.B);
        selector.UpdateUserGroupValue();
        Assert.Equal((int)UserGroupValue.KillAd, Dynamic.UserGroupValue);

        // Revenue arrives and a 21st record is added, yet a further update must not lift the user
        // out of KillAd.
        Dynamic.InterstitialPaidInLevel(1f);
        Dynamic.AddLevelRecord(21, 0, 1, 0, 0, 1);
        selector.UpdateUserGroupValue();
        Assert.Equal((int)UserGroupValue.KillAd, Dynamic.UserGroupValue);
    }

    [Fact]
    public void WithNoDataTheTargetIsTen()
    {
        BootGame();
        var selector = SelectorIn(ExperimentGroup.C);
        // The override range opens at position 20, since 19 is refused, and it has closed again by
        // 300.
        Assert.False(selector.NeedOverrideLevel(0));
        Assert.False(selector.NeedOverrideLevel(19));
        Assert.True(selector.NeedOverrideLevel(20));
        Assert.False(selector.NeedOverrideLevel(300));
        // UpdateTargetValue is not called here, so asking NeedOverrideLevel is enough to settle
        // the target. Until something settles it, the value reads -1.
        Assert.Equal(10, Dynamic.CGroupTargetValue);
    }

    /// <summary>
    /// The target drops from 10 to 7 in the row where both times are set. With either one missing
    /// it stays at 10, the same as with no data at all.
    /// </summary>
    [Theory]
    [InlineData(false, 200_000L, 10)]
    [InlineData(true, 200_000L, 7)]
    [InlineData(true, 0L, 10)]
    public void TheLevelTwentyGapCountsOnlyWithBothTimes(bool firstOpen, long level20Seconds, int target)
    {
        BootGame();
        if (firstOpen)
        {
            Dynamic.FirstOpenTime = 1;
        }

        H.Time.Advance(TimeSpan.FromSeconds(level20Seconds));
        if (level20Seconds > 0)
        {
            Dynamic.Level20StartTime = 1;
        }

        SelectorIn(ExperimentGroup.C).UpdateTargetValue(21);
        Assert.Equal(target, Dynamic.CGroupTargetValue);
    }

    [Fact]
    public void GroupCAtPositionTwentyStepsFromOneTowardTheTarget()
    {
        BootGame();
        AddRecords(5, (i, r) => r.restartCount = i == 4 ? 2 : 0);
        var assets = new DynamicLevelAssets();
        var c3 = new NormalLevel { levelIndex = 333 };
        // C3 is the one list that gets a level, so receiving this very object shows which list was
        // chosen.
        assets.C3LevelResources.Add(c3);
        var selector = SelectorIn(ExperimentGroup.C);
        selector.LoadLevelAssets(assets);
        Dynamic.CGroupTargetValue = 10;
        Assert.True(selector.NeedOverrideLevel(20));

        Assert.Same(c3, selector.GetLevel(20));
        Assert.Equal("3", selector.LevelConfig.LevelStep);
        Assert.Equal(1, Dynamic.CGroupLastStep);

        // Finishing a level through the selector moves the step on from 1 to 2, whereas GetLevel
        // alone had set it to 1.
        selector.AddRecord(21, 0, 1, 0, 0, 1);
        Assert.Equal(2, Dynamic.CGroupLastStep);

        // A list too short for the position gives no level: the normal one is played.
        Assert.Null(selector.GetLevel(21));
    }

    [Fact]
    public void WithoutTheDynamicExperimentTheChoiceStaysDormant()
    {
        BootGame();
        StepUntilStarted();
        // The test leaves Exp10 unset and lets the game create its late experiments. The selector
        // must then decline even with assets loaded, and the target stays at its unset value of
        // -1.
        GameExperiments.CreateLateExperiments();
        var selector = DynamicLevelSelector.Instance!;
        selector.LoadLevelAssets(new DynamicLevelAssets());
        Assert.False(selector.NeedOverrideLevel(25));
        Assert.Null(selector.GetLevel(25));
        Assert.Equal(-1, Dynamic.CGroupTargetValue);
        StepUntil(() => Backend.UserProperties.GetValueOrDefault("lib_ad_abtest") == "exp6-");
    }

    [Fact]
    public void LevelIdFollowsTheCurrentOrHighestLevel()
    {
        BootGame();
        Assert.Equal(1, DynamicLevelSelector.LevelId);
        // A highest level of 1 still gives id 1, while 4 gives 4 + 1 = 5. Once a current level is
        // set it wins over the highest one: 2 gives 3.
        LevelLibrary.MaxNormalLevel = 1;
        Assert.Equal(1, DynamicLevelSelector.LevelId);
        LevelLibrary.MaxNormalLevel = 4;
        Assert.Equal(5, DynamicLevelSelector.LevelId);
        LevelLibrary.CurrentNormalLevel = 2;
        Assert.Equal(3, DynamicLevelSelector.LevelId);

        AddRecords(3);
        // The id is 3 at this point, so the count lands on the record for level 3, which sits at
        // index 2.
        DynamicLevelSelector.Instance!.SetSettingPVCount();
        Assert.Equal(1, Dynamic.Records[2].settingPVCount);
    }
}
