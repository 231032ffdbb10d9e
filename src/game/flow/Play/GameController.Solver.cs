using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;

namespace Tubrio.Game.Play;

/// <summary>The board's solver operations, for the debug view and the tests.</summary>
public sealed partial class GameController
{
    private BoardSolver? _solver;

    private BoardSolver Solver => _solver ??= new BoardSolver(this, sortGrid);

    public SolverState TakeSolverSnapshot() => Solver.TakeSolverSnapshot();

    public void MarkStateForSolving() => Solver.MarkStateForSolving();

    public bool HasCachedSolution() => Solver.HasCachedSolution();

    public bool CanSolve() => Solver.CanSolve();

    public List<SolverTransition>? Solve(SolverState start, bool debug, int limit) => Solver.Solve(start, debug, limit);

    /// <summary>The first move of a path for the board as it stands, logged; (-1, -1) without one.</summary>
    public async Task<(int From, int To)> Hint()
    {
        try
        {
            return await Solver.Hint();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A board the search refuses (a bad cell) must not take the debug view down with it.
            EngineLog.Error("hint failed: " + e.Message);
            return (-1, -1);
        }
    }
}
