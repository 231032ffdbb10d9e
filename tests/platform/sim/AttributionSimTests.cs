/*
 * Tests the simulated attribution back end behind the AppsFlyer facade. The usual order is Boot,
 * Install, Init with a key and receiver, then Start, after which simulated time must pass before
 * conversion data arrives. Results are read from three places: the receiver's recorded calls, the
 * environment's call log, and the files in the simulation folder. Callbacks are expected on the
 * main thread, so the recorders store that fact with each answer.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests;

public sealed class AttributionSimTests : SimTest
{
    private const string DevKey = "AbCdEfGhIjKlMnOpQrSt12";

    /// <summary>
    /// Keeps the kind of callback, its text and whether it ran on the main thread, so one tuple
    /// comparison can check the three together.
    /// </summary>
    private sealed class Receiver : IConversionDataReceiver
    {
        public List<(string Kind, string Text, bool OnMain)> Calls { get; } = new();

        public void onConversionDataSuccess(string conversionData) => Calls.Add(("success", conversionData, MainThread.IsCurrent));

        public void onConversionDataFail(string error) => Calls.Add(("fail", error, MainThread.IsCurrent));

        public void onAppOpenAttribution(string attributionData) => Calls.Add(("open", attributionData, MainThread.IsCurrent));

        public void onAppOpenAttributionFailure(string error) => Calls.Add(("openFail", error, MainThread.IsCurrent));
    }

    /// <summary>
    /// The mode decides the outcome: data, a failure text, or no answer at all. A null expectation
    /// stands for the last case.
    /// </summary>
    [Theory]
    [InlineData("ok", "success")]
    [InlineData("fail", "fail")]
    [InlineData("never", null)]
    public void After_start_the_conversion_data_or_its_failure_reaches_the_receiver_on_the_main_thread(string mode, string? expected)
    {
        Boot(configure: e => e.Override("attribution", new AttributionSimOptions { Mode = mode, ConversionData = "{\"campaign\":\"c1\"}" }));
        AttributionSim.Install(Env);
        var receiver = new Receiver();
        AppsFlyer.Init(DevKey, null, receiver);
        AppsFlyer.Start();
        // The answer is due between 1400 and 1600 ms after Start: nothing may have arrived at the
        // first mark, and it must be there at the second.
        Headless.AdvanceTime(1400);
        Assert.Empty(receiver.Calls);
        Headless.AdvanceTime(200);

        if (expected is null)
        {
            Assert.Empty(receiver.Calls);
            return;
        }

        var call = Assert.Single(receiver.Calls);
        Assert.Equal(expected, call.Kind);
        Assert.True(call.OnMain);
        Assert.Equal(expected == "success" ? "{\"campaign\":\"c1\"}" : "Simulated conversion data failure", call.Text);
    }

    [Fact]
    public void The_developer_key_never_appears_in_the_call_log_or_the_files()
    {
        Boot();
        AttributionSim.Install(Env);
        AppsFlyer.Init(DevKey, "", new Receiver());
        AppsFlyer.Start();
        Headless.AdvanceTime(2000);

        // Joins the written files, the recorded arguments and results, and the log lines into one
        // text, so a single search covers them.
        var written = string.Concat(Directory.GetFiles(Path.Combine(DataPath, "sim")).Select(File.ReadAllText))
            + string.Join("\n", Env.Calls.Calls.Select(c => c.Arguments + c.Result))
            + string.Join("\n", Logged(LogType.Log));
        Assert.DoesNotContain(DevKey, written);
        // The key is masked character by character: its 22 characters appear as 22 asterisks in
        // the recorded Init call.
        Assert.Contains(new string('*', DevKey.Length), Env.Calls.For("AppsFlyer", "Init").Single().Arguments);
    }

    [Fact]
    public void Start_without_a_key_or_twice_does_nothing_more()
    {
        Boot();
        AttributionSim.Install(Env);
        var receiver = new Receiver();
        AppsFlyer.Init("", null, receiver);
        AppsFlyer.Start();
        // Waits beyond the 1600 ms by which data would have come, so an empty list means the
        // refused Start scheduled nothing.
        Headless.AdvanceTime(2000);
        Assert.Empty(receiver.Calls);

        AppsFlyer.Init(DevKey, null, receiver);
        AppsFlyer.Start();
        // The second call must not schedule another delivery; the single receiver call and the
        // "already started" result show this.
        AppsFlyer.Start();
        Headless.AdvanceTime(2000);
        Assert.Single(receiver.Calls);
        Assert.Equal(["not initialized", "ok", "already started"], Env.Calls.For("AppsFlyer", "Start").Select(c => c.Result));
    }

    /// <summary>
    /// Two calls are made but only one answer is expected: the event gets the scripted status 503,
    /// while ad revenue is recorded without a response. Neither call needs Start first.
    /// </summary>
    [Fact]
    public void Events_and_ad_revenue_are_recorded_and_events_are_answered_on_the_main_thread()
    {
        Boot(configure: e => e.Override("attribution", new AttributionSimOptions { ResponseStatus = 503 }));
        AttributionSim.Install(Env);
        var answers = new List<(int, bool)>();
        AppsFlyer.OnInAppResponse += (status, _) => answers.Add((status, MainThread.IsCurrent));
        AppsFlyer.Init(DevKey, null, null);

        AppsFlyer.SendEvent("af_purchase", new Dictionary<string, string> { ["af_revenue"] = "1.50", ["af_currency"] = "USD" });
        AppsFlyer.LogAdRevenue(new AdRevenueData("pangle", MediationNetwork.TradPlus, "USD", 0.0123), new Dictionary<string, string> { ["ad_unit"] = "u1" });
        Headless.AdvanceTime(300);

        Assert.Equal([(503, true)], answers);
        var lines = File.ReadAllLines(SimFile("attribution.jsonl"));
        // Event values are strings and keep their exact text, so "1.50" does not lose its trailing
        // zero.
        Assert.Contains(lines, l => l.Contains("\"af_revenue\":\"1.50\"", StringComparison.Ordinal));
        // Revenue is written as a number and the network as its enum value, 8 for TradPlus.
        // Checking the three parts on one line proves that the extra parameter belongs to the same
        // record.
        Assert.Contains(lines, l => l.Contains("\"mediationNetwork\":8", StringComparison.Ordinal) && l.Contains("\"revenue\":0.0123", StringComparison.Ordinal) && l.Contains("\"ad_unit\":\"u1\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deep_link_after_start_reaches_the_receiver()
    {
        Boot();
        var sim = AttributionSim.Install(Env);
        var receiver = new Receiver();
        // A link opened before Init and Start is not delivered, nor is it held back for later; the
        // single call expected at the end depends on this.
        sim.OpenDeepLink("{}");
        AppsFlyer.Init(DevKey, null, receiver);
        AppsFlyer.Start();
        // Opened from another thread to show that the simulation moves the callback to the main
        // thread.
        OnOtherThread(() => sim.OpenDeepLink("{\"deep_link_value\":\"x\"}"));
        // Two frames are enough for the link but far short of the conversion data delay, so no
        // second call joins the list.
        Headless.StepFrames(2);

        Assert.Equal(("open", "{\"deep_link_value\":\"x\"}", true), Assert.Single(receiver.Calls));
    }
}
