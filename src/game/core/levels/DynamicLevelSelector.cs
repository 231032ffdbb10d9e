/*
 * Passes ad, settings and level-end events on to DynamicArchive and picks replacement levels from
 * its records. For a level start, NeedOverrideLevel comes first: it updates the group or target
 * value and says whether to replace; GetLevel then picks from the lists that LoadLevelAssets
 * stored. In group B the player's value group picks the list, while in group C the list moves up
 * or down by recent restarts against the target. The step chosen in GetLevel becomes lasting only
 * when AddRecord runs at the level's end.
 */
using System.Globalization;
using Adwyn.Core;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Levels;

/// <summary>
/// Feeds the play records from the ad placements and level ends, holds the level-start record, and carries the
/// player-value level choice, which replaces levels 21 to 300 from group lists. That choice runs only when the
/// dynamic-level experiment exists; the game creates none, so it stays dormant.
/// </summary>
public sealed class DynamicLevelSelector : LazySingleton<DynamicLevelSelector>
{
    private const int FirstOverridden = 21;
    private const int LastOverridden = 300;

    private readonly GameExperiment? _exp10;
    private readonly DynamicArchive _dynamicArchive;
    private readonly Dictionary<UserGroupValue, List<NormalLevel>> _groupBLevels = new();
    private readonly List<List<NormalLevel>> _groupCLevels = [];
    /// <summary>
    /// Copy of the stored target, -1 until UpdateTargetValue has loaded or computed it. GetLevel
    /// compares against it in group C, so that call has to come first.
    /// </summary>
    private int _targetValue = -1;
    /// <summary>
    /// The step GetLevel chose last, held back until AddRecord stores it.
    /// </summary>
    private int _currentCycleStep;

    private DynamicLevelSelector()
    {
        // Read once, so an experiment set up after this object is built goes unnoticed.
        // GameArchives must already have its instance, or the next line throws.
        _exp10 = GameExperiments.Exp10;
        _dynamicArchive = GameArchives.Instance!.DynamicArchive;
    }

    public LevelConfig LevelConfig { get; } = new();

    /// <summary>The level number the ad statistics are filed under.</summary>
    public static int LevelId
    {
        get
        {
            if (LevelLibrary.CurrentNormalLevel > 0)
            {
                return LevelLibrary.CurrentNormalLevel + 1;
            }

            // Used when CurrentNormalLevel is 0 or less. A maximum of 1 gives 1, while 0 also
            // gives 1 and 5 gives 6.
            var max = LevelLibrary.MaxNormalLevel;
            return max == 1 ? 1 : max + 1;
        }
    }

    public void SetAdStart() => _dynamicArchive.AdShowTimeInLevel(0);

    public void SetShowRewardSuccess(int levelIndex, int count) => _dynamicArchive.AddRewardShow(levelIndex, count);

    public void SetAdSuccess(int levelIndex, int clickCount) => _dynamicArchive.AddAdFinish(levelIndex, clickCount);

    /// <summary>
    /// A payment can come without a level; 0 or less is then replaced by the current LevelId.
    /// </summary>
    public void SetPaidSuccess(AdFormat format, int levelIndex, float amount) =>
        _dynamicArchive.AddAdRevenue(format, levelIndex <= 0 ? LevelId : levelIndex, amount);

    public void SetInterstitialEcpm(AdFormat format, float ecpm) => _dynamicArchive.AddInterstitialEcpm(format, ecpm);

    public void SetSettingPVCount() => _dynamicArchive.AddSettingView();

    public int GetRestartCountInFiveLevel() => _dynamicArchive.RestartCountInLastFive();

    public void AddRecord(int levelIndex, int restartCount, float levelTime, int undoCount, int addTubeCount, float winTime)
    {
        // LevelStep is filled only by a group C choice. Storing the step here and not in GetLevel
        // means that asking for the same level again does not move the step twice.
        if (!string.IsNullOrEmpty(LevelConfig.LevelStep))
        {
            _dynamicArchive.CGroupLastStep = _currentCycleStep;
        }

        _dynamicArchive.AddLevelRecord(levelIndex, restartCount, levelTime, undoCount, addTubeCount, winTime);
    }

    public void LoadLevelAssets(DynamicLevelAssets assets)
    {
        ReportAbTest();
        // Cleared first, so a second load replaces the lists. Unknown gets no entry, which makes
        // GetLevel return null for it.
        _groupBLevels.Clear();
        _groupBLevels[UserGroupValue.Low] = assets.LowLevels;
        _groupBLevels[UserGroupValue.LowSub] = assets.LowSubLevels;
        _groupBLevels[UserGroupValue.Mid] = assets.MidLevels;
        _groupBLevels[UserGroupValue.MidSub] = assets.MidSubLevels;
        _groupBLevels[UserGroupValue.MidReward] = assets.MidRewardLevels;
        _groupBLevels[UserGroupValue.MidRewardSub] = assets.MidRewardSubLevels;
        _groupBLevels[UserGroupValue.High] = assets.HighLevels;
        _groupBLevels[UserGroupValue.HighSub] = assets.HighSubLevels;
        _groupBLevels[UserGroupValue.SuperHigh] = assets.SuperHighLevels;
        _groupBLevels[UserGroupValue.SuperHighSub] = assets.SuperHighSubLevels;
        _groupBLevels[UserGroupValue.KillAd] = assets.KillAdsLevels;
        _groupCLevels.Clear();
        // The order is the step number: index 0 is C1 and index 3 is C4.
        _groupCLevels.AddRange([assets.C1Levels, assets.C2Levels, assets.C3Levels, assets.C4Levels]);
    }

    public void ReportAbTest() => AnalysisFacade.TrackUserProperty("lib_ad_abtest", "exp6-" + GroupLetter());

    /// <summary>Whether the level at this 0-based position comes from the group lists.</summary>
    public bool NeedOverrideLevel(int position)
    {
        if (position == 0)
        {
            return false;
        }

        // From the 0-based position to the level number: position 20 is level 21.
        var k = position + 1;
        if (k > LastOverridden)
        {
            return false;
        }

        var group = GroupLetter();
        if (group.Length > 0)
        {
            // Runs for all three groups, so A and C players also get a value group, though only B
            // uses it to pick levels.
            UpdateUserGroupValue();
        }

        switch (group)
        {
            case "A":
                // Group A has its target computed and stored but keeps the normal levels.
                UpdateTargetValue(k);
                return false;
            case "B":
                var g = (UserGroupValue)_dynamicArchive.UserGroupValue;
                // The low groups are given after 11 records, so their lists start at level 12; the
                // others need 20 records and start at level 21.
                return g switch
                {
                    UserGroupValue.Low or UserGroupValue.LowSub => k > 11,
                    >= UserGroupValue.Mid and <= UserGroupValue.KillAd => k > 20,
                    _ => false,
                };
            case "C":
                return UpdateTargetValue(k);
            default:
                return false;
        }
    }

    /// <summary>The group list's level at this position; none when the list is missing or too short, so the normal level is played.</summary>
    public NormalLevel? GetLevel(int position)
    {
        switch (GroupLetter())
        {
            case "B":
            {
                LevelConfig.LevelStep = string.Empty;
                var g = (UserGroupValue)_dynamicArchive.UserGroupValue;
                return _groupBLevels.TryGetValue(g, out var list) ? At(list, position) : null;
            }

            case "C":
            {
                var restarts = _dynamicArchive.RestartCountInLastFive();
                int step;
                // Level 21 is the first of group C and restarts from step 1, whatever was stored.
                if (position == 20)
                {
                    step = 1;
                    _dynamicArchive.CGroupLastStep = 1;
                }
                else
                {
                    step = _dynamicArchive.CGroupLastStep;
                }

                // Fewer restarts than the target move one list up, more move one down, equal
                // stays. With target 6, 2 restarts and step 1, next is 2, LevelStep is "3" and the
                // level comes from C3.
                var direction = restarts < _targetValue ? 1 : restarts > _targetValue ? -1 : 0;
                var next = Math.Clamp(step + direction, 0, 3);
                _currentCycleStep = next;
                LevelConfig.LevelStep = (next + 1).ToString(CultureInfo.InvariantCulture);
                return next < _groupCLevels.Count ? At(_groupCLevels[next], position - 20) : null;
            }

            default:
                return null;
        }
    }

    /// <summary>Sorts the player into a value group from the play records; the KillAd test can replace any other group.</summary>
    public void UpdateUserGroupValue()
    {
        var g = (UserGroupValue)_dynamicArchive.UserGroupValue;
        // KillAd is final. The other groups stay as chosen too, except that the test below can
        // still turn them into KillAd.
        if (g == UserGroupValue.KillAd)
        {
            return;
        }

        var records = _dynamicArchive.Records;
        var n = records.Count;
        // Looks at the newest 20 records only: with 25 it skips 5. One paid interstitial among
        // them is enough to avoid the group.
        if (n >= 20 && !records.Skip(n - 20).Any(r => r.interstitialPaid > 0))
        {
            _dynamicArchive.UserGroupValue = (int)UserGroupValue.KillAd;
            return;
        }

        if (g != UserGroupValue.Unknown)
        {
            return;
        }

        var s = Sums(records);
        UserGroupValue found;
        // Holds only while there are exactly 11 records. A player with 2 restarts or fewer then
        // stays Unknown until there are 20.
        if (n == 11 && s.Restarts > 2)
        {
            found = _dynamicArchive.AverageInterstitialEcpm() < 2 ? UserGroupValue.LowSub : UserGroupValue.Low;
        }
        else if (n == 20 && s.Restarts == 0)
        {
            // WinTimes covers 15 records, so this is their average: 960 / 15 = 64 goes to the High
            // pair, 900 / 15 = 60 to the SuperHigh pair.
            found = s.WinTimes / 15 >= 64
                ? (s.LevelTimes < 800 ? UserGroupValue.HighSub : UserGroupValue.High)
                : (s.Undos < 4 ? UserGroupValue.SuperHigh : UserGroupValue.SuperHighSub);
        }
        else if (n < 20)
        {
            return;
        }
        else if (s.Rewards < 2)
        {
            found = s.LevelTimes < 600 ? UserGroupValue.MidSub : UserGroupValue.Mid;
        }
        else
        {
            found = s.LateRestarts == 1 ? UserGroupValue.MidRewardSub : UserGroupValue.MidReward;
        }

        _dynamicArchive.UserGroupValue = (int)found;
    }

    /// <summary>Computes the player's target value once; true when the level number is from 21 to 300.</summary>
    public bool UpdateTargetValue(int k)
    {
        var inRange = k is >= FirstOverridden and <= LastOverridden;
        if (!inRange || _targetValue != -1)
        {
            return inRange;
        }

        // A target stored by an earlier run is reused, so later records do not change it.
        _targetValue = _dynamicArchive.CGroupTargetValue;
        if (_targetValue != -1)
        {
            return inRange;
        }

        var s = Sums(_dynamicArchive.Records);
        var ecpm = _dynamicArchive.AverageInterstitialEcpm();
        var first = _dynamicArchive.FirstOpenTime;
        var level20 = _dynamicArchive.Level20StartTime;

        // Without both times there is no gap to measure.
        var gap = first > 0 && level20 > 0 ? level20 - first : 0;

        // The highest sum is 6 + 5 + 3 + 2 + 2 + 2 = 20 and the lowest is 1 - 3 - 3 - 2 - 2 = -9.
        var value = s.RewardPaid >= 2 ? 6 : 1;
        if (s.InterstitialPaid <= 0)
        {
            value += 5;
        }

        if (s.SettingViews >= 2)
        {
            value += 3;
        }

        if (ecpm >= 2)
        {
            value += 2;
        }

        if (s.Restarts == 0)
        {
            value += 2;
        }

        if (s.WinTimes / 15 < 64)
        {
            value += 2;
        }

        if (s.TripleClicks >= 1)
        {
            value -= 3;
        }

        // The gap is in seconds, so 172800 is two days; exactly two days does not count.
        if (gap > 172800)
        {
            value -= 3;
        }

        if (s.LevelTimes >= 600)
        {
            value -= 2;
        }

        if (s.Undos >= 4)
        {
            value -= 2;
        }

        // Brings 20 down to 19 and negative sums up to 0, which also keeps -1 free as the mark for
        // not computed.
        value = Math.Clamp(value, 0, 19);
        _dynamicArchive.CGroupTargetValue = value;
        _targetValue = value;
        return inRange;
    }

    /// <summary>
    /// Any position outside the list gives null instead of an exception, including the negative
    /// ones that position - 20 can produce.
    /// </summary>
    private static NormalLevel? At(List<NormalLevel> list, int position) =>
        position >= 0 && position < list.Count ? list[position] : null;

    /// <summary>
    /// Most totals cover all records, but the time, undo and late-restart ones only a window
    /// counted from the oldest kept record. Once old records are dropped, the windows cover later
    /// levels.
    /// </summary>
    private static RecordSums Sums(IReadOnlyList<NormalLevelRecord> records)
    {
        var s = default(RecordSums);
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i];
            s.Restarts += r.restartCount;
            s.Rewards += r.rewardCount;
            s.TripleClicks += r.tripleClick;
            s.SettingViews += r.settingPVCount;
            s.RewardPaid += r.rewardPaidCount;
            s.InterstitialPaid += r.interstitialPaid;
            // Indexes 5 to 19 are 15 records, which is where the divisor 15 of the callers comes
            // from; change both together.
            if (i is >= 5 and <= 19)
            {
                s.WinTimes += r.gameWinTime;
            }

            // The last 10 of the first 20 records, so a LevelTimes limit of 600 means an average
            // of 60 per record.
            if (i is >= 10 and <= 19)
            {
                s.LevelTimes += r.totalTime;
                s.Undos += r.undoCount;
                s.LateRestarts += r.restartCount;
            }
        }

        return s;
    }

    // A missing experiment counts as no group.
    private string GroupLetter()
    {
        if (_exp10 is null)
        {
            return string.Empty;
        }

        // The groups are asked in the order A, B, C and the first match wins; none gives the empty
        // string, which turns the level choice off.
        return _exp10.IsGroupA() ? "A" : _exp10.IsGroupB() ? "B" : _exp10.IsGroupC() ? "C" : string.Empty;
    }

    private struct RecordSums
    {
        public int Restarts;
        public int Rewards;
        public int TripleClicks;
        public int SettingViews;
        public int RewardPaid;
        public float InterstitialPaid;
        public float WinTimes;
        public float LevelTimes;
        public int Undos;
        public int LateRestarts;
    }
}
