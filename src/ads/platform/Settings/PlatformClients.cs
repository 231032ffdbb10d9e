using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Keystel.Initializer;
using Engine;

namespace Adwyn.Core;

/// <summary>One ad network as the package drives it: its start, its clients and its test ids.</summary>
public interface IPlatformClient
{
    bool IsSupport(Platform platform, AdFormat adFormat);

    string? GetTestAppId();

    void Initialize(PlatformInfo platformInfo, IInitializedCallback callback);

    object? CreateAdClient(RequestParameter reqParam, AdParameter adParam);

    string GetTestUnitId(AdFormat adFormat, string unitId);
}

public class PlatformClient : IPlatformClient
{
    // The shared clients of single-ad platforms, one per format key, for the whole process.
    private static readonly Dictionary<string, object> SingleAdClientDict = new(StringComparer.Ordinal);

    public PlatformClient(Platform platform) => Platform = platform;

    public Platform Platform { get; }

    public virtual bool IsSupport(Platform platform, AdFormat adFormat) => true;

    public virtual string? GetTestAppId() => null;

    public virtual void Initialize(PlatformInfo platformInfo, IInitializedCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        L.I($"{Platform}平台初始化 => 开始");
        var inner = new InitializedCallback();
        inner.InitializeEvent += success =>
        {
            L.I($"{Platform}平台初始化 => 结束, success={success}");
            callback.OnInitialized(success);
        };
        PlatformExtension.PlatformInitializer.Initialize(Platform, platformInfo.GetAppKey(), inner);
    }

    public virtual object? CreateAdClient(RequestParameter reqParam, AdParameter adParam)
    {
        if (App.IsPlaying)
        {
            GamehostSyncContext.CheckGamehostContext();
        }

        if (reqParam is BannerRequestParameter banner && !banner.AdSize.Supported)
        {
            throw new NotSupportedException($"Do not support {banner.AdSize}");
        }

        if (!Mediation.IsSingleAd(adParam.Platform, reqParam.AdFormat))
        {
            return PlatformExtension.CreateAdClient(adParam.Platform, reqParam.AdFormat);
        }

        var key = reqParam.AdFormatToKey();
        lock (SingleAdClientDict)
        {
            if (SingleAdClientDict.TryGetValue(key, out var existing))
            {
                return existing;
            }

            var made = PlatformExtension.CreateAdClient(adParam.Platform, reqParam.AdFormat);
            if (made is not null)
            {
                SingleAdClientDict[key] = made;
            }

            return made;
        }
    }

    public virtual string GetTestUnitId(AdFormat adFormat, string unitId) => unitId;

    internal static void ResetShared()
    {
        lock (SingleAdClientDict)
        {
            SingleAdClientDict.Clear();
        }
    }
}

public sealed class FaceBookPlatformClient() : PlatformClient(Platform.Facebook)
{
    public override string GetTestUnitId(AdFormat adFormat, string unitId) => adFormat switch
    {
        AdFormat.Banner or AdFormat.Interstitial => "IMG_16_9_APP_INSTALL#" + unitId,
        AdFormat.Reward => "VID_HD_9_16_39S_APP_INSTALL#" + unitId,
        _ => throw new ArgumentOutOfRangeException(nameof(adFormat), adFormat, null),
    };
}

public sealed class GooglePlatformClient() : PlatformClient(Platform.Admob)
{
    /// <summary>The test app ids per target, settings of the publisher's account (resource "zorat_mediation_service").</summary>
    public override string? GetTestAppId() => Mediation.Target switch
    {
        Target.Android => MediationServiceSettings.Current.admobTestAppIdAndroid,
        Target.IOS => MediationServiceSettings.Current.admobTestAppIdIos,
        var t => throw new ArgumentOutOfRangeException(nameof(Mediation.Target), t, null),
    };

    public override string GetTestUnitId(AdFormat adFormat, string unitId) => adFormat switch
    {
        AdFormat.Banner => "ca-app-pub-3940256099942544/6300978111",
        AdFormat.Interstitial => "ca-app-pub-3940256099942544/1033173712",
        AdFormat.Reward => "ca-app-pub-3940256099942544/5224354917",
        _ => throw new ArgumentOutOfRangeException(nameof(adFormat), adFormat, null),
    };
}

public sealed class AdxPlatformClient() : PlatformClient(Platform.Adx);

public sealed class AmazonPlatformClient() : PlatformClient(Platform.Aps);

public sealed class ApplovinPlatformClient() : PlatformClient(Platform.Applovin)
{
    private static readonly Dictionary<string, string> TestUnitIdMapping = new(StringComparer.Ordinal);

    /// <summary>A random id per format and unit, kept for the process so the unit keeps it.</summary>
    public override string GetTestUnitId(AdFormat adFormat, string unitId)
    {
        var key = adFormat + "_" + unitId;
        lock (TestUnitIdMapping)
        {
            if (!TestUnitIdMapping.TryGetValue(key, out var id))
            {
                id = Guid.NewGuid().ToString("N")[..16];
                TestUnitIdMapping[key] = id;
            }

            return id;
        }
    }

    /// <summary>The custom-data text of an Applovin show call.</summary>
    public static string GetMaxCustomData(LocalExtraParams? localExtraParams) => localExtraParams?.BuildDataForCustomData() ?? "{}";

    internal static void ResetMapping()
    {
        lock (TestUnitIdMapping)
        {
            TestUnitIdMapping.Clear();
        }
    }
}

/// <summary>The platform registry: a client per network, made on first use, and each network's flags.</summary>
public static class PlatformExtension
{
    // (MatchKeys Android, MatchKeys iOS, InitSucceedRequired); CoreFramework declares none.
    private static readonly Dictionary<Platform, (bool Android, bool IOS, bool InitSucceedRequired)> Table = new()
    {
        [Platform.Facebook] = (true, false, false),
        [Platform.Admob] = (false, false, false),
        [Platform.Adx] = (false, false, true),
        [Platform.Applovin] = (true, true, true),
        [Platform.Aps] = (true, true, true),
    };

    private static readonly Dictionary<Platform, IPlatformClient> PlatformClients = new();
    private static IPlatformInitializer? _initializer;

    /// <summary>Makes the package's ad clients; the ad-client Parts install it (tests fill it).</summary>
    public static Func<Platform, AdFormat, object?>? AdClientFactory { get; set; }

    internal static IPlatformInitializer PlatformInitializer
    {
        get
        {
            var initializer = Volatile.Read(ref _initializer);
            if (initializer is null)
            {
                initializer = Mediation.NativeClientFactory.BuildPlatformInitializer();
                initializer = Interlocked.CompareExchange(ref _initializer, initializer, null) ?? initializer;
            }

            return initializer;
        }
    }

    public static (bool Android, bool IOS) GetMatchKeys(Platform platform) =>
        Table.TryGetValue(platform, out var t) ? (t.Android, t.IOS) : (false, false);

    public static bool IsInitSucceedRequired(Platform platform) => Table.TryGetValue(platform, out var t)
        ? t.InitSucceedRequired
        : throw new KeyNotFoundException($"Don't found PlatformConfiguration Annotation for platform {platform}");

    public static IPlatformClient GetPlatformClient(Platform platform)
    {
        if (App.IsPlaying)
        {
            GamehostSyncContext.CheckGamehostContext();
        }

        lock (PlatformClients)
        {
            if (!PlatformClients.TryGetValue(platform, out var client))
            {
                client = CreatePlatformClient(platform);
                PlatformClients[platform] = client;
            }

            return client;
        }
    }

    public static IPlatformClient CreatePlatformClient(Platform platform) => platform switch
    {
        Platform.Facebook => new FaceBookPlatformClient(),
        Platform.Admob => new GooglePlatformClient(),
        Platform.Adx => new AdxPlatformClient(),
        Platform.Applovin => new ApplovinPlatformClient(),
        Platform.Aps => new AmazonPlatformClient(),
        _ => throw new NotSupportedException($"Dot support for platform {platform}"),
    };

    public static string? GetTestAppId(Platform platform) => CreatePlatformClient(platform).GetTestAppId();

    /// <summary>A new ad client of the platform and format (the installed factory's when there is one); none for other formats.</summary>
    public static object? CreateAdClient(Platform platform, AdFormat adFormat)
    {
        if (adFormat is not (AdFormat.Banner or AdFormat.Interstitial or AdFormat.Reward))
        {
            return null;
        }

        if (AdClientFactory is { } factory)
        {
            return factory(platform, adFormat);
        }

        var format = adFormat == AdFormat.Reward ? AdFormat.Reward : AdFormat.Interstitial;
        return Mediation.IsSingleAd(platform, adFormat)
            ? adFormat == AdFormat.Banner ? new SingleBannerClient(platform) : new SingleFullScreenClient(format, platform)
            : adFormat == AdFormat.Banner ? new TimesBannerClient(platform) : new TimesFullScreenClient(format, platform);
    }

    internal static void Reset()
    {
        lock (PlatformClients)
        {
            PlatformClients.Clear();
        }

        AdClientFactory = null;
        Volatile.Write(ref _initializer, null);
        PlatformClient.ResetShared();
        ApplovinPlatformClient.ResetMapping();
    }
}
