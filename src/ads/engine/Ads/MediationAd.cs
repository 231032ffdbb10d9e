/*
 * Wraps the plugin ad a load returned together with its request, client, value and creation time;
 * subclasses supply readiness, showing and disposal through IsReadyImpl, ShowImpl and DisposeImpl.
 * The constructor asks DuplicateAdProcessor whether the native id was seen before, then
 * ExtractDataFromPluginAd takes the value from AdValueTransformer; OverridePluginAd repeats just
 * that second step. Show reports the call and hands scene data to the client before ShowImpl runs.
 * The duplicate registry is static, so it outlives the ads it has seen.
 */
using System.Globalization;
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>What every loaded ad shares: made from a request and a plugin ad, valued and timed at creation.</summary>
public abstract class MediationAd : IMediationAd, IAdController, IBiddingAdController, IAdNotifier, IAdExtraDataHolder
{
    public const string KeyShowScene = "show_scene";
    public const string KeyCustomData = "custom_data";
    public const int CacheInvalidateTimeInMillSeconds = 1_800_000;

    /// <summary>An ad older than this is no longer shown.</summary>
    public const long ExpiryMs = CacheInvalidateTimeInMillSeconds - 1;

    private readonly IAdClient? _adClient;
    private readonly long _createdTime;
    private Action<IMediationAd>? _onWinner;
    private Action? _onCallShow;
    private Action<RequestFacebookCreativeReason>? _onBiddingCreativeRequest;
    private double _value;
    private long _callShowTime;
    private bool _callShowEventDispatched;
    private bool _isWinner;
    private bool _disposed;

    protected MediationAd(IRequest request, IPluginAd? pluginAd)
    {
        ArgumentNullException.ThrowIfNull(request);
        Request = request;
        ReqParam = request.ReqParam;
        AdParam = request.AdParam;
        ExtraData = new AdExtraData();
        PluginAd = pluginAd;
        // Reads ReqParam, AdParam and PluginAd from this half-built object, so those must be
        // assigned first. For a single ad it throws when the unit id, the plugin ad or its id is
        // missing, and construction fails with it.
        IsDuplicateAd = DuplicateAdProcessor.IsDuplicateAd(this);
        _adClient = request.AdClient;
        _createdTime = GameTime.GetTimestamps();
        ExtractDataFromPluginAd(pluginAd);
    }

    public RequestParameter ReqParam { get; }

    public AdParameter AdParam { get; }

    public IRequest? Request { get; }

    public IPluginAd? PluginAd { get; private set; }

    public AdExtraData ExtraData { get; }

    public bool IsDuplicateAd { get; }

    protected IAdClient? Client => _adClient;

    protected string UnitId => AdParam.ReqSdkUnitId;

    /// <summary>
    /// False after Dispose or without a client, and IsReadyImpl is then not called.
    /// </summary>
    public bool IsReady => !_disposed && _adClient is not null && IsReadyImpl();

    /// <summary>
    /// A one-way latch: the first true raises the event, while false or a repeated true is ignored.
    /// The field is set before the event, so a handler that reads IsWinner already sees true.
    /// </summary>
    public bool IsWinner
    {
        get => _isWinner;
        set
        {
            if (_isWinner || !value)
            {
                return;
            }

            _isWinner = true;
            _onWinner?.Invoke(this);
        }
    }

    /// <summary>
    /// The comparison is strict: an age of 1,799,999 still passes, 1,800,000 does not. Age runs
    /// from construction, so OverridePluginAd does not renew it.
    /// </summary>
    public bool Invalidate => GameTime.GetTimestamps() - _createdTime > ExpiryMs;

    public TriggerData? TriggerData { get; set; }

    public event Action<IMediationAd>? OnWinnerEvent
    {
        add => _onWinner += value;
        remove => _onWinner -= value;
    }

    public event Action? OnCallShowMethodEvent
    {
        add => _onCallShow += value;
        remove => _onCallShow -= value;
    }

    public event Action<RequestFacebookCreativeReason>? OnBiddingCreativeRequestEvent
    {
        add => _onBiddingCreativeRequest += value;
        remove => _onBiddingCreativeRequest -= value;
    }

    private bool IsFacebook => AdParam.Platform == Platform.Facebook;

    public bool IsInterceptAdCreativeRequest => IsFacebook && _adClient is IBiddingAdApi api && api.IsInterceptAdCreativeRequest(UnitId);

    public double GetValue() => _value;

    public long GetCreatedTime() => _createdTime;

    public long GetCallShowTime() => _callShowTime;

    public void Show(TriggerData triggerData)
    {
        GamehostSyncContext.CheckGamehostContext();
        TriggerData = triggerData;
        // Runs once per ad: later shows keep the first time stamp and do not raise the event
        // again. The flag is set before anyone is told, so a handler that calls Show does not
        // enter this block again.
        if (!_callShowEventDispatched)
        {
            _callShowTime = GameTime.GetTimestamps();
            _callShowEventDispatched = true;
            if (this is IBannerAd first)
            {
                MediationAnalyticApi.CallShowBanner(first);
            }

            _onCallShow?.Invoke();
        }

        if (this is IBannerAd banner)
        {
            MediationAnalyticApi.CallShowBannerEveryTime(banner);
        }

        // Must come before ShowImpl, so the client has the scene and custom data when the ad
        // starts. A null trigger or scene is sent as an empty string, not skipped.
        if (AdParam.Platform == Platform.Applovin && ReqParam.AdFormat != AdFormat.Banner && _adClient is not null)
        {
            _adClient.SetExtraParameter(UnitId, KeyShowScene, triggerData?.Scene ?? string.Empty);
            _adClient.SetExtraParameter(UnitId, KeyCustomData, ApplovinPlatformClient.GetMaxCustomData(triggerData?.LocalExtraParams));
        }

        ShowImpl();
    }

    public abstract void Hide();

    /// <summary>Releases the ad; later calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Marked before DisposeImpl, so a nested Dispose returns at once and IsReady is already
        // false while the subclass cleans up.
        _disposed = true;
        DisposeImpl();
    }

    public abstract void Destroy();

    public void NotifyWin(string unitId)
    {
        if (IsFacebook && _adClient is IAdNotifier notifier)
        {
            notifier.NotifyWin(unitId);
        }
    }

    public void NotifyLoss(string unitId)
    {
        if (IsFacebook && _adClient is IAdNotifier notifier)
        {
            notifier.NotifyLoss(unitId);
        }
    }

    public void NotifyLoadAdCreative(RequestFacebookCreativeReason reason)
    {
        if (!IsFacebook)
        {
            return;
        }

        // Subscribers hear before the client does, and also when the client has no bidding
        // interface.
        _onBiddingCreativeRequest?.Invoke(reason);
        (_adClient as IBiddingAdApi)?.NotifyLoadAdCreative(UnitId);
    }

    public void NotifyNotLoadAdCreative()
    {
        if (IsFacebook)
        {
            (_adClient as IBiddingAdApi)?.NotifyNotLoadAdCreative(UnitId);
        }
    }

    /// <summary>Takes the payload, its value and, for the mediation platform's revenue payloads, its network data.</summary>
    public void ExtractDataFromPluginAd(IPluginAd? pluginAd)
    {
        PluginAd = pluginAd;
        // Computed here and kept, so GetValue returns the same number until another payload comes
        // in.
        _value = AdValueTransformer.Transform(pluginAd, AdParam);
        // Other payloads leave ExtraData as it was. The network id is mapped from the network's
        // name, not taken from the payload's id text.
        if (pluginAd is RevenuePluginAd revenue && Mediation.IsMediationPlatform(AdParam.Platform))
        {
            ExtraData.NetworkId = revenue.GetNetworkId(AdParam.Platform);
            ExtraData.NetworkName = revenue.GetNetworkName();
            ExtraData.NetworkPlacement = revenue.GetNetworkPlacement();
        }
    }

    /// <summary>A new payload replaces the value and the network data.</summary>
    public void OverridePluginAd(IPluginAd? pluginAd) => ExtractDataFromPluginAd(pluginAd);

    public bool IsSameTo(IMediationAd? other)
    {
        if (other is null)
        {
            return false;
        }

        if (ReferenceEquals(other, this))
        {
            return true;
        }

        // Two distinct wrappers match only if both carry a native id and agree on single-ad
        // platform, format, unit and id. The same id on units u1 and u2 is therefore no match.
        var id = PluginAd?.Id;
        var otherId = other.PluginAd?.Id;
        return id is not null && otherId is not null
            && Mediation.IsSingleAd(AdParam.Platform, ReqParam.AdFormat)
            && ReqParam.AdFormat == other.ReqParam.AdFormat
            && AdParam.Platform == other.AdParam.Platform
            && string.Equals(UnitId, other.AdParam.ReqSdkUnitId, StringComparison.Ordinal)
            && string.Equals(id, otherId, StringComparison.Ordinal);
    }

    public string ToSimpleString() => string.Format(
        CultureInfo.InvariantCulture,
        "RequestKey: {0},AdFormat: {1} {2}, {3}: {4}",
        ReqParam.RequestKey,
        AdFormatName.Name(ReqParam.AdFormat),
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}, {3}: {4}", "AdStep", AdParam.AdStep, AdParam, "ReqSdkUnitId", UnitId),
        "_value",
        _value);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}, {4}: {5}", "_adClient", _adClient, "AdParam", AdParam, "_value", _value);

    protected abstract bool IsReadyImpl();

    protected abstract void DisposeImpl();

    protected abstract void ShowImpl();
}

/// <summary>The ranking value of a loaded ad.</summary>
public static class AdValueTransformer
{
    /// <summary>
    /// A revenue payload wins over the configured numbers. Anything else, null included, takes its
    /// value from the configuration: returnECpm when the monitor switch is on, otherwise ECpm.
    /// </summary>
    public static double Transform(IPluginAd? pluginAd, AdParameter adParam) => pluginAd is IRevenuePluginAd revenue
        ? revenue.GetRevenue()
        : Mediation.IsMonitorAdOn ? adParam.Medium.ExtraData.returnECpm : adParam.ECpm;
}

/// <summary>The native ads single-ad clients have handed out per unit: a second sighting is a duplicate.</summary>
public static class DuplicateAdProcessor
{
    /// <summary>
    /// Disposing an ad does not remove its entry, so an id stays known until Reset. The set has no
    /// lock; the context check runs before Add touches it.
    /// </summary>
    private static readonly HashSet<(AdFormat Format, Platform Platform, string UnitId, string Id)> AdProperties = [];

    public static bool IsDuplicateAd(IMediationAd ad)
    {
        var format = ad.ReqParam.AdFormat;
        var platform = ad.AdParam.Platform;
        if (!Mediation.IsSingleAd(platform, format))
        {
            return false;
        }

        GamehostSyncContext.CheckGamehostContext();
        var unitId = ad.AdParam.ReqSdkUnitId;
        if (string.IsNullOrWhiteSpace(unitId))
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3} reqSdkUnitId can not be null", format, platform, ad.ReqParam.PlacementId, ad.AdParam.AdStep));
        }

        if (ad.PluginAd is null)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "{0}_{1} PluginAd can not be null", format, platform));
        }

        if (string.IsNullOrWhiteSpace(ad.PluginAd.Id))
        {
            throw new InvalidOperationException(string.Format(
                CultureInfo.InvariantCulture, "{0}_{1} PluginAd.Id can not be null or empty or whitespace", format, platform));
        }

        // Add returns false for a tuple already present, so the first sighting yields false and
        // the second true. The same id under another unit counts as new.
        return !AdProperties.Add((format, platform, unitId, ad.PluginAd.Id));
    }

    internal static void Reset() => AdProperties.Clear();
}
