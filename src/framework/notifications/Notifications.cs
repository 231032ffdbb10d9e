/*
 * Holds what the module and its callers share: the notification contract, a plain record of it,
 * the builder for local notifications and the helpers that tell local from cloud. A caller gets a
 * NotificationBuilder from INotifications, calls BuildForAndroid and then one of the sender's
 * methods; nothing is scheduled until that last call. On the way back the module hands out
 * IGamehostNotification objects, and their Source affects how they are treated.
 */
using System.Text;
using System.Text.Json;
using Keystel.DaraDozuroru;
using Velkit.Notifications.Android;

namespace Velkit.Notifications;

/// <summary>One notification as the module hands it out.</summary>
public interface IGamehostNotification
{
    string Id { get; }

    string Title { get; }

    string Content { get; }

    string IntentData { get; }

    /// <summary>"Game_Channel" for a local notification, "fcm" for a cloud message.</summary>
    string Source { get; }

    int? BadgeNumber { get; }

    /// <summary>
    /// For a local notification this is the planned fire time, for a cloud message the local time
    /// at which it was converted. The module drops a pending entry once this time has passed and
    /// keeps one where it is null.
    /// </summary>
    DateTime? SendTime { get; }

    void Cancel();

    /// <summary>
    /// The module calls this on the pending entry, not on the arriving one, when a receipt matches
    /// it by id.
    /// </summary>
    internal void OnFired();
}

/// <summary>A plain notification record, optionally copied from another one it forwards cancelling to.</summary>
public class GamehostNotification : IGamehostNotification
{
    /// <summary>
    /// Null for a record built from plain values; Cancel and OnFired then do nothing.
    /// </summary>
    private readonly IGamehostNotification? _notificationDelegate;

    public GamehostNotification(string id, string title, string content, string intentData, string source, int? badgeNumber, DateTime? sendTime)
    {
        Id = id;
        Title = title;
        Content = content;
        IntentData = intentData;
        Source = source;
        BadgeNumber = badgeNumber;
        SendTime = sendTime;
    }

    /// <summary>
    /// The values are copied once, and the other object is kept for Cancel and OnFired. Later
    /// changes to Source or IntentData stay in this copy.
    /// </summary>
    public GamehostNotification(IGamehostNotification other)
        : this(other.Id, other.Title, other.Content, other.IntentData, other.Source, other.BadgeNumber, other.SendTime)
    {
        _notificationDelegate = other;
    }

    public string Id { get; }

    public string Title { get; }

    public string Content { get; }

    public string IntentData { get; set; }

    public string Source { get; set; }

    public int? BadgeNumber { get; }

    public DateTime? SendTime { get; }

    /// <summary>Takes the other report's non-empty source and intent data when it is the same notification.</summary>
    public void UpdateNotification(IGamehostNotification other)
    {
        if (other.Id != Id)
        {
            return;
        }

        // An empty value doesn't erase what is held. If this record has source "fcm" and intent
        // data "{}", and the other has an empty source and {"k":"v"}, the result is "fcm" with
        // {"k":"v"}.
        if (!string.IsNullOrEmpty(other.Source))
        {
            Source = other.Source;
        }

        if (!string.IsNullOrEmpty(other.IntentData))
        {
            IntentData = other.IntentData;
        }
    }

    public void Cancel() => _notificationDelegate?.Cancel();

    void IGamehostNotification.OnFired() => _notificationDelegate?.OnFired();
}

public static class GameNotificationExtension
{
    /// <summary>
    /// Serves as the channel id that is registered and sent on, and also as the Source text that
    /// marks a notification as local, so both uses depend on one value.
    /// </summary>
    public const string LocalChannel = "Game_Channel";
    public const string CloudSource = "fcm";

    /// <summary>
    /// An exact, case-sensitive test: a notification from some other channel is not local, even
    /// though its source isn't "fcm" either.
    /// </summary>
    public static bool IsLocalNotification(this IGamehostNotification notification) =>
        notification.Source != CloudSource && notification.Source == LocalChannel;

    /// <summary>A map as a flat JSON object of texts; keys and values are escaped.</summary>
    internal static string ToJsonObject(IEnumerable<KeyValuePair<string, string>> map)
    {
        var builder = new StringBuilder("{");
        foreach (var (key, value) in map)
        {
            // The builder starts with the brace, so a length above 1 means a pair has been written
            // and a comma is due. The pairs a=1 and b=null give {"a":"1","b":""}, and an empty map
            // gives {}.
            if (builder.Length > 1)
            {
                builder.Append(',');
            }

            builder.Append(JsonSerializer.Serialize(key ?? string.Empty)).Append(':').Append(JsonSerializer.Serialize(value ?? string.Empty));
        }

        return builder.Append('}').ToString();
    }
}

/// <summary>Sends one built notification now, at a time, or repeating.</summary>
public interface IAndroidNotificationSender
{
    IGamehostNotification SendNow();

    IGamehostNotification SendAtTime(DateTime dateTime);

    IGamehostNotification SendInterval(DateTime fireTime, TimeSpan repeatInterval);
}

/// <summary>The notifications package.</summary>
public interface INotifications : IAPI
{
    event Action<IGamehostNotification>? OnReceiveNotification;

    event Action<IGamehostNotification>? OnClickedNotification;

    NotificationBuilder CreateNotification(string title, string body);

    void CancelAllNotifications();

    void CancelAllPendingNotifications();

    void RequestAuthorization();
}

/// <summary>Builds one local notification.</summary>
public class NotificationBuilder
{
    private readonly string _title;
    private readonly string _body;
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    private readonly Module.NotificationsModule _module;
    private int _badgeNumber = -1;

    public NotificationBuilder(Module.NotificationsModule module, string title, string body)
    {
        _module = module ?? throw new ArgumentNullException(nameof(module));
        _title = title ?? string.Empty;
        _body = body ?? string.Empty;
    }

    public NotificationBuilder BadgeNumber(int number)
    {
        _badgeNumber = number;
        return this;
    }

    /// <summary>A negative id lets the platform choose one.</summary>
    public IAndroidNotificationSender BuildForAndroid(int notificationId = -1)
    {
        // Each call makes a new record, so senders from one builder don't share a fire time. A
        // badge of 3 is kept, while zero and the default -1 become 0.
        var record = new Engine.LocalNotification
        {
            Title = _title,
            Text = _body,
            ShouldAutoCancel = true,
            Number = _badgeNumber > 0 ? _badgeNumber : 0,
        };
        if (_extras.Count > 0)
        {
            record.IntentData = GameNotificationExtension.ToJsonObject(_extras);
        }

        return new AndroidNotificationSender(_module, record, notificationId);
    }
}

/// <summary>Declared beside the service's record of the same name; nothing fills or reads it.</summary>
[Serializable]
public class NotificationData
{
#pragma warning disable IDE1006, SA1307 // the stored field's name
    public string? item;
#pragma warning restore IDE1006, SA1307

    public string? Item => item;
}
