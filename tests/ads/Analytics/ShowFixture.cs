/*
 * Provides the ad, the loader and the host that let tests drive a full-screen ad from load to
 * close without a network. A TestLoader load goes through the mediation singleton to the session
 * opener that LoaderHostBase installs, which only queues the request in Loads. The test then
 * answers by index with Fill or Fail. Fill hands back a ShownAd, whose methods raise the content
 * events a network would, in whatever order the test calls them.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Mediation.Tests.Startup;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>A loaded test ad that can be shown and raises the content events a network would.</summary>
internal sealed class ShownAd : TestAd, IFullScreenAd, IAdController, IFullScreenAdContentEvent
{
    private long _callShowTime;

    public ShownAd(RequestParameter reqParam, AdParameter adParam, double value, long created)
        : base(reqParam, adParam, value, created)
    {
    }

    public event Action? OnCallShowMethodEvent;

    public event Action<RequestFacebookCreativeReason>? OnBiddingCreativeRequestEvent;

    public event Action? OnAdImpressionEvent;

    public event Action? OnAdClickedEvent;

    public event Action<AdValue, ExtraParams?>? OnAdPaidEvent;

    public event Action<IAdErrorClient>? OnAdFailedToShowEvent;

    public event Action<Reward>? OnUserEarnedRewardEvent;

    public event Action? OnAdClosedEvent;

    public int Shows { get; private set; }

    /// <summary>
    /// Counts each call, but only the first stamps the time and raises the event. The stamp is set
    /// before the event, so a handler that asks for the show time gets the real one.
    /// </summary>
    public void Show(TriggerData triggerData)
    {
        TriggerData = triggerData;
        Shows++;
        if (Shows == 1)
        {
            _callShowTime = Adwyn.Core.Utils.GameTime.GetTimestamps();
            OnCallShowMethodEvent?.Invoke();
        }
    }

    /// <summary>
    /// Stays 0 until Show has been called.
    /// </summary>
    long IMediationAd.GetCallShowTime() => _callShowTime;

    public void Impression() => OnAdImpressionEvent?.Invoke();

    public void Click() => OnAdClickedEvent?.Invoke();

    /// <summary>
    /// The amount is in millionths of the currency unit, so 1,000,000 stands for 1 USD.
    /// </summary>
    public void Paid(long micros, string currency = "USD", string? extraJson = null) =>
        OnAdPaidEvent?.Invoke(new AdValue { Value = micros, CurrencyCode = currency }, ExtraParams.Parse(extraJson));

    public void FailToShow(int code, string message) => OnAdFailedToShowEvent?.Invoke(new SimpleErrorClient(code, message));

    public void Earn() => OnUserEarnedRewardEvent?.Invoke(Reward.Empty);

    public void Close() => OnAdClosedEvent?.Invoke();

    public void RequestCreative(RequestFacebookCreativeReason reason) => OnBiddingCreativeRequestEvent?.Invoke(reason);
}

/// <summary>A game-facing loader as the game's will be: its loads go through the orchestrator.</summary>
internal sealed class TestLoader(AdFormat format, string placementId, bool autoLoad = false) : FullScreenLoader(format, placementId, autoLoad)
{
    protected override void LoadAdImpl(string? scene, Action<IFullScreenAd> onSingleLoadedEvent, Action<SessionResult> onSessionCallback, IReadOnlyDictionary<string, object> extraParams)
    {
        // Any format other than Reward takes the interstitial route.
        if (AdFormat == AdFormat.Reward)
        {
            Adwyn.Core.Mediation.Instance.LoadReward(scene, PlacementId, onSingleLoadedEvent, onSessionCallback, extraParams);
        }
        else
        {
            Adwyn.Core.Mediation.Instance.LoadInterstitial(scene, PlacementId, onSingleLoadedEvent, onSessionCallback, extraParams);
        }
    }
}

/// <summary>A started ad package whose load sessions the test answers by hand.</summary>
public abstract class LoaderHostBase : MediationHostBase
{
    /// <summary>
    /// A load's callbacks, held until the test answers. OnLoaded is null when the request was not
    /// for a full-screen ad, and OnRawBanner is filled only when the opener received a pair of
    /// banner callbacks, of which it is the first.
    /// </summary>
    internal sealed record PendingLoad(RequestParameter ReqParam, Action<IFullScreenAd>? OnLoaded, Action<SessionResult> OnSession, Action<IBannerAd>? OnRawBanner = null);

    internal List<PendingLoad> Loads { get; } = new();

    /// <summary>
    /// The opener goes in last, once start-up has completed, so loads made from here on wait in
    /// Loads for the test.
    /// </summary>
    protected void StartAds(string identifier = DebugPackage, Action<Engine.Sim.SimEnvironment>? configure = null)
    {
        BootAds(configure, identifier: identifier);
        Start();
        StepUntilComplete();
        InstallOpener();
    }

    /// <summary>
    /// The loaded argument has no single type: it is either a full-screen callback or a pair of
    /// banner callbacks, so its runtime type decides which field of the record is filled.
    /// </summary>
    protected void InstallOpener() => M.MediationApiImpl.SessionOpener = (req, loaded, cb) =>
    {
        Loads.Add(new PendingLoad(req, loaded as Action<IFullScreenAd>, cb, loaded is ValueTuple<Action<IBannerAd>?, Action<IBannerAd>?> banner ? banner.Item1 : null));
        return true;
    };

    /// <summary>
    /// The creation time is taken from game time, so the ad's age follows the simulated clock.
    /// </summary>
    internal ShownAd NewAd(RequestParameter req, Platform platform = Platform.Admob, string unit = "u1", double value = 1, int step = 0)
    {
        var medium = Ads.Unit(unit, value, platform, step);
        return new ShownAd(req, new AdParameter(medium), value, Adwyn.Core.Utils.GameTime.GetTimestamps());
    }

    /// <summary>Answers a pending load with a winner, as a session does: the single-loaded event, then the result.</summary>
    internal ShownAd Fill(int index, Platform platform = Platform.Admob, string unit = "u1", double value = 1)
    {
        var load = Loads[index];
        var ad = NewAd(load.ReqParam, platform, unit, value);
        // The cache is told of the request before any ad arrives, keeping the order of a session.
        AdCacheHolder.GetInstance(load.ReqParam.AdFormat).NotifyBeforeStartRequestGroups(load.ReqParam, null);
        load.OnLoaded?.Invoke(ad);
        // Set between the two callbacks, so whoever receives the session result sees a winner. The
        // entry is not removed from Loads, which keeps the indexes of later loads stable.
        ad.IsWinner = true;
        load.OnSession(SessionResult.WithSuccess(ad));
        return ad;
    }

    /// <summary>
    /// Skips the single-loaded callback, since no ad came, and leaves the entry in Loads as Fill
    /// does.
    /// </summary>
    internal void Fail(int index) => Loads[index].OnSession(SessionResult.WithFailed(MediationError.ByAllPlatformFailed, Loads[index].ReqParam));

    /// <summary>
    /// Keeps log lines of kind "event" only, in logged order, and matches the prefix by exact
    /// characters.
    /// </summary>
    protected IReadOnlyList<System.Text.Json.JsonElement> EventsStartingWith(string prefix) =>
        SimLines("analytics.jsonl").Where(l => l.GetProperty("kind").GetString() == "event" && l.GetProperty("name").GetString()!.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    protected static IReadOnlyList<string> Names(System.Text.Json.JsonElement e) =>
        e.GetProperty("params").EnumerateObject().Select(p => p.Name).Where(n => n is not ("lib_net_status" or "lib_event_timestamp" or "lib_event_id")).ToList();
}
