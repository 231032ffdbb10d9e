using Keystel.DaraDozuroru;
using Keystel.Experiment;
using Keystel.IO;
using Keystel.Kit.Vibrate;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Notifications.Setting;
using Velkit.RemoteConfig;
using Velkit.ValueEvents;

namespace Keystel.Settings;

/// <summary>The app's shipped settings; the first start hook calls <see cref="Inject"/> by name.</summary>
public static class Injections
{
    public static void Inject()
    {
        // The kernel's own settings go last: readers after the start hook get the shipped domain.
        SettingStore.RegisterSettings<RemoteConfigSetting>(RemoteConfigSettingProvider.Provide());
        SettingStore.RegisterSettings<VibrationSettings>(VibrationSettingsProvider.Provide());
        SettingStore.RegisterSettings<ExperimentSettings>(ExperimentSettingsProvider.Provide());
        SettingStore.RegisterSettings<LoggerSettings>(LoggerSettingsProvider.Provide());
        SettingStore.RegisterSettings<UserValueEventSetting>(UserValueEventSettingProvider.Provide());
        SettingStore.RegisterSettings<CoreEventSetting>(CoreEventSettingProvider.Provide());
        SettingStore.RegisterSettings<NotificationsSetting>(NotificationsSettingProvider.Provide());
        SettingStore.RegisterSettings<CoreSetting>(CoreSettingProvider.Provide());
        SettingStore.RegisterSettings<AnalysisSetting>(AnalysisSettingProvider.ProvideAndroid());
        SettingStore.RegisterSettings<DaraDozurorUettings>(DaraDozurorUettingsProvider.Provide());
    }
}
