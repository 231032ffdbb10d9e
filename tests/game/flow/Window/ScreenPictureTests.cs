/*
 * Draws the side screens and compares them with reference pictures. Each test gives the shared
 * Render a template that builds the screen and a pose that brings it into the wanted state. Render
 * puts a camera, a canvas and a dark backdrop around it, switches the language and compares the
 * shot. The pose runs either before the screen is activated or, by default, through PoseAfterStart
 * once frames are running. Host, bootstrap, archives and language are shared, so they are reset
 * around the tests.
 */
using Engine;
using Engine.Sim;
using Engine.Ump;
using Languages.Library;
using Platform.Window.Tests;
using Tubrio.Game.Debug;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Fonts;
using Tubrio.Game.Play;
using Tubrio.Game.Screens;
using Tubrio.Game.Start;

namespace Tubrio.Game.Flow.Tests.Window;

/// <summary>The side screens drawn in a window (Xvfb in CI), in the languages whose scripts differ most.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenPictureTests : IDisposable
{
    public ScreenPictureTests()
    {
        Host.Reset();
        FlowBootstrap.Reset();
        Keystel.Archive.Archives.Reset();
    }

    public void Dispose()
    {
        Host.Reset();
        FlowBootstrap.Reset();
        Keystel.Archive.Archives.Reset();
        GlobalState.Instance.SetLocaleLanguage(LocalLanguage.English);
        GC.SuppressFinalize(this);
    }

    [DisplayFact]
    public void The_settings_dialog_in_six_languages_matches_its_pictures()
    {
        foreach (var language in new[] { LocalLanguage.English, LocalLanguage.French, LocalLanguage.German, LocalLanguage.Russian, LocalLanguage.Thai, LocalLanguage.Japanese })
        {
            // The consent simulation in the EEA, refreshed, wants the privacy-options row.
            Render($"settings-{language}.png", language, GameScene.BuildSettingDialog, root =>
            {
                AdsSdk.RaiseEventsOnMainThread = true;
                // Setup is called from the update's callback because the privacy-options row
                // depends on the consent answer, which must be there first. The simulated region
                // and the zero delay set below make that answer the same each time and bring it
                // early.
                ConsentInformation.Update(new ConsentRequestParameters(), _ => root.GetComponent<SettingDialog>()!.Setup(false));
            }, beforeStart: static host => DesktopSimulations.InstallAll(host).Override("consent", new ConsentSimOptions { Region = "eea", UpdateDelayMs = 0 }));
            // The constructor and Dispose act once for the whole loop, so each language has to
            // clear the host, bootstrap and archives for the next one.
            Host.Reset();
            FlowBootstrap.Reset();
            Keystel.Archive.Archives.Reset();
        }
    }

    [DisplayFact]
    public void The_language_dialog_matches_its_picture() =>
        Render("language.png", LocalLanguage.English, GameScene.BuildLanguageDialog, root => root.GetComponent<LanguageDialog>()!.OnLanguageChanged(11));

    /// <summary>
    /// Calling the pointer-enter handler directly lights the stars without a simulated pointer.
    /// </summary>
    [DisplayFact]
    public void The_rating_prompt_at_three_stars_matches_its_picture() =>
        Render("rating-3.png", LocalLanguage.English, GameScene.BuildScoreGuideDialog, root => root.GetComponent<ScoreGuideDialog>()!.OnPointerEnter(3));

    [DisplayFact]
    public void The_plaster_introduction_matches_its_picture() =>
        Render("bottle-info-gesso.png", LocalLanguage.English, GameScene.BuildBottleInfoDialog, root =>
        {
            var dialog = root.GetComponent<BottleInfoDialog>()!;
            // A turning picture would stand at an angle that depends on frame times, so the
            // rotation is stopped before the dialog is set up.
            dialog.rotateSpeed = 0;
            dialog.Setup(GameController.QuilloHintIndex3);
        });

    /// <summary>
    /// With started false the pose runs before the panel is activated, so both values are in place
    /// for its first step. The app id ends with "inner", the ending that Vk.IsInnerDebug looks for.
    /// </summary>
    [DisplayFact]
    public void The_debug_column_matches_its_picture() =>
        Render("debug-column.png", LocalLanguage.English, GameScene.BuildDebugPanel, root =>
        {
            // One show step lands on the column; the ad switch pinned to interstitials on, whatever a process starts with.
            root.GetComponent<DebugView>()!.ShowButtonClickTimes = 0;
            Tubrio.Game.Ads.AdManager.DebugNoAd = false;
        }, ["--app-id", "com.tubrio.ballsort.inner"], started: false);

    private static void Render(string reference, LocalLanguage language, Func<SceneNode> template, Action<SceneNode> pose, string[]? args = null, bool started = true, Action<Host>? beforeStart = null)
    {
        var shot = ReferencePicture.Render("ScreenPicture", scene =>
        {
            // Comes first because the templates and FontSwitcher.Instance below are used right
            // away and rely on what the bootstrap sets up.
            FlowBootstrap.Run();
            var camera = scene.Create("Main Camera").AddComponent<OrthoCamera>();
            camera.BackgroundColor = new Color(0.07f, 0.09f, 0.18f);
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<UiCanvas>();
            var backdrop = canvas.AddComponent<UiImage>();
            backdrop.Color = new Color(0, 0, 0, 0.55f);
            var root = template();
            root.Transform.SetParent(canvas.Transform, false);
            if (!started)
            {
                pose(root);
            }

            root.SetActive(true);
            // The callback cannot await, so the task is discarded and any work left over falls
            // into the frames that follow.
            _ = FontSwitcher.Instance!.SetLocaleLanguageAsync(language);
            if (started)
            {
                scene.Create("Pose").AddComponent<PoseAfterStart>().Pose = () => pose(root);
            }
        }, reference, "540x960", 40, "tubrio-screen-pictures", beforeStart: beforeStart, extraArgs: args);
        ReferencePicture.Compare(shot, reference, 3.0, reference);
    }
}

/// <summary>Poses a screen two frames in, after its start step has run.</summary>
internal sealed class PoseAfterStart : Script
{
    private int _frames;

    public Action? Pose;

    protected override void OnUpdate()
    {
        // Counting up before the comparison makes this true in the second update only, so the pose
        // is applied once and later frames leave the screen alone.
        if (++_frames == 2)
        {
            // Pose is assigned after the component has been added, so it may be null; the screen
            // then stays as it is.
            Pose?.Invoke();
        }
    }
}
