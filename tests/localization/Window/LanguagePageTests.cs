/*
 * Renders the language page once per language and compares each picture with a stored reference.
 * The four display tests pass one group each to RenderAll, which calls Render for one language
 * after another. Render resets the global state, draws the scene from LanguagePageScene, checks
 * the live state in a callback and then compares the shot. A separate plain test keeps the groups
 * in step with the configured languages.
 */
using Engine;
using Languages.Generated;
using Languages.Library;
using Platform.Window.Tests;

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

    /// <summary>
    /// Both sides are sorted, so grouping and order don't matter, but a missing, extra or doubled
    /// language fails. A newly supported language therefore has to be added to a group.
    /// </summary>
    [Fact]
    public void The_pages_cover_exactly_the_languages_with_texts() =>
        Assert.Equal(LocaleConfig.Supports.Order(), Groups.SelectMany(g => g).Order());

    private static void RenderAll(params LocalLanguage[] languages)
    {
        // The first failing language throws and ends the loop, so later ones in its group go
        // unchecked in that run.
        foreach (var language in languages)
        {
            Render(language);
        }
    }

    private static void Render(LocalLanguage language)
    {
        var reference = $"page-{language}.png";
        // Several pages are drawn in one test, so host and locale state are reset before each, or
        // a page could start from the previous one's language.
        Host.Reset();
        GlobalState.Reset();
        var shot = ReferencePicture.Render("Page" + language, LanguagePageScene.For(language), reference, "360x640", 4, "tubrio-pages", () =>
        {
            // Checks that the switch really happened, so a picture can't pass on its looks alone.
            // The expected string is looked up in the current language, which is why the language
            // itself is asserted first.
            Assert.Equal(language, GlobalState.Instance.LocaleLanguage);
            var privacy = LanguagePageScene.Privacy!;
            Assert.Equal(LocaleRuntime.Instance.FindProperty("PrivacyPageText"), privacy.Text);
            Assert.Equal(LanguagePageScene.FontFor(language), privacy.Font?.Name);
        });

        // Renders are repeatable under Xvfb; two neighbouring languages differ by more than 4.
        ReferencePicture.Compare(shot, reference, 1.5, language.ToString());
    }
}
