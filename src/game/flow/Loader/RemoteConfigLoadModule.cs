using System.Collections;
using Engine;
using Velkit.Core;
using Keystel.Loader;
using Tubrio.Game.Services;
using Velkit.RemoteConfig;

namespace Tubrio.Game.Loader;

/// <summary>Start-up step one: fetch remote configuration, waiting at most 3 s of unscaled time.</summary>
public sealed class RemoteConfigLoadModule : CoroutineModule
{
    public const string CooldownKey = "inter_cd";
    public const long DefaultCooldown = 60;
    public const long MaxCooldown = 86_400;
    public const float FetchWaitSeconds = 3f;

    private static int _fetchResult;
    private static IRemoteConfig? _remoteConfig;
    private static bool _resolved;
    private static int _cooldownWarnings;

    public override string Name => "RemoteConfigModule";

    public override int Total => 30;

    public static IRemoteConfig? RemoteConfig
    {
        get
        {
            if (!_resolved)
            {
                _remoteConfig = Vk.Resolve<IRemoteConfig>();
                _resolved = true;
            }

            return _remoteConfig;
        }

        set
        {
            _remoteConfig = value;
            _resolved = true;
        }
    }

    /// <summary>Written by the fetch's continuation on whatever thread it completes, read on the main thread.</summary>
    public static FetchResult FetchResult
    {
        get => (FetchResult)Volatile.Read(ref _fetchResult);
        set => Volatile.Write(ref _fetchResult, (int)value);
    }

    /// <summary>
    /// Seconds between interstitials: 60 after a failed fetch; otherwise "inter_cd", read as 60 when missing or not
    /// a whole number, 0 when negative and at most a day (each odd value logged once).
    /// </summary>
    public static long InterstitialCooldown
    {
        get
        {
            if (FetchResult == FetchResult.Failure || RemoteConfig is not { } config)
            {
                return DefaultCooldown;
            }

            long value;
            try
            {
                value = config.GetValue(CooldownKey, RemoteSource.Firebase).LongValue;
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                WarnOnce(1, $"\"{CooldownKey}\" is missing or not a whole number ({e.Message}); using {DefaultCooldown}");
                return DefaultCooldown;
            }

            if (value < 0)
            {
                WarnOnce(2, $"\"{CooldownKey}\" is negative ({value}); using 0");
                return 0;
            }

            if (value > MaxCooldown)
            {
                WarnOnce(4, $"\"{CooldownKey}\" is above a day ({value}); using {MaxCooldown}");
                return MaxCooldown;
            }

            return value;
        }
    }

    /// <summary>Forgets the resolved service, the fetch result and the logged warnings (tests).</summary>
    public static void Reset()
    {
        _remoteConfig = null;
        _resolved = false;
        FetchResult = FetchResult.Success;
        _cooldownWarnings = 0;
    }

    protected override IEnumerator LoadWithCoroutine()
    {
        AnalysisFacade.TrackEvent("Load_RemoteConfigModule_Start1");
        EngineLog.Log("RemoteConfigModule1");
        var task = RemoteConfig?.GetFetchResultAsync(RemoteSource.Firebase) ?? Task.FromResult(FetchResult.Failure);
        AnalysisFacade.TrackEvent("Load_RemoteConfigModule_Start2");
        _ = task.ContinueWith(
            static t =>
            {
                // Logged before it is published, so whoever sees the result finds its line too.
                EngineLog.Log("RemoteConfigModule_Result:" + t.Result);
                FetchResult = t.Result;
            },
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        EngineLog.Log("RemoteConfigModule2");
        yield return new TaskTimeoutRequest(task, FetchWaitSeconds);
        AnalysisFacade.TrackEvent("Load_RemoteConfigModule_Star3");
        EngineLog.Log("RemoteConfigModule3");
    }

    private static void WarnOnce(int bit, string message)
    {
        if ((Interlocked.Or(ref _cooldownWarnings, bit) & bit) == 0)
        {
            EngineLog.Warning(message);
        }
    }
}
