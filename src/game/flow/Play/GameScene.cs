/*
 * Registers the play scene and its panel templates, and builds the scene's nodes in code. Build
 * creates the camera, background and board first, then the canvas with its layers, and last the
 * GameController, which receives references to what was made before. The private helpers near the
 * end create the buttons, images and texts for both halves of the class, so a change to one of
 * them shows in the dialogs as well as in the HUD. Two small scripts animate the ad-loading mark
 * and the guide hand.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Fonts;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Tubrio.Game.Start;
using static Tubrio.Game.Panels.UiRects;

namespace Tubrio.Game.Play;

/// <summary>The "Game" scene: camera, background, board, HUD, panel canvases, toast; and the play session's panel templates.</summary>
public static partial class GameScene
{
    public const string Name = "Game";

    private static readonly Color Cream = new(1f, 0.97f, 0.9f);
    private static readonly Color Shade = new(0, 0, 0, 0.35f);

    /// <summary>
    /// Has to run before the scene is loaded or a panel is opened by address. Only the build
    /// methods are stored, so no nodes are created yet.
    /// </summary>
    public static void Register()
    {
        SceneCatalog.Register(Name, 3, Build);
        Templates.Register(PanelManager.PanelAddress(PanelType.StartBanner), BuildStartBanner);
        Templates.Register(PanelManager.PanelAddress(PanelType.VictoryBanner), BuildVictoryBanner);
        Templates.Register(PanelManager.PanelAddress(PanelType.Victory), BuildVictoryDialog);
        // The hand is registered under an item address built from GameBottom.HandName, not under a
        // panel address, so it is loaded like an item.
        Templates.Register(AssetLoader.Address(LoadAddress.Item, GameBottom.HandName), BuildHand);
        RegisterScreens();
    }

    /// <summary>
    /// The order matters: the controller's fields are filled from the objects created above it, and
    /// the order of the canvas children decides which layer covers which.
    /// </summary>
    public static void Build(SceneBuilder scene)
    {
        var atlas = Atlas();
        var cameraNode = scene.Create("Main Camera");
        var camera = cameraNode.AddComponent<OrthoCamera>();
        camera.BackgroundColor = new Color(0.07f, 0.09f, 0.18f);

        var bg = scene.Create("Background").AddComponent<SpriteView>();
        bg.SortingLayerName = "Background";
        bg.Transform.LocalScale = new Vector3(2, 2, 1);

        var board = scene.Create("Board");
        var pool = board.AddComponent<GamePool>();
        var grid = Nodes.Create("Grid", board.Transform).AddComponent<TubrioGrid>();
        grid.Apply(GridTables.Shipped());
        grid.Transform.Position = new Vector3(0, -0.8f, 0);
        var effect = Nodes.Create("CompleteEffect", board.Transform).AddComponent<ParticleBurst>();

        var canvasNode = scene.Create("Canvas");
        canvasNode.AddComponent<UiCanvas>();
        var canvas = canvasNode.Transform;

        // Later children of the canvas lie over earlier ones: HUD, bottom area, panels, popups,
        // then the toast, which therefore stays readable above an open popup.
        var ui = BuildTopBar(canvas, atlas);
        var bottom = BuildBottom(canvas);

        var panels = Rect("PanelCanvas", canvas);
        panels.Stretch();
        // The shade is a component on the panel layer itself, so panels placed under that node
        // appear in front of it.
        var backdrop = panels.Node.AddComponent<UiImage>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);
        // Only the image is switched off, not its node; otherwise the panels below the node would
        // be hidden too.
        backdrop.Enabled = false;
        var popups = Rect("PopupCanvas", canvas);
        popups.Stretch();
        var adLoading = BuildAdLoading(popups.Transform, atlas);
        var toast = BuildToast(canvas, atlas);

        // The references are assigned after AddComponent returns, so code that runs while the
        // controller is being added cannot rely on them.
        var controller = scene.Create("GameController").AddComponent<GameController>();
        controller.gamePool = pool;
        controller.sortGrid = grid;
        controller.background = bg;
        controller.panelCanvas = panels.Transform;
        controller.popupCanvas = popups.Transform;
        controller._toast = toast;
        controller._adLoading = adLoading;
        controller.gameUI_B = ui;
        controller.gameBottom = bottom;
        controller.completeEffect = effect;
        controller.playgroundCamera = camera;
    }

    /// <summary>
    /// Waits for the load to finish, so the builders can stay synchronous. The result may be null;
    /// the helpers then leave sprites empty and the screens are drawn in plain colours.
    /// </summary>
    private static Atlas? Atlas() => AssetSystem.LoadAssetAsync<Atlas>(BootScene.UiAtlas).WaitForCompletion();

    /// <summary>
    /// Creates the HUD and hands its parts to GameUI. Several parts overlap on purpose, because
    /// GameUI holds them in separate fields and shows one or the other.
    /// </summary>
    private static GameUI BuildTopBar(NodeTransform canvas, Atlas? atlas)
    {
        var bar = Rect("GameUI", canvas);
        bar.Stretch();
        bar.Node.AddComponent<CanvasGroup>();
        // The contents hang under a node of their own, so they can be switched off without
        // switching off the GameUI script above them.
        var basic = Rect("Basic", bar.Transform);
        basic.Stretch();
        var ui = bar.Node.AddComponent<GameUI>();
        ui._basicGroup = basic.Node;

        var plate = Rect("LevelPlate", basic.Transform, new Vector2(0, 820), new Vector2(440, 130));
        Image(plate, atlas, "panel_frame", Cream);
        // The level word and number sit side by side, while the special label is centred across
        // the same plate, so the pair and the special label are alternatives.
        ui.LevelContent = Text("LevelContent", plate.Transform, new Vector2(-70, 0), new Vector2(240, 110), 60, "Level", BootScene.TextDark);
        ui.LevelIndex = Text("LevelIndex", plate.Transform, new Vector2(110, 0), new Vector2(160, 110), 64, "1", BootScene.TextDark);
        ui.SpecialLevelContent = Text("SpecialLevelContent", plate.Transform, Vector2.Zero, new Vector2(400, 110), 56, "Special", BootScene.TextDark);

        ui.SettingButton = IconButton("Setting", basic.Transform, atlas, new Vector2(-420, 820), new Vector2(150, 130), "icon_settings");
        // Takes the same place as the settings button, so only one of the two should be active at
        // a time.
        ui.BackButton = IconButton("Back", basic.Transform, atlas, new Vector2(-420, 820), new Vector2(150, 130), "icon_back");
        ui.RestartButton = IconButton("Restart", basic.Transform, atlas, new Vector2(420, 820), new Vector2(150, 130), "icon_restart");

        // The icon name is left empty because IconButton centres its icon; the one added next is
        // moved 24 to the left to make room for the count.
        ui.RevokeButton = IconButton("Revoke", basic.Transform, atlas, new Vector2(-220, -800), new Vector2(240, 150), string.Empty);
        Icon("Icon", ui.RevokeButton.Transform, atlas, new Vector2(-24, 6), 100, "icon_undo", Color.White);
        ui.RevokeNum = Badge("RevokeNum", ui.RevokeButton.Transform);
        ui.RevokeAdIcon = AdMark("RevokeAdIcon", ui.RevokeButton.Transform, atlas);

        // The tube icon sits left of the count, or alone in the middle when the count gives way to the ad mark.
        ui.AddBottleButton = IconButton("AddBottle", basic.Transform, atlas, new Vector2(220, -800), new Vector2(240, 150), string.Empty);
        ui.AddBottleLeft = Icon("AddBottleLeft", ui.AddBottleButton.Transform, atlas, new Vector2(-24, 6), 100, "icon_tube", Color.White);
        ui.AddBottleMiddle = Icon("AddBottleMiddle", ui.AddBottleButton.Transform, atlas, new Vector2(0, 6), 100, "icon_tube", Color.White);
        ui.BottleNum = Badge("BottleNum", ui.AddBottleButton.Transform);
        ui.AddAdIcon = AdMark("AddAdIcon", ui.AddBottleButton.Transform, atlas);

        // The skip button gets a parent node of its own, which GameUI holds as SkipObj, so the
        // whole group can be switched at once.
        var skip = Rect("Skip", basic.Transform, new Vector2(400, -800), new Vector2(150, 150));
        ui.SkipObj = skip.Node;
        ui.SkipBtn1 = IconButton("SkipBtn1", skip.Transform, atlas, Vector2.Zero, new Vector2(150, 130), "icon_skip");
        return ui;
    }

    /// <summary>
    /// Creates the hint text and the guide hand's place, both centred below the board.
    /// </summary>
    private static GameBottom BuildBottom(NodeTransform canvas)
    {
        var area = Rect("GameBottom", canvas);
        area.Stretch();
        area.Node.AddComponent<CanvasGroup>();
        var bottom = area.Node.AddComponent<GameBottom>();
        bottom.BottomRect = area;
        var text = Text("BottomText", area.Transform, new Vector2(0, -620), new Vector2(960, 160), 56, "", Color.White);
        text.WordWrap = true;
        // Hidden while it is empty; GameBottom has to activate the node as well as set the text.
        text.Node.SetActive(false);
        bottom.BottomText = text;
        // An empty rectangle that draws nothing and only marks a place for the hand.
        bottom.GuideHandRect = Rect("GuideHandRect", area.Transform, new Vector2(0, -420), new Vector2(160, 160));
        return bottom;
    }

    /// <summary>
    /// Splits the toast in two: the script sits on a root that stays active, and only the container
    /// below it is hidden, so the script remains able to show it.
    /// </summary>
    private static ToastPopup BuildToast(NodeTransform canvas, Atlas? atlas)
    {
        var root = Rect("Toast", canvas);
        root.Stretch();
        var toast = root.Node.AddComponent<ToastPopup>();
        var container = Rect("Container", root.Transform, Vector2.Zero, new Vector2(760, 140));
        Image(container, atlas, "toast_bg", new Color(0.1f, 0.1f, 0.15f, 0.85f)).RaycastTarget = false;
        toast.container = container;
        toast.canvasGroup = container.Node.AddComponent<CanvasGroup>();
        // A toast lies above all the other layers, so it must let taps through to the game while
        // it is visible.
        toast.canvasGroup.BlocksRaycasts = false;
        toast.toast = Text("Text", container.Transform, Vector2.Zero, new Vector2(720, 130), 48, "", Color.White);
        container.Node.SetActive(false);
        return toast;
    }

    /// <summary>The ad-loading popup: a shade that takes every tap while it is up, a plate with the loading text and a pulsing mark.</summary>
    private static AdLoadingPopup BuildAdLoading(NodeTransform popups, Atlas? atlas)
    {
        // The root with the script stays active; showing the popup means activating the content
        // below it.
        var root = Rect("AdLoading", popups);
        root.Stretch();
        var popup = root.Node.AddComponent<AdLoadingPopup>();
        var content = Rect("Content", root.Transform);
        content.Stretch();
        content.Node.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.6f);
        var plate = Rect("Plate", content.Transform, Vector2.Zero, new Vector2(640, 360));
        // The plate ignores taps, which then fall to the shade behind it.
        Image(plate, atlas, "panel_frame", Cream).RaycastTarget = false;
        var mark = Rect("Mark", plate.Transform, new Vector2(0, 70), new Vector2(96, 96));
        Image(mark, atlas, "panel_frame", new Color(0.3f, 0.72f, 0.23f)).RaycastTarget = false;
        mark.Node.AddComponent<Pulse>();
        var description = KeyText("Description", content.Transform, new Vector2(0, -80), new Vector2(600, 120), 56, "ADLoading", BootScene.TextDark);
        popup._content = content.Node;
        popup._description = description.Node;
        content.Node.SetActive(false);
        // The text is switched off separately from the content, so activating the content alone
        // shows the shade, plate and mark without the text.
        description.Node.SetActive(false);
        return popup;
    }

    /// <summary>The pointing hand of the first level: a finger that bobs below the bottle it points at.</summary>
    public static SceneNode BuildHand()
    {
        // Built inactive; whoever loads the hand must activate it to make it visible and start the
        // bobbing.
        var root = Nodes.Create("UI_Hand_Fx");
        root.SetActive(false);
        var rect = root.AddComponent<UiRect>();
        // The height equals the resting height in HandBob, which overwrites y on every update.
        // Change both together.
        rect.AnchoredPosition = new Vector2(0, -440);
        rect.SizeDelta = new Vector2(150, 150);
        var ring = Rect("Ring", root.Transform, new Vector2(0, 60), new Vector2(120, 120));
        var ringImage = Image(ring, Atlas(), "panel_frame", new Color(1, 1, 1, 0.55f));
        ringImage.RaycastTarget = false;
        var finger = Text("Finger", root.Transform, new Vector2(0, -10), new Vector2(150, 150), 110, "▲", new Color(1f, 0.85f, 0.3f));
        finger.RaycastTarget = false;
        root.AddComponent<HandBob>().Target = rect;
        return root;
    }

    public static SceneNode BuildStartBanner()
    {
        var root = PanelRoot("StartBanner");
        // The banner's resting place of 1152 is far above the top bar at 820, so it has to be
        // moved down to be seen.
        var content = Rect("BannerContent", root.Transform, new Vector2(0, 1152), new Vector2(1080, 220));
        Image(content, Atlas(), "panel_frame", new Color(0.98f, 0.72f, 0.25f));
        var banner = root.AddComponent<StartBanner>();
        banner.BannerContent = content;
        banner._levelText = Text("LevelText", content.Transform, new Vector2(0, 4), new Vector2(1000, 200), 96, "", Color.White);
        return root;
    }

    /// <summary>
    /// Creates the banner with an empty text; the script receives the plate and the text and has to
    /// fill the latter before showing it.
    /// </summary>
    public static SceneNode BuildVictoryBanner()
    {
        var root = PanelRoot("VictoryBanner");
        var content = Rect("Content", root.Transform, new Vector2(0, 200), new Vector2(900, 260));
        Image(content, Atlas(), "panel_frame", new Color(0.35f, 0.8f, 0.35f));
        var banner = root.AddComponent<VictoryBanner>();
        banner.content = content;
        banner.victoryText = Text("VictoryText", content.Transform, new Vector2(0, 4), new Vector2(860, 240), 100, "", Color.White);
        return root;
    }

    public static SceneNode BuildVictoryDialog()
    {
        var atlas = Atlas();
        var root = PanelRoot("Victory");
        var frame = Rect("Frame", root.Transform, new Vector2(0, 60), new Vector2(880, 900));
        Image(frame, atlas, "panel_frame", Cream);
        var dialog = root.AddComponent<VictoryDialog>();
        // The shadow is created first so that it lies behind the front text, and sits 4 to the
        // right of it and 6 lower.
        var shadow = Text("TitleShadow", frame.Transform, new Vector2(4, 286), new Vector2(800, 180), 120, "", Shade);
        var front = Text("TitleFront", frame.Transform, new Vector2(0, 292), new Vector2(800, 180), 120, "", new Color(0.95f, 0.6f, 0.15f));
        // Looked up once, while the dialog is built, and not bound to the key, so a later change
        // of language does not reach a title that already exists.
        var title = LanguageHelper.Localize("Victory_Text_1");
        // Both layers must carry the same string, or the shadow would not match. A missing
        // translation falls back to the English words.
        shadow.Text = front.Text = string.IsNullOrEmpty(title) ? "Well done!" : title;
        dialog.TitleFront = front;
        dialog.TitleShadow = shadow;
        var stars = Text("Stars", frame.Transform, new Vector2(0, 60), new Vector2(800, 200), 150, "★★★", new Color(1f, 0.78f, 0.2f));
        stars.RaycastTarget = false;
        dialog.NextButton = Button("Next", frame.Transform, atlas, new Vector2(0, -290), new Vector2(520, 160), "Next", 72, out _);
        return root;
    }

    /// <summary>
    /// Common start of the panels: a stretched node with a CanvasGroup. It is switched off before
    /// anything is added, so a half-wired panel is not shown; the opener has to activate it.
    /// </summary>
    private static SceneNode PanelRoot(string name)
    {
        var root = Nodes.Create(name);
        root.SetActive(false);
        var rect = root.AddComponent<UiRect>();
        rect.Stretch();
        root.AddComponent<CanvasGroup>();
        return root;
    }

    /// <summary>
    /// Puts image and button on one node and the label on a child. CloseButton relies on the first
    /// to change the face, and BindLabel takes the returned text to replace it.
    /// </summary>
    private static UiButton Button(string name, NodeTransform parent, Atlas? atlas, Vector2 at, Vector2 size, string label, int fontSize, out TextEx text)
    {
        var rect = Rect(name, parent, at, size);
        Image(rect, atlas, "button_green", new Color(0.3f, 0.72f, 0.23f));
        var button = rect.Node.AddComponent<UiButton>();
        // The label is raised by 6 from the middle of the face.
        text = Text("Label", rect.Transform, new Vector2(0, 6), size, fontSize, label, Color.White);
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A green button with a white icon over its face; no icon when <paramref name="icon"/> is empty.</summary>
    private static UiButton IconButton(string name, NodeTransform parent, Atlas? atlas, Vector2 at, Vector2 size, string icon, float iconSize = 84)
    {
        var rect = Rect(name, parent, at, size);
        Image(rect, atlas, "button_green", new Color(0.3f, 0.72f, 0.23f));
        var button = rect.Node.AddComponent<UiButton>();
        if (icon.Length > 0)
        {
            Icon("Icon", rect.Transform, atlas, new Vector2(0, 6), iconSize, icon, Color.White);
        }

        return button;
    }

    /// <summary>A count in the button's corner.</summary>
    private static TextEx Badge(string name, NodeTransform parent)
    {
        // Made for the 240 by 150 buttons: centred at (84, 44), the box reaches 129 and 84, so it
        // sticks out 9 past the right and top edges.
        var text = Text(name, parent, new Vector2(84, 44), new Vector2(90, 80), 50, "0", new Color(1f, 0.9f, 0.35f));
        return text;
    }

    /// <summary>
    /// Covers the same corner as Badge, so a button shows either the count or this mark. The "AD"
    /// text is a child node, so disabling just the returned image would leave the text visible.
    /// </summary>
    private static UiImage AdMark(string name, NodeTransform parent, Atlas? atlas)
    {
        var rect = Rect(name, parent, new Vector2(90, 50), new Vector2(80, 60));
        var image = Image(rect, atlas, "panel_frame", new Color(1f, 0.8f, 0.2f));
        image.RaycastTarget = false;
        Text("Ad", rect.Transform, Vector2.Zero, new Vector2(80, 60), 34, "AD", BootScene.TextDark).RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The colour is set in every case, not only when the sprite is missing: it tints the sprite,
    /// or fills the plain box when there is none. Taps are left at the component's default, so
    /// decorative callers turn them off.
    /// </summary>
    private static UiImage Image(UiRect rect, Atlas? atlas, string sprite, Color fallback)
    {
        var image = rect.Node.AddComponent<UiImage>();
        image.Sprite = atlas?.GetSprite(sprite);
        // Sliced, so the corners keep their shape when one sprite serves plates of very different
        // sizes.
        image.Type = ImageType.Sliced;
        image.Color = fallback;
        return image;
    }

    /// <summary>
    /// Creates a centred text with fixed content that ignores taps. Wrapping is not set, so callers
    /// with long content turn it on themselves.
    /// </summary>
    private static TextEx Text(string name, NodeTransform parent, Vector2 at, Vector2 size, int fontSize, string content, Color color)
    {
        var text = Rect(name, parent, at, size).Node.AddComponent<TextEx>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.Text = content;
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>Pulses its node while active, on real time so a paused game still shows the wait.</summary>
public sealed class Pulse : Script
{
    protected override void OnUpdate()
    {
        // The sine gives a scale between 0.6 and 1. At 6 radians a second, one pulse takes about
        // 1.05 seconds.
        var s = 0.8f + (0.2f * MathF.Sin((float)(Clock.RealtimeSinceStartup * 6)));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>Moves the guide hand up and down a little, so the eye finds it.</summary>
public sealed class HandBob : Script
{
    /// <summary>
    /// Set by BuildHand to the hand's own rectangle. While it is null the script does nothing.
    /// </summary>
    public UiRect? Target;

    protected override void OnUpdate()
    {
        if (Target is null)
        {
            return;
        }

        // Swings 18 to either side of the fixed height, between -458 and -422, about once a
        // second. It follows Clock.Time, unlike Pulse, which uses real time.
        var y = -440 + (MathF.Sin(Clock.Time * 6) * 18);
        // Only y is replaced; x is kept, so the hand can be placed under a bottle while it bobs.
        Target.AnchoredPosition = new Vector2(Target.AnchoredPosition.X, y);
    }
}
