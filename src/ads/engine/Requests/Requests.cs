/*
 * Carries out ad requests for banners and full-screen ads, each in two ways, plus one request that
 * only fails. The Times classes subscribe to their client's events in the constructor, while the
 * Single classes register themselves as the load callback for their unit just before loading. Both
 * routes end in the inherited OnLoaded, with a factory that wraps the plugin ad, or in OnFailed.
 * The client is null when none could be had, and RequestImpl must not run then, except in
 * EmptyRequest.
 */
using Adwyn.Core.Bridge;
using System.Globalization;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>A banner on a per-request client.</summary>
public sealed class TimesBannerRequest : BaseRequest
{
    private readonly IBannerClient? _client;

    public TimesBannerRequest(IRequestGroup requestGroup, AdParameter adParam, CancelToken? tokenSource)
        : base(requestGroup, adParam, tokenSource)
    {
        _client = (IBannerClient?)AdClient;
        if (_client is null)
        {
            // Without a client there is nothing to subscribe to; the object is still built, so the
            // missing client has to be handled before RequestImpl dereferences it.
            return;
        }

        // Bidding and load success share one factory; only the bidding flag tells OnLoaded which
        // of the two stages it is handling.
        _client.OnAdBiddingSuccessEvent += pa => OnLoaded(pa, p => new TimesBannerAd(this, p), bidding: true);
        _client.OnAdBiddingFailureEvent += OnBiddingFailure;
        _client.OnAdLoadedEvent += pa => OnLoaded(pa, p => new TimesBannerAd(this, p));
        _client.OnAdFailedToLoadEvent += OnFailed;
    }

    protected override void RequestImpl()
    {
        var banner = ReqParam as BannerRequestParameter;
        // When ReqParam is not a BannerRequestParameter, banner is null and the load falls back to
        // the Banner size at the Bottom position.
        _client!.LoadAd(AdParam.ReqSdkUnitId, banner?.AdSize ?? AdSize.Banner, banner?.AdPosition ?? AdPosition.Bottom);
    }
}

/// <summary>An interstitial or rewarded ad on a per-request client.</summary>
public sealed class TimesFullScreenRequest : BaseRequest
{
    private readonly IFullScreenClient? _client;

    public TimesFullScreenRequest(IRequestGroup requestGroup, AdParameter adParam, CancelToken? tokenSource)
        : base(requestGroup, adParam, tokenSource)
    {
        _client = (IFullScreenClient?)AdClient;
        if (_client is null)
        {
            return;
        }

        _client.OnAdBiddingSuccessEvent += pa => OnLoaded(pa, p => new TimesFullScreenAd(this, p), bidding: true);
        _client.OnAdBiddingFailureEvent += OnBiddingFailure;
        _client.OnAdLoadedEvent += pa => OnLoaded(pa, p => new TimesFullScreenAd(this, p));
        _client.OnAdFailedToLoadEvent += OnFailed;
    }

    protected override void RequestImpl() => _client!.LoadAd(AdParam.ReqSdkUnitId);

    // Its ad would be dropped anyway; destroying the client frees the native side.
    protected override void OnEndedWithoutAd() => _client?.Destroy(AdParam.ReqSdkUnitId);
}

/// <summary>A banner unit of the shared client of a single-ad platform.</summary>
public sealed class SingleBannerRequest : BaseRequest, ILoadCallback
{
    private readonly ISingleBannerClient? _client;

    public SingleBannerRequest(IRequestGroup requestGroup, AdParameter adParam, CancelToken? tokenSource)
        : base(requestGroup, adParam, tokenSource) => _client = (ISingleBannerClient?)AdClient;

    public void OnLoadSuccess(IPluginAd? pluginAd) => OnLoaded(pluginAd, p => new SingleBannerAd(this, p));

    public void OnLoadFailed(IAdErrorClient? errorClient) => OnFailed(errorClient);

    protected override void RequestImpl()
    {
        var banner = ReqParam as BannerRequestParameter;
        // The callback is set before LoadAd, so a result delivered during the call already finds
        // this request registered.
        _client!.SetLoadCallback(AdParam.ReqSdkUnitId, this);
        _client.LoadAd(AdParam.ReqSdkUnitId, banner?.AdSize ?? AdSize.Banner, banner?.AdPosition ?? AdPosition.Bottom);
    }

    /// <summary>
    /// The shared client is told to stop this unit's load before the base handles the failure, so
    /// handlers that run from the base call come after the stop. Passing this names the callback
    /// concerned.
    /// </summary>
    protected override void OnFailed(IAdErrorClient? error)
    {
        _client?.StopLoad(AdParam.ReqSdkUnitId, this);
        base.OnFailed(error);
    }

    protected override void OnEndedWithoutAd() => _client?.StopLoad(AdParam.ReqSdkUnitId, this);
}

/// <summary>A full-screen unit of the shared client of a single-ad platform.</summary>
public sealed class SingleFullScreenRequest : BaseRequest, ILoadCallback
{
    private readonly ISingleFullScreenClient? _client;

    public SingleFullScreenRequest(IRequestGroup requestGroup, AdParameter adParam, CancelToken? tokenSource)
        : base(requestGroup, adParam, tokenSource) => _client = (ISingleFullScreenClient?)AdClient;

    public void OnLoadSuccess(IPluginAd? pluginAd) => OnLoaded(pluginAd, p => new SingleFullScreenAd(this, p));

    public void OnLoadFailed(IAdErrorClient? errorClient) => OnFailed(errorClient);

    protected override void RequestImpl()
    {
        // Same order as for the banner: register first, then load, or an immediate result could
        // miss this request.
        _client!.SetLoadCallback(AdParam.ReqSdkUnitId, this);
        _client.LoadAd(AdParam.ReqSdkUnitId);
    }

    protected override void OnFailed(IAdErrorClient? error)
    {
        _client?.StopLoad(AdParam.ReqSdkUnitId, this);
        base.OnFailed(error);
    }

    protected override void OnEndedWithoutAd() => _client?.StopLoad(AdParam.ReqSdkUnitId, this);

    // A stopped or timed-out request still succeeds when the shared client already holds a usable ad of its own unit.
    protected override (bool Ok, IMediationAd? Ad) TryGenerateAd()
    {
        var unit = AdParam.ReqSdkUnitId;
        // The type test also rejects a null ad. If the unit is not ready or its ad is no
        // IRevenuePluginAd, the base decides instead.
        if (_client is not null && _client.IsReady(unit) && _client.GetPluginAd(unit) is IRevenuePluginAd pluginAd)
        {
            return (true, new SingleFullScreenAd(this, pluginAd));
        }

        return base.TryGenerateAd();
    }
}

/// <summary>A request of a format no client serves: it fails at once.</summary>
public sealed class EmptyRequest(IRequestGroup requestGroup, AdParameter adParam, CancelToken? tokenSource) : BaseRequest(requestGroup, adParam, tokenSource)
{
    /// <summary>
    /// Tells the base that this request works without a client, so RequestImpl can run and report
    /// the failure itself.
    /// </summary>
    protected override bool NeedsClient => false;

    protected override void RequestImpl()
    {
        // A platform with a name is written by that name and one without by its number: an
        // undefined value 99 gives a message ending in "99 is not support."
        var platform = Enum.IsDefined(AdParam.Platform) ? AdParam.Platform.ToString() : ((int)AdParam.Platform).ToString(CultureInfo.InvariantCulture);
        OnFailed(new SimpleErrorClient(-1, string.Format(CultureInfo.InvariantCulture, "{0} {1} is not support.", ReqParam.AdFormat, platform)));
    }
}
