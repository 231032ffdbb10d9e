/*
 * Keeps the numbers that describe play and maps modes and actions to analytics codes. ActionInfo,
 * RoundInfo and FinishInfo cover one attempt and are cleared with Reset, while LevelInfo adds to
 * an archive entry chosen in Begin. RoundInfo and LevelInfo look their timers up by id before
 * creating one, so an existing timer is taken over. LevelInfo also subscribes to its timer, and
 * Detach has to undo that.
 */
using System.Globalization;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Play;

public enum GamePlayFrom
{
    Start = 0,
    Restart = 1,
    Next = 2,
}

public enum SpecialMode
{
    LongBottle = 0,
}

public enum GameAction
{
    Active = 0,
    Cancel = 1,
    Switch = 2,
    AllSuccess = 3,
    PartialSuccess = 4,
    Revoke = 5,
    AddTube = 6,
    Restart = 7,
    Skip = 8,
}

/// <summary>Level modes and actions as the analytics codes name them.</summary>
public static class StatCodes
{
    /// <summary>
    /// Modes without a code give -1, and ActivityName gives unknown for the same ones; a new mode
    /// needs an arm in both.
    /// </summary>
    public static int ActivityId(LevelMode mode) => mode switch
    {
        LevelMode.Classic => 0,
        LevelMode.Special => 1,
        _ => -1,
    };

    public static string ActivityName(LevelMode mode) => mode switch
    {
        LevelMode.Classic => "classic",
        LevelMode.Special => "special",
        _ => "unknown",
    };

    // Selection actions and props share the code range: the props name themselves 2, 1, 3, 4.
    public static int ActionCode(GameAction action) => action switch
    {
        GameAction.Active => 0,
        GameAction.Cancel => 1,
        GameAction.Switch => 2,
        GameAction.AllSuccess => 3,
        GameAction.PartialSuccess => 4,
        GameAction.Revoke => 2,
        GameAction.AddTube => 1,
        GameAction.Restart => 3,
        GameAction.Skip => 4,
        _ => -1,
    };

    /// <summary>One decimal in the invariant culture, whatever the device's culture.</summary>
    public static string OneDecimal(float value) => value.ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>Times the player's actions within an attempt.</summary>
public sealed class ActionInfo
{
    public float actionTime;
    public GameAction actionType;
    /// <summary>
    /// Negative means that no action has been recorded since the last Reset.
    /// </summary>
    public float lastActionTime = -1;

    public float IntervalTime => actionTime - lastActionTime;

    /// <summary>
    /// The old actionTime must move to lastActionTime before it is overwritten. The first action
    /// uses its own time for both, so IntervalTime is 0; actions at 12 and then 14.5 seconds give
    /// 2.5.
    /// </summary>
    public void Record(GameAction kind)
    {
        var now = Clock.Time;
        lastActionTime = lastActionTime < 0 ? now : actionTime;
        actionTime = now;
        actionType = kind;
    }

    public void Reset()
    {
        actionTime = 0;
        lastActionTime = -1;
    }
}

/// <summary>One attempt's counts and its timer.</summary>
public sealed class RoundInfo
{
    public const string TimerId = "roundTimer";

    public int revokeCount;
    public int addTubeCount;
    public int step;
    public GameTimer? roundTimer;

    public float RoundTime => roundTimer?.realTime ?? 0;

    /// <summary>
    /// Sets the timer to zero but does not start it here. RoundTime reads 0 until a first Reset has
    /// attached a timer.
    /// </summary>
    public void Reset()
    {
        revokeCount = 0;
        addTubeCount = 0;
        step = 0;
        roundTimer ??= TimerController.FindTimer(TimerId) ?? GameTimer.CreateTimer(TimerId);
        roundTimer.ResetTimer(0);
    }
}

/// <summary>The rises of the completed-bottle count within an attempt.</summary>
public sealed class FinishInfo
{
    public int finishCount;
    private List<float> _finishTimes = [];
    private List<int> _finishSteps = [];

    /// <summary>
    /// Distance between the two latest finishes, not from the latest one to now: finishes at steps
    /// 5 and 9 give 4. With fewer than two it is 0, as is TimeSinceLastFinish.
    /// </summary>
    public int StepsSinceLastFinish => _finishSteps.Count < 2 ? 0 : _finishSteps[^1] - _finishSteps[^2];

    public float TimeSinceLastFinish => _finishTimes.Count < 2 ? 0 : _finishTimes[^1] - _finishTimes[^2];

    /// <summary>Books a new highest count only, so an undone completion made again is not reported twice.</summary>
    public void RecordFinish(int count, int step, Action onRise)
    {
        if (count <= finishCount)
        {
            return;
        }

        finishCount = count;
        _finishTimes.Add(Clock.Time);
        _finishSteps.Add(step);
        onRise();
    }

    public void Reset()
    {
        finishCount = 0;
        _finishTimes = [];
        _finishSteps = [];
    }
}

/// <summary>A level's statistics across attempts and sessions, and the level timer that adds to its total.</summary>
public sealed class LevelInfo
{
    public const string TimerId = "levelTimer";

    private int _index;
    private GameTimer? levelTimer;
    /// <summary>
    /// An empty entry until Begin, so the properties can be read earlier and give its initial
    /// values.
    /// </summary>
    private AnalysisLevelData levelArchive = new();

    public int Index => _index;

    public int StartNum => levelArchive.startNum;

    public int RestartNum => levelArchive.restartNum;

    public int RevokeCount => levelArchive.revokeCount;

    public int AddTubeCount => levelArchive.addTubeCount;

    public float LevelTime => levelArchive.totalTime;

    public AnalysisLevelData Entry => levelArchive;

    /// <summary>
    /// A restart counts as a start as well, so restartNum is the share of startNum that came from
    /// restarting. The timer goes back to zero each time, but the total lives in the entry and
    /// keeps growing.
    /// </summary>
    public void Begin(int index, LevelMode mode, bool restart)
    {
        _index = index;
        levelArchive = GameArchives.Instance!.AnalysisArchive.GetLevelData(index, mode);
        levelArchive.startNum++;
        if (restart)
        {
            levelArchive.restartNum++;
        }

        // Subscribes only when no timer is held; doing so on every Begin would add each delta
        // several times.
        if (levelTimer is null)
        {
            levelTimer = TimerController.FindTimer(TimerId) ?? GameTimer.CreateTimer(TimerId);
            levelTimer.OnUpdate += Accumulate;
        }

        levelTimer.ResetTimer(0);
        levelTimer.StartTimer();
    }

    public void Pause() => levelTimer?.PauseTimer();

    /// <summary>
    /// The timer is found by id and can outlive this object, so the handler must come off. Clearing
    /// the field lets a later Begin subscribe again.
    /// </summary>
    public void Detach()
    {
        if (levelTimer is not null)
        {
            levelTimer.OnUpdate -= Accumulate;
            levelTimer.PauseTimer();
            levelTimer = null;
        }
    }

    /// <summary>
    /// Reads the field at each tick, so time goes to the entry of the latest Begin.
    /// </summary>
    private void Accumulate(float delta) => levelArchive.totalTime += delta;
}
