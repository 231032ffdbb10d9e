/*
 * Gives board tests a headless host with real bottles, balls, pool and grid, under a controller
 * reduced to what these entities need. The constructor resets the statics, boots, loads the skins
 * and installs the controller; a test then calls Build, usually EnterAll, and Settle to wait until
 * nothing moves. Controller, pool and grid live as long as the test, so Build can be called
 * repeatedly and clears the previous board first. Log messages are gathered from the boot onward
 * for tests to check.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests.Board;

/// <summary>
/// Tests here share static state such as GameController.Instance and the skins, so they must not
/// run beside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BoardCollection
{
    public const string Name = "Board";
}

/// <summary>A thin play-session controller: the busy count with its state rule, the tuning and the bottle list.</summary>
public sealed class ThinController : IGameController
{
    private int _count;

    public GameState State { get; set; } = GameState.Waiting;

    public int OperationCount
    {
        get => _count;
        // Each write also moves the state on: NextState gets the state so far and the new count,
        // so entities only change the count.
        set
        {
            _count = value;
            State = GameController.NextState(State, value);
        }
    }

    public BoardTuning Tuning { get; set; } = BoardTuning.Shipped();

    public List<BottleEntity> BottleList { get; } = [];

    /// <summary>
    /// A read-only view of the same list, so later additions and Clear show through it.
    /// </summary>
    public IReadOnlyList<BottleEntity> Bottles => BottleList;

    public List<BallEntity> BallList { get; } = [];

    /// <summary>
    /// Grows for the whole test, since Build does not reset it; compare it with an earlier reading.
    /// </summary>
    public int CompleteEffects { get; private set; }

    public void PlayCompleteEffect() => CompleteEffects++;
}

/// <summary>A fresh headless host with the shipped skins, a pool, a grid and a thin controller.</summary>
public abstract class BoardTest : IDisposable
{
    protected BoardTest()
    {
        Host.Reset();
        ResetStatics();
        // Hooked up before the boot, so that messages logged during it are kept as well.
        EngineLog.MessageReceivedThreaded += OnLog;
        H = HeadlessHost.Boot();
        SkinAssets.RegisterAssets(RenderAssets.Shipped());
        SkinAssets.SetBallAtlas(AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2").WaitForCompletion()!);
        SkinAssets.SetBottleAtlas(AssetSystem.LoadAssetAsync<Atlas>("BottleAtlas_1").WaitForCompletion()!);
        SkinAssets.SetCoverColorAtlas(AssetSystem.LoadAssetAsync<Atlas>("BottleTypeAtlas").WaitForCompletion()!);
        Controller = new ThinController();
        GameController.Instance = Controller;
        var root = Nodes.Create("Board");
        Pool = root.AddComponent<GamePool>();
        Pool.Initialize();
        Grid = Nodes.Create("Grid", root.Transform).AddComponent<TubrioGrid>();
        Grid.Apply(GridTables.Shipped());
        // No camera is passed here, as this fixture creates none.
        Grid.Init(null);
    }

    protected HeadlessHost H { get; }

    protected ThinController Controller { get; }

    protected GamePool Pool { get; }

    protected TubrioGrid Grid { get; }

    protected List<(LogType Type, string Message)> Logged { get; } = [];

    /// <summary>
    /// Public and static so that tests outside this class tree can use it too.
    /// </summary>
    public static void ResetStatics() => CoreBootstrap.Reset();

    /// <summary>Builds a board the way the controller does: despawn the old one, spawn, set up, type, lay out.</summary>
    protected void Build(NormalLevel level, LevelMode mode = LevelMode.Classic)
    {
        Clear();
        // These statics are set before any bottle or ball of the new level is spawned.
        GameController.MaxSize = level.bottleHeight;
        GameController.IsHideLevel = level.isHideLevel;
        GameController.LevelMode = mode;
        for (var i = 0; i < level.bottles.Length; i++)
        {
            var balls = new List<BallEntity>();
            foreach (var data in level.bottles[i].balls ?? [])
            {
                var ball = Pool.SpawnBall();
                ball.SetBall(data);
                balls.Add(ball);
                Controller.BallList.Add(ball);
            }

            var bottle = Pool.SpawnBottle();
            bottle.Setup(balls, level.bottleHeight);
            // A missing or too short type list falls back to "0", so a level may leave its types
            // out.
            var type = level.bottlesType is { } types && i < types.Length ? types[i] : "0";
            bottle.SetType(i, type);
            bottle.renderer.DoFade(false, 0, 0, null);
            Controller.BottleList.Add(bottle);
        }

        Grid.SetItems(Controller.BottleList.Select(b => (GridItem)b.transformation).ToList());
        Grid.RefreshSize();
        Grid.Relocation();
    }

    /// <summary>
    /// Adds an empty bottle to the built board and lays it out again. Its index is the count before
    /// the add: on a board of 9 it becomes bottle 9.
    /// </summary>
    protected BottleEntity AddExtraTube(int size = 4)
    {
        var tube = Pool.SpawnBottle();
        tube.Setup([], size);
        tube.SetType(Controller.BottleList.Count, "0");
        Controller.BottleList.Add(tube);
        Grid.AddItem(tube.transformation);
        Grid.RefreshSize();
        Grid.Relocation();
        return tube;
    }

    protected void EnterAll()
    {
        foreach (var bottle in Controller.BottleList)
        {
            bottle.DoEnter();
        }
    }

    /// <summary>
    /// Returns entities to the pool before emptying the lists. Balls come from BallList and not
    /// from the bottles, so each one Build spawned is returned wherever a move has left it.
    /// </summary>
    protected void Clear()
    {
        foreach (var bottle in Controller.BottleList)
        {
            Pool.DespawnBottle(bottle);
        }

        foreach (var ball in Controller.BallList)
        {
            Pool.DespawnBall(ball);
        }

        Controller.BottleList.Clear();
        Controller.BallList.Clear();
    }

    /// <summary>
    /// Needs both conditions, as a tween may still run when no operation is counted; the result is
    /// false if the frames run out first.
    /// </summary>
    protected bool Settle(int maxFrames = 900) => H.RunUntil(() => Controller.OperationCount == 0 && Tweens.ActiveCount == 0, maxFrames);

    /// <summary>
    /// Makes a level from strings, one per bottle and bottom ball first. The letter gives the
    /// colour and upper case marks the ball gray: "aB" is colour 1, then colour 2 in gray. An empty
    /// string is an empty bottle, and all types are "0".
    /// </summary>
    protected static NormalLevel Level(int height, params string[] bottles) => new()
    {
        levelIndex = 1,
        bottleHeight = height,
        bottles = bottles.Select(b => new BottleData
        {
            balls = [.. b.Select(c => new BallData { color = (BallColor)(char.ToLowerInvariant(c) - 96), isGray = char.IsUpper(c) })],
        }).ToArray(),
        bottlesType = Enumerable.Repeat("0", bottles.Length).ToArray(),
    };

    public void Dispose()
    {
        // Unhooked first: the event is static and would keep this instance reachable after the
        // test.
        EngineLog.MessageReceivedThreaded -= OnLog;
        H.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // The event can be raised from other threads, so additions are serialised.
        lock (Logged)
        {
            Logged.Add((type, message));
        }
    }
}
