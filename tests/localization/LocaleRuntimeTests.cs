/*
 * Tests the lookups of LocaleRuntime, from key conversion to the binding of the generated module.
 * A text is searched in the generated tables for the current language first, then in
 * GlobalState.ExtraLocaleSources in list order. FakeSource records each question it is asked,
 * which lets tests prove both the order and the converted key. The binding tests change the
 * TypeRegistry alias before they first read LocaleRuntime.Instance, because that read looks up the
 * module.
 */
using System.Globalization;
using Engine;
using Languages.Library;

namespace Localization.Runtime.Tests;

[Collection(LocaleCollection.Name)]
public sealed class LocaleRuntimeTests : LocaleStateScope
{
    /// <summary>
    /// A property, not a field, so each use reads the instance that belongs to the running test; a
    /// static field would keep one instance across resets.
    /// </summary>
    private static LocaleRuntime Runtime => LocaleRuntime.Instance;

    /// <summary>
    /// All four spellings end as LevelGuideText2: underscores and spaces both split the key, empty
    /// parts vanish, and each part gets a capital first letter.
    /// </summary>
    [Theory]
    [InlineData("Level_Guide_Text_2")]
    [InlineData("level guide text 2")]
    [InlineData("Level__Guide _Text_2 ")]
    [InlineData("LevelGuideText2")]
    public void Converted_keys_find_the_text(string key)
    {
        StateIn(LocalLanguage.English);

        Assert.Equal("Only <#892ce8>SAME COLOR</color> ball can be placed on top of each other", Runtime.FindProperty(key, true));
    }

    /// <summary>
    /// Turkish casing would turn the i of "item" into a dotted capital İ, and the key would no
    /// longer match. A name made only of separators gives an empty key.
    /// </summary>
    [Theory]
    [InlineData("Notification_mon_1_title", "NotificationMon1Title")]
    [InlineData("Toast_NoRevoke", "ToastNoRevoke")]
    [InlineData("general_text_ok", "GeneralTextOk")]
    [InlineData("__", "")]
    [InlineData("item_index", "ItemIndex")]
    public void ConvertToCamelCase_is_invariant_even_on_a_Turkish_device(string name, string expected)
    {
        // No restore is needed here, since the base class puts the culture back in Dispose.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");

        Assert.Equal(expected, Formatter.ConvertToCamelCase(name));
    }

    [Fact]
    public void Conversion_keeps_case_inside_parts_so_ok_does_not_find_OK()
    {
        StateIn(LocalLanguage.English);

        // Only the first letter of a part changes, so "ok" becomes "Ok" and misses the key
        // GeneralTextOK; lookup is case-sensitive.
        Assert.Null(Runtime.FindProperty("general_text_ok", true));
        Assert.Equal("OK", Runtime.FindProperty("general_text_OK", true));
        // Without the second argument the key is used as written, underscores included, and is not
        // found.
        Assert.Null(Runtime.FindProperty("Level_Guide_Text_2"));
    }

    [Fact]
    public void Texts_follow_the_current_language_at_every_call()
    {
        var state = StateIn(LocalLanguage.French);
        Assert.Equal("Jouer", Runtime.FindProperty("GeneralTextPlay"));

        state.SetLocaleLanguage(LocalLanguage.Korean);
        Assert.Equal("플레이", Runtime.FindProperty("GeneralTextPlay"));
    }

    [Fact]
    public void An_unknown_key_gives_no_text_and_an_empty_formatted_text()
    {
        StateIn(LocalLanguage.German);

        Assert.Null(Runtime.FindProperty("NoSuchKey"));
        Assert.Equal("", Runtime.GetFormatLocale("NoSuchKey"));
        Assert.Equal("", Runtime.GetFormatLocale("NoSuchKey", "1"));
    }

    [Fact]
    public void Formatted_lookup_calls_the_accessor_only_with_matching_arguments()
    {
        StateIn(LocalLanguage.Spanish);

        Assert.Equal("¡BRAVO!", Runtime.GetFormatLocale("VictoryText1"));
        // A null argument array counts as no arguments.
        Assert.Equal("¡BRAVO!", Runtime.GetFormatLocale("Victory_Text_1", true, null));
        // An argument that the accessor does not take gives empty text; it is not ignored.
        Assert.Equal("", Runtime.GetFormatLocale("VictoryText1", "x"));
        // The table lookup itself is not an accessor of a key.
        Assert.Equal("", Runtime.GetFormatLocale("GetProperty", "VictoryText1"));
    }

    [Fact]
    public void Extra_sources_answer_in_order_only_where_the_tables_have_no_text()
    {
        var state = StateIn(LocalLanguage.English);
        var empty = new FakeSource("");
        var first = new FakeSource("first");
        var second = new FakeSource("second");
        state.ExtraLocaleSources.Add(empty);
        state.ExtraLocaleSources.Add(first);
        state.ExtraLocaleSources.Add(second);

        Assert.Equal("Play", Runtime.FindProperty("GeneralTextPlay"));
        // The tables had the text, so the sources were not consulted.
        Assert.Empty(first.Asked);

        Assert.Equal("first", Runtime.FindProperty("shop_title", true));
        // The empty source was asked, but its empty text counts as no answer and the search moved
        // on. Sources receive the converted key, ShopTitle, not "shop_title".
        Assert.Equal(["text ShopTitle"], empty.Asked);
        Assert.Equal(["text ShopTitle"], first.Asked);
        Assert.Empty(second.Asked);

        // With arguments, the search uses GetLocaleTextFormat and hands over the strings
        // unconverted.
        Assert.Equal("first", Runtime.GetFormatLocale("Coins_Text", true, "5", "6"));
        Assert.Equal("format CoinsText 5,6", first.Asked[^1]);
    }

    [Fact]
    public void Extra_searches_with_an_empty_key_ask_no_source()
    {
        var state = GlobalState.Instance;
        var source = new FakeSource("x");
        state.ExtraLocaleSources.Add(source);

        Assert.Null(state.GetExtraText("", null));
        Assert.Null(state.GetExtraText(null, ["a"]));
        Assert.Null(state.GetExtraSprite(null));
        Assert.Null(state.GetExtraSprite(""));
        Assert.Empty(source.Asked);
    }

    /// <summary>
    /// A null sprite passes the question to the next source. The key reaches the sources as given,
    /// since GetExtraSprite does no conversion here.
    /// </summary>
    [Fact]
    public void Extra_sprites_come_from_the_first_source_that_has_one()
    {
        var state = GlobalState.Instance;
        var none = new FakeSource("", sprite: null);
        var sprite = TestSprite("flag");
        state.ExtraLocaleSources.Add(none);
        state.ExtraLocaleSources.Add(new FakeSource("", sprite));

        Assert.Same(sprite, state.GetExtraSprite("Flag"));
        Assert.Equal(["sprite Flag"], none.Asked);
    }

    /// <summary>
    /// The source does have a sprite, yet its log stays empty: the exception from the generated
    /// tables ends the lookup first. The message carries the converted key.
    /// </summary>
    [Fact]
    public void Pictures_fail_in_the_generated_tables_before_any_extra_source_is_asked()
    {
        var source = new FakeSource("", TestSprite("any"));
        GlobalState.Instance.ExtraLocaleSources.Add(source);

        var error = Assert.Throws<NotSupportedException>(() => Runtime.FindPicture("General_Text_Loading", true));

        Assert.Equal("Can't find picture for key GeneralTextLoading", error.Message);
        Assert.Empty(source.Asked);
    }

    /// <summary>
    /// The key must be missing from the tables, or the throwing source would not be reached.
    /// </summary>
    [Fact]
    public void An_error_of_an_extra_source_reaches_the_caller()
    {
        GlobalState.Instance.ExtraLocaleSources.Add(new ThrowingSource());

        Assert.Throws<InvalidOperationException>(() => Runtime.FindProperty("NoSuchKey"));
    }

    [Fact]
    public void The_generated_module_is_found_by_its_published_name()
    {
        Assert.Equal(typeof(Languages.Generated.Locale), TypeRegistry.Find(GeneratedModuleBinder.LocaleTypeName));
        Assert.NotNull(Runtime);
    }

    [Fact]
    public void A_module_without_the_runtime_class_fails_with_its_name_at_every_access()
    {
        // The runtime class is searched in the assembly of the aliased type, and the one that
        // holds string has no such class. The alias must be set before Instance is first read.
        TypeRegistry.Alias(GeneratedModuleBinder.LocaleTypeName, typeof(string));

        var first = Assert.Throws<FileNotFoundException>(() => LocaleRuntime.Instance);
        var again = Assert.Throws<FileNotFoundException>(() => LocaleRuntime.Instance);

        Assert.Equal("Can't find class for name Languages.Generated.LanguageRuntime", first.Message);
        // The second access gives the same exception object, so the failure is kept and the search
        // is not repeated until a reset.
        Assert.Same(first, again);
    }

    [Fact]
    public void A_runtime_class_that_is_no_IRuntime_fails_with_an_invalid_cast()
    {
        // This test assembly carries a Languages.Generated.LanguageRuntime that is not a source of texts.
        TypeRegistry.Alias(GeneratedModuleBinder.LocaleTypeName, typeof(LocaleRuntimeTests));

        // The class is found by name this time, so the failure comes from the cast and not from
        // the search.
        Assert.Throws<InvalidCastException>(() => LocaleRuntime.Instance);
    }

    /// <summary>
    /// Gives the same text for plain and formatted questions. Asked keeps them in order, with a
    /// prefix for the kind of question, so a test can also see which method was used.
    /// </summary>
    private sealed class FakeSource(string text, Sprite? sprite = null) : IExtraLocaleSource
    {
        public List<string> Asked { get; } = [];

        public string? GetLocaleText(string key)
        {
            Asked.Add("text " + key);
            return text;
        }

        public string? GetLocaleTextFormat(string key, string[] args)
        {
            Asked.Add($"format {key} {string.Join(',', args)}");
            return text;
        }

        public Sprite? GetLocaleSprite(string key)
        {
            Asked.Add("sprite " + key);
            return sprite;
        }
    }

    private sealed class ThrowingSource : IExtraLocaleSource
    {
        public string? GetLocaleText(string key) => throw new InvalidOperationException("source down");

        public string? GetLocaleTextFormat(string key, string[] args) => throw new InvalidOperationException("source down");

        public Sprite? GetLocaleSprite(string key) => throw new InvalidOperationException("source down");
    }

    private static Sprite TestSprite(string name) => new(name, new Texture(name, 4, 4), new RectF(0, 0, 4, 4));
}
