/*
 * Defines the stored record of one installation, which ProfileEditor fills and updates at
 * start-up. Initial values of -1, 0 or null mark facts not known yet, and the update steps rely on
 * them.
 */
using System.Globalization;
using Engine;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>The persisted record of this installation; field names are the stored JSON keys.</summary>
[Serializable]
public class UserProfile
{
    public int activeDays = -1;
    /// <summary>
    /// A day number, not milliseconds; 0 or less makes SetActiveDays begin the count at 1.
    /// </summary>
    public long lastActiveDays = -1;
    public long firstOpenTime;
    public string? firstInstallVersion;
    public int firstInstallVersionCode = -1;
    public int lastInstallVersionCode = -1;
    public string? lastInstallVersionName;
    public long firstInstallTime;
    /// <summary>
    /// Moves into lastInstallVersionName when the first start records the running version.
    /// </summary>
    public string? currentVersion = "Unknown";
    public int currentVersionCode;
    public long firebaseUserFirstTouchTimestamp;
    public bool reportedAdvertising;

    /// <summary>
    /// Sets only what is known without a plug-in; ProfileEditor.Initialize fills in more.
    /// </summary>
    public static UserProfile GetDefault() => new()
    {
        firstOpenTime = TimeUtil.TimeMilliseconds,
        firstInstallVersion = App.Version,
    };

    public bool IsNewUser() => ProfileEditor.IsNewUser(this);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5},", "activeDays", activeDays, "lastActiveDays", lastActiveDays, "firstOpenTime", firstOpenTime)
        + " firstInstallVersion: " + firstInstallVersion
        + ", firstInstallVersionCode:"
        + string.Format(CultureInfo.InvariantCulture, " {0}, {1}: {2}", firstInstallVersionCode, "firstInstallTime", firstInstallTime);
}
