/*
 * Keeps scheduled and displayed notifications in a saved state and delivers them by the host's
 * clock. At construction the state is loaded, records that fell due earlier are settled, a launch
 * notification is opened and Arm schedules the first check. From then on Arm and CheckDue form a
 * loop: the check delivers what is due and arms the next one, and Schedule arms again when a
 * record is added. A record lives while it is Scheduled or Displayed and is dropped once it is
 * neither. One lock guards the state, the last intent and the arming fields; received events are
 * raised outside it.
 */
using System.Globalization;

namespace Engine.Sim;

/// <summary>
/// Local notifications on the desktop. Scheduled records live in sim/notifications.json. While the app runs, a
/// notification whose fire time the host's local clock passes is delivered: status Delivered, a log line
/// ("Notification shown: …", no toast), <see cref="LocalNotifications.NotificationReceived"/> on the main thread;
/// a repeating one is rescheduled. Records that fell due while the app was closed are delivered silently at start.
/// "--open-notification &lt;id&gt;" starts the app as if opened from that notification; <see cref="Open"/> (and the
/// console line "sim notify-open &lt;id&gt;") taps one while running. Without the notification permission
/// (API 33 and later) nothing is shown and every status is Unavailable.
/// </summary>
public sealed class LocalNotificationsSim : ILocalNotificationsPlatform, IDisposable
{
    public const string OpenOption = "--open-notification";
    public const string ConsolePrefix = "sim notify-open";

    /// <summary>The longest wait between two checks of the clock, so a changed wall clock is noticed.</summary>
    private static readonly TimeSpan MaxCheckInterval = TimeSpan.FromMinutes(1);
    /// <summary>
    /// The shortest repeat interval; CheckRepeat raises shorter positive ones to it.
    /// </summary>
    private static readonly TimeSpan MinRepeat = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Taken again by nested calls on the same thread (Send, then Schedule, then Arm), which works
    /// because a C# lock is reentrant.
    /// </summary>
    private readonly object _gate = new();
    private readonly SimEnvironment _env;
    private readonly Host _host;
    private readonly SimJournal _journal;
    private readonly NotificationStore _store;
    private readonly AndroidPermissionsSim _permissions;
    private readonly NotificationState _state;
    private NotificationIntent? _lastIntent;
    /// <summary>
    /// UTC ticks at which the pending check is to run; long.MaxValue means that none is pending.
    /// </summary>
    private long _armedDueTicks = long.MaxValue;
    /// <summary>
    /// Number of the newest scheduled check. An older one finds a different number when it runs and
    /// does nothing.
    /// </summary>
    private int _armGeneration;
    private bool _disposed;

    private LocalNotificationsSim(SimEnvironment env, Host host)
    {
        _env = env;
        _host = host;
        _journal = new SimJournal(env, "LocalNotifications", "notifications.jsonl");
        _store = new NotificationStore(Path.Combine(env.Folder, "notifications.json"));
        _permissions = AndroidPermissionsSim.Install(env);
        _state = _store.Load();
        // Comes before the launch option, so a notification that fell due while closed is already
        // settled when it is opened, and before Arm, which then looks only at what is still
        // scheduled.
        DeliverDueWhileClosed();
        OpenAtLaunch(SimArguments.Value(host, OpenOption));
        Arm();
    }

    /// <summary>The host's notifications simulation, installed as the platform's notifications (with the permissions simulation).</summary>
    public static LocalNotificationsSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new LocalNotificationsSim(e, Host.Current));
        LocalNotifications.Platform = sim;
        NativeLibs.Console.AddRoute(ConsolePrefix, sim.OnConsoleLine);
        return sim;
    }

    /// <summary>Every record the device holds, as copies.</summary>
    public IReadOnlyList<NotificationRecord> Records
    {
        get
        {
            lock (_gate)
            {
                return _state.Records.Select(Copy).ToList();
            }
        }
    }

    public bool Initialize()
    {
        _journal.Note("Initialize", null, "true");
        return true;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        lock (_gate)
        {
            // Registering an id again replaces the channel. The fields are copied, so later
            // changes to the caller's object do not reach the saved state.
            _state.Channels.RemoveAll(c => c.Id == channel.Id);
            _state.Channels.Add(new NotificationChannel
            {
                Id = channel.Id,
                Name = channel.Name ?? string.Empty,
                Description = channel.Description ?? string.Empty,
                Importance = channel.Importance,
                CanBypassDnd = channel.CanBypassDnd,
                CanShowBadge = channel.CanShowBadge,
                EnableLights = channel.EnableLights,
                EnableVibration = channel.EnableVibration,
                VibrationPattern = channel.VibrationPattern?.ToArray(),
                Group = channel.Group,
                LockScreenVisibility = channel.LockScreenVisibility,
            });
            _store.Save(_state);
        }

        _journal.Note("RegisterChannel", new Dictionary<string, object?> { ["channel"] = channel });
    }

    public int Send(LocalNotification notification, string channel)
    {
        int id;
        lock (_gate)
        {
            // Ids in use are skipped, because SendWithExplicitId may have taken them: with NextId
            // 5 and records 5 and 6, this one gets 7 and NextId becomes 8. After int.MaxValue the
            // count goes on at 1.
            id = _state.NextId;
            while (_state.Records.Any(r => r.Id == id))
            {
                id = id == int.MaxValue ? 1 : id + 1;
            }

            // Set before Schedule, whose save then writes the new NextId together with the record.
            _state.NextId = id == int.MaxValue ? 1 : id + 1;
            Schedule(notification, channel, id, "Send");
        }

        return id;
    }

    /// <summary>
    /// Uses the caller's id as it is; a record that already has this id is replaced.
    /// </summary>
    public void SendWithExplicitId(LocalNotification notification, string channel, int id)
    {
        lock (_gate)
        {
            Schedule(notification, channel, id, "SendWithExplicitId");
        }
    }

    public NotificationStatus GetStatus(int id)
    {
        NotificationStatus status;
        lock (_gate)
        {
            var r = Find(id);
            // The order decides: missing permission hides everything else, and a repeating
            // notification that has been shown but is due again counts as Scheduled, not
            // Delivered.
            status = !_permissions.NotificationsAllowed ? NotificationStatus.Unavailable
                : r is { Scheduled: true } ? NotificationStatus.Scheduled
                : r is { Displayed: true } ? NotificationStatus.Delivered
                : NotificationStatus.Unknown;
        }

        _journal.Note("GetStatus", new Dictionary<string, object?> { ["id"] = id }, status.ToString());
        return status;
    }

    public void Cancel(int id) => Change("Cancel", id, r =>
    {
        r.Scheduled = false;
        r.Displayed = false;
    });

    /// <summary>
    /// A notification already on display keeps its record; one that was only scheduled is dropped
    /// by Change.
    /// </summary>
    public void CancelScheduled(int id) => Change("CancelScheduled", id, r => r.Scheduled = false);

    /// <summary>
    /// Clears only the displayed mark, so a repeating notification still fires at its next time.
    /// </summary>
    public void CancelDisplayed(int id) => Change("CancelDisplayed", id, r => r.Displayed = false);

    public void CancelAll() => Change("CancelAll", null, r =>
    {
        r.Scheduled = false;
        r.Displayed = false;
    });

    public void CancelAllScheduled() => Change("CancelAllScheduled", null, r => r.Scheduled = false);

    public NotificationIntent? GetLastNotificationIntent()
    {
        NotificationIntent? intent;
        lock (_gate)
        {
            // Hands out a clone, so a caller that changes the notification does not change the
            // stored intent.
            intent = _lastIntent is null ? null : new NotificationIntent(_lastIntent.Id, _lastIntent.Channel, _lastIntent.Notification.Clone());
        }

        _journal.Note("GetLastNotificationIntent", null, intent?.Id.ToString(CultureInfo.InvariantCulture) ?? "null");
        return intent;
    }

    /// <summary>
    /// The user taps notification <paramref name="id"/> in the shade (any thread): at the next frame it becomes the
    /// last intent and the app loses and regains focus. False when the device holds no such notification.
    /// </summary>
    public bool Open(int id)
    {
        lock (_gate)
        {
            if (Find(id) is null)
            {
                EngineLog.Warning($"Notification {id} cannot be opened: the device holds no such notification.");
                return false;
            }
        }

        _env.Scheduler.Schedule(TimeSpan.Zero, SimThread.Main, () =>
        {
            // Looked up again, because the record may have been cancelled between the call to Open
            // and this frame; focus is then left alone.
            if (!TakeIntent(id, "Open"))
            {
                return;
            }

            _host.SetFocused(false);
            // Focus returns in a separate step 100 ms later, so the app gets to run while it is
            // unfocused.
            _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(100), SimThread.Main, () => _host.SetFocused(true), "notification opened: focus back");
        }, $"open notification {id}");
        return true;
    }

    /// <summary>Delivers every record due by the host's local clock now; called by the scheduler, tests may call it too.</summary>
    public void CheckDue()
    {
        // Collected under the lock and raised after it is released, so a handler does not run with
        // the lock held.
        var delivered = new List<NotificationIntent>();
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            DeliverDue(Clock.LocalNow, delivered);
            if (delivered.Count > 0)
            {
                _store.Save(_state);
            }
        }

        foreach (var intent in delivered)
        {
            EngineLog.Log($"Notification shown: {intent.Notification.Title} | {intent.Notification.Text} (id {intent.Id}, channel {intent.Channel})");
            LocalNotifications.RaiseNotificationReceived(intent);
        }

        // The check that led here is used up, so the next one has to be set for repeats and later
        // records.
        Arm();
    }

    /// <summary>
    /// Stores the notification under the id, replacing an earlier record, and saves. Callers hold
    /// _gate. It works on a clone, so filling in null texts and adjusting times leaves the caller's
    /// object untouched.
    /// </summary>
    private void Schedule(LocalNotification notification, string channel, int id, string method)
    {
        ArgumentNullException.ThrowIfNull(notification);
        ArgumentException.ThrowIfNullOrEmpty(channel);
        var n = notification.Clone();
        n.Title ??= string.Empty;
        n.Text ??= string.Empty;
        n.IntentData ??= string.Empty;
        // Brought to the host's local time first, because DeliverDue and Arm compare it directly
        // with Clock.LocalNow.
        n.FireTime = ToLocal(n.FireTime);
        n.RepeatInterval = CheckRepeat(n.RepeatInterval);
        _state.Records.RemoveAll(r => r.Id == id);
        _state.Records.Add(new NotificationRecord { Id = id, Channel = channel, Notification = n, Scheduled = true });
        _store.Save(_state);
        _journal.Note(method, new Dictionary<string, object?> { ["id"] = id, ["channel"] = channel, ["notification"] = n }, id.ToString(CultureInfo.InvariantCulture));
        Arm();
    }

    /// <summary>
    /// Applies the change to the record with this id, or to all records when the id is null; an
    /// unknown id changes nothing. A check already armed is left in place: it finds nothing due and
    /// arms again if records remain.
    /// </summary>
    private void Change(string method, int? id, Action<NotificationRecord> change)
    {
        lock (_gate)
        {
            foreach (var r in _state.Records)
            {
                if (id is null || r.Id == id)
                {
                    change(r);
                }
            }

            _state.Records.RemoveAll(r => !r.Scheduled && !r.Displayed);
            _store.Save(_state);
        }

        _journal.Note(method, id is null ? null : new Dictionary<string, object?> { ["id"] = id });
    }

    /// <summary>
    /// Settles all scheduled records whose time has come; callers hold _gate and do the saving. A
    /// null list means the start-up pass, which raises no events and is journalled as
    /// "DeliveredWhileClosed".
    /// </summary>
    private void DeliverDue(DateTime now, List<NotificationIntent>? delivered)
    {
        var allowed = _permissions.NotificationsAllowed;
        foreach (var r in _state.Records)
        {
            if (!r.Scheduled || r.Notification.FireTime > now)
            {
                continue;
            }

            // Cloned before the fire time moves on, so the intent carries the time that fell due
            // and not the next one.
            var shown = r.Notification.Clone();
            var onChannel = _state.Channels.Any(c => c.Id == r.Channel);
            // Without permission or a registered channel it is not marked as displayed, yet its
            // schedule still advances or ends below.
            if (allowed && onChannel)
            {
                r.Displayed = true;
            }

            if (r.Notification.RepeatInterval is { } every)
            {
                // Missed repeats are merged into one delivery. Due at 10:00 every hour and checked
                // at 12:30, 2 whole intervals have passed, plus 1 makes 3, so the next time is
                // 13:00. Adding 1 puts the result past now even when the check is exactly on time.
                var missed = (now - r.Notification.FireTime).Ticks / every.Ticks + 1;
                r.Notification.FireTime = r.Notification.FireTime.AddTicks(missed * every.Ticks);
            }
            else
            {
                r.Scheduled = false;
            }

            var why = !allowed ? "not shown: no notification permission" : !onChannel ? $"not shown: channel '{r.Channel}' is not registered" : null;
            _journal.Note(delivered is null ? "DeliveredWhileClosed" : "Delivered", new Dictionary<string, object?> { ["id"] = r.Id, ["channel"] = r.Channel, ["title"] = shown.Title }, why ?? "shown");
            if (why is not null)
            {
                EngineLog.Warning($"Notification {r.Id} {why}.");
            }
            else
            {
                delivered?.Add(new NotificationIntent(r.Id, r.Channel, shown));
            }
        }

        // Removed after the loop, because the list must not change while it is enumerated.
        // One-time records that could not be shown go here.
        _state.Records.RemoveAll(r => !r.Scheduled && !r.Displayed);
    }

    private void DeliverDueWhileClosed()
    {
        lock (_gate)
        {
            DeliverDue(Clock.LocalNow, null);
            _store.Save(_state);
        }
    }

    private void OpenAtLaunch(string? idText)
    {
        if (idText is null)
        {
            return;
        }

        // A bad or unknown id only logs a warning; it does not stop the app from starting.
        if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            EngineLog.Warning($"{OpenOption} takes a notification id, not '{idText}'; the app starts normally.");
            return;
        }

        if (!TakeIntent(id, "OpenAtLaunch"))
        {
            EngineLog.Warning($"{OpenOption} {id}: the device holds no such notification; the app starts normally.");
        }
    }

    /// <summary>Makes a held notification the last intent; a scheduled one counts as shown now; auto-cancel removes it.</summary>
    private bool TakeIntent(int id, string method)
    {
        lock (_gate)
        {
            var r = Find(id);
            if (r is null)
            {
                return false;
            }

            _lastIntent = new NotificationIntent(r.Id, r.Channel, r.Notification.Clone());
            // Auto-cancel takes it off display. A one-time record then has neither mark and is
            // removed below, while a repeating one stays scheduled.
            r.Displayed = !r.Notification.ShouldAutoCancel;
            if (r.Notification.RepeatInterval is null)
            {
                r.Scheduled = false;
            }

            _state.Records.RemoveAll(x => !x.Scheduled && !x.Displayed);
            _store.Save(_state);
        }

        _journal.Note(method, new Dictionary<string, object?> { ["id"] = id });
        EngineLog.Log($"App opened from notification {id}.");
        return true;
    }

    /// <summary>
    /// Handles a line that begins with ConsolePrefix: "sim notify-open 7" opens 7. Returns false
    /// when the rest is not a number or no such record exists.
    /// </summary>
    private bool OnConsoleLine(string line)
    {
        var rest = line[ConsolePrefix.Length..].Trim();
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            EngineLog.Warning($"'{ConsolePrefix}' takes a notification id, not '{rest}'.");
            return false;
        }

        return Open(id);
    }

    /// <summary>Makes sure a check runs at the earliest fire time (at most a minute away).</summary>
    private void Arm()
    {
        DateTime? earliest = null;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            foreach (var r in _state.Records)
            {
                if (r.Scheduled && (earliest is null || r.Notification.FireTime < earliest))
                {
                    earliest = r.Notification.FireTime;
                }
            }

            if (earliest is null)
            {
                return;
            }

            var wait = earliest.Value - Clock.LocalNow;
            // An overdue record gives no wait, and one due in ten minutes gives one minute; that
            // check finds nothing due and arms again.
            wait = wait < TimeSpan.Zero ? TimeSpan.Zero : wait > MaxCheckInterval ? MaxCheckInterval : wait;
            var due = _host.Clock.Provider.GetUtcNow().UtcTicks + wait.Ticks;
            // A pending check that runs at the same time or sooner is enough, since it will arm
            // the next one itself.
            if (due >= _armedDueTicks)
            {
                return;
            }

            _armedDueTicks = due;
            var generation = ++_armGeneration;
            _env.Scheduler.Schedule(wait, SimThread.Main, () =>
            {
                lock (_gate)
                {
                    // An earlier check replaced by a sooner one is not cancelled in the scheduler;
                    // it is recognised here by its old number.
                    if (generation != _armGeneration)
                    {
                        return;
                    }

                    // Cleared before CheckDue, or the Arm at its end would take this finished
                    // check for a pending one and set no other.
                    _armedDueTicks = long.MaxValue;
                }

                CheckDue();
            }, "notifications due");
        }
    }

    /// <summary>Fire times are local wall time; a UTC time is turned into the host's local time.</summary>
    private DateTime ToLocal(DateTime time) => time.Kind == DateTimeKind.Utc
        ? DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(time, _host.Clock.Provider.LocalTimeZone), DateTimeKind.Unspecified)
        : DateTime.SpecifyKind(time, DateTimeKind.Unspecified);

    /// <summary>
    /// Null and intervals of zero or less mean a single firing; 30 seconds becomes one minute, and
    /// 90 seconds is kept. DeliverDue divides by the interval, so zero must not get through.
    /// </summary>
    private static TimeSpan? CheckRepeat(TimeSpan? repeat)
    {
        if (repeat is not { } every)
        {
            return null;
        }

        if (every <= TimeSpan.Zero)
        {
            EngineLog.Warning($"A repeat interval of {every} is not positive; the notification fires once.");
            return null;
        }

        if (every < MinRepeat)
        {
            EngineLog.Warning($"A repeat interval of {every} is shorter than the device allows; it repeats every {MinRepeat}.");
            return MinRepeat;
        }

        return every;
    }

    /// <summary>
    /// Returns the live record, not a copy, so callers hold _gate while they use it.
    /// </summary>
    private NotificationRecord? Find(int id) => _state.Records.Find(r => r.Id == id);

    private static NotificationRecord Copy(NotificationRecord r) => new()
    {
        Id = r.Id,
        Channel = r.Channel,
        Notification = r.Notification.Clone(),
        Scheduled = r.Scheduled,
        Displayed = r.Displayed,
    };

    public void Dispose()
    {
        lock (_gate)
        {
            // Checks already scheduled may still run; CheckDue and Arm see this flag and return.
            _disposed = true;
        }

        // Resets the platform only if it is still this instance, so another one installed since
        // stays in place.
        if (ReferenceEquals(LocalNotifications.IsAvailable ? LocalNotifications.Platform : null, this))
        {
            LocalNotifications.Reset();
        }
    }
}
