namespace Velkit.Analysis;

/// <summary>Clears the statics of the analytics, privacy, crash, profile, attribution and notifications code, so each test (and each host) starts from nothing.</summary>
public static class AnalysisState
{
    public static void Reset()
    {
        PlatformLoggers.Reset();
        EventUtility.Reset();
        PeriodCondition.Reset();
        ProfileEditor.Reset();
        PlatformApplication.ResetStatics();
        NetworkObserver.Reset();
        FirebaseUtility.Reset();
        FacebookUtils.Reset();
        AttributionStorage.Reset();
        PrivacyModule.ResetStatics();
        Velkit.Notifications.Module.NotificationsModule.ResetStatics();
    }
}
