using System.Text.Json;

namespace Engine.Sim;

/// <summary>Options of the permissions simulation (sim.json section "permissions").</summary>
public sealed class PermissionsSimOptions
{
    /// <summary>How the user answers a permission dialog: "grant", "deny" or "deny-dont-ask".</summary>
    public string Answer { get; set; } = "grant";

    /// <summary>How long the dialog stays up before the answer, on the host clock.</summary>
    public int AnswerDelayMs { get; set; } = 500;
}

/// <summary>
/// Runtime permissions of the simulated device. Only the notification permission exists; it is needed from
/// API 33 and granted below. Its state starts from "--notif-permission granted|denied|ask" (else the state kept
/// in sim/permissions.json, else granted headless and ask in the window) and survives runs. A dialog is answered
/// by <see cref="Prompt"/> when set (the window's modal), else by the scripted answer; answers come on the main thread.
/// </summary>
public sealed class AndroidPermissionsSim : IAndroidPermissionsPlatform, IDisposable
{
    public const string CommandLineOption = "--notif-permission";
    private const string Cls = "AndroidPermissions";

    private readonly SimEnvironment _env;
    private readonly SimJournal _journal;
    private readonly string _statePath;
    private readonly object _gate = new();
    private PermissionState _state;

    private AndroidPermissionsSim(SimEnvironment env, Host host)
    {
        _env = env;
        _journal = new SimJournal(env, Cls, "permissions.jsonl");
        _statePath = Path.Combine(env.Folder, "permissions.json");
        ApiLevel = SimArguments.AndroidApiLevel(host);
        _state = Load() ?? new PermissionState { State = host.Options.Headless ? "granted" : "ask" };
        var flag = SimArguments.Value(host, CommandLineOption);
        if (flag is not null)
        {
            ApplyFlag(flag);
        }
    }

    public int ApiLevel { get; }

    /// <summary>Shows the permission dialog and calls back with the answer; null: the scripted answer.</summary>
    public Action<string, Action<PermissionAnswer>>? Prompt { get; set; }

    /// <summary>Whether the notification permission is held (always below API 33).</summary>
    public bool NotificationsAllowed
    {
        get
        {
            lock (_gate)
            {
                return ApiLevel < 33 || _state.State == "granted";
            }
        }
    }

    /// <summary>The shared permissions simulation of the host, installed as the platform's permissions.</summary>
    public static AndroidPermissionsSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new AndroidPermissionsSim(e, Host.Current));
        AndroidPermissions.Platform = sim;
        return sim;
    }

    public bool HasUserAuthorized(string permission)
    {
        var granted = permission == AndroidPermissions.PostNotifications && NotificationsAllowed;
        _journal.Note("HasUserAuthorized", new Dictionary<string, object?> { ["permission"] = permission }, SimJournal.Bool(granted));
        return granted;
    }

    public void Request(string permission, PermissionCallbacks? callbacks)
    {
        _journal.Note("Request", new Dictionary<string, object?> { ["permission"] = permission });
        if (permission != AndroidPermissions.PostNotifications)
        {
            EngineLog.Warning($"Permission '{permission}' is not simulated; the request is denied.");
            Answer(permission, callbacks, PermissionAnswer.Denied, TimeSpan.Zero);
            return;
        }

        PermissionAnswer? known;
        lock (_gate)
        {
            known = ApiLevel < 33 || _state.State == "granted" ? PermissionAnswer.Granted
                : _state.Denials >= 2 ? PermissionAnswer.DeniedDontAskAgain
                : null;
        }

        if (known is { } answer)
        {
            Answer(permission, callbacks, answer, TimeSpan.Zero);
            return;
        }

        var prompt = Prompt;
        if (prompt is not null)
        {
            prompt(permission, a => Answer(permission, callbacks, Decide(a), TimeSpan.Zero));
            return;
        }

        var options = _env.Options<PermissionsSimOptions>("permissions");
        var scripted = _env.Choice("permissions.Answer", options.Answer, "grant", "grant", "granted", "deny", "denied", "deny-dont-ask") switch
        {
            "deny" or "denied" => PermissionAnswer.Denied,
            "deny-dont-ask" => PermissionAnswer.DeniedDontAskAgain,
            _ => PermissionAnswer.Granted,
        };
        Answer(permission, callbacks, Decide(scripted), TimeSpan.FromMilliseconds(Math.Max(0, options.AnswerDelayMs)));
    }


    /// <summary>Applies the user's answer to the kept state; a second denial stops further dialogs.</summary>
    private PermissionAnswer Decide(PermissionAnswer answer)
    {
        lock (_gate)
        {
            switch (answer)
            {
                case PermissionAnswer.Granted:
                    _state.State = "granted";
                    break;
                case PermissionAnswer.Denied:
                    _state.State = "denied";
                    _state.Denials++;
                    break;
                default:
                    _state.State = "denied";
                    _state.Denials = 2;
                    break;
            }

            Save();
            return answer == PermissionAnswer.Denied && _state.Denials >= 2 ? PermissionAnswer.DeniedDontAskAgain : answer;
        }
    }

    private void Answer(string permission, PermissionCallbacks? callbacks, PermissionAnswer answer, TimeSpan delay) =>
        _env.Scheduler.Schedule(delay, SimThread.Main, () =>
        {
            _journal.Note("Answer", new Dictionary<string, object?> { ["permission"] = permission }, answer.ToString());
            callbacks?.Report(answer, permission);
        }, $"permission answer {permission}");

    private void ApplyFlag(string flag)
    {
        switch (flag.Trim().ToLowerInvariant())
        {
            case "granted":
                _state = new PermissionState { State = "granted" };
                break;
            case "denied":
                _state = new PermissionState { State = "denied", Denials = 2 };
                break;
            case "ask":
                _state = new PermissionState { State = "ask" };
                break;
            default:
                EngineLog.Warning($"{CommandLineOption} takes granted, denied or ask, not '{flag}'; the kept state is used.");
                return;
        }

        Save();
    }

    private PermissionState? Load()
    {
        if (!File.Exists(_statePath))
        {
            return null;
        }

        try
        {
            var all = JsonSerializer.Deserialize<Dictionary<string, PermissionState>>(File.ReadAllText(_statePath));
            return all is not null && all.TryGetValue(AndroidPermissions.PostNotifications, out var s) && s is { State: "granted" or "denied" or "ask" } ? s : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{_statePath} could not be read ({e.Message}); the permission starts afresh.");
            return null;
        }
    }

    private void Save()
    {
        try
        {
            var text = JsonSerializer.Serialize(new Dictionary<string, PermissionState> { [AndroidPermissions.PostNotifications] = _state });
            File.WriteAllText(_statePath + ".tmp", text);
            File.Move(_statePath + ".tmp", _statePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{_statePath} not written: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(AndroidPermissions.Platform, this))
        {
            AndroidPermissions.Reset();
        }
    }

    private sealed class PermissionState
    {
        public string State { get; set; } = "ask";

        public int Denials { get; set; }
    }
}
