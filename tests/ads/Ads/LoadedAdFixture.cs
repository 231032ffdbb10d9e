/*
 * Supplies the test doubles that loaded ads are built on. RecordingClient stands in for each kind
 * of ad client: it writes the calls it receives into Calls, keeps the registered watchers, and
 * lets a test raise show events by hand. StubRequest carries just the parameters and the client
 * that an ad reads from its request, and StubRequest.Of builds one from a format, a platform and
 * prices. A test passes the client to Of, makes an ad from the result, acts on the ad and then
 * reads the client's lists.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests;

/// <summary>A client of every kind that records the calls loaded ads make on it.</summary>
internal sealed class RecordingClient
    : ISingleFullScreenClient, ISingleClient<IFullScreenCallback>, ISingleBannerClient, ISingleClient<IBannerCallback>,
        IFullScreenClient, IBannerClient, IFullScreenAdContentEvent, IBannerAdContentEvent, IAdNotifier, IBiddingAdApi
{
    /// <summary>
    /// Entries hold the method name and the unit id, in call order, and tests compare them as text.
    /// Changing a format here breaks the expected lists in the tests.
    /// </summary>
    public List<string> Calls { get; } = [];

    public List<IFullScreenCallback> FullScreenWatchers { get; } = [];

    public List<IBannerCallback> BannerWatchers { get; } = [];

    /// <summary>
    /// When true, StopWatch for banners is still recorded but leaves the callback registered, as
    /// with a client that goes on reporting to a disposed ad.
    /// </summary>
    public bool BannerStopWatchIgnored { get; init; }

    public long UniqueId => 1;

    public bool IsDestroyed => false;

    /// <summary>
    /// Bidding and load events drop their subscribers, because the ads under test are already
    /// loaded and nothing here raises these events.
    /// </summary>
    public event Action<IPluginAd?>? OnAdBiddingSuccessEvent { add { } remove { } }

    public event Action<IAdErrorClient?>? OnAdBiddingFailureEvent { add { } remove { } }

    public event Action<IPluginAd?>? OnAdLoadedEvent { add { } remove { } }

    public event Action<IAdErrorClient?>? OnAdFailedToLoadEvent { add { } remove { } }

    public event Action<IAdErrorClient>? OnAdFailedToShowEvent;

    public event Action<Reward>? OnUserEarnedRewardEvent;

    public event Action? OnAdClosedEvent;

    public event Action? OnAdImpressionEvent;

    public event Action? OnAdClickedEvent;

    public event Action<AdValue, ExtraParams?>? OnAdPaidEvent;

    public event Action? OnAdDetailOpenedEvent;

    public event Action? OnAdDetailClosedEvent;

    /// <summary>
    /// Passes null for the extra parameters, so handlers must accept that; with no subscriber it
    /// does nothing.
    /// </summary>
    public void RaisePaid(AdValue value) => OnAdPaidEvent?.Invoke(value, null);

    /// <summary>
    /// Raises the show events once each, in this fixed order. The paid event is left out and has
    /// RaisePaid, since it needs a value.
    /// </summary>
    public void RaiseAll()
    {
        OnAdFailedToShowEvent?.Invoke(new SimpleErrorClient(1, "x"));
        OnUserEarnedRewardEvent?.Invoke(Reward.Empty);
        OnAdClosedEvent?.Invoke();
        OnAdImpressionEvent?.Invoke();
        OnAdClickedEvent?.Invoke();
        OnAdDetailOpenedEvent?.Invoke();
        OnAdDetailClosedEvent?.Invoke();
    }

    public void LoadAd(string unitId, AdSize adSize, AdPosition adPosition) => Calls.Add("LoadAd " + unitId);

    public void LoadAd(string unitId) => Calls.Add("LoadAd " + unitId);

    /// <summary>
    /// Records the key but not the value, so tests can check which parameters were set without
    /// depending on their content.
    /// </summary>
    public void SetExtraParameter(string unitId, string key, string value) => Calls.Add("SetExtraParameter " + unitId + " " + key);

    /// <summary>
    /// Asking leaves an entry in Calls, so an extra readiness check by an ad shows up in a test
    /// that compares the whole list.
    /// </summary>
    public bool IsReady(string unitId)
    {
        Calls.Add("IsReady " + unitId);
        return true;
    }

    public void Show(string unitId) => Calls.Add("Show " + unitId);

    public void Hide(string unitId) => Calls.Add("Hide " + unitId);

    public void Destroy(string unitId) => Calls.Add("Destroy " + unitId);

    /// <summary>
    /// Load callbacks are neither kept nor recorded, so they leave no trace in Calls.
    /// </summary>
    public void SetLoadCallback(string unitId, ILoadCallback callback)
    {
    }

    public void StopLoad(string unitId, ILoadCallback callback)
    {
    }

    public IPluginAd? GetPluginAd(string unitId) => null;

    /// <summary>
    /// Adds without looking for duplicates, so an ad that registers twice is listed twice and hears
    /// each event twice.
    /// </summary>
    public void StartWatch(string unitId, IFullScreenCallback callback)
    {
        Calls.Add("StartWatch " + unitId);
        FullScreenWatchers.Add(callback);
    }

    public void StopWatch(string unitId, IFullScreenCallback callback)
    {
        Calls.Add("StopWatch " + unitId);
        FullScreenWatchers.Remove(callback);
    }

    // The shared banner client keeps one watcher per unit: a new registration replaces the old one.
    public void StartWatch(string unitId, IBannerCallback callback)
    {
        Calls.Add("StartWatch " + unitId);
        // Clearing first keeps at most one banner watcher, and the replaced ad gets no notice. The
        // list is not keyed by unit, so a registration for another unit replaces the watcher as
        // well.
        BannerWatchers.Clear();
        BannerWatchers.Add(callback);
    }

    public void StopWatch(string unitId, IBannerCallback callback)
    {
        Calls.Add("StopWatch " + unitId);
        if (!BannerStopWatchIgnored)
        {
            // Removes the callback if it is the current watcher; a late stop from an ad that was
            // already replaced leaves the new watcher in place.
            BannerWatchers.Remove(callback);
        }
    }

    public void NotifyWin(string unitId) => Calls.Add("NotifyWin " + unitId);

    public void NotifyLoss(string unitId) => Calls.Add("NotifyLoss " + unitId);

    public void SetInterceptAdCreativeRequest(string unitId, bool isIntercept)
    {
    }

    public bool IsInterceptAdCreativeRequest(string unitId)
    {
        Calls.Add("IsInterceptAdCreativeRequest " + unitId);
        // Answers true whatever the unit, so a false seen on an ad must come from the ad itself.
        return true;
    }

    public void NotifyLoadAdCreative(string unitId) => Calls.Add("NotifyLoadAdCreative " + unitId);

    public void NotifyNotLoadAdCreative(string unitId) => Calls.Add("NotifyNotLoadAdCreative " + unitId);
}

/// <summary>The request a loaded ad is made from: its parameters and client only.</summary>
internal sealed class StubRequest(RequestParameter reqParam, AdParameter adParam, IAdClient? client) : IRequest
{
    public event Action? OnAdRequestEvent { add { } remove { } }

    public event Action<IMediationAd>? OnAdBiddingSuccessEvent { add { } remove { } }

    public event Action<IAdErrorClient>? OnAdBiddingFailureEvent { add { } remove { } }

    public event Action<IMediationAd>? OnRawAdLoadedEvent { add { } remove { } }

    public event Action<IMediationAd>? OnAdLoadedEvent { add { } remove { } }

    public event Action<IAdErrorClient>? OnAdFailToLoadEvent { add { } remove { } }

    public event Action? OnCompletedEvent { add { } remove { } }

    public IRequestGroup RequestGroup => throw new NotSupportedException();

    public RequestParameter ReqParam { get; } = reqParam;

    public AdParameter AdParam { get; } = adParam;

    public IAdClient? AdClient { get; } = client;

    public bool IsFinished => true;

    public void Start()
    {
    }

    public void Stop()
    {
    }

    /// <summary>
    /// The default prices serve the tests of an ad's value: with a payload that has no revenue, 1.5
    /// is expected with monitoring off and 0.8 with it on.
    /// </summary>
    public static StubRequest Of(AdFormat format, Platform platform, IAdClient? client, string unitId = "unit", float ecpm = 1.5f, float returnECpm = 0.8f)
    {
        var unit = Ads.Unit(unitId, platform: platform);
        unit.extra_data = new MediumExtras { ecpm = ecpm, returnECpm = returnECpm };
        var load = Ads.Load(format, [unit]);
        // The single unit passed to Load is the controller's first ad, and the request and the ad
        // parameters share that same load.
        return new StubRequest(load, new AdParameter(load.Controller.ad[0], unitId, null), client);
    }
}
