using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;

namespace Velkit.Notifications.Setting;

/// <summary>The notifications package's settings.</summary>
[SettingsInjector]
public class NotificationsSetting : PackageModuleSettings<NotificationsSetting>
{
    public FirebaseSetting? FirebaseSetting { get; set; }

    public AndroidSetting? AndroidSetting { get; set; }

    public AppleSetting? AppleSetting { get; set; }

    /// <summary>The weekly task service runs on Android.</summary>
    public bool ActiveAndroidTask { get; set; } = true;

    /// <summary>The weekly task service runs on Apple devices.</summary>
    public bool ActiveAppleTask { get; set; } = true;

    public NotificationTask[]? Tasks { get; set; }
}

/// <summary>One weekly notification: day (Sunday 0), hour and minute in local time.</summary>
[Serializable]
public class NotificationTask
{
    public DayOfWeek WeekDay { get; set; }

    public int Hour { get; set; }

    public int Minute { get; set; }

    public string? Title { get; set; }

    public string? Content { get; set; }
}

public class AndroidSetting : PackageServiceSettings<AndroidSetting>
{
    /// <summary>Ask for the notification permission when the service starts.</summary>
    public bool authOnLaunch;
}

public class AppleSetting : PackageServiceSettings<AppleSetting>
{
    public bool authOnLaunch;

    public bool releaseEnvForAps;
}

public class FirebaseSetting : PackageServiceSettings<FirebaseSetting>;
