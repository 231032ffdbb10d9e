using Engine;
using Keystel.Archive;

namespace Keystel.Experiment;

/// <summary>Who the user is for the experiments: set once per process, before any experiment opens.</summary>
public static class ExperimentUserHelper
{
    internal const string MetaArchive = "exp_install_meta";
    internal const string LegacyFirstInstallKey = "lib_first_install_ver";

    /// <summary>The package first ran on this device at the running version.</summary>
    public static bool NewUser { get; private set; }

    /// <summary>A new user whose installation the user profile also sees as new.</summary>
    public static bool NewInstallUser { get; private set; }

    public static async Task Install()
    {
        var analysis = AnalysisClient.Analysis;
        if (analysis is not null)
        {
            await analysis.InitTask;
        }

        var archive = await Archives.GetArchiveAsync<IJsonArchive<LibraryMeta>>(MetaArchive);
        var record = archive.Value;
        var version = App.Version;
        if (record is null)
        {
            if (PreferenceStore.HasKey(LegacyFirstInstallKey))
            {
                record = new LibraryMeta { installVersion = PreferenceStore.GetString(LegacyFirstInstallKey, string.Empty) };
                PreferenceStore.DeleteKey(LegacyFirstInstallKey);
            }
            else
            {
                record = new LibraryMeta { installVersion = version };
            }

            archive.Value = record;
            await archive.Save();
        }

        // Without analytics there is no profile to confirm it; the record alone decides.
        var profile = analysis?.GetUserProfile();
        NewUser = string.Equals(record.installVersion, version, StringComparison.Ordinal)
            && (profile is null || string.Equals(profile.firstInstallVersion, version, StringComparison.Ordinal));
        NewInstallUser = NewUser && profile is not null && profile.IsNewUser();
    }

    internal static void Reset()
    {
        NewUser = false;
        NewInstallUser = false;
    }

    [Serializable]
    public class LibraryMeta
    {
        public string? installVersion;
    }
}
