/*
 * Schedules the weekly reminders and handles clicks on them. InitNotifications waits for the
 * notifications service, then RegisterNotifications attaches the handlers, clears the old schedule
 * and books one notification per title key at the time from CalculateTime. NotiService is shared
 * by the build helpers, which do nothing until it is set. Debug sends use the same helpers, and
 * Reset detaches the handlers and clears the state.
 */
using System.Globalization;
using Engine;
using Languages.Library;
using Tubrio.Game.Services;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Notifications;

namespace Tubrio.Game.Notifications;

/// <summary>The game's fourteen weekly reminders (two a weekday, 16:00 and 20:00), made once per start.</summary>
public static class NotificationUtil
{
    public const int FirstSlotHour = 16;
    public const int SecondSlotHour = 20;

    /// <summary>
    /// The position sets the time: index / 2 is the weekday, Sunday first as in DayOfWeek, and
    /// index % 2 the slot. Index 5 is Tuesday's second slot, 20:00. Moving a key moves its reminder
    /// to another day or hour.
    /// </summary>
    public static readonly IReadOnlyList<string> NotificationTitleKeys =
    [
        "Notification_sun_1_title", "Notification_sun_2_title", "Notification_mon_1_title", "Notification_mon_2_title",
        "Notification_tues_1_title", "Notification_tues_2_title", "Notification_wed_1_title", "Notification_wed_2_title",
        "Notification_thur_1_title", "Notification_thur_2_title", "Notification_fri_1_title", "Notification_fri_2_title",
        "Notification_sat_1_title", "Notification_sat_2_title",
    ];

    /// <summary>
    /// Built from the titles, so a title and its body share an index.
    /// </summary>
    public static readonly IReadOnlyList<string> NotificationDesKeys = NotificationTitleKeys.Select(static k => k.Replace("_title", "_des", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The service that holds our handlers now, or null; it is what Unsubscribe detaches from.
    /// </summary>
    private static INotifications? _subscribed;

    public static INotifications? NotiService { get; private set; }

    public static LocalLanguage LocationLanguage { get; set; }

    /// <summary>Returns at once; the schedule is made once the notifications package resolves.</summary>
    public static void InitNotifications()
    {
        LocationLanguage = LocalLanguage.English;
        // The condition is checked until the service resolves, and only then does registration
        // run.
        DelayUtil.DoWait(static () => Vk.Resolve<INotifications>() is not null, RegisterNotifications);
    }

    public static void RegisterNotifications()
    {
        NotiService = Vk.Resolve<INotifications>();
        if (NotiService is null)
        {
            EngineLog.Error("The notifications package is not registered; no reminders are scheduled");
            return;
        }

        EngineLog.Log("游戏推送注册");
        // Registering again with the same service must not attach the handlers twice, or each
        // click would be counted twice. With another service the handlers move over to it.
        if (!ReferenceEquals(_subscribed, NotiService))
        {
            Unsubscribe();
            NotiService.OnClickedNotification += OnClicked;
            NotiService.OnReceiveNotification += OnReceived;
            _subscribed = NotiService;
        }

        // Everything old is cancelled before the loop; otherwise each start would add a second set
        // of reminders.
        NotiService.CancelAllNotifications();
        NotiService.CancelAllPendingNotifications();
        for (var i = 0; i < NotificationTitleKeys.Count; i++)
        {
            var time = CalculateTime((DayOfWeek)(i / 2), i % 2);
            // Texts are localized at booking time, so reminders already booked keep the language
            // they were made in.
            BuildAndroidNotification(LanguageHelper.Localize(NotificationTitleKeys[i]), LanguageHelper.Localize(NotificationDesKeys[i]), time);
        }
    }

    public static DateTime CalculateTime(DayOfWeek dayOfWeek, int index) => CalculateTime(dayOfWeek, index, Clock.LocalNow);

    /// <summary>The next start of the slot (index 0 at 16:00, 1 at 20:00) on that weekday; today only while its hour has not begun.</summary>
    public static DateTime CalculateTime(DayOfWeek dayOfWeek, int index, DateTime now)
    {
        var slotHour = index == 0 ? FirstSlotHour : SecondSlotHour;
        var slot = TimeSpan.FromHours(slotHour);
        var today = now.Date;
        var current = (int)now.DayOfWeek;
        var target = (int)dayOfWeek;
        if (target > current)
        {
            // On Wednesday (3) a Friday (5) slot lies 5 - 3 = 2 days ahead.
            return today.AddDays(target - current) + slot;
        }

        if (target < current)
        {
            // A weekday already past wraps into next week: on Friday (5) a Monday (1) slot gives 1
            // - 5 + 7 = 3 days.
            return today.AddDays(target - current + 7) + slot;
        }

        // At 15:59 the 16:00 slot is still today, but from 16:00 on it moves seven days ahead, so
        // the result is never in the past.
        return now.Hour < slotHour ? today + slot : today.AddDays(7) + slot;
    }

    public static void BuildAndroidNotification(string title, string body, DateTime time)
    {
        if (NotiService is null)
        {
            return;
        }

        NotiService.CreateNotification(title, body).BadgeNumber(1).BuildForAndroid(-1).SendAtTime(time);
    }

    public static void BuildAndroidNotificationNow(string title, string body)
    {
        if (NotiService is null)
        {
            return;
        }

        NotiService.CreateNotification("TestNowNotification_" + title, body).BadgeNumber(1).BuildForAndroid(-1).SendNow();
    }

    /// <summary>A test send on top of the schedule: now, or in two minutes.</summary>
    public static void DebugNotification(bool isNow)
    {
        // Resolved here as well, because the build helpers return silently while NotiService is
        // null. This attaches no handlers.
        NotiService ??= Vk.Resolve<INotifications>();
        if (NotiService is null)
        {
            EngineLog.Warning("The notifications package is not registered; no test notification");
            return;
        }

        // One index for both lists keeps the title and body a matching pair.
        var index = Rng.Range(0, NotificationTitleKeys.Count);
        var title = LanguageHelper.Localize(NotificationTitleKeys[index]);
        var body = LanguageHelper.Localize(NotificationDesKeys[index]);
        if (isNow)
        {
            BuildAndroidNotificationNow(title, body);
            EngineLog.Log("测试游戏推送发送");
            return;
        }

        var time = Clock.LocalNow.AddMinutes(2);
        BuildAndroidNotification("TestDelayNotification_" + title, body, time);
        EngineLog.Log("测试游戏推送time：" + time.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Works before registration too: it resolves the service for this call without storing it, and
    /// does nothing if there is none.
    /// </summary>
    public static void RequestAuthorization() => (NotiService ?? Vk.Resolve<INotifications>())?.RequestAuthorization();

    private static void OnClicked(IGamehostNotification notification)
    {
        if (LifeCircleManager.Instance is { } hub)
        {
            // Set on the life-cycle hub when there is one; the click event below is sent either
            // way.
            hub.IsNotificationClick = true;
        }

        AnalysisFacade.TrackEvent("fcm_notice_click", new EventParameter("pushid", notification.Title));
        EngineLog.Log("推送已点击");
    }

    private static void OnReceived(IGamehostNotification notification) => EngineLog.Log("推送已接收");

    private static void Unsubscribe()
    {
        if (_subscribed is null)
        {
            return;
        }

        _subscribed.OnClickedNotification -= OnClicked;
        _subscribed.OnReceiveNotification -= OnReceived;
        // Cleared so that the next registration attaches the handlers again, even to the same
        // service.
        _subscribed = null;
    }

    /// <summary>Back to the start of a process (tests).</summary>
    public static void Reset()
    {
        // Must come first, while _subscribed still names the service to detach from.
        Unsubscribe();
        NotiService = null;
        LocationLanguage = default;
    }
}
