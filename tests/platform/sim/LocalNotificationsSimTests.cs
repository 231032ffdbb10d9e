/*
 * Follows local notifications from sending to delivery, cancelling, tapping and restart, on a
 * clock that the tests move by hand. Tests boot a host, install the simulation, register a channel
 * where one is needed, send, then step past the fire time. Delivery is reported through
 * NotificationReceived, so a test steps time first and then at least one more frame before it
 * looks at the received list. A second Boot in a test plays a restart on the same data folder,
 * with scheduled notifications read back from notifications.json.
 */
using Engine;
using Engine.Sim;

namespace Platform.Sim.Tests;

public sealed class LocalNotificationsSimTests : SimTest
{
    private const string Channel = "Game_Channel";
    /// <summary>
    /// Filled by the handler from InstallOnly, with the thread and local time at the moment of
    /// delivery. It is not cleared by a second Boot, so tests that restart rely on it being empty
    /// or account for what it holds.
    /// </summary>
    private readonly List<(NotificationIntent Intent, bool OnMain, DateTime At)> _received = new();

    /// <summary>
    /// Boots with default settings and extra command-line options. Tests that need a zone or
    /// another start time call Boot themselves and then InstallOnly.
    /// </summary>
    private LocalNotificationsSim Install(params string[] extra)
    {
        Boot(extra: extra);
        return InstallOnly();
    }

    /// <summary>
    /// Needs a booted host. The handler is attached after Install, so whatever Install itself
    /// handles, such as overdue notifications, is not seen by this listener.
    /// </summary>
    private LocalNotificationsSim InstallOnly()
    {
        var sim = LocalNotificationsSim.Install(Env);
        LocalNotifications.NotificationReceived += i => _received.Add((i, MainThread.IsCurrent, Clock.LocalNow));
        return sim;
    }

    private static void RegisterChannel() =>
        LocalNotifications.RegisterChannel(new NotificationChannel { Id = Channel, Name = "Default Game Channel", Importance = NotificationImportance.Default });

    /// <summary>
    /// FireTime is local time, so callers compute it from Clock.LocalNow. A null repeat makes it a
    /// one-time notification; autoCancel decides whether a tap removes it.
    /// </summary>
    private static LocalNotification At(DateTime time, string title = "t", TimeSpan? repeat = null, bool autoCancel = true) =>
        new() { Title = title, Text = "body", FireTime = time, RepeatInterval = repeat, ShouldAutoCancel = autoCancel, Number = 1 };

    [Fact]
    public void A_notification_is_delivered_once_on_the_main_thread_when_the_local_clock_passes_its_time()
    {
        Install();
        RegisterChannel();
        var id = LocalNotifications.Send(At(Clock.LocalNow.AddMinutes(10)), Channel);
        Assert.Equal(NotificationStatus.Scheduled, LocalNotifications.GetStatus(id));

        // Due at 600 s: nothing may show at 540 s, and the next 61 s bring the clock to 601 s.
        Headless.Step(9 * 60);
        Assert.Empty(_received);
        Headless.Step(61);
        Headless.StepFrames(3);

        var (intent, onMain, at) = Assert.Single(_received);
        Assert.Equal((id, Channel, "t", 1), (intent.Id, intent.Channel, intent.Notification.Title, intent.Notification.Number));
        Assert.True(onMain);
        Assert.True(at >= Start.DateTime.AddMinutes(10));
        Assert.Equal(NotificationStatus.Delivered, LocalNotifications.GetStatus(id));
        Assert.Contains(Logged(LogType.Log), m => m.StartsWith("Notification shown: t | body", StringComparison.Ordinal));
    }

    [Fact]
    public void A_weekly_repeating_notification_fires_every_week_at_the_same_local_hour()
    {
        // A custom zone has a fixed offset and no daylight saving, so the result does not depend
        // on the machine or the season.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Sim+08", TimeSpan.FromHours(8), "Sim+08", "Sim+08");
        Boot(zone: zone);
        InstallOnly();
        RegisterChannel();
        var sixteen = Clock.LocalNow.Date.AddHours(16); // 9:00 UTC is 17:00 here, so today's 16:00 has passed
        var id = LocalNotifications.Send(At(sixteen.AddDays(7), repeat: TimeSpan.FromDays(7), autoCancel: false), Channel);

        // From 17:00 local, seven days less one hour is 601200 s and lands exactly on 16:00, so a
        // notification due at this very moment has to fire.
        Headless.Step(7 * 86400 - 3600); // 16:00 local a week on
        Headless.StepFrames(2);
        Headless.Step(7 * 86400);
        Headless.StepFrames(2);

        // Each delivered intent keeps the fire time of its own occurrence, although the stored
        // record moves on by a week each time.
        Assert.Equal([sixteen.AddDays(7), sixteen.AddDays(14)], _received.Select(r => r.Intent.Notification.FireTime));
        Assert.Equal(NotificationStatus.Scheduled, LocalNotifications.GetStatus(id));
        // The factory throws, so this lookup can only return the simulation already installed and
        // never quietly makes a new one. After two deliveries the record waits for the third week.
        Assert.Equal(sixteen.AddDays(21), Env.Service<LocalNotificationsSim>(_ => throw new InvalidOperationException()).Records.Single().Notification.FireTime);
    }

    public static TheoryData<string, NotificationStatus, NotificationStatus> Cancels => new()
    {
        // cancel, then the status of a scheduled one and of a delivered one
        { "Cancel", NotificationStatus.Unknown, NotificationStatus.Unknown },
        { "CancelScheduled", NotificationStatus.Unknown, NotificationStatus.Delivered },
        { "CancelDisplayed", NotificationStatus.Scheduled, NotificationStatus.Unknown },
        { "CancelAll", NotificationStatus.Unknown, NotificationStatus.Unknown },
        { "CancelAllScheduled", NotificationStatus.Unknown, NotificationStatus.Delivered },
    };

    [Theory]
    [MemberData(nameof(Cancels))]
    public void Cancelling_acts_on_scheduled_or_shown_notifications_only(string cancel, NotificationStatus scheduledAfter, NotificationStatus deliveredAfter)
    {
        Install();
        RegisterChannel();
        // Sent and delivered before the other one is created, so one notification of each status
        // exists when the cancel call runs.
        var delivered = LocalNotifications.Send(At(Clock.LocalNow.AddSeconds(1)), Channel);
        Headless.Step(2);
        Headless.Step();
        var scheduled = LocalNotifications.Send(At(Clock.LocalNow.AddHours(1)), Channel);
        Assert.Equal(NotificationStatus.Delivered, LocalNotifications.GetStatus(delivered));

        // The call is made for both ids, so the per-id methods meet a status they must leave
        // alone. The two "all" variants ignore the id and run twice, which must do no harm.
        foreach (var id in new[] { scheduled, delivered })
        {
            switch (cancel)
            {
                case "Cancel": LocalNotifications.Cancel(id); break;
                case "CancelScheduled": LocalNotifications.CancelScheduled(id); break;
                case "CancelDisplayed": LocalNotifications.CancelDisplayed(id); break;
                case "CancelAll": LocalNotifications.CancelAll(); break;
                default: LocalNotifications.CancelAllScheduled(); break;
            }
        }

        Assert.Equal(scheduledAfter, LocalNotifications.GetStatus(scheduled));
        Assert.Equal(deliveredAfter, LocalNotifications.GetStatus(delivered));
        Headless.Step(7200);
        Headless.Step();
        // One delivery happened before cancelling. The two hours stepped here pass the one-hour
        // mark, so a second one appears only if the scheduled notification survived.
        Assert.Equal(scheduledAfter == NotificationStatus.Scheduled ? 2 : 1, _received.Count);
    }

    [Fact]
    public void Scheduled_notifications_survive_a_restart_and_those_due_while_closed_are_delivered_silently()
    {
        Install();
        RegisterChannel();
        var soon = LocalNotifications.Send(At(Clock.LocalNow.AddHours(1), "soon"), Channel);
        var later = LocalNotifications.Send(At(Clock.LocalNow.AddHours(5), "later"), Channel);
        // Saved by Send itself, so the schedule does not depend on an orderly shutdown.
        Assert.True(File.Exists(SimFile("notifications.json")));

        // Two hours on, "soon" (due after one) is overdue and "later" (due after five) is not. The
        // overdue one becomes Delivered without raising the event; three more hours then bring
        // "later" exactly to its time.
        Boot(start: Start.AddHours(2));
        InstallOnly();

        Assert.Equal(NotificationStatus.Delivered, LocalNotifications.GetStatus(soon));
        Assert.Equal(NotificationStatus.Scheduled, LocalNotifications.GetStatus(later));
        Headless.StepFrames(3);
        Assert.Empty(_received);
        Headless.Step(3 * 3600);
        Headless.Step();
        Assert.Equal("later", Assert.Single(_received).Intent.Notification.Title);
        // Ids handed out before the restart must not be reused, or a new notification would
        // replace or answer for an old one.
        var next = LocalNotifications.Send(At(Clock.LocalNow), Channel);
        Assert.NotEqual(soon, next);
        Assert.NotEqual(later, next);
    }

    [Fact]
    public void The_open_notification_option_makes_the_app_start_from_that_notification()
    {
        Install();
        RegisterChannel();
        var id = LocalNotifications.Send(At(Clock.LocalNow.AddMinutes(1), "come back"), Channel);
        Assert.Null(LocalNotifications.GetLastNotificationIntent());

        // The restart is an hour later, so the notification was due while the app was closed, and
        // the option then names it as the one tapped.
        Boot(start: Start.AddHours(1), extra: ["--open-notification", id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        InstallOnly();

        var intent = LocalNotifications.GetLastNotificationIntent();
        Assert.NotNull(intent);
        Assert.Equal((id, Channel, "come back"), (intent.Id, intent.Channel, intent.Notification.Title));
        Assert.Equal(NotificationStatus.Unknown, LocalNotifications.GetStatus(id)); // auto-cancelled by the tap

        // An id with no stored notification leaves the intent null and logs a warning that quotes
        // the option; the app still starts.
        Boot(extra: ["--open-notification", "999"]);
        InstallOnly();
        Assert.Null(LocalNotifications.GetLastNotificationIntent());
        Assert.Contains(Logged(LogType.Warning), m => m.Contains("--open-notification 999", StringComparison.Ordinal));
    }

    [Fact]
    public void Tapping_a_notification_from_the_console_sets_the_intent_and_takes_focus_away_and_back()
    {
        var sim = Install();
        RegisterChannel();
        // autoCancel is off so that the notification is still Delivered after the tap; with it on,
        // the status would become Unknown.
        var id = LocalNotifications.Send(At(Clock.LocalNow.AddSeconds(1), autoCancel: false), Channel);
        Headless.Step(2);
        var focus = new List<bool>();
        var probe = Nodes.Create("probe").AddComponent<FocusProbe>();
        probe.Seen = focus;

        // The console accepts the line on another thread, but the intent is still null straight
        // afterwards: the tap is carried out over the following frames on the host.
        OnOtherThread(() => Assert.True(NativeLibs.Console.Deliver($"sim notify-open {id}")));
        Assert.Null(LocalNotifications.GetLastNotificationIntent());
        Headless.StepFrames(12);

        Assert.Equal(id, LocalNotifications.GetLastNotificationIntent()?.Id);
        // Focus is lost once and regained once, in that order, as when a user leaves the app for
        // the notification shade and returns.
        Assert.Equal([false, true], focus);
        Assert.Equal(NotificationStatus.Delivered, LocalNotifications.GetStatus(id));
        // An unknown id and an id that is not a number are both refused with false, not with an
        // exception.
        Assert.False(sim.Open(12345));
        Assert.False(NativeLibs.Console.Deliver("sim notify-open abc"));
    }

    /// <summary>
    /// The rows sit on both sides of API 33. At 32 the permission is not consulted, so "denied"
    /// still shows; from 33 only "granted" does, and an unanswered "ask" counts as refused.
    /// </summary>
    [Theory]
    [InlineData("34", "denied", false)]
    [InlineData("33", "ask", false)]
    [InlineData("32", "denied", true)]
    [InlineData("34", "granted", true)]
    public void Without_the_permission_from_api_33_nothing_is_shown_and_the_status_is_unavailable(string api, string permission, bool shown)
    {
        Install("--android-api", api, "--notif-permission", permission);
        RegisterChannel();
        var id = LocalNotifications.Send(At(Clock.LocalNow.AddSeconds(1)), Channel);

        Assert.Equal(shown ? NotificationStatus.Scheduled : NotificationStatus.Unavailable, LocalNotifications.GetStatus(id));
        Headless.Step(2);
        Headless.Step();
        Assert.Equal(shown ? 1 : 0, _received.Count);
    }

    [Fact]
    public void A_notification_on_an_unregistered_channel_is_not_shown_and_an_explicit_id_replaces_the_old_one()
    {
        Install();
        // Both use id 7, so the second replaces the first before either is due. No channel is
        // registered on purpose.
        LocalNotifications.SendWithExplicitId(At(Clock.LocalNow.AddSeconds(1), "first"), "Other", 7);
        LocalNotifications.SendWithExplicitId(At(Clock.LocalNow.AddSeconds(1), "second"), "Other", 7);
        Headless.Step(2);
        Headless.Step();

        Assert.Empty(_received);
        Assert.Equal(NotificationStatus.Unknown, LocalNotifications.GetStatus(7));
        Assert.Contains(Logged(LogType.Warning), m => m.Contains("channel 'Other' is not registered", StringComparison.Ordinal));
        // A single "Delivered" line shows that only the replacement came due. The log records it
        // even though the channel kept it from being shown and the listener heard nothing.
        Assert.Single(File.ReadAllLines(SimFile("notifications.jsonl")), l => l.Contains("\"Delivered\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_notifications_file_that_cannot_be_read_is_set_aside_and_the_device_starts_empty()
    {
        // Written before Boot, so Install finds the damaged file on its first load, as at a real
        // start.
        Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
        File.WriteAllText(SimFile("notifications.json"), "{ not json");

        Install();

        Assert.Empty(Env.Service<LocalNotificationsSim>(_ => throw new InvalidOperationException()).Records);
        Assert.Single(Directory.GetFiles(Path.Combine(DataPath, "sim"), "notifications.json.bad-*"));
        // Setting the whole file aside loses every scheduled notification, and it is logged as an
        // error, not as a warning.
        Assert.Contains(Logged(LogType.Error), m => m.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_back_end_the_calls_say_so()
    {
        // Boot alone installs no notification simulation, so the static API has nothing to forward
        // to and throws instead of returning a made-up status.
        Boot();
        Assert.Throws<PlatformNotSupportedException>(() => LocalNotifications.GetStatus(1));
    }

    /// <summary>
    /// Records focus changes in the order they arrive. Seen is assigned only after the component is
    /// added, so the null check drops any change that comes before that.
    /// </summary>
    private sealed class FocusProbe : Script
    {
        public List<bool>? Seen { get; set; }

        protected override void OnAppFocus(bool focused) => Seen?.Add(focused);
    }
}
