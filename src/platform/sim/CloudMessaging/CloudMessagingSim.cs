using System.Diagnostics;
using System.Globalization;

namespace Engine.Sim;

/// <summary>Options of the cloud-messaging simulation (sim.json section "fcm").</summary>
public sealed class CloudMessagingSimOptions
{
    /// <summary>How the registration token request goes: "ok", "fail" (no token, a warning) or "never".</summary>
    public string Mode { get; set; } = "ok";

    /// <summary>The token; empty: one made at the first run and kept in sim/fcm_token.txt.</summary>
    public string Token { get; set; } = string.Empty;

    public int TokenDelayMs { get; set; } = 300;

    public int MessageDelayMs { get; set; }

    /// <summary>How often sim/fcm_inbox/ is looked at, on the host clock; 0 turns the inbox off.</summary>
    public int InboxScanMs { get; set; } = 1000;
}

/// <summary>
/// The cloud-messaging client on the desktop. The token is delivered once per run after the first token listener
/// subscribes; messages come from <see cref="Inject"/>, the console line "sim fcm {json}" and JSON files dropped
/// into sim/fcm_inbox/. Both events are raised on the main thread; messages that arrive before anybody listens
/// wait for the first listener. Every message received is appended to sim/fcm.jsonl.
/// </summary>
public sealed class CloudMessagingSim : ICloudMessagingClient, IDisposable
{
    public const string ConsolePrefix = "sim fcm";
    public const long MaxInboxFileBytes = 64 * 1024;
    private const int MaxWaiting = 100;

    // Folder times tick coarsely on some file systems: a drop in the same tick as the last listing shows no change.
    private static readonly TimeSpan CoarseFolderTime = TimeSpan.FromSeconds(2);

    // In case the folder's time does not move at all (some network and mounted folders).
    private static readonly TimeSpan FullScanEvery = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly SimEnvironment _env;
    private readonly SimJournal _journal;
    private readonly CloudMessagingSimOptions _options;
    private readonly Queue<CloudMessage> _waiting = new();
    private readonly Action _scanTick;
    private DateTime _inboxWrittenUtc = DateTime.MinValue;
    private long _lastScan;
    private bool _rescan = true;
    private bool _tokenAsked;
    private bool _flushScheduled;
    private bool _disposed;
    private long _generatedIds;

    private CloudMessagingSim(SimEnvironment env)
    {
        _env = env;
        _journal = new SimJournal(env, "CloudMessaging", "fcm.jsonl");
        _options = env.Options<CloudMessagingSimOptions>("fcm");
        InboxFolder = Path.Combine(env.Folder, "fcm_inbox");
        Directory.CreateDirectory(InboxFolder);
        _scanTick = ScanTick;
        if (_options.InboxScanMs > 0)
        {
            ScheduleScan();
        }
    }

    public string InboxFolder { get; }

    public static CloudMessagingSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new CloudMessagingSim(e));
        CloudMessaging.Client = sim;
        NativeLibs.Console.AddRoute(ConsolePrefix, sim.OnConsoleLine);
        sim.ListenersChanged();
        return sim;
    }

    public void ListenersChanged()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (CloudMessaging.HasTokenListeners && !_tokenAsked)
            {
                _tokenAsked = true;
                AskToken();
            }

            if (CloudMessaging.HasMessageListeners && _waiting.Count > 0)
            {
                ScheduleFlush(TimeSpan.Zero);
            }
        }
    }

    /// <summary>A message arrives from the service (any thread); it reaches the listeners on the main thread.</summary>
    public void Inject(CloudMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.MessageId.Length == 0)
        {
            message = new CloudMessage
            {
                MessageId = "sim-" + Interlocked.Increment(ref _generatedIds).ToString(CultureInfo.InvariantCulture),
                Notification = message.Notification,
                Data = message.Data,
            };
        }

        _journal.Note("MessageReceived", new Dictionary<string, object?>
        {
            ["messageId"] = message.MessageId,
            ["notification"] = message.Notification,
            ["data"] = message.Data,
        });
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            if (_waiting.Count == MaxWaiting)
            {
                EngineLog.Warning($"Cloud message {_waiting.Dequeue().MessageId} dropped: more than {MaxWaiting} wait for a listener.");
            }

            _waiting.Enqueue(message);
            ScheduleFlush(TimeSpan.FromMilliseconds(Math.Max(0, _options.MessageDelayMs)));
        }
    }

    /// <summary>Reads one message as JSON and injects it; false (with a warning) when it cannot be read.</summary>
    public bool InjectJson(string? json)
    {
        if (!CloudMessageJson.TryParse(json, out var message, out var error))
        {
            EngineLog.Warning($"Cloud message refused: {error}.");
            return false;
        }

        Inject(message);
        return true;
    }

    /// <summary>Injects every message file waiting in the inbox, in name order; unreadable ones are renamed *.bad.</summary>
    public int ScanInbox()
    {
        // Taken before the listing: a file dropped during it moves the time again and is seen by the next tick.
        var written = InboxWrittenUtc();
        _lastScan = Stopwatch.GetTimestamp();
        _rescan = false;
        string[] files;
        try
        {
            files = Directory.GetFiles(InboxFolder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _rescan = true;
            return 0;
        }

        _inboxWrittenUtc = written;

        Array.Sort(files, StringComparer.Ordinal);
        var count = 0;
        foreach (var file in files)
        {
            if (Path.GetFileName(file).StartsWith('.'))
            {
                continue;
            }

            string? text = null;
            try
            {
                var length = new FileInfo(file).Length;
                text = length <= MaxInboxFileBytes ? File.ReadAllText(file) : null;
                if (text is null)
                {
                    EngineLog.Warning($"Cloud message file '{Path.GetFileName(file)}' refused: {length} bytes is more than {MaxInboxFileBytes}.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _rescan = true; // still being written; the next tick tries again
                continue;
            }

            var ok = text is not null && InjectJson(text);
            try
            {
                if (ok)
                {
                    File.Delete(file);
                    count++;
                }
                else
                {
                    File.Move(file, file + ".bad", true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"Cloud message file '{Path.GetFileName(file)}' could not be moved: {e.Message}");
                _rescan = true;
            }
        }

        return count;
    }

    private bool OnConsoleLine(string line) => InjectJson(line[ConsolePrefix.Length..].Trim());

    private void AskToken()
    {
        switch (_env.Choice("fcm.Mode", _options.Mode, "ok", "ok", "fail", "never"))
        {
            case "ok":
                var token = Token();
                _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, _options.TokenDelayMs)), SimThread.Main, () =>
                {
                    _journal.Note("TokenReceived", new Dictionary<string, object?> { ["token"] = SimJournal.Mask(token) });
                    CloudMessaging.RaiseTokenReceived(token);
                }, "cloud messaging token");
                break;
            case "fail":
                _journal.Note("TokenRequest", null, "failed");
                EngineLog.Warning("Cloud messaging: the registration token request failed (simulated).");
                break;
            default:
                _journal.Note("TokenRequest", null, "never");
                break;
        }
    }

    private string Token()
    {
        if (_options.Token.Length > 0)
        {
            return _options.Token;
        }

        var path = Path.Combine(_env.Folder, "fcm_token.txt");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept)
            {
                return kept;
            }

            var made = "sim-" + Guid.NewGuid().ToString("N");
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{path}: {e.Message}; the token lasts this run only.");
            return "sim-" + Guid.NewGuid().ToString("N");
        }
    }

    private void ScheduleFlush(TimeSpan delay)
    {
        if (_flushScheduled)
        {
            return;
        }

        _flushScheduled = true;
        _env.Scheduler.Schedule(delay, SimThread.Main, Flush, "cloud messages");
    }

    private void Flush()
    {
        var ready = new List<CloudMessage>();
        lock (_gate)
        {
            _flushScheduled = false;
            if (!CloudMessaging.HasMessageListeners)
            {
                return; // kept until a listener subscribes
            }

            while (_waiting.Count > 0)
            {
                ready.Add(_waiting.Dequeue());
            }
        }

        foreach (var m in ready)
        {
            CloudMessaging.RaiseMessageReceived(m);
        }
    }

    private void ScheduleScan() => _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(_options.InboxScanMs), SimThread.Main, _scanTick, "cloud messaging inbox");

    // Each tick costs one look at the folder's time; the folder is listed only when it may hold something new,
    // so an idle inbox allocates nothing.
    private void ScanTick()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
        }

        if (InboxMayHaveChanged())
        {
            ScanInbox();
        }

        ScheduleScan();
    }

    private bool InboxMayHaveChanged()
    {
        if (_rescan || Stopwatch.GetElapsedTime(_lastScan) >= FullScanEvery)
        {
            return true;
        }

        var written = InboxWrittenUtc();
        return written != _inboxWrittenUtc || DateTime.UtcNow - written < CoarseFolderTime;
    }

    private DateTime InboxWrittenUtc()
    {
        try
        {
            return Directory.GetLastWriteTimeUtc(InboxFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
        }

        if (ReferenceEquals(CloudMessaging.Client, this))
        {
            CloudMessaging.Reset();
        }
    }
}
