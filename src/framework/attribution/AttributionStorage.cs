/*
 * Stores attribution ids and campaigns in one JSON archive and reads device facts for the
 * attribution package. The archive is opened on first use, and Data hands out its in-memory
 * object, installing an empty one when there is none. Setters change a field on that object and
 * then start Archive.Save without awaiting it. ApplicationExtension asks the platform directly,
 * except for the ad id, where a stored value is tried first.
 */
using Keystel.Archive;
using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

/// <summary>The persisted attribution data; field names are the stored JSON keys.</summary>
[Serializable]
public class AttributionData
{
    /// <summary>
    /// Renaming one of these fields would cut it off from values already saved under the old name.
    /// </summary>
    public string? clientId;
    public string? analyticsInstanceId;
    public string? adId;
    public string? facebook;
    public string? firebase;
    public string? adjust;
    public string? appsFlyer;
    public bool campaignUser;
}

/// <summary>The attribution data's archive: the device ids the analytics package keeps here.</summary>
public static partial class AttributionStorage
{
    internal const string ArchiveName = "VK_ANALYSIS_CAMPAIGN";
    internal const string ZeroId = "00000000-0000-0000-0000-000000000000";

    private static IJsonArchive<AttributionData>? _archive;
    private static ILogger? _logger;

    internal static ILogger Logger => _logger ??= LogUtils.Provide("AttributionStorage", AnalysisSetting.LoadSettings().LogLevel);

    private static IJsonArchive<AttributionData> Archive => _archive ??= Open();

    /// <summary>
    /// Open already fills an empty archive; the fallback here covers a MemoryValue that is null at
    /// a later access.
    /// </summary>
    private static AttributionData Data => Archive.MemoryValue ?? Fresh(Archive);

    public static string? GetClientId() => Data.clientId;

    public static void SetClientId(string? clientId)
    {
        // ZeroId counts as no id, just like null or empty, so none of them can replace a client id
        // that is already stored.
        if (string.IsNullOrEmpty(clientId) || clientId == ZeroId)
        {
            return;
        }

        Data.clientId = clientId;
        _ = Archive.Save();
    }

    public static string? GetCachedAnalyticsInstanceId() => Data.analyticsInstanceId;

    public static void SetCachedAnalyticsInstanceId(string? instanceId)
    {
        if (string.IsNullOrEmpty(instanceId))
        {
            return;
        }

        Data.analyticsInstanceId = instanceId;
        _ = Archive.Save();
    }

    public static string? GetAdId() => Data.adId;

    /// <summary>
    /// Forgets only the cached references. The next access opens the archive and creates the logger
    /// again; nothing is deleted from storage.
    /// </summary>
    internal static void Reset()
    {
        _archive = null;
        _logger = null;
    }

    private static IJsonArchive<AttributionData> Open()
    {
        var archive = Archives.GetJsonArchive<AttributionData>(ArchiveName);
        if (archive.MemoryValue is null)
        {
            // The return value is not needed, because Fresh has already placed the new object in
            // the archive.
            Fresh(archive);
        }

        return archive;
    }

    // A working value only: nothing is written until a setter saves.
    private static AttributionData Fresh(IJsonArchive<AttributionData> archive)
    {
        var data = new AttributionData();
        // Ties the new object to the archive. Without this, a setter would change an object that
        // the following Save knows nothing about.
        archive.Value = data;
        return data;
    }
}

/// <summary>Device facts as the attribution package reads them.</summary>
public static class ApplicationExtension
{
    public static int GetAppVersionCode() => PlatformApplication.Application.GetVersionCode();

    public static string? GetClientId() => PlatformApplication.Application.GetClientId();

    /// <summary>
    /// A usable stored id is returned without asking the platform. Null, empty and ZeroId all fall
    /// through to the platform call, whose answer may itself be null and is not stored here.
    /// </summary>
    public static async Task<string?> GetAdIdAsync()
    {
        var stored = AttributionStorage.GetAdId();
        if (!string.IsNullOrEmpty(stored) && stored != AttributionStorage.ZeroId)
        {
            return stored;
        }

        return await PlatformApplication.Application.GetAdId();
    }
}
