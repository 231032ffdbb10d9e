using Engine;
using Keystel.Archive;

namespace Tubrio.Game.Levels;

/// <summary>Play statistics of one level; the field order is the stored order.</summary>
public sealed class AnalysisLevelData
{
    public int index;
    public int startNum;
    public int restartNum;
    public int revokeCount;
    public int addTubeCount;
    public float totalTime;
    public float activeTime;
}

/// <summary>The stored form of the statistics.</summary>
public sealed class _AnalysisLevels
{
    public AnalysisLevelData[] analysisLevelDatas = [];
    public AnalysisLevelData[] analysisSpecialDatas = [];
}

/// <summary>The statistics in memory, by level number.</summary>
public sealed class AnalysisLevelTable
{
    public Dictionary<int, AnalysisLevelData> analysisLevelDatas = new();
    public Dictionary<int, AnalysisLevelData> analysisSpecialDatas = new();
}

/// <summary>Per-level statistics, kept in memory and written at <see cref="Save"/>, and three running totals.</summary>
public sealed class AnalysisArchive
{
    public const string LevelArchiveName = "key_analysis_level";
    public const string PrefArchiveName = "key_analysis_prefs_level";

    private const string StartGameKey = "key_cumulate_startGame";
    private const string LevelCountKey = "key_cumulate_level";
    private const string SpecialCountKey = "key_cumulate_special";

    private readonly IJsonArchive<_AnalysisLevels> levelArchive;
    private readonly IPreferenceArchive levelPrefArchive;
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    private readonly AnalysisLevelTable _analysisLevels = new();
    private readonly object _gate = new();
    private Task _saving = Task.CompletedTask;

    private AnalysisArchive(IJsonArchive<_AnalysisLevels> levels, IPreferenceArchive prefs)
    {
        levelArchive = levels;
        levelPrefArchive = prefs;
        var stored = levels.Value;
        if (stored?.analysisLevelDatas is null)
        {
            return;
        }

        foreach (var data in stored.analysisLevelDatas)
        {
            _analysisLevels.analysisLevelDatas[data.index] = data;
        }

        foreach (var data in stored.analysisSpecialDatas ?? [])
        {
            _analysisLevels.analysisSpecialDatas[data.index] = data;
        }
    }

    public static AnalysisArchive Create() =>
        new(Archives.GetJsonArchive<_AnalysisLevels>(LevelArchiveName), Archives.GetArchive<IPreferenceArchive>(PrefArchiveName));

    /// <summary>The entry of a level, made zeroed when the level has none yet.</summary>
    public AnalysisLevelData GetLevelData(int index, LevelMode mode)
    {
        var table = mode switch
        {
            LevelMode.Classic => _analysisLevels.analysisLevelDatas,
            LevelMode.Special => _analysisLevels.analysisSpecialDatas,
            _ => throw new InvalidOperationException("No Matched Analysis Level Data!"),
        };

        if (!table.TryGetValue(index, out var data))
        {
            data = new AnalysisLevelData { index = index };
            table[index] = data;
        }

        return data;
    }

    /// <summary>The background save in progress, complete when none is.</summary>
    public Task Saving => _saving;

    /// <summary>
    /// Takes a copy of the statistics on the main thread and encodes and writes it on the pool, so a save of
    /// thousands of levels costs the frame only the copy. Saves run one after another in call order.
    /// </summary>
    public Task Save()
    {
        var snapshot = Snapshot();
        _saving = _saving.ContinueWith(_ => Write(snapshot), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        return _saving;
    }

    /// <summary>
    /// Saves on the calling (main) thread once the background saves are done, so the archive registry sees the
    /// write before the app goes; the quit save uses it.
    /// </summary>
    public void SaveNow()
    {
        if (!_saving.Wait(QuitWait))
        {
            EngineLog.Error("AnalysisArchive: an earlier save did not finish in time; saving over it.");
        }

        _ = Write(Snapshot());
    }

    private _AnalysisLevels Snapshot() => new()
    {
        analysisLevelDatas = CopyOf(_analysisLevels.analysisLevelDatas),
        analysisSpecialDatas = CopyOf(_analysisLevels.analysisSpecialDatas),
    };

    private static AnalysisLevelData[] CopyOf(Dictionary<int, AnalysisLevelData> table)
    {
        var copy = new AnalysisLevelData[table.Count];
        var i = 0;
        foreach (var d in table.Values)
        {
            copy[i++] = new AnalysisLevelData
            {
                index = d.index,
                startNum = d.startNum,
                restartNum = d.restartNum,
                revokeCount = d.revokeCount,
                addTubeCount = d.addTubeCount,
                totalTime = d.totalTime,
                activeTime = d.activeTime,
            };
        }

        return copy;
    }

    // The snapshot is touched by nobody else, so encoding it off the main thread never sees a change half made.
    private Task Write(_AnalysisLevels snapshot)
    {
        Task writing;
        lock (_gate)
        {
            levelArchive.Value = snapshot;
            writing = levelArchive.Save();
        }

        return writing.ContinueWith(
            t =>
            {
                if (t.IsFaulted)
                {
                    EngineLog.Error("AnalysisArchive: the statistics could not be saved: " + t.Exception?.GetBaseException().Message);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    public int GetStartGameCount() => levelPrefArchive.GetInt(StartGameKey, 0);

    public void AddStartGameCount() => levelPrefArchive.SetInt(StartGameKey, GetStartGameCount() + 1);

    public int GetLevelCount() => levelPrefArchive.GetInt(LevelCountKey, 0);

    /// <summary>A first arrival at a normal level; the count starts from the highest level of an older install.</summary>
    public void AddLevelCount()
    {
        var count = levelPrefArchive.GetInt(LevelCountKey, -1);
        if (count < 0)
        {
            count = Math.Max(0, GameArchives.Instance!.UserConfig.MaxNormalLevel);
        }

        levelPrefArchive.SetInt(LevelCountKey, count + 1);
    }

    public int GetSpecialCount() => levelPrefArchive.GetInt(SpecialCountKey, 0);

    public void AddSpecialCount() => levelPrefArchive.SetInt(SpecialCountKey, GetSpecialCount() + 1);
}
