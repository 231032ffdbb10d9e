using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>An event watcher of a shown ad on a shared client.</summary>
public interface IMediationAdCallback;

public interface IFullScreenCallback : IMediationAdCallback
{
    void OnAdFailedToShow(IAdErrorClient client);

    void OnAdPaid(AdValue adValue, ExtraParams? extraParams);

    void OnAdImpression();

    void OnAdClicked();

    void OnAdClosed();

    void OnUserEarnedReward(Reward reward);
}

public interface IBannerCallback : IMediationAdCallback
{
    void OnAdPaid(AdValue adValue, ExtraParams? extraParams);

    void OnAdImpression();

    void OnAdClicked();

    void OnAdDetailOpened();

    void OnAdDetailClosed();
}

/// <summary>The event watchers of a shared client, per unit.</summary>
public interface ISingleClient<in TCallback> : ISingleClient
    where TCallback : IMediationAdCallback
{
    void StartWatch(string unitId, TCallback callback);

    void StopWatch(string unitId, TCallback callback);
}

/// <summary>Requested unit id to the unit id revenue is reported under.</summary>
public interface ISdkUnitMapping
{
    void OnInstantUpdate(RequestParameter reqParam, AdParameter adParam);

    string MappingSdkUnitId(string reqSdkUnitId);
}

public sealed class ReleaseSdkUnitMapping : ISdkUnitMapping
{
    public void OnInstantUpdate(RequestParameter reqParam, AdParameter adParam)
    {
    }

    public string MappingSdkUnitId(string reqSdkUnitId) => reqSdkUnitId;
}

/// <summary>A shared client in test mode: each requested test id maps back to its configured unit.</summary>
public sealed class TestModeSingleSdkUnitMapping : ISdkUnitMapping
{
    private readonly Dictionary<string, string> _sdkUnitIdMapping = new(StringComparer.Ordinal);

    public void OnInstantUpdate(RequestParameter reqParam, AdParameter adParam) => _sdkUnitIdMapping[adParam.ReqSdkUnitId] = adParam.SdkUnitId;

    public string MappingSdkUnitId(string reqSdkUnitId) => _sdkUnitIdMapping.TryGetValue(reqSdkUnitId, out var id)
        ? id
        : throw new KeyNotFoundException("No configured unit was announced for " + reqSdkUnitId);
}

/// <summary>A per-request client in test mode serves one configured unit.</summary>
public sealed class TestModeTimesSdkUnitMapping : ISdkUnitMapping
{
    private string? _sdkUnitId;

    public void OnInstantUpdate(RequestParameter reqParam, AdParameter adParam) => _sdkUnitId = adParam.SdkUnitId;

    public string MappingSdkUnitId(string reqSdkUnitId) => _sdkUnitId!;
}
