/*
 * Wraps a platform notification so the module can show and cancel it, and sends built records on
 * the game's channel. Each send method sets the fire time on the record and goes through Send,
 * which posts it, wraps it with its id and adds the wrapper to the module's PendingNotifications.
 * From there the module matches it by id on receipt and drops it once its fire time has passed.
 */
using System.Globalization;
using Engine;
using Velkit.Notifications.Module;

namespace Velkit.Notifications.Android;

/// <summary>One platform notification as the module hands it out.</summary>
public class GamehostNotificationForAndroid : IGamehostNotification
{
    private readonly int _id;
    private readonly LocalNotification _notification;

    public GamehostNotificationForAndroid(LocalNotification notification, int id, string source)
    {
        _notification = notification ?? throw new ArgumentNullException(nameof(notification));
        _id = id;
        Source = source ?? string.Empty;
    }

    public string Id => _id.ToString(CultureInfo.InvariantCulture);

    public string Title => _notification.Title;

    public string Content => _notification.Text;

    public string IntentData => _notification.IntentData;

    public string Source { get; }

    public int? BadgeNumber => _notification.Number;

    public DateTime? SendTime => _notification.FireTime;

    public void Cancel()
    {
        // The status picks the platform call: one for a scheduled notification, one for a
        // displayed one, and the general Cancel when the state is Unknown. Unavailable does
        // nothing, and a status outside these four throws.
        var status = LocalNotifications.GetStatus(_id);
        switch (status)
        {
            case NotificationStatus.Unknown:
                LocalNotifications.Cancel(_id);
                break;
            case NotificationStatus.Scheduled:
                LocalNotifications.CancelScheduled(_id);
                break;
            case NotificationStatus.Delivered:
                LocalNotifications.CancelDisplayed(_id);
                break;
            case NotificationStatus.Unavailable:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(status), status, null);
        }
    }

    void IGamehostNotification.OnFired()
    {
    }
}

/// <summary>Sends one built record on the game's channel and hands the result to the module's pending list.</summary>
public class AndroidNotificationSender : IAndroidNotificationSender
{
    private readonly NotificationsModule _module;
    private readonly LocalNotification _notification;

    public AndroidNotificationSender(NotificationsModule module, LocalNotification notification, int notificationId)
    {
        _module = module;
        _notification = notification;
        NotificationId = notificationId;
    }

    public int NotificationId { get; }

    public string? ChannelName { get; }

    public IGamehostNotification SendNow()
    {
        // The fire time lies three seconds ahead, which keeps the new entry pending when
        // UpdateNotifications next compares SendTime with the clock.
        _notification.FireTime = Clock.LocalNow.AddSeconds(3);
        return Send();
    }

    public IGamehostNotification SendAtTime(DateTime dateTime)
    {
        _notification.FireTime = dateTime;
        return Send();
    }

    public IGamehostNotification SendInterval(DateTime fireTime, TimeSpan repeatInterval)
    {
        _notification.FireTime = fireTime;
        _notification.RepeatInterval = repeatInterval;
        return Send();
    }

    private IGamehostNotification Send()
    {
        const string channel = GameNotificationExtension.LocalChannel;
        var id = NotificationId;
        // A negative id, the builder's default, leaves the choice to the platform, and the id it
        // returns is the one kept; zero or more is used as given. With -1 and a returned 7, the
        // wrapper's Id is "7".
        if (id < 0)
        {
            id = LocalNotifications.Send(_notification, channel);
        }
        else
        {
            LocalNotifications.SendWithExplicitId(_notification, channel, id);
        }

        var sent = new GamehostNotificationForAndroid(_notification, id, channel);
        _module.PendingNotifications.Add(sent);
        return sent;
    }
}
