using Engine;

namespace Velkit.Analysis;

/// <summary>The user profile's archive and its update rules.</summary>
public static partial class ProfileEditor
{
    internal const string NewUserKey = "keyUser";

    /// <summary>The user is new while the running version (name and code) is the one first installed.</summary>
    public static bool IsNewUser(UserProfile property)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (PreferenceStore.GetInt(NewUserKey, 0) == 1)
        {
            return false;
        }

        if (!string.Equals(property.firstInstallVersion, App.Version, StringComparison.Ordinal))
        {
            return false;
        }

        if (property.firstInstallVersionCode == PlatformApplication.Application.GetVersionCode())
        {
            return true;
        }

        PreferenceStore.SetInt(NewUserKey, 1);
        PreferenceStore.Save();
        return false;
    }
}
