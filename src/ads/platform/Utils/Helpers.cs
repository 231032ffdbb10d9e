/*
 * Translates between settings, device facts and the forms the ad code works with: app ids per
 * target, network ids from names, connection and language names, and canvas sizes. It also decides
 * whether an interstitial may be triggered soon after a resume, and lets the launch address force
 * logging on. The classes are static and independent of each other. Apart from the forced-log flag
 * in MediationDebugger and the folder copy, the methods compute answers from their arguments,
 * fixed tables and the engine's current state.
 */
using System.Text.RegularExpressions;
using System.Web;
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Engine;

namespace Adwyn.Core.Utils;

/// <summary>The settings' app-id text: digits alone, or prefix-id pieces joined with "~" (a-123~i-456).</summary>
public static partial class AppIdParser
{
    public const string PrefixAndroid = "a";
    public const string PrefixIOS = "i";
    public const string PrefixWindows = "w";
    public const string PrefixMacOs = "m";
    public const string PrefixDefaults = ":";
    public const string PrefixEditor = "e";
    public const string DigestRegex = "^[0-9]*$";
    public const string IdPairRegex = "^([aiwme:])-([0-9]*)$";

    public static string GetAppIdPrefix(Target target) => target switch
    {
        Target.Android => PrefixAndroid,
        Target.IOS => PrefixIOS,
        _ => throw new ArgumentOutOfRangeException(nameof(target), target, null),
    };

    /// <summary>
    /// Null means no id is configured for the target, while an empty string means its piece is
    /// there but carries no id. Digits alone serve for each target, so they return before the
    /// prefix lookup, which throws for a target other than Android or iOS.
    /// </summary>
    public static string? GetAppId(Target target, string? originId)
    {
        if (string.IsNullOrEmpty(originId?.Trim()))
        {
            return null;
        }

        if (Digits().IsMatch(originId))
        {
            return originId;
        }

        var prefix = GetAppIdPrefix(target);
        var pieces = originId.Split('~');
        // The target's own piece wins over the ":" default wherever it stands. For Android,
        // "a-123~i-456" gives "123" and ":-789~i-456" gives "789".
        var piece = pieces.FirstOrDefault(p => p.StartsWith(prefix, StringComparison.Ordinal))
            ?? pieces.FirstOrDefault(p => p.StartsWith(PrefixDefaults, StringComparison.Ordinal));
        // Two characters, the prefix and the dash, are cut off. The length test turns a bare "a"
        // or "a-" into an empty string, where slicing a one-character piece would throw.
        return piece is null ? null : piece.Length <= 2 ? string.Empty : piece[2..];
    }

    /// <summary>
    /// Builds the text that GetAppId reads back. Blank ids are filtered out before the prefix is
    /// looked up, so a target without a prefix throws only when it has an id.
    /// </summary>
    public static string MergeAppIds(IEnumerable<TargetAppId> ids) => string.Join(
        "~",
        ids.Where(t => !string.IsNullOrWhiteSpace(t.AppId)).Select(t => GetAppIdPrefix(t.Target) + "-" + t.AppId));

    [GeneratedRegex(DigestRegex)]
    private static partial Regex Digits();
}

/// <summary>The real network behind a fill of the mediation platform.</summary>
public static class NetworkMapping
{
    /// <summary>
    /// Keys are compared ordinally, so case and spacing must match the reported name exactly.
    /// Several names may share one id.
    /// </summary>
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal)
    {
        ["Facebook"] = 50001, ["Facebook Native"] = 50001,
        ["Google AdMob"] = 50002, ["Google AdMob Native"] = 50002,
        ["Verve"] = 50011, ["Verve HyBid SDK Waterfall Mediation"] = 50011,
        ["Smaato"] = 50012,
        ["Chartboost"] = 50019,
        ["PubMatic"] = 50023,
        ["AppLovin"] = 50027, ["APPLOVIN_EXCHANGE"] = 50027,
        ["DT Exchange"] = 50028,
        ["Criteo"] = 50029, ["Criteo Bidding"] = 50029,
        ["Amazon Ad Marketplace"] = 50030, ["AMAZON_MARKETPLACE_NETWORK"] = 50030,
        ["Yandex"] = 50031,
        ["Ogury"] = 50032,
        ["Gamehost Ads"] = 50036,
        ["ironSource"] = 50037,
        ["Liftoff Monetize"] = 50038, ["Liftoff Monetize Native"] = 50038,
        ["Tapjoy"] = 50040,
        ["InMobi"] = 50041, ["INMOBI_NATIVE_BIDDING"] = 50041,
        ["Pangle"] = 50043,
        ["Google Ad Manager"] = 50044,
        ["LINE"] = 50045,
        ["BidMachine"] = 50046,
        ["HyprMX"] = 50047,
        ["Mintegral"] = 50048,
        ["MobileFuse"] = 50049, ["MobileFuse Native"] = 50049,
        ["Moloco"] = 50050,
        ["BIGO Ads"] = 50051,
        ["MaticooCustomAdapter"] = 50052,
        ["LoopMeCustomAdapter"] = 50053,
        ["TappxCustomAdapter"] = 50054,
    };

    private const string NativeEnding = " Native";

    /// <summary>
    /// Names are resolved for AppLovin alone; other mediation platforms get -1, the same answer as
    /// an unknown name.
    /// </summary>
    public static int TransformNetworkId(Platform mediationPlatform, int networkId, string? networkName) =>
        mediationPlatform == Platform.Applovin ? ToAdsNetworkIdForApplovin(networkName) : -1;

    /// <summary>An exact match first, so a name the table lists with " Native" keeps its id; then without the ending.</summary>
    public static int ToAdsNetworkIdForApplovin(string? networkName)
    {
        if (string.IsNullOrWhiteSpace(networkName))
        {
            return -1;
        }

        if (Ids.TryGetValue(networkName, out var id))
        {
            return id;
        }

        // "Smaato Native" is not in the table, so its last seven characters go and "Smaato" gives
        // 50012.
        if (networkName.EndsWith(NativeEnding, StringComparison.Ordinal)
            && Ids.TryGetValue(networkName[..^NativeEnding.Length], out id))
        {
            return id;
        }

        return -1;
    }
}

public static class NetworkUtils
{
    public static string GetNetworkStatus() => App.InternetReachability switch
    {
        NetworkReachability.None => "None",
        NetworkReachability.CarrierData => "Mobile",
        NetworkReachability.LocalNetwork => "WIFI",
        _ => "Unknown",
    };

    public static bool NetAvailable => App.InternetReachability != NetworkReachability.None;
}

/// <summary>The device language as the configuration request names it.</summary>
public static class LanguageUtil
{
    // The engine's language numbers 0..41, in order.
    private static readonly string[] Codes =
    [
        "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "he", "hu", "is",
        "in", "it", "ja", "ko", "lv", "lt", "no", "pl", "pt", "ro", "ru", "sr", "sk", "sl", "es", "sv", "th", "tr", "uk", "vi",
        "zh_CN", "zh-HK",
    ];

    /// <summary>
    /// One past the last index of Codes, which has 42 entries. The range test in GetLanguageCode
    /// must stay in step with that length, or the lookup would throw.
    /// </summary>
    private const int Hindi = 42;

    public static string GetLanguageCode() => GetLanguageCode(App.SystemLanguage);

    /// <summary>Hindi is "hi"; an unknown or unlisted value is "en" (a throw here would stop the configuration fetch).</summary>
    public static string GetLanguageCode(int systemLanguage) => systemLanguage switch
    {
        >= 0 and < 42 => Codes[systemLanguage],
        Hindi => "hi",
        _ => "en",
    };
}

/// <summary>An Android interstitial shown too soon after the app came back may have been triggered from the background.</summary>
public static class BackgroundTriggerChecker
{
    public const int TriggerTimeThresholdFromBackground = 5;

    /// <summary>
    /// Formats other than interstitial, platforms other than Android and triggers that ask to skip
    /// the check pass at once.
    /// </summary>
    public static bool CanTrigger(TriggerData triggerData)
    {
        if (App.Platform != RuntimePlatform.Android || triggerData.LoaderFormat != AdFormat.Interstitial || triggerData.TriggerParams.IgnoreBackgroundTriggerCheck)
        {
            return true;
        }

        // The comparison is strict and in whole seconds: a difference of 5 still refuses, 6
        // passes.
        return GameTime.GetTimeSeconds() - PluginManagerHelper.GetAppResumedTime() > TriggerTimeThresholdFromBackground;
    }
}

/// <summary>The launch address "debug-bridge://…?log=1" turns the package's logs on.</summary>
public static class DeepLinkProcessor
{
    public const string DeepLinkUrlScheme = "debug-bridge";

    public static void OnLaunch()
    {
        var address = App.LaunchUrl;
        EngineLog.Log("Mediation::d absoluteURL = " + address);
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            return;
        }

        // Uri lower-cases the scheme, so the comparison with the lower-case constant holds however
        // the address was typed. A missing "log" reads as null and leaves the flag alone; nothing
        // here turns it off again.
        if (uri.Scheme == DeepLinkUrlScheme && HttpUtility.ParseQueryString(uri.Query)["log"] == "1")
        {
            MediationDebugger.ForceShowLog = true;
        }
    }
}

public static class Utils2
{
    public const int ScreenDesignWidth = 1080;
    public const int ScreenDesignHeight = 1920;

    public static bool IsCsV10Plus(ConcurrentMode mode) => mode is ConcurrentMode.CsV10 or ConcurrentMode.CsV11;

    /// <summary>Density-independent pixels to units of the 1080 × 1920 design canvas.</summary>
    public static float Dp2CanvasDimension(float dp, bool padDevice)
    {
        // Adding 0.5 before the cast rounds a positive size to the nearest pixel. At 320 dpi, 50
        // dp is 100 pixels; on a 720-pixel-wide phone that makes 100 × 1080 / 720 = 150 canvas
        // units. Pads scale by height instead of width.
        var pixels = (int)(dp * ScreenInfo.Dpi / 160f + 0.5f);
        return padDevice ? pixels * (float)ScreenDesignHeight / ScreenInfo.Height : pixels * (float)ScreenDesignWidth / ScreenInfo.Width;
    }

    /// <summary>
    /// Outside the editor, or for empty text, the input comes back without the colour tags.
    /// </summary>
    public static string WrapperColorInEditor(string text, string colour) =>
        App.IsEditor && !string.IsNullOrEmpty(text) ? "<color=" + colour + ">" + text + "</color>" : text;

    public static string WrapperWhiteColorInEditor(string text) => WrapperColorInEditor(text, "#FFFFFF");

    public static bool IsBuildingPlayer => false;

    /// <summary>
    /// Files directly in the source are copied first, then each subfolder by the same method if
    /// recursive is set. CopyTo does not overwrite, so a file of the same name in the destination
    /// throws and leaves the copy partly done.
    /// </summary>
    public static void CopyDirectory(string source, string destination, bool recursive)
    {
        var dir = new DirectoryInfo(source);
        if (!dir.Exists)
        {
            throw new DirectoryNotFoundException("Source directory not found: " + dir.FullName);
        }

        Directory.CreateDirectory(destination);
        foreach (var file in dir.GetFiles())
        {
            file.CopyTo(Path.Combine(destination, file.Name));
        }

        if (recursive)
        {
            foreach (var sub in dir.GetDirectories())
            {
                CopyDirectory(sub.FullName, Path.Combine(destination, sub.Name), true);
            }
        }
    }
}
