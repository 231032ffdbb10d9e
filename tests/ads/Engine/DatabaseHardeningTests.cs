/*
 * Tests DatabaseHandler against real files under DataPath: opening on first use, pruning at
 * start-up, and parameters in queries. Statements return tasks, which Wait completes by stepping
 * the host. Each test uses its own file name, and the pruning test opens the same path twice
 * because old rows are removed during the opening.
 */
using Adwyn.Core;

namespace Adwyn.Mediation.Tests;

public sealed class DatabaseHardeningTests : EngineTestBase
{
    /// <summary>
    /// Steps the host until the task ends, since blocking at once could stall work that needs the
    /// main thread. GetResult then rethrows a failure as itself, not wrapped in an
    /// AggregateException.
    /// </summary>
    private T Wait<T>(Task<T> task)
    {
        StepUntilDone(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private static AdFillRecord Row(AdFormat format, double value, Platform platform = Platform.Admob) =>
        new() { Key = "k", AdFormat = format, PlacementId = "p", Platform = platform, UnitId = "u", Value = value, Timestamp = 1 };

    [Fact]
    public void A_statement_before_InitAsync_starts_the_opening()
    {
        StartHost();
        var db = new DatabaseHandler(Path.Combine(DataPath, "db", "late.db"), _ => { });
        Assert.Equal(1, Wait(db.InsertAsync(Row(AdFormat.Reward, 2))));
        Assert.Equal(DatabaseHandler.DbState.InitializeSuccessful, db.State);
    }

    [Fact]
    public void Start_up_keeps_the_newest_thousand_rows_per_format_and_platform_and_no_answer_changes()
    {
        StartHost();
        var path = Path.Combine(DataPath, "db", "prune.db");
        var db = new DatabaseHandler(path, _ => { });
        db.Open();
        var rows = new List<AdFillRecord>();
        for (var i = 0; i < 1010; i++)
        {
            // The value 500 is among the ten oldest Admob rows, which pruning removes. It lies
            // outside the newest 20, so the highest value is 9, from the Applovin row, before and
            // after.
            rows.Add(Row(AdFormat.Interstitial, i == 3 ? 500 : i % 7));
        }

        rows.Add(Row(AdFormat.Interstitial, 9, Platform.Applovin));
        rows.Add(Row(AdFormat.Reward, 8));
        Assert.Equal(rows.Count, Wait(db.InsertAsync(rows)));
        var before = (Wait(db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20)),
            Wait(db.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Interstitial, 3, Platform.Admob)).Select(r => r.Id).ToList());
        // ContinueWith supplies the Task<int> that Wait needs.
        Wait(db.CloseAsync().ContinueWith(_ => 0));

        var reopened = new DatabaseHandler(path, _ => { });
        reopened.Open();
        var counts = Wait(reopened.QueryAsync<CountRow>("SELECT style, platform, COUNT(*) AS n FROM AdFillRecord GROUP BY style, platform ORDER BY style, platform"));
        // Each entry is style/platform/count. Only the 1010 Admob interstitials are cut, to 1000.
        // The style column holds the AdFormat number, where Reward is 2, while the configuration's
        // ad_style uses "3" for it.
        Assert.Equal(["1/50002/1000", "1/50027/1", "2/50002/1"], counts.Select(c => c.style + "/" + c.platform + "/" + c.n));
        var after = (Wait(reopened.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20)),
            Wait(reopened.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Interstitial, 3, Platform.Admob)).Select(r => r.Id).ToList());
        Assert.Equal(before.Item1, after.Item1);
        Assert.Equal(before.Item2, after.Item2);
        var plan = Wait(reopened.QueryAsync<PlanRow>("EXPLAIN QUERY PLAN SELECT * FROM AdFillRecord WHERE style = ? AND platform = ? ORDER BY Id DESC LIMIT 5", 1, 50002));
        // Checks that the per-format, per-platform query uses the index and does not scan the
        // table.
        Assert.Contains(plan, p => p.detail.Contains("AdFillRecord_style_platform_id", StringComparison.Ordinal));
        Wait(reopened.CloseAsync().ContinueWith(_ => 0));
    }

    [Fact]
    public void QueryAsync_passes_its_arguments_as_parameters()
    {
        StartHost();
        var db = new DatabaseHandler(Path.Combine(DataPath, "db", "param.db"), _ => { });
        db.Open();
        Wait(db.InsertAsync(Row(AdFormat.Reward, 2)));
        var hostile = "1 OR 1=1; DROP TABLE AdFillRecord";
        // Bound as a value, the text matches no key; spliced into the SQL it would match the row
        // or drop the table, and the next query would show it.
        Assert.Empty(Wait(db.QueryAsync<AdFillRecord>("SELECT * FROM AdFillRecord WHERE key = ?", hostile)));
        Assert.Single(Wait(db.QueryAsync<AdFillRecord>("SELECT * FROM AdFillRecord WHERE key = ?", "k")));
    }

    /// <summary>
    /// Property names must equal the column names of the query, n being the alias for COUNT(*).
    /// </summary>
    private sealed class CountRow
    {
        public int style { get; set; }

        public int platform { get; set; }

        public int n { get; set; }
    }

    private sealed class PlanRow
    {
        public string detail { get; set; } = string.Empty;
    }
}
