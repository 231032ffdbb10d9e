/*
 * Exercises the fill history from single rows up to the ad requests that write them, plus the
 * small types around it: AdFillRecord, UniqueIdGenerator and TriggerData. Database statements run
 * in the order issued and return tasks, so a test can discard early ones and wait for the last,
 * stepping the host meanwhile. Tests that run ad requests script the Network first, then step
 * until the request is finished and read the rows back. A database that fails to open must not
 * stop ads from loading.
 */
using Adwyn.Core;

namespace Adwyn.Mediation.Tests;

public sealed class FillRecordTests : EngineTestBase
{
    /// <summary>
    /// Failure reports are collected only if a list is given. With init false the handler is
    /// returned unopened, so a test can issue statements first.
    /// </summary>
    private DatabaseHandler Open(string name, List<string>? failures = null, bool init = true)
    {
        var db = new DatabaseHandler(Path.Combine(DataPath, "db", name), e => failures?.Add(e));
        if (init)
        {
            db.Open();
        }

        return db;
    }

    private T Wait<T>(Task<T> task)
    {
        StepUntilDone(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    private static AdFillRecord Row(AdFormat format, double value, Platform platform = Platform.Admob) =>
        new() { Key = "k", AdFormat = format, PlacementId = "p", Platform = platform, UnitId = "u", Value = value, Timestamp = 1 };

    [Fact]
    public void Queries_take_the_newest_n_rows_of_their_format_and_platform_only()
    {
        StartHost();
        var db = Open("q.db");
        // With no rows the highest value is 0, while a database that failed to open answers -1.
        Assert.Equal(0d, Wait(db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20)));
        Assert.Empty(Wait(db.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Interstitial, 20, Platform.Admob)));

        // The 5 oldest are worth the most; only the newest 20 count.
        for (var i = 0; i < 25; i++)
        {
            // The tasks are dropped on purpose: waiting for the last insert below is enough,
            // because statements run in order.
            _ = db.InsertAsync(Row(AdFormat.Interstitial, i < 5 ? 100 + i : i));
        }

        _ = db.InsertAsync(Row(AdFormat.Reward, 500));
        Assert.Equal(1, Wait(db.InsertAsync(Row(AdFormat.Interstitial, 300, Platform.Applovin))));

        // 19 of the newest 20 interstitials are Admob rows 6..24; the newest one is the Applovin row.
        Assert.Equal(300d, Wait(db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20)));
        var admob = Wait(db.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Interstitial, 20, Platform.Admob));
        Assert.Equal(20, admob.Count);
        Assert.Equal(24d, admob[0].Value);
        // The platform filter applies before the limit: the newest 20 Admob rows are 24 down to 5,
        // and rows 0 to 4, worth 100 to 104, stay out.
        Assert.Equal(5d, admob[^1].Value);
        Assert.Equal(500d, Wait(db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Reward, 20)));
        Assert.Empty(Wait(db.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Banner, 20, Platform.Admob)));
    }

    [Fact]
    public void Statements_issued_before_the_opening_run_after_it_in_the_order_issued()
    {
        StartHost();
        var db = Open("order.db", init: false);
        // Values run from 1 to 40 in issue order, so the newest row is worth 40 only if the query
        // ran after the last insert.
        var inserts = Enumerable.Range(0, 40).Select(i => db.InsertAsync(Row(AdFormat.Reward, i + 1))).ToList();
        var newest = db.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Reward, 1, Platform.Admob);
        Assert.False(newest.IsCompleted);

        db.Open();
        Assert.Equal(40d, Wait(newest).Single().Value);
        // Result does not block here, since the query issued after these inserts has already
        // finished.
        Assert.All(inserts, t => Assert.Equal(1, t.Result));
        Assert.Equal(DatabaseHandler.DbState.InitializeSuccessful, db.State);
    }

    [Fact]
    public void A_database_that_cannot_be_created_fails_once_and_every_statement_answers_empty()
    {
        StartHost();

        // A folder where the file should be: the opening fails without a damaged file to set aside.
        var path = Path.Combine(DataPath, "db", "bad.db");
        Directory.CreateDirectory(path);
        var failures = new List<string>();
        var db = Open("bad.db", failures);
        // The helper has already opened the handler once; this second call must not produce a
        // second failure report.
        db.Open();

        // Each kind of statement has its own empty answer: -1 for an insert, -1 for the highest
        // value and an empty list for rows. None of them throws.
        Assert.Equal(-1, Wait(db.InsertAsync(Row(AdFormat.Interstitial, 1))));
        Assert.Equal(-1d, Wait(db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20)));
        Assert.Empty(Wait(db.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Interstitial, 20, Platform.Admob)));
        Assert.Equal(DatabaseHandler.DbState.InitializeFailure, db.State);
        Assert.InRange(Assert.Single(failures).Length, 1, 100);
        Assert.True(Directory.Exists(path));

        // Loads go on over the broken database.
        DataLayer.SetInstance(new DataLayer(db));
        Network.Scripts["go-on"] = UnitScript.Fill(1);
        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("go-on")]);
        var request = RequestTransformer.ToRequest(new ParallaxRequestGroup(new TestLogic(load), [], null), Param(load.Controller.ad[0]), null);
        IMediationAd? loaded = null;
        request.OnAdLoadedEvent += ad => loaded = ad;
        request.Start();
        StepUntil(() => request.IsFinished);
        Assert.NotNull(loaded);
        // Gives the fill's own insert time to run against the broken database; it must not add a
        // failure report.
        H.StepFrames(10);
        Assert.Single(failures);
    }

    // The statements run on the pool; the floor price and the ladders read their answers on the main thread.
    [Fact]
    public void A_statement_awaited_on_the_main_thread_resumes_there()
    {
        StartHost();
        var db = Open("main.db");
        var resumed = new List<(bool OnMain, double Value)>();
        async Task InsertThenQuery()
        {
            var inserted = await db.InsertAsync(Row(AdFormat.Reward, 2));
            resumed.Add((Keystel.Initializer.GamehostSyncContext.IsGamehostThread, inserted));
            var highest = await db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Reward, 20);
            resumed.Add((Keystel.Initializer.GamehostSyncContext.IsGamehostThread, highest));
        }

        // InsertThenQuery has to start on the main thread, because an await resumes on the context
        // it was started from.
        Keystel.Initializer.GamehostSyncContext.Post(() => _ = InsertThenQuery());
        StepUntilDone(() => resumed.Count == 2);
        Assert.Equal([(true, 1d), (true, 2d)], resumed);
    }

    [Fact]
    public void Each_non_duplicate_fill_writes_one_row_with_the_configured_unit_id()
    {
        StartHost();
        DatabaseHandler.InitAsync();
        Network.Scripts["test-unit"] = UnitScript.Fill(1.25);
        var unit = Ads.Unit("configured");
        var load = Ads.Load(AdFormat.Interstitial, [unit]);
        var group = new ParallaxRequestGroup(new TestLogic(load), [], null);
        // The request loads "test-unit" while the configuration says "configured". Different names
        // show which one is stored: the row must carry the configured id.
        var request = RequestTransformer.ToRequest(group, new AdParameter(load.Controller.ad[0], "test-unit", Network), null);
        request.Start();
        StepUntil(() => request.IsFinished);

        // A shared-client ad seen a second time is a duplicate and writes nothing.
        var shared = Ads.Load(AdFormat.Reward, [Ads.Unit("m", platform: Platform.Applovin)]);
        var sharedGroup = new ParallaxRequestGroup(new TestLogic(shared), [], null);
        for (var i = 0; i < 2; i++)
        {
            var r = RequestTransformer.ToRequest(sharedGroup, Param(shared.Controller.ad[0]), null);
            r.Start();
            // Both rounds deliver an ad with the identity "same", and the first is finished before
            // the second begins, so the second is recognised as a duplicate.
            Network.OnWorker(10, () => Network.Shared.SendLoaded("m", new RevenuePluginAd("same", 2)));
            StepUntil(() => r.IsFinished);
        }

        var rows = Wait(DataLayer.GetInstance().QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Interstitial, 10, Platform.Admob));
        var row = Assert.Single(rows);
        Assert.Equal(("configured", 1.25, load.RequestKey, "p1"), (row.UnitId, row.Value, row.Key, row.PlacementId));
        Assert.Single(Wait(DataLayer.GetInstance().QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Reward, 10, Platform.Applovin)));
        Assert.True(File.Exists(Path.Combine(Adwyn.Core.Mediation.PersistentDataPath, "lib_ad_mediation_v2.db")));
    }

    [Fact]
    public void A_failed_fire_and_forget_insert_reaches_the_main_threads_error_log()
    {
        StartHost();
        var db = Open("drop.db");
        // Dropping the table makes the next insert fail on a database that is open and otherwise
        // working.
        _ = Wait(db.QueryAsync<AdFillRecord>("DROP TABLE AdFillRecord"));
        // SaveAdFillRecord hands back no task to observe, so the log is the only place where its
        // failure can show.
        new DataLayer(db).SaveAdFillRecord(Row(AdFormat.Interstitial, 1));
        // A null record must be accepted without an exception.
        new DataLayer(db).SaveAdFillRecord(null);

        StepUntilDone(() => Messages.Any(m => m.Contains("no such table", StringComparison.Ordinal)));
    }

    [Fact]
    public void Records_compare_by_value_and_print_their_fields()
    {
        var a = Row(AdFormat.Reward, double.NaN);
        var b = Row(AdFormat.Reward, double.NaN);
        // NaN == NaN is false, so this passes only if the values are compared with double.Equals;
        // an == comparison would make a record differ from its own copy.
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        b.Id = 2;
        // The Id takes part in equality, so the same fill stored twice gives two unequal records.
        Assert.NotEqual(a, b);
        // The format prints by name but the platform by number, 50002 for Admob.
        Assert.Equal("Id: 2, Key: k, AdFormat: Reward, PlacementId: p, Platform: 50002, UnitId: u, Value: NaN, Timestamp: 1", b.ToString());
    }

    [Fact]
    public void Client_ids_start_at_1_and_wrap_after_the_largest_value()
    {
        Assert.Equal(1, new UniqueIdGenerator().Generate());
        // The argument is the first id handed out, not the last one used.
        var gen = new UniqueIdGenerator(long.MaxValue);
        Assert.Equal(long.MaxValue, gen.Generate());
        // A plain increment would overflow to a negative id; the generator restarts at 1, so 0 and
        // negative values are not given out.
        Assert.Equal(1, gen.Generate());
        var many = new UniqueIdGenerator();
        var ids = new System.Collections.Concurrent.ConcurrentBag<long>();
        // Many threads share one generator; 1000 distinct ids show that no two calls got the same
        // one.
        Parallel.For(0, 1000, _ => ids.Add(many.Generate()));
        Assert.Equal(1000, ids.Distinct().Count());
    }

    private sealed class Loader(AdFormat format) : AbsAdLoader(format, "p1");

    [Fact]
    public void A_full_screen_trigger_keeps_its_own_copy_of_the_extra_parameters_and_a_banners_shares_them()
    {
        StartHost();
        var reward = new Loader(AdFormat.Reward);
        // Level 7 is set before the trigger and 8 after it, so a shared object would report 8
        // where the snapshot must report 7.
        reward.LocalExtraParams.LevelId(7);
        var rewardData = new TriggerData(reward, "win", new TriggerParams { IgnoreBackgroundTriggerCheck = true });
        reward.LocalExtraParams.LevelId(8);
        Assert.True(rewardData.IgnoreBackgroundTriggerCheck);
        var analytics = Assert.Single(rewardData.LocalExtraParams.BuildDataForAnalytics());
        // The level was passed as an int and comes back as a long, so the expected value has to be
        // 7L; a boxed int 7 would not be equal.
        Assert.Equal(("levelid", (object)7L), (analytics.Key, analytics.Value));

        var banner = new Loader(AdFormat.Banner);
        var bannerData = new TriggerData(banner, "home");
        // The same instance, so later changes to the banner loader's parameters show in its
        // trigger data too.
        Assert.Same(banner.LocalExtraParams, bannerData.LocalExtraParams);
        // Lets time pass, so that the trigger time after the override is later than the reward's.
        H.Step(2);
        bannerData.OverrideDataForBanner("level");
        Assert.Equal("level", bannerData.Scene);
        Assert.True(bannerData.TriggerTime > rewardData.TriggerTime);
    }
}
