using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;

namespace Tubrio.Game.Board;

/// <summary>
/// The controller's solver operations over the board in play: snapshots, the lock-free <see cref="CanSolve"/>, and
/// hints answered from a cache that a worker fills. The worker's search takes the bottles' types and grid rows as
/// its locks, so a hint never names a move the board would refuse.
/// </summary>
public sealed class BoardSolver
{
    public const int WorkerStepLimit = 200;
    public const int WorkerMaxExpansions = 200_000;

    private readonly IGameController _controller;
    private readonly TubrioGrid? _grid;
    private readonly MoveSolver _mainSolver = new();
    private readonly SynchronizationContext? _main;
    private int _inFlight;

    /// <summary>The solver of a board; <paramref name="grid"/> gives the rows that plastered neighbours share.</summary>
    public BoardSolver(IGameController controller, TubrioGrid? grid = null)
    {
        _controller = controller;
        _grid = grid;
        _main = SynchronizationContext.Current;
    }

    public int canSolveStep = 15;

    public string _solveStateHashCache = "";

    public SolverHost.SolutionCache SolveCache { get; } = new();

    /// <summary>Worker searches not yet stored.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Replaces the worker: a test may answer requests itself (or never).</summary>
    public Func<SolverState, SolverLocks?, List<SolverTransition>?>? WorkerSearch { get; set; }

    public SolverState TakeSolverSnapshot()
    {
        var state = new SolverState();
        foreach (var bottle in _controller.Bottles)
        {
            state.bottles.Add(new SolverBottleData(bottle.MaxSize, GameController.MaxSize) { data = bottle.SolverCells() });
        }

        return state;
    }

    public void MarkStateForSolving()
    {
        var state = TakeSolverSnapshot();
        var key = state.StateHash();
        _solveStateHashCache = key;
        if (SolveCache.HasSolution(key) || !SolveCache.Request(key))
        {
            return;
        }

        var locks = CurrentLocks();
        var search = WorkerSearch ?? DefaultSearch;
        Interlocked.Increment(ref _inFlight);
        Task.Run(() =>
        {
            List<SolverTransition>? path = null;
            try
            {
                path = search(state, locks);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "hint search");
            }

            void Store(object? _)
            {
                Interlocked.Decrement(ref _inFlight);
                if (path is { Count: > 0 })
                {
                    SolveCache.Store(key, path);
                }
            }

            if (_main is null)
            {
                Store(null);
            }
            else
            {
                _main.Post(Store, null);
            }
        });
    }

    public bool HasCachedSolution() => SolveCache.HasSolution(_solveStateHashCache);

    public bool CanSolve() => Solve(TakeSolverSnapshot(), false, canSolveStep) is not null;

    public List<SolverTransition>? Solve(SolverState start, bool debug, int limit) => _mainSolver.Solve(start, debug, limit);

    /// <summary>Waits a short while for a cached path of the board and answers its first move, (-1, -1) without one.</summary>
    public async Task<(int From, int To)> Hint()
    {
        _controller.OperationCount += 1;
        try
        {
            MarkStateForSolving();
            if (!HasCachedSolution())
            {
                if (!await PollFrames(0.2f))
                {
                    await Clock.Delay(TimeSpan.FromMilliseconds(500));
                }
            }

            if (!HasCachedSolution() && !await PollFrames(1.2f))
            {
                EngineLog.Log("hint: no solution found for the board");
                return (-1, -1);
            }

            var move = SolveCache.NextMove(_solveStateHashCache);
            EngineLog.Log($"hint: move bottle {move.From} to bottle {move.To}");
            return move;
        }
        finally
        {
            _controller.OperationCount -= 1;
        }
    }

    /// <summary>The bottles' types and cover colours, or none on a board without special bottles.</summary>
    public SolverLocks? CurrentLocks()
    {
        var bottles = _controller.Bottles;
        var types = new BottleType[bottles.Count];
        var covers = new BallColor[bottles.Count];
        for (var i = 0; i < bottles.Count; i++)
        {
            types[i] = bottles[i].bottleType;
            covers[i] = bottles[i].CoverColor;
        }

        var locks = Rows(bottles.Count) is { } rows ? new SolverLocks(types, covers, rows) : new SolverLocks(types, covers);
        return locks.Any ? locks : null;
    }

    // The rows of the last layout, when it placed exactly these bottles.
    private int[]? Rows(int count)
    {
        if (_grid is null || _grid.ItemCount != count)
        {
            return null;
        }

        var rows = new int[count];
        for (var i = 0; i < count; i++)
        {
            rows[i] = _grid.RowOf(i);
            if (rows[i] < 0)
            {
                return null;
            }
        }

        return rows;
    }

    private static List<SolverTransition>? DefaultSearch(SolverState state, SolverLocks? locks) =>
        new MoveSolver().Search(state, WorkerStepLimit, WorkerMaxExpansions, locks).ToList();

    private async Task<bool> PollFrames(float seconds)
    {
        var until = Clock.UnscaledTime + seconds;
        while (Clock.UnscaledTime < until)
        {
            await NextFrame();
            if (HasCachedSolution())
            {
                return true;
            }
        }

        return HasCachedSolution();
    }

    // Posted continuations run at the next frame's drain of the main-thread queue.
    private static async Task NextFrame() => await Task.Yield();
}
