using Engine;
using Engine.Window;
using Languages.Generated;
using Languages.Library;
using Platform.Window.Tests;
using Raylib_cs;

namespace Localization.Runtime.Tests.Window;

/// <summary>The privacy page and victory texts drawn in a window (Xvfb in CI) in every language with texts.</summary>
[Collection(WindowCollection.Name)]
public sealed class LanguagePageTests : LocaleStateScope
{
    // Four languages a test keep each run short and let a failure name its scripts.
    private static readonly LocalLanguage[][] Groups =
    [
        [LocalLanguage.English, LocalLanguage.French, LocalLanguage.German, LocalLanguage.Indonesian],
        [LocalLanguage.Japanese, LocalLanguage.Italian, LocalLanguage.Korean, LocalLanguage.Portuguese],
        [LocalLanguage.Russian, LocalLanguage.Spanish, LocalLanguage.Thai, LocalLanguage.Vietnamese],
        [LocalLanguage.ChineseTraditional, LocalLanguage.Malay, LocalLanguage.Dutch, LocalLanguage.Turkish],
    ];

    [DisplayFact]
    public void English_French_German_Indonesian_pages_match_their_pictures() => RenderAll(Groups[0]);

    [DisplayFact]
    public void Japanese_Italian_Korean_Portuguese_pages_match_their_pictures() => RenderAll(Groups[1]);

    [DisplayFact]
    public void Russian_Spanish_Thai_Vietnamese_pages_match_their_pictures() => RenderAll(Groups[2]);

    [DisplayFact]
    public void Chinese_Malay_Dutch_Turkish_pages_match_their_pictures() => RenderAll(Groups[3]);

    [Fact]
    public void The_pages_cover_exactly_the_languages_with_texts() =>
        Assert.Equal(LocaleConfig.Supports.Order(), Groups.SelectMany(g => g).Order());

    private static void RenderAll(params LocalLanguage[] languages)
    {
        foreach (var language in languages)
        {
            Render(language);
        }
    }

    private static void Render(LocalLanguage language)
    {
        var reference = $"page-{language}.png";
        var scene = "Page" + language;
        var shot = Path.Combine(Path.GetTempPath(), $"page-{language}-{Guid.NewGuid():N}.png");
        Host.Reset();
        GlobalState.Reset();
        var options = HostOptions.Parse(["--window", "360x640", "--screenshot", shot, "--screenshot-frame", "4"]);
        options.DataPath = Path.Combine(Path.GetTempPath(), "tubrio-pages", Guid.NewGuid().ToString("N"));
        options.FirstScene = scene;
        SceneCatalog.Register(scene, 0, LanguagePageScene.For(language));
        try
        {
            Assert.Equal(0, WindowRunner.Run(options));
            Assert.Equal(language, GlobalState.Instance.LocaleLanguage);
            var privacy = LanguagePageScene.Privacy!;
            Assert.Equal(LocaleRuntime.Instance.FindProperty("PrivacyPageText"), privacy.Text);
            Assert.Equal(LanguagePageScene.FontFor(language), privacy.Font?.Name);
        }
        finally
        {
            Host.Reset();
        }

        // UPDATE_VISUAL_REFERENCE names a folder to write fresh pictures into.
        var update = Environment.GetEnvironmentVariable("UPDATE_VISUAL_REFERENCE");
        if (!string.IsNullOrEmpty(update))
        {
            Directory.CreateDirectory(update);
            File.Copy(shot, Path.Combine(update, reference), true);
            return;
        }

        var stored = Path.Combine(AppContext.BaseDirectory, "reference", reference);
        Assert.True(File.Exists(stored), $"reference picture {reference} missing");
        var diff = MeanDifference(shot, stored);
        // Renders are repeatable under Xvfb; two neighbouring languages differ by more than 4.
        Assert.True(diff < 1.5, $"{language}: mean channel difference {diff:F2} (screenshot {shot})");
    }

    private static unsafe double MeanDifference(string a, string b)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            Assert.Equal(ia.Width, ib.Width);
            Assert.Equal(ia.Height, ib.Height);
            var ca = Raylib.LoadImageColors(ia);
            var cb = Raylib.LoadImageColors(ib);
            double sum = 0;
            var n = ia.Width * ia.Height;
            for (var i = 0; i < n; i++)
            {
                sum += Math.Abs(ca[i].R - cb[i].R) + Math.Abs(ca[i].G - cb[i].G) + Math.Abs(ca[i].B - cb[i].B);
            }

            Raylib.UnloadImageColors(ca);
            Raylib.UnloadImageColors(cb);
            return sum / (n * 3.0);
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
