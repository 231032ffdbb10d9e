using System.Collections;
using Engine;
using Runtime;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Play;
using GameController = Tubrio.Game.Play.GameController;

namespace Tubrio.Game.Debug;

/// <summary>
/// Debug packages only: console lines that drive the play scene from outside, so a run can reach any screen.
/// "sim level goto N" jumps to level N (1-based, as the debug view's Goto); "sim level solve" plays the current
/// level to its win with the solver's moves, one selection per bottle as taps would make them.
/// </summary>
public static class LevelConsole
{
    public const string Goto = "sim level goto";
    public const string Solve = "sim level solve";

    // Long enough for any shipped level; a board the search gives up on is left as it stands.
    private const int MaxMoves = 400;

    private static bool _solving;

    public static void Install(Host host, bool debugPackage)
    {
        if (!debugPackage)
        {
            return;
        }

        NativeLibs.Console.AddRoute(Goto, line => Post(host, () => OnGoto(line[Goto.Length..].Trim())));
        NativeLibs.Console.AddRoute(Solve, _ => Post(host, OnSolve));
    }

    /// <summary>Installs the lines when this is a debug package.</summary>
    public static void Install() => Install(Host.Current, GamehostRuntime.IsDebugPackage);

    private static bool Post(Host host, Action action)
    {
        host.Queue.Post(_ => action(), null);
        return true;
    }

    private static void OnGoto(string text)
    {
        if (!GameController.CanProp || GameController.Instance is not { } controller)
        {
            EngineLog.Warning("sim level goto: no level is waiting for the player");
            return;
        }

        DebugView.JumpToLevel(controller, text);
    }

    private static void OnSolve()
    {
        if (_solving)
        {
            EngineLog.Warning("sim level solve: already playing the level");
            return;
        }

        if (GameController.Instance is not { } controller || controller.Bottles.Count == 0)
        {
            EngineLog.Warning("sim level solve: no level on the board");
            return;
        }

        _solving = true;
        controller.StartRoutine(Play(controller));
    }

    private static IEnumerator Play(GameController controller)
    {
        try
        {
            for (var moves = 0; moves < MaxMoves; moves++)
            {
                while (!Idle(controller))
                {
                    if (controller.IsDestroyed || controller.GameState == GameState.OnVictory)
                    {
                        yield break;
                    }

                    yield return null;
                }

                // The search runs on a pool thread; the board is read on the main one.
                var solver = new BoardSolver(controller, controller.sortGrid);
                var snapshot = solver.TakeSolverSnapshot();
                var locks = solver.CurrentLocks();
                var search = Task.Run(() => new MoveSolver().Search(snapshot, BoardSolver.WorkerStepLimit, BoardSolver.WorkerMaxExpansions, locks));
                while (!search.IsCompleted)
                {
                    yield return null;
                }

                if (controller.IsDestroyed)
                {
                    yield break;
                }

                if (search.Status != TaskStatus.RanToCompletion || search.Result is not { Outcome: SolveOutcome.Solved, Path.Count: > 1 } result)
                {
                    EngineLog.Warning("sim level solve: the solver found no way on from this board");
                    yield break;
                }

                var move = result.Path[1];
                controller.ConsoleSelect(move.fromBottleIndex);
                // The lift must end before the target takes the selection, as a player's second tap waits for it.
                do
                {
                    yield return null;
                    if (controller.IsDestroyed)
                    {
                        yield break;
                    }
                }
                while (!Idle(controller));

                controller.ConsoleSelect(move.toBottleIndex);
                yield return null;
            }
        }
        finally
        {
            _solving = false;
        }
    }

    private static bool Idle(GameController c) =>
        c.GameState == GameState.Waiting && c.OperationCount == 0 && c.Bottles.All(b => b.State == BottleState.Waiting);

    /// <summary>Back to the start of a process (tests).</summary>
    public static void Reset() => _solving = false;
}
