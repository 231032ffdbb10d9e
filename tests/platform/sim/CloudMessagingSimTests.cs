/*
 * Drives the cloud messaging simulation from token request to message delivery, with time moved by
 * hand through the headless host. Messages enter by three routes: Inject, a console line and files
 * dropped in an inbox folder; all of them surface through CloudMessaging.MessageReceived on a
 * later frame. Tests therefore boot, install, act, and step frames or advance time before
 * asserting.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests;

[Collection(HostCollection.Name)]
public sealed class CloudMessagingSimTests : SimTest
{
    /// <summary>
    /// OnMain is sampled inside the handler, since only there does it tell which thread made the
    /// delivery.
    /// </summary>
    private readonly List<(CloudMessage Message, bool OnMain)> _messages = new();
    private readonly List<string> _tokens = new();

    /// <summary>
    /// Called after each Boot that needs listeners. The two lists are not cleared, so a test that
    /// boots twice sees the results of both runs in order.
    /// </summary>
    private void Listen()
    {
        CloudMessaging.TokenReceived += t => _tokens.Add(t);
        CloudMessaging.MessageReceived += m => _messages.Add((m, MainThread.IsCurrent));
    }

    [Fact]
    public void The_token_comes_once_after_the_first_listener_and_stays_the_same_in_the_next_run()
    {
        Boot();
        CloudMessagingSim.Install(Env);
        Listen();
        // A second listener must not cause a second token; the recording listener would see it and
        // Assert.Single would fail.
        CloudMessaging.TokenReceived += _ => { };
        Headless.AdvanceTime(400);

        var token = Assert.Single(_tokens);
        // The token must stay out of the call log.
        Assert.DoesNotContain(token, File.ReadAllText(SimFile("calls.jsonl")));

        Boot();
        CloudMessagingSim.Install(Env);
        Listen();
        Headless.AdvanceTime(400);
        // The first entry is from the first run and the second from this one; equality shows that
        // the token outlives a restart.
        Assert.Equal([token, token], _tokens);
    }

    [Theory]
    [InlineData("never")]
    [InlineData("fail")]
    public void A_scripted_token_request_delivers_no_token(string mode)
    {
        Boot(configure: e => e.Override("fcm", new CloudMessagingSimOptions { Mode = mode }));
        CloudMessagingSim.Install(Env);
        Listen();
        // The other token test gets its token within 400 ms, so 2000 ms is long enough to tell
        // "none" from "not yet".
        Headless.AdvanceTime(2000);
        Assert.Empty(_tokens);
    }

    [Fact]
    public void A_message_injected_from_another_thread_reaches_the_listeners_on_the_main_thread_and_early_ones_wait()
    {
        Boot();
        var sim = CloudMessagingSim.Install(Env);
        OnOtherThread(() => sim.Inject(new CloudMessage { MessageId = "early", Notification = new CloudNotification { Title = "T" } }));
        // Frames pass with nobody listening, which would lose the message if it were not held
        // back.
        Headless.StepFrames(3);

        Listen();
        // Subscribing does not deliver the held message at once; it comes with the following
        // frames.
        Assert.Empty(_messages);
        Headless.StepFrames(2);
        OnOtherThread(() => sim.Inject(new CloudMessage { Data = new Dictionary<string, string> { ["k"] = "v" } }));
        Headless.StepFrames(2);

        // The second message was injected without an id and receives the generated "sim-1".
        Assert.Equal(["early", "sim-1"], _messages.Select(m => m.Message.MessageId));
        Assert.All(_messages, m => Assert.True(m.OnMain));
        Assert.Null(_messages[1].Message.Notification);
        Assert.Equal(2, File.ReadAllLines(SimFile("fcm.jsonl")).Length);
    }

    [Fact]
    public void The_console_line_injects_a_message_and_bad_json_is_refused()
    {
        Boot();
        CloudMessagingSim.Install(Env);
        Listen();

        Assert.True(NativeLibs.Console.Deliver("sim fcm {\"messageId\":\"m1\",\"notification\":{\"title\":\"Hi\",\"body\":\"B\",\"badge\":3},\"data\":{\"a\":\"x\\\"y\",\"n\":2}}"));
        Assert.False(NativeLibs.Console.Deliver("sim fcm {oops"));
        Assert.False(NativeLibs.Console.Deliver("sim fcm [1]"));
        Headless.StepFrames(2);

        var m = Assert.Single(_messages).Message;
        // The badge and the data value n were JSON numbers, 3 and 2, and arrive as strings.
        Assert.Equal(("m1", "Hi", "B", "3"), (m.MessageId, m.Notification!.Title, m.Notification.Body, m.Notification.Badge));
        Assert.Equal("x\"y", m.Data["a"]);
        Assert.Equal("2", m.Data["n"]);
        Assert.Equal(2, Logged(LogType.Warning).Count(w => w.StartsWith("Cloud message refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void Files_dropped_in_the_inbox_are_delivered_and_unreadable_ones_are_kept_aside()
    {
        Boot();
        var sim = CloudMessagingSim.Install(Env);
        Listen();
        File.WriteAllText(Path.Combine(sim.InboxFolder, "1.json"), "{\"messageId\":\"f1\",\"notification\":{\"title\":\"From file\"}}");
        File.WriteAllText(Path.Combine(sim.InboxFolder, "2.json"), "not json");

        Headless.AdvanceTime(1100);
        Headless.StepFrames(2);

        Assert.Equal("f1", Assert.Single(_messages).Message.MessageId);
        // The delivered 1.json is gone, so it cannot be delivered again, and the bad file has a
        // new extension that keeps it for inspection.
        Assert.Equal(["2.json.bad"], Directory.GetFiles(sim.InboxFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void An_inbox_left_alone_costs_the_frames_nothing_and_a_later_drop_arrives_at_the_next_look()
    {
        Boot();
        var sim = CloudMessagingSim.Install(Env);
        Listen();

        // Last touched a minute ago: after the first look, nothing tells the inbox to be listed again.
        Directory.SetLastWriteTimeUtc(sim.InboxFolder, DateTime.UtcNow.AddMinutes(-1));
        Headless.AdvanceTime(2100);
        // The earlier 2100 ms let the first look, which may allocate, finish before the count
        // starts. The counter covers this thread only, the one that advances time.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Headless.AdvanceTime(5000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Creating a file renews the folder's write time, which is the cue to list it again.
        File.WriteAllText(Path.Combine(sim.InboxFolder, "3.json"), "{\"messageId\":\"late\"}");
        Headless.AdvanceTime(1000);
        Headless.StepFrames(2);
        Assert.Equal("late", Assert.Single(_messages).Message.MessageId);
        Assert.Empty(Directory.GetFiles(sim.InboxFolder));
    }
}
