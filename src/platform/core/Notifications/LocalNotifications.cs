namespace Engine;

/// <summary>What schedules and shows local notifications: the device, or a simulation.</summary>
public interface ILocalNotificationsPlatform
{
    bool Initialize();

    void RegisterChannel(NotificationChannel channel);

    int Send(LocalNotification notification, string channel);

    void SendWithExplicitId(LocalNotification notification, string channel, int id);

    NotificationStatus GetStatus(int id);

    void Cancel(int id);

    void CancelScheduled(int id);

    void CancelDisplayed(int id);

    void CancelAll();

    void CancelAllScheduled();

    NotificationIntent? GetLastNotificationIntent();
}

/// <summary>
/// Local notifications: channels, sending now, at a time or repeating, status, cancelling, the notification the
/// app was opened from, and <see cref="NotificationReceived"/> (main thread) for each one delivered while running.
/// </summary>
public static class LocalNotifications
{
    private static ILocalNotificationsPlatform? _platform;
    private static Action<NotificationIntent>? _received;

    public static ILocalNotificationsPlatform Platform
    {
        get => Volatile.Read(ref _platform) ?? throw new PlatformNotSupportedException("Local notifications are not available: no notifications back end is installed.");
        set => Volatile.Write(ref _platform, value);
    }

    public static bool IsAvailable => Volatile.Read(ref _platform) is not null;

    public static event Action<NotificationIntent>? NotificationReceived
    {
        add => SdkEvents.Add(ref _received, value);
        remove => SdkEvents.Remove(ref _received, value);
    }

    public static bool Initialize() => Platform.Initialize();

    public static void RegisterChannel(NotificationChannel channel) => Platform.RegisterChannel(channel);

    /// <summary>Sends on a channel; the platform chooses the id and returns it.</summary>
    public static int Send(LocalNotification notification, string channel) => Platform.Send(notification, channel);

    /// <summary>Sends with the caller's id, replacing any notification that has it.</summary>
    public static void SendWithExplicitId(LocalNotification notification, string channel, int id) =>
        Platform.SendWithExplicitId(notification, channel, id);

    public static NotificationStatus GetStatus(int id) => Platform.GetStatus(id);

    /// <summary>Cancels the notification whether scheduled or shown.</summary>
    public static void Cancel(int id) => Platform.Cancel(id);

    public static void CancelScheduled(int id) => Platform.CancelScheduled(id);

    public static void CancelDisplayed(int id) => Platform.CancelDisplayed(id);

    /// <summary>Cancels every scheduled and every shown notification of the app.</summary>
    public static void CancelAll() => Platform.CancelAll();

    public static void CancelAllScheduled() => Platform.CancelAllScheduled();

    /// <summary>The notification the app was last opened from, or null.</summary>
    public static NotificationIntent? GetLastNotificationIntent() => Platform.GetLastNotificationIntent();

    /// <summary>For the platform side: raises <see cref="NotificationReceived"/> (call it on the main thread).</summary>
    public static void RaiseNotificationReceived(NotificationIntent intent) =>
        SdkEvents.Raise(Volatile.Read(ref _received), intent, nameof(NotificationReceived));

    /// <summary>Drops the platform and the listeners (host reset between tests).</summary>
    public static void Reset()
    {
        Volatile.Write(ref _platform, null);
        Volatile.Write(ref _received, null);
    }
}
