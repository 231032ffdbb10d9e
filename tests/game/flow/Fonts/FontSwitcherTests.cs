/*
 * Tests how FontSwitcher changes language: it loads the font, applies it to texts, releases the
 * previous one and raises events. Each switcher test boots a host, builds a switcher and steps
 * frames until the asynchronous load settles. Reference counts in the asset store show whether
 * fonts are held or released, and the captured log shows which path ran. A last table checks the
 * font name chosen for a language.
 */
using Engine;
using Languages.Library;
using Tubrio.Game.Fonts;
using Tubrio.Game.Services;

namespace Tubrio.Game.Flow.Tests.Fonts;

public sealed class FontSwitcherTests : FlowTestBase
{
    /// <summary>
    /// Call it after BootHost, since it creates a node. The shared instance is forgotten first so
    /// that the new component does not meet one from an earlier switcher.
    /// </summary>
    private FontSwitcher MakeSwitcher()
    {
        FontSwitcher.ResetShared();
        var switcher = Nodes.Create("FontSwitcher").AddComponent<FontSwitcher>();
        switcher._materials = [new MaterialRef(7, "Outline")];
        return switcher;
    }

    /// <summary>
    /// Steps the host while the task runs, within a limit of 10. GetResult then rethrows the task's
    /// own exception, so a failed switch fails the test with its real cause.
    /// </summary>
    private void Await(Task task)
    {
        Assert.True(H.RunUntil(() => task.IsCompleted, 10), "the font switch did not finish");
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void Switching_to_a_language_with_the_same_font_still_loads_releases_and_raises_the_events()
    {
        BootHost();
        var switcher = MakeSwitcher();
        var text = Nodes.Create("Label").AddComponent<TextEx>();
        text.m_materialName = "Outline";
        var raised = 0;
        var localized = new List<LocalLanguage>();
        // Two events are watched: the switcher's own, which carries no language, and the global
        // one, which passes the new language.
        switcher.OnLanguageChangedEvent += () => raised++;
        GlobalState.Instance.OnLocalLanguageChangedEvent += localized.Add;

        Await(switcher.SetLocaleLanguageAsync(LocalLanguage.English));
        var english = switcher.CurrentFont!;
        Assert.Equal("NotoSans", english.Name);
        Assert.Same(english, text.Font);
        // The text names its material "Outline", and the switcher's list maps that name to id 7.
        Assert.Equal(7, text.Material.Id);
        Assert.Contains("异步font：EnglishNotoSans", Messages);

        switcher.SetLocaleLanguage(LocalLanguage.French);
        // This overload returns nothing to await, so the test polls the language instead.
        H.RunUntil(() => switcher.Language == LocalLanguage.French, 10);
        Assert.Same(english, switcher.CurrentFont);
        Assert.Equal(2, raised);
        Assert.Equal([LocalLanguage.English, LocalLanguage.French], localized);
        Assert.Equal(LocalLanguage.French, GlobalState.Instance.LocaleLanguage);
        Assert.Contains("同步font：FrenchNotoSans", Messages);
        // French took a reference to the same font and the English one was given back, so the
        // count is 1 and not 2.
        Assert.Equal(1, AssetSystem.Store.ReferenceCount("NotoSans"));

        // The current language again: nothing loads and nothing is raised.
        switcher.SetLocaleLanguage(LocalLanguage.French);
        H.StepFrames(3);
        Assert.Equal(2, raised);

        Await(switcher.SetLocaleLanguageAsync(LocalLanguage.Thai));
        Assert.Equal("NotoSansThai", text.Font!.Name);
        // Thai uses another font, so the last reference to the old one must be gone.
        Assert.Equal(0, AssetSystem.Store.ReferenceCount("NotoSans"));
    }

    /// <summary>
    /// The temporary manifest lists NotoSans alone, so English loads and Japanese has no font to
    /// find. The switch must then end without throwing, raise no event and leave the English state
    /// in place.
    /// </summary>
    [Fact]
    public void A_font_that_cannot_load_keeps_the_language_and_font_and_is_logged()
    {
        var root = Path.Combine(Path.GetTempPath(), "tubrio-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "manifest.json"), """{"assets": [{"address": "NotoSans", "kind": "font", "file": "fonts/NotoSans.ttf"}]}""");
            Directory.CreateDirectory(Path.Combine(root, "fonts"));
            // An empty file is enough here, because the test looks at the font's name and not at
            // its glyphs.
            File.WriteAllBytes(Path.Combine(root, "fonts", "NotoSans.ttf"), []);
            BootHost(new HostOptions { AssetRoot = root, FirstScene = "none" });
            var switcher = MakeSwitcher();
            Await(switcher.SetLocaleLanguageAsync(LocalLanguage.English));
            // Counting starts after the English switch, so that any event seen belongs to the
            // failed one.
            var raised = 0;
            switcher.OnLanguageChangedEvent += () => raised++;

            Await(switcher.SetLocaleLanguageAsync(LocalLanguage.Japanese));

            Assert.Equal(LocalLanguage.English, switcher.Language);
            Assert.Equal("NotoSans", switcher.CurrentFont!.Name);
            Assert.Equal(0, raised);
            Assert.Contains(Errors, m => m.StartsWith("Font NotoSansJP for Japanese could not be loaded", StringComparison.Ordinal));
        }
        finally
        {
            // The host is reset before its asset folder is deleted, and both happen even when an
            // assertion fails.
            Host.Reset();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Covers two overlapping requests that finish in the opposite order. The Japanese font arrives
    /// last, and applying it then would undo the player's newer choice, so it has to be released
    /// unused.
    /// </summary>
    [Fact]
    public void After_a_quick_japanese_then_korean_only_the_newest_request_applies_and_the_late_font_is_released()
    {
        BootHost();
        var switcher = MakeSwitcher();
        Await(switcher.SetLocaleLanguageAsync(LocalLanguage.English));

        // Korean is already loaded elsewhere, so its request finishes before the Japanese one that came first.
        var korean = AssetSystem.LoadAssetAsync<FontAsset>("NotoSansKR");
        Assert.True(H.RunUntil(() => korean.IsDone, 10));
        var applied = new List<LocalLanguage>();
        GlobalState.Instance.OnLocalLanguageChangedEvent += applied.Add;

        switcher.SetLocaleLanguage(LocalLanguage.Japanese);
        switcher.SetLocaleLanguage(LocalLanguage.Korean);
        // A count of 0 could also mean that the Japanese load has not finished yet, so the wait
        // needs the log line as well.
        Assert.True(H.RunUntil(() => AssetSystem.Store.ReferenceCount("NotoSansJP") == 0 && Messages.Any(m => m.Contains("newer language request", StringComparison.Ordinal)), 10));
        // The extra frames give a late Japanese change the chance to show up before the
        // assertions.
        H.StepFrames(5);

        Assert.Equal([LocalLanguage.Korean], applied);
        Assert.Equal(LocalLanguage.Korean, switcher.Language);
        Assert.Equal("NotoSansKR", switcher.CurrentFont!.Name);
        Assert.Equal(0, AssetSystem.Store.ReferenceCount("NotoSansJP"));
        // One reference is the switcher's and the other is the test's own handle, released below.
        Assert.Equal(2, AssetSystem.Store.ReferenceCount("NotoSansKR"));
        AssetSystem.Release(korean);
    }

    /// <summary>
    /// Russian and Vietnamese share NotoSans, the font English and French use above; the other four
    /// rows each have a font of their own.
    /// </summary>
    [Theory]
    [InlineData(LocalLanguage.Japanese, "NotoSansJP")]
    [InlineData(LocalLanguage.Korean, "NotoSansKR")]
    [InlineData(LocalLanguage.Thai, "NotoSansThai")]
    [InlineData(LocalLanguage.ChineseTraditional, "NotoSansTC")]
    [InlineData(LocalLanguage.Russian, "NotoSans")]
    [InlineData(LocalLanguage.Vietnamese, "NotoSans")]
    public void Each_language_has_its_font(LocalLanguage language, string font) =>
        Assert.Equal(font, LanguageHelper.FontNameFor(language));
}
