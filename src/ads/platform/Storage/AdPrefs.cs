using Adwyn.Core.Debugger;
using Adwyn.Core.Storage.Plugins;
using Adwyn.Core.Utils;
using Engine;

namespace Adwyn.Core.Storage;

/// <summary>The package's preference store: the plug-in's on Android, the engine's elsewhere, chosen once.</summary>
public static class PrefsManager
{
    private static IPrefs? _prefs;

    public static IPrefs Prefs
    {
        get
        {
            var prefs = Volatile.Read(ref _prefs);
            if (prefs is null)
            {
                prefs = App.Platform == RuntimePlatform.Android ? new Plugins.Android.PrefsImpl() : new Plugins.Gamehost.PrefsImpl();
                prefs = Interlocked.CompareExchange(ref _prefs, prefs, null) ?? prefs;
            }

            return prefs;
        }
    }

    public static void SetString(string key, string value) => Prefs.SetString(key, value);

    public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);

    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);

    public static void SetFloat(string key, float value) => Prefs.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);

    public static void SetLong(string key, long value) => Prefs.SetLong(key, value);

    public static long GetLong(string key, long defaultValue) => Prefs.GetLong(key, defaultValue);

    public static void SetBool(string key, bool value) => Prefs.SetBool(key, value);

    public static bool GetBool(string key, bool defaultValue) => Prefs.GetBool(key, defaultValue);

    public static bool HasKey(string key) => Prefs.HasKey(key);

    public static void Remove(string key) => Prefs.Remove(key);

    internal static void Reset() => Volatile.Write(ref _prefs, null);
}

/// <summary>Every key of the package's preferences, with its type and default.</summary>
public static class AdPrefs
{
    public const string KeyLibADFotStatistical = "first_open";
    public const string KeyFirstOpenTime = "first_open_time";
    public const string KeyAdConfigStatisticalHasSend = "ad_config";
    public const string KeyTcfPurposeConsents = "IABTCF_PurposeConsents";
    public const string KeyAttStatusReported = "lib_kq_att_status_reported";
    public const string KeyUserPseudoId = "lib_kq_user_pseudo_id";
    public const string KeySampleThreshold = "lib_kq_sample_threshold";
    public const string KeyFullscreenKilledInfo = "lib_kq_fullscreen_ad_killed_info";
    public const string CS_LEVEL = "cs_level_";
    public const string CS_PREFER_FLAG = "prefer_flag_";
    public const string DEBUGGER_AD_MONITOR = "lib_m_debugger_ad_monitor";

    private static float _sampleThreshold;

    public static bool IsFirstOpen => PrefsManager.GetBool(KeyLibADFotStatistical, true);

    public static void SetNotFirstOpen() => PrefsManager.SetBool(KeyLibADFotStatistical, false);

    public static long GetFirstOpenTime() => PrefsManager.GetLong(KeyFirstOpenTime, -1);

    public static void SetFirstOpenTime(long time) => PrefsManager.SetLong(KeyFirstOpenTime, time);

    public static bool AdConfigStatisticalHasSend => PrefsManager.GetBool(KeyAdConfigStatisticalHasSend, false);

    public static void SetAdConfigStatisticalSend() => PrefsManager.SetBool(KeyAdConfigStatisticalHasSend, true);

    public static string GetTcfPurposeStatus() => PrefsManager.GetString(KeyTcfPurposeConsents, string.Empty);

    public static bool AttStatusReported
    {
        get => PrefsManager.GetBool(KeyAttStatusReported, false);
        set => PrefsManager.SetBool(KeyAttStatusReported, value);
    }

    public static string UserPseudoId
    {
        get => PrefsManager.GetString(KeyUserPseudoId, string.Empty);
        set => PrefsManager.SetString(KeyUserPseudoId, value);
    }

    public static string FullscreenAdKilledInfo
    {
        get => PrefsManager.GetString(KeyFullscreenKilledInfo, string.Empty);
        set => PrefsManager.SetString(KeyFullscreenKilledInfo, value);
    }

    public static int GetCsLevel(string key) => PrefsManager.GetInt(CS_LEVEL + key, -1);

    public static void UpdateCsLevel(string key, int level) => PrefsManager.SetInt(CS_LEVEL + key, level);

    public static string GetCsPreferFlagWithLevel(string key) => PrefsManager.GetString(CS_PREFER_FLAG + key, string.Empty);

    public static void UpdateCsPreferFlagWithLevel(string key, string flag) => PrefsManager.SetString(CS_PREFER_FLAG + key, flag);

    /// <summary>Kept in the engine store, and only for a debug package on Android.</summary>
    public static AdMonitorMode GetAdMonitorMode() =>
        MonitorStoreOpen ? (AdMonitorMode)APlayerPrefs.GetInt(DEBUGGER_AD_MONITOR, 0) : AdMonitorMode.None;

    public static void SetAdMonitorMode(AdMonitorMode mode)
    {
        if (MonitorStoreOpen)
        {
            APlayerPrefs.SetInt(DEBUGGER_AD_MONITOR, (int)mode);
        }
    }

    /// <summary>The sampling threshold of this installation, in (0, 1), drawn once.</summary>
    public static float GetSampleThreshold()
    {
        if (_sampleThreshold == 0)
        {
            var stored = PrefsManager.GetFloat(KeySampleThreshold, 0);
            if (stored == 0)
            {
                do
                {
                    stored = Rng.Range(float.Epsilon, 1f);
                }
                while (stored == 0 || stored >= 1);

                PrefsManager.SetFloat(KeySampleThreshold, stored);
            }

            _sampleThreshold = stored;
        }

        L.D($"AdPrefs -> {KeySampleThreshold}: {_sampleThreshold}");
        return _sampleThreshold;
    }

    private static bool MonitorStoreOpen => Mediation.Instance.TestMode && App.Platform == RuntimePlatform.Android;

    internal static void Reset() => _sampleThreshold = 0;
}
