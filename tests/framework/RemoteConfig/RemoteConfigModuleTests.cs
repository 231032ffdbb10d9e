/*
 * Tests the remote config module against a simulated backend, from local defaults through fetch
 * and activation to pushed updates. A test gives Boot a server document and perhaps changed
 * settings, awaits the fetch result, then compares values, their source, log lines and the
 * backend's recorded calls. A value's source tells where it came from: None, Local for a default,
 * or Remote once a fetch has been activated. Two routes are exercised, the Firebase source and the
 * Debug source, which answers from the configured list.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig;
using Velkit.RemoteConfig.Service;
using RcSetting = Velkit.RemoteConfig.Setting.ConfigValue;

namespace Velkit.Framework.Tests.RemoteConfig;

[Collection(HostCollection.Name)]
public sealed class RemoteConfigModuleTests : RemoteConfigTestBase
{
    /// <summary>
    /// A second run starts a day after the host's default start, so its clock is later than that of
    /// the first.
    /// </summary>
    private static readonly DateTimeOffset NextDay = new HostOptions().FakeStart.AddDays(1);

    /// <summary>
    /// Looks the key up anew on each call, so the same expression gives a different answer once
    /// defaults or fetched values arrive.
    /// </summary>
    private IConfigValue Value(string key, RemoteSource source = RemoteSource.Firebase) => RemoteConfig.GetValue(key, source);

    [Fact]
    public void Local_defaults_answer_before_the_fetch_and_a_successful_fetch_switches_to_remote()
    {
        Boot(server: """{ "values": { "inter_cd": "45", "only_remote": "x" } }""");
        // The module counts as initialized before the defaults are installed, so a read this early
        // finds no value even for a key that has a default.
        Assert.Equal(Status.Initialized, RemoteConfig.CurrentStatus);
        Assert.Equal(ValueSource.None, Value("inter_cd").Source);

        Assert.True(H.RunUntil(() => RemoteConfig.GetValue("inter_cd").Source == ValueSource.Local, 2000), "defaults never installed");
        Assert.Equal(("60", 60L), (Value("inter_cd").StringValue, Value("inter_cd").LongValue));

        Assert.Equal(FetchResult.Success, Result(RemoteConfig.GetFetchResultAsync()));
        // The server's 45 replaces the default 60. A key known only to the server is readable too,
        // and a default the server does not mention stays Local.
        Assert.Equal((ValueSource.Remote, "45"), (Value("inter_cd").Source, Value("inter_cd").StringValue));
        Assert.Equal((ValueSource.Remote, "x"), (Value("only_remote").Source, Value("only_remote").StringValue));
        Assert.Equal(ValueSource.Local, Value("exchange_rate_config").Source);
        // Callers share one task, so asking again starts no further fetch; the backend's count of
        // 1 below confirms it.
        Assert.Same(RemoteConfig.GetFetchResultAsync(), RemoteConfig.GetFetchResultAsync());
        Assert.True(Logged("Fetch completed successfully!"));
        Assert.True(Logged("Remote data loaded and ready (last fetch time "));
        Assert.Equal(1, Backend.ServerFetches);

        // Shipped timing: a 30 s time-out and no minimum interval.
        Assert.Equal((30_000UL, 0UL), (Backend.ConfigSettings.FetchTimeoutInMilliseconds, Backend.ConfigSettings.MinimumFetchIntervalInMilliseconds));
    }

    [Fact]
    public void A_key_neither_fetched_nor_defaulted_reads_none_with_empty_text_and_refuses_numbers()
    {
        Boot(server: """{ "values": {} }""");
        // The fetch has to finish first, so that the missing value is a settled answer and not
        // just an early read.
        Result(RemoteConfig.GetFetchResultAsync());
        var missing = Value("nothing");
        Assert.Equal((ValueSource.None, string.Empty), (missing.Source, missing.StringValue));
        Assert.Throws<FormatException>(() => missing.LongValue);
        Assert.Throws<FormatException>(() => missing.DoubleValue);
    }

    /// <summary>
    /// Each row is a server document, a backend mode and the expected log line. The 40,000 ms delay
    /// outlasts the 30 s time-out and is logged like a plain failure. In the last row the document
    /// is valid but the backend cannot be used.
    /// </summary>
    [Theory]
    [InlineData("""{ "outcome": "failure" }""", "available", "Fetch failed for unknown reason")]
    [InlineData("""{ "outcome": "throttled", "throttleSeconds": 600 }""", "available", "Fetch throttled until ")]
    [InlineData("""{ "outcome": "pending" }""", "available", "Latest Fetch call still pending.")]
    [InlineData("""{ "delayMs": 40000 }""", "available", "Fetch failed for unknown reason")]
    [InlineData("""not json""", "available", "Fetch encountered an error.")]
    [InlineData("""{ "values": { "inter_cd": "1" } }""", "unavailable", "Initialize failed.")]
    public void A_fetch_that_fails_is_throttled_or_pending_reports_failure_and_keeps_the_defaults(string server, string backend, string line)
    {
        Boot(server: server, backendMode: backend);

        // The larger limit leaves room for the delayed case, which has to run into its time-out.
        Assert.Equal(FetchResult.Failure, Result(RemoteConfig.GetFetchResultAsync(), 200_000));
        Assert.True(Logged(line), line);
        // Checks only that the value is not Remote, which holds whether or not the defaults were
        // installed.
        Assert.NotEqual(ValueSource.Remote, Value("inter_cd").Source);
        // A failed fetch does not fail the module, which stays usable with what it has.
        Assert.Equal(Status.Initialized, RemoteConfig.CurrentStatus);
    }

    [Fact]
    public void The_backend_out_of_reach_fails_the_fetch_and_the_next_run_keeps_the_last_activated_values()
    {
        Boot(server: """{ "values": { "inter_cd": "45" } }""");
        Assert.Equal(FetchResult.Success, Result(RemoteConfig.GetFetchResultAsync()));

        Restart();
        // The server now holds 90 but is out of reach, so reading 45 shows that the value comes
        // from what the first run activated, even before this run's fetch has ended.
        Boot(server: """{ "values": { "inter_cd": "90" } }""", start: NextDay, beforeHooks: sim => sim.Override("remote_config", new Engine.Sim.RemoteConfigSimOptions { Available = false }));
        Assert.Equal((ValueSource.Remote, "45"), (Value("inter_cd").Source, Value("inter_cd").StringValue));
        Assert.Equal(FetchResult.Failure, Result(RemoteConfig.GetFetchResultAsync()));
        Assert.Equal("45", Value("inter_cd").StringValue);
    }

    [Fact]
    public void Reads_before_the_module_is_initialized_log_an_error_and_answer_empty()
    {
        // Without the second hook the module is registered but not initialized.
        Boot(secondHook: false);
        // Start-up lines are dropped so that the count at the end covers only the calls below.
        ClearLines();

        var value = Value("inter_cd");
        Assert.Equal(ValueSource.None, value.Source);
        Assert.ThrowsAny<ArgumentException>(() => value.StringValue);
        Assert.Equal(FetchResult.Failure, Result(RemoteConfig.GetFetchResultAsync()));
        // One line comes from the value lookup and one from the fetch request; reading the text of
        // the returned value adds none.
        Assert.Equal(2, Messages.Count(m => m.Contains("RemoteConfigModule 尚未初始化成功", StringComparison.Ordinal)));
    }

    [Fact]
    public void Forcing_local_values_without_the_local_source_throws_the_not_enabled_error()
    {
        var settings = ShippedRemoteConfig();
        // Forcing local values sends even a Firebase request to the Debug source. That source is
        // not switched on here, so the error names Debug although the caller asked for Firebase.
        settings.ForceUseLocalValue = true;
        Boot(settings);

        var e = Assert.Throws<InvalidOperationException>(() => Value("inter_cd"));
        Assert.Equal("[RemoteSource]Debug 没有启用", e.Message);
        // The exception comes straight from the call and not through the returned task, so a
        // caller meets it without awaiting.
        Assert.Throws<InvalidOperationException>(() => { _ = RemoteConfig.GetFetchResultAsync(RemoteSource.Firebase); });
    }

    [Fact]
    public void The_local_source_serves_every_type_invariantly_and_later_duplicates_win_in_both_sources()
    {
        var settings = ShippedRemoteConfig();
        settings.Debug = true;
        // The shipped list already gives inter_cd the value 60, so the 75 appended here tests that
        // the later entry wins.
        settings.ConfigList.AddRange(
        [
            RcSetting.OfDouble("ratio", 0.5),
            RcSetting.OfLong("big", 1234567),
            RcSetting.OfBool("flag", true),
            RcSetting.OfString("inter_cd", "75"),
        ]);
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so a culture-dependent conversion would give
        // 0,5 where 0.5 is expected.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Boot(settings, server: """{ "outcome": "failure" }""");
            // The Debug source reports success although the server is set to fail, because its
            // answers need no fetch.
            Assert.Equal(FetchResult.Success, Result(RemoteConfig.GetFetchResultAsync(RemoteSource.Debug)));

            Assert.Equal(("0.5", 0.5), (Value("ratio", RemoteSource.Debug).StringValue, Value("ratio", RemoteSource.Debug).DoubleValue));
            Assert.Equal(("1234567", "True"), (Value("big", RemoteSource.Debug).StringValue, Value("flag", RemoteSource.Debug).StringValue));
            Assert.Equal((ValueSource.Local, "75"), (Value("inter_cd", RemoteSource.Debug).Source, Value("inter_cd", RemoteSource.Debug).StringValue));
            Assert.Equal(ValueSource.None, Value("nothing", RemoteSource.Debug).Source);
            Assert.Equal(string.Empty, Value("nothing", RemoteSource.Debug).StringValue);

            // The same list also supplies the Firebase defaults, so 75 wins there too while the
            // fetch itself still fails.
            Assert.True(H.RunUntil(() => Value("inter_cd").Source == ValueSource.Local, 2000));
            Assert.Equal("75", Value("inter_cd").StringValue);
            Assert.Equal(FetchResult.Failure, Result(RemoteConfig.GetFetchResultAsync()));
        }
        finally
        {
            // Restored even when an assertion throws, or later code on this thread would go on
            // formatting in German.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_text_default_without_text_fails_the_package_start()
    {
        var settings = ShippedRemoteConfig();
        settings.Debug = true;
        // The entry declares a text type but sets no text, and this single bad entry is enough to
        // fail the whole start.
        settings.ConfigList.Add(new RcSetting { Key = "broken", ValueType = Velkit.RemoteConfig.Setting.ValueType.String });
        Boot(settings);

        Assert.Equal(Status.InitializeFailed, RemoteConfig.CurrentStatus);
        // The init task still completes and carries the failure as its result, so awaiting it does
        // not throw.
        Assert.Equal(InitResult.Failure, Result(RemoteConfig.InitTask));
    }

    [Fact]
    public void Pushed_updates_raise_the_change_event_only_after_the_startup_fetch_and_its_activation()
    {
        var early = 0;
        var late = 0;
        // The second hook is held back so that a listener can be attached before Init. The 500 ms
        // delay keeps the fetch open long enough for an edit to fall inside it.
        Boot(server: """{ "delayMs": 500, "values": { "inter_cd": "45" } }""", secondHook: false);
        // Attached before Init and expected never to run: early is still 0 after the change that
        // brings late to 1.
        RemoteConfig.ConfigChangedEvent += () => early++;
        ((IAPI)RemoteConfig).Init();
        RemoteConfig.ConfigChangedEvent += () => late++;

        // An edit while the start-up fetch runs is ignored.
        H.RunUntil(() => Backend.ServerFetches == 1, 200);
        File.WriteAllText(Backend.ServerFile, """{ "values": { "inter_cd": "50" } }""");
        Backend.ServerChanged();
        H.StepFrames(2);
        Assert.Equal(0, late);

        // Once this result is in, a pushed change counts.
        Assert.Equal(FetchResult.Success, Result(RemoteConfig.GetFetchResultAsync()));
        File.WriteAllText(Backend.ServerFile, """{ "values": { "inter_cd": "55" } }""");
        Backend.ServerChanged();
        Assert.True(H.RunUntil(() => late == 1, 200), "no change event");
        // The new value is already readable when the event has fired, with no further fetch by the
        // listener.
        Assert.Equal("55", Value("inter_cd").StringValue);
        Assert.Equal(0, early);

        // A stream error is logged and raises no change event, even though the document also holds
        // a new value.
        File.WriteAllText(Backend.ServerFile, """{ "updateError": "ConfigUpdateStreamError", "values": { "inter_cd": "56" } }""");
        Backend.ServerChanged();
        Assert.True(H.RunUntil(() => Logged("Error occurred while listening: ConfigUpdateStreamError"), 200));
        Assert.Equal(1, late);
    }

    /// <summary>
    /// The expiration passed to the fetch drops to zero only when the .inner identifier and the
    /// debug setting come together; either one alone keeps the six hours.
    /// </summary>
    [Theory]
    [InlineData("com.tubrio.ballsort.inner", true, "00:00:00")]
    [InlineData("com.tubrio.ballsort.inner", false, "06:00:00")]
    [InlineData("com.tubrio.ballsort", true, "06:00:00")]
    public void Only_an_inner_debug_package_with_debug_on_fetches_past_the_cache(string identifier, bool debug, string expiration)
    {
        var settings = ShippedRemoteConfig();
        settings.CacheExpiration = 6;
        settings.Debug = debug;
        Boot(settings, server: """{ "values": {} }""", identifier: identifier);

        Result(RemoteConfig.GetFetchResultAsync());
        // Six hours are 6 x 3,600 x 1,000 = 21,600,000 ms. This interval is the same in all three
        // cases, so the bypass acts only through the argument of the fetch call.
        Assert.Equal(21_600_000UL, Backend.ConfigSettings.MinimumFetchIntervalInMilliseconds);
        Assert.Equal(expiration, Assert.Single(Sim.Calls.For("RemoteConfig", "FetchAsync")).Arguments);
    }
}
