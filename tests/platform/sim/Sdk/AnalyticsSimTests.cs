/*
 * Checks the analytics simulation through the static Analytics and FirebaseAnalytics facades, as
 * an app would call them. Each test installs the sim on the fresh host from the base class, makes
 * calls, then reads the result from the sim's in-memory collections, the recorded call log or
 * analytics.jsonl in the sim folder. Accepted input has to show up there, while refused input is
 * dropped without an exception. The instance id tests also drive the host's frames and time,
 * because that answer arrives later through a task.
 */
using System.Text.Json;
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests.Sdk;

[Collection("Host")]
public sealed class AnalyticsSimTests : SdkSimTest
{
    private AnalyticsSim Install() => AnalyticsSim.Install(Sim);

    [Fact]
    public void Accepted_events_and_properties_are_appended_with_time_and_typed_parameters()
    {
        var sim = Install();
        Analytics.SetUserProperty("activedays", "1");
        Analytics.LogEvent("lib_first_open_gamehost", new Parameter("lib_net_status", "WIFI"), new Parameter("lib_event_timestamp", 1780304400000L), new Parameter("value", 0.25));

        // One JSON object stands on each line in call order, so index 0 is the property and index
        // 1 the event.
        var lines = File.ReadAllLines(Path.Combine(Sim.Folder, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(("user_property", "activedays", "1"), (lines[0].GetProperty("kind").GetString(), lines[0].GetProperty("name").GetString(), lines[0].GetProperty("value").GetString()));
        var p = lines[1].GetProperty("params");
        Assert.Equal("WIFI", p.GetProperty("lib_net_status").GetString());
        Assert.Equal(1780304400000L, p.GetProperty("lib_event_timestamp").GetInt64());
        Assert.Equal(0.25, p.GetProperty("value").GetDouble());
        // Exact equality needs a clock that stands still from the log call to here; no frame is
        // stepped in between.
        Assert.Equal(Clock.UtcNowMs, lines[1].GetProperty("t").GetInt64());
        Assert.Equal("lib_first_open_gamehost", Assert.Single(sim.Events).Name);
    }

    /// <summary>
    /// The rows cover an empty name, a leading digit, a space, two reserved prefixes and length.
    /// The last name has 41 characters and is otherwise well formed, so only its length can get it
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1starts_with_digit")]
    [InlineData("has space")]
    [InlineData("firebase_reserved")]
    [InlineData("ga_reserved")]
    [InlineData("a234567890123456789012345678901234567890x")]
    public void An_event_with_a_name_the_backend_refuses_is_dropped_with_a_warning(string name)
    {
        var sim = Install();

        Analytics.LogEvent(name);

        Assert.Empty(sim.Events);
        Assert.StartsWith("dropped: name", Assert.Single(Sim.Calls.For("Analytics", "LogEvent")).Result);
        Assert.Contains(Warnings(), w => w.StartsWith("analytics: event dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void Parameters_follow_the_backend_limits()
    {
        var sim = Install();
        // The later Prepend ends up in front, so the order is text, bad-name, p0 to p29: 32
        // parameters, 31 of them with valid names. That is why kept[0] below is the text value,
        // cut from 150 to 100 characters.
        var many = Enumerable.Range(0, 30).Select(i => new Parameter($"p{i}", i)).Prepend(new Parameter("bad-name", 1)).Prepend(new Parameter("text", new string('x', 150))).ToArray();

        Analytics.LogEvent("level_end", many);

        var kept = Assert.Single(sim.Events).Parameters;
        Assert.Equal(AnalyticsSim.MaxParameters, kept.Count);
        Assert.Equal(100, kept[0].StringValue.Length);
        Assert.DoesNotContain(kept, p => p.Name == "bad-name");
    }

    [Fact]
    public void A_repeated_parameter_name_keeps_its_last_value_in_place()
    {
        var sim = Install();

        Analytics.LogEvent("level_end", new Parameter("level", 1), new Parameter("mode", "a"), new Parameter("level", "two"));

        var line = JsonDocument.Parse(File.ReadAllLines(Path.Combine(Sim.Folder, "analytics.jsonl")).Single()).RootElement;
        // The value "two" replaces 1 in the first slot instead of moving behind mode, and the type
        // may change from number to string. Concatenating a JsonElement gives its text without
        // quotes.
        Assert.Equal(["level:two", "mode:a"], line.GetProperty("params").EnumerateObject().Select(p => p.Name + ":" + p.Value));
        Assert.Equal(["level", "mode"], Assert.Single(sim.Events).Parameters.Select(p => p.Name));
    }

    /// <summary>
    /// Rows sit on both sides of each limit: a name of 24 characters is kept and one of 25 is not,
    /// a value of 36 is kept and one of 37 is not. The last row is refused for its prefix.
    /// </summary>
    [Theory]
    [InlineData("a234567890123456789012345", "v", false)]
    [InlineData("a23456789012345678901234", "v", true)]
    [InlineData("installDays", "123456789012345678901234567890123456", true)]
    [InlineData("installDays", "1234567890123456789012345678901234567", false)]
    [InlineData("google_id", "v", false)]
    public void User_properties_follow_the_backend_limits(string name, string value, bool kept)
    {
        var sim = Install();

        Analytics.SetUserProperty(name, value);

        Assert.Equal(kept, sim.UserProperties.ContainsKey(name));
    }

    [Fact]
    public async Task The_instance_id_arrives_on_the_sdk_thread_and_is_stable_for_the_install()
    {
        Install();
        string? thread = null;
        var first = Analytics.GetAnalyticsInstanceIdAsync();
        // ExecuteSynchronously lets the continuation run on the thread that completes the task, so
        // the recorded name is that of the completing thread and not of a pool thread.
        _ = first.ContinueWith(_ => thread = Thread.CurrentThread.Name, TaskContinuationOptions.ExecuteSynchronously);
        Assert.True(Headless.RunUntil(() => first.IsCompleted, 100));
        Assert.Equal("sim-worker", thread);
        var id = await first;
        Assert.Matches("^[0-9a-f]{32}$", id);

        // The restart keeps the data folder but drops the installed SDK, so the sim is installed
        // again and an equal id must come from stored data.
        Restart();
        Install();
        var again = Analytics.GetAnalyticsInstanceIdAsync();
        Assert.True(Headless.RunUntil(() => again.IsCompleted, 100));
        Assert.Equal(id, await again);
    }

    /// <summary>
    /// The last row shows that an unavailable SDK faults the task even when the scripted outcome is
    /// Ok. Never leaves the task pending for good, which shows as WaitingForActivation.
    /// </summary>
    [Theory]
    [InlineData(true, InstanceIdOutcome.Fail, TaskStatus.Faulted)]
    [InlineData(true, InstanceIdOutcome.Cancel, TaskStatus.Canceled)]
    [InlineData(true, InstanceIdOutcome.Never, TaskStatus.WaitingForActivation)]
    [InlineData(false, InstanceIdOutcome.Ok, TaskStatus.Faulted)]
    public void Scripted_instance_id_failures(bool available, InstanceIdOutcome outcome, TaskStatus status)
    {
        var sim = Install();
        Sim.Override("analytics", new AnalyticsSimOptions { Available = available, InstanceId = outcome, InstanceIdDelayMs = 1000 });

        var task = Analytics.GetAnalyticsInstanceIdAsync();
        // Thirty frames have to stay short of the 1000 ms delay, so even a request that is going
        // to fail is still pending here.
        Headless.StepFrames(30);
        Assert.False(task.IsCompleted);
        Headless.AdvanceTime(1000);

        Assert.Equal(status, task.Status);
        if (!available)
        {
            Analytics.LogEvent("ev");
            Assert.Empty(sim.Events);
        }
    }

    [Fact]
    public void Consent_is_kept_and_written_and_the_facade_refuses_use_without_an_sdk()
    {
        // This call must come before Install, since it checks the facade with no SDK behind it.
        Assert.Throws<InvalidOperationException>(() => Analytics.LogEvent("ev"));
        var sim = Install();

        FirebaseAnalytics.SetConsent(new Dictionary<ConsentType, ConsentStatus> { [ConsentType.AdStorage] = ConsentStatus.Denied, [ConsentType.AnalyticsStorage] = ConsentStatus.Granted });

        Assert.Equal(ConsentStatus.Denied, sim.Consent[ConsentType.AdStorage]);
        Assert.Contains("\"AdStorage\":\"Denied\"", File.ReadAllText(Path.Combine(Sim.Folder, "analytics.jsonl")));

        Restart();
        Assert.False(Analytics.Sdk.IsInstalled);
    }
}
