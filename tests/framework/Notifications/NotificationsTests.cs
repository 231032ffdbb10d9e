/*
 * Tests the notifications module from building a message to the click that opens the app.
 * BootModule starts it behind the analytics package, and Watch collects what it raises in
 * _received and _clicked. The tests step frames to move simulated time past a send or merge delay,
 * then compare those lists, the module's pending list and the recorded analytics events. Most
 * checks step on after the first hit, so that a second, unwanted raise would show.
 */
using Engine;
using Engine.Sim;
using Velkit.Notifications;
using Velkit.Notifications.Module;
using Velkit.Notifications.Service;

namespace Velkit.Framework.Tests.Notifications;

/// <summary>Building, sending, receiving and the launch from a notification.</summary>
public sealed class NotificationsTests : PackageTestBase
{
    private readonly List<IGamehostNotification> _received = new();
    private readonly List<IGamehostNotification> _clicked = new();

    private NotificationsModule Module => Package<NotificationsModule>();

    private void BootModule(Action<SimEnvironment>? configure = null)
    {
        Boot([() => Watch(new NotificationsModule())], configure);
        H.StepFrames(2);
    }

    /// <summary>
    /// Runs inside the package factory, so the listeners are attached before the module starts and
    /// an event raised during the start is not lost.
    /// </summary>
    private NotificationsModule Watch(NotificationsModule module)
    {
        module.OnReceiveNotification += _received.Add;
        module.OnClickedNotification += _clicked.Add;
        return module;
    }

    /// <summary>
    /// Zero and below both give 0: -1 becomes 0, 0 stays 0, and 1 is the first value kept.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void The_badge_number_is_set_only_when_positive(int badge, int expected)
    {
        BootModule();

        var sent = Module.CreateNotification("t", "b").BadgeNumber(badge).BuildForAndroid().SendAtTime(Clock.LocalNow.AddHours(1));

        Assert.Equal(expected, sent.BadgeNumber);
        Assert.Equal(GameNotificationExtension.LocalChannel, sent.Source);
    }

    [Fact]
    public void Send_now_fires_three_seconds_later_and_is_received_once()
    {
        BootModule();
        var before = Clock.LocalNow;

        var sent = Module.CreateNotification("Come back", "Bottles wait").BuildForAndroid().SendNow();

        // Exact equality works because no frame is stepped between reading the clock and sending.
        Assert.Equal(before.AddSeconds(3), sent.SendTime);
        Assert.Contains(sent, Module.PendingNotifications);
        StepUntil(() => _received.Count > 0, "the notification");
        // The extra frames give a duplicate the chance to arrive before the single receipt is
        // checked.
        H.StepFrames(60);
        var received = Assert.Single(_received);
        Assert.Equal((sent.Id, "Come back"), (received.Id, received.Title));
        Assert.Empty(Module.PendingNotifications);
    }

    [Fact]
    public void A_pending_notification_that_is_never_received_expires_after_its_time()
    {
        BootModule();
        var sent = Module.CreateNotification("t", "b").BuildForAndroid().SendAtTime(Clock.LocalNow.AddSeconds(1));
        // Cancelling stops the delivery but leaves the entry in the pending list, where only the
        // passing of its send time removes it.
        Module.CancelNotification(sent.Id);
        Assert.Contains(sent, Module.PendingNotifications);

        // 30 frames of 0.05 s make 1.5 s, just past the send time 1 s ahead.
        H.StepFrames(30, 0.05);

        Assert.Empty(Module.PendingNotifications);
        Assert.Empty(_received);
    }

    [Fact]
    public void A_remote_message_reported_twice_within_two_seconds_is_raised_once_merged()
    {
        BootModule();
        // Both reports carry the id m1, which is what pairs them. They differ in source and data,
        // and the raised notification must have those of the second.
        var first = new GamehostNotification("m1", "t", "c", string.Empty, string.Empty, 0, Clock.LocalNow);
        var second = new GamehostNotification("m1", "t", "c", "{\"k\":\"v\"}", "fcm", 0, Clock.LocalNow);

        Module.OnNotificationReceived(first);
        // 10 frames of 0.1 s make 1 s, still inside the two-second window, so the first report is
        // held back.
        H.StepFrames(10, 0.1);
        Assert.Empty(_received);
        // The second report completes the pair, and the event is raised within this call, with no
        // frame stepped before the check.
        Module.OnNotificationReceived(second);

        var raised = Assert.Single(_received);
        Assert.Equal(("fcm", "{\"k\":\"v\"}"), (raised.Source, raised.IntentData));
        // Four more seconds take the clock past the window opened by the first report, which must
        // not raise the message again.
        H.StepFrames(40, 0.1);
        Assert.Single(_received);
    }

    [Fact]
    public void A_cloud_message_reported_once_is_raised_two_seconds_after_it_arrived_with_escaped_data()
    {
        BootModule();
        // The cloud service starts on its own schedule, so the message is raised only once that
        // start is done.
        StepUntil(() => Module.Services.OfType<FirebaseService>().Single().CurrentStatus == Keystel.DaraDozuroru.Status.Initialized, "cloud messaging");

        // The badge text is not a number and must come out as 0. The quote in the key and the
        // backslash in the value force the JSON writer to escape both.
        CloudMessaging.RaiseMessageReceived(new CloudMessage
        {
            MessageId = "m2",
            Notification = new CloudNotification { Title = "Hi", Body = "There", Badge = "x" },
            Data = new Dictionary<string, string> { ["q\"k"] = "a\\b" },
        });
        // 19 frames reach 1.9 s, just short of the two-second wait; the next two reach 2.1 s and
        // release the message.
        H.StepFrames(19, 0.1);
        Assert.Empty(_received);
        H.StepFrames(2, 0.1);

        var raised = Assert.Single(_received);
        Assert.Equal(("fcm", 0), (raised.Source, raised.BadgeNumber));
        Assert.Equal("{\"q\\u0022k\":\"a\\\\b\"}", raised.IntentData);
        // Parsing the text back shows that the escaped form is valid JSON and returns the key and
        // value unchanged.
        Assert.Equal("a\\b", System.Text.Json.JsonDocument.Parse(raised.IntentData).RootElement.GetProperty("q\"k").GetString());
    }

    [Fact]
    public void A_normal_launch_sends_lib_app_launch_once_with_from_other()
    {
        BootModule();
        StepUntil(() => Named("lib_app_launch").Any(), "the launch event");
        // Losing and regaining focus must not count as another launch.
        H.Host.SetFocused(false);
        H.Host.SetFocused(true);
        H.StepFrames(60);

        var launch = Assert.Single(Named("lib_app_launch"));
        Assert.Equal(("other", "unknown"), (Value(launch, "from"), Value(launch, "item")));
        Assert.Empty(_clicked);
    }

    [Fact]
    public void Opening_from_a_local_notification_raises_the_click_once_and_counts_a_local_push()
    {
        BootModule();
        var sim = LocalNotificationsSim.Install(Env);
        var sent = Module.CreateNotification("t", "b").BuildForAndroid().SendNow();
        StepUntil(() => _received.Count > 0, "the notification");
        // Up to here only the ordinary launch may have been reported; the push launch has to come
        // from the opening below.
        Assert.DoesNotContain(Named("lib_app_launch"), e => Value(e, "from") != "other");

        // A fresh process opened from it: the first focus is the launch.
        NotificationsModule.ResetStatics();
        // The module keeps the id as text while the simulation takes the number, hence the
        // culture-independent parse.
        Assert.True(sim.Open(int.Parse(sent.Id, System.Globalization.CultureInfo.InvariantCulture)));
        StepUntil(() => _clicked.Count > 0, "the click");
        // A second focus checks that the same click is not handled twice.
        H.Host.SetFocused(false);
        H.Host.SetFocused(true);

        // The launch event waits in analytics until its start, which needs real pool work.
        StepUntil(() => Named("lib_app_launch").Any(e => Value(e, "from") == "local_push"), "the launch from the notification");
        H.StepFrames(5);

        Assert.Equal(sent.Id, Assert.Single(_clicked).Id);
        Assert.Equal(sent.Id, Module.LastNotificationId);
        Assert.Single(Named("lib_app_launch"), e => Value(e, "from") == "local_push");
    }

    /// <summary>
    /// 2025-01-08 is a Wednesday. At 10:00 that day, 9:00 has passed and moves to the 15th, while
    /// 11:30 is still to come the same day. Tuesday lies six days ahead, on the 14th. A time equal
    /// to now also moves a full week, so the result is strictly later than now.
    /// </summary>
    [Theory]
    [InlineData(DayOfWeek.Wednesday, 9, 0, "2025-01-08 10:00", "2025-01-15 09:00")]
    [InlineData(DayOfWeek.Wednesday, 11, 30, "2025-01-08 10:00", "2025-01-08 11:30")]
    [InlineData(DayOfWeek.Thursday, 8, 0, "2025-01-08 10:00", "2025-01-09 08:00")]
    [InlineData(DayOfWeek.Tuesday, 10, 0, "2025-01-08 10:00", "2025-01-14 10:00")]
    [InlineData(DayOfWeek.Wednesday, 10, 0, "2025-01-08 10:00", "2025-01-15 10:00")]
    public void The_weekly_time_is_the_next_such_moment_after_now(DayOfWeek day, int hour, int minute, string now, string expected) =>
        Assert.Equal(
            DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            NotificationTaskService.GetNearestDateTime(day, hour, minute, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));
}
