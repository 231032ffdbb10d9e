/*
 * Runs the whole mediation start-up and checks the state its database ends in, once with a damaged
 * file in place and once without. The damaged file must be moved aside, reported in one kavdb_err
 * event and replaced by a working database.
 */
using Adwyn.Core;
using Adwyn.Mediation.Tests.Startup;

namespace Adwyn.Mediation.Tests;

public sealed class DatabaseStartupTests : MediationHostBase
{
    [Fact]
    public void The_start_up_sets_a_corrupt_file_aside_after_one_report_and_works_on_a_fresh_one()
    {
        var path = Path.Combine(DataPath, "lib_ad_mediation_v2.db");
        Directory.CreateDirectory(DataPath);
        var bytes = new byte[8192];
        // The fixed seed gives the same bytes on every run, and they do not form a valid SQLite
        // header.
        new Random(11).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        BootAds();
        Assert.Equal(path, DataLayer.GetInstance().Database.Path);
        Start();
        StepUntilComplete();
        // The report can arrive after the start-up itself is complete, so it is awaited
        // separately.
        StepUntil(() => Events("kavdb_err").Count > 0, "the database's failure event");
        var insert = DataLayer.GetInstance().Database.InsertAsync(new AdFillRecord { Key = "k", Value = 1 });
        StepUntil(() => insert.IsCompleted, "the insert");

        Assert.Equal(1, Done(insert));
        var failure = Assert.Single(Events("kavdb_err"));
        Assert.InRange(Param(failure, "err").Length, 1, 100);
        var aside = Assert.Single(Directory.GetFiles(DataPath, "lib_ad_mediation_v2.db.bad-*"));
        Assert.Matches(@"\.bad-\d+$", aside);
        // Equal bytes show that the damaged file was kept as it was, not repaired or cut short.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_healthy_start_up_leaves_a_working_database()
    {
        BootAds();
        Start();
        StepUntilComplete();
        var db = DataLayer.GetInstance().Database;
        StepUntil(() => db.State == DatabaseHandler.DbState.InitializeSuccessful, "the opening");
        var insert = db.InsertAsync(new AdFillRecord { Key = "k", AdFormat = AdFormat.Reward, Value = 2.5 });
        // Issued without waiting for the insert; statements run in the order issued, so the query
        // must already see 2.5.
        var highest = db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Reward, 20);
        StepUntil(() => highest.IsCompleted, "the query");

        Assert.Equal((1, 2.5), (Done(insert), Done(highest)));
        Assert.Empty(Events("kavdb_err"));
    }
}
