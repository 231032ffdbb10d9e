/*
 * Runs the notification services and turns their reports into events for the game. Init starts the
 * services, then hooks focus changes and the update event. Services pass received notifications to
 * OnNotificationReceived, which clears a matching pending entry, raises local ones at once and
 * holds others briefly so that two reports with one id become one. PendingNotifications is filled
 * by the sender and trimmed on receipt, on the update event and by the cancel-all methods. Gaining
 * focus leads to OnFocused, which raises the click event and reports the first launch.
 */
using System.Collections;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Keystel.Initializer;
using Velkit.Analysis;
using Velkit.Core;
using Velkit.Notifications.Android;
using Velkit.Notifications.Service;
using Velkit.Notifications.Setting;

namespace Velkit.Notifications.Module;

/// <summary>Local notifications and cloud messages: scheduling, cancelling, receipt, and the launch from one.</summary>
[PackageInjector(40)]
public class NotificationsModule : PackageModuleBenchmark<NotificationsSetting>, INotifications
{
    internal const float MergeWindowSeconds = 2f;
    /// <summary>
    /// Static, so it outlasts a module instance: the launch event goes out once per process unless
    /// ResetStatics is called.
    /// </summary>
    private static bool _isFirstOpened = true;
    /// <summary>
    /// Reports held for merging, by id. An entry stays at most until the next report with that id
    /// arrives or its merge window ends.
    /// </summary>
    private readonly Dictionary<string, GamehostNotification> _receivedNotifications = new(StringComparer.Ordinal);
    private readonly List<IService> _services = new(3);
    private Action<IGamehostNotification>? _onReceiveNotification;
    private Action<IGamehostNotification>? _onClickedNotification;
    private FocusWatcher? _focus;

    public override string Id => "Notifications";

    public static bool IsFirstOpened => _isFirstOpened;

    public List<IGamehostNotification> PendingNotifications { get; } = new();

    public string? LastNotificationId { get; private set; }

    public ICondition? AnalysisCondition { get; private set; }

    internal IReadOnlyList<IService> Services => _services;

    public virtual event Action<IGamehostNotification>? OnReceiveNotification
    {
        add => AtomicDelegate.Add(ref _onReceiveNotification, value);
        remove => AtomicDelegate.Remove(ref _onReceiveNotification, value);
    }

    public virtual event Action<IGamehostNotification>? OnClickedNotification
    {
        add => AtomicDelegate.Add(ref _onClickedNotification, value);
        remove => AtomicDelegate.Remove(ref _onClickedNotification, value);
    }

    public virtual NotificationBuilder CreateNotification(string title, string body) => new NotificationBuilder(this, title, body).BadgeNumber(-1);

    public virtual void CancelAllNotifications()
    {
        PendingNotifications.Clear();
        LocalNotifications.CancelAll();
    }

    public virtual void CancelAllPendingNotifications()
    {
        PendingNotifications.Clear();
        LocalNotifications.CancelAllScheduled();
    }

    public virtual void RequestAuthorization()
    {
        foreach (var service in _services)
        {
            (service as INotificationsService)?.RequestAuthorization();
        }
    }

    /// <summary>
    /// Cancels one notification: the pending one of this run with that id, or, for an id from an earlier run
    /// (the weekly task's stored ids), the platform's notification of that id. Others are left alone.
    /// </summary>
    public virtual void CancelNotification(string id)
    {
        // Pending entries go first because their own Cancel picks the platform call by status.
        foreach (var pending in PendingNotifications)
        {
            if (pending.Id == id)
            {
                pending.Cancel();
                return;
            }
        }

        // Local ids are integers written as invariant text, so "42" is passed on as 42; text that
        // doesn't parse is only logged.
        if (int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var platformId))
        {
            LocalNotifications.Cancel(platformId);
        }
        else
        {
            Logger.Log("CancelNotification: \"" + id + "\" is not a notification id.", LogLevel.Warn);
        }
    }

    internal static void ResetStatics() => _isFirstOpened = true;

    internal void OnNotificationReceived(IGamehostNotification notification)
    {
        // Searching from the end means the newest entry wins if two share an id, and just that one
        // is removed.
        for (var i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            var pending = PendingNotifications[i];
            if (pending.Id != notification.Id)
            {
                continue;
            }

            PendingNotifications.RemoveAt(i);
            pending.OnFired();
            _receivedNotifications.Remove(notification.Id);
            RaiseReceived(notification);
            return;
        }

        // A local notification can arrive after UpdateNotifications has dropped its pending entry,
        // for example on a weekly repeat. It is raised here without the merge wait.
        if (notification.IsLocalNotification())
        {
            _receivedNotifications.Remove(notification.Id);
            RaiseReceived(notification);
            return;
        }

        // This is a second report within the window: the held copy takes its source and intent
        // data and is raised now. Removing the entry is what stops the waiting coroutine from
        // raising it again.
        if (_receivedNotifications.Remove(notification.Id, out var waiting))
        {
            waiting.UpdateNotification(notification);
            RaiseReceived(waiting);
            return;
        }

        // The report is copied because the copy's source and intent data can be replaced while it
        // waits; the interface offers no setters.
        var copy = new GamehostNotification(notification);
        _receivedNotifications[notification.Id] = copy;
        IContext.GamehostContext.Instance.StartCoroutine(RaiseWhenUnmerged(copy));
    }

    protected override void Init()
    {
        AnalysisCondition = Velkit.Core.Vk.Resolve<IAnalysis>();
        _services.Add(new NotificationTaskService(this));
        _services.Add(new Service.FirebaseService(this));
        _services.Add(new AndroidService(this));
        // The module turns Initialized after this loop, but FirebaseService may still be starting
        // then, since its start awaits a result.
        foreach (var service in _services)
        {
            service.Init();
        }

        _focus = FocusWatcher.Attach(OnApplicationFocus);
        IContext.GamehostContext.Instance.OnUpdateEvent += UpdateNotifications;
        SetStatus(Status.Initialized);
        // Services get a first foreground call directly, without OnFocused, so this line causes no
        // click or launch event.
        OnForegrounding();
    }

    private void OnForegrounding()
    {
        foreach (var service in _services)
        {
            (service as INotificationsService)?.OnForeground();
        }
    }

    private IEnumerator RaiseWhenUnmerged(GamehostNotification copy)
    {
        yield return new WaitSeconds(MergeWindowSeconds);
        // The reference check matters when ids repeat. Copy A is held at 0 s and merged at 0.5 s,
        // then copy B with the same id is held at 1 s. A's wait ends at 2 s, finds B and leaves
        // it; B is raised at 3 s.
        if (_receivedNotifications.TryGetValue(copy.Id, out var waiting) && ReferenceEquals(waiting, copy))
        {
            _receivedNotifications.Remove(copy.Id);
            RaiseReceived(copy);
        }
    }

    private void RaiseReceived(IGamehostNotification notification)
    {
        // An exception from a handler is logged and doesn't reach the caller, but handlers after
        // it in the list are not called.
        try
        {
            Volatile.Read(ref _onReceiveNotification)?.Invoke(notification);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "OnReceiveNotification");
        }
    }

    private void UpdateNotifications()
    {
        var now = Clock.LocalNow;
        // Going backwards keeps RemoveAt from shifting entries still to be visited. Entries
        // without a SendTime stay.
        for (var i = PendingNotifications.Count - 1; i >= 0; i--)
        {
            if (PendingNotifications[i].SendTime is { } time && time < now)
            {
                PendingNotifications.RemoveAt(i);
            }
        }
    }

    private void OnApplicationFocus(bool hasFocus)
    {
        foreach (var service in _services)
        {
            if (service is INotificationsService notificationsService)
            {
                if (hasFocus)
                {
                    notificationsService.OnForeground();
                }
                else
                {
                    notificationsService.OnBackground();
                }
            }
        }

        if (hasFocus)
        {
            OnFocused();
        }
    }

    private void OnFocused()
    {
        // Read and cleared first, so later focus gains report no launch, whatever happens below.
        var firstOpen = _isFirstOpened;
        _isFirstOpened = false;
        GamehostNotificationForAndroid? opened = null;
        try
        {
            if (LocalNotifications.GetLastNotificationIntent() is { } intent)
            {
                opened = new GamehostNotificationForAndroid(intent.Notification, intent.Id, intent.Channel);
            }
        }
        catch (PlatformNotSupportedException e)
        {
            Logger.Log(e.Message, LogLevel.Warn);
        }

        // Comparing with the last id keeps one opened notification from raising the click event
        // again whenever focus returns.
        if (opened is not null && opened.Id != LastNotificationId)
        {
            LastNotificationId = opened.Id;
            try
            {
                Volatile.Read(ref _onClickedNotification)?.Invoke(opened);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "OnClickedNotification");
            }
        }

        if (firstOpen)
        {
            // No intent gives "other", an intent on Game_Channel gives "local_push", and one on
            // another channel counts as "fcm". The intent counts here even if its click event was
            // not raised.
            var from = opened is null ? "other" : opened.IsLocalNotification() ? "local_push" : "fcm";
            AnalysisCondition?.SendEvent("lib_app_launch", false, [new EventParameter("from", from), new EventParameter("item", "unknown")]);
        }
    }

    /// <summary>Tells the module when the app gains or loses focus; lives on the host object.</summary>
    private sealed class FocusWatcher : Script
    {
        private Action<bool>? _changed;

        public static FocusWatcher Attach(Action<bool> changed)
        {
            var node = Nodes.Create("NotificationsFocus");
            var watcher = node.AddComponent<FocusWatcher>();
            // Set after AddComponent, so a focus callback arriving earlier finds null and is
            // ignored.
            watcher._changed = changed;
            IContext.GamehostContext.Instance.AttachChild(node, true);
            return watcher;
        }

        protected override void OnAppFocus(bool focused) => _changed?.Invoke(focused);
    }
}
