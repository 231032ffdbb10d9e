using Engine;
using Keystel.Archive;

namespace Velkit.Analysis;

/// <summary>The consent record's archive, opened at first use and kept for the process.</summary>
public sealed partial class PrivacyModule
{
    internal const string ArchiveName = "lib_privacy_manifest";
    internal const string OldAgreedKey = "privacyIsAgreed";
    internal const string OldVersionKey = "privacyAgreedVersion";

    private static IJsonArchive<PrivacyProcessInfo>? _storage;

    /// <summary>True while the user's last answer is a refusal; usable before the package starts.</summary>
    public static bool IsPrivacyRefused => !Record.PrivacyIsAgreed;

    internal static IJsonArchive<PrivacyProcessInfo> Storage => _storage ??= OpenStorage();

    internal static PrivacyProcessInfo Record => Storage.MemoryValue ?? Seed(Storage);

    internal static void ResetStatics() => _storage = null;

    private static IJsonArchive<PrivacyProcessInfo> OpenStorage()
    {
        var archive = Archives.GetJsonArchive<PrivacyProcessInfo>(ArchiveName);
        if (archive.MemoryValue is null)
        {
            Seed(archive);
        }

        return archive;
    }

    // The first start of this storage takes the answer the older preference keys held.
    private static PrivacyProcessInfo Seed(IJsonArchive<PrivacyProcessInfo> archive)
    {
        var agreed = PreferenceStore.GetInt(OldAgreedKey, 1) == 1;
        var version = PreferenceStore.GetFloat(OldVersionKey, 0f);
        var record = new PrivacyProcessInfo(float.IsFinite(version) ? version : 0f, agreed);
        archive.Value = record;
        _ = archive.Save();
        return record;
    }
}
