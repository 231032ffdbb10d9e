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
            Host.Reset();
            FlowBootstrap.Reset();
            Render($"privacy-{language}.png", language, privacy: true);
        }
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
        var start = Nodes.FindFirst<GameStart>()!;
        var loading = start.LoadingObj!;
        var fill = start.ProgressIcon!;
        var percent = start.LoadingText!;
        var canvas = start.UICanvas!;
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
            fill.FillAmount = 0.45f;
            percent.Text = "45%";
        }

        foreach (var node in Nodes.All())
        {
            foreach (var text in node.GetComponents<UiTextBase>())
            {
                text.Font = font;
            }
        }
    }
}
