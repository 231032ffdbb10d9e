using System.Globalization;
using Adwyn.Core.Utils;

namespace Adwyn.Core;

/// <summary>The parameters of one load call, shared by its requests and ads.</summary>
public class RequestParameter
{
    public const string KeyCallByUser = "CallByUser";

    public RequestParameter(AdFormat adFormat, string? scene, string placementId, MediationController? controller = null, AdsGlobalConfig? globalConfig = null)
    {
        AdFormat = adFormat;
        Scene = scene;
        PlacementId = placementId ?? string.Empty;
        RequestKey = Generator.GenerateRequestKey();

        // Without one given, the placement's controller and the global configuration in force for this run.
        var api = controller is null || globalConfig is null ? Mediation.TryInstance?.MediationApiImpl : null;
        controller ??= api?.FindController(PlacementId);
        HasController = controller.HasValue;
        Controller = controller ?? new MediationController { app_placement_id = PlacementId, ad = [] };
        AdsGlobalConfig = globalConfig ?? api?.GlobalConfig ?? default;
    }

    public static IRequestKeyGenerator Generator { get; set; } = new DefaultRequestKeyGenerator();

    public string RequestKey { get; }

    public string PlacementId { get; }

    public AdFormat AdFormat { get; }

    public string? Scene { get; }

    /// <summary>The placement's configured controller; an empty one when none is configured. A strategy may extend its units.</summary>
    public MediationController Controller { get; set; }

    /// <summary>False when <see cref="Controller"/> is the empty controller.</summary>
    public bool HasController { get; }

    public AdsGlobalConfig AdsGlobalConfig { get; }

    public double FloorPrice { get; set; }

    public bool AdSlotConsumed { get; set; }

    /// <summary>Whether the game itself asked for this load.</summary>
    public bool CallByUser { get; private set; }

    public string GetScene() => CallByUser ? Scene ?? string.Empty : "cache";

    /// <summary>The key of the shared client of a single-ad platform: one per format.</summary>
    public virtual string AdFormatToKey() => AdFormat.ToString();

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}, Scene: {2}, {3}: {4}, {5}: {6}, {7}: {8}, {9}: {10}",
        "RequestKey",
        RequestKey,
        GetScene(),
        "PlacementId",
        PlacementId,
        "AdFormat",
        AdFormat,
        "Controller",
        Controller,
        "AdsGlobalConfig",
        AdsGlobalConfig);

    public void MergeExtraParams(IReadOnlyDictionary<string, object>? extraParams)
    {
        if (extraParams is not null && extraParams.TryGetValue(KeyCallByUser, out var v) && v is bool byUser)
        {
            CallByUser = byUser;
        }
    }
}

/// <summary>The parameters of a banner load: its size and place on the screen.</summary>
public class BannerRequestParameter : RequestParameter
{
    public BannerRequestParameter(string? scene, string placementId, AdPosition adPosition, AdSize adSize, MediationController? controller = null, AdsGlobalConfig? globalConfig = null)
        : base(AdFormat.Banner, scene, placementId, controller, globalConfig)
    {
        AdPosition = adPosition;
        AdSize = adSize ?? throw new ArgumentNullException(nameof(adSize));
    }

    public AdSize AdSize { get; }

    public AdPosition AdPosition { get; }
}

/// <summary>One configured ad unit of a load.</summary>
public class AdParameter : IComparable<AdParameter>
{
    public AdParameter(PlatformMedium medium, string? reqSdkUnitId = null, IPlatformClient? platformClient = null)
    {
        Medium = medium;
        ReqSdkUnitId = reqSdkUnitId ?? medium.SdkUnitId;
        PlatformClient = platformClient;
    }

    /// <summary>A unit with its network's client; in test mode the network is asked for its test unit id.</summary>
    public AdParameter(PlatformMedium medium, IPlatformClient platformClient, AdFormat adFormat)
        : this(medium, Mediation.TryInstance?.TestMode == true ? platformClient.GetTestUnitId(adFormat, medium.SdkUnitId) : null, platformClient)
    {
    }

    public PlatformMedium Medium { get; }

    /// <summary>The network's platform client, which makes this unit's ad clients.</summary>
    public IPlatformClient? PlatformClient { get; }

    public Platform Platform => Medium.Platform;

    public string SdkAppID => Medium.SdkAppID;

    public string SdkUnitId => Medium.SdkUnitId;

    public string ReqSdkUnitId { get; }

    public double ECpm => Medium.ExtraData.ecpm;

    public int AdStep => Medium.Index;

    public string? RequestType { get; set; }

    public int DownwardTimes { get; set; }

    /// <summary>Higher eCPM first in an ascending sort; a missing other is smaller.</summary>
    public int CompareTo(AdParameter? other) => other is null ? 1 : other.ECpm.CompareTo(ECpm);

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5}, {6}: {7}",
        "PlatformClient",
        PlatformClient,
        "Medium",
        Medium,
        "AdStep",
        AdStep,
        "ReqSdkUnitId",
        ReqSdkUnitId);
}

/// <summary>Makes the key of one load call.</summary>
public interface IRequestKeyGenerator
{
    string GenerateRequestKey();
}

/// <summary>MD5 of the app id, a GUID, the time in ms and a random number: 32 upper-case hex digits.</summary>
public sealed class DefaultRequestKeyGenerator : IRequestKeyGenerator
{
    public string GenerateRequestKey()
    {
        // Stack-built input: the identifier, 36 GUID characters, up to 20 digits of time and 6 of the random part.
        // Requests are also made outside a running engine (the strategies' own checks).
        var running = Engine.Host.HasCurrent;
        var identifier = running ? Engine.App.Identifier ?? string.Empty : string.Empty;
        Span<char> text = stackalloc char[identifier.Length + 36 + 20 + 7];
        identifier.AsSpan().CopyTo(text);
        var n = identifier.Length;
        Guid.NewGuid().TryFormat(text[n..], out var written, "D");
        n += written;
        (running ? GameTime.GetTimestamps() : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).TryFormat(text[n..], out written, default, CultureInfo.InvariantCulture);
        n += written;
        Random.Shared.Next(0, 1_000_000).TryFormat(text[n..], out written, default, CultureInfo.InvariantCulture);
        n += written;

        Span<byte> ascii = stackalloc byte[n];
        System.Text.Encoding.ASCII.GetBytes(text[..n], ascii);
        Span<byte> digest = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(ascii, digest);
        return Convert.ToHexString(digest);
    }
}

/// <summary>A loaded ad.</summary>
public interface IMediationAd
{
    RequestParameter ReqParam { get; }

    AdParameter AdParam { get; }

    /// <summary>The request that loaded the ad.</summary>
    IRequest? Request { get; }

    IPluginAd? PluginAd { get; }

    /// <summary>Whether the client still holds a showable ad for the unit.</summary>
    bool IsReady { get; }

    /// <summary>Set once, from false to true; the first set raises <see cref="OnWinnerEvent"/>.</summary>
    bool IsWinner { get; set; }

    /// <summary>Older than <see cref="LoadedAd.ExpiryMs"/>.</summary>
    bool Invalidate { get; }

    bool IsDuplicateAd { get; }

    TriggerData? TriggerData { get; set; }

    event Action<IMediationAd>? OnWinnerEvent;

    double GetValue();

    long GetCreatedTime();

    long GetCallShowTime();

    void Dispose();
}

/// <summary>The revenue of one impression, in millionths of the currency unit.</summary>
public class AdValue
{
    public long Value { get; set; }

    public string CurrencyCode { get; set; } = string.Empty;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Value={Value}, CurrencyCode={CurrencyCode}");
}

/// <summary>The options of one show call.</summary>
public class TriggerParams
{
    public bool IgnoreBackgroundTriggerCheck { get; set; }
}

/// <summary>The game's analytics context of a loader, carried into its ad events; each setter returns the object.</summary>
public sealed class LocalExtraParams
{
    private string? _activityName;
    private long? _activityId;
    private long? _levelId;
    private long? _rankId;
    private string? _levelStartConfig;

    private LocalExtraParams()
    {
    }

    public static LocalExtraParams Create() => new();

    public LocalExtraParams ActivityName(string? activityName)
    {
        _activityName = activityName;
        return this;
    }

    public LocalExtraParams ActivityId(long activityId)
    {
        _activityId = activityId;
        return this;
    }

    public LocalExtraParams LevelId(long levelId)
    {
        _levelId = levelId;
        return this;
    }

    public LocalExtraParams RankId(long rankId)
    {
        _rankId = rankId;
        return this;
    }

    public LocalExtraParams LevelStartConfig(string? levelStartConfig)
    {
        _levelStartConfig = levelStartConfig;
        return this;
    }

    public LocalExtraParams Copy() => new()
    {
        _activityName = _activityName,
        _activityId = _activityId,
        _levelId = _levelId,
        _rankId = _rankId,
        _levelStartConfig = _levelStartConfig,
    };

    /// <summary>The values that are set, as event parameters in a fixed order: texts cut to 100, ids as 64-bit numbers.</summary>
    public List<Velkit.Analysis.EventParameter> BuildDataForAnalytics()
    {
        var list = new List<Velkit.Analysis.EventParameter>(5);
        Add(list, "activity_name", _activityName);
        Add(list, "activity_id", _activityId);
        Add(list, "levelid", _levelId);
        Add(list, "rank_lid", _rankId);
        Add(list, "level_start_config", _levelStartConfig);
        return list;
    }

    /// <summary>The set identifiers plus the user and app state, as a JSON object for the network's show.</summary>
    public string BuildDataForCustomData()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            if (_activityName is not null)
            {
                writer.WriteString("activity_name", _activityName);
            }

            WriteIfSet(writer, "activity_id", _activityId);
            WriteIfSet(writer, "levelid", _levelId);
            WriteIfSet(writer, "rank_lid", _rankId);
            writer.WriteString("user_pseudo_id", Bridge.AppInfo.GetUserPseudoId());
            writer.WriteString("version", Bridge.AppInfo.GetAppVersionName());
            writer.WriteString("lib_net_status", Utils.NetworkUtils.GetNetworkStatus());
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteIfSet(System.Text.Json.Utf8JsonWriter writer, string key, long? value)
    {
        if (value is { } v)
        {
            writer.WriteNumber(key, v);
        }
    }

    private static void Add(List<Velkit.Analysis.EventParameter> list, string key, string? value)
    {
        if (value is not null)
        {
            list.Add(new Velkit.Analysis.EventParameter(key, value.ToAnalysisEventValue()!));
        }
    }

    private static void Add(List<Velkit.Analysis.EventParameter> list, string key, long? value)
    {
        if (value is { } v)
        {
            list.Add(new Velkit.Analysis.EventParameter(key, v));
        }
    }
}

/// <summary>Base of every loader: one format and placement, with the game's analytics context.</summary>
public abstract class AbsAdLoader(AdFormat adFormat, string placementId)
{
    public AdFormat AdFormat { get; } = adFormat;

    public string PlacementId { get; } = placementId ?? string.Empty;

    public LocalExtraParams LocalExtraParams { get; } = LocalExtraParams.Create();
}

/// <summary>The data of one show request.</summary>
public class TriggerData
{
    public TriggerData(AbsAdLoader adLoader, string? scene, TriggerParams? triggerParams = null)
        : this(adLoader.AdFormat, scene, GameTime.GetTimestamps(), triggerParams)
    {
        AdLoader = adLoader;
        // A full-screen show keeps the context it was triggered with; a banner follows its loader's.
        LocalExtraParams = Mediation.IsFullScreenAdFormat(adLoader.AdFormat) ? adLoader.LocalExtraParams.Copy() : adLoader.LocalExtraParams;
    }

    public TriggerData(AdFormat loaderFormat, string? scene, long triggerTime, TriggerParams? triggerParams = null)
    {
        LoaderFormat = loaderFormat;
        Scene = scene ?? string.Empty;
        TriggerTime = triggerTime;
        TriggerParams = triggerParams ?? new TriggerParams();
        IgnoreBackgroundTriggerCheck = TriggerParams.IgnoreBackgroundTriggerCheck;
        LocalExtraParams = LocalExtraParams.Create();
    }

    public AbsAdLoader? AdLoader { get; }

    /// <summary>The format of the loader that triggered.</summary>
    public AdFormat LoaderFormat { get; }

    public long TriggerTime { get; set; }

    public string Scene { get; set; }

    public TriggerParams TriggerParams { get; }

    public bool IgnoreBackgroundTriggerCheck { get; }

    public LocalExtraParams LocalExtraParams { get; set; }

    public void OverrideDataForBanner(string? scene)
    {
        Scene = scene ?? string.Empty;
        TriggerTime = GameTime.GetTimestamps();
    }
}

/// <summary>The pause between the starts of a parallel group's requests.</summary>
public static class TaskIntervalConfiguration
{
    public static WaitForFrames Interval4ParallaxRequest() => new(1);
}
