using HarfBuzzSharp;
using Languages.Generated;
using Languages.Library;
using Localization.Runtime.Tests.Window;

namespace Localization.Runtime.Tests;

/// <summary>The shipped font subsets draw every character the game shows, each language in its own face.</summary>
public sealed class FontCoverageTests
{
    private static readonly Lazy<Dictionary<string, HashSet<int>>> Faces = new(LoadFaces);

    public static TheoryData<LocalLanguage> Languages => [.. LocaleConfig.Supports];

    /// <summary>
    /// Notification rows are left out: the device's notification shade draws them with its own fonts (they carry emoji,
    /// which no shipped face has). A failure here means rerunning tools/FontSubset with --scan src/localization.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_character_on_screen_is_in_the_language_font_or_the_latin_font(LocalLanguage language)
    {
        var own = Faces.Value[LanguagePageScene.FontFor(language)];
        var latin = Faces.Value["NotoSans"];
        var table = LocaleTables.All().Single(t => t.Language == language);

        Assert.Empty(Missing(table.Entries(), own, latin));
    }

    [Fact]
    public void The_check_names_a_shown_character_no_face_has_and_skips_notifications()
    {
        var latin = Faces.Value["NotoSans"];
        KeyValuePair<string, string>[] rows = [new("GeneralTextPlay", "Play 😺"), new("NotificationMon1Des", "Play 😺")];

        Assert.Equal(["GeneralTextPlay: U+1F63A 😺"], Missing(rows, latin, latin));
    }

    /// <summary>
    /// The debug overlay draws its own Chinese texts (and the log lines it shows) with its default font alone.
    /// A failure here means rerunning tools/FontSubset with --scan src.
    /// </summary>
    [Fact]
    public void Every_character_of_the_overlay_texts_is_in_the_overlay_font()
    {
        // Its default face, and the symbols face the window falls back to for check marks.
        var overlay = Faces.Value["NotoSansTC"].Union(Faces.Value["NotoSansSymbols2"]).ToHashSet();

        var missing = OverlayTexts().SelectMany(t => t.Value.EnumerateRunes().Where(r => r.Value >= 0x20 && !overlay.Contains(r.Value)).Select(r => $"{t.Key}: U+{r.Value:X4} {r}"))
            .Distinct()
            .ToList();

        Assert.NotEmpty(OverlayTexts());
        Assert.Empty(missing);
    }

    /// <summary>
    /// The game's screens draw their own texts too (the debug view's Chinese labels and prompt, the settings and rating
    /// marks); the window falls back through the shipped faces, so each character must be in one of them.
    /// A failure here means rerunning tools/FontSubset with --scan src.
    /// </summary>
    [Fact]
    public void Every_character_of_the_game_screens_texts_is_in_a_shipped_face()
    {
        var all = Faces.Value.Values.SelectMany(f => f).ToHashSet();
        var texts = SourceTexts("game", "flow");

        var missing = texts.SelectMany(t => t.Value.EnumerateRunes().Where(r => r.Value >= 0x20 && !all.Contains(r.Value)).Select(r => $"{t.Key}: U+{r.Value:X4} {r}"))
            .Distinct()
            .ToList();

        Assert.Contains(texts, t => t.Value == "广告-关");
        Assert.Empty(missing);
    }

    // The string literals of the overlay's sources, by file.
    private static List<KeyValuePair<string, string>> OverlayTexts() => SourceTexts("debugoverlay");

    private static List<KeyValuePair<string, string>> SourceTexts(params string[] folder)
    {
        var dir = Path.Combine([Path.GetDirectoryName(FontFolder())!, "..", "src", .. folder]);
        var literal = new System.Text.RegularExpressions.Regex("\"((?:[^\"\\\\]|\\\\.)*)\"");
        return Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => File.ReadLines(f).Where(l => !l.TrimStart().StartsWith("//", StringComparison.Ordinal))
                .SelectMany(l => literal.Matches(l).Select(m => new KeyValuePair<string, string>(Path.GetFileName(f), m.Groups[1].Value))))
            .ToList();
    }

    private static List<string> Missing(IEnumerable<KeyValuePair<string, string>> rows, HashSet<int> own, HashSet<int> latin) =>
        rows.Where(e => !e.Key.StartsWith("Notification", StringComparison.Ordinal))
            .SelectMany(e => e.Value.EnumerateRunes().Where(r => !own.Contains(r.Value) && !latin.Contains(r.Value))
                .Select(r => $"{e.Key}: U+{r.Value:X4} {r}"))
            .Distinct()
            .ToList();

    private static Dictionary<string, HashSet<int>> LoadFaces()
    {
        var dir = FontFolder();
        var faces = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(dir).Where(p => p.EndsWith(".ttf", StringComparison.Ordinal) || p.EndsWith(".otf", StringComparison.Ordinal)))
        {
            using var blob = Blob.FromFile(path);
            using var face = new Face(blob, 0);
            using var font = new Font(face);
            var chars = new HashSet<int>();
            foreach (var cp in Candidates())
            {
                if (font.TryGetGlyph((uint)cp, out var glyph) && glyph != 0)
                {
                    chars.Add(cp);
                }
            }

            faces[Path.GetFileNameWithoutExtension(path)] = chars;
        }

        return faces;
    }

    // Every character any table uses, so only those are asked of the faces.
    private static IEnumerable<int> Candidates() =>
        LocaleTables.All().SelectMany(t => t.Entries()).Concat(OverlayTexts()).Concat(SourceTexts("game", "flow")).SelectMany(e => e.Value.EnumerateRunes()).Select(r => r.Value)
            .Append('A').Append(char.ConvertToUtf32("😺", 0)).Distinct();

    private static string FontFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(fonts, "NotoSans.ttf")))
            {
                return fonts;
            }
        }

        throw new DirectoryNotFoundException("assets/fonts not found above " + AppContext.BaseDirectory);
    }
}
