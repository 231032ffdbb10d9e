using System.Globalization;

namespace Adwyn.Core;

/// <summary>The parameters of one load call, shared by its requests and ads.</summary>
public class RequestParameter
{
    private static long _nextKey;

    public RequestParameter(AdFormat adFormat, string? scene, string placementId, MediationController? controller = null, AdsGlobalConfig globalConfig = default)
    {
        AdFormat = adFormat;
        Scene = scene;
        PlacementId = placementId ?? string.Empty;
        RequestKey = Interlocked.Increment(ref _nextKey).ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        HasController = controller.HasValue;
        Controller = controller ?? new MediationController { app_placement_id = PlacementId, ad = [] };
        AdsGlobalConfig = globalConfig;
    }

    public string RequestKey { get; }

    public string PlacementId { get; }

    public AdFormat AdFormat { get; }

    public string? Scene { get; }

    /// <summary>The placement's configured controller; an empty one when none is configured.</summary>
    public MediationController Controller { get; }

    /// <summary>False when <see cref="Controller"/> is the empty controller.</summary>
    public bool HasController { get; }

    public AdsGlobalConfig AdsGlobalConfig { get; }

    public double FloorPrice { get; set; }

    public bool AdSlotConsumed { get; set; }

    /// <summary>Whether the game itself asked for this load.</summary>
    public bool CallByUser { get; private set; }

    public string GetScene() => CallByUser ? Scene ?? string.Empty : "cache";

    public void MergeExtraParams(IReadOnlyDictionary<string, object>? extraParams)
    {
        if (extraParams is not null && extraParams.TryGetValue("CallByUser", out var v) && v is bool byUser)
        {
            CallByUser = byUser;
        }
    }
}

/// <summary>One configured ad unit of a load.</summary>
public class AdParameter
{
    public AdParameter(PlatformMedium medium, string? reqSdkUnitId = null)
    {
        Medium = medium;
        ReqSdkUnitId = reqSdkUnitId ?? medium.SdkUnitId;
    }

    public PlatformMedium Medium { get; }

    public Platform Platform => Medium.Platform;

    public string SdkAppID => Medium.SdkAppID;

    public string SdkUnitId => Medium.SdkUnitId;

    public string ReqSdkUnitId { get; }

    public double ECpm => Medium.ExtraData.ecpm;

    public int AdStep => Medium.Index;

    public string? RequestType { get; set; }

    public int DownwardTimes { get; set; }
}

/// <summary>A loaded ad, as far as the results and traces read it.</summary>
public interface IMediationAd
{
    RequestParameter ReqParam { get; }

    AdParameter AdParam { get; }

    double GetValue();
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

/// <summary>The data of one show request.</summary>
public class TriggerData
{
    public TriggerData(AdFormat loaderFormat, string? scene, long triggerTime, TriggerParams? triggerParams = null)
    {
        LoaderFormat = loaderFormat;
        Scene = scene ?? string.Empty;
        TriggerTime = triggerTime;
        TriggerParams = triggerParams ?? new TriggerParams();
    }

    /// <summary>The format of the loader that triggered.</summary>
    public AdFormat LoaderFormat { get; }

    public long TriggerTime { get; }

    public string Scene { get; }

    public TriggerParams TriggerParams { get; }
}
