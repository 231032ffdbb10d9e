/*
 * Names the Java classes that supply device facts and holds the package times read from them.
 * PlatformApplication is the shared instance: its constructor is private, and the first read of
 * Application builds it through CreateRegistered, which also schedules the network observer's
 * registration.
 */
using Engine;

namespace Velkit.Analysis;

/// <summary>Device facts from the app's Android plug-in classes.</summary>
public partial class AndroidPlatformService
{
    internal const string AppVersionClass = "com.velkit.analysis.appusage.AppVersion";
    internal const string DeviceIdClass = "com.velkit.analysis.appusage.DeviceId";
    internal const string PackageHelperClass = "com.util.kit.AppPackageHelper";
    internal const string UserRecognizerClass = "com.game.util.firebase.referrer.FirebaseUserRecognizer";

    public long FirstInstallTime { get; protected set; }

    public long LastUpdateTime { get; protected set; }

    /// <summary>
    /// Asked anew on each call; a failing plug-in yields 0.
    /// </summary>
    public int GetVersionCode() => Ask<int>(AppVersionClass, "getAppVersionCode");
}

/// <summary>The one instance through which every user reaches the device facts.</summary>
public sealed partial class PlatformApplication : AndroidPlatformService
{
    private static PlatformApplication? _application;

    private PlatformApplication()
    {
    }

    public static PlatformApplication Application => _application ??= CreateRegistered();

    internal static void ResetStatics() => _application = null;
}
