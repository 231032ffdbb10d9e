/*
 * Connects ad loading to the fill-record database. A loaded ad enters through AdLifecycle, becomes
 * a record and is inserted in the background; price decisions read it back through the two
 * queries. All of them go through one shared DataLayer, created on first use under a lock.
 */
using Adwyn.Core.Utils;
using Engine;
using Velkit.Analysis;

namespace Adwyn.Core;

/// <summary>The package's access to the fill records.</summary>
public sealed class DataLayer
{
    private static DataLayer? _instance;
    private static readonly object Gate = new();

    private readonly DatabaseHandler _database;

    internal DataLayer(DatabaseHandler database) => _database = database;

    public DatabaseHandler Database => _database;

    public static DataLayer GetInstance()
    {
        lock (Gate)
        {
            // This only builds the handler; the file is opened by DatabaseHandler.InitAsync or by
            // the first statement.
            return _instance ??= new DataLayer(new DatabaseHandler(
                Path.Combine(Mediation.PersistentDataPath, DatabaseHandler.DatabaseFileName),
                SendOpenFailure));
        }
    }

    /// <summary>Fire and forget; a failed insert is logged on the main thread and leaves the load alone.</summary>
    public void SaveAdFillRecord(AdFillRecord? record)
    {
        if (record is null)
        {
            return;
        }

        // The task can be dropped because SaveAsync catches the insert's exceptions itself.
        _ = SaveAsync(record);
    }

    /// <summary>
    /// Gives the highest value among the newest n rows of the format, 0 when there are none and -1
    /// when the opening failed.
    /// </summary>
    public Task<double> FindHighestValueAdFillRecordFromRecentNAsync(AdFormat adFormat, int n) =>
        _database.FindHighestValueAdFillRecordFromRecentNAsync(adFormat, n);

    /// <summary>
    /// Picks the newest n rows first and then sorts them by value, highest first; the list is empty
    /// when the opening failed.
    /// </summary>
    public Task<List<AdFillRecord>> QueryLatestNFillRecordWithPlatformDescAsync(AdFormat adFormat, int n, Platform platform) =>
        _database.QueryLatestNFillRecordWithPlatformDescAsync(adFormat, n, platform);

    internal static void Reset()
    {
        lock (Gate)
        {
            _instance = null;
        }
    }

    internal static void SetInstance(DataLayer layer)
    {
        lock (Gate)
        {
            _instance = layer;
        }
    }

    private async Task SaveAsync(AdFillRecord record)
    {
        try
        {
            // After a failed opening this returns -1 instead of throwing, so only a failing insert
            // reaches the catch.
            await _database.InsertAsync(record).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            var failure = e;
            void Report()
            {
                L.E("DataLayer -> saving a fill record failed: " + failure.Message);
                EngineLog.Exception(failure, "DataLayer.SaveAdFillRecord");
            }

            // The await may resume on a pool thread, so the report is posted to the main thread;
            // without a context to post to, it runs right here.
            if (Keystel.Initializer.GamehostSyncContext.Context is null)
            {
                Report();
            }
            else
            {
                Keystel.Initializer.GamehostSyncContext.Post(Report);
            }
        }
    }

    /// <summary>
    /// The handler calls this with the error text already cut to 100 characters.
    /// </summary>
    private static void SendOpenFailure(string error) =>
        Adwyn.Extension.Analytics.AnalysisModule.SendEvent(DatabaseHandler.OpenFailureEvent, new EventParameter("err", error));
}

/// <summary>The ad-lifecycle hooks that the requests call.</summary>
public static class AdLifecycle
{
    public static class In
    {
        /// <summary>Writes the fill record of a loaded, non-duplicate ad.</summary>
        public static void OnAdLoaded(IMediationAd? ad)
        {
            if (ad is null || ad.IsDuplicateAd)
            {
                return;
            }

            // SdkUnitId is the configured unit, which in test mode can differ from the id the
            // network was asked for.
            DataLayer.GetInstance().SaveAdFillRecord(new AdFillRecord
            {
                Key = ad.ReqParam.RequestKey,
                AdFormat = ad.ReqParam.AdFormat,
                PlacementId = ad.ReqParam.PlacementId,
                Platform = ad.AdParam.Platform,
                UnitId = ad.AdParam.SdkUnitId,
                Value = ad.GetValue(),
                Timestamp = GameTime.GetTimestamps(),
            });
        }
    }
}
