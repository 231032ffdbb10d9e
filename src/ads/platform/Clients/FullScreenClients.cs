/*
 * Passes the ad callbacks that arrive per unit id in the On...Impl overrides on to whoever waits
 * for that ad. SingleFullScreenClient keeps lists of watcher objects under each unit id, while
 * TimesFullScreenClient keeps its subscribers in delegate fields behind events. In both, a load
 * outcome detaches the load listeners before calling them, so a second outcome finds nobody unless
 * someone registers again. Impression, paid, click and reward callbacks leave the show listeners
 * in place. A close or a failed show ends the cycle: the first client drops the unit's list, the
 * second calls Destroy.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>Interstitial and rewarded clients: the banner-only callbacks are refused.</summary>
public abstract class BaseFullscreenClient(AdFormat adFormat, Platform platform) : BaseAdClient(adFormat, platform)
{
    /// <summary>
    /// Neither client below overrides this pair, so a banner detail callback that reaches one of
    /// them throws to its caller.
    /// </summary>
    protected override void OnBannerDetailOpenedImpl(string unitId) => throw new NotSupportedException();

    protected override void OnBannerDetailClosedImpl(string unitId) => throw new NotSupportedException();
}

/// <summary>
/// The shared client of a single-ad platform: watchers per unit id, load watchers for one outcome, event watchers
/// until the ad closes or fails to show.
/// </summary>
public sealed class SingleFullScreenClient(AdFormat adFormat, Platform platform)
    : BaseFullscreenClient(adFormat, platform), ISingleFullScreenClient, ISingleClient<IFullScreenCallback>
{
    /// <summary>
    /// An entry lasts until the first load outcome for its unit. Keys compare ordinally, so ids
    /// that differ only in case have separate lists.
    /// </summary>
    private readonly Dictionary<string, List<ILoadCallback>> _loadCallbacks = new(StringComparer.Ordinal);
    /// <summary>
    /// An entry outlives the impression, paid, click and reward callbacks and goes with the close
    /// or failed show, so a watcher must call StartWatch again for the next show.
    /// </summary>
    private readonly Dictionary<string, List<IFullScreenCallback>> _eventCallbacks = new(StringComparer.Ordinal);

    // Each unit's last payload, so a request's time-out rescue gets its own unit's ad and never another's.
    private readonly Dictionary<string, IPluginAd?> _pluginAds = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds to the unit's list and replaces nothing: two watchers set before an outcome are both
    /// told of it.
    /// </summary>
    public void SetLoadCallback(string unitId, ILoadCallback callback) => Add(_loadCallbacks, unitId, callback);

    /// <summary>
    /// Only the watcher is forgotten. The load is not cancelled here, and its payload is still
    /// stored when it arrives.
    /// </summary>
    public void StopLoad(string unitId, ILoadCallback callback) => Remove(_loadCallbacks, unitId, callback);

    public void StartWatch(string unitId, IFullScreenCallback callback) => Add(_eventCallbacks, unitId, callback);

    public void StopWatch(string unitId, IFullScreenCallback callback) => Remove(_eventCallbacks, unitId, callback);

    /// <summary>
    /// Null means that no load has been reported for the unit or that the last one carried no
    /// payload. Closing the ad or failing a later load does not clear the entry.
    /// </summary>
    public IPluginAd? GetPluginAd(string unitId) => _pluginAds.TryGetValue(unitId, out var ad) ? ad : null;

    /// <summary>
    /// Watchers here hear load outcomes only, so a bid result is accepted and dropped.
    /// </summary>
    protected override void OnAdBiddingSuccessImpl(string unitId, IPluginAd? pluginAd)
    {
    }

    protected override void OnAdBiddingFailureImpl(string unitId, IAdErrorClient error)
    {
    }

    protected override void OnAdLoadedImpl(string unitId, IPluginAd? pluginAd)
    {
        // Stored before the walk, so a watcher that calls GetPluginAd inside OnLoadSuccess gets
        // this payload. It is stored even when nobody is waiting.
        _pluginAds[unitId] = pluginAd;
        // Take removes the list from the map before Walk starts. If A and B are told and A
        // registers again from its callback, A lands in a new list, and the next outcome reaches A
        // alone.
        Walk(Take(_loadCallbacks, unitId), nameof(OnAdLoadedImpl), unitId, w => w.OnLoadSuccess(pluginAd));
    }

    /// <summary>
    /// A failure uses up the watchers just as a success does, so a retry needs SetLoadCallback
    /// again.
    /// </summary>
    protected override void OnAdFailedToLoadImpl(string unitId, IAdErrorClient error) =>
        Walk(Take(_loadCallbacks, unitId), nameof(OnAdFailedToLoadImpl), unitId, w => w.OnLoadFailed(error));

    /// <summary>
    /// Final for these watchers: their list is gone, so a close reported afterwards does not reach
    /// them.
    /// </summary>
    protected override void OnAdFailedToShowImpl(string unitId, IAdErrorClient error) =>
        Walk(Take(_eventCallbacks, unitId), nameof(OnAdFailedToShowImpl), unitId, w => w.OnAdFailedToShow(error));

    protected override void OnAdImpressionImpl(string unitId) =>
        Walk(Kept(unitId), nameof(OnAdImpressionImpl), unitId, static w => w.OnAdImpression());

    protected override void OnAdPaidImpl(string unitId, AdValue adValue, ExtraParams? extraParams) =>
        Walk(Kept(unitId), nameof(OnAdPaidImpl), unitId, w => w.OnAdPaid(adValue, extraParams));

    protected override void OnAdClickedImpl(string unitId) =>
        Walk(Kept(unitId), nameof(OnAdClickedImpl), unitId, static w => w.OnAdClicked());

    /// <summary>
    /// The list is kept because the same watchers still have to hear the close. A reward reported
    /// after the close finds no list unless a new watch has started.
    /// </summary>
    protected override void OnUserEarnedRewardImpl(string unitId, Reward reward) =>
        Walk(Kept(unitId), nameof(OnUserEarnedRewardImpl), unitId, w => w.OnUserEarnedReward(reward));

    protected override void OnAdClosedImpl(string unitId) =>
        Walk(Take(_eventCallbacks, unitId), nameof(OnAdClosedImpl), unitId, static w => w.OnAdClosed());

    private static void Add<T>(Dictionary<string, List<T>> map, string unitId, T callback)
    {
        // The maps and lists are not thread-safe and nothing here locks them, so the context is
        // checked before either is touched.
        GamehostSyncContext.CheckGamehostContext();
        // A missing key and a stored null both lead to a fresh list.
        if (!map.TryGetValue(unitId, out var list) || list is null)
        {
            list = [];
            map[unitId] = list;
        }

        list.Add(callback);
    }

    /// <summary>
    /// An unknown unit or callback changes nothing. Only the first match goes, so a watcher added
    /// twice stays once. An emptied list remains in the map for the next Add.
    /// </summary>
    private static void Remove<T>(Dictionary<string, List<T>> map, string unitId, T callback)
    {
        GamehostSyncContext.CheckGamehostContext();
        if (map.TryGetValue(unitId, out var list))
        {
            list?.Remove(callback);
        }
    }

    /// <summary>
    /// Looks up and removes in one step; null when the unit has no entry.
    /// </summary>
    private static List<T>? Take<T>(Dictionary<string, List<T>> map, string unitId) => map.Remove(unitId, out var list) ? list : null;

    /// <summary>
    /// Returns the stored list itself, not a copy, and leaves the entry for later callbacks.
    /// </summary>
    private List<IFullScreenCallback>? Kept(string unitId) => _eventCallbacks.TryGetValue(unitId, out var list) ? list : null;
}

/// <summary>A client made for one unit request; destroyed after its ad closes, fails to show or fails to load.</summary>
public sealed class TimesFullScreenClient(AdFormat adFormat, Platform platform)
    : BaseFullscreenClient(adFormat, platform), IFullScreenClient, IFullScreenAdContentEvent
{
    /// <summary>
    /// Null means no subscribers. The two load fields are emptied by TakeLoadEvents; the others are
    /// only read when raised.
    /// </summary>
    private Action<IPluginAd?>? _onAdBiddingSuccess;
    private Action<IAdErrorClient?>? _onAdBiddingFailure;
    private Action<IPluginAd?>? _onAdLoaded;
    private Action<IAdErrorClient?>? _onAdFailedToLoad;
    private Action<IAdErrorClient>? _onAdFailedToShow;
    private Action? _onAdClosed;
    private Action<Reward>? _onUserEarnedReward;
    private Action<AdValue, ExtraParams?>? _onAdPaid;
    private Action? _onAdImpression;
    private Action? _onAdClicked;

    /// <summary>
    /// The accessors are written out so that they work on the same field the raising code reads.
    /// Delegates are immutable, so a raise already under way keeps the handlers it read, even if
    /// one unsubscribes meanwhile.
    /// </summary>
    public event Action<IPluginAd?>? OnAdBiddingSuccessEvent { add => AtomicDelegate.Add(ref _onAdBiddingSuccess, value); remove => AtomicDelegate.Remove(ref _onAdBiddingSuccess, value); }

    public event Action<IAdErrorClient?>? OnAdBiddingFailureEvent { add => AtomicDelegate.Add(ref _onAdBiddingFailure, value); remove => AtomicDelegate.Remove(ref _onAdBiddingFailure, value); }

    /// <summary>
    /// A handler added after the load outcome is not called for it, as nothing replays a past
    /// result.
    /// </summary>
    public event Action<IPluginAd?>? OnAdLoadedEvent { add => AtomicDelegate.Add(ref _onAdLoaded, value); remove => AtomicDelegate.Remove(ref _onAdLoaded, value); }

    public event Action<IAdErrorClient?>? OnAdFailedToLoadEvent { add => AtomicDelegate.Add(ref _onAdFailedToLoad, value); remove => AtomicDelegate.Remove(ref _onAdFailedToLoad, value); }

    public event Action<IAdErrorClient>? OnAdFailedToShowEvent { add => AtomicDelegate.Add(ref _onAdFailedToShow, value); remove => AtomicDelegate.Remove(ref _onAdFailedToShow, value); }

    public event Action? OnAdClosedEvent { add => AtomicDelegate.Add(ref _onAdClosed, value); remove => AtomicDelegate.Remove(ref _onAdClosed, value); }

    public event Action<Reward>? OnUserEarnedRewardEvent { add => AtomicDelegate.Add(ref _onUserEarnedReward, value); remove => AtomicDelegate.Remove(ref _onUserEarnedReward, value); }

    public event Action<AdValue, ExtraParams?>? OnAdPaidEvent { add => AtomicDelegate.Add(ref _onAdPaid, value); remove => AtomicDelegate.Remove(ref _onAdPaid, value); }

    public event Action? OnAdImpressionEvent { add => AtomicDelegate.Add(ref _onAdImpression, value); remove => AtomicDelegate.Remove(ref _onAdImpression, value); }

    public event Action? OnAdClickedEvent { add => AtomicDelegate.Add(ref _onAdClicked, value); remove => AtomicDelegate.Remove(ref _onAdClicked, value); }

    /// <summary>
    /// Bid handlers are read, not taken, so they stay subscribed after the call.
    /// </summary>
    protected override void OnAdBiddingSuccessImpl(string unitId, IPluginAd? pluginAd) => Volatile.Read(ref _onAdBiddingSuccess)?.Invoke(pluginAd);

    protected override void OnAdBiddingFailureImpl(string unitId, IAdErrorClient error) => Volatile.Read(ref _onAdBiddingFailure)?.Invoke(error);

    // One outcome per load: the subscribers go with the first one, even when one of them throws.
    protected override void OnAdLoadedImpl(string unitId, IPluginAd? pluginAd)
    {
        // This empties the failure event too, so a failure reported after this success raises
        // nothing.
        var handlers = TakeLoadEvents().Loaded;
        handlers?.Invoke(pluginAd);
    }

    protected override void OnAdFailedToLoadImpl(string unitId, IAdErrorClient error)
    {
        // Only the event is raised on this path; unlike a close or a failed show, it does not call
        // Destroy.
        var handlers = TakeLoadEvents().Failed;
        handlers?.Invoke(error);
    }

    protected override void OnAdFailedToShowImpl(string unitId, IAdErrorClient error)
    {
        // The handlers run before Destroy, and the finally block makes sure Destroy still runs if
        // an exception leaves the raise.
        try
        {
            RaiseEach(Volatile.Read(ref _onAdFailedToShow), nameof(OnAdFailedToShow), unitId, h => h(error));
        }
        finally
        {
            Destroy(unitId);
        }
    }

    protected override void OnAdImpressionImpl(string unitId) => Volatile.Read(ref _onAdImpression)?.Invoke();

    protected override void OnAdPaidImpl(string unitId, AdValue adValue, ExtraParams? extraParams) => Volatile.Read(ref _onAdPaid)?.Invoke(adValue, extraParams);

    protected override void OnAdClickedImpl(string unitId) => Volatile.Read(ref _onAdClicked)?.Invoke();

    /// <summary>
    /// A reward does not end the client; Destroy waits for the close, so close handlers can still
    /// run after it.
    /// </summary>
    protected override void OnUserEarnedRewardImpl(string unitId, Reward reward) =>
        RaiseEach(Volatile.Read(ref _onUserEarnedReward), nameof(OnUserEarnedReward), unitId, h => h(reward));

    protected override void OnAdClosedImpl(string unitId)
    {
        try
        {
            RaiseEach(Volatile.Read(ref _onAdClosed), nameof(OnAdClosed), unitId, static h => h());
        }
        finally
        {
            Destroy(unitId);
        }
    }

    /// <summary>
    /// Each Exchange gives a field's handlers to one caller and leaves null for the next. Both
    /// fields are emptied whatever the outcome, and the caller picks the half it needs.
    /// </summary>
    private (Action<IPluginAd?>? Loaded, Action<IAdErrorClient?>? Failed) TakeLoadEvents() =>
        (Interlocked.Exchange(ref _onAdLoaded, null), Interlocked.Exchange(ref _onAdFailedToLoad, null));
}
