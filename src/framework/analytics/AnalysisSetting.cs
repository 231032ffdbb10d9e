/*
 * Holds the analytics package's configuration: one settings object per backend, plus a list of
 * reporting windows. AnalysisModule reads the Enable flags to choose its services and turns
 * PeriodicReportConfiguration into its lookup of windows. IsValid checks the Facebook app ids
 * first and the AppsFlyer settings second. The ToString methods produce a readable dump in which
 * the Facebook client token and the AppsFlyer developer key appear as stars.
 */
using System.Globalization;
using System.Text;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Velkit.Analysis;

/// <summary>The moment from which a reporting window runs.</summary>
public enum TickType
{
    FirstOpenTime = 0,
    FirstInstallTime = 1,
    LastUpdateTime = 2,
    FirstSendTime = 3,
}

/// <summary>One reporting window: the event is sent only for <see cref="Duration"/> hours from its start.</summary>
public readonly struct ConfigKeyValue
{
    /// <summary>
    /// Accepts any values; AnalysisModule later skips entries with a blank key or a duration that
    /// is not positive, which includes a default struct.
    /// </summary>
    public ConfigKeyValue(string? key, TickType tickType, long duration)
    {
        Key = key;
        TickType = tickType;
        Duration = duration;
    }

    public string? Key { get; }

    public TickType TickType { get; }

    public long Duration { get; }

    /// <summary>
    /// A null key prints as empty text. Key "login" with FirstOpenTime and 24 gives "Key：login Util
    /// FirstOpenTime 24 hours."
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}：{1} Util {2} {3} hours.", "Key", Key ?? string.Empty, TickType, Duration);
}

/// <summary>The analytics package's settings.</summary>
[SettingsInjector]
public class AnalysisSetting : PackageModuleSettings<AnalysisSetting>
{
    public PrivacySetting PrivacySetting { get; set; } = new();

    public FirebaseSetting FirebaseSetting { get; set; } = new();

    public FacebookSetting FacebookSetting { get; set; } = new();

    public AppsFlyerSetting AppsFlyerSetting { get; set; } = new();

    /// <summary>
    /// Order matters when a key repeats, since the module keeps the last usable entry.
    /// </summary>
    public List<ConfigKeyValue> PeriodicReportConfiguration { get; set; } = new();

    /// <summary>
    /// Fixed at false; assigning a value is accepted and ignored.
    /// </summary>
    public override bool Debug
    {
        get => false;
        set
        {
        }
    }

    /// <summary>
    /// Runs the checks on each read, so a failing configuration logs its error each time.
    /// </summary>
    public override bool IsValid => Validate();

    private bool Validate()
    {
        // Without the Facebook SDK the loop has nothing to visit and this check passes. With it,
        // one empty or "0" id fails the whole configuration, but an empty list of ids passes.
        foreach (var appId in Facebook.Sdk.IsInstalled ? Facebook.AppIds : [])
        {
            if (string.IsNullOrEmpty(appId) || appId == "0")
            {
                EngineLog.Error("Facebook SDK has invalidate appId.");
                return false;
            }
        }

        // Reached only if the Facebook check passes, so a single read logs one error at most. A
        // null object counts as invalid.
        if (AppsFlyerSetting is null || !AppsFlyerSetting.IsValid)
        {
            EngineLog.Error("AppsFlyer SDK has invalidate settings.");
            return false;
        }

        return true;
    }

    public override string ToString()
    {
        var builder = new StringBuilder();
        builder.AppendFormat(CultureInfo.InvariantCulture, "{0}\n {1}:\n {2}\n", base.ToString(), "PrivacySetting", PrivacySetting);
        builder.AppendFormat(CultureInfo.InvariantCulture, " {0}:\n   {1}\n", "FirebaseSetting", FirebaseSetting);
        builder.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", "FacebookSetting", FacebookSetting));
        builder.AppendLine("AppsFlyerSetting:");
        // A null object prints as "null" here, matching the null check in Validate.
        builder.AppendLine(AppsFlyerSetting?.ToString() ?? "null");
        builder.AppendLine("PeriodicReportConfiguration:");
        foreach (var entry in PeriodicReportConfiguration)
        {
            builder.AppendLine(entry.ToString());
        }

        return builder.ToString();
    }
}

public class FirebaseSetting : PackageServiceSettings<FirebaseSetting>
{
    public LogLevel LogLevel { get; set; } = LogLevels.Default;

    /// <summary>
    /// The getter is fixed at true and the setter ignores its value, so AnalysisModule's check adds
    /// the Firebase service whatever is assigned.
    /// </summary>
    public override bool Enable
    {
        get => true;
        set
        {
        }
    }

    public List<string> extraCampaigns = new();

    /// <summary>The conversion-lookup server's base address; "{0}" is the backend domain.</summary>
    public string ConversionServer { get; set; } = "https://{0}";

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, " {0}: {1}", "LogLevel", LogLevel);
}

public class FacebookSetting : PackageServiceSettings<FacebookSetting>
{
    public LogLevel LogLevel { get; set; } = LogLevels.Default;

    /// <summary>
    /// Fixed at true in the same way, which keeps the Facebook service in the module's list.
    /// </summary>
    public override bool Enable
    {
        get => true;
        set
        {
        }
    }

    public override string ToString()
    {
        // Ids and token are read only when the SDK is installed; otherwise both print as empty.
        // Only the first id is printed, although Validate checks all of them.
        var installed = Facebook.Sdk.IsInstalled;
        var appId = installed && Facebook.AppIds.Count > 0 ? Facebook.AppIds[0] : string.Empty;
        var token = installed ? Facebook.ClientToken : string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1},Facebook AppId: {2},FacebookClientToken:{3}", "LogLevel", LogLevel, appId, Mask(token));
    }

    /// <summary>
    /// Writes one star per character, so "abcd" becomes "****"; null and empty both give empty
    /// text.
    /// </summary>
    internal static string Mask(string? secret) => string.IsNullOrEmpty(secret) ? string.Empty : new string('*', secret.Length);
}

/// <summary>The attribution service's settings; the developer key is a secret and never written out.</summary>
public class AppsFlyerSetting : PackageServiceSettings<AppsFlyerSetting>
{
    public LogLevel LogLevel { get; set; } = LogLevels.Default;

    public string? DevKey { get; set; }

    public string? AppId { get; set; }

    /// <summary>
    /// Can be assigned but has no effect; EnableAppsFlyerPurchaseConnector stays false.
    /// </summary>
    public bool IsPurchaseConnectorEnable
    {
        set
        {
        }
    }

    public bool EnableAppsFlyerPurchaseConnector => false;

    /// <summary>
    /// The developer key is required on each platform, the app id only on iOS.
    /// </summary>
    public override bool IsValid =>
        !string.IsNullOrEmpty(DevKey) && (App.Platform != RuntimePlatform.IOS || !string.IsNullOrEmpty(AppId));

    /// <summary>
    /// A missing value prints as "未配置". The key is masked, while the app id is printed as it is.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}",
        "LogLevel",
        LogLevel,
        "DevKey",
        string.IsNullOrEmpty(DevKey) ? "未配置" : FacebookSetting.Mask(DevKey),
        "AppId",
        string.IsNullOrEmpty(AppId) ? "未配置" : AppId);
}
