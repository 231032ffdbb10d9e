/*
 * Wraps loaded ads for showing, full-screen and banner, each in a Single form on a shared client
 * and a Times form on a client made for its request. The two abstract bases turn the public events
 * into Add and Delete hooks, and the subclasses decide where the handlers live. Single forms keep
 * them in their own fields and are called back through a SharedClientWatch; Times forms hand them
 * to the client itself. Readiness, show and dispose come in through the Impl overrides, and the
 * unit id goes with every client call.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>Base of the loaded full-screen ads; hiding leaves the native ad alone.</summary>
public abstract class AbsFullScreenAd(IRequest request, IPluginAd? pluginAd) : MediationAd(request, pluginAd), IFullScreenAd, IFullScreenAdContentEvent
{
    /// <summary>
    /// The accessors store nothing here: add and remove go to the abstract pair below, so one
    /// public event can be backed by a local field or by the client's own event.
    /// </summary>
    public event Action<IAdErrorClient>? OnAdFailedToShowEvent { add => AddAdFailedToShowEvent(value); remove => DeleteAdFailedToShowEvent(value); }

    public event Action? OnAdClosedEvent { add => AddAdClosedEvent(value); remove => DeleteAdClosedEvent(value); }

    public event Action<Reward>? OnUserEarnedRewardEvent { add => AddUserEarnedRewardEvent(value); remove => DeleteUserEarnedRewardEvent(value); }

    public event Action<AdValue, ExtraParams?>? OnAdPaidEvent { add => AddAdPaidEvent(value); remove => DeleteAdPaidEvent(value); }

    public event Action? OnAdImpressionEvent { add => AddAdImpressionEvent(value); remove => DeleteAdImpressionEvent(value); }

    public event Action? OnAdClickedEvent { add => AddAdClickedEvent(value); remove => DeleteAdClickedEvent(value); }

    public override void Hide()
    {
    }

    /// <summary>
    /// Implementers must accept null, since the event accessors pass the value on unchecked; += and
    /// -= with null leave a delegate as it was.
    /// </summary>
    protected abstract void AddAdFailedToShowEvent(Action<IAdErrorClient>? value);

    protected abstract void DeleteAdFailedToShowEvent(Action<IAdErrorClient>? value);

    protected abstract void AddAdPaidEvent(Action<AdValue, ExtraParams?>? value);

    protected abstract void DeleteAdPaidEvent(Action<AdValue, ExtraParams?>? value);

    protected abstract void AddAdImpressionEvent(Action? value);

    protected abstract void DeleteAdImpressionEvent(Action? value);

    protected abstract void AddAdClickedEvent(Action? value);

    protected abstract void DeleteAdClickedEvent(Action? value);

    protected abstract void AddAdClosedEvent(Action? value);

    protected abstract void DeleteAdClosedEvent(Action? value);

    protected abstract void AddUserEarnedRewardEvent(Action<Reward>? value);

    protected abstract void DeleteUserEarnedRewardEvent(Action<Reward>? value);
}

/// <summary>Base of the loaded banners.</summary>
public abstract class AbsBannerAd(IRequest request, IPluginAd? pluginAd) : MediationAd(request, pluginAd), IBannerAd, IBannerAdContentEvent
{
    /// <summary>
    /// As with the full-screen base, subscribing only calls the hook pair, so a handler's lifetime
    /// depends on the subclass: the ad holds it in SingleBannerAd, the client in TimesBannerAd.
    /// </summary>
    public event Action? OnAdDetailOpenedEvent { add => AddAdDetailOpenedEvent(value); remove => DeleteAdDetailOpenedEvent(value); }

    public event Action? OnAdDetailClosedEvent { add => AddAdDetailClosedEvent(value); remove => DeleteAdDetailClosedEvent(value); }

    public event Action<AdValue, ExtraParams?>? OnAdPaidEvent { add => AddAdPaidEvent(value); remove => DeleteAdPaidEvent(value); }

    public event Action? OnAdImpressionEvent { add => AddAdImpressionEvent(value); remove => DeleteAdImpressionEvent(value); }

    public event Action? OnAdClickedEvent { add => AddAdClickedEvent(value); remove => DeleteAdClickedEvent(value); }

    /// <summary>
    /// Shared by both banner forms, so it uses the base's Client and not their typed fields;
    /// without a client it does nothing.
    /// </summary>
    public override void Hide() => Client?.Hide(UnitId);

    protected abstract void AddAdPaidEvent(Action<AdValue, ExtraParams?>? value);

    protected abstract void DeleteAdPaidEvent(Action<AdValue, ExtraParams?>? value);

    protected abstract void AddAdImpressionEvent(Action? value);

    protected abstract void DeleteAdImpressionEvent(Action? value);

    protected abstract void AddAdClickedEvent(Action? value);

    protected abstract void DeleteAdClickedEvent(Action? value);

    protected abstract void AddAdDetailOpenedEvent(Action? value);

    protected abstract void DeleteAdDetailOpenedEvent(Action? value);

    protected abstract void AddAdDetailClosedEvent(Action? value);

    protected abstract void DeleteAdDetailClosedEvent(Action? value);
}

/// <summary>A full-screen ad on its platform's shared client: it hears its unit's events while it watches the unit.</summary>
public sealed class SingleFullScreenAd : AbsFullScreenAd, IFullScreenCallback
{
    /// <summary>
    /// The base's Client under its full-screen type. Null when there is no client; the ad then
    /// reports not ready and Destroy skips the client call.
    /// </summary>
    private readonly ISingleFullScreenClient? _client;
    /// <summary>
    /// Ties this ad to the shared client for its unit; show, dispose and destroy all have to
    /// involve it, or the callbacks and the ad's state drift apart.
    /// </summary>
    private readonly SharedClientWatch<IFullScreenCallback> _watch;
    /// <summary>
    /// Handlers are kept per ad because the client is shared: subscribing on the client would mix
    /// the listeners of different units.
    /// </summary>
    private Action<IAdErrorClient>? _onAdFailedToShowEvent;
    private Action<AdValue, ExtraParams?>? _onAdPaidEvent;
    private Action? _onAdImpressionEvent;
    private Action? _onAdClickedEvent;
    private Action? _onAdClosedEvent;
    private Action<Reward>? _onRewardEvent;

    public SingleFullScreenAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd)
    {
        // A client of another type throws InvalidCastException here, at construction, and not
        // later at the first show; null passes the cast.
        _client = (ISingleFullScreenClient?)Client;
        _watch = new SharedClientWatch<IFullScreenCallback>(this);
    }

    /// <summary>
    /// Goes further than DisposeImpl by destroying the unit at the client itself. The watch is told
    /// to forget only after that, and gets neither client nor unit.
    /// </summary>
    public override void Destroy()
    {
        _client?.Destroy(UnitId);
        _watch.Forget();
    }

    // The show's end reaches the loader's subscriber even when an analytics one before it throws.
    void IFullScreenCallback.OnAdFailedToShow(IAdErrorClient client) =>
        Subscribers.Each(_onAdFailedToShowEvent, "Ad", nameof(IFullScreenCallback.OnAdFailedToShow), UnitId, h => h(client));

    /// <summary>
    /// Paid, impression and click use a plain Invoke: a handler that throws stops the ones after
    /// it, and the exception reaches the caller. Only failure, close and reward go through
    /// Subscribers.Each.
    /// </summary>
    void IFullScreenCallback.OnAdPaid(AdValue adValue, ExtraParams? extraParams) => _onAdPaidEvent?.Invoke(adValue, extraParams);

    void IFullScreenCallback.OnAdImpression() => _onAdImpressionEvent?.Invoke();

    void IFullScreenCallback.OnAdClicked() => _onAdClickedEvent?.Invoke();

    void IFullScreenCallback.OnAdClosed() => Subscribers.Each(_onAdClosedEvent, "Ad", nameof(IFullScreenCallback.OnAdClosed), UnitId, static h => h());

    /// <summary>
    /// Handlers are called one by one, so a throwing listener does not keep a later one from
    /// granting the reward.
    /// </summary>
    void IFullScreenCallback.OnUserEarnedReward(Reward reward) =>
        Subscribers.Each(_onRewardEvent, "Ad", nameof(IFullScreenCallback.OnUserEarnedReward), UnitId, h => h(reward));

    /// <summary>
    /// A missing client counts as not ready, never as an error.
    /// </summary>
    protected override bool IsReadyImpl() => _client?.IsReady(UnitId) ?? false;

    /// <summary>
    /// Goes through the watch instead of calling the client directly, because the ad's callbacks
    /// depend on the unit being watched.
    /// </summary>
    protected override void ShowImpl() => _watch.Show(_client, UnitId);

    /// <summary>
    /// Hands the watch the request as well as the unit, and makes no Destroy call of its own, since
    /// the client also serves others.
    /// </summary>
    protected override void DisposeImpl() => _watch.Dispose(_client, UnitId, Request);

    /// <summary>
    /// Ordinary delegate rules hold for these pairs: a handler added twice runs twice, one removal
    /// takes away one of the two, and removing an unknown handler changes nothing.
    /// </summary>
    protected override void AddAdFailedToShowEvent(Action<IAdErrorClient>? value) => _onAdFailedToShowEvent += value;

    protected override void DeleteAdFailedToShowEvent(Action<IAdErrorClient>? value) => _onAdFailedToShowEvent -= value;

    protected override void AddAdPaidEvent(Action<AdValue, ExtraParams?>? value) => _onAdPaidEvent += value;

    protected override void DeleteAdPaidEvent(Action<AdValue, ExtraParams?>? value) => _onAdPaidEvent -= value;

    protected override void AddAdImpressionEvent(Action? value) => _onAdImpressionEvent += value;

    protected override void DeleteAdImpressionEvent(Action? value) => _onAdImpressionEvent -= value;

    protected override void AddAdClickedEvent(Action? value) => _onAdClickedEvent += value;

    protected override void DeleteAdClickedEvent(Action? value) => _onAdClickedEvent -= value;

    protected override void AddAdClosedEvent(Action? value) => _onAdClosedEvent += value;

    protected override void DeleteAdClosedEvent(Action? value) => _onAdClosedEvent -= value;

    protected override void AddUserEarnedRewardEvent(Action<Reward>? value) => _onRewardEvent += value;

    protected override void DeleteUserEarnedRewardEvent(Action<Reward>? value) => _onRewardEvent -= value;
}

/// <summary>A full-screen ad on a client made for its request: subscriptions go straight to that client.</summary>
public sealed class TimesFullScreenAd : AbsFullScreenAd
{
    /// <summary>
    /// Made for this ad's request, so it can hold the subscriptions and be destroyed along with the
    /// ad.
    /// </summary>
    private readonly IFullScreenClient? _client;

    /// <summary>
    /// The cast rejects a client of the wrong type with InvalidCastException at construction, while
    /// null is let through.
    /// </summary>
    public TimesFullScreenAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd) => _client = (IFullScreenClient?)Client;

    /// <summary>
    /// A type test, not a cast: a client that does not offer the content events gives null, and
    /// then the add and remove hooks below quietly do nothing.
    /// </summary>
    private IFullScreenAdContentEvent? Events => _client as IFullScreenAdContentEvent;

    public override void Destroy() => _client?.Destroy(UnitId);

    protected override bool IsReadyImpl() => _client?.IsReady(UnitId) ?? false;

    /// <summary>
    /// No watch is needed, as the handlers already sit on the client that raises the events.
    /// </summary>
    protected override void ShowImpl() => _client?.Show(UnitId);

    /// <summary>
    /// Disposing and destroying are the same here, because no other ad depends on this client.
    /// </summary>
    protected override void DisposeImpl() => Destroy();

    /// <summary>
    /// With Events null the whole assignment is skipped and the handler is dropped, not queued.
    /// Otherwise the client holds the reference, so a subscriber stays reachable from the client
    /// until it is removed.
    /// </summary>
    protected override void AddAdFailedToShowEvent(Action<IAdErrorClient>? value) => Events?.OnAdFailedToShowEvent += value;

    /// <summary>
    /// Reaches the same client as the add did, since _client is readonly; the removal therefore
    /// finds the handler if an equal delegate is passed.
    /// </summary>
    protected override void DeleteAdFailedToShowEvent(Action<IAdErrorClient>? value) => Events?.OnAdFailedToShowEvent -= value;

    protected override void AddAdPaidEvent(Action<AdValue, ExtraParams?>? value) => Events?.OnAdPaidEvent += value;

    protected override void DeleteAdPaidEvent(Action<AdValue, ExtraParams?>? value) => Events?.OnAdPaidEvent -= value;

    protected override void AddAdImpressionEvent(Action? value) => Events?.OnAdImpressionEvent += value;

    protected override void DeleteAdImpressionEvent(Action? value) => Events?.OnAdImpressionEvent -= value;

    protected override void AddAdClickedEvent(Action? value) => Events?.OnAdClickedEvent += value;

    protected override void DeleteAdClickedEvent(Action? value) => Events?.OnAdClickedEvent -= value;

    protected override void AddAdClosedEvent(Action? value) => Events?.OnAdClosedEvent += value;

    protected override void DeleteAdClosedEvent(Action? value) => Events?.OnAdClosedEvent -= value;

    protected override void AddUserEarnedRewardEvent(Action<Reward>? value) => Events?.OnUserEarnedRewardEvent += value;

    protected override void DeleteUserEarnedRewardEvent(Action<Reward>? value) => Events?.OnUserEarnedRewardEvent -= value;
}

/// <summary>A banner on its platform's shared client: it hears its unit's events from its first show.</summary>
public sealed class SingleBannerAd : AbsBannerAd, IBannerCallback
{
    /// <summary>
    /// Null when the request came without a client; readiness is then false.
    /// </summary>
    private readonly ISingleBannerClient? _client;
    /// <summary>
    /// Show, dispose and destroy run through it so that this banner's callbacks follow its unit on
    /// the shared client.
    /// </summary>
    private readonly SharedClientWatch<IBannerCallback> _watch;
    /// <summary>
    /// These five delegates belong to this banner alone; the client only sees the IBannerCallback
    /// methods that raise them.
    /// </summary>
    private Action<AdValue, ExtraParams?>? _onAdPaidEvent;
    private Action? _onAdClickedEvent;
    private Action? _onAdImpression;
    private Action? _onAdDetailOpened;
    private Action? _onAdDetailClosed;

    public SingleBannerAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd)
    {
        // Must be a single-banner client or null; anything else throws InvalidCastException at
        // this point.
        _client = (ISingleBannerClient?)Client;
        _watch = new SharedClientWatch<IBannerCallback>(this);
    }

    /// <summary>
    /// Removes the unit from the client first, then clears the watch. DisposeImpl is the milder way
    /// out, which leaves the destroying to this method.
    /// </summary>
    public override void Destroy()
    {
        _client?.Destroy(UnitId);
        _watch.Forget();
    }

    /// <summary>
    /// None of the banner callbacks isolates its handlers, so the first exception ends the round
    /// and goes up to whoever raised the callback.
    /// </summary>
    void IBannerCallback.OnAdPaid(AdValue adValue, ExtraParams? extraParams) => _onAdPaidEvent?.Invoke(adValue, extraParams);

    void IBannerCallback.OnAdImpression() => _onAdImpression?.Invoke();

    void IBannerCallback.OnAdClicked() => _onAdClickedEvent?.Invoke();

    void IBannerCallback.OnAdDetailOpened() => _onAdDetailOpened?.Invoke();

    void IBannerCallback.OnAdDetailClosed() => _onAdDetailClosed?.Invoke();

    protected override bool IsReadyImpl() => _client?.IsReady(UnitId) ?? false;

    /// <summary>
    /// Can run again for the same banner, for instance after Hide; the watch is passed the same
    /// client and unit each time.
    /// </summary>
    protected override void ShowImpl() => _watch.Show(_client, UnitId);

    /// <summary>
    /// The request goes along so that the watch can deal with the load side as well as the shown
    /// unit.
    /// </summary>
    protected override void DisposeImpl() => _watch.Dispose(_client, UnitId, Request);

    protected override void AddAdPaidEvent(Action<AdValue, ExtraParams?>? value) => _onAdPaidEvent += value;

    protected override void DeleteAdPaidEvent(Action<AdValue, ExtraParams?>? value) => _onAdPaidEvent -= value;

    protected override void AddAdImpressionEvent(Action? value) => _onAdImpression += value;

    protected override void DeleteAdImpressionEvent(Action? value) => _onAdImpression -= value;

    protected override void AddAdClickedEvent(Action? value) => _onAdClickedEvent += value;

    protected override void DeleteAdClickedEvent(Action? value) => _onAdClickedEvent -= value;

    protected override void AddAdDetailOpenedEvent(Action? value) => _onAdDetailOpened += value;

    protected override void DeleteAdDetailOpenedEvent(Action? value) => _onAdDetailOpened -= value;

    protected override void AddAdDetailClosedEvent(Action? value) => _onAdDetailClosed += value;

    protected override void DeleteAdDetailClosedEvent(Action? value) => _onAdDetailClosed -= value;
}

/// <summary>A banner on a client made for its request: subscriptions go straight to that client.</summary>
public sealed class TimesBannerAd : AbsBannerAd
{
    /// <summary>
    /// Owned by this banner's request; its events serve as the banner's events.
    /// </summary>
    private readonly IBannerClient? _client;

    public TimesBannerAd(IRequest request, IPluginAd? pluginAd)
        : base(request, pluginAd) => _client = (IBannerClient?)Client;

    /// <summary>
    /// Null for a missing client and also for one without banner content events; in both cases
    /// subscribing has no effect and raises no error.
    /// </summary>
    private IBannerAdContentEvent? Events => _client as IBannerAdContentEvent;

    public override void Destroy() => _client?.Destroy(UnitId);

    protected override bool IsReadyImpl() => _client?.IsReady(UnitId) ?? false;

    protected override void ShowImpl() => _client?.Show(UnitId);

    /// <summary>
    /// The client has no other user, so disposing may destroy it outright.
    /// </summary>
    protected override void DisposeImpl() => Destroy();

    /// <summary>
    /// Nothing is stored on the ad: the subscription exists only on the client, and is lost if
    /// Events is null at this moment.
    /// </summary>
    protected override void AddAdPaidEvent(Action<AdValue, ExtraParams?>? value) => Events?.OnAdPaidEvent += value;

    protected override void DeleteAdPaidEvent(Action<AdValue, ExtraParams?>? value) => Events?.OnAdPaidEvent -= value;

    protected override void AddAdImpressionEvent(Action? value) => Events?.OnAdImpressionEvent += value;

    protected override void DeleteAdImpressionEvent(Action? value) => Events?.OnAdImpressionEvent -= value;

    protected override void AddAdClickedEvent(Action? value) => Events?.OnAdClickedEvent += value;

    protected override void DeleteAdClickedEvent(Action? value) => Events?.OnAdClickedEvent -= value;

    protected override void AddAdDetailOpenedEvent(Action? value) => Events?.OnAdDetailOpenedEvent += value;

    protected override void DeleteAdDetailOpenedEvent(Action? value) => Events?.OnAdDetailOpenedEvent -= value;

    protected override void AddAdDetailClosedEvent(Action? value) => Events?.OnAdDetailClosedEvent += value;

    protected override void DeleteAdDetailClosedEvent(Action? value) => Events?.OnAdDetailClosedEvent -= value;
}
