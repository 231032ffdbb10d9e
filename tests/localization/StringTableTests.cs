/*
 * Checks the generated string tables and the ways to read them. Table tests take a LocaleTable
 * straight from LocaleTables.All and compare it with the key list, the mark-up rules, the
 * translators' files or the English table. Lookup tests first set the current language through
 * StateIn, then ask Locale or the generated runtime. Many theories run once for each entry of
 * LocaleConfig.Supports, so a newly supported language is tested without new rows, but it needs an
 * entry in OwnNames.
 */
using System.Text.RegularExpressions;
using Languages.Generated;
using Languages.Library;
using LocaleTableGen;

namespace Localization.Runtime.Tests;

[Collection(LocaleCollection.Name)]
public sealed partial class StringTableTests : LocaleStateScope
{
    /// <summary>
    /// The order counts, because it is compared with the tables as a sequence. Each entry is also
    /// the name of a method on Locale, which the accessor test calls by reflection, so a new key
    /// needs its place here, in the tables and in Locale.
    /// </summary>
    private static readonly string[] Keys =
    [
        "GeneralTextLoading", "PrivacyPageTitle", "PrivacyPageText", "PrivacyPageButton", "LevelGuideText1A", "LevelGuideText1B",
        "LevelGuideText2", "GeneralTextLanguage", "SettingPageTitle", "LanguageList", "GeneralTextContact", "ContactUsText1",
        "ContactUsText2", "SettingPageLinkTOS", "SettingPageLinkPP", "GeneralTextLevel", "GeneralTextSpecialLevel", "GeneralTextNext",
        "VictoryText1", "VictoryText2", "VictoryText3", "VictoryText4", "VictoryText5", "VictoryText6", "VictoryText7", "VictoryText8",
        "VictoryText9", "VictoryText10", "GeneralTextPlay", "GeneralTextSkip", "GeneralTextQuit", "GeneralTextOK", "SpecialPageText",
        "RatingPageTitle", "RatingPageButton", "RatingPageText1", "RatingPageText2", "RatingPageText3", "RatingPageText4",
        "RatingPageText5", "ToastNoAd", "ADLoading", "GenericTextVictory", "ToastNoRevoke", "GeneralTextStart",
        "NotificationMon1Title", "NotificationMon2Title", "NotificationTues1Title", "NotificationTues2Title", "NotificationWed1Title",
        "NotificationWed2Title", "NotificationThur1Title", "NotificationThur2Title", "NotificationFri1Title", "NotificationFri2Title",
        "NotificationSat1Title", "NotificationSat2Title", "NotificationSun1Title", "NotificationSun2Title", "NotificationMon1Des",
        "NotificationMon2Des", "NotificationTues1Des", "NotificationTues2Des", "NotificationWed1Des", "NotificationWed2Des",
        "NotificationThur1Des", "NotificationThur2Des", "NotificationFri1Des", "NotificationFri2Des", "NotificationSat1Des",
        "NotificationSat2Des", "NotificationSun1Des", "NotificationSun2Des", "SettingPagePrivacySettings", "NewItemIntroTitle1",
        "NewItemIntroTitle2", "NewItemIntroTitle3", "NewItemIntroText1", "NewItemIntroText2", "NewItemIntroText3",
        "NewItemIntroTitle4", "NewItemIntroText4",
    ];

    /// <summary>
    /// The text expected under LanguageList in each table. A supported language without an entry
    /// makes the table test fail with a missing key.
    /// </summary>
    private static readonly Dictionary<LocalLanguage, string> OwnNames = new()
    {
        [LocalLanguage.German] = "Deutsch", [LocalLanguage.English] = "English", [LocalLanguage.Spanish] = "Español",
        [LocalLanguage.French] = "Français", [LocalLanguage.Indonesian] = "Indonesia", [LocalLanguage.Italian] = "Italiano",
        [LocalLanguage.Japanese] = "日本語", [LocalLanguage.Korean] = "한국어", [LocalLanguage.Malay] = "Malaysia",
        [LocalLanguage.Dutch] = "Nederlands", [LocalLanguage.Portuguese] = "Português", [LocalLanguage.Russian] = "Русский",
        [LocalLanguage.Thai] = "ไทย", [LocalLanguage.Turkish] = "Türkçe", [LocalLanguage.Vietnamese] = "Tiếng Việt",
        [LocalLanguage.ChineseTraditional] = "繁體中文",
    };

    public static TheoryData<LocalLanguage> Languages => [.. LocaleConfig.Supports];

    [Fact]
    public void The_sixteen_supported_languages_each_have_one_table_in_order()
    {
        // Written out in full so that adding, dropping or moving a language fails here; the other
        // theories take their cases from Supports and would simply follow the change.
        LocalLanguage[] expected =
        [
            LocalLanguage.English, LocalLanguage.French, LocalLanguage.German, LocalLanguage.Indonesian, LocalLanguage.Japanese,
            LocalLanguage.Italian, LocalLanguage.Korean, LocalLanguage.Portuguese, LocalLanguage.Russian, LocalLanguage.Spanish,
            LocalLanguage.Thai, LocalLanguage.Vietnamese, LocalLanguage.ChineseTraditional, LocalLanguage.Malay, LocalLanguage.Dutch,
            LocalLanguage.Turkish,
        ];

        Assert.Equal(expected, LocaleConfig.Supports);
        Assert.Equal(expected, LocaleTables.All().Select(t => t.Language));
        Assert.Equal(LocalLanguage.English, LocaleConfig.DefaultLanguage);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_table_holds_the_82_keys_in_order_with_the_required_markup(LocalLanguage language)
    {
        var entries = TableOf(language).Entries();

        Assert.Equal(Keys, entries.Select(e => e.Key));
        // Faults are gathered over the whole table before the assertion, so one failing run lists
        // them with their keys.
        var faults = entries.SelectMany(e => MarkupRules.Check(e.Key, e.Value).Select(f => $"{e.Key}: {f}")).ToList();
        Assert.Empty(faults);
        // Single also fails when the key occurs twice.
        Assert.Equal(OwnNames[language], entries.Single(e => e.Key == "LanguageList").Value);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Generated_tables_match_the_translator_files(LocalLanguage language)
    {
        var table = TableOf(language);
        // The translator files are read from a tables folder next to the test binaries, one for
        // each language code.
        var path = Path.Combine(AppContext.BaseDirectory, "tables", table.Code + ".tsv");
        // Empty lines and lines starting with # are skipped. The split stops at the first tab, so
        // later tabs stay in the text, and a row with no tab at all throws. Rows must match in
        // order as well as content.
        var rows = File.ReadLines(path)
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('\t', 2))
            .Select(p => new KeyValuePair<string, string>(p[0], p[1]));

        // A mismatch means the tables were edited without rerunning tools/LocaleTableGen.
        Assert.Equal(rows, table.Entries());
    }

    /// <summary>
    /// One character of the script is enough for a text to pass, so Latin words inside a translated
    /// sentence are fine. Only a text with none of the script's characters is reported.
    /// </summary>
    [Theory]
    [InlineData(LocalLanguage.Japanese)]
    [InlineData(LocalLanguage.Korean)]
    [InlineData(LocalLanguage.Russian)]
    [InlineData(LocalLanguage.Thai)]
    [InlineData(LocalLanguage.ChineseTraditional)]
    public void Tables_in_other_scripts_leave_no_text_in_English(LocalLanguage language)
    {
        // The last arm serves Traditional Chinese, the one remaining language in the rows above.
        var script = language switch
        {
            LocalLanguage.Japanese => JapaneseScript(),
            LocalLanguage.Korean => Hangul(),
            LocalLanguage.Russian => Cyrillic(),
            LocalLanguage.Thai => ThaiScript(),
            _ => HanScript(),
        };
        // Japanese may keep a bare "OK"; the other languages in this test have no such exception.
        var latinOnly = TableOf(language).Entries()
            .Where(e => !script.IsMatch(e.Value) && !(language == LocalLanguage.Japanese && e.Value == "OK"))
            .Select(e => e.Key);

        Assert.Empty(latinOnly);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Latin_tables_differ_from_English_except_for_words_the_language_shares(LocalLanguage language)
    {
        // English compared with itself would match on every key.
        if (language == LocalLanguage.English)
        {
            return;
        }

        // Words these languages really use as they are in English.
        string[] shared = ["GeneralTextOK", "VictoryText1", "VictoryText4", "GeneralTextLevel", "GeneralTextStart", "GeneralTextContact", "VictoryText8"];
        // A key that English lacks would throw in the lookup below, so the tables must hold the
        // same keys.
        var english = TableOf(LocalLanguage.English).Entries().ToDictionary(e => e.Key, e => e.Value);
        // The comparison is exact, so a single sign is enough to differ: Spanish "¡BRAVO!" is not
        // the English "BRAVO!".
        var same = TableOf(language).Entries()
            .Where(e => e.Value == english[e.Key] && !shared.Contains(e.Key))
            .Select(e => e.Key);

        Assert.Empty(same);
    }

    /// <summary>
    /// The last four rows have no table of their own and fall back to English, even 12345, which is
    /// a cast number and not a named language.
    /// </summary>
    [Theory]
    [InlineData(LocalLanguage.Thai, "PrivacyPageButton", "ยอมรับ")]
    [InlineData(LocalLanguage.Turkish, "PrivacyPageButton", "Kabul Et")]
    [InlineData(LocalLanguage.German, "PrivacyPageButton", "Akzeptieren")]
    [InlineData(LocalLanguage.French, "GeneralTextPlay", "Jouer")]
    [InlineData(LocalLanguage.Dutch, "LanguageList", "Nederlands")]
    [InlineData(LocalLanguage.English, "VictoryText1", "BRAVO!")]
    [InlineData(LocalLanguage.ChineseSimplified, "PrivacyPageButton", "Accept")]
    [InlineData(LocalLanguage.Hindi, "PrivacyPageButton", "Accept")]
    [InlineData(LocalLanguage.Unknown, "PrivacyPageButton", "Accept")]
    [InlineData((LocalLanguage)12345, "GeneralTextPlay", "Play")]
    public void The_current_language_picks_its_table_or_English(LocalLanguage language, string key, string expected)
    {
        StateIn(language);

        Assert.Equal(expected, Locale.GetProperty(key));
        // The runtime must give the same text as the static lookup, since LocaleRuntime reaches
        // the tables through an IRuntime.
        Assert.Equal(expected, GeneratedRuntime().FindProperty(key));
    }

    /// <summary>
    /// Walks the whole English table, where the test above samples one key for each language.
    /// </summary>
    [Theory]
    [InlineData(LocalLanguage.ChineseSimplified)]
    [InlineData(LocalLanguage.Hindi)]
    [InlineData(LocalLanguage.Unknown)]
    [InlineData(LocalLanguage.Arabic)]
    public void Languages_without_a_table_read_every_key_in_English(LocalLanguage language)
    {
        StateIn(language);
        var english = TableOf(LocalLanguage.English).Entries();

        Assert.All(english, e => Assert.Equal(e.Value, Locale.GetProperty(e.Key)));
    }

    /// <summary>
    /// A missing key gives null in each language: neither the key itself nor an empty text comes
    /// back. The empty key is treated the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void A_key_no_table_holds_gives_no_text(LocalLanguage language)
    {
        StateIn(language);

        Assert.Null(Locale.GetProperty("NoSuchKey"));
        Assert.Null(Locale.GetProperty(""));
    }

    [Fact]
    public void Each_accessor_returns_its_own_key_in_the_current_language()
    {
        // Italian is used because an accessor stuck on the default language would return English
        // and fail.
        StateIn(LocalLanguage.Italian);
        var italian = TableOf(LocalLanguage.Italian).Entries().ToDictionary(e => e.Key, e => e.Value);

        foreach (var key in Keys)
        {
            // The empty type list asks for the overload without parameters. A key with no such
            // public method gives null, which the next line reports.
            var accessor = typeof(Locale).GetMethod(key, Type.EmptyTypes);
            Assert.NotNull(accessor);
            // The accessors are static and take nothing, hence the two nulls. Comparing each
            // result with its own key catches an accessor that is wired to another key's text.
            Assert.Equal(italian[key], accessor.Invoke(null, null));
        }

        Assert.Equal(italian["VictoryText1"], Locale.VictoryText1());
    }

    [Fact]
    public void The_runtime_holds_no_pictures_and_defaults_to_English()
    {
        var runtime = GeneratedRuntime();

        var error = Assert.Throws<NotSupportedException>(() => runtime.FindPicture("GeneralTextLoading"));
        Assert.Equal("Can't find picture for key GeneralTextLoading", error.Message);
        // GetDefaultLanguage is called by reflection on the concrete class, so its name must stay
        // as it is; renaming it would break this line only at run time.
        Assert.Equal(LocalLanguage.English, runtime.GetType().GetMethod("GetDefaultLanguage")!.Invoke(runtime, null));
    }

    // Made the way LocaleRuntime makes it; the test assembly has a decoy of the same name.
    private static IRuntime GeneratedRuntime() =>
        (IRuntime)Activator.CreateInstance(typeof(Locale).Assembly.GetType(GeneratedModuleBinder.RuntimeTypeName, true)!)!;

    /// <summary>
    /// Throws when a language has no table or has two. Callers may pass only languages with a
    /// table, so the fallback tests read English here and not the language they set.
    /// </summary>
    private static LocaleTable TableOf(LocalLanguage language) => LocaleTables.All().Single(t => t.Language == language);

    /// <summary>
    /// Covers hiragana and katakana as well as Han characters, because a short Japanese text may
    /// use only one of them.
    /// </summary>
    [GeneratedRegex(@"[\u3040-\u30FF\u4E00-\u9FFF]")]
    private static partial Regex JapaneseScript();

    /// <summary>
    /// Matches whole Hangul syllables; single letters of the alphabet lie outside this range.
    /// </summary>
    [GeneratedRegex(@"[\uAC00-\uD7AF]")]
    private static partial Regex Hangul();

    [GeneratedRegex(@"[\u0400-\u04FF]")]
    private static partial Regex Cyrillic();

    [GeneratedRegex(@"[\u0E00-\u0E7F]")]
    private static partial Regex ThaiScript();

    /// <summary>
    /// The same Han range is part of the Japanese pattern, so this check tells Chinese from English
    /// but not from Japanese, nor traditional characters from simplified ones.
    /// </summary>
    [GeneratedRegex(@"[\u4E00-\u9FFF]")]
    private static partial Regex HanScript();
}
