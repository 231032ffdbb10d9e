/*
 * Drives the analytics package through whole starts in a headless host and checks what reaches the
 * simulated backend, the listeners and the log. A test boots, resolves IAnalysis, raises events
 * and steps frames until an expected effect shows. Events raised before the start ends are held
 * and released when it succeeds or fails. A second Boot inside one test acts as a later run that
 * still finds what the first one stored.
 */
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Velkit.Framework.Tests;

[Collection(HostCollection.Name)]
public sealed class AnalyticsStartTests : FrameworkTestBase
{
    /// <summary>
    /// Parameters appended behind an event's own, in this order. The first test relies on it: after
    /// the single "level" parameter they sit at indexes 1, 2 and 3.
    /// </summary>
    private static readonly string[] Added = ["lib_net_status", "lib_event_timestamp", "lib_event_id"];

    [Fact]
    public void A_headless_start_registers_in_manifest_order_and_sends_the_first_open_data()
    {
        Boot();
        var analysis = Resolve<IAnalysis>();
        Assert.Equal(Status.Initializing, analysis.CurrentStatus);
        // Read right before the send with no frame stepped in between. The delivered timestamp
        // must equal it, which shows that an event is stamped when raised and not when the queue
        // is released.
        var raisedAt = TimeUtilNow();
        analysis.SendEvent("early_event", ("level", 3));

        StepUntilStarted();

        Assert.Equal(Status.Initialized, analysis.CurrentStatus);
        Assert.Equal(Status.Initialized, ((AbstractPackage)Resolve<IPrivacy>()).CurrentStatus);
        var registered = Messages.Where(m => m.Contains("注册", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, registered.Count);
        Assert.Contains("AnalysisModule", registered[0], StringComparison.Ordinal);
        Assert.Contains("CrashModule", registered[1], StringComparison.Ordinal);
        Assert.Contains("PrivacyModule", registered[2], StringComparison.Ordinal);

        var early = Logged("early_event").Single();
        Assert.Equal(["level", .. Added], early.Parameters.Select(p => p.Name));
        Assert.Equal("WIFI", early.Parameters[1].StringValue);
        Assert.Equal(raisedAt, early.Parameters[2].LongValue);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", early.Parameters[3].StringValue);
        Assert.Single(Logged("lib_first_open_gamehost"));
        Assert.Equal(["activedays", "lib_first_open_timestamp", "installDays"], PropertyNames());
        Assert.Equal("1", Backend.UserProperties["activedays"]);
        Assert.Equal("0", Backend.UserProperties["installDays"]);

        // Properties waited in the service and reach the backend before the events that waited with them.
        var lines = File.ReadAllLines(Path.Combine(Env.Folder, "analytics.jsonl"));
        // The last property line must come before the first event line. FindIndex gives -1 when no
        // event was written, and the comparison then fails too.
        var firstEvent = Array.FindIndex(lines, l => l.Contains("\"kind\":\"event\"", StringComparison.Ordinal));
        var lastProperty = Array.FindLastIndex(lines, l => l.Contains("\"kind\":\"user_property\"", StringComparison.Ordinal));
        Assert.True(lastProperty < firstEvent);
        Assert.Contains("early_event", File.ReadAllText(Path.Combine(Env.Folder, "app_events.jsonl")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_start_sends_no_first_open_event_and_no_second_identification()
    {
        Boot();
        // The first run has to get as far as the identification event, otherwise the second run
        // would rightly send it and the test would fail.
        StepUntil(() => Logged("lib_user_identified").Count == 1);
        H.StepFrames(5);

        Boot(start: Start.AddHours(2));
        StepUntil(() => Resolve<IAnalysis>().CurrentStatus == Status.Initialized && Backend.UserProperties.Count == 3);
        // The extra frames give an unwanted event time to arrive, so the empty checks below do not
        // pass merely by looking too early.
        H.StepFrames(30);

        Assert.Empty(Logged("lib_first_open_gamehost"));
        Assert.Empty(Logged("lib_user_identified"));
        var profile = Resolve<IAnalysis>().GetUserProfile()!;
        Assert.Equal(1, profile.activeDays);
        Assert.True(profile.reportedAdvertising);
    }

    [Theory]
    [InlineData("")]
    [InlineData("00000000-0000-0000-0000-000000000000")]
    public void Without_an_advertising_id_the_user_is_not_identified_and_the_next_start_tries_again(string adId)
    {
        Boot(configure: e => e.Override("device", new DeviceSimOptions { AdId = adId }));
        // The first-open event proves that sending already works, so a missing identification
        // after 30 more frames is a decision and not a delay.
        StepUntil(() => Logged("lib_first_open_gamehost").Count == 1);
        H.StepFrames(30);
        Assert.Empty(Logged("lib_user_identified"));

        // This boot passes no device override, so the id from the row no longer applies and the
        // identification skipped in the first run is made up for.
        Boot(start: Start.AddMinutes(5));
        StepUntil(() => Logged("lib_user_identified").Count == 1);
    }

    [Fact]
    public void A_sensitive_event_is_dropped_while_privacy_is_refused_but_listeners_see_it()
    {
        Boot();
        var analysis = Resolve<IAnalysis>();
        var seen = new List<string>();
        analysis.OnSendEvent += (_, e) => seen.Add(e.EventName);
        // Sending must be running before privacy is refused; otherwise the missing event could
        // just be one that is still waiting.
        StepUntil(() => Logged("lib_user_identified").Count == 1);
        Resolve<IPrivacy>().PrivacyIsRefused = true;

        analysis.SendEvent("secret_event", true, []);
        analysis.SendEvent("plain_event", false, []);
        H.StepFrames(5);

        Assert.Empty(Logged("secret_event"));
        Assert.Single(Logged("plain_event"));
        // Listeners are told of the event even though it is then held back from the backend, so a
        // handler cannot take the callback as proof of delivery.
        Assert.Contains("secret_event", seen);
        Assert.Contains(Messages, m => m.Contains("EVENT_NO_SEND : secret_event => User disagrees with privacy", StringComparison.Ordinal));
        Assert.Single(Logged("privacy_decline"));
    }

    [Fact]
    public void A_firebase_only_condition_keeps_the_event_from_the_social_backend()
    {
        Boot();
        var analysis = Resolve<IAnalysis>();
        StepUntilStarted();
        var social = Social;
        var condition = analysis.CreateCondition(p => p == Velkit.Analysis.Platform.Firebase);

        condition.SendEvent("ad_only", ("value", 1.5), ("currency", "USD"));
        // This event takes the unconditioned route and must reach the social backend, which shows
        // that ad_only is absent because of the predicate and not because that backend is idle.
        analysis.SendEvent("both", ("value", 2.5), ("currency", "USD"));
        H.StepFrames(3);

        Assert.Single(Logged("ad_only"));
        Assert.DoesNotContain("ad_only", social.Events);
        Assert.Contains("both", social.Events);
        // A null predicate hands back the service itself, while each predicate given gets its own
        // wrapper, even when two of them behave alike.
        Assert.Same(analysis, analysis.CreateCondition(null));
        Assert.NotSame(analysis.CreateCondition(_ => true), analysis.CreateCondition(_ => true));
    }

    [Fact]
    public void A_failed_backend_check_fails_the_firebase_service_and_the_listeners_still_get_events()
    {
        Boot(configure: e => BackendAvailabilitySim.Parse("unavailable").Install());
        var analysis = Resolve<IAnalysis>();
        var seen = 0;
        analysis.OnSendEvent += (_, _) => seen++;
        // The module as a whole still ends Initialized; the failed check shows only in the status
        // of its Firebase service.
        StepUntil(() => analysis.CurrentStatus == Status.Initialized);

        analysis.SendEvent("lost_event");
        H.StepFrames(30);

        Assert.Empty(Logged("lost_event"));
        // The handler counts whatever event is raised, not just lost_event, so only a lower bound
        // can be checked.
        Assert.True(seen >= 1);
        var firebase = ((AnalysisModule)analysis).Services.OfType<FirebaseService>().Single();
        Assert.Equal(Status.InitializeFailed, firebase.CurrentStatus);
    }

    [Fact]
    public async Task A_start_that_fails_ends_initialize_failed_and_releases_the_waiting_events()
    {
        Boot(packages: [() => new ThrowingAnalysis()]);
        var analysis = Resolve<IAnalysis>();
        var seen = new List<string>();
        analysis.OnSendEvent += (_, e) => seen.Add(e.EventName);
        // Raised while the start is pending, so the listener hears of it only once the failed
        // start lets the queue go.
        analysis.SendEvent("waiting");

        StepUntil(() => seen.Count == 1);

        Assert.Equal(Status.InitializeFailed, analysis.CurrentStatus);
        // Checked before the await because no frames are stepped during it, so an unfinished task
        // could hang the test. The failure arrives as a result value, not as an exception.
        Assert.True(analysis.InitTask.IsCompleted);
        Assert.Equal(InitResult.Failure, await analysis.InitTask);
    }

    private sealed class ThrowingAnalysis : AnalysisModule
    {
        public override UserProfile? GetUserProfile() => null;

        protected override void Init()
        {
            // A file where the archives' folder belongs makes the profile's load throw inside the start-up.
            File.WriteAllText(Path.Combine(App.PersistentDataPath, "ObjectFiles"), "not a folder");
            // Has to come after the file is written, since the base start is what runs into it.
            base.Init();
        }
    }

    /// <summary>
    /// Takes the text before the first comma of each recorded call. Repeated sets of one property
    /// collapse into one name at the place of its first call.
    /// </summary>
    private List<string> PropertyNames() =>
        Env.Calls.For("Analytics", "SetUserProperty").Select(c => c.Arguments.Split(',')[0]).Distinct().ToList();

    private long TimeUtilNow() => Velkit.Core.TimeUtil.TimeMilliseconds;
}
