/*
 * Builds a still view of the level about to be played. Build makes the camera, background,
 * caption, panel canvases and toast, then adds a StandInGame script that lays out the bottles when
 * it starts. That script publishes its private controller as GameController.Instance, fills the
 * shared atlases and level values, spawns balls and bottles from a pool and lets the grid place
 * them. Both halves read LevelLibrary separately and catch InvalidOperationException, so an
 * unreadable level is logged and leaves a fallback caption.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Fonts;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Start;

/// <summary>A plain picture of the background and the level about to be played (drawn by the boot pictures).</summary>
public static class StandInGameScene
{
    public static void Build(SceneBuilder scene)
    {
        var camera = scene.Create("Main Camera");
        camera.AddComponent<OrthoCamera>().BackgroundColor = new Color(0.07f, 0.09f, 0.18f);

        // The board is drawn in the world, so the background is a world sprite behind it.
        var background = string.IsNullOrEmpty(SkinAssets.BackgroundName) ? "Ui_Game_Bg_1" : SkinAssets.BackgroundName;
        // Blocks until the load finishes; when no texture comes back, the scene simply keeps the
        // camera's background colour.
        if (AssetSystem.LoadAssetAsync<Texture>(background).WaitForCompletion() is { } texture)
        {
            var bg = scene.Create("Background").AddComponent<SpriteView>();
            bg.Sprite = Sprite.Create(texture);
            // Each axis is scaled on its own: a 540 by 960 texture gets 2 on both, while one with
            // another aspect ratio is stretched rather than cropped.
            bg.Transform.LocalScale = new Vector3(1080f / texture.Width, 1920f / texture.Height, 1);
            bg.SortingLayerName = "Background";
        }

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var label = Nodes.Create("Level", canvas.Transform).AddComponent<UiRect>();
        label.AnchoredPosition = new Vector2(0, 760);
        label.SizeDelta = new Vector2(1000, 160);
        var text = label.Node.AddComponent<TextEx>();
        text.FontSize = 96;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Text = LevelText();

        var panels = Nodes.Create("PanelCanvas", canvas.Transform).AddComponent<UiRect>();
        panels.Stretch();
        var backdrop = panels.Node.AddComponent<UiImage>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);
        // The backdrop starts disabled, so its 55 percent black does not dim the picture until
        // something enables it.
        backdrop.Enabled = false;
        var popups = scene.Create("PopupCanvas");
        popups.AddComponent<UiCanvas>().SortOrder = 10;
        // The toast is created under the popup canvas while the arguments are evaluated, so both
        // canvases must already exist here.
        PanelManager.Shared.SetCanvases(panels.Transform, popups.Transform, BuildToast(popups.Transform), null, null);

        scene.Create("StandInGame").AddComponent<StandInGame>().Label = text;
    }

    /// <summary>The toast: a dark rounded card with one line, hidden until shown.</summary>
    public static ToastPopup BuildToast(NodeTransform parent)
    {
        var root = Nodes.Create("ToastPopup", parent);
        root.AddComponent<UiRect>().Stretch();
        var container = Nodes.Create("Container", root.Transform);
        var rect = container.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(900, 150);
        var image = container.AddComponent<UiImage>();
        // A missing atlas gives a null sprite, and the colour set below then turns the card into a
        // plain dark translucent box; with a sprite, white leaves the artwork untinted.
        image.Sprite = AssetSystem.LoadAssetAsync<Atlas>(BootScene.UiAtlas).WaitForCompletion()?.GetSprite("toast_bg");
        image.Type = ImageType.Sliced;
        image.Color = image.Sprite is null ? new Color(0.1f, 0.1f, 0.2f, 0.88f) : Color.White;
        image.RaycastTarget = false;
        var group = container.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var label = Nodes.Create("Text", container.Transform);
        var labelRect = label.AddComponent<UiRect>();
        labelRect.SizeDelta = new Vector2(840, 130);
        var text = label.AddComponent<TextEx>();
        text.FontSize = 44;
        text.Alignment = TextAnchor.MiddleCenter;
        text.WordWrap = true;
        var toast = root.AddComponent<ToastPopup>();
        toast.container = rect;
        toast.canvasGroup = group;
        toast.toast = text;
        // Only the container is hidden; the root that carries the ToastPopup script stays active.
        container.SetActive(false);
        return toast;
    }

    private static string LevelText()
    {
        if (LevelLibrary.NormalLevelCount == 0)
        {
            return "No levels loaded";
        }

        NormalLevel level;
        try
        {
            level = LevelLibrary.CurrentNormalLevelData;
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error("The level to play could not be read: " + e.Message);
            return "No levels loaded";
        }

        // CurrentNormalLevel counts from zero, so index 4 is shown as "Level 5".
        return string.Create(CultureInfo.InvariantCulture, $"Level {LevelLibrary.CurrentNormalLevel + 1}\n{level.bottles.Length} bottles, {level.bottleHeight} high");
    }
}

/// <summary>
/// Clears the boot's fade and lays out the level to be played with the board's own entities, without play:
/// the play session replaces it.
/// </summary>
public sealed class StandInGame : Script
{
    private readonly StillController _controller = new();

    public TextEx? Label { get; set; }

    /// <summary>
    /// A live view of the controller's list: empty until LayOut has run, then in the order of the
    /// level's bottles.
    /// </summary>
    public IReadOnlyList<BottleEntity> Bottles => _controller.Bottles;

    protected override void OnStart()
    {
        // Runs before the level count is checked, so the fade is cleared even when there is
        // nothing to lay out.
        LifeCircleManager.Instance?.TransferOut();
        if (LevelLibrary.NormalLevelCount == 0)
        {
            return;
        }

        try
        {
            LayOut(LevelLibrary.CurrentNormalLevelData);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error("The level to play could not be laid out: " + e.Message);
        }
    }

    protected override void OnDestroyed()
    {
        // Clears the shared instance only while it is still this script's controller, so one
        // installed later by other code is kept.
        if (ReferenceEquals(GameController.Instance, _controller))
        {
            GameController.Instance = null;
        }
    }

    private void LayOut(NormalLevel level)
    {
        // The atlas loads below use the names held by SkinAssets, so skins have to be registered
        // first.
        if (string.IsNullOrEmpty(SkinAssets.BallAtlasName))
        {
            // The data asset carries no skins yet: the shipped ones stand in.
            SkinAssets.RegisterAssets(RenderAssets.Shipped());
        }

        var balls = AssetSystem.LoadAssetAsync<Atlas>(SkinAssets.BallAtlasName).WaitForCompletion();
        var tubes = AssetSystem.LoadAssetAsync<Atlas>(SkinAssets.BottleAtlasName).WaitForCompletion();
        var types = AssetSystem.LoadAssetAsync<Atlas>("BottleTypeAtlas").WaitForCompletion();
        // All three atlases are needed; without one the method leaves before it touches the shared
        // controller or spawns anything, and the board stays empty.
        if (balls is null || tubes is null || types is null)
        {
            return;
        }

        SkinAssets.SetBallAtlas(balls);
        SkinAssets.SetBottleAtlas(tubes);
        SkinAssets.SetCoverColorAtlas(types);
        GameController.Instance = _controller;
        GameController.MaxSize = level.bottleHeight;
        GameController.IsHideLevel = level.isHideLevel;

        var pool = Node.AddComponent<GamePool>();
        pool.Initialize();
        var grid = Nodes.Create("Grid", Transform).AddComponent<TubrioGrid>();
        grid.Apply(GridTables.Shipped());
        grid.Init(OrthoCamera.Main);
        var items = new List<GridItem>();
        for (var i = 0; i < level.bottles.Length; i++)
        {
            var entities = new List<BallEntity>();
            // A bottle whose ball list is null is treated as empty and is still spawned, so it
            // keeps its place in the grid.
            foreach (var data in level.bottles[i].balls ?? [])
            {
                var ball = pool.SpawnBall();
                ball.SetBall(data);
                entities.Add(ball);
            }

            var bottle = pool.SpawnBottle();
            bottle.Setup(entities, level.bottleHeight);
            // Types are matched by index, and a missing or short list falls back to "0": with five
            // bottles and three types, bottles 3 and 4 get "0".
            bottle.SetType(i, level.bottlesType is { } t && i < t.Length ? t[i] : "0");
            bottle.renderer.DoFade(false, 0, 0, null);
            _controller.BottleList.Add(bottle);
            items.Add(bottle.transformation);
        }

        grid.SetItems(items);
        grid.Relocation();
        // Entering waits for a second loop because the grid can only arrange the bottles once it
        // holds the full item list.
        foreach (var bottle in _controller.BottleList)
        {
            bottle.DoEnter();
        }
    }

    /// <summary>A controller with no play: the board's busy count and tuning only.</summary>
    private sealed class StillController : IGameController
    {
        public int OperationCount { get; set; }

        public BoardTuning Tuning { get; } = BoardTuning.Shipped();

        public List<BottleEntity> BottleList { get; } = [];

        public IReadOnlyList<BottleEntity> Bottles => BottleList;

        /// <summary>
        /// Required by the interface; with no play there is no completion to celebrate.
        /// </summary>
        public void PlayCompleteEffect()
        {
        }
    }
}
