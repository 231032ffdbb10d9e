/*
 * Passes the callbacks of BaseAdClient on to whoever listens for a banner, in two ways.
 * SingleBannerClient looks up a load callback and an event watcher by unit id and keeps them, so a
 * banner that refreshes reaches the same listeners again. TimesBannerClient offers events instead,
 * and drops its bidding and load subscribers when the first outcome arrives. Both report revenue
 * to ZoratMediation in OnAdPaidImpl, because the base client leaves banners out of its own report.
 * The Impl methods run inside the base's Run, on the main thread, and Run logs what they throw.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>Banner clients: the full-screen callbacks are refused, and revenue goes to the facade from the paid handler.</summary>
public abstract class BaseBannerClient(Platform platform) : BaseAdClient(AdFormat.Banner, platform)
{
    /// <summary>
    /// The base client calls this inside Run, so the exception ends as a logged error and does not
    /// travel to the bridge.
    /// </summary>
    protected override void OnAdFailedToShowImpl(string unitId, IAdErrorClient error) => throw new NotSupportedException();

    protected override void OnUserEarnedRewardImpl(string unitId, Reward reward) => throw new NotSupportedException();

    protected override void OnAdClosedImpl(string unitId) => throw new NotSupportedException();
}

/// <summary>The shared banner client of a size: one load and one event watcher per unit, kept until replaced.</summary>
public sealed class SingleBannerClient(Platform platform) : BaseBannerClient(platform), ISingleBannerClient, ISingleClient<IBannerCallback>
{
    /// <summary>
    /// Ids are compared ordinally, so two ids that differ in case are two units. There is no lock:
    /// the writers call CheckGamehostContext first, and the callbacks read on the main thread.
    /// </summary>
    private readonly Dictionary<string, ILoadCallback?> _loadCallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IBannerCallback?> _eventCallbacks = new(StringComparer.Ordinal);

    /// <summary>
    /// Call it before the unit loads: a result that finds no callback is dropped without a log. A
    /// second call for the unit replaces the first.
    /// </summary>
    public void SetLoadCallback(string unitId, ILoadCallback callback)
    {
        GamehostSyncContext.CheckGamehostContext();
        _loadCallbacks[unitId] = callback;
    }

    // A held banner keeps its watchers: each refresh reaches them again.
    public void StopLoad(string unitId, ILoadCallback callback)
    {
    }

    public void StartWatch(string unitId, IBannerCallback callback)
    {
        GamehostSyncContext.CheckGamehostContext();
        _eventCallbacks[unitId] = callback;
    }

    /// <summary>
    /// Does nothing, so a watcher stays until StartWatch puts another one under the same unit.
    /// </summary>
    public void StopWatch(string unitId, IBannerCallback callback)
    {
    }

    protected override void OnAdBiddingSuccessImpl(string unitId, IPluginAd? pluginAd)
    {
    }

    protected override void OnAdBiddingFailureImpl(string unitId, IAdErrorClient error)
    {
    }

    /// <summary>
    /// Runs for the refreshes of a held banner as well as for the first load, so a callback must
    /// accept repeated successes.
    /// </summary>
    protected override void OnAdLoadedImpl(string unitId, IPluginAd? pluginAd) => LoadWatcher(unitId)?.OnLoadSuccess(pluginAd);

    protected override void OnAdFailedToLoadImpl(string unitId, IAdErrorClient error) => LoadWatcher(unitId)?.OnLoadFailed(error);

    protected override void OnAdImpressionImpl(string unitId) => EventWatcher(unitId)?.OnAdImpression();

    protected override void OnAdClickedImpl(string unitId) => EventWatcher(unitId)?.OnAdClicked();

    protected override void OnBannerDetailOpenedImpl(string unitId) => EventWatcher(unitId)?.OnAdDetailOpened();

    protected override void OnBannerDetailClosedImpl(string unitId) => EventWatcher(unitId)?.OnAdDetailClosed();

    protected override void OnAdPaidImpl(string unitId, AdValue adValue, ExtraParams? extraParams)
    {
        // No entry means StartWatch was not called for the unit, and the method ends before the
        // facade call. An entry that holds null skips the watcher but still reports the revenue.
        if (!_eventCallbacks.TryGetValue(unitId, out var watcher))
        {
            return;
        }

        if (watcher is not null)
        {
            Isolated(nameof(OnAdPaidImpl), unitId, watcher, w => w.OnAdPaid(adValue, extraParams));
        }

        // In release mode the mapping returns the id unchanged; in test mode it turns the
        // requested id into the configured one, and throws when OnInstantUpdate has not announced
        // it.
        ZoratMediation.AdPaidEvent(MappingSdkUnitId(unitId), AdFormat.Banner, Platform, adValue, extraParams);
    }

    private ILoadCallback? LoadWatcher(string unitId) => _loadCallbacks.TryGetValue(unitId, out var w) ? w : null;

    private IBannerCallback? EventWatcher(string unitId) => _eventCallbacks.TryGetValue(unitId, out var w) ? w : null;
}

/// <summary>A banner client made for one unit request; its bidding and load events are one-shot.</summary>
public sealed class TimesBannerClient(Platform platform) : BaseBannerClient(platform), IBannerClient, IBannerAdContentEvent
{
    /// <summary>
    /// The bidding and load handlers are swapped out atomically when a result arrives. Raising the
    /// other events just reads their fields, so those subscribers stay.
    /// </summary>
    private Action<IPluginAd?>? _onAdBiddingSuccess;
    private Action<IAdErrorClient?>? _onAdBiddingFailure;
    private Action<IPluginAd?>? _onAdLoaded;
    private Action<IAdErrorClient?>? _onAdFailedToLoad;
    private Action? _onAdDetailOpened;
    private Action? _onAdDetailClosed;
    private Action<AdValue, ExtraParams?>? _onAdPaid;
    private Action? _onAdImpression;
    private Action? _onAdClicked;

    public event Action<IPluginAd?>? OnAdBiddingSuccessEvent { add => AtomicDelegate.Add(ref _onAdBiddingSuccess, value); remove => AtomicDelegate.Remove(ref _onAdBiddingSuccess, value); }

    public event Action<IAdErrorClient?>? OnAdBiddingFailureEvent { add => AtomicDelegate.Add(ref _onAdBiddingFailure, value); remove => AtomicDelegate.Remove(ref _onAdBiddingFailure, value); }

    public event Action<IPluginAd?>? OnAdLoadedEvent { add => AtomicDelegate.Add(ref _onAdLoaded, value); remove => AtomicDelegate.Remove(ref _onAdLoaded, value); }

    public event Action<IAdErrorClient?>? OnAdFailedToLoadEvent { add => AtomicDelegate.Add(ref _onAdFailedToLoad, value); remove => AtomicDelegate.Remove(ref _onAdFailedToLoad, value); }

    public event Action? OnAdDetailOpenedEvent { add => AtomicDelegate.Add(ref _onAdDetailOpened, value); remove => AtomicDelegate.Remove(ref _onAdDetailOpened, value); }

    public event Action? OnAdDetailClosedEvent { add => AtomicDelegate.Add(ref _onAdDetailClosed, value); remove => AtomicDelegate.Remove(ref _onAdDetailClosed, value); }

    public event Action<AdValue, ExtraParams?>? OnAdPaidEvent { add => AtomicDelegate.Add(ref _onAdPaid, value); remove => AtomicDelegate.Remove(ref _onAdPaid, value); }

    public event Action? OnAdImpressionEvent { add => AtomicDelegate.Add(ref _onAdImpression, value); remove => AtomicDelegate.Remove(ref _onAdImpression, value); }

    public event Action? OnAdClickedEvent { add => AtomicDelegate.Add(ref _onAdClicked, value); remove => AtomicDelegate.Remove(ref _onAdClicked, value); }

    protected override void OnAdBiddingSuccessImpl(string unitId, IPluginAd? pluginAd)
    {
        // Both lists are emptied before the call, so the first bidding outcome wins. Handlers
        // added from inside the call wait for the next outcome and are not cleared with this
        // batch.
        var handlers = Interlocked.Exchange(ref _onAdBiddingSuccess, null);
        Interlocked.Exchange(ref _onAdBiddingFailure, null);
        handlers?.Invoke(pluginAd);
    }

    protected override void OnAdBiddingFailureImpl(string unitId, IAdErrorClient error)
    {
        Interlocked.Exchange(ref _onAdBiddingSuccess, null);
        Interlocked.Exchange(ref _onAdBiddingFailure, null)?.Invoke(error);
    }

    protected override void OnAdLoadedImpl(string unitId, IPluginAd? pluginAd)
    {
        // Same one-shot order as for bidding. A refresh that raises the callback again is silent
        // unless someone has subscribed since.
        var handlers = Interlocked.Exchange(ref _onAdLoaded, null);
        Interlocked.Exchange(ref _onAdFailedToLoad, null);
        handlers?.Invoke(pluginAd);
    }

    protected override void OnAdFailedToLoadImpl(string unitId, IAdErrorClient error)
    {
        Interlocked.Exchange(ref _onAdLoaded, null);
        Interlocked.Exchange(ref _onAdFailedToLoad, null)?.Invoke(error);
    }

    protected override void OnAdImpressionImpl(string unitId) => Volatile.Read(ref _onAdImpression)?.Invoke();

    protected override void OnAdClickedImpl(string unitId) => Volatile.Read(ref _onAdClicked)?.Invoke();

    protected override void OnBannerDetailOpenedImpl(string unitId) => Volatile.Read(ref _onAdDetailOpened)?.Invoke();

    protected override void OnBannerDetailClosedImpl(string unitId) => Volatile.Read(ref _onAdDetailClosed)?.Invoke();

    // The facade hears every paid callback, even when a subscriber throws.
    protected override void OnAdPaidImpl(string unitId, AdValue adValue, ExtraParams? extraParams)
    {
        // There is no catch, so a subscriber's exception still travels to Run, which logs it after
        // the facade has had the revenue.
        try
        {
            Volatile.Read(ref _onAdPaid)?.Invoke(adValue, extraParams);
        }
        finally
        {
            ZoratMediation.AdPaidEvent(MappingSdkUnitId(unitId), AdFormat.Banner, Platform, adValue, extraParams);
        }
    }
}
