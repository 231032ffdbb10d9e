using System.Text.Json;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Core.Debugger;

public enum AdMonitorMode
{
    None = 0,
    PrefabAd = 1,
    NormalAd = 2,
}

/// <summary>A tablet test the app can install.</summary>
public interface IDeviceRecognizer
{
    bool IsPadDevice();
}

public sealed class DefaultDeviceRecognizer : IDeviceRecognizer
{
    public bool IsPadDevice() => IsPad(App.Platform, ScreenInfo.Width, ScreenInfo.Height, ScreenInfo.Dpi, App.Platform == RuntimePlatform.IOS ? DeviceInfo.DeviceModel : null);

    /// <summary>
    /// Android: a shorter side of at least 600 dp, an infinite dpi counting as a tablet; a dpi of 0, below 0 or not a
    /// number says nothing of the size and counts as a phone. iPhone platform: an "ipad" model.
    /// </summary>
    public static bool IsPad(RuntimePlatform platform, int width, int height, float dpi, string? model) => platform switch
    {
        RuntimePlatform.Android => float.IsPositiveInfinity(dpi) || (dpi > 0 && Math.Min(width, height) >= (int)(dpi / 160f * 600 + 0.5f)),
        RuntimePlatform.IOS => (model ?? string.Empty).ToLowerInvariant().Trim().StartsWith("ipad", StringComparison.Ordinal),
        _ => false,
    };
}

/// <summary>The ad monitor mode of the debugger: simulated ads or monitored real ones, in test mode only.</summary>
public static class AdMonitorHelper
{
    private static int _mode = -1;

    public static AdMonitorMode AdMonitorMode
    {
        get
        {
            var mode = Volatile.Read(ref _mode);
            if (mode < 0)
            {
                // Only a test build on Android keeps a mode; anything stored elsewhere is ignored.
                mode = IsTestBuildOnAndroid ? (int)AdPrefs.GetAdMonitorMode() : 0;
                Volatile.Write(ref _mode, mode);
            }

            return (AdMonitorMode)mode;
        }
        set
        {
            if (AdMonitorMode == value)
            {
                return;
            }

            Volatile.Write(ref _mode, (int)value);
            if (IsTestBuildOnAndroid)
            {
                AdPrefs.SetAdMonitorMode(value);
            }
        }
    }

    private static bool IsTestBuildOnAndroid => Mediation.TryInstance is { TestMode: true } && App.Platform == RuntimePlatform.Android;

    public static bool IsMonitorAdOn
    {
        get
        {
            if (Mediation.TryInstance is not { TestMode: true })
            {
                return false;
            }

            return App.Platform == RuntimePlatform.Android
                ? AdMonitorMode is AdMonitorMode.PrefabAd or AdMonitorMode.NormalAd
                : Mediation.IsEditorAndDevMode;
        }
    }

    public static bool UsePrefabAd =>
        Mediation.TryInstance is { TestMode: true } && App.Platform == RuntimePlatform.Android
            ? AdMonitorMode == AdMonitorMode.PrefabAd
            : App.IsEditor;

    internal static void Reset() => Volatile.Write(ref _mode, -1);
}

/// <summary>The debugger's tools: configuration snapshot, monitor mode, forced logs, per-placement request pause.</summary>
public static class MediationDebugger
{
    private static volatile bool _forceShowLog;
    private static string? _defaultConfigText;

    public static bool ForceShowLog
    {
        get => _forceShowLog;
        set => _forceShowLog = value;
    }

    /// <summary>The built-in default configuration's text, kept at start-up so the snapshot needs no main thread.</summary>
    public static string? DefaultConfigText
    {
        get => Volatile.Read(ref _defaultConfigText);
        set => Volatile.Write(ref _defaultConfigText, value);
    }

    /// <summary>The package's state as JSON; safe on any thread (reads kept values and files only).</summary>
    public static string ReadMediationConfig()
    {
        var info = new MediationDebuggerInfo
        {
            log_on = L.ShowLog,
            ads_app_id = Mediation.TryInstance?.AppId ?? string.Empty,
            ad_monitor_mode = (int)AdMonitorHelper.AdMonitorMode,
            version_code = Mediation.VersionCode,
            version_name = Mediation.VersionName,
            ad_config = new AdConfigInfo
            {
                default_ = ParseConfig(DefaultConfigText, "the default configuration"),
                cached = ParseConfig(ReadFile(Mediation.CacheFilePath), "the cached configuration"),
                monitor = GetPhoneMonitorConfig(),
                monitor_file_path = Mediation.PhoneMonitorConfigFilePath,
            },
        };
        return EngineJson.ToJson(info);
    }

    public static void ChangeAdMonitorMode(AdMonitorMode mode)
    {
        if (AdMonitorHelper.AdMonitorMode != mode)
        {
            AdMonitorHelper.AdMonitorMode = mode;
            FunctionLogUtil.LogDebugger("Monitor", "ad monitor mode = " + mode);
        }
    }

    /// <summary>The monitor configuration file parsed; null when it is missing, empty or no configuration (logged).</summary>
    public static Response? GetPhoneMonitorConfig() => ParseConfig(ReadFile(Mediation.PhoneMonitorConfigFilePath), "the monitor file");

    /// <summary>The monitor configuration file's text, read on a worker; null when there is none.</summary>
    public static Task<string?> GetPhoneMonitorConfigAsync()
    {
        var path = Mediation.PhoneMonitorConfigFilePath;
        if (!File.Exists(path))
        {
            return Task.FromResult<string?>(null);
        }

        return Task.Run(() => ReadFile(path));
    }

    /// <summary>The largest monitor or cache file read; a bigger one is not a configuration.</summary>
    public const long MaxConfigFileBytes = 1024 * 1024;

    private static string? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            if (new FileInfo(path).Length > MaxConfigFileBytes)
            {
                L.W("MediationDebugger -> " + path + " is over 1 MiB, read as none");
                return null;
            }

            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            L.W("MediationDebugger -> " + path + " not read: " + e.Message);
            return null;
        }
    }

    private static Response? ParseConfig(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return EngineJson.FromJson<Response>(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning("MediationDebugger -> " + what + " is no configuration: " + e.Message);
            return null;
        }
    }

    internal static void Reset()
    {
        _forceShowLog = false;
        DefaultConfigText = null;
        PlacementRequestStateControl.Reset();
    }

    /// <summary>The debugger's request state per placement; no state means requests go through.</summary>
    public static class PlacementRequestStateControl
    {
        public enum State
        {
            Pause = 0,
            ResumeOnce = 1,
            ResumeForever = 2,
        }

        private static readonly Dictionary<string, State> States = new(StringComparer.Ordinal);

        public static bool IsPauseState(string placementId) => Get(placementId) == State.Pause;

        public static bool IsResumeState(string placementId) => Get(placementId) is null or State.ResumeOnce or State.ResumeForever;

        public static bool IsResumeOnceState(string placementId) => Get(placementId) == State.ResumeOnce;

        public static void ChangeToPauseState(string placementId) => Set(placementId, State.Pause);

        public static void ChangeToResumeState(string placementId, bool forever) => Set(placementId, forever ? State.ResumeForever : State.ResumeOnce);

        /// <summary>Whether a request of the placement may start; a one-time resume is used up by it.</summary>
        public static bool TryPassRequest(string placementId)
        {
            lock (States)
            {
                if (!States.TryGetValue(placementId, out var state))
                {
                    return true;
                }

                if (state == State.ResumeOnce)
                {
                    States[placementId] = State.Pause;
                }

                return state != State.Pause;
            }
        }

        private static State? Get(string placementId)
        {
            lock (States)
            {
                return States.TryGetValue(placementId, out var s) ? s : null;
            }
        }

        private static void Set(string placementId, State state)
        {
            lock (States)
            {
                States[placementId] = state;
            }

            FunctionLogUtil.LogDebugger("PlacementState", placementId + " -> " + state);
        }

        internal static void Reset()
        {
            lock (States)
            {
                States.Clear();
            }
        }
    }
}

/// <summary>The debugger's snapshot, written by the engine's JSON serializer in field order.</summary>
public sealed class MediationDebuggerInfo
{
    public bool log_on;
    public string ads_app_id = string.Empty;
    public int ad_monitor_mode;
    public int version_code;
    public string version_name = string.Empty;
    public AdConfigInfo ad_config = new();
}

/// <summary>The three configurations the package knows of, each parsed, or null when there is none.</summary>
public sealed class AdConfigInfo
{
    [KeepNull]
    public Response? default_;

    [KeepNull]
    public Response? cached;

    [KeepNull]
    public Response? monitor;

    public string monitor_file_path = string.Empty;
}
