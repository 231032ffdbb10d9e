/*
 * Models loaded ads that are valued and timestamped when built and then judged by readiness, age
 * and win state. LoadedAd holds the common state; its subclasses differ in what disposal does. Ads
 * on a shared client stop their request's watching, while ads with their own client destroy it.
 * Shared-client ads also register their plugin ad in the static SeenNativeAds, which is how a
 * second wrapper of the same native ad is found to be a duplicate.
 */
using Adwyn.Core.Trace;
using Adwyn.Core.Bridge;
using System.Collections.Concurrent;
using Adwyn.Core.Utils;

namespace Adwyn.Core;

/// <summary>What the loaded ads share: made from a request and a plugin ad, valued and timed at creation.</summary>
public abstract class LoadedAd : IMediationAd
{
    /// <summary>An ad older than this is no longer shown.</summary>
    public const long ExpiryMs = 1_799_999;

    private Action<IMediationAd>? _onWinner;
    /// <summary>
    /// Goes from false to true once and never back.
    /// </summary>
    private bool _isWinner;
    private bool _disposed;

    protected LoadedAd(IRequest request, IPluginAd? pluginAd)
    {
        ArgumentNullException.ThrowIfNull(request);
        Request = request;
        ReqParam = request.ReqParam;
        AdParam = request.AdParam;
        Client = request.AdClient;
        PluginAd = pluginAd;
        CreatedTime = GameTime.GetTimestamps();
        // Real revenue wins when the plugin ad reports it. Otherwise the request's configured
        // price is used: returnECpm with monitor ads on, ECpm with them off.
        Value = pluginAd is IRevenuePluginAd revenue
            ? revenue.Revenue
            : Mediation.IsMonitorAdOn ? AdParam.Medium.ExtraData.returnECpm : AdParam.ECpm;
    }

    public RequestParameter ReqParam { get; }

    public AdParameter AdParam { get; }

    public IRequest? Request { get; }

    public IPluginAd? PluginAd { get; }

    protected IAdClient? Client { get; }

    protected long CreatedTime { get; set; }

    /// <summary>
    /// Fixed at construction, so switching monitor ads later does not reprice an ad that already
    /// exists.
    /// </summary>
    private double Value { get; }

    /// <summary>
    /// Asks the client afresh on each read. The disposed check comes first, so a disposed ad never
    /// queries its client; age is not considered, see Invalidate.
    /// </summary>
    public bool IsReady => !_disposed && Client is not null && Client.IsReady(AdParam.ReqSdkUnitId);

    public bool IsWinner
    {
        get => _isWinner;
        set
        {
            // Setting false, or true a second time, is ignored. The flag is set before the event,
            // so a handler that assigns IsWinner again cannot raise it twice; handlers added after
            // the win are not called.
            if (_isWinner || !value)
            {
                return;
            }

            _isWinner = true;
            _onWinner?.Invoke(this);
        }
    }

    /// <summary>
    /// The comparison is strict: an age of 1,799,999 is still valid and 1,800,000, a full 30
    /// minutes, is not.
    /// </summary>
    public bool Invalidate => GameTime.GetTimestamps() - CreatedTime > ExpiryMs;

    public virtual bool IsDuplicateAd => false;

    public TriggerData? TriggerData { get; set; }

    public event Action<IMediationAd>? OnWinnerEvent
    {
        add => _onWinner += value;
        remove => _onWinner -= value;
    }

    public long CallShowTime { get; protected set; }

    public double GetValue() => Value;

    public long GetCreatedTime() => CreatedTime;

    public long GetCallShowTime() => CallShowTime;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Marked before the work, so a nested call from DisposeImpl returns at once and IsReady is
        // already false.
        _disposed = true;
        DisposeImpl();
    }

    protected abstract void DisposeImpl();

    /// <summary>
    /// The invariant culture keeps a value such as 0.5 from being written with a decimal comma.
    /// </summary>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{GetType().Name}({AdParam.Platform} {AdParam.SdkUnitId} {Value})");
}

/// <summary>Remembers the native ads that single-ad clients have handed out, so a second sighting is a duplicate.</summary>
internal static class SeenNativeAds
{
    /// <summary>
    /// A set in effect; the byte means nothing. The first ad with a given platform, format and id
    /// is added and is no duplicate, the second fails TryAdd and is one. Ads without an id are not
    /// recorded. Entries outlive their ads until Reset.
    /// </summary>
    private static readonly ConcurrentDictionary<(Platform, AdFormat, string), byte> Seen = new();

    /// <summary>True the first time this plugin ad is seen for the pair.</summary>
    public static bool MarkSeen(Platform platform, AdFormat format, IPluginAd? pluginAd) =>
        pluginAd is null || string.IsNullOrEmpty(pluginAd.Id) || Seen.TryAdd((platform, format, pluginAd.Id), 0);

    public static void Reset() => Seen.Clear();
}

/// <summary>An ad of a shared client: disposing it only stops watching the client.</summary>
public abstract class SharedClientAd : LoadedAd
{
    /// <summary>
    /// Decided once in the constructor, because asking MarkSeen again would find the ad's own
    /// entry.
    /// </summary>
    private readonly bool _duplicate;

    protected SharedClientAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd) =>
        _duplicate = !SeenNativeAds.MarkSeen(AdParam.Platform, ReqParam.AdFormat, pluginAd);

    public override bool IsDuplicateAd => _duplicate;

    protected override void DisposeImpl()
    {
        // Both tests must hold, as the request itself is the watcher to be taken off; otherwise
        // disposal does nothing. The client lives on for other ads.
        if (Client is ISingleClient single && Request is ILoadCallback watcher)
        {
            single.StopLoad(AdParam.ReqSdkUnitId, watcher);
        }
    }
}

/// <summary>An ad of a per-request client: disposing it destroys the client.</summary>
public abstract class OwnClientAd(IRequest request, IPluginAd? pluginAd) : LoadedAd(request, pluginAd)
{
    protected override void DisposeImpl() => Client?.Destroy(AdParam.ReqSdkUnitId);
}

public sealed class SingleBannerAd : SharedClientAd, IBannerAd
{
    /// <summary>
    /// The cast result is discarded: it only makes a client of the wrong type fail at construction.
    /// Null is accepted.
    /// </summary>
    public SingleBannerAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd) => _ = (ISingleBannerClient?)Client;

    public void Show(TriggerData triggerData)
    {
        // Stored before the client call, so events raised during the show already see this
        // trigger.
        TriggerData = triggerData;
        Client?.Show(AdParam.ReqSdkUnitId);
    }

    public void Hide() => Client?.Hide(AdParam.ReqSdkUnitId);
}

public sealed class TimesBannerAd : OwnClientAd, IBannerAd
{
    public TimesBannerAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd) => _ = (IBannerClient?)Client;

    public void Show(TriggerData triggerData)
    {
        TriggerData = triggerData;
        Client?.Show(AdParam.ReqSdkUnitId);
    }

    public void Hide() => Client?.Hide(AdParam.ReqSdkUnitId);
}

/// <summary>Base of the loaded full-screen ads.</summary>
public abstract class AbsFullScreenAd : LoadedAd, IFullScreenAd, IAdController
{
    private Action? _onCallShowMethod;
    /// <summary>
    /// Limits the show-call event to the first Show; later calls still reach the client.
    /// </summary>
    private bool _showCalled;

    protected AbsFullScreenAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd)
    {
    }

    public event Action? OnCallShowMethodEvent
    {
        add => _onCallShowMethod += value;
        remove => _onCallShowMethod -= value;
    }

    // Bidding creatives are fetched by the bid gate; a plain show raises none.
    public event Action<RequestFacebookCreativeReason>? OnBiddingCreativeRequestEvent
    {
        add { }
        remove { }
    }

    /// <summary>Shows the unit through its client; the first call raises the show-call event.</summary>
    public void Show(TriggerData triggerData)
    {
        TriggerData = triggerData;
        if (!_showCalled)
        {
            // Set before raising, so a handler that calls Show again does not raise the event a
            // second time.
            _showCalled = true;
            _onCallShowMethod?.Invoke();
        }

        Client?.Show(AdParam.ReqSdkUnitId);
    }
}

public sealed class SingleFullScreenAd : AbsFullScreenAd
{
    private readonly bool _duplicate;

    public SingleFullScreenAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd)
    {
        _ = (ISingleFullScreenClient?)Client;
        // Follows the cast, so a wrong client type throws before the native ad is recorded as
        // seen.
        _duplicate = !SeenNativeAds.MarkSeen(AdParam.Platform, ReqParam.AdFormat, pluginAd);
    }

    public override bool IsDuplicateAd => _duplicate;

    protected override void DisposeImpl()
    {
        // Stops the request's watching of this unit and leaves the shared client in place.
        if (Client is ISingleClient single && Request is ILoadCallback watcher)
        {
            single.StopLoad(AdParam.ReqSdkUnitId, watcher);
        }
    }
}

public sealed class TimesFullScreenAd : AbsFullScreenAd, IFullScreenAdContentEvent
{
    public TimesFullScreenAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd) => _ = (IFullScreenClient?)Client;

    // The ad's content events are its own client's.
    private IFullScreenAdContentEvent? Events => Client as IFullScreenAdContentEvent;

    /// <summary>
    /// Handlers go straight to the client. If it is null or lacks these events, adding and removing
    /// have no effect.
    /// </summary>
    public event Action? OnAdImpressionEvent { add => Events?.OnAdImpressionEvent += value; remove => Events?.OnAdImpressionEvent -= value; }

    public event Action? OnAdClickedEvent { add => Events?.OnAdClickedEvent += value; remove => Events?.OnAdClickedEvent -= value; }

    public event Action<AdValue, ExtraParams?>? OnAdPaidEvent { add => Events?.OnAdPaidEvent += value; remove => Events?.OnAdPaidEvent -= value; }

    public event Action<IAdErrorClient>? OnAdFailedToShowEvent { add => Events?.OnAdFailedToShowEvent += value; remove => Events?.OnAdFailedToShowEvent -= value; }

    public event Action<Reward>? OnUserEarnedRewardEvent { add => Events?.OnUserEarnedRewardEvent += value; remove => Events?.OnUserEarnedRewardEvent -= value; }

    public event Action? OnAdClosedEvent { add => Events?.OnAdClosedEvent += value; remove => Events?.OnAdClosedEvent -= value; }

    /// <summary>
    /// The client was made for this request alone, so it is destroyed with the ad.
    /// </summary>
    protected override void DisposeImpl() => Client?.Destroy(AdParam.ReqSdkUnitId);
}
