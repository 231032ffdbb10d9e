/*
 * Plays levels unattended as a state machine that takes at most one step a frame. Install waits
 * for the first scene and adds a persistent player; its OnUpdate calls Advance, which first clears
 * ads and dialogs, then plans and lifts, taps the target and waits for the landing until victory.
 * Taps go in through the host's pointer, and the game answers through its state and its analytics
 * events. OnEvent opens a level on a start event, EndLevel closes it and prints its line, and
 * Finish sets the exit code and asks the host to quit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Keystel.DaraDozuroru;
using Tubrio.Game.Board;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using Velkit.Analysis;
using PlayController = Tubrio.Game.Play.GameController;

namespace Tubrio;

/// <summary>
/// The developer tool behind "--autoplay N": plays N levels through pointer taps at the bottles, each move from a
/// solve of the board as it stands, and prints one line a level.
/// </summary>
public sealed class AutoPlayer : Script
{
    /// <summary>The game's own play events; the framework's and the boot's are left out of the lines.</summary>
    public static readonly HashSet<string> GameEvents = new(StringComparer.Ordinal)
    {
        "game_new_start", "game_restart", "game_continue", "game_win", "same_color_finish", "game_action",
        "item_click", "item_action", "all_color_finish", "special_quit_click",
    };

    // A level that has not ended after this much game time is given up.
    private const float LevelBudgetSeconds = 600;

    private readonly List<string> _levelEvents = [];
    private readonly List<string> _lines = [];
    private AnalysisModule? _analysis;
    private Step _step = Step.Boot;
    private int _levelNumber;
    private int _moves;
    private int _played;
    private int _won;
    private float _levelStart;
    private int _wait;
    private (int From, int To) _move = (-1, -1);
    /// <summary>
    /// True from a level's start event until its line is printed, so EndLevel counts a level once,
    /// whichever path closes it.
    /// </summary>
    private bool _levelOpen;
    private bool _finished;
    private bool _bannerEnded;
    /// <summary>
    /// Stays "stuck" until the Next button is tapped, so a level replaced by another start before
    /// that counts as not won.
    /// </summary>
    private string _result = "stuck";

    private enum Step
    {
        Boot,
        Board,
        Lifted,
        Landing,
        Victory,
        Done,
    }

    public int Levels { get; set; }

    /// <summary>Frames to wait before each first tap of a move: in a window the play is watched.</summary>
    public int Pace { get; set; }

    private bool _thought;

    // The simulated ad's close button shows after 2 s.
    private const int AdCloseFrames = 150;
    private int _adFrames;

    /// <summary>0 when every level was won.</summary>
    public static int ExitCode { get; private set; } = 1;

    public static IReadOnlyList<string> Output => Instance?._lines ?? [];

    public static AutoPlayer? Instance { get; private set; }

    public static Action<string> Print { get; set; } = Console.WriteLine;

    /// <summary>Adds the player once the first scene is up; it lives across scene loads.</summary>
    public static void Install(Host host, int levels, int pace = 0)
    {
        // A run that ends before Finish keeps this failing code.
        ExitCode = 1;
        // Only the tool's own lines on the console; the engine log keeps the rest.
        EngineLog.SetConsole(TextWriter.Null);
        void OnLoaded(Scene scene, LoadMode mode)
        {
            // Unsubscribes on the first load: the player persists, and a second load would add
            // another one.
            host.Scenes.SceneLoaded -= OnLoaded;
            var node = Nodes.Create("AutoPlayer");
            Nodes.Persist(node);
            var player = node.AddComponent<AutoPlayer>();
            player.Levels = levels;
            player.Pace = pace;
        }

        host.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void OnCreate()
    {
        Instance = this;
        UIEventCenter.Instance!.AddListener(UIEventID.EndStartBanner, OnBannerEnd);
    }

    private void OnBannerEnd() => _bannerEnded = true;

    protected override void OnDestroyed()
    {
        UIEventCenter.Instance?.RemoveListener(UIEventID.EndStartBanner, OnBannerEnd);
        if (_analysis is not null)
        {
            _analysis.OnSendEvent -= OnEvent;
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnUpdate()
    {
        // Tried on each update until the analytics module resolves, then subscribed once. It comes
        // before the wait check, so a pause cannot delay it and lose a level's start event.
        if (_analysis is null && GameContext.Resolve<IAnalysis>() is AnalysisModule analysis)
        {
            _analysis = analysis;
            analysis.OnSendEvent += OnEvent;
        }

        // Skips whole frames: a wait of 2 set in one update lets the next two pass and acts on the
        // third.
        if (_wait > 0)
        {
            _wait--;
            return;
        }

        try
        {
            Advance();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "autoplay");
            // The failed level is reported as an error and then skipped, so an exception does not
            // by itself end the run.
            _result = "error";
            EndLevel();
            GiveUp();
        }
    }

    private void Advance()
    {
        // A full-screen ad covers the game: closed by its button once that shows, as a player would.
        if (Adwyn.Core.FullScreenLoader.IsFullscreenAdDisplaying)
        {
            if (++_adFrames >= AdCloseFrames)
            {
                _adFrames = 0;
                NativeLibs.Console.Deliver(Engine.Sim.AdPluginSim.CloseCommand);
                _wait = 10;
            }

            return;
        }

        _adFrames = 0;
        var stack = PanelManager.Instance?.AllPanelStack;
        if (stack is { Count: > 0 } && stack[^1] is PrivacyDialog privacy && privacy.acceptButton is { } accept)
        {
            Tap(Centre(accept.Node.GetComponent<UiRect>()!));
            _wait = 10;
            return;
        }

        // The rating prompt and the special-bottle introductions stand in the way: closed as a player would.
        if (stack is { Count: > 0 } && stack[^1] switch
            {
                ScoreGuideDialog rating => rating.CloseButton,
                BottleInfoDialog intro => intro.CloseButton,
                _ => null,
            } is { } close && Tweens.ActiveCount == 0)
        {
            Tap(Centre(close.Node.GetComponent<UiRect>()!));
            _wait = 10;
            return;
        }

        var controller = PlayController.Instance;
        if (controller is null || controller.Bottles.Count == 0)
        {
            return;
        }

        // Also covers the Victory and Done steps: a won level whose successor has not started
        // within the 600 seconds is reported as stuck.
        if (_levelOpen && Clock.Time - _levelStart > LevelBudgetSeconds)
        {
            _result = "stuck";
            // The line is printed before the skip, as the skip can start the next level, whose
            // start event resets the counters.
            EndLevel();
            GiveUp();
            return;
        }

        switch (_step)
        {
            case Step.Boot:
                _step = Step.Board;
                break;
            case Step.Board:
                // Looked at before Settled, which demands the Waiting state and would hold this
                // step after a victory.
                if (controller.GameState == Game.Board.GameState.OnVictory)
                {
                    _step = Step.Victory;
                    break;
                }

                // The player's first tap comes once the start banner has gone.
                if (!_bannerEnded || !Settled(controller) || stack is { Count: > 0 })
                {
                    break;
                }

                // With a pace of 24, the first pass sets the wait, 24 updates are skipped, and the
                // next pass checks the board again before it plans.
                if (!_thought && Pace > 0)
                {
                    _thought = true;
                    _wait = Pace;
                    break;
                }

                _thought = false;
                PlanAndLift(controller);
                break;
            case Step.Lifted:
                // The target is tapped only once the game has registered the lift and the lifted
                // bottle is at rest.
                if (controller.lastSelection is null || controller.lastSelection.Target.State != BottleState.Waiting)
                {
                    break;
                }

                Tap(controller.BottleScreenPos(controller.Bottles[_move.To]));
                _moves++;
                _step = Step.Landing;
                // Lets the tap's release, which comes a frame later, happen before Landing reads
                // the board; otherwise the board could still look settled from before the move.
                _wait = 2;
                break;
            case Step.Landing:
                if (controller.GameState == Game.Board.GameState.OnVictory)
                {
                    _step = Step.Victory;
                }
                else if (Settled(controller))
                {
                    _step = Step.Board;
                }

                break;
            case Step.Victory:
                // Waits until the button is near full scale and no tween runs, as its rectangle is
                // read just once for the tap. This tap is what makes the level a win.
                if (stack is { Count: > 0 } && stack[^1] is VictoryDialog dialog && dialog.NextButton is { } next
                    && next.Transform.LocalScale.X > 0.99f && Tweens.ActiveCount == 0)
                {
                    _result = "won";
                    Tap(Centre(next.Node.GetComponent<UiRect>()!));
                    _step = Step.Done;
                    _wait = 2;
                }

                break;
            case Step.Done:
                // The next level's start closes the line; see OnEvent.
                break;
        }
    }

    private static bool Settled(PlayController controller)
    {
        if (controller.GameState != Game.Board.GameState.Waiting || controller.OperationCount != 0)
        {
            return false;
        }

        foreach (var bottle in controller.Bottles)
        {
            if (bottle.State != BottleState.Waiting)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Solves afresh for each move and plays just the first move of the path, so no stored plan can
    /// fall out of step with the board.
    /// </summary>
    private void PlanAndLift(PlayController controller)
    {
        if (controller.lastSelection is not null)
        {
            // Something is still lifted (a switch): put it down by tapping it again.
            Tap(controller.BottleScreenPos(controller.lastSelection.Target));
            _wait = 20;
            return;
        }

        if (LevelLibrary.CurrentNormalLevel == 0 && controller.guideStep == 0 && controller.Bottles.Count > 1 && controller.gameBottom.BottomText?.Node.ActiveSelf == true)
        {
            // The tutorial's script: the second bottle, then the first.
            _move = (1, 0);
        }
        else
        {
            var solver = new BoardSolver(controller, controller.sortGrid);
            // The search runs under limits, so a board it cannot solve within them is given up
            // like one without a solution.
            var result = new MoveSolver().Search(solver.TakeSolverSnapshot(), BoardSolver.WorkerStepLimit, BoardSolver.WorkerMaxExpansions, solver.CurrentLocks());
            if (result.Outcome != SolveOutcome.Solved || result.Path.Count < 2)
            {
                _result = "stuck";
                EndLevel();
                GiveUp();
                return;
            }

            _move = (result.Path[1].fromBottleIndex, result.Path[1].toBottleIndex);
        }

        Tap(controller.BottleScreenPos(controller.Bottles[_move.From]));
        _step = Step.Lifted;
        _wait = 2;
    }

    /// <summary>A level that cannot be won is skipped through the skip prop, so the run goes on.</summary>
    private void GiveUp()
    {
        _step = Step.Done;
        if (PlayController.Instance is { } controller)
        {
            // The skip is asked for in the Waiting state, even when the level was stopped in the
            // middle of a move.
            if (controller.GameState != Game.Board.GameState.Waiting)
            {
                controller.GameState = Game.Board.GameState.Waiting;
            }

            controller.OnSkipClick();
        }
    }

    private void OnEvent(object? sender, EventInfo e)
    {
        if (_finished || !GameEvents.Contains(e.EventName))
        {
            return;
        }

        // A start event opens a new level unless its "scene" parameter is "item"; without that
        // parameter it counts too. An item start is just added to the open level's events.
        if (e.EventName == "game_new_start" && e.Parameters.All(p => p.Key != "scene" || (string?)p.Value != "item"))
        {
            if (_levelOpen)
            {
                EndLevel();
            }

            // A won last level finishes here, at the start of the level after it: with Levels at
            // 3, the fourth start closes the third line and ends the run.
            if (_played >= Levels)
            {
                Finish();
                return;
            }

            _levelOpen = true;
            _bannerEnded = false;
            _levelEvents.Clear();
            _moves = 0;
            _result = "stuck";
            _levelStart = Clock.Time;
            // The library counts from zero and the line from one: index 0 prints as level=1.
            _levelNumber = LevelLibrary.CurrentNormalLevel + 1;
            _step = Step.Board;
        }

        if (_levelOpen)
        {
            _levelEvents.Add(e.EventName);
        }
    }

    private void EndLevel()
    {
        if (!_levelOpen)
        {
            return;
        }

        _levelOpen = false;
        _played++;
        if (_result == "won")
        {
            _won++;
        }

        Emit(string.Create(CultureInfo.InvariantCulture, $"level={_levelNumber} result={_result} moves={_moves} events={string.Join(',', _levelEvents)}"));
        // A last level that was not won finishes at once, without waiting for another start; a win
        // leaves that to OnEvent.
        if (_played >= Levels && _result != "won")
        {
            Finish();
        }
    }

    private void Finish()
    {
        // EndLevel and OnEvent can both get here for the same last level; the second call does
        // nothing.
        if (_finished)
        {
            return;
        }

        _finished = true;

        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024);
        Emit(string.Create(CultureInfo.InvariantCulture, $"autoplay won={_won}/{Levels} peak_mb={peak}"));
        // Set before the quit request, because Main reads it once the host's loop has returned. A
        // single level not won gives 3.
        ExitCode = _won == Levels ? 0 : 3;
        _step = Step.Done;
        Host.Current.RequestQuit();
    }

    private void Emit(string line)
    {
        _lines.Add(line);
        Print(line);
    }

    private static Vector2 Centre(UiRect rect) => rect.ScreenRect.Center;

    /// <summary>
    /// Presses now and releases at the same point a frame later, so down and up are reported in
    /// separate frames.
    /// </summary>
    private void Tap(Vector2 screen)
    {
        var pointer = Host.Current.Pointer;
        pointer.ReportDown(screen);
        StartRoutine(Release(pointer, screen));
    }

    private static System.Collections.IEnumerator Release(PointerState pointer, Vector2 screen)
    {
        yield return null;
        pointer.ReportUp(screen);
    }
}
