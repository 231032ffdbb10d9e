/*
 * Loads the installation's profile at start-up and brings it up to date. Initialize opens the
 * archive, creates a record if none exists, runs the Set methods on it and saves when something
 * changed. Each Set method alters the record in memory and returns whether it did, leaving the
 * save to its caller. Other analytics code reads the result through LiveRecord, which is null
 * until the archive is loaded.
 */
using Engine;
using Keystel.Archive;
using Velkit.Core;

namespace Velkit.Analysis;

public static partial class ProfileEditor
{
    internal const string ArchiveName = "analysis_user_profile";

    public static IJsonArchive<UserProfile>? Preference { get; private set; }

    /// <summary>The working copy of the record, or none before the start-up loaded it.</summary>
    internal static UserProfile? LiveRecord => Preference?.MemoryValue;

    /// <summary>Loads and updates the profile; true when the record was created in this start.</summary>
    public static async Task<bool> Initialize()
    {
        Preference = await Archives.GetArchiveAsync<IJsonArchive<UserProfile>>(ArchiveName);
        var record = Preference.MemoryValue;
        // Taken before a record is created, since afterwards a new record looks like a loaded one.
        var firstOpen = record is null;
        if (record is null)
        {
            record = UserProfile.GetDefault();
            Preference.Value = record;
        }

        var versionCode = PlatformApplication.Application.GetVersionCode();
        // The non-short-circuit |= makes each step run whatever the earlier ones returned; with ||
        // the first change would skip the rest.
        var changed = SetFirstOpenTime(record);
        changed |= SetFirstInstallVersion(record);
        changed |= SetFirstInstallVersionCode(record, versionCode);
        changed |= SetFirstInstallTime(record);
        changed |= SetActiveDays(record);
        changed |= SetLastInstallVersion(record);
        changed |= SetLastInstallVersionCode(record, versionCode);
        changed |= SetFirebaseFirstUserTouchStamp(record);
        // GetDefault already fills the first open time and version, so those steps report no
        // change on a new record; firstOpen makes sure it is saved.
        if (firstOpen || changed)
        {
            await Preference.Save();
        }

        return firstOpen;
    }

    /// <summary>A copy of the record as last saved; changing it changes nothing stored.</summary>
    public static UserProfile? GetProfile() => Preference?.Value;

    public static bool SetFirstOpenTime(UserProfile property)
    {
        if (property.firstOpenTime > 0)
        {
            return false;
        }

        property.firstOpenTime = TimeUtil.TimeMilliseconds;
        return true;
    }

    public static bool SetFirstInstallVersion(UserProfile property)
    {
        if (!string.IsNullOrEmpty(property.firstInstallVersion))
        {
            return false;
        }

        property.firstInstallVersion = App.Version;
        return true;
    }

    public static bool SetFirstInstallVersionCode(UserProfile property, int appVersionCode)
    {
        // A code of 0 from a failed plug-in does not count as known, so a later start can still
        // fill it.
        if (property.firstInstallVersionCode > 0)
        {
            return false;
        }

        property.firstInstallVersionCode = appVersionCode;
        return true;
    }

    public static bool SetFirstInstallTime(UserProfile property)
    {
        if (property.firstInstallTime > 0)
        {
            return false;
        }

        var time = PlatformApplication.Application.GetFirstInstallTime();
        // A failed query returns 0, which equals the field's initial value; nothing is marked as
        // changed and the next start asks again.
        if (time == property.firstInstallTime)
        {
            return false;
        }

        property.firstInstallTime = time;
        return true;
    }

    public static bool SetActiveDays(UserProfile property)
    {
        var today = DateTimes.GetNowDays();
        // A second start on the same UTC day changes nothing.
        if (property.lastActiveDays > 0 && property.lastActiveDays == today)
        {
            return false;
        }

        // Counts distinct days of use, not a streak: after day 20000, a start on day 20005 adds 1.
        // The first start sets 1, replacing the initial -1.
        property.activeDays = property.lastActiveDays <= 0 ? 1 : property.activeDays + 1;
        property.lastActiveDays = today;
        return true;
    }

    public static bool SetLastInstallVersion(UserProfile property)
    {
        if (string.Equals(property.currentVersion, App.Version, StringComparison.Ordinal))
        {
            return false;
        }

        // The old version must be moved before it is overwritten. Going from 1.0 to 1.1 leaves 1.0
        // as the last version and 1.1 as the current one.
        property.lastInstallVersionName = property.currentVersion ?? "Unknown";
        property.currentVersion = App.Version;
        return true;
    }

    public static bool SetLastInstallVersionCode(UserProfile property, int versionCode)
    {
        if (versionCode == property.currentVersionCode)
        {
            return false;
        }

        // Same order as for the version name: on a new record with code 12, the last code becomes
        // 0 and the current one 12.
        property.lastInstallVersionCode = property.currentVersionCode;
        property.currentVersionCode = versionCode;
        return true;
    }

    public static bool SetFirebaseFirstUserTouchStamp(UserProfile property)
    {
        if (property.firebaseUserFirstTouchTimestamp > 0)
        {
            return false;
        }

        var stamp = PlatformApplication.Application.GetFirstUserTouchStamp();
        // Zero or less means no stamp is available yet, so the query is repeated at each start
        // until a positive one arrives.
        if (stamp <= 0)
        {
            return false;
        }

        property.firebaseUserFirstTouchTimestamp = stamp;
        return true;
    }

    /// <summary>
    /// Dropping the archive also makes LiveRecord and GetProfile return null until the next
    /// Initialize.
    /// </summary>
    internal static void Reset() => Preference = null;
}

/// <summary>Day numbers since 1970-01-01, UTC.</summary>
public static class DateTimes
{
    public static readonly DateTime GLTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static long GetNowDays()
    {
        // Takes the host's clock when a host is present, else the system time.
        var now = Host.HasCurrent ? Clock.UtcNow : DateTime.UtcNow;
        // Both values are midnights, so the difference is whole and the cast loses nothing:
        // 1970-01-03 gives 2.
        return (long)(now.Date - GLTime).TotalDays;
    }
}
