/*
 * Keeps the records of up to 25 finished levels in a JSON archive and the counters of the level in
 * play in a preference archive. An ad event or settings view goes to the newest record of its
 * level when FindRecord has one, as a changed copy put back by UpdateRecord; otherwise it goes to
 * the in-level counters. AddLevelRecord gathers those counters into a new record and then zeroes
 * them, so it must run once per finished level. The group, target, step, start times and eCPM sums
 * outlast the level, and DynamicLevelSelector bases its choices on them.
 */
using Adwyn.Core;
using Engine;
using Keystel.Archive;
using Tubrio.Game.Model;

namespace Tubrio.Game.Levels;

/// <summary>
/// The numbers are stored in the preferences, so a group must keep its number. The order matters
/// too: NeedOverrideLevel tests the range from Mid to KillAd, and a group placed inside it takes on
/// that rule.
/// </summary>
public enum UserGroupValue
{
    Unknown = 0,
    Low = 1,
    LowSub = 2,
    Mid = 3,
    MidSub = 4,
    MidReward = 5,
    MidRewardSub = 6,
    High = 7,
    HighSub = 8,
    SuperHigh = 9,
    SuperHighSub = 10,
    KillAd = 11,
}

/// <summary>Play records of the last finished levels and the ad counters of the level in play.</summary>
public sealed class DynamicArchive
{
    public const string ConfigArchiveName = "key_dynamic_level_config";
    public const string RecordArchiveName = "key_dynamic_level_record";
    public const int MaxRecords = 25;

    /// <summary>
    /// These strings are the names the values are stored under, odd spellings included. A changed
    /// string starts again from the default and leaves the old value unread.
    /// </summary>
    private const string RewardCountKey = "key_reward_count_in_level";
    private const string AdShowTimeKey = "key_ad_show_time_in_level";
    private const string EcpmKey = "key_interstitial_ecpm";
    private const string EcpmCountKey = "key_interstitial_ecpm_count";
    private const string BannerPaidKey = "key_banner_piad_count_in_level";
    private const string InterstitialPaidKey = "key_interstitial_piad_count_in_level";
    private const string RewardPaidKey = "key_reward_piad_count_in_level";
    private const string TripleClickKey = "key_triple_click_count_in_level";
    private const string SettingPvKey = "key_settingpv_count_in_level";
    private const string AppQuitKey = "key_app_quit_in_level";
    private const string AppContinueKey = "key_app_continue_in_level";
    private const string GroupValueKey = "key_b_group_user_value";
    private const string TargetValueKey = "key_c_group_target_value";
    private const string LastStepKey = "key_c_group_last_step";
    private const string FirstOpenKey = "key_first_open_ticks";
    private const string Level20StartKey = "key_level_20_start_ticks";

    private readonly IPreferenceArchive _dynamicLevelConfigArchive;
    /// <summary>
    /// Null when the archive could not be opened. No record is then added or changed, but the
    /// in-level counters still work.
    /// </summary>
    private readonly IJsonArchive<NormalLevelRecordList>? _dynamicLevelRecordArchive;
    private readonly NormalLevelRecordList _records;
    /// <summary>
    /// The same list object as _records.NormalLevelRecords, so a change here is already part of
    /// what SaveRecords writes. Replacing either list would break that tie.
    /// </summary>
    private readonly List<NormalLevelRecord> _recordList;
    /// <summary>
    /// Unix seconds at which the running ad began, 0 when none is being timed. It is held in memory
    /// only, so an ad cut off by the end of the process adds no time.
    /// </summary>
    private long _adStartSeconds;

    private DynamicArchive(IPreferenceArchive config, IJsonArchive<NormalLevelRecordList>? records)
    {
        _dynamicLevelConfigArchive = config;
        _dynamicLevelRecordArchive = records;
        _records = records?.Value ?? new NormalLevelRecordList();
        // Stored data can lack the list; an empty one is put in before _recordList takes its
        // reference.
        _records.NormalLevelRecords ??= [];
        _recordList = _records.NormalLevelRecords;
        if (records is not null)
        {
            records.Value = _records;
        }
    }

    public static DynamicArchive Create()
    {
        IJsonArchive<NormalLevelRecordList>? records = null;
        try
        {
            // Only the records may fail to open and leave the game running. The preference archive
            // is opened outside the try, so an exception from it reaches the caller.
            records = Archives.GetJsonArchive<NormalLevelRecordList>(RecordArchiveName);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            EngineLog.Error("DynamicArchive: the record archive could not be opened; play records are not kept: " + e.Message);
        }

        return new DynamicArchive(Archives.GetArchive<IPreferenceArchive>(ConfigArchiveName), records);
    }

    /// <summary>Oldest first, at most <see cref="MaxRecords"/>.</summary>
    public IReadOnlyList<NormalLevelRecord> Records => _recordList;

    /// <summary>
    /// Read from a static property, so the archive needs no selector instance; the selector's
    /// constructor in turn needs this archive.
    /// </summary>
    public static int LevelId => DynamicLevelSelector.LevelId;

    public int UserGroupValue
    {
        // Holds the number of a UserGroupValue member, which callers cast. The default 0 is
        // Unknown, meaning no group was chosen yet.
        get => GetInt(GroupValueKey, 0);
        set => SetInt(GroupValueKey, value);
    }

    public int CGroupTargetValue
    {
        // -1 means not computed yet. UpdateTargetValue stores only 0 to 19, so a real target
        // cannot be mistaken for it.
        get => GetInt(TargetValueKey, -1);
        set => SetInt(TargetValueKey, value);
    }

    public int CGroupLastStep
    {
        // The 0-based index of the last C list played, -1 before any. GetLevel clamps after adding
        // its direction, so -1 still leads to a valid list.
        get => GetInt(LastStepKey, -1);
        set => SetInt(LastStepKey, value);
    }

    /// <summary>Unix seconds of the first opening; a set stores now, whatever the value.</summary>
    public long FirstOpenTime
    {
        get => _dynamicLevelConfigArchive.GetLong(FirstOpenKey, 0);
        // Overwrites an earlier time on every set, unlike Level20StartTime, so the caller decides
        // when it counts as the first opening.
        set => _dynamicLevelConfigArchive.SetLong(FirstOpenKey, NowSeconds);
    }

    /// <summary>Unix seconds of level 20's first start; kept once set.</summary>
    public long Level20StartTime
    {
        get => _dynamicLevelConfigArchive.GetLong(Level20StartKey, 0);
        set
        {
            // 0 stands for not stored; once a time is there, later sets do nothing.
            if (Level20StartTime == 0)
            {
                _dynamicLevelConfigArchive.SetLong(Level20StartKey, NowSeconds);
            }
        }
    }

    public int RewardCountInLevelValue => GetInt(RewardCountKey, 0);

    public int AdShowTimeInLevelValue => GetInt(AdShowTimeKey, 0);

    public int TripleClickCountInLevelValue => GetInt(TripleClickKey, 0);

    public float BannerPaidInLevelValue => GetFloat(BannerPaidKey);

    public float InterstitialPaidInLevelValue => GetFloat(InterstitialPaidKey);

    public int RewardPaidCountInLevelValue => GetInt(RewardPaidKey, 0);

    public int SettingPVCountInLevelValue => GetInt(SettingPvKey, 0);

    private static long NowSeconds => Clock.UtcNowMs / 1000;

    /// <summary>
    /// Builds the record from the arguments and the counters gathered during the level, so the
    /// counters must be read before the reset at the end. itemCount is derived: 3 undos and 1 added
    /// tube give 4.
    /// </summary>
    public void AddLevelRecord(int levelIndex, int restartCount, float levelTime, int undoCount, int addTubeCount, float winTime)
    {
        var record = new NormalLevelRecord
        {
            levelIndex = levelIndex,
            restartCount = restartCount,
            totalTime = levelTime,
            rewardCount = GetInt(RewardCountKey, 0),
            itemCount = undoCount + addTubeCount,
            undoCount = undoCount,
            interstitialEcpm = 0,
            rewardPaidCount = GetInt(RewardPaidKey, 0),
            bannerPaid = GetFloat(BannerPaidKey),
            interstitialPaid = GetFloat(InterstitialPaidKey),
            tripleClick = GetInt(TripleClickKey, 0),
            settingPVCount = GetInt(SettingPvKey, 0),
            appQuitCount = GetInt(AppQuitKey, 0),
            appContinueCount = GetInt(AppContinueKey, 0),
            adShowTime = GetInt(AdShowTimeKey, 0),
            gameWinTime = winTime,
        };

        if (_dynamicLevelRecordArchive is not null)
        {
            // Makes room before adding: with 25 records, 25 - 24 = 1 is dropped from the old end
            // and the add brings the list back to 25. A stored list of 30 loses 6 in the same way.
            if (_recordList.Count > MaxRecords - 1)
            {
                _recordList.RemoveRange(0, _recordList.Count - (MaxRecords - 1));
            }

            _recordList.Add(record);
            SaveRecords();
        }

        // Runs even when no record could be kept, otherwise this level's counts would flow into
        // the next one.
        ResetInLevelCounters();
    }

    /// <summary>
    /// Zeroes only what belongs to one level. The eCPM sum and count are left out because their
    /// average spans all levels so far.
    /// </summary>
    public void ResetInLevelCounters()
    {
        foreach (var key in new[] { RewardCountKey, AdShowTimeKey, RewardPaidKey, TripleClickKey, SettingPvKey, AppQuitKey, AppContinueKey })
        {
            SetInt(key, 0);
        }

        _dynamicLevelConfigArchive.SetFloat(BannerPaidKey, 0);
        _dynamicLevelConfigArchive.SetFloat(InterstitialPaidKey, 0);
    }

    /// <summary>The newest record of the level with its position, as a copy; (-1, null) when there is none.</summary>
    public (int Position, NormalLevelRecord? Record) FindRecord(int levelIndex)
    {
        // Searches from the new end, since a level played twice can have two records and the later
        // one should receive the event.
        for (var i = _recordList.Count - 1; i >= 0; i--)
        {
            if (_recordList[i].levelIndex == levelIndex)
            {
                return (i, Copy(_recordList[i]));
            }
        }

        return (-1, null);
    }

    /// <summary>
    /// Puts a changed copy from FindRecord back and saves. The position holds only until the next
    /// AddLevelRecord, which can drop old records and shift the rest, so find and update belong
    /// together. A position outside the list is ignored.
    /// </summary>
    public void UpdateRecord(int position, NormalLevelRecord record)
    {
        if (_dynamicLevelRecordArchive is null || position < 0 || position >= _recordList.Count)
        {
            return;
        }

        _recordList[position] = record;
        SaveRecords();
    }

    public int RestartCountInLastFive()
    {
        var sum = 0;
        // Starts at 0 when there are fewer than five records; with 8 records it sums indexes 3 to
        // 7.
        for (var i = Math.Max(0, _recordList.Count - 5); i < _recordList.Count; i++)
        {
            sum += _recordList[i].restartCount;
        }

        return sum;
    }

    public float AverageInterstitialEcpm()
    {
        var count = GetInt(EcpmCountKey, 0);
        // Divides the sum by the number of values added, so 1.5 and 2.5 give 4 / 2 = 2. With
        // nothing added yet the result is 0, which also avoids dividing by zero.
        return count <= 0 ? 0 : GetFloat(EcpmKey) / count;
    }

    /// <summary>
    /// A negative delta takes rewards back, but the count stops at 0: 1 with a delta of -3 stays at
    /// 0.
    /// </summary>
    public void RewardCountInLevel(int delta) => SetInt(RewardCountKey, Math.Max(0, GetInt(RewardCountKey, 0) + delta));

    public void TripleClickCountInLevel(int unused = 0) => Increment(TripleClickKey);

    public void RewardPaidCountInLevel(int unused = 0) => Increment(RewardPaidKey);

    public void SettingPVCountInLevel(int unused = 0) => Increment(SettingPvKey);

    public void InterstitialEcpmCount(int unused = 0) => Increment(EcpmCountKey);

    public void AppQuitCountInLevel(int unused = 0) => Increment(AppQuitKey);

    public void AppContinueCountInLevel(int unused = 0) => Increment(AppContinueKey);

    public void BannerPaidInLevel(float amount) => AddPositive(BannerPaidKey, amount);

    public void InterstitialPaidInLevel(float amount) => AddPositive(InterstitialPaidKey, amount);

    /// <summary>
    /// Adds without a check of its own; AddInterstitialEcpm lets only positive values through and
    /// raises the count with it. Calling one without the other skews the average.
    /// </summary>
    public void InterstitialEcpmInLevel(float amount) => _dynamicLevelConfigArchive.SetFloat(EcpmKey, GetFloat(EcpmKey) + amount);

    /// <summary>0 remembers that an ad began; any other value adds the seconds since then and forgets the start.</summary>
    public void AdShowTimeInLevel(int value)
    {
        if (value == 0)
        {
            _adStartSeconds = NowSeconds;
            return;
        }

        var elapsed = TakeElapsedAdSeconds();
        if (elapsed > 0)
        {
            SetInt(AdShowTimeKey, GetInt(AdShowTimeKey, 0) + elapsed);
        }
    }

    /// <summary>
    /// The count is added to the finished level's record, or to the level in play when no record
    /// exists, and neither total goes below 0.
    /// </summary>
    public void AddRewardShow(int levelIndex, int count)
    {
        var (position, record) = FindRecord(levelIndex);
        if (record is null)
        {
            RewardCountInLevel(count);
            return;
        }

        record.rewardCount = Math.Max(0, record.rewardCount + count);
        UpdateRecord(position, record);
    }

    /// <summary>
    /// Ends the timing begun by AdShowTimeInLevel(0). Three clicks or more count as one triple
    /// click on both paths, so 7 clicks still add 1.
    /// </summary>
    public void AddAdFinish(int levelIndex, int clickCount)
    {
        var (position, record) = FindRecord(levelIndex);
        if (record is null)
        {
            if (clickCount > 2)
            {
                TripleClickCountInLevel();
            }

            // Any value but 0 means the ad has ended; the 1 itself is not added to the time.
            AdShowTimeInLevel(1);
            return;
        }

        // Taking the time also clears the start, so it must be read once and kept in the local for
        // both tests below.
        var elapsed = TakeElapsedAdSeconds();
        // With neither a triple click nor any measured time the record is unchanged, and the write
        // is skipped.
        if (clickCount < 3 && elapsed <= 0)
        {
            return;
        }

        if (clickCount >= 3)
        {
            record.tripleClick++;
        }

        if (elapsed > 0)
        {
            record.adShowTime += elapsed;
        }

        UpdateRecord(position, record);
    }

    /// <summary>
    /// Banner and interstitial amounts are summed and count only when positive, while a reward is
    /// counted as one payment whatever its amount. AddPositive makes the same check for the
    /// counters.
    /// </summary>
    public void AddAdRevenue(AdFormat format, int levelIndex, float amount)
    {
        var (position, record) = FindRecord(levelIndex);
        if (record is null)
        {
            switch (format)
            {
                case AdFormat.Banner:
                    BannerPaidInLevel(amount);
                    break;
                case AdFormat.Interstitial:
                    InterstitialPaidInLevel(amount);
                    break;
                case AdFormat.Reward:
                    RewardPaidCountInLevel();
                    break;
            }

            return;
        }

        switch (format)
        {
            // The guard covers both formats and has to stand before their plain cases, which would
            // otherwise take the amount first.
            case AdFormat.Banner or AdFormat.Interstitial when amount <= 0:
                return;
            case AdFormat.Banner:
                record.bannerPaid += amount;
                break;
            case AdFormat.Interstitial:
                record.interstitialPaid += amount;
                break;
            case AdFormat.Reward:
                record.rewardPaidCount++;
                break;
        }

        UpdateRecord(position, record);
    }

    /// <summary>
    /// Keeps the sum and the count in step for AverageInterstitialEcpm; other formats and values of
    /// 0 or less touch neither.
    /// </summary>
    public void AddInterstitialEcpm(AdFormat format, float ecpm)
    {
        if (format != AdFormat.Interstitial || ecpm <= 0)
        {
            return;
        }

        InterstitialEcpmInLevel(ecpm);
        InterstitialEcpmCount();
    }

    public void AddSettingView()
    {
        // Uses the current LevelId, so a view while replaying a recorded level goes to its old
        // record, not to the counters.
        var (position, record) = FindRecord(LevelId);
        if (record is null)
        {
            SettingPVCountInLevel();
            return;
        }

        record.settingPVCount++;
        UpdateRecord(position, record);
    }

    /// <summary>
    /// Gives FindRecord's callers an object they can change without touching the stored list. A new
    /// field of NormalLevelRecord must be added here, or UpdateRecord would write it back as its
    /// default.
    /// </summary>
    private static NormalLevelRecord Copy(NormalLevelRecord r) => new()
    {
        levelIndex = r.levelIndex,
        restartCount = r.restartCount,
        totalTime = r.totalTime,
        rewardCount = r.rewardCount,
        itemCount = r.itemCount,
        undoCount = r.undoCount,
        interstitialEcpm = r.interstitialEcpm,
        rewardPaidCount = r.rewardPaidCount,
        bannerPaid = r.bannerPaid,
        interstitialPaid = r.interstitialPaid,
        tripleClick = r.tripleClick,
        settingPVCount = r.settingPVCount,
        appQuitCount = r.appQuitCount,
        appContinueCount = r.appContinueCount,
        adShowTime = r.adShowTime,
        gameWinTime = r.gameWinTime,
    };

    // The seconds since the remembered ad start, never negative; the start is used once.
    private int TakeElapsedAdSeconds()
    {
        if (_adStartSeconds <= 0)
        {
            return 0;
        }

        // A clock set back during the ad gives a negative difference, which becomes 0. The cap
        // below keeps a huge jump within the int range.
        var elapsed = Math.Max(0, NowSeconds - _adStartSeconds);
        _adStartSeconds = 0;
        return (int)Math.Min(int.MaxValue, elapsed);
    }

    private void SaveRecords()
    {
        if (_dynamicLevelRecordArchive is null)
        {
            return;
        }

        // Hands the whole list over again before saving, so each save covers all records and not
        // only the changed one.
        _dynamicLevelRecordArchive.Value = _records;
        _dynamicLevelRecordArchive.Save();
    }

    private int GetInt(string key, int defaultValue) => _dynamicLevelConfigArchive.GetInt(key, defaultValue);

    private void SetInt(string key, int value) => _dynamicLevelConfigArchive.SetInt(key, value);

    private float GetFloat(string key) => _dynamicLevelConfigArchive.GetFloat(key, 0f);

    private void Increment(string key) => SetInt(key, GetInt(key, 0) + 1);

    /// <summary>
    /// The test also drops NaN, for which a comparison is false; one such value would otherwise
    /// spoil the sum for good.
    /// </summary>
    private void AddPositive(string key, float amount)
    {
        if (amount > 0)
        {
            _dynamicLevelConfigArchive.SetFloat(key, GetFloat(key) + amount);
        }
    }
}
