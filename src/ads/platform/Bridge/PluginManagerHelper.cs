/*
 * Encodes the package's settings as strings and passes them to the plug-in manager, and decodes
 * the values read back. Settings go through SetConfiguration into the configuration group, while
 * banner margins and device info have groups of their own. Unit ids and network settings are
 * written as JSON text first. The manager is built by the native client factory at first use and
 * then shared, so whatever is set here can be read back through the same object. Readers fall back
 * to a default when a value is absent or malformed, apart from GetDeviceInfo, which returns the
 * raw text or null.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Core.Bridge;

/// <summary>The package's one entry for initialising the plug-in and exchanging extra parameters with it.</summary>
public static class PluginManagerHelper
{
    public const string GroupId4Configuration = "configuration";
    public const string GroupId4BannerMargins = "banner_margins";
    public const string GroupIdDeviceInfo = "group_id_device_info";
    public const string KeyDeviceInfo = "key_device_info";
    public const string KeyAppResumedTime = "app_resumed_time";
    public const string KeyAdaptiveBanner = "adaptive_banner";
    public const string KeyAdaptiveBannerHeightInPx = "adaptive_banner_height_in_px";
    public const string KeyPrivacyRefused = "key_privacy_refused";
    public const string KeyDoNotSellRegion = "key_do_not_sell_region";
    public const string KeyUmpConsentStatus = "key_ump_consent_status";
    /// <summary>
    /// Completed with the platform's enum number, so each platform has its own entry.
    /// </summary>
    public const string KeyPrefixPlacementIds = "key_placement_ids_";
    public const string KeySamplePrefix = "key_sample_";
    public const string KeyTpxEnabled = "key_tpx_enabled";
    public const string KeyTradplusConfig = "key_tradplus_config";
    public const string KeyMaxAdxMockConfig = "key_max_adx_mock_config";
    public const string KeyIOSAttAllowed = "key_ios_att_allowed";

    /// <summary>The consent status "not required".</summary>
    public const int ConsentStatusNotRequired = 1;

    private static IPluginManager? _pluginManager;

    public static IPluginManager PluginManager
    {
        get
        {
            var manager = Volatile.Read(ref _pluginManager);
            if (manager is null)
            {
                manager = Mediation.NativeClientFactory.BuildPluginManager();
                // CompareExchange returns null when this thread's manager was stored, hence the
                // fallback to it; otherwise it returns the one stored first. Sharing a single
                // instance matters because the desktop manager holds the parameters itself, and a
                // second one would start empty.
                manager = Interlocked.CompareExchange(ref _pluginManager, manager, null) ?? manager;
            }

            return manager;
        }
    }

    public static void Initialize(bool testMode, bool debugMode, IInitializedCallback initializedCallback) =>
        PluginManager.Initialize(testMode, debugMode, initializedCallback);

    public static void SetPrivacyRefused(bool isPrivacyRefused) => SetConfiguration(KeyPrivacyRefused, Bool(isPrivacyRefused));

    /// <summary>
    /// Only 1 gives "True"; 0, 2 or a negative number gives "False".
    /// </summary>
    public static void SetDoNotSellRegion(int doNotSellRegion) => SetConfiguration(KeyDoNotSellRegion, Bool(doNotSellRegion == 1));

    public static void SetUmpConsentStatus(int consentStatus)
    {
        // Any other status sends nothing, so a value sent earlier stays as it was.
        if (consentStatus == ConsentStatusNotRequired)
        {
            SetConfiguration(KeyUmpConsentStatus, "1");
        }
    }

    public static bool AdaptiveBanner
    {
        // TryParse ignores case, so "True" as written by the setter and "true" both count; null or
        // other text reads as false.
        get => bool.TryParse(PluginManager.GetExtraParameter(GroupId4Configuration, KeyAdaptiveBanner), out var on) && on;
        set => SetConfiguration(KeyAdaptiveBanner, Bool(value));
    }

    /// <summary>
    /// A width of 320 and a height of 50 give "320_50". Setter and getter must both build the key
    /// here, or the margins would not be found again.
    /// </summary>
    public static string BuildKey4BannerMargins(AdSize adSize) => string.Create(CultureInfo.InvariantCulture, $"{adSize.Width}_{adSize.Height}");

    /// <summary>
    /// Writes four fields with the first and third fixed at 0: top 10 and bottom 20 become
    /// "0,10,0,20". GetVerticalMargins depends on these positions.
    /// </summary>
    public static void SetVerticalMargins(AdSize adSize, int top, int bottom) =>
        PluginManager.SetExtraParameter(GroupId4BannerMargins, BuildKey4BannerMargins(adSize), string.Create(CultureInfo.InvariantCulture, $"0,{top},0,{bottom}"));

    /// <summary>The banner's (top, bottom) margins; (0, 0) when absent or malformed.</summary>
    public static (int Top, int Bottom) GetVerticalMargins(AdSize adSize)
    {
        var text = PluginManager.GetExtraParameter(GroupId4BannerMargins, BuildKey4BannerMargins(adSize));
        if (string.IsNullOrEmpty(text))
        {
            return (0, 0);
        }

        var parts = text.Split(',');
        // Only fields 1 and 3 are parsed, so "0,10,0,20" gives (10, 20); the other two are not
        // checked, and further fields are ignored.
        if (parts.Length >= 4
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var top)
            && int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bottom))
        {
            return (top, bottom);
        }

        // A plug-in value gone wrong is worth a line even when the package logs are off.
        EngineLog.Warning($"Mediation: banner margins \"{text.ToAnalysisEventValue()}\" are not four numbers; using 0,0.");
        return (0, 0);
    }

    public static int GetAdaptiveBannerHeightInPx()
    {
        var text = PluginManager.GetExtraParameter(GroupId4Configuration, KeyAdaptiveBannerHeightInPx);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var px))
        {
            return px;
        }

        // Adding 0.5 before the cast rounds a positive height to the nearest pixel: 131.5 becomes
        // 132 and 131.25 becomes 131. Outside the editor an absent or malformed height is 0.
        return App.IsEditor ? (int)(Utils2.Dp2CanvasDimension(AdSize.Banner.Height, false) + 0.5f) : 0;
    }

    /// <summary>
    /// The JSON text that DeviceMirror parses.
    /// </summary>
    public static string? GetDeviceInfo() => PluginManager.GetExtraParameter(GroupIdDeviceInfo, KeyDeviceInfo);

    /// <summary>The app's last return to the foreground in Unix seconds; 0 (lets the trigger check pass) when the plug-in has none.</summary>
    public static long GetAppResumedTime()
    {
        var text = PluginManager.GetExtraParameter(GroupId4Configuration, KeyAppResumedTime);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms))
        {
            // The plug-in's value is in milliseconds; the division drops the remainder, so 12345
            // becomes 12.
            return ms / 1000;
        }

        // An absent value is expected early on and gets only a debug line, whereas text that is
        // present but not a number, even an empty one, gets an engine warning.
        if (text is null)
        {
            L.D($"PluginManagerHelper -> no {KeyAppResumedTime} yet; using 0.");
        }
        else
        {
            EngineLog.Warning($"Mediation: {KeyAppResumedTime} is \"{text.ToAnalysisEventValue()}\", not a time; using 0.");
        }

        return 0;
    }

    /// <summary>
    /// Sends the entry even when there are no controllers; each of the three formats then has an
    /// empty array.
    /// </summary>
    public static void SetApplovinPlacementIds(MediationController[]? controllers)
    {
        var json = GetAllPlacementIdsJsonBy(controllers, Platform.Applovin, [AdFormat.Banner, AdFormat.Interstitial, AdFormat.Reward]);
        L.I($"初始化 {Platform.Applovin} 平台信息: " + json);
        SetConfiguration(KeyPrefixPlacementIds + (int)Platform.Applovin, json);
    }

    /// <summary>
    /// Builds an object keyed by the format's enum number. With ids a and b for a format numbered 1
    /// and none for one numbered 2, the result is {"1":["a","b"],"2":[]}.
    /// </summary>
    public static string GetAllPlacementIdsJsonBy(MediationController[]? controllers, Platform platform, AdFormat[] formats)
    {
        var map = GetAllPlacementIdsBy(controllers, platform, formats);
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since disposing it flushes the
        // last bytes; the other JSON builders here keep the same order.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (format, ids) in map)
            {
                w.WriteStartArray(((int)format).ToString(CultureInfo.InvariantCulture));
                foreach (var id in ids)
                {
                    w.WriteStringValue(id);
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The platform's unit ids per requested format, each once, in first-seen order.</summary>
    public static List<(AdFormat Format, List<string> Ids)> GetAllPlacementIdsBy(MediationController[]? controllers, Platform platform, AdFormat[] formats)
    {
        // One entry per requested format, made up front, so a format without units still appears,
        // with an empty list, and the order follows the request.
        var map = formats.Select(f => (f, new List<string>())).ToList();
        try
        {
            foreach (var controller in controllers ?? [])
            {
                var slot = map.FindIndex(e => e.f == controller.AdFormat);
                // Controllers of a format that was not requested are skipped.
                if (slot < 0)
                {
                    continue;
                }

                foreach (var unit in controller.Mediums)
                {
                    if (unit.Platform == platform && !map[slot].Item2.Contains(unit.SdkUnitId))
                    {
                        map[slot].Item2.Add(unit.SdkUnitId);
                    }
                }
            }
        }
        catch (Exception e)
        {
            // An exception ends the gathering but not the call: the ids found up to that point are
            // still returned.
            L.I("PluginManagerHelper -> gathering unit ids stopped: " + e.Message);
        }

        return map;
    }

    public static void SetTradPlusConfig(TradPlus? tradPlus)
    {
        // Nothing is sent without an app id and at least one unit id. All is true for an empty
        // collection, so an empty ad_units also stops here.
        if (tradPlus is not { } tp || string.IsNullOrWhiteSpace(tp.app_id) || tp.ad_units is null || tp.ad_units.All(u => u.Ids.Count == 0))
        {
            return;
        }

        var byFormat = new List<(int Format, List<string> Ids)>();
        foreach (var unit in tp.ad_units)
        {
            var format = (int)unit.AdFormat;
            var at = byFormat.FindIndex(e => e.Format == format);
            if (at >= 0)
            {
                // A later unit of the same format replaces the ids of the earlier one but keeps
                // its place, so each format is written once. Units 1:[a], 2:[b], 1:[c] end as
                // {"1":["c"],"2":["b"]} under the app id.
                byFormat[at] = (format, unit.Ids);
            }
            else
            {
                byFormat.Add((format, unit.Ids));
            }
        }

        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartObject(tp.app_id);
            foreach (var (format, ids) in byFormat)
            {
                w.WriteStartArray(format.ToString(CultureInfo.InvariantCulture));
                foreach (var id in ids)
                {
                    w.WriteStringValue(id);
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        SetConfiguration(KeyTradplusConfig, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    public static void SetMaxAdxMockInfo(MaxAdxMockInfo[]? infos)
    {
        // Null leaves the setting untouched, while an empty array is sent as "[]" and replaces an
        // earlier value.
        if (infos is null)
        {
            return;
        }

        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var info in infos)
            {
                w.WriteStartObject();
                w.WriteString("id", info.Id);
                w.WriteNumber("value", info.value);
                w.WriteNumber("retry_times", info.retry_times);
                w.WriteBoolean("bidding_fail", info.bidding_fail);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        SetConfiguration(KeyMaxAdxMockConfig, Encoding.UTF8.GetString(buffer.ToArray()));
    }

    public static void SetIOSAttAllowedStatus(bool allowed) => SetConfiguration(KeyIOSAttAllowed, Bool(allowed));

    /// <summary>
    /// The key is a suffix: "x" is stored under "key_sample_x".
    /// </summary>
    public static void SetSampleSettings(string key, bool shouldSample) => SetConfiguration(KeySamplePrefix + key, Bool(shouldSample));

    /// <summary>Sent only when the remote switch is known to be on.</summary>
    public static void SetTpxStrategy(bool? tpxEnabled)
    {
        if (tpxEnabled == true)
        {
            SetConfiguration(KeyTpxEnabled, "True");
        }
    }

    private static void SetConfiguration(string key, string value) => PluginManager.SetExtraParameter(GroupId4Configuration, key, value);

    /// <summary>
    /// Fixed spelling for every flag sent from here; the AdaptiveBanner getter can parse it back.
    /// </summary>
    private static string Bool(bool value) => value ? "True" : "False";

    /// <summary>
    /// The next access builds a new manager from the factory in force then; on the desktop the
    /// parameters kept in memory go with the old one.
    /// </summary>
    internal static void Reset() => Volatile.Write(ref _pluginManager, null);
}
