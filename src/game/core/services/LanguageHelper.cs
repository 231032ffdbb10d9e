using System.Text;
using Languages.Library;

namespace Tubrio.Game.Services;

/// <summary>The game's 16 languages with their own names and codes, and the text-key lookup every screen uses.</summary>
public static class LanguageHelper
{
    private static readonly Dictionary<LocalLanguage, (string NativeName, string IsoCode)> Table = new()
    {
        [LocalLanguage.Dutch] = ("Nederlands", "nl"),
        [LocalLanguage.English] = ("English", "en"),
        [LocalLanguage.French] = ("Français", "fr"),
        [LocalLanguage.German] = ("Deutsch", "de"),
        [LocalLanguage.Indonesian] = ("Indonesia", "id"),
        [LocalLanguage.Italian] = ("Italiano", "it"),
        [LocalLanguage.Japanese] = ("日本語", "ja"),
        [LocalLanguage.Korean] = ("한국어", "kr"),
        [LocalLanguage.Portuguese] = ("Português", "pt"),
        [LocalLanguage.Russian] = ("Русский", "ru"),
        [LocalLanguage.Spanish] = ("Español", "es"),
        [LocalLanguage.Thai] = ("ไทย", "th"),
        [LocalLanguage.Turkish] = ("Türkçe", "tr"),
        [LocalLanguage.Vietnamese] = ("Tiếng Việt", "vn"),
        [LocalLanguage.ChineseTraditional] = ("繁體中文", "zh-cht"),
        [LocalLanguage.Malay] = ("Malaysia", "my"),
    };

    public static IReadOnlyCollection<LocalLanguage> Languages => Table.Keys;

    /// <summary>The font asset's address for a language: the four that need their own glyphs, else Noto Sans.</summary>
    public static string FontNameFor(LocalLanguage language) => language switch
    {
        LocalLanguage.Japanese => "NotoSansJP",
        LocalLanguage.Korean => "NotoSansKR",
        LocalLanguage.Thai => "NotoSansThai",
        LocalLanguage.ChineseTraditional => "NotoSansTC",
        _ => "NotoSans",
    };

    public static string NativeName(LocalLanguage language) => Table.TryGetValue(language, out var row) ? row.NativeName : "English";

    public static string IsoCode(LocalLanguage language) => Table.TryGetValue(language, out var row) ? row.IsoCode : "en";

    /// <summary>The device's language when the game has it, else English.</summary>
    public static LocalLanguage FromSystemLanguage(int systemLanguage)
    {
        var local = LanguageExtension.ToLocal(systemLanguage);
        return Table.ContainsKey(local) ? local : LocalLanguage.English;
    }

    /// <summary>"Victory_Text_1" is looked up as VictoryText1 in the current language.</summary>
    public static string Localize(string key) => LocaleRuntime.Instance.FindProperty(PropertyName(key)) ?? string.Empty;

    public static string PropertyName(string key)
    {
        var name = new StringBuilder(key.Length);
        foreach (var part in key.Split('_'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            name.Append(char.ToUpperInvariant(part[0])).Append(part, 1, part.Length - 1);
        }

        return name.ToString();
    }
}
