/*
 * Provides the services the notifications module starts: one schedules the configured weekly
 * notifications, one listens for cloud messages, and one registers the Android channel and listens
 * for platform notifications. The two listeners turn what they get into notifications and pass
 * them to the module's OnNotificationReceived, where reports are matched by id. The weekly service
 * works the other way, through the module's CreateNotification and CancelNotification. Each
 * reports its outcome through SetStatus.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Velkit.Core;
using Velkit.Core.Model;
using Velkit.Notifications.Android;
using Velkit.Notifications.Module;

namespace Velkit.Notifications.Service;

public interface INotificationsService : IService
{
    void RequestAuthorization();

    void OnForeground();

    void OnBackground();
}

/// <summary>The weekly task service's stored notification ids.</summary>
[Serializable]
public class NotificationData
{
#pragma warning disable IDE1006, SA1307 // the stored field's name
    public string[]? ids;
#pragma warning restore IDE1006, SA1307
}

/// <summary>The configured weekly notifications, rescheduled at every start.</summary>
public class NotificationTaskService : PackageService<NotificationsModule>
{
    internal const string StorageKey = "VelkitNotiSaver";

    public NotificationTaskService(NotificationsModule module)
        : base(module)
    {
    }

    /// <summary>
    /// The switch binds tighter than &amp;&amp;, so in the editor the answer is false whatever the
    /// platform.
    /// </summary>
    public override bool Enable => !App.IsEditor && App.Platform switch
    {
        RuntimePlatform.Android => MainModule.PackageSettings.ActiveAndroidTask,
        RuntimePlatform.IOS => MainModule.PackageSettings.ActiveAppleTask,
        _ => false,
    };

    public static DateTime GetNearestDateTime(DayOfWeek targetDay, int targetHour, int targetMinute) =>
        GetNearestDateTime(targetDay, targetHour, targetMinute, Clock.LocalNow);

    internal static DateTime GetNearestDateTime(DayOfWeek targetDay, int targetHour, int targetMinute, DateTime now)
    {
        // Today at the target time, with the same Kind as now. An hour outside 0 to 23 or a minute
        // outside 0 to 59 makes the constructor throw.
        var time = new DateTime(now.Year, now.Month, now.Day, targetHour, targetMinute, 0, now.Kind);
        // Adding 7 keeps the remainder from going negative: from Wednesday (3) to Monday (1) is (1
        // - 3 + 7) % 7 = 5 days.
        var days = ((int)targetDay - (int)now.DayOfWeek + 7) % 7;
        if (days == 0 && time > now)
        {
            return time;
        }

        var result = time.AddDays(days);
        // Only a target on today's weekday can fail this test. On Wednesday at 10:00, a target of
        // Wednesday 09:00 moves to next week, and so does exactly 10:00, since the result must lie
        // after now.
        return result > now ? result : time.AddDays(7);
    }

    protected override void OnInitializing(NotificationsModule module)
    {
        var storage = new JsonStorage<NotificationData>(StorageKey);
        // Ids stored by an earlier run are cancelled before new ones are sent. The platform
        // chooses a new id for each send, so without this step old weekly repeats could go on
        // beside the new ones.
        foreach (var id in storage.Data.ids ?? [])
        {
            module.CancelNotification(id);
        }

        var tasks = module.PackageSettings.Tasks ?? [];
        var ids = new List<string>(tasks.Length);
        foreach (var task in tasks)
        {
            var fireTime = GetNearestDateTime(task.WeekDay, task.Hour, task.Minute);
            var sent = module.CreateNotification(task.Title ?? string.Empty, task.Content ?? string.Empty)
                .BuildForAndroid()
                .SendInterval(fireTime, TimeSpan.FromDays(7));
            ids.Add(sent.Id);
        }

        // The new ids replace the stored ones, ready for the next start to cancel; without tasks
        // the storage is left as it was.
        if (tasks.Length > 0)
        {
            storage.Data.ids = ids.ToArray();
            storage.Save();
        }

        SetStatus(Status.Initialized);
    }
}

/// <summary>Cloud messages with a notification part become received notifications.</summary>
public class FirebaseService : PackageService<NotificationsModule>, INotificationsService
{
    public FirebaseService(NotificationsModule module)
        : base(module)
    {
    }

    public override bool Enable => MainModule.PackageSettings.FirebaseSetting?.Enable ?? true;

    public void RequestAuthorization()
    {
    }

    public void OnForeground()
    {
    }

    public void OnBackground()
    {
    }

    internal static GamehostNotification? ToNotification(CloudMessage message)
    {
        // A message that carries only data gives null, and OnMessageReceived then drops it.
        if (message.Notification is not { } part)
        {
            return null;
        }

        // A missing or non-numeric badge counts as 0, while "5" gives 5.
        var badge = int.TryParse(part.Badge, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) ? number : 0;
        return new GamehostNotification(
            message.MessageId,
            part.Title,
            part.Body,
            GameNotificationExtension.ToJsonObject(message.Data),
            GameNotificationExtension.CloudSource,
            badge,
            Clock.LocalNow);
    }

    /// <summary>
    /// Nothing awaits this task, so StartAsync has to catch its own exceptions and show the result
    /// through the status.
    /// </summary>
    protected override void OnInitializing(NotificationsModule module) => _ = StartAsync(module);

    private async Task StartAsync(NotificationsModule module)
    {
        try
        {
            if (await FirebaseUtil.Instance.Initialize() != InitResult.Success)
            {
                SetStatus(Status.InitializeFailed);
                return;
            }

            // Handlers are attached only after a successful Initialize, so a failed one leaves
            // none behind.
            CloudMessaging.TokenReceived += OnTokenReceived;
            CloudMessaging.MessageReceived += OnMessageReceived;
            SetStatus(Status.Initialized);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "cloud messaging start");
            SetStatus(Status.InitializeFailed);
        }
    }

    // The token itself is a credential of this install: never logged.
    private void OnTokenReceived(string token) => Log("Received Registration Token.", LogLevel.Debug);

    private void OnMessageReceived(CloudMessage message)
    {
        if (ToNotification(message) is { } notification)
        {
            MainModule.OnNotificationReceived(notification);
        }
    }
}

/// <summary>The game's channel, the permission and the notifications received while the app runs.</summary>
public class AndroidService : PackageService<NotificationsModule>, INotificationsService
{
    public AndroidService(NotificationsModule module)
        : base(module)
    {
    }

    /// <summary>
    /// Settings without an Android part count as enabled; a null module counts as disabled.
    /// </summary>
    public override bool Enable => MainModule is not null && (MainModule.PackageSettings.AndroidSetting?.Enable ?? true);

    public void RequestAuthorization()
    {
        if (!AndroidPermissions.HasUserAuthorized(AndroidPermissions.PostNotifications))
        {
            AndroidPermissions.Request(AndroidPermissions.PostNotifications);
        }
    }

    public void OnForeground()
    {
    }

    public void OnBackground()
    {
    }

    protected override void OnInitializing(NotificationsModule module)
    {
        try
        {
            // The id must be the channel AndroidNotificationSender sends on. Registration comes
            // before the receipt handler is attached, so on a platform that throws here the
            // service ends as failed with no handler.
            LocalNotifications.RegisterChannel(new NotificationChannel
            {
                Id = GameNotificationExtension.LocalChannel,
                Name = "Default Game Channel",
                Description = "Generic notifications",
                Importance = NotificationImportance.Default,
                CanBypassDnd = false,
                CanShowBadge = true,
                EnableLights = false,
                EnableVibration = true,
                VibrationPattern = null,
                Group = null,
                LockScreenVisibility = LockScreenVisibility.Public,
            });
            if (module.PackageSettings.AndroidSetting?.authOnLaunch == true)
            {
                RequestAuthorization();
            }

            LocalNotifications.NotificationReceived += OnReceived;
            SetStatus(Status.Initialized);
        }
        catch (PlatformNotSupportedException e)
        {
            Log(e.Message, LogLevel.Error);
            SetStatus(Status.InitializeFailed);
        }
    }

    /// <summary>
    /// The channel becomes the Source, so a notification on Game_Channel is raised at once, while
    /// one from another channel can go through the module's merge wait.
    /// </summary>
    private void OnReceived(NotificationIntent intent) =>
        MainModule.OnNotificationReceived(new GamehostNotificationForAndroid(intent.Notification, intent.Id, intent.Channel));
}
