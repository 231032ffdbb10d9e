/*
 * Holds the options that choose the value sources, time the backend's fetch and list the local
 * defaults. DebugService serves ConfigList directly, while FirebaseService hands it to the backend
 * as defaults.
 */
using System.Globalization;
using System.Text;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Velkit.RemoteConfig;

[SettingsInjector]
public class RemoteConfigSetting : PackageModuleSettings<RemoteConfigSetting>
{
    public bool FirebaseEnable { get; set; } = true;

    /// <summary>Hours the fetched values stay fresh.</summary>
    public double CacheExpiration { get; set; } = 6;

    /// <summary>Seconds the backend waits for a fetch.</summary>
    public double DefaultTimeout { get; set; } = 30;

    /// <summary>Every read and fetch-result request goes to the local defaults, whatever source is named.</summary>
    public bool ForceUseLocalValue { get; set; }

    /// <summary>
    /// When a key appears twice the later entry wins, since both services fill a dictionary by
    /// assignment.
    /// </summary>
    public List<Setting.ConfigValue> ConfigList { get; set; } = new();

    /// <summary>
    /// Computed on each read, so a changed setting shows at once; 6 gives 06:00:00. NaN or a value
    /// too large for a TimeSpan throws here, and FirebaseService turns that into a failed start.
    /// </summary>
    public TimeSpan CacheExpirationTimeSpan => TimeSpan.FromHours(CacheExpiration);

    public TimeSpan DefaultTimeoutTimeSpan => TimeSpan.FromSeconds(DefaultTimeout);

    public override string ToString()
    {
        var text = new StringBuilder(base.ToString());
        text.Append('\n');
        text.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", "FirebaseEnable", FirebaseEnable);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}: {1}\n", "CacheExpiration", CacheExpiration);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}: {1}\n", "CacheExpirationTimeSpan", CacheExpirationTimeSpan);
        text.Append(" ConfigList: \n");
        text.AppendJoin("\n", ConfigList);
        return text.ToString();
    }
}
