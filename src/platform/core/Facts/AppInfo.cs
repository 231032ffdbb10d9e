/*
 * Resolves the host options once, at construction, into the application facts that the App facade
 * reads. Paths are made absolute, and a missing data path, asset root or region is filled in from
 * the environment. SystemLanguages turns the language option, or the UI culture when there is
 * none, into an engine language number. Most facts then stay fixed, while the network, frame rate
 * and touch settings are plain stored values that callers may change.
 */
using System.Globalization;

namespace Engine;

public enum NetworkReachability
{
    None = 0,
    CarrierData = 1,
    LocalNetwork = 2,
}

/// <summary>Facts about the running application, fixed at boot except where settable.</summary>
public sealed class AppInfo
{
    /// <summary>
    /// Doubles as the highest number Resolve accepts, so it must stay one past the last index of
    /// the language table.
    /// </summary>
    public const int UnknownLanguage = 43;

    internal AppInfo(HostOptions o)
    {
        Identifier = o.Identifier;
        Version = o.Version;
        VersionCode = o.VersionCode;
        ProductName = o.ProductName;
        CompanyName = o.CompanyName;
        IsDebugBuild = o.IsDebugBuild;
        Platform = o.Platform;
        IsEditor = o.IsEditor;
        SystemLanguage = SystemLanguages.Resolve(o.Language);
        PersistentDataPath = Path.GetFullPath(o.DataPath ?? DefaultDataPath(o.CompanyName, o.ProductName));
        // The folder search runs only when no root was given; a relative root is taken from the
        // current directory.
        AssetRoot = Path.GetFullPath(o.AssetRoot ?? FindAssetRoot());
        LaunchUrl = o.LaunchUrl ?? string.Empty;
        AllowOpenUrl = o.AllowOpenUrl;
        RegionIso = (o.Region ?? SafeRegion()).ToUpperInvariant();
    }

    public string Identifier { get; }

    public string Version { get; }

    public int VersionCode { get; }

    public string ProductName { get; }

    public string CompanyName { get; }

    public string EngineVersion => "tubrio-engine-1.0";

    public bool IsDebugBuild { get; }

    public RuntimePlatform Platform { get; }

    public bool IsEditor { get; }

    public bool IsPlaying => true;

    /// <summary>Engine language number, 0 to 43 (42 Hindi, 43 unknown).</summary>
    public int SystemLanguage { get; }

    public string PersistentDataPath { get; }

    public string AssetRoot { get; }

    public string LaunchUrl { get; }

    public bool AllowOpenUrl { get; }

    public string RegionIso { get; }

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.LocalNetwork;

    public int TargetFrameRate { get; set; } = 60;

    public int VSyncCount { get; set; }

    public bool MultiTouchEnabled { get; set; }

    /// <summary>URLs the game asked to open, newest last (the desktop opens none unless allowed).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>
    /// The Create option makes the system's data folder if it is absent, but the company and
    /// product folders below it are only named here, not created.
    /// </summary>
    private static string DefaultDataPath(string company, string product) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), company, product);

    // Assets sit beside the program when published, or at the top of the source tree in a development run.
    private static string FindAssetRoot()
    {
        // Walks from the program's folder up to the drive root and takes the nearest "assets"
        // folder. When there is none, the path beside the program is returned although nothing
        // exists there.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    private static string SafeRegion()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "US";
        }
    }
}

/// <summary>The engine's language numbers and how a culture maps to them.</summary>
public static class SystemLanguages
{
    // Engine language numbers in order: 0 Afrikaans ... 41 Chinese (Traditional), 42 Hindi, 43 unknown.
    private static readonly string[] IsoByNumber =
    [
        "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "he", "hu", "is",
        "id", "it", "ja", "ko", "lv", "lt", "no", "pl", "pt", "ro", "ru", "sh", "sk", "sl", "es", "sv", "th", "tr", "uk", "vi",
        "zh-hans", "zh-hant", "hi",
    ];

    public static int Resolve(string? language)
    {
        // A blank option is not a mistake, so the system language is used without a warning.
        if (string.IsNullOrWhiteSpace(language))
        {
            return FromCulture(CultureInfo.CurrentUICulture);
        }

        // Numbers are tried before names: "10" is returned as it is (English), while "50" is out
        // of range, skips the culture lookup and ends at the warning below.
        if (int.TryParse(language, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            if (number is >= 0 and <= AppInfo.UnknownLanguage)
            {
                return number;
            }
        }
        else
        {
            // An unknown name makes GetCultureInfo throw; the empty catch lets control fall
            // through to the warning and the system language.
            try
            {
                // Only names the system knows: any well-formed tag would otherwise pass as a language of its own.
                return FromCulture(CultureInfo.GetCultureInfo(language, predefinedOnly: true));
            }
            catch (CultureNotFoundException)
            {
            }
        }

        var system = FromCulture(CultureInfo.CurrentUICulture);
        EngineLog.Warning($"--lang '{language}' is not a language code or an engine language number; using the system language ({system}).");
        return system;
    }

    public static int FromCulture(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture))
        {
            return AppInfo.UnknownLanguage;
        }

        var name = culture.Name.ToLowerInvariant();
        if (name.StartsWith("zh", StringComparison.Ordinal))
        {
            // Chinese is told apart by script or region, which the two-letter code would lose:
            // "zh-TW" and "zh-Hant-HK" give 41, "zh-CN" and plain "zh" give 40.
            return name.Contains("hant") || name.EndsWith("-tw", StringComparison.Ordinal) || name.EndsWith("-hk", StringComparison.Ordinal) || name.EndsWith("-mo", StringComparison.Ordinal)
                ? 41
                : 40;
        }

        var iso = culture.TwoLetterISOLanguageName.ToLowerInvariant();
        // The table has one Norwegian entry, "no", so both written forms are folded into it.
        if (iso is "nb" or "nn")
        {
            iso = "no";
        }

        // "iw" is the older code for Hebrew, which the table lists as "he".
        if (iso is "iw")
        {
            iso = "he";
        }

        // The position in the table is the language number, so entries must not be reordered: "de"
        // gives 15, and a language not listed gives 43.
        var index = Array.IndexOf(IsoByNumber, iso);
        return index >= 0 ? index : AppInfo.UnknownLanguage;
    }
}
