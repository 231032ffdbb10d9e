/*
 * Exercises the remote config simulation: defaults, fetching, activation, throttling, caching and
 * live updates. A test writes the scripted server answer with Server, starts a task on _rc and
 * lets Wait run the host until the task ends. Fetched values stay invisible to GetValue until
 * ActivateAsync puts them in use, so fetch, activate and read must come in that order.
 * ServerFetches tells an answer from the server apart from one given by the cache or the throttle.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests.Sdk;

[Collection("Host")]
public sealed class RemoteConfigSimTests : SdkSimTest
{
    /// <summary>
    /// Belongs to the current host, so Install must replace it after each Restart.
    /// </summary>
    private RemoteConfigSim _rc = null!;

    /// <summary>
    /// The base constructor runs first and boots the host, so Sim is ready when this installs.
    /// </summary>
    public RemoteConfigSimTests() => Install();

    private void Install() => _rc = RemoteConfigSim.Install(Sim);

    /// <summary>
    /// Replaces the whole file, so values from an earlier call are gone from the server's next
    /// answer.
    /// </summary>
    private void Server(string json) => File.WriteAllText(_rc.ServerFile, json);

    /// <summary>
    /// Runs the host until the task has ended and fails the test if the limit is reached first. It
    /// returns the task without rethrowing its exception, so callers can inspect a faulted one.
    /// </summary>
    private T Wait<T>(T task)
        where T : Task
    {
        Assert.True(Headless.RunUntil(() => task.IsCompleted, 2_000_000), "the task did not finish");
        return task;
    }

    /// <summary>
    /// True means that fetched values were newly put in use; a second call with nothing fetched in
    /// between gives false.
    /// </summary>
    private bool Activated()
    {
        var task = Wait(_rc.ActivateAsync());
        Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    [Fact]
    public void Defaults_answer_once_installed_and_a_fetch_switches_to_remote_only_after_activation()
    {
        var defaults = RemoteConfigBackend.DefaultInstance.SetDefaultsAsync(new Dictionary<string, object> { ["inter_cd"] = "60", ["n"] = 5L, ["d"] = 0.5, ["b"] = true });
        // Setting defaults is asynchronous too: until that task has ended the key still answers as
        // a static value.
        Assert.Equal(RemoteValueSource.StaticValue, _rc.GetValue("inter_cd").Source);
        Wait(defaults);
        Assert.Equal(("60", RemoteValueSource.DefaultValue), (_rc.GetValue("inter_cd").StringValue, _rc.GetValue("inter_cd").Source));
        // Defaults of other types are read back as text, so 5L gives 5, 0.5 gives 0.5 and true
        // gives lower-case true.
        Assert.Equal(["60", "5", "0.5", "true"], new[] { "inter_cd", "n", "d", "b" }.Select(k => _rc.GetValue(k).StringValue));

        Server("""{ "values": { "inter_cd": 45, "extra": "x" } }""");
        Assert.Equal(TaskStatus.RanToCompletion, Wait(_rc.FetchAsync(TimeSpan.Zero)).Status);
        Assert.Equal(RemoteValueSource.DefaultValue, _rc.GetValue("inter_cd").Source);
        Assert.True(Activated());
        Assert.False(Activated());

        Assert.Equal(("45", RemoteValueSource.RemoteValue), (_rc.GetValue("inter_cd").StringValue, _rc.GetValue("inter_cd").Source));
        Assert.Equal(LastFetchStatus.Success, _rc.Info.LastFetchStatus);
        Assert.InRange(_rc.Info.FetchTime, Clock.UtcNow.AddSeconds(-1), Clock.UtcNow);
        Assert.Equal(RemoteValueSource.StaticValue, _rc.GetValue("unknown").Source);
        Assert.Empty(_rc.GetValue("unknown").StringValue);
        // Four default keys plus extra from the server make five; inter_cd exists on both sides
        // and counts once.
        Assert.Equal(5, _rc.AllValues.Count);
    }

    /// <summary>
    /// The 5000 ms delay fails because it exceeds the 2000 ms timeout set below. A values array and
    /// an unknown outcome are answered as ordinary errors, while a pending outcome ends the task
    /// without a fault and shows only in the info.
    /// </summary>
    [Theory]
    [InlineData("""{ "outcome": "failure" }""", LastFetchStatus.Failure, FetchFailureReason.Error, true)]
    [InlineData("""{ "outcome": "throttled", "throttleSeconds": 600 }""", LastFetchStatus.Failure, FetchFailureReason.Throttled, true)]
    [InlineData("""{ "outcome": "pending" }""", LastFetchStatus.Pending, FetchFailureReason.Invalid, false)]
    [InlineData("""{ "delayMs": 5000 }""", LastFetchStatus.Failure, FetchFailureReason.Error, true)]
    [InlineData("""{ "values": [1, 2] }""", LastFetchStatus.Failure, FetchFailureReason.Error, true)]
    [InlineData("""{ "outcome": "maybe" }""", LastFetchStatus.Failure, FetchFailureReason.Error, true)]
    public void Scripted_fetch_outcomes_reach_the_task_and_the_info(string server, LastFetchStatus status, FetchFailureReason reason, bool faulted)
    {
        Wait(_rc.SetConfigSettingsAsync(new ConfigSettings { FetchTimeoutInMilliseconds = 2000, MinimumFetchIntervalInMilliseconds = 0 }));
        Server(server);

        var fetch = Wait(_rc.FetchAsync(TimeSpan.Zero));

        Assert.Equal(faulted, fetch.IsFaulted);
        Assert.Equal((status, reason), (_rc.Info.LastFetchStatus, _rc.Info.LastFetchFailureReason));
        if (faulted)
        {
            Assert.Equal(reason, Assert.IsType<RemoteConfigFetchException>(fetch.Exception!.InnerException).Reason);
        }
    }

    [Fact]
    public void A_throttled_backend_refuses_fetches_until_its_end_time_without_asking_the_server()
    {
        Server("""{ "outcome": "throttled", "throttleSeconds": 60 }""");
        Wait(_rc.FetchAsync(TimeSpan.Zero));
        var end = _rc.Info.ThrottledEndTime;
        // The end time is the clock at the throttled answer plus 60 s, and exact equality needs a
        // clock that has not moved since.
        Assert.Equal(Clock.UtcNow.AddSeconds(60), end);

        Server("""{ "values": { "a": "1" } }""");
        Assert.True(Wait(_rc.FetchAsync(TimeSpan.Zero)).IsFaulted);
        // The second fetch faults although the file now holds good values, and the unchanged count
        // shows that the server was not asked.
        Assert.Equal(1, _rc.ServerFetches);

        // 61 s takes the clock just past the 60 s throttle.
        Headless.AdvanceTime(61_000);
        Assert.False(Wait(_rc.FetchAsync(TimeSpan.Zero)).IsFaulted);
        Assert.Equal(2, _rc.ServerFetches);
    }

    [Fact]
    public void A_fetch_within_the_cache_expiration_is_answered_from_the_cache_also_after_a_restart()
    {
        Server("""{ "values": { "a": "1" } }""");
        Wait(_rc.FetchAsync(TimeSpan.FromHours(6)));
        Wait(_rc.ActivateAsync());
        Wait(_rc.FetchAsync(TimeSpan.FromHours(6)));
        Assert.Equal(1, _rc.ServerFetches);

        Restart();
        Install();
        Assert.Equal(("1", RemoteValueSource.RemoteValue), (_rc.GetValue("a").StringValue, _rc.GetValue("a").Source));
        Wait(_rc.FetchAsync(TimeSpan.FromHours(6)));
        // The new sim counts from zero, so zero here means that the cached fetch from before the
        // restart was still young enough. An expiration of zero then forces a real fetch.
        Assert.Equal(0, _rc.ServerFetches);
        Wait(_rc.FetchAsync(TimeSpan.Zero));
        Assert.Equal(1, _rc.ServerFetches);
    }

    [Fact]
    public void Unreachable_backend_and_bad_defaults_fail_as_tasks()
    {
        App.InternetReachability = NetworkReachability.None;
        Assert.True(Wait(_rc.FetchAsync(TimeSpan.Zero)).IsFaulted);
        Assert.Equal(FetchFailureReason.Error, _rc.Info.LastFetchFailureReason);

        var bad = _rc.SetDefaultsAsync(new Dictionary<string, object> { ["x"] = new object() });
        // No Wait is needed, since the task is already faulted when it is returned.
        Assert.True(bad.IsFaulted);
    }

    [Fact]
    public void Editing_the_server_file_tells_listeners_on_the_sdk_thread_which_keys_changed()
    {
        Server("""{ "values": { "a": "1", "b": "2" } }""");
        Wait(_rc.FetchAsync(TimeSpan.Zero));
        Wait(_rc.ActivateAsync());
        var updates = new List<(string Thread, string Keys, RemoteConfigError Error)>();
        // The handler is kept in a variable because it has to be removed again below. The keys are
        // sorted before joining, so the comparison does not depend on their order.
        EventHandler<ConfigUpdateEventArgs> handler = (_, e) => updates.Add((Thread.CurrentThread.Name ?? "?", string.Join(",", e.UpdatedKeys.Order()), e.Error));
        _rc.OnConfigUpdate += handler;

        Headless.AdvanceTime(1500);
        Assert.Empty(updates);
        Server("""{ "values": { "a": "1", "b": "3", "c": "4" } }""");
        // One edit gives one update within 1100 ms. It names b, which changed, and c, which is
        // new, but not a, whose value is the same.
        Headless.AdvanceTime(1100);

        Assert.Equal(("sim-worker", "b,c", RemoteConfigError.None), Assert.Single(updates));
        // No FetchAsync was called since the edit, so the update itself has already brought in the
        // values that are activated here.
        Assert.True(Activated());
        Assert.Equal("3", _rc.GetValue("b").StringValue);

        Server("""{ "updateError": "ConfigUpdateStreamError", "values": {} }""");
        Headless.AdvanceTime(1100);
        Assert.Equal(RemoteConfigError.ConfigUpdateStreamError, updates[^1].Error);

        _rc.OnConfigUpdate -= handler;
        Server("""{ "values": { "z": "9" } }""");
        Headless.AdvanceTime(3000);
        // The two are the change and the stream error; the edit made after unsubscribing adds
        // nothing.
        Assert.Equal(2, updates.Count);
    }

    [Fact]
    public void Values_can_come_from_an_http_endpoint_and_continuations_return_to_the_main_thread()
    {
        var backend = LoopbackBackend.Start(Sim);
        // The public host name is routed to the loopback backend, so the request for the
        // configured Url ends up in backend.Requests.
        backend.MapHost("https://rc.example.com");
        backend.Serve("/config", 200, """{ "values": { "inter_cd": "30" } }""", "application/json");
        Sim.Override("remote_config", new RemoteConfigSimOptions { Url = "https://rc.example.com/config" });
        var onMain = false;

        var fetch = _rc.FetchAsync(TimeSpan.Zero);
        var after = fetch.ContinueWithOnMainThread(t => onMain = MainThread.IsCurrent && t.IsCompletedSuccessfully);
        // Waits for the continuation and not just the fetch, otherwise onMain might be read before
        // it is set.
        Wait(after);
        Wait(_rc.ActivateAsync());

        Assert.True(onMain);
        Assert.Equal("30", _rc.GetValue("inter_cd").StringValue);
        Assert.Equal("/config", Assert.Single(backend.Requests).Path);
    }
}
