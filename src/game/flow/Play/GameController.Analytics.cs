/*
 * Turns the session's counters into analytics events. Each Log method begins with Common, which
 * refills one shared list with the mode and level parameters, then appends its own values and
 * passes the list to Send. Values are read at the moment of the call, so callers must update their
 * round, level and action records before logging whatever should include the change.
 */
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Board = Tubrio.Game.Board;

namespace Tubrio.Game.Play;

/// <summary>The play session's analytics events, each with its parameters in sending order.</summary>
public sealed partial class GameController
{
    /// <summary>The backend's limit on a text value.</summary>
    public const int MaxTextLength = 100;

    /// <summary>
    /// Reused by each event, so finish and send one before calling Common again. The largest,
    /// game_win, has 4 + 11 = 15 parameters and fits without growing.
    /// </summary>
    private readonly List<EventParameter> _parameters = new(16);

    private List<EventParameter> Common()
    {
        _parameters.Clear();
        var mode = Board.GameController.LevelMode;
        _parameters.Add(new EventParameter("activity_id", StatCodes.ActivityId(mode)));
        _parameters.Add(new EventParameter("activity_name", StatCodes.ActivityName(mode)));
        _parameters.Add(new EventParameter("levelid", _levelIndex));
        _parameters.Add(new EventParameter("rank_lid", RankLid));
        return _parameters;
    }

    /// <summary>
    /// The spread copies the parameters into a new collection, so the next Common can clear the
    /// shared list without emptying an event already handed over.
    /// </summary>
    private void Send(string name, List<EventParameter> parameters) => AnalysisFacade.TrackEvent(name, [.. parameters]);

    /// <summary>
    /// Counts UTF-16 chars: a text of 130 keeps its first 100, one of exactly 100 passes unchanged.
    /// </summary>
    private static string Cut(string text) => text.Length > MaxTextLength ? text[..MaxTextLength] : text;

    private static EventParameter P(string key, long value) => new(key, value);

    private static EventParameter P(string key, string value) => new(key, value);

    private void LogGameNewStart(GamePlayFrom from, bool firstArrive)
    {
        var p = Common();
        // A restart outranks firstArrive: it reports "item" whatever the flag says.
        p.Add(P("scene", from == GamePlayFrom.Restart ? "item" : firstArrive ? "new" : "initialization"));
        Send("game_new_start", p);
    }

    private void LogGameRestart(bool isAd)
    {
        var p = Common();
        p.Add(P("retract_num", _roundInfo.revokeCount));
        p.Add(P("add_tube_num", _roundInfo.addTubeCount));
        p.Add(P("level_restart_num", _levelInfo.RestartNum));
        p.Add(P("level_start_num", _levelInfo.StartNum));
        // A round without a timer reports 0.
        p.Add(P("last_time", _roundInfo.roundTimer?.TimeI ?? 0));
        p.Add(P("last_move", _roundInfo.step));
        p.Add(P("is_ad", isAd ? "TRUE" : "FALSE"));
        Send("game_restart", p);
    }

    private void LogGameContinue()
    {
        var p = Common();
        // Same precedence as in game_new_start, but here the process-wide InitializationSign
        // decides between the other two, and LogGameWin clears it.
        p.Add(P("scene", _enterFrom == GamePlayFrom.Restart ? "item" : GameFlags.InitializationSign ? "initialization" : "new"));
        p.Add(P("step_num", _roundInfo.step));
        p.Add(P("retract_num", _roundInfo.revokeCount));
        p.Add(P("add_tube_num", _roundInfo.addTubeCount));
        p.Add(P("level_restart_num", _levelInfo.RestartNum));
        p.Add(P("level_start_num", _levelInfo.StartNum));
        // The text describes the bottles and can outgrow the limit on a large board, hence the
        // cut.
        p.Add(P("level_status", Cut(BottleStatesText())));
        Send("game_continue", p);
    }

    private void LogGameWin()
    {
        EngineLog.Log("game_win : gameState_" + GameFlags.InitializationSign + "   logNum_" + testWinNum);
        var active = LifeCircleManager.Instance?.GameActiveInfo;
        var p = Common();
        // Goes by the restart count, not by _enterFrom, so a level restarted once and continued
        // later still reports "restart". The flag must be read before the next line clears it: the
        // next win without restarts then reports "new" unless the flag is set again.
        p.Add(P("game_start_scene", _levelInfo.RestartNum > 0 ? "restart" : GameFlags.InitializationSign ? "initialization" : "new"));
        GameFlags.InitializationSign = false;
        p.Add(P("level_restart_num", _levelInfo.RestartNum));
        p.Add(P("level_start_num", _levelInfo.StartNum));
        p.Add(P("retract_num", _roundInfo.revokeCount));
        p.Add(P("add_tube_num", _roundInfo.addTubeCount));
        p.Add(P("level_add_tube_num", _levelInfo.AddTubeCount));
        p.Add(P("level_time", StatCodes.OneDecimal(_levelInfo.LevelTime)));
        p.Add(P("win_time", StatCodes.OneDecimal(_roundInfo.RoundTime)));
        p.Add(P("win_step", _roundInfo.step));
        p.Add(P("pass_num", active?.passLevel ?? 0));
        p.Add(P("win_num", active?.winLevel ?? 0));
        Send("game_win", p);
    }

    private void LogSameColorFinish(string color)
    {
        var p = Common();
        p.Add(P("step_num", _roundInfo.step));
        p.Add(P("finish_times", _finishInfo.finishCount));
        p.Add(P("step_between_last_finish", _finishInfo.StepsSinceLastFinish));
        p.Add(P("time_between_last_finish", StatCodes.OneDecimal(_finishInfo.TimeSinceLastFinish)));
        p.Add(P("level_restart_num", _levelInfo.RestartNum));
        p.Add(P("color", color));
        p.Add(P("level_start_num", _levelInfo.StartNum));
        Send("same_color_finish", p);
    }

    /// <summary>
    /// Sends whatever action was last recorded in _actionInfo, so Record must come first. A move
    /// records its result through one callback of Apply and is logged from the other, once it has
    /// landed.
    /// </summary>
    private void LogGameAction()
    {
        var p = Common();
        p.Add(P("action_type", StatCodes.ActionCode(_actionInfo.actionType)));
        p.Add(P("level_restart_num", _levelInfo.RestartNum));
        p.Add(P("level_start_num", _levelInfo.StartNum));
        p.Add(P("pause_time", StatCodes.OneDecimal(_actionInfo.IntervalTime)));
        p.Add(P("status_later", Cut(BottleStatesText())));
        Send("game_action", p);
    }

    /// <summary>
    /// Logged when the button is pressed, before it is known whether an ad will pay out;
    /// LogItemAction follows if the prop is really used. The time is cut to whole seconds, 12.9 to
    /// 12.
    /// </summary>
    private void LogItemClick(GameAction action, bool isAd)
    {
        var p = Common();
        p.Add(P("use_time", (int)_roundInfo.RoundTime));
        p.Add(P("move_num", _roundInfo.step));
        p.Add(P("level_restart_num", _levelInfo.RestartNum));
        p.Add(P("level_start_num", _levelInfo.StartNum));
        p.Add(P("is_free", isAd ? "False" : "True"));
        p.Add(P("action_type", StatCodes.ActionCode(action)));
        Send("item_click", p);
    }

    /// <summary>
    /// The count before use is the stock before consumption, as returned by the wallet; restart and
    /// skip have no stock and pass 0.
    /// </summary>
    private void LogItemAction(GameAction action, bool isAd, int countBefore)
    {
        var p = Common();
        p.Add(P("action_type", StatCodes.ActionCode(action)));
        p.Add(P("is_free", isAd ? "False" : "True"));
        p.Add(P("use_time", (int)_roundInfo.RoundTime));
        p.Add(P("move_num", _roundInfo.step));
        p.Add(P("level_restart_num", _levelInfo.RestartNum));
        p.Add(P("level_start_num", _levelInfo.StartNum));
        p.Add(P("item_num_before_use", countBefore));
        Send("item_action", p);
    }
}
