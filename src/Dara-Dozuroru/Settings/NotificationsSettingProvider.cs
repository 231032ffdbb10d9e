/*
 * Builds a new notification settings object on each call, with Firebase, Android and Apple enabled
 * but launch authorisation and both platform tasks off.
 */
using Keystel.DaraDozuroru;
using Velkit.Notifications.Setting;

namespace Keystel.Settings;

public static class NotificationsSettingProvider
{
    /// <summary>
    /// LogLevel is combined bit by bit, so a level counts only if it is or-ed in here.
    /// </summary>
    public static NotificationsSetting Provide() => new()
    {
        AutoInit = true,
        Enable = true,
        LogLevel = LogLevel.Info | LogLevel.Warn | LogLevel.Error | LogLevel.Fatal,
        Debug = false,
        FirebaseSetting = new FirebaseSetting { Enable = true },
        AndroidSetting = new AndroidSetting { Enable = true, authOnLaunch = false },
        AppleSetting = new AppleSetting { Enable = true, authOnLaunch = false, releaseEnvForAps = false },
        ActiveAndroidTask = false,
        ActiveAppleTask = false,
    };
}
