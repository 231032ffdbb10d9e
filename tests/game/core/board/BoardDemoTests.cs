/*
 * Draws a small fixed board in a window at three moments and compares each picture with its
 * reference. The theory method leaves the wanted phase in a static property, because the scene
 * creates the script itself. The script builds the board when it starts, then counts updates to
 * start the move of that phase and to store the busy count just before the picture. The test reads
 * that count back after the render, so a run passes only if both the count and the picture agree.
 */
using System.Numerics;
using Engine;
using Platform.Window.Tests;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests.Board;

/// <summary>The board in a window: after the entry, with two balls in flight, and after a completion that opened a cover.</summary>
[Collection(WindowCollection.Name)]
public sealed class BoardDemoTests
{
    [DisplayTheory]
    [InlineData(BoardDemo.Phase.Entered, "board-demo-entered.png")]
    [InlineData(BoardDemo.Phase.InFlight, "board-demo-flight.png")]
    [InlineData(BoardDemo.Phase.CoverOpened, "board-demo-cover.png")]
    public void TheBoardMatchesItsReferencePicture(BoardDemo.Phase phase, string reference)
    {
        Host.Reset();
        BoardTest.ResetStatics();
        BoardDemo.Run = phase;
        // A start value that no phase expects: if the script never reaches its recording update,
        // the assert below fails instead of passing on a stale 0.
        BoardDemo.Busy = -1;
        var shot = ReferencePicture.Render("BoardDemo", BoardDemo.Build, reference, "270x480", BoardDemo.ShotFrame(phase), "tubrio-board-demo");
        // Runs before the asserts, so a failed one does not leave this scene's statics to the next
        // test.
        BoardTest.ResetStatics();
        // The flight phase moves two balls and freezes them in the air, so both still count as
        // busy; the other phases must be idle.
        Assert.Equal(phase == BoardDemo.Phase.InFlight ? 2 : 0, BoardDemo.Busy);
        ReferencePicture.Compare(shot, reference, 4.0, phase.ToString());
    }
}

/// <summary>A test that needs a display, with cases.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        // xUnit reads Skip from the attribute, so the check belongs in the constructor; an empty
        // DISPLAY counts as unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display (DISPLAY is unset); run under xvfb-run to draw the window";
        }
    }
}

/// <summary>The demo scene: real entities under the thin controller, a fixed level, and a script of the phase to show.</summary>
public sealed class BoardDemo : Script
{
    /// <summary>
    /// The update on which both scripted moves start; the shot frames and the freeze are timed
    /// around it.
    /// </summary>
    private const int MoveFrame = 100;

    public enum Phase
    {
        Entered,
        InFlight,
        CoverOpened,
    }

    public static Phase Run { get; set; }

    /// <summary>The cover's unlock waits 0.7 s after the move and fades for 0.8 s: its picture is taken later.</summary>
    public static int ShotFrame(Phase phase) => phase == Phase.CoverOpened ? 330 : 200;

    /// <summary>The busy count when the picture was taken.</summary>
    public static int Busy { get; set; }

    private ThinController _controller = null!;
    /// <summary>
    /// Raised at the top of OnUpdate, so the first update sees 1.
    /// </summary>
    private int _frame;

    public static void Build(SceneBuilder scene)
    {
        // The camera is created before the demo script, whose start hands OrthoCamera.Main to the
        // grid.
        var camera = scene.Create("Camera").AddComponent<OrthoCamera>();
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
        var bg = scene.Create("Background").AddComponent<SpriteView>();
        bg.Sprite = Sprite.Create(AssetSystem.LoadAssetAsync<Texture>("Ui_Game_Bg_1").WaitForCompletion()!);
        bg.Transform.LocalScale = new Vector3(2, 2, 1);
        bg.SortingLayerName = "Background";
        scene.Create("Demo").AddComponent<BoardDemo>();
    }

    protected override void OnStart()
    {
        SkinAssets.RegisterAssets(RenderAssets.Shipped());
        SkinAssets.SetBallAtlas(AssetSystem.LoadAssetAsync<Atlas>("BallAtlas_2").WaitForCompletion()!);
        SkinAssets.SetBottleAtlas(AssetSystem.LoadAssetAsync<Atlas>("BottleAtlas_1").WaitForCompletion()!);
        SkinAssets.SetCoverColorAtlas(AssetSystem.LoadAssetAsync<Atlas>("BottleTypeAtlas").WaitForCompletion()!);
        _controller = new ThinController();
        GameController.Instance = _controller;
        // Matches the size of 4 given to each bottle's Setup below.
        GameController.MaxSize = 4;
        GameController.IsHideLevel = true;
        var pool = Node.AddComponent<GamePool>();
        pool.Initialize();
        var grid = Nodes.Create("Grid", Transform).AddComponent<TubrioGrid>();
        grid.Apply(GridTables.Shipped());
        grid.Init(OrthoCamera.Main);
        grid.Transform.Position = new Vector3(0, -0.8f, 0);

        // Bottom first; the covered bottle opens for red, which the first move completes.
        string[] bottles = ["abbb", "cdda", "dccb", "b", "aa", "aa", "", "", "d"];
        // Paired with the bottles by index: bottle 6 is the covered one, and bottle 7, empty and
        // of type 2, receives the flight move.
        string[] types = ["0", "0", "0", "0", "0", "0", "a", "2", "3"];
        var items = new List<GridItem>();
        for (var i = 0; i < bottles.Length; i++)
        {
            var balls = new List<BallEntity>();
            foreach (var c in bottles[i])
            {
                var ball = pool.SpawnBall();
                // Letters map to colours by position: 'a' is 97, so it gives 1, and 'd' gives 4.
                ball.SetBall(new BallData { color = (BallColor)(c - 96) });
                balls.Add(ball);
            }

            var bottle = pool.SpawnBottle();
            bottle.Setup(balls, 4);
            bottle.SetType(i, types[i]);
            bottle.renderer.DoFade(false, 0, 0, null);
            _controller.BottleList.Add(bottle);
            items.Add(bottle.transformation);
        }

        grid.SetItems(items);
        grid.Relocation();
        // Entries start in a loop of their own, after the grid has placed the whole set.
        foreach (var bottle in _controller.BottleList)
        {
            bottle.DoEnter();
        }
    }

    protected override void OnUpdate()
    {
        _frame++;
        var bottles = _controller.BottleList;
        if (_frame == MoveFrame && Run == Phase.InFlight)
        {
            new MoveAction<BottleEntity>(bottles[5], bottles[7], 2).Apply(true, null, null);
        }

        // Six updates into the flight, scaled time stops and the balls hang in place; the counter
        // goes on, since it counts updates and not time, until the picture at 200.
        if (_frame == MoveFrame + 6 && Run == Phase.InFlight)
        {
            Clock.TimeScale = 0;
        }

        if (_frame == MoveFrame && Run == Phase.CoverOpened)
        {
            // Two reds onto two reds complete a bottle; the red cover opens.
            new MoveAction<BottleEntity>(bottles[5], bottles[4], 2).Apply(true, null, null);
        }

        // The count of 0 holds the unlock back until the move has ended, and the type check makes
        // it run once, because the branch itself turns the type to Normal.
        if (Run == Phase.CoverOpened && _frame > MoveFrame && bottles[4].IsCompleted() && bottles[6].bottleType == BottleType.Cover && _controller.OperationCount == 0)
        {
            bottles[6].bottleType = BottleType.Normal;
            bottles[6].PlayCoverUnlock();
        }

        // One update before the picture: 329 for the opened cover, 199 for the other phases.
        if (_frame == ShotFrame(Run) - 1)
        {
            Busy = _controller.OperationCount;
        }
    }

    /// <summary>
    /// The clock is static, so the flight phase's freeze would otherwise carry over into the next
    /// scene.
    /// </summary>
    protected override void OnDestroyed() => Clock.TimeScale = 1;
}
