using Engine;
using Languages.Library;
using Platform.Window.Tests;
using Tubrio.Game.Fonts;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Tubrio.Game.Start;

namespace Tubrio.Game.Flow.Tests.Window;

/// <summary>The boot screen with its bar part filled, and the privacy dialog over it, drawn in a window (Xvfb in CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class BootScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and clears what an
    /// earlier test left behind.
    /// </summary>
    public BootScreenTests()
    {
        Host.Reset();
        FlowBootstrap.Reset();
        Keystel.Archive.Archives.Reset();
    }

    public void Dispose()
    {
        Host.Reset();
        FlowBootstrap.Reset();
        // Build changes the language on a shared instance, so a Japanese picture would otherwise
        // leave Japanese set for the next test.
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.English);
        GC.SuppressFinalize(this);
    }

    [DisplayFact]
    public void The_boot_screen_mid_bar_matches_its_picture() => Render("boot-loading.png", LocalLanguage.English, privacy: false);

    [DisplayFact]
    public void The_privacy_dialog_in_English_Thai_and_Japanese_matches_its_pictures()
    {
        foreach (var language in new[] { LocalLanguage.English, LocalLanguage.Thai, LocalLanguage.Japanese })
        {
            // The constructor ran only once for the whole loop, so the state of the previous
            // language has to be cleared here before the next scene is built.
            Host.Reset();
            FlowBootstrap.Reset();
            Render($"privacy-{language}.png", language, privacy: true);
        }
    }

    [DisplayFact]
    public void The_stand_in_game_scene_shows_the_first_level_matches_its_picture()
    {
        var reference = "stand-in-game.png";
        var shot = ReferencePicture.Render("StandInPicture", scene =>
        {
            FlowBootstrap.Run();
            // Waiting for the load keeps the set-up inside the callback, so the level sets are in
            // LevelLibrary before the scene that shows the first level is built.
            var assets = AssetSystem.LoadAssetAsync<Tubrio.Game.Levels.GameAssets>(Tubrio.Game.Loader.DataLoadModule.Address).WaitForCompletion()!;
            Tubrio.Game.Levels.LevelLibrary.LoadLevelSets(assets.levelAssets_B);
            Tubrio.Game.Levels.LevelLibrary.LoadQuilloLevels(assets.levelAssets_quillo);
            Tubrio.Game.Levels.LevelLibrary.LoadSelfLevels(assets.levelAssets_Self);
            Tubrio.Game.Levels.LevelLibrary.LoadSelf108Levels(assets.levelAssets_108New);
            StandInGameScene.Build(scene);
        }, reference, "540x960", 90, "tubrio-boot-pictures");
        ReferencePicture.Compare(shot, reference, 3.0);
    }

    [DisplayFact]
    public void The_toast_over_the_stand_in_game_scene_matches_its_picture()
    {
        var reference = "stand-in-toast.png";
        var shot = ReferencePicture.Render("ToastPicture", scene =>
        {
            FlowBootstrap.Run();
            StandInGameScene.Build(scene);
            PanelManager.Shared.ShowToast(LanguageHelper.Localize("Toast_NoAd"));
            // The toast moves and fades in, so a shot after a number of frames could catch it
            // anywhere on its way; this script stops the clock once it is at rest.
            scene.Create("Freeze").AddComponent<FreezeWhenRisen>();
        }, reference, "540x960", 40, "tubrio-boot-pictures");
        ReferencePicture.Compare(shot, reference, 3.0);
    }

    private static void Render(string reference, LocalLanguage language, bool privacy)
    {
        var shot = ReferencePicture.Render("BootPicture", scene => Build(scene, language, privacy), reference, "540x960", 6, "tubrio-boot-pictures");
        ReferencePicture.Compare(shot, reference, 3.0, language.ToString());
    }

    // The boot scene's own layout with its driver removed, posed as it looks mid-bar or behind the gate.
    private static void Build(SceneBuilder scene, LocalLanguage language, bool privacy)
    {
        BootScene.Build(scene);
        // The parts are reached only through GameStart's properties, so they are read into locals
        // before its node is destroyed below.
        var start = Nodes.FindFirst<GameStart>()!;
        var loading = start.LoadingObj!;
        var fill = start.ProgressIcon!;
        var percent = start.LoadingText!;
        var canvas = start.UICanvas!;
        // Removed at once, so that GameStart cannot run a step that moves the bar or changes the
        // pose set below.
        Nodes.DestroyImmediate(start.Node);

        GlobalState.Instance.SetLocaleLanguage(language);
        var font = AssetSystem.LoadAssetAsync<FontAsset>(LanguageHelper.FontNameFor(language)).WaitForCompletion();
        if (privacy)
        {
            loading.SetActive(false);
            var dialog = BootScene.BuildPrivacyDialog();
            dialog.Transform.SetParent(canvas.Transform, false);
            dialog.SetActive(true);
            canvas.Node.GetComponent<UiImage>()!.Enabled = true;
        }
        else
        {
            // With the driver gone nothing ties the bar to its label, so both are set to the same
            // 45 percent by hand.
            fill.FillAmount = 0.45f;
            percent.Text = "45%";
        }

        // Runs after the dialog is attached, so that its texts also get the font of the chosen
        // language.
        foreach (var node in Nodes.All())
        {
            foreach (var text in node.GetComponents<UiTextBase>())
            {
                text.Font = font;
            }
        }
    }
}

/// <summary>Stops scaled time once the toast has risen, so the picture does not depend on how fast frames come.</summary>
internal sealed class FreezeWhenRisen : Script
{
    protected override void OnLateUpdate()
    {
        // The pattern also fails while there is no toast or one of its parts is missing, so time
        // runs on until the toast stands at height 0 with full alpha.
        if (PanelManager.Shared.Toast is { container: { } rect, canvasGroup: { } group } && rect.AnchoredPosition.Y == 0 && group.Alpha >= 1)
        {
            Clock.TimeScale = 0;
        }
    }

    /// <summary>
    /// The time scale is static and outlives the scene; left at 0, it would hold scaled time still
    /// in the next one.
    /// </summary>
    protected override void OnDestroyed() => Clock.TimeScale = 1;
}
