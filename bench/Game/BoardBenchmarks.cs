/*
 * Measures the board on a headless host without the game's scenes: spawning a level from pools and
 * laying it out, and drawing frames while balls move. Setup wires a stub controller, the atlases,
 * the pools and the grid, then builds the level twice to fill the pools. Rebuild is the shared
 * core: it returns the present bottles and balls, spawns new ones from the level data and places
 * them on the grid. The flight benchmark starts from the same setup and adds one long move.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Tubrio.Game.Board;
using Tubrio.Game.Model;

namespace Tubrio.Bench.Game;

/// <summary>The board's entities: rebuilding a 14-bottle, 48-ball level from warm pools, and a frame with three balls in flight.</summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    /// <summary>
    /// Stands in for the game's controller with the shipped tuning and a bottle list that Rebuild
    /// fills; the completion effect does nothing, so it adds no cost.
    /// </summary>
    private sealed class Controller : IGameController
    {
        public int OperationCount { get; set; }

        public BoardTuning Tuning { get; } = BoardTuning.Shipped();

        public List<BottleEntity> List { get; } = [];

        public IReadOnlyList<BottleEntity> Bottles => List;

        public void PlayCompleteEffect()
        {
        }
    }

    private HeadlessHost _host = null!;
    private Controller _controller = null!;
    private GamePool _pool = null!;
    private TubrioGrid _grid = null!;
    private readonly List<BallEntity> _balls = [];
    private readonly List<GridItem> _items = [];
    private NormalLevel _level = null!;

    [GlobalSetup(Target = nameof(RebuildLevelFromWarmPools))]
    public void Setup()
    {
        Host.Reset();
        EngineLog.Enabled = false;
        _host = HeadlessHost.Boot(new HostOptions { FirstScene = "none" });
        SkinAssets.RegisterAssets(RenderAssets.Shipped());
        SkinAssets.SetBallAtlas(AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2").WaitForCompletion()!);
        SkinAssets.SetBottleAtlas(AssetSystem.LoadAssetAsync<Atlas>("BottleAtlas_1").WaitForCompletion()!);
        SkinAssets.SetCoverColorAtlas(AssetSystem.LoadAssetAsync<Atlas>("BottleTypeAtlas").WaitForCompletion()!);
        _controller = new Controller();
        // Stretches a move so far that the balls are still in flight however many frames the
        // benchmark steps.
        _controller.Tuning.moveDuration = 100000f;
        // The entities reach the controller through this static, so it is set before the first
        // Rebuild.
        GameController.Instance = _controller;
        GameController.MaxSize = 4;
        var root = Nodes.Create("Board");
        _pool = root.AddComponent<GamePool>();
        _pool.Initialize();
        _grid = Nodes.Create("Grid", root.Transform).AddComponent<TubrioGrid>();
        _grid.Apply(GridTables.Shipped());
        _grid.Init(null);
        // Twelve bottles of 4 give the 48 balls, and the last two stay empty. The colour runs
        // through 1 to 12: bottle 3, ball 1 gives 13 % 12 + 1 = 2, and each colour occurs four
        // times.
        _level = new NormalLevel
        {
            bottleHeight = 4,
            bottles = Enumerable.Range(0, 14).Select(i => new BottleData
            {
                balls = i < 12 ? Enumerable.Range(0, 4).Select(k => new BallData { color = (BallColor)(((i * 4) + k) % 12 + 1) }).ToArray() : [],
            }).ToArray(),
        };
        // The first call finds nothing to return and creates the entities; the second hands them
        // back and spawns again, so the pools are warm before measuring.
        Rebuild();
        Rebuild();
    }

    /// <summary>The rebuild and the frame after it, which destroys what the full pools turned away.</summary>
    [Benchmark]
    public void RebuildLevelFromWarmPools()
    {
        Rebuild();
        _host.Step();
    }

    [GlobalSetup(Target = nameof(FrameWithThreeBallsInFlight))]
    public void SetupMove()
    {
        // BenchmarkDotNet runs only the setup that targets the benchmark, so the shared one is
        // called by hand.
        Setup();
        var source = _controller.List[0];
        // Bottle 12 is the first empty one, so it has room for the three balls.
        var destination = _controller.List[12];
        new MoveAction<BottleEntity>(source, destination, 3).Apply(true, null, null);
        _host.StepFrames(30);
    }

    [Benchmark]
    public void FrameWithThreeBallsInFlight() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Rebuild()
    {
        // Everything goes back to the pools before the lists are cleared, since the lists are the
        // only record here of what was spawned.
        foreach (var bottle in _controller.List)
        {
            _pool.DespawnBottle(bottle);
        }

        foreach (var ball in _balls)
        {
            _pool.DespawnBall(ball);
        }

        _controller.List.Clear();
        _balls.Clear();
        _items.Clear();
        for (var i = 0; i < _level.bottles.Length; i++)
        {
            var balls = new List<BallEntity>(4);
            foreach (var data in _level.bottles[i].balls!)
            {
                var ball = _pool.SpawnBall();
                ball.SetBall(data);
                balls.Add(ball);
                _balls.Add(ball);
            }

            var bottleEntity = _pool.SpawnBottle();
            bottleEntity.Setup(balls, 4);
            bottleEntity.SetType(i, "0");
            _controller.List.Add(bottleEntity);
            _items.Add(bottleEntity.transformation);
        }

        // The grid needs the new items before it can work out their places.
        _grid.SetItems(_items);
        _grid.Relocation();
    }
}
