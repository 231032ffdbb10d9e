/*
 * Builds the node tree of the boot scene in code, along with the template of the privacy dialog.
 * Register enters both builders in their catalogues. Build starts the shared services, lays out
 * background, title, loading bar, error screen and panel canvas, and hands the parts to a
 * GameStart component, which drives them from then on. The art comes from one atlas that may be
 * missing: sprites then stay null and several images fall back to plain colours. The privacy
 * dialog is built separately, when its panel is asked for.
 */
using System.Numerics;
using Engine;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Fonts;
using Tubrio.Game.Panels;
using static Tubrio.Game.Panels.UiRects;

namespace Tubrio.Game.Start;

/// <summary>The boot scene's layout ("Start") and the privacy dialog's template.</summary>
public static class BootScene
{
    public const string Name = "Start";
    public const string UiAtlas = "UiAtlas";

    public static readonly Color TextDark = Color.FromBytes(0x5A, 0x3B, 0x1E);

    /// <summary>
    /// Has to run before the scene or the dialog is requested. The template is stored under the
    /// address of PanelType.Privacy, the panel GameStart pushes at its privacy gate.
    /// </summary>
    public static void Register()
    {
        SceneCatalog.Register(Name, 1, Build);
        Templates.Register(PanelManager.PanelAddress(PanelType.Privacy), BuildPrivacyDialog);
    }

    public static void Build(SceneBuilder scene)
    {
        // First, because GameStart reads services created here, such as the font switcher and the
        // lifecycle hub. Building the scene again is harmless to them: Run returns at once after
        // its first call.
        FlowBootstrap.Run();
        // Waits for the atlas, so the sprites below can be set right away. A null atlas is
        // allowed: each GetSprite is then skipped and gives null.
        var atlas = AssetSystem.LoadAssetAsync<Atlas>(UiAtlas).WaitForCompletion();

        var camera = scene.Create("Main Camera");
        camera.AddComponent<OrthoCamera>().BackgroundColor = new Color(0.09f, 0.2f, 0.33f);

        var canvasNode = scene.Create("Canvas");
        canvasNode.AddComponent<UiCanvas>();
        var canvas = canvasNode.Transform;

        var bg = Rect("Background", canvas);
        bg.Stretch();
        var bgImage = bg.Node.AddComponent<UiImage>();
        // The background covers the whole canvas, so it must not take the pointer hits.
        bgImage.RaycastTarget = false;
        if (AssetSystem.LoadAssetAsync<Texture>("Ui_Boot_Bg").WaitForCompletion() is { } bgTexture)
        {
            bgImage.Sprite = Sprite.Create(bgTexture);
        }
        else
        {
            bgImage.Color = new Color(0.13f, 0.22f, 0.42f);
        }

        var title = Rect("Title", canvas, new Vector2(0, 420), new Vector2(1000, 260)).Node.AddComponent<TextEx>();
        title.Text = "<b>Tubrio</b>";
        title.FontSize = 190;
        title.Alignment = TextAnchor.MiddleCenter;

        // Bar and percent share this parent, so GameStart hides or shows both by switching one
        // node.
        var loading = Rect("Loading", canvas, new Vector2(0, -620), new Vector2(820, 200));
        var track = Rect("Track", loading.Transform, Vector2.Zero, new Vector2(820, 68)).Node.AddComponent<UiImage>();
        track.Sprite = atlas?.GetSprite("boot_bar_track");
        track.Type = ImageType.Sliced;
        track.RaycastTarget = false;
        // 44 units narrower and 24 units lower than the track at the same position, so the track
        // stays visible as a rim.
        var fill = Rect("Fill", loading.Transform, Vector2.Zero, new Vector2(776, 44)).Node.AddComponent<UiImage>();
        fill.Sprite = atlas?.GetSprite("boot_bar_fill");
        // White leaves the sprite's own colours as they are; the yellow is only for a bar without
        // a sprite.
        fill.Color = fill.Sprite is null ? new Color(1f, 0.78f, 0.25f) : Color.White;
        // Filled from zero: GameStart moves FillAmount from 0 to 1 and derives the percent text
        // from it, so another image type would leave the bar without visible progress.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        var percent = Rect("Percent", loading.Transform, new Vector2(0, -84), new Vector2(400, 80)).Node.AddComponent<TextEx>();
        percent.Text = "0%";
        percent.FontSize = 52;
        percent.Alignment = TextAnchor.MiddleCenter;

        var error = BuildErrorScreen(canvas, atlas, out var retry);

        var panels = Rect("PanelCanvas", canvas);
        panels.Stretch();
        var backdrop = panels.Node.AddComponent<UiImage>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);
        // Off at the start, so the boot screen is not darkened while no panel is open.
        backdrop.Enabled = false;

        // Comes last, when the nodes it needs exist. GameStart's OnCreate uses none of the fields
        // set below, so they may be assigned after AddComponent; its later steps read them and
        // treat a missing one as absent.
        var start = scene.Create("GameStart").AddComponent<GameStart>();
        start.UICanvas = panels;
        start.ProgressIcon = fill;
        start.LoadingObj = loading.Node;
        start.LoadingText = percent;
        start.ErrorObj = error;
        start.RetryButton = retry;
    }

    /// <summary>
    /// Gives back the node that GameStart switches on when the levels fail to load, and the button
    /// that starts the data step again.
    /// </summary>
    private static SceneNode BuildErrorScreen(NodeTransform canvas, Atlas? atlas, out UiButton retry)
    {
        var error = Rect("LoadError", canvas, new Vector2(0, -520), new Vector2(880, 420));
        var frame = error.Node.AddComponent<UiImage>();
        frame.Sprite = atlas?.GetSprite("panel_frame");
        frame.Type = ImageType.Sliced;
        var message = Rect("Message", error.Transform, new Vector2(0, 80), new Vector2(760, 160)).Node.AddComponent<TextEx>();
        message.Text = "The game data could not be loaded.";
        message.FontSize = 48;
        message.Color = TextDark;
        message.Alignment = TextAnchor.MiddleCenter;
        message.WordWrap = true;
        retry = Button("Retry", error.Transform, atlas, new Vector2(0, -90), new Vector2(420, 130), out var label);
        label.Text = "Retry";
        // Hidden until a load fails; a successful boot never shows it.
        error.Node.SetActive(false);
        return error.Node;
    }

    /// <summary>The privacy dialog: a card with the title, the text with its two links and the accept button.</summary>
    public static SceneNode BuildPrivacyDialog()
    {
        var atlas = AssetSystem.LoadAssetAsync<Atlas>(UiAtlas).WaitForCompletion();
        var root = Nodes.Create("Privacy");
        // Switched off before any component is added, so the template is put together while
        // inactive.
        root.SetActive(false);
        var rect = root.AddComponent<UiRect>();
        rect.Stretch();
        root.AddComponent<CanvasGroup>();

        var frameRect = Rect("Frame", root.Transform, new Vector2(0, 40), new Vector2(920, 1040));
        var frame = frameRect.Node.AddComponent<UiImage>();
        frame.Sprite = atlas?.GetSprite("panel_frame");
        frame.Type = ImageType.Sliced;
        // Without the frame sprite a light card colour takes over, which keeps the dark text
        // readable.
        frame.Color = frame.Sprite is null ? new Color(1f, 0.97f, 0.9f) : Color.White;

        var title = Rect("Title", frameRect.Transform, new Vector2(0, 380), new Vector2(800, 120)).Node.AddComponent<LocaleTextEx>();
        title.FontSize = 72;
        title.Color = TextDark;
        title.Alignment = TextAnchor.MiddleCenter;
        title.BindKey("PrivacyPageTitle");

        var content = Rect("Content", frameRect.Transform, new Vector2(0, 40), new Vector2(760, 460)).Node.AddComponent<LocaleTextEx>();
        content.FontSize = 46;
        content.Color = TextDark;
        content.Alignment = TextAnchor.MiddleCenter;
        content.WordWrap = true;
        // The text holds the links, so it has to receive pointer hits, unlike the background of
        // the boot scene.
        content.RaycastTarget = true;
        content.BindKey("PrivacyPageText");

        var accept = Button("Accept", frameRect.Transform, atlas, new Vector2(0, -360), new Vector2(480, 140), out var label);
        label.BindKey("PrivacyPageButton");

        var dialog = root.AddComponent<PrivacyDialog>();
        // The dialog finds its text and button through these two fields, not by node name, so the
        // nodes may be renamed freely.
        dialog.privacyContent = content;
        dialog.acceptButton = accept;
        return root;
    }

    /// <summary>
    /// Shared by the retry and the accept button. The label comes back without text: the caller
    /// sets a fixed text, as for "Retry", or binds a language key, as for the accept button.
    /// </summary>
    private static UiButton Button(string name, NodeTransform parent, Atlas? atlas, Vector2 at, Vector2 size, out LocaleTextEx label)
    {
        var rect = Rect(name, parent, at, size);
        var image = rect.Node.AddComponent<UiImage>();
        image.Sprite = atlas?.GetSprite("button_green");
        image.Type = ImageType.Sliced;
        image.Color = image.Sprite is null ? new Color(0.3f, 0.72f, 0.23f) : Color.White;
        var button = rect.Node.AddComponent<UiButton>();
        // As large as the button itself and raised by 6 units.
        label = Rect("Label", rect.Transform, new Vector2(0, 6), size).Node.AddComponent<LocaleTextEx>();
        label.FontSize = 60;
        label.Alignment = TextAnchor.MiddleCenter;
        return button;
    }
}
