namespace Engine;

public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

public enum LockScreenVisibility
{
    Secret = -1,
    Private = 0,
    Public = 1,
}

/// <summary>Where a notification stands on the device.</summary>
public enum NotificationStatus
{
    /// <summary>Notifications cannot be shown (no permission).</summary>
    Unavailable = -1,

    /// <summary>Not scheduled and not shown: never sent, cancelled, or dismissed.</summary>
    Unknown = 0,

    Scheduled = 1,

    /// <summary>Shown in the notification shade.</summary>
    Delivered = 2,
}

/// <summary>A notification channel; notifications are shown only on a registered one.</summary>
public sealed class NotificationChannel
{
    public string Id { get; set; } = string.Empty;

    public string Name { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    public NotificationImportance Importance { get; set; } = NotificationImportance.Default;

    public bool CanBypassDnd { get; set; }

    public bool CanShowBadge { get; set; }

    public bool EnableLights { get; set; }

    public bool EnableVibration { get; set; }

    public long[]? VibrationPattern { get; set; }

    public string? Group { get; set; }

    public LockScreenVisibility LockScreenVisibility { get; set; } = LockScreenVisibility.Public;
}

/// <summary>One local notification. <see cref="FireTime"/> is local wall time on the device.</summary>
public sealed class LocalNotification
{
    public string Title { get; set; } = string.Empty;

    public string Text { get; set; } = string.Empty;

    public string IntentData { get; set; } = string.Empty;

    /// <summary>The badge number; 0 when none.</summary>
    public int Number { get; set; }

    public DateTime FireTime { get; set; }

    /// <summary>When set, the notification fires again after each interval.</summary>
    public TimeSpan? RepeatInterval { get; set; }

    /// <summary>Removed from the shade when tapped.</summary>
    public bool ShouldAutoCancel { get; set; }

    public LocalNotification Clone() => (LocalNotification)MemberwiseClone();
}

/// <summary>A delivered notification as the app sees it: its id, its channel and its content.</summary>
public sealed class NotificationIntent(int id, string channel, LocalNotification notification)
{
    public int Id { get; } = id;

    public string Channel { get; } = channel;

    public LocalNotification Notification { get; } = notification;
}
