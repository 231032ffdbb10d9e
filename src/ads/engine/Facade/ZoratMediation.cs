using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using Keystel.DaraDozuroru;
using Runtime;

[assembly: InternalsVisibleTo("Velkit.ValueEvents.Tests")]
[assembly: InternalsVisibleTo("Tubrio.Tests")]
[assembly: InternalsVisibleTo("Tubrio.Bench")]

namespace Adwyn.Core;

public delegate void AdEvent(AdInfo adInfo);

/// <summary>The ad package's public entry point for the host application; so far its revenue event.</summary>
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

    public event AdEvent? OnAdRevenuePaidEvent
    {
        add => AtomicDelegate.Add(ref _onAdRevenuePaidEvent, value);
        remove => AtomicDelegate.Remove(ref _onAdRevenuePaidEvent, value);
    }

    /// <summary>Debug packages and the engine's test runner.</summary>
    public static bool TestMode() => GamehostRuntime.IsDebugPackage || App.Identifier == TestRunnerIdentifier;

    /// <summary>One revenue report of a network; the network id is the platform's own.</summary>
    public static void AdPaidEvent(string unitId, AdFormat adFormat, Platform platform, AdValue adValue) =>
        AdPaidEvent(new AdInfo(adFormat, platform, unitId, adValue) { NetworkId = (int)platform });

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

        Volatile.Read(ref Instance._onAdRevenuePaidEvent)?.Invoke(adInfo);
    }

    /// <summary>A loaded ad of a load; duplicates of a shared client's ad are not raised.</summary>
    internal static void AdLoadedEvent(IMediationAd ad)
    {
        if (!ad.IsDuplicateAd)
        {
            Volatile.Read(ref Instance._onAdLoadedEvent)?.Invoke(ToInfo(ad));
        }
    }

    /// <summary>The winner of a load; Facebook ads, banners and duplicates are not raised.</summary>
    internal static void WinnerAdLoadedEvent(IMediationAd ad)
    {
        if (ad.AdParam.Platform != Platform.Facebook && ad.ReqParam.AdFormat != AdFormat.Banner && !ad.IsDuplicateAd)
        {
            Volatile.Read(ref Instance._onWinnerAdLoadedEvent)?.Invoke(ToInfo(ad));
        }
    }

    internal static void AdClickedEvent(IMediationAd ad) => Volatile.Read(ref Instance._onAdClickedEvent)?.Invoke(ToInfo(ad));

    // Until the public events land, what the facade would raise.
    internal event AdEvent? LoadedForTests
    {
        add => AtomicDelegate.Add(ref _onAdLoadedEvent, value);
        remove => AtomicDelegate.Remove(ref _onAdLoadedEvent, value);
    }

    internal event AdEvent? WinnerLoadedForTests
    {
        add => AtomicDelegate.Add(ref _onWinnerAdLoadedEvent, value);
        remove => AtomicDelegate.Remove(ref _onWinnerAdLoadedEvent, value);
    }

    internal event AdEvent? ClickedForTests
    {
        add => AtomicDelegate.Add(ref _onAdClickedEvent, value);
        remove => AtomicDelegate.Remove(ref _onAdClickedEvent, value);
    }

    internal static void Reset() => Volatile.Write(ref _instance, null);

    private static AdInfo ToInfo(IMediationAd ad) => new(ad.ReqParam.AdFormat, ad.AdParam.Platform, ad.AdParam.SdkUnitId, new AdValue())
    {
        PlacementName = ad.ReqParam.PlacementId,
    };
}
