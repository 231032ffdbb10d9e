/*
 * Plays whole sessions of the experiment module, from the boot to the groups, events and user
 * property it produces. Each test sets Settings before BootExperiments and then waits for the
 * start; Restart begins another session of the same install, with a later day or version. The
 * Analysis recorder and the log show what was reported. The timing tests move the host's clock by
 * hand, so a slow fetch costs no real waiting.
 */
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Experiment;

namespace Velkit.Framework.Tests.Experiment;

public sealed class ExperimentStartupTests : ExperimentTestBase
{
    private const string Local = "local_exp_special_tube";
    private const string Remote = "remote_exp_quillo_level";

    [Fact]
    public void A_first_install_opens_neither_shipped_experiment_and_reports_null()
    {
        // The shipped targets exclude a new install, so the server's B for the remote experiment
        // must have no effect.
        Settings = Shipped();
        BootExperiments(server: """{ "values": { "remote_exp_quillo_level": "B" } }""");
        WaitStarted();

        Assert.Equal(Status.Initialized, Module.CurrentStatus);
        Assert.True((ExperimentUserHelper.NewUser, ExperimentUserHelper.NewInstallUser) == (true, true));
        Assert.Equal((ExperimentGroup.Invalidate, ExperimentGroup.Invalidate), (ExperimentClient.WhichGroup(Local), ExperimentClient.WhichGroup(Remote)));
        Assert.Empty(Analysis.Sent("join_exp"));
        // The property is sent even with nothing open, and then holds the text "null".
        Assert.Equal(("game_model", "null"), Assert.Single(Analysis.Properties));
        Assert.True(Logged("experiment:[local_exp_special_tube] is not matched experiment object."));
        Assert.True(Logged("remoteExperiment:[remote_exp_quillo_level] is filtered by delegate."));
    }

    [Fact]
    public void An_upgraded_user_with_saved_groups_is_assigned_matched_reported_and_keeps_the_group_next_run()
    {
        Settings = Shipped();
        // This first session only creates the install. The next one, with a higher version and a
        // later day, is then no longer a new user's.
        BootExperiments();
        WaitStarted();

        Restart();
        Settings = Shipped();
        BootExperiments(
            server: """{ "values": { "remote_exp_quillo_level": "B" } }""",
            version: "1.1.0",
            day: 1,
            beforeHooks: _ =>
            {
                // The stored letters do not decide the groups: the remote experiment ends in B
                // from the server despite its "A", and the local one may land in any of its three
                // groups.
                PreferenceStore.SetString(Remote, "A");
                PreferenceStore.SetString(Local, "C");
            });
        WaitStarted();

        Assert.False(ExperimentUserHelper.NewUser);
        var local = ExperimentClient.WhichGroup(Local);
        // The group is drawn, so the test accepts A to C and builds the texts below from the
        // actual letter.
        Assert.InRange((int)local, 1, 3);
        Assert.Equal(ExperimentGroup.B, ExperimentClient.WhichGroup(Remote));
        var letter = local.ToString();
        Assert.Equal(["exp=5" + letter], Analysis.Sent("exp_new_group"));
        // This event uses the lower-case letter, exp_new_group the upper-case one. For a drawn B
        // they read "5b" and "5B", and the property becomes "5b_3b".
        Assert.Equal(
            ["current_group=5" + letter.ToLowerInvariant() + ",source=OriginGroup,referrer=Initialize", "current_group=3b,source=OriginGroup,referrer=Initialize"],
            Analysis.Sent("join_exp"));
        Assert.Equal(("game_model", "5" + letter.ToLowerInvariant() + "_3b"), Assert.Single(Analysis.Properties));

        Restart();
        Settings = Shipped();
        // "zzz" names no group, so the remote experiment is reported as "3n". The local group must
        // come from storage, with no new draw and therefore no exp_new_group event.
        BootExperiments(server: """{ "values": { "remote_exp_quillo_level": "zzz" } }""", version: "1.1.0", day: 2);
        WaitStarted();
        Assert.Equal(local, ExperimentClient.WhichGroup(Local));
        Assert.Empty(Analysis.Sent("exp_new_group"));
        Assert.Equal(ExperimentGroup.Invalidate, ExperimentClient.WhichGroup(Remote));
        Assert.Equal(("game_model", "5" + letter.ToLowerInvariant() + "_3n"), Assert.Single(Analysis.Properties));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IOS, false)]
    [InlineData(RuntimePlatform.Desktop, false)]
    [InlineData(RuntimePlatform.Desktop, true)]
    public void The_package_starts_on_every_platform_and_sends_the_game_model(RuntimePlatform platform, bool editor)
    {
        Settings = Shipped();
        BootExperiments(host: o => (o.Platform, o.IsEditor) = (platform, editor));
        WaitStarted();

        Assert.Equal(Status.Initialized, Module.CurrentStatus);
        Assert.Equal("game_model", Assert.Single(Analysis.Properties).Key);
    }

    /// <summary>
    /// The clock moves by the smaller of limit and fetch time plus 500 ms. With 3000 and 20000 the
    /// start is through at 3500 while the fetch still runs; a limit of 0 does not wait, -1 waits
    /// for the fetch, and a fetch of 1000 ends before its limit.
    /// </summary>
    [Theory]
    [InlineData(3000L, 20_000, true)]
    [InlineData(0L, 20_000, true)]
    [InlineData(-1L, 20_000, false)]
    [InlineData(3000L, 1000, false)]
    public void The_start_waits_for_the_fetch_at_most_its_time_limit(long timeoutMs, int fetchMs, bool startsFirst)
    {
        Settings = Shipped(new Provider(new InitialConfiguration { RemoteTimeoutInMs = timeoutMs }));
        BootExperiments(server: "{ \"delayMs\": " + fetchMs + ", \"values\": { \"remote_exp_quillo_level\": \"C\" } }");
        // The clock may move only once the wait has begun, or the advance would be spent before
        // the time limit starts counting.
        Settle(() => Logged("Start fetch remote data--------->"), "the wait for the fetch");

        // Both clocks start within a few frames of each other; half a second covers that.
        H.AdvanceTime(Math.Min(timeoutMs < 0 ? fetchMs : timeoutMs, fetchMs) + 500);
        WaitStarted();
        var fetch = RemoteConfig.GetFetchResultAsync();
        Assert.Equal(startsFirst, !fetch.IsCompleted);
        // A start that went ahead of the fetch has no server value, so the remote experiment stays
        // without a group.
        Assert.Equal(startsFirst ? ExperimentGroup.Invalidate : ExperimentGroup.C, ExperimentClient.WhichGroup(Remote));
        Assert.Equal(startsFirst, !Logged("Start SyncDistribution--------->"));

        // Lets a fetch that is still running finish. A late result must still succeed and set off
        // the distribution sync that the start had to skip.
        H.AdvanceTime(fetchMs);
        Assert.Equal(Velkit.RemoteConfig.FetchResult.Success, Result(fetch));
        Settle(() => RemoteClient.State == RemoteClient.RemoteDataState.Success, "the fetch's end");
        Assert.True(Logged("Start SyncDistribution--------->"));
    }

    [Fact]
    public void Two_opened_experiments_with_one_id_fail_the_start_and_release_its_waiters()
    {
        Settings = Shipped(new Provider(new InitialConfiguration()));
        // Gives the remote experiment the local one's id, 5, and the next line opens the local one
        // to everybody, so the two collide.
        Settings.RemoteExperiments = [QuilloLevel(id: 5)];
        Settings.LocalExperiments![0].targetObject = ExperimentObject.All;
        BootExperiments();

        // The failed start must still release those waiting for it, and both experiments stay in
        // the opened list.
        WaitStarted();
        Assert.Equal(InitResult.Failure, Result(Module.InitTask));
        Assert.True(Logged("In experiments conducted in the same batch, the id [5] cannot be repeated."));
        Assert.Equal(2, ExperimentClient.GetAllOpenedExperiments().Length);
    }

    [Fact]
    public void Forcing_clearing_and_closing_groups_report_store_and_leave_the_property_until_the_next_change()
    {
        Settings = Shipped(new Provider(new InitialConfiguration()));
        Settings.LocalExperiments![0].targetObject = ExperimentObject.All;
        BootExperiments(server: """{ "values": { "remote_exp_quillo_level": "A" } }""");
        WaitStarted();
        // Drops what the start reported, so the counts below cover only the changes made here.
        Analysis.Events.Clear();
        Analysis.Properties.Clear();
        var origin = ExperimentClient.WhichGroup(Local);

        Assert.Throws<ArgumentException>(() => ExperimentClient.SwitchExperimentIntoGroupForce("nope", ExperimentGroup.A, "test"));
        Assert.Throws<InvalidOperationException>(() => ExperimentClient.SwitchExperimentIntoGroupForce(Local, ExperimentGroup.D, "test"));

        ExperimentClient.SwitchExperimentIntoGroupForce(Remote, ExperimentGroup.C, "ForceGroupPanel");
        // The repeated force must add neither an event nor a property update.
        ExperimentClient.SwitchExperimentIntoGroupForce(Remote, ExperimentGroup.C, "ForceGroupPanel");
        Assert.Equal(["current_group=3c,source=ForceGroup,referrer=ForceGroupPanel"], Analysis.Sent("join_exp"));
        Assert.Equal(ExperimentGroup.C, ExperimentClient.WhichGroup(Remote));
        Assert.Equal("remote_exp_quillo_level=C" + Environment.NewLine, ((RemoteExperiment)ExperimentClient.GetAllOpenedExperiments()[1]).GetEntriesDesc());

        // Invalidate lifts the force, so the server's A counts again and is reported with its
        // original source.
        ExperimentClient.SwitchExperimentIntoGroupForce(Remote, ExperimentGroup.Invalidate, "test");
        Assert.Equal("current_group=3a,source=OriginGroup,referrer=test", Analysis.Sent("join_exp")[^1]);
        // One update for the force and one for lifting it. Closing an experiment below adds none,
        // so the property keeps its old text until another change.
        Assert.Equal(2, Analysis.Properties.Count);

        ExperimentClient.CloseExperiment(Local);
        Assert.Equal(ExperimentGroup.Invalidate, ExperimentClient.WhichGroup(Local));
        Assert.Equal(["exp=local_exp_special_tube"], Analysis.Sent("closeExp"));
        Assert.Equal(2, Analysis.Properties.Count);
        // Proves that the closed experiment had a group before, so the Invalidate above is a real
        // change.
        Assert.NotEqual(ExperimentGroup.Invalidate, origin);
    }

    private sealed class Provider(InitialConfiguration configuration) : IInitConfigurationProvider
    {
        public InitialConfiguration Provide() => configuration;
    }
}
