/*
 * Starts the game on a simulated notification device and reads that device's records to see what
 * the game scheduled or sent. BootUntilScheduled brings a test to the point where the weekly set
 * is complete; from there a test starts again, taps a reminder or asks for a debug send. Events
 * are read from a mark taken just before the action, so that earlier ones of the same name do not
 * count.
 */
using Engine;
using Engine.Sim;
using Tubrio.Game.Notifications;
using Tubrio.Game.Services;
using Tubrio.Tests.Boot;

namespace Tubrio.Tests.Screens;

/// <summary>The weekly reminders on the simulated device: made at each start, replaced at the next, tapped, and the two test sends.</summary>
public sealed class ReminderTests : BootTestBase
{
    private static LocalNotificationsSim Device => (LocalNotificationsSim)LocalNotifications.Platform;

    /// <summary>
    /// A new list on each call, so a list taken earlier keeps its records for comparison.
    /// </summary>
    private static List<NotificationRecord> Scheduled() => Device.Records.Where(r => r.Scheduled).ToList();

    private void BootUntilScheduled()
    {
        Boot();
        // The wait accepts 14 or more, and three more frames let any surplus arrive, so the exact
        // counts in the tests mean something.
        StepUntil(() => Messages.Contains("游戏推送注册") && Scheduled().Count >= 14, "the reminders");
        H.StepFrames(3);
    }

    [Fact]
    public void A_start_replaces_everything_with_fourteen_in_the_current_language_and_a_second_start_still_holds_fourteen()
    {
        BootUntilScheduled();
        var first = Scheduled();
        Assert.Equal(14, first.Count);
        Assert.All(first, r => Assert.Equal(1, r.Notification.Number));
        var english = NotificationUtil.NotificationTitleKeys.Select(LanguageHelper.Localize).ToList();
        // Both sides are sorted, because which title falls on which slot is not part of the rule.
        Assert.Equal(english.Order(), first.Select(r => r.Notification.Title).Order());
        Assert.Equal(
            NotificationUtil.NotificationDesKeys.Select(LanguageHelper.Localize).Order(),
            first.Select(r => r.Notification.Text).Order());

        // The 16:00 and 20:00 slots on each weekday, none in the past.
        var fire = first.Select(r => r.Notification.FireTime).ToList();
        // Two slots on seven days make 14, each later than now and at most seven days ahead.
        Assert.All(fire, t => Assert.True(t > Clock.LocalNow && t <= Clock.LocalNow.AddDays(7)));
        Assert.Equal(7, fire.Count(t => t.Hour == 16 && t.Minute == 0));
        Assert.Equal(7, fire.Count(t => t.Hour == 20 && t.Minute == 0));
        Assert.Equal(7, fire.Select(t => t.DayOfWeek).Distinct().Count());

        Boot();
        StepUntil(() => Messages.Contains("游戏推送注册"), "the second registration");
        H.StepFrames(3);
        // 14 and not 28: the second start replaced the first set.
        Assert.Equal(14, Scheduled().Count);
    }

    [Fact]
    public void A_tap_sends_its_title_as_pushid_and_the_next_app_open_reports_push()
    {
        BootUntilScheduled();
        var tapped = Scheduled()[3];
        var mark = Events.Count;
        Assert.True(Device.Open(tapped.Id));
        StepUntil(() => Events.Skip(mark).Any(e => e.EventName == "fcm_notice_click"), "the click event");
        var click = Events.Skip(mark).Single(e => e.EventName == "fcm_notice_click");
        Assert.Equal(tapped.Notification.Title, Value(click, "pushid"));
        Assert.Contains("推送已点击", Messages);

        mark = Events.Count;
        // Pausing and resuming makes the app_open event; the step between them gives the pause a
        // frame of its own.
        H.Host.SetPaused(true);
        H.Step();
        H.Host.SetPaused(false);
        StepUntil(() => Events.Skip(mark).Any(e => e.EventName == "app_open"), "the app_open");
        Assert.Equal("push", Value(Events.Skip(mark).Single(e => e.EventName == "app_open"), "open_scene"));

        // Only the one after the tap.
        mark = Events.Count;
        H.Host.SetPaused(true);
        H.Step();
        H.Host.SetPaused(false);
        StepUntil(() => Events.Skip(mark).Any(e => e.EventName == "app_open"), "the second app_open");
        // The first app_open used up the tap, so this one falls back to "icon".
        Assert.Equal("icon", Value(Events.Skip(mark).Single(e => e.EventName == "app_open"), "open_scene"));
    }

    [Fact]
    public void Nothing_is_scheduled_when_the_backend_check_fails()
    {
        Boot(configure: _ => new BackendAvailabilitySim(BackendCheckMode.Unavailable).Install());
        // Either sign shows that the start-up got past the check; the 120 frames after it leave
        // room for a late schedule.
        StepUntil(() => Named("app_init").Any() || Messages.Any(m => m.StartsWith("FireBase初始化情况", StringComparison.Ordinal)), "the start-up");
        H.StepFrames(120);
        Assert.Empty(Scheduled());
        Assert.DoesNotContain("游戏推送注册", Messages);
    }

    [Fact]
    public void The_debug_sends_go_now_and_in_two_minutes_on_top_of_the_schedule()
    {
        BootUntilScheduled();
        NotificationUtil.DebugNotification(true);
        H.StepFrames(3);
        // Searched among all records, since a notification sent at once need not be a scheduled
        // one.
        Assert.Contains(Device.Records, r => r.Notification.Title.StartsWith("TestNowNotification_", StringComparison.Ordinal));
        Assert.Contains("测试游戏推送发送", Messages);

        var now = Clock.LocalNow;
        NotificationUtil.DebugNotification(false);
        H.StepFrames(3);
        var delayed = Assert.Single(Scheduled(), r => r.Notification.Title.StartsWith("TestDelayNotification_", StringComparison.Ordinal));
        // The time was read just before the send, so one second either way is allowed around the
        // two minutes.
        Assert.InRange(delayed.Notification.FireTime, now.AddMinutes(2).AddSeconds(-1), now.AddMinutes(2).AddSeconds(1));
        Assert.Contains(Messages, m => m.StartsWith("测试游戏推送time：", StringComparison.Ordinal));
        // Leaving out the titles that start with "Test" shows that the weekly set is untouched.
        Assert.Equal(14, Scheduled().Count(r => !r.Notification.Title.StartsWith("Test", StringComparison.Ordinal)));
    }
}
