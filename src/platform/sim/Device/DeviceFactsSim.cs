/*
 * Answers static Java calls about the device (version code, ids, install times) from a state file
 * and the simulation options. Install builds the DeviceFactsSim and registers one Statics object
 * for each of four Java class names; all four forward to the same Answer method, which picks the
 * value by class and method name and journals the call. LoadOrCreate runs in the constructor, so
 * the state file is read, repaired and written back only there. Options are looked up at each call
 * and, where one is set, win over the remembered state.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>Options of the device-facts simulation (sim.json section "device"); null keeps the device's own value.</summary>
public sealed class DeviceSimOptions
{
    /// <summary>The advertising id; "" or the all-zero id stands for a device that limits ad tracking.</summary>
    public string? AdId { get; set; }

    /// <summary>
    /// Null falls back to DeviceState.DeviceId in Answer; another value is returned as it stands
    /// and is not written to the state file.
    /// </summary>
    public string? DeviceId { get; set; }

    /// <summary>The analytics first-touch time; 0 or less: the device knows none yet.</summary>
    public long? FirstTouchTimestamp { get; set; }
}

/// <summary>What the simulated device remembers across runs, in sim/device.json.</summary>
public sealed class DeviceState
{
    /// <summary>
    /// GUID text made by LoadOrCreate, which makes a new one when the stored value is null or
    /// empty.
    /// </summary>
    public string DeviceId { get; set; } = string.Empty;

    public string AdId { get; set; } = string.Empty;

    /// <summary>
    /// Unix time in milliseconds. Zero or less makes LoadOrCreate discard the whole state, ids
    /// included.
    /// </summary>
    public long FirstInstallTime { get; set; }

    /// <summary>
    /// Unix time in milliseconds; equal to FirstInstallTime until a boot finds another version name
    /// or version code.
    /// </summary>
    public long LastUpdateTime { get; set; }

    public string InstalledVersion { get; set; } = string.Empty;

    public int InstalledVersionCode { get; set; }
}

/// <summary>
/// The device-facts plug-in classes on the desktop: version code, device and advertising ids, package install
/// and update times and the analytics first-touch time. The ids are GUIDs made at the first boot of a data
/// folder; the install time is that boot, the update time the last boot that ran another version.
/// </summary>
public sealed class DeviceFactsSim
{
    /// <summary>
    /// These names serve both as registration keys in Install and as patterns in Answer, so they
    /// must equal the names the callers ask for.
    /// </summary>
    public const string AppVersionClass = "com.velkit.analysis.appusage.AppVersion";
    public const string DeviceIdClass = "com.velkit.analysis.appusage.DeviceId";
    public const string PackageHelperClass = "com.util.kit.AppPackageHelper";
    public const string UserRecognizerClass = "com.game.util.firebase.referrer.FirebaseUserRecognizer";

    private static readonly JsonSerializerOptions StateJson = new() { WriteIndented = true };
    private readonly SimEnvironment _env;
    private readonly SimJournal _journal;

    private DeviceFactsSim(SimEnvironment env, Host host)
    {
        _env = env;
        _journal = new SimJournal(env, "DeviceFacts", "device.jsonl");
        VersionCode = host.AppInfo.VersionCode;
        State = LoadOrCreate(Path.Combine(env.Folder, "device.json"), host);
    }

    public DeviceState State { get; }

    public int VersionCode { get; }

    /// <summary>
    /// Looked up at each use rather than kept in a field, so Answer works with what the environment
    /// returns at that moment.
    /// </summary>
    private DeviceSimOptions Options => _env.Options<DeviceSimOptions>("device");

    public static DeviceFactsSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new DeviceFactsSim(e, Host.Current));
        JavaSims.Register(AppVersionClass, new Statics(AppVersionClass, sim));
        JavaSims.Register(DeviceIdClass, new Statics(DeviceIdClass, sim));
        JavaSims.Register(PackageHelperClass, new Statics(PackageHelperClass, sim));
        JavaSims.Register(UserRecognizerClass, new Statics(UserRecognizerClass, sim));
        return sim;
    }

    internal object? Answer(string cls, string method, object?[] args)
    {
        // The simulated methods take no arguments, so a call with arguments is reported as a
        // missing Java method, with the argument count in the message.
        if (args.Length != 0)
        {
            throw JavaException.NoSuchMethod(cls, $"{method}({args.Length} arguments)", true);
        }

        // The arms have no common type, so each value is boxed as its own: the version code as
        // int, the times as long. Only null falls through "??": a FirstTouchTimestamp of 0 is
        // answered as 0, while null gives FirstInstallTime.
        object? answer = (cls, method) switch
        {
            (AppVersionClass, "getAppVersionCode") => VersionCode,
            (DeviceIdClass, "getDeviceId") => Options.DeviceId ?? State.DeviceId,
            (DeviceIdClass, "getDeviceAdID") => Options.AdId ?? State.AdId,
            (PackageHelperClass, "getFirstInstallTime") => State.FirstInstallTime,
            (PackageHelperClass, "getLastUpdateTime") => State.LastUpdateTime,
            (UserRecognizerClass, "listenUserFirstTouchTimestamp") => Options.FirstTouchTimestamp ?? State.FirstInstallTime,
            _ => throw JavaException.NoSuchMethod(cls, method, true),
        };
        // Journals the class name without its package, for example "DeviceId.getDeviceId". Unknown
        // methods have thrown before this point and leave no entry.
        _journal.Note(cls[(cls.LastIndexOf('.') + 1)..] + "." + method, null, Convert.ToString(answer, CultureInfo.InvariantCulture) ?? "null");
        return answer;
    }

    private static DeviceState LoadOrCreate(string path, Host host)
    {
        var now = host.Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        DeviceState? state = null;
        if (File.Exists(path))
        {
            try
            {
                state = JsonSerializer.Deserialize<DeviceState>(File.ReadAllText(path));
                if (state is null)
                {
                    EngineLog.Warning($"{path} holds null; the device starts as freshly installed.");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"{path} could not be read ({e.Message}); the device starts as freshly installed.");
            }
        }

        var changed = false;
        // Covers a missing file, an unreadable one, a JSON null and a state without a valid
        // install time; in each case the device starts anew with fresh ids.
        if (state is null || state.FirstInstallTime <= 0)
        {
            state = new DeviceState
            {
                DeviceId = Guid.NewGuid().ToString(),
                AdId = Guid.NewGuid().ToString(),
                FirstInstallTime = now,
                LastUpdateTime = now,
                InstalledVersion = host.AppInfo.Version,
                InstalledVersionCode = host.AppInfo.VersionCode,
            };
            changed = true;
        }
        else if (string.IsNullOrEmpty(state.DeviceId) || string.IsNullOrEmpty(state.AdId) || state.InstalledVersion is null)
        {
            EngineLog.Warning($"{path}: 'DeviceId', 'AdId' or 'InstalledVersion' is missing; new ones are made for what is missing.");
            // Each id is replaced on its own, so one that is still present survives, and so does
            // the install time.
            state.DeviceId = string.IsNullOrEmpty(state.DeviceId) ? Guid.NewGuid().ToString() : state.DeviceId;
            state.AdId = string.IsNullOrEmpty(state.AdId) ? Guid.NewGuid().ToString() : state.AdId;
            state.InstalledVersion ??= string.Empty;
            changed = true;
        }

        // A fresh state already matches and passes by. Going from 1.0 (10) to 1.1 (11) moves
        // LastUpdateTime to now and leaves FirstInstallTime alone; a change of the code alone is
        // enough.
        if (state.InstalledVersion != host.AppInfo.Version || state.InstalledVersionCode != host.AppInfo.VersionCode)
        {
            state.LastUpdateTime = now;
            state.InstalledVersion = host.AppInfo.Version;
            state.InstalledVersionCode = host.AppInfo.VersionCode;
            changed = true;
        }

        if (changed)
        {
            try
            {
                // Written only after a change. If the write fails the state is still used, but ids
                // made in this boot will not be found by the next one.
                File.WriteAllText(path, JsonSerializer.Serialize(state, StateJson));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"{path} could not be written ({e.Message}); the device facts last for this run only.");
            }
        }

        return state;
    }

    /// <summary>
    /// Carries the class name along with each call, so that one DeviceFactsSim can serve several
    /// Java classes.
    /// </summary>
    private sealed class Statics(string cls, DeviceFactsSim sim) : JavaClassSim(cls)
    {
        public override object? CallStatic(string method, object?[] args) => sim.Answer(ClassName, method, args);
    }
}
