using System.Globalization;
using System.Runtime.CompilerServices;
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Adwyn.Extension.Ump;
using Engine;
using Keystel.DaraDozuroru;
using Runtime;

[assembly: InternalsVisibleTo("Velkit.ValueEvents.Tests")]
[assembly: InternalsVisibleTo("Tubrio.Tests")]
[assembly: InternalsVisibleTo("Tubrio.Bench")]

namespace Adwyn.Core;

public delegate void AdEvent(AdInfo adInfo);

/// <summary>The ad package's public entry point for the host application: start-up, device questions, consent and the four ad events.</summary>
public sealed class ZoratMediation
{
    /// <summary>In test mode an impression below this many micros is reported at it.</summary>
    public const long TestModeFloorMicros = 100_000;

    private const string TestRunnerIdentifier = "com.gamehost.testrunner";

    private static ZoratMediation? _instance;
    private AdEvent? _onAdRevenuePaidEvent;
    private AdEvent? _onAdLoadedEvent;
    private AdEvent? _onWinnerAdLoadedEvent;
    private AdEvent? _onAdClickedEvent;

    private ZoratMediation()
    {
    }

    public static ZoratMediation Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instance);
            if (instance is null)
            {
                Interlocked.CompareExchange(ref _instance, new ZoratMediation(), null);
                instance = _instance!;
            }

            return instance;
        }
    }

    public event AdEvent? OnAdLoadedEvent
    {
        add => AtomicDelegate.Add(ref _onAdLoadedEvent, value);
        remove => AtomicDelegate.Remove(ref _onAdLoadedEvent, value);
    }

    public event AdEvent? OnWinnerAdLoadedEvent
    {
        add => AtomicDelegate.Add(ref _onWinnerAdLoadedEvent, value);
        remove => AtomicDelegate.Remove(ref _onWinnerAdLoadedEvent, value);
    }

    public event AdEvent? OnAdRevenuePaidEvent
    {
        add => AtomicDelegate.Add(ref _onAdRevenuePaidEvent, value);
        remove => AtomicDelegate.Remove(ref _onAdRevenuePaidEvent, value);
    }

    public event AdEvent? OnAdClickedEvent
    {
        add => AtomicDelegate.Add(ref _onAdClickedEvent, value);
        remove => AtomicDelegate.Remove(ref _onAdClickedEvent, value);
    }

    public bool AdaptiveBanner
    {
        get => Mediation.Instance.AdaptiveBanner;
        set => Mediation.Instance.AdaptiveBanner = value;
    }

    /// <summary>The orchestrator's test mode; before the package exists, the same rule it applies (debug packages and the engine's test runner).</summary>
    public static bool TestMode() => Mediation.TryInstance?.TestMode ?? (GamehostRuntime.IsDebugPackage || App.Identifier == TestRunnerIdentifier);

    /// <summary>Starts the package once per process; a later call does nothing and drops its action.</summary>
    public void InitializeAsync(Action? onCompleted) => Mediation.Instance.InitializeAsync(onCompleted);

    public void SetDebugMode(bool debugMode) => Mediation.Instance.DebugMode = debugMode;

    public bool IsPadDevice() => Mediation.Instance.IsPadDevice;

    public int GetAdaptiveBannerHeightInPx() => PluginManagerHelper.GetAdaptiveBannerHeightInPx();

    public bool UmpPrivacyOptionsRequired() => UmpController.PrivacyOptionsRequired;

    public void ShowUmpPrivacyOptionsForm() => UmpController.ShowPrivacyOptionsForm(error =>
        L.D(string.Format(CultureInfo.InvariantCulture, "Ump ShowPrivacyOptionsForm 结果：errorCode={0} errorMsg={1}",
            error is null ? string.Empty : error.ErrorCode.ToString(CultureInfo.InvariantCulture),
            error?.Message ?? string.Empty)));

    /// <summary>One revenue report of a network; <paramref name="unitId"/> is the configured unit id.</summary>
    public static void AdPaidEvent(string unitId, AdFormat adFormat, Platform platform, AdValue adValue, ExtraParams? extraParams = null)
    {
        ArgumentNullException.ThrowIfNull(adValue);
        var networkId = (int)platform;
        if (extraParams is not null && platform == Platform.Applovin)
        {
            var reported = extraParams.NetworkId(platform);
            if (reported != -1)
            {
                networkId = reported;
            }
        }

        if (TestMode())
        {
            var origin = adValue.Value;
            if (origin <= TestModeFloorMicros)
            {
                // The caller's own object: it sees the lifted value after its watchers ran.
                adValue.Value = TestModeFloorMicros;
            }

            var line = string.Format(
                CultureInfo.InvariantCulture,
                "Uac broadcast => adFormat:{0},platform:{1},value:{2},originValue:{3}",
                adFormat,
                platform,
                adValue.Value,
                (double)origin);
            if (platform == Platform.Applovin && extraParams is not null)
            {
                line += string.Format(
                    CultureInfo.InvariantCulture,
                    ",networkId:{0},networkName:{1},networkPlacement:{2},PlacementName:{3}",
                    networkId,
                    extraParams.NetworkName(),
                    extraParams.NetworkPlacement(),
                    extraParams.PlacementName());
            }

            EngineLog.Log(line);
        }

        var handlers = Volatile.Read(ref Instance._onAdRevenuePaidEvent);
        if (handlers is null)
        {
            return;
        }

        Raise(handlers, new AdInfo(adFormat, platform, unitId, adValue)
        {
            PlacementName = extraParams?.PlacementName(),
            NetworkName = extraParams?.NetworkName(),
            NetworkPlacement = extraParams?.NetworkPlacement(),
            NetworkId = networkId,
        });
    }

    /// <summary>Raises the revenue event for a report whose network fields the caller has filled.</summary>
    internal static void AdPaidEvent(AdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        if (TestMode())
        {
            var origin = adInfo.AdValue.Value;
            if (origin <= TestModeFloorMicros)
            {
                adInfo.AdValue.Value = TestModeFloorMicros;
            }

            EngineLog.Log(string.Format(
                CultureInfo.InvariantCulture,
                "Uac broadcast => adFormat:{0},platform:{1},value:{2},originValue:{3}",
                adInfo.AdFormat,
                adInfo.Platform,
                adInfo.AdValue.Value,
                (double)origin));
        }

        if (Volatile.Read(ref Instance._onAdRevenuePaidEvent) is { } handlers)
        {
            Raise(handlers, adInfo);
        }
    }

    /// <summary>A loaded ad of a load; duplicates of a shared client's ad are not raised.</summary>
    public static void AdLoadedEvent(IMediationAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (!ad.IsDuplicateAd && Volatile.Read(ref Instance._onAdLoadedEvent) is { } handlers)
        {
            Raise(handlers, MediationAd2AdInfo(ad, ad.ReqParam.GetScene()));
        }
    }

    /// <summary>The winner of a full-screen load; Facebook ads, banners and duplicates are not raised.</summary>
    public static void WinnerAdLoadedEvent(IMediationAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (ad.AdParam.Platform != Platform.Facebook && ad.ReqParam.AdFormat != AdFormat.Banner && !ad.IsDuplicateAd
            && Volatile.Read(ref Instance._onWinnerAdLoadedEvent) is { } handlers)
        {
            Raise(handlers, MediationAd2AdInfo(ad, ad.ReqParam.GetScene()));
        }
    }

    public static void AdClickedEvent(IMediationAd ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        if (Volatile.Read(ref Instance._onAdClickedEvent) is { } handlers)
        {
            Raise(handlers, MediationAd2AdInfo(ad, ad.TriggerData?.Scene));
        }
    }

    /// <summary>The public description of a loaded ad; its value is the eCPM turned into one impression's micros.</summary>
    public static AdInfo MediationAd2AdInfo(IMediationAd ad, string? scene)
    {
        ArgumentNullException.ThrowIfNull(ad);
        var platform = ad.AdParam.Medium.Platform;
        var extra = AdExtraData.Of(ad);
        var networkId = (int)platform;
        if (platform == Platform.Applovin
            && int.TryParse(extra.NetworkId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var reported)
            && reported != -1)
        {
            networkId = reported;
        }

        var micros = platform == Platform.Facebook ? 0 : ECpmToMicros(ad.GetValue());
        return new AdInfo(ad.ReqParam.AdFormat, platform, ad.AdParam.Medium.SdkUnitId, new AdValue { Value = micros, CurrencyCode = "USD" })
        {
            PlacementName = scene,
            NetworkId = networkId,
            NetworkName = extra.NetworkName,
            NetworkPlacement = extra.NetworkPlacement,
        };
    }

    /// <summary>An eCPM in dollars as one impression's micros (x 1000, halves to even); a value that cannot be one gives 0.</summary>
    internal static long ECpmToMicros(double eCpm)
    {
        var micros = Math.Round(eCpm * 1000, MidpointRounding.ToEven);
        if (!double.IsFinite(eCpm) || eCpm < 0 || micros >= long.MaxValue)
        {
            L.W(string.Create(CultureInfo.InvariantCulture, $"MediationAd2AdInfo -> eCPM {eCpm} is not a value; reported as 0"));
            return 0;
        }

        return (long)micros;
    }

    internal static void Reset() => Volatile.Write(ref _instance, null);

    // The subscribers are the game's: one that throws is logged, and the others and the package's own load go on.
    private static void Raise(AdEvent handlers, AdInfo info)
    {
        if (handlers.HasSingleTarget)
        {
            Invoke(handlers, info);
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Invoke((AdEvent)handler, info);
        }
    }

    private static void Invoke(AdEvent handler, AdInfo info)
    {
        try
        {
            handler(info);
        }
        catch (Exception e)
        {
            EngineLog.Error("ZoratMediation -> an ad event subscriber failed: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
