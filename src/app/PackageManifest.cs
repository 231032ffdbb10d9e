using Keystel.DaraDozuroru;

namespace Tubrio;

/// <summary>
/// Every package of the app in its fixed registration order: logger, vibration, remote config, analytics,
/// attribution, crash, privacy, experiment, notifications, user-value events, core events.
/// </summary>
internal static class PackageManifest
{
    public static readonly IReadOnlyList<Func<IPackageAPI>> Packages =
    [
        .. Manifest.KernelPackages,
        () => new Velkit.RemoteConfig.Module.RemoteConfigModule(),
        () => new Velkit.Analysis.AnalysisModule(),
        () => new Velkit.Analysis.AttributeModule(),
        () => new Velkit.Analysis.CrashModule(),
        () => new Velkit.Analysis.PrivacyModule(),
        () => new Keystel.Experiment.ExperimentModule(),
        () => new Velkit.Notifications.Module.NotificationsModule(),
        () => new Velkit.ValueEvents.UserValueEventReporter(),
        () => new Velkit.ValueEvents.CoreEventExtension(),
    ];
}
