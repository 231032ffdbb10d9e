/*
 * Holds the user-value package's fixed switches and its default config and storage names, and
 * hands out its shared logger. The overridden switches answer constants and their setters discard
 * the value, so assigning to them changes nothing.
 */
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Velkit.ValueEvents;

/// <summary>The user-value package's settings; it always starts automatically.</summary>
[SettingsInjector]
public class UserValueEventSetting : PackageModuleSettings<UserValueEventSetting>
{
    public override bool AutoInit
    {
        get => true;
        set
        {
        }
    }

    public override bool Enable
    {
        get => true;
        set
        {
        }
    }

    public override bool Debug
    {
        get => false;
        set
        {
        }
    }

    public string RemoteConfigKey { get; set; } = "user_value_event_config";

    public string UserValueRecordStoragePath { get; set; } = "UserValueRecord";

    public string UserValueConditionsStoragePath { get; set; } = "UserValueConditions";

    public string ECpmRemoteConfigKey { get; set; } = "ecpm_event_config";

    public string ECpmRecordStoragePath { get; set; } = "Vk_Storage_ECpmRecord";
}

/// <summary>The one logger of the user-value package.</summary>
public static class UserValueEventLogger
{
    private static ILogger? _instance;

    /// <summary>
    /// Created on first use with the log level the settings give at that moment. The level is not
    /// read again until Reset clears the field and the next access builds a new logger.
    /// </summary>
    public static ILogger Instance => _instance ??= LogUtils.Provide("UserValueEventReporter", UserValueEventSetting.LoadSettings().LogLevel);

    internal static void Reset() => _instance = null;
}
