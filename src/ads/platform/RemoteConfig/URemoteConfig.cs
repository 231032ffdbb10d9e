using System.Text.Json;
using Adwyn.Core.Bridge;
using Adwyn.Core.Storage;
using Adwyn.Core.Utils;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using Velkit.RemoteConfig;

namespace Adwyn.Core.RemoteConfig;

/// <summary>
/// The package's remote values, always from the backend. A few keys are kept in the package store so a run uses
/// the value an earlier run fetched, frozen at its first read for the whole process.
/// </summary>
public static class URemoteConfig
{
    public const string KeySampleRate = "lib_kq_sample_rate";
    public const string KeyTpxEnabled = "lib_kq_tpx_enabled";
    public const string KeyMaxDynamicBidsRate4Banner = "max_dynamic_bids_rate_banner";
    public const string KeyMaxDynamicBidsRate4Interstitial = "max_dynamic_bids_rate_interstitial";
    public const string KeyMaxDynamicBidsRate4Reward = "max_dynamic_bids_rate_reward";

    public static readonly IReadOnlyList<string> KeyNeedCache = [KeyTpxEnabled];

    private static readonly Dictionary<string, string?> StaticValueForThisLifecycle = new(StringComparer.Ordinal);
    private static IRemoteConfig? _remoteConfig;
    private static bool _initStarted;
    private static bool _isInitialized;
    private static Action? _configChangedInternalEvent;

    /// <summary>Resolved at first use, not at class start-up, so the remote-config package is registered by then.</summary>
    public static IRemoteConfig? RemoteConfig
    {
        get => _remoteConfig ??= GameContext.Resolve<IRemoteConfig>();
        internal set => _remoteConfig = value;
    }

    public static bool IsInitialized => _isInitialized;

    public static event Action ConfigChangedEvent
    {
        add
        {
            GamehostSyncContext.CheckGamehostContext();
            _configChangedInternalEvent += value;
            if (_isInitialized)
            {
                value?.Invoke();
            }
        }

        remove
        {
            GamehostSyncContext.CheckGamehostContext();
            _configChangedInternalEvent -= value;
        }
    }

    public static async Task Init()
    {
        if (_initStarted)
        {
            return;
        }

        _initStarted = true;
        var remote = RemoteConfig;
        if (remote is null)
        {
            L.W("URemoteConfig -> no remote configuration package; remote values are absent.");
        }
        else
        {
            remote.ConfigChangedEvent += InvokeConfigChange;
            try
            {
                await remote.GetFetchResultAsync(RemoteSource.Firebase);
            }
            catch (Exception e)
            {
                L.W("URemoteConfig -> fetch failed: " + e.Message);
            }
        }

        InvokeConfigChange();
        _isInitialized = true;
        Sample.SamplerHelper.Init();
    }

    public static IConfigValue? GetValue(string key) => RemoteConfig?.GetValue(key, RemoteSource.Firebase);

    public static async Task<IConfigValue?> GetValueAsync(string key)
    {
        var remote = RemoteConfig;
        if (remote is null || await remote.GetFetchResultAsync(RemoteSource.Firebase) == FetchResult.Failure)
        {
            return null;
        }

        return GetValue(key);
    }

    public static async Task<string?> GetSampleRate()
    {
        var value = await GetValueAsync(KeySampleRate);
        return value is { Source: ValueSource.Remote } ? value.StringValue : null;
    }

    public static string? FetchStaticValueForThisLifecycle(string key)
    {
        GamehostSyncContext.CheckGamehostContext();
        if (StaticValueForThisLifecycle.TryGetValue(key, out var frozen))
        {
            return frozen;
        }

        var value = GetRemoteConfigCache(key);
        StaticValueForThisLifecycle[key] = value;
        return value;
    }

    public static string? GetRemoteConfigCache(string key)
    {
        GamehostSyncContext.CheckGamehostContext();
        var value = PrefsManager.HasKey(key) ? PrefsManager.GetString(key, string.Empty) : null;
        L.D("RemoteConfig Key=" + key + " value from cache: " + (value ?? "null"));
        return value;
    }

    /// <summary>The frozen strategy flag; none when absent, not a boolean word, or read off the main thread.</summary>
    public static bool? IsTpxEnable
    {
        get
        {
            try
            {
                return bool.TryParse(FetchStaticValueForThisLifecycle(KeyTpxEnabled)?.Trim(), out var on) ? on : null;
            }
            catch (Exception)
            {
                return null;
            }
        }
    }

    public static void InvokeConfigChange()
    {
        UpdateRemoteConfigCache();
        _configChangedInternalEvent?.Invoke();
    }

    public static void UpdateRemoteConfigCache()
    {
        GamehostSyncContext.CheckGamehostContext();
        foreach (var key in KeyNeedCache)
        {
            var value = GetValue(key);
            if (value is null)
            {
                continue;
            }

            if (value.Source != ValueSource.None)
            {
                L.D($"RemoteConfig Key={key}, update cache to [{value.StringValue}]");
                PrefsManager.SetString(key, value.StringValue);
            }
            else
            {
                L.D("RemoteConfig Key=" + key + " not exist or null, remove from cache");
                PrefsManager.Remove(key);
            }
        }
    }

    internal static void Reset()
    {
        StaticValueForThisLifecycle.Clear();
        _remoteConfig = null;
        _initStarted = false;
        _isInitialized = false;
        _configChangedInternalEvent = null;
    }
}
