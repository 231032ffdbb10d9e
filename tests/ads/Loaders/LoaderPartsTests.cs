/*
 * Checks two helpers the loaders lean on: the awaiter that brings a continuation back to the main
 * thread, and the extra parameters that become analytics pairs and custom JSON data.
 */
using System.Text.Json;
using Adwyn.Core;
using Keystel.Initializer;

namespace Adwyn.Mediation.Tests.Loaders;

public sealed class LoaderPartsTests : AdsTestBase
{
    [Fact]
    public void An_awaiter_completed_from_a_worker_resumes_on_the_main_thread()
    {
        BootMediation();
        var awaiter = new KavSyncContextAwaiter();
        Assert.Equal("Can not call [GetResult] method before completed.", Assert.Throws<InvalidOperationException>(() => awaiter.GetResult()).Message);
        bool? resumedOnMain = null;
        awaiter.OnCompleted(() => resumedOnMain = GamehostSyncContext.IsGamehostThread);

        // Completion comes from a worker, but the continuation must wait for the main thread's
        // next frame: still null before the step, true after it.
        OnWorker(awaiter.NotifyCompletion);
        Assert.Null(resumedOnMain);
        H.StepFrames(1);

        Assert.True(resumedOnMain);
        Assert.True(awaiter.IsCompleted);
        awaiter.GetResult();
    }

    [Fact]
    public void A_continuation_given_to_a_completed_awaiter_runs_at_once()
    {
        BootMediation();
        var awaiter = new KavSyncContextAwaiter();
        awaiter.NotifyCompletion();
        Assert.True(awaiter.IsCompleted);

        var runs = 0;
        // Completion came first, so nothing later would call this continuation; OnCompleted has to
        // run it itself, exactly once.
        awaiter.OnCompleted(() => runs++);

        Assert.Equal(1, runs);
    }

    [Fact]
    public void Analytics_texts_are_cut_to_100_and_the_custom_data_stays_valid_json()
    {
        BootMediation();
        var extra = LocalExtraParams.Create();
        Assert.Empty(extra.BuildDataForAnalytics());
        Assert.Same(extra, extra.ActivityName(new string('a', 150)).LevelId(12).LevelStartConfig("cfg"));

        var data = extra.BuildDataForAnalytics();
        Assert.Equal(["activity_name", "levelid", "level_start_config"], data.Select(p => p.Key));
        // The name went in with 150 characters and comes out with 100.
        Assert.Equal(100, ((string)data[0].Value!).Length);
        Assert.Equal(12L, data[1].Value);

        // Setting the name again replaces the old value. The quotes and the backslash test the
        // escaping, and long.MaxValue would lose digits if it passed through a double.
        extra.ActivityName("say \"hi\" \\ ok").RankId(long.MaxValue);
        using var doc = JsonDocument.Parse(extra.BuildDataForCustomData());
        var root = doc.RootElement;
        Assert.Equal("say \"hi\" \\ ok", root.GetProperty("activity_name").GetString());
        Assert.Equal((12L, long.MaxValue), (root.GetProperty("levelid").GetInt64(), root.GetProperty("rank_lid").GetInt64()));
        // The level start configuration appears among the analytics pairs but not here, and three
        // fields that the test never set are added at the end.
        Assert.Equal(["activity_name", "levelid", "rank_lid", "user_pseudo_id", "version", "lib_net_status"], root.EnumerateObject().Select(p => p.Name));
    }
}
