/*
 * Passes the request events of a strategy to optional extensions, of which the bid gate is the one
 * built here. LogicExt decides at construction whether the gate applies and then forwards each
 * event to it. The gate holds back the creative of Facebook bids, keeps lists of bids, loaded
 * rivals and pending rivals, and weighs them again after each relevant event and at 3 and 7
 * seconds. Each bid sits in a BiddingAdDelegate, which lets one verdict through. End must be
 * called when the strategy has reported, to stop the timer and release the ads.
 */
using System.Collections;
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Engine;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>An extension of a strategy that sees every per-request event of its groups.</summary>
public interface ILogicExt
{
    void OnSingleAdRequest(IRequest request);

    void OnSingleAdBiddingSuccess(IMediationAd ad);

    void OnSingleAdBiddingFailure(IRequest request, IAdErrorClient errorClient);

    void OnSingleAdLoaded(IMediationAd ad);

    void OnSingleAdFailToLoad(IRequest request, IAdErrorClient errorClient);
}

/// <summary>Switches of the strategies' optional features.</summary>
public static class FunctionSwitch
{
    /// <summary>The bid gate runs for the CsV10 family when the load has a Facebook unit.</summary>
    public static bool IsBiddingWinRateOptimizationOn(BaseLogic logic) =>
        Utils2.IsCsV10Plus((ConcurrentMode)logic.ReqParam.Controller.concurrent)
        && (logic.GetAdParameterList() ?? []).Any(p => p.Platform == Platform.Facebook);
}

/// <summary>The extension list of one strategy; each event goes to every extension in order.</summary>
public sealed class LogicExt : ILogicExt
{
    private readonly List<ILogicExt> _logicExtImpls = [];

    /// <summary>
    /// The switch is read once, here, so the strategy's request parameter and unit list must be in
    /// place before this is built; a Facebook unit added later does not bring the gate in.
    /// </summary>
    public LogicExt(BaseLogic logic)
    {
        ArgumentNullException.ThrowIfNull(logic);
        if (FunctionSwitch.IsBiddingWinRateOptimizationOn(logic))
        {
            _logicExtImpls.Add(new BiddingWinRateOptimization(logic));
        }
    }

    public IReadOnlyList<ILogicExt> Extensions => _logicExtImpls;

    public void OnSingleAdRequest(IRequest request)
    {
        foreach (var ext in _logicExtImpls)
        {
            ext.OnSingleAdRequest(request);
        }
    }

    public void OnSingleAdBiddingSuccess(IMediationAd ad)
    {
        foreach (var ext in _logicExtImpls)
        {
            ext.OnSingleAdBiddingSuccess(ad);
        }
    }

    public void OnSingleAdBiddingFailure(IRequest request, IAdErrorClient errorClient)
    {
        foreach (var ext in _logicExtImpls)
        {
            ext.OnSingleAdBiddingFailure(request, errorClient);
        }
    }

    public void OnSingleAdLoaded(IMediationAd ad)
    {
        foreach (var ext in _logicExtImpls)
        {
            ext.OnSingleAdLoaded(ad);
        }
    }

    public void OnSingleAdFailToLoad(IRequest request, IAdErrorClient errorClient)
    {
        foreach (var ext in _logicExtImpls)
        {
            ext.OnSingleAdFailToLoad(request, errorClient);
        }
    }

    /// <summary>The strategy has reported: the extensions stop deciding.</summary>
    public void End()
    {
        foreach (var ext in _logicExtImpls)
        {
            (ext as BiddingWinRateOptimization)?.End();
        }
    }
}

/// <summary>One successful Facebook bid, told at most once whether to fetch its creative.</summary>
public sealed class BiddingAdDelegate(IMediationAd mediationAd)
{
    /// <summary>
    /// Shared by both verdicts: once a bid has been told to load it can no longer be dropped, and
    /// the other way round.
    /// </summary>
    private bool _isNotified;

    public IMediationAd MediationAd { get; } = mediationAd;

    public bool IsNotified => _isNotified;

    /// <summary>
    /// False also for an ad that is no bidding controller, which makes the gate leave such an ad
    /// alone.
    /// </summary>
    public bool IsInterceptAdCreativeRequest => MediationAd is IBiddingAdController { IsInterceptAdCreativeRequest: true };

    public void TryNotifyLoadAdCreative(RequestFacebookCreativeReason reason)
    {
        if (_isNotified)
        {
            return;
        }

        // Set before the ad is told, so a callback that comes back here during the call finds the
        // verdict already given.
        _isNotified = true;
        (MediationAd as IBiddingAdController)?.NotifyLoadAdCreative(reason);
    }

    public void TryNotifyNotLoadAdCreative(string reason)
    {
        if (_isNotified)
        {
            return;
        }

        _isNotified = true;
        L.D("BiddingWinRateOptimization -> drop the creative of " + MediationAd.AdParam.ReqSdkUnitId + ": " + reason);
        (MediationAd as IBiddingAdController)?.NotifyNotLoadAdCreative();
    }
}

/// <summary>
/// The bid gate: a winning Facebook bid fetches its creative only when it beats every Admob and Applovin ad
/// (loaded, or still requesting at its configured price or the floor), or once 7 s have passed; other bids drop theirs.
/// </summary>
public sealed class BiddingWinRateOptimization : ILogicExt
{
    private readonly RequestParameter _reqParam;
    private readonly List<BiddingAdDelegate> _successBiddingAds = [];
    private readonly List<IMediationAd> _successComparedAdList = [];
    /// <summary>
    /// Rivals without a result yet. Each one leaves on load or failure, so it stops counting with
    /// its configured price.
    /// </summary>
    private readonly List<AdParameter> _requestingComparedAdParameterList = [];
    private readonly RoutineHandle? _routine;
    private TimeSpan _timeSpan = TimeSpan.TIME_SPAN_0_3;
    /// <summary>
    /// Facebook units that have bid or still may: the count at the start, less one for each bidding
    /// failure.
    /// </summary>
    private int _biddingCount;
    private bool _ended;

    public BiddingWinRateOptimization(BaseLogic logic)
    {
        ArgumentNullException.ThrowIfNull(logic);
        _reqParam = logic.ReqParam;
        foreach (var unit in logic.GetAdParameterList() ?? [])
        {
            if (unit.Platform == Platform.Facebook)
            {
                _biddingCount++;
            }
            else if (IsCompared(unit.Platform))
            {
                // Units of other platforms, such as Adx, are in neither count and have no
                // influence on the verdict.
                _requestingComparedAdParameterList.Add(unit);
            }
        }

        _routine = MediationBehavior.Instance.StartRoutine(Timing());
    }

#pragma warning disable CA1707 // the names of the spans
    /// <summary>
    /// Inside this class the name hides System.TimeSpan. The values only move forward, driven by
    /// Timing.
    /// </summary>
    public enum TimeSpan
    {
        TIME_SPAN_0_3 = 0,
        TIME_SPAN_3_7 = 1,
        TIME_SPAN_7_MAX = 2,
    }
#pragma warning restore CA1707

    public TimeSpan Span => _timeSpan;

    public int BiddingCount => _biddingCount;

    public void OnSingleAdRequest(IRequest request)
    {
        if (request.AdParam.Platform == Platform.Facebook && request is BaseRequest { NativeAdClientBridge: IBiddingAdApi api })
        {
            // Interception has to be on for the unit, because the verdict skips a best bid whose
            // ad does not report it.
            api.SetInterceptAdCreativeRequest(request.AdParam.ReqSdkUnitId, true);
        }
    }

    public void OnSingleAdBiddingSuccess(IMediationAd ad)
    {
        if (ad.AdParam.Platform != Platform.Facebook)
        {
            return;
        }

        _successBiddingAds.Add(new BiddingAdDelegate(ad));
        TryNotifyWhetherToLoadAdCreative();
    }

    public void OnSingleAdBiddingFailure(IRequest request, IAdErrorClient errorClient)
    {
        if (request.AdParam.Platform != Platform.Facebook)
        {
            return;
        }

        // With three Facebook units and one failure the gate expects two bids, so the second bid
        // can be judged within the first 3 seconds.
        _biddingCount--;
        TryNotifyWhetherToLoadAdCreative();
    }

    public void OnSingleAdLoaded(IMediationAd ad)
    {
        if (!IsCompared(ad.AdParam.Platform))
        {
            return;
        }

        // The rival moves from pending to loaded before the new verdict, so its real value
        // replaces its configured price. If it stayed in the pending list, a high configured price
        // could go on blocking a bid that beats the real one.
        _successComparedAdList.Add(ad);
        _requestingComparedAdParameterList.Remove(ad.AdParam);
        TryNotifyWhetherToLoadAdCreative();
    }

    public void OnSingleAdFailToLoad(IRequest request, IAdErrorClient errorClient)
    {
        if (!IsCompared(request.AdParam.Platform))
        {
            return;
        }

        // A failed rival no longer holds the bid back, so a waiting bid may win right now.
        _requestingComparedAdParameterList.Remove(request.AdParam);
        TryNotifyWhetherToLoadAdCreative();
    }

    /// <summary>The strategy has ended: no later decision tells any ad anything.</summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }

        // Set first, so that any later event or timer step returns before it touches the emptied
        // lists.
        _ended = true;
        // A cached ad keeps its load's strategy reachable; the ads it weighed must not stay with it.
        _successBiddingAds.Clear();
        _successComparedAdList.Clear();
        _requestingComparedAdParameterList.Clear();
        // The timer is stopped only while its host still exists; otherwise asking for the instance
        // would be pointless at shutdown.
        if (_routine is not null && MediationBehavior.HasInstance)
        {
            MediationBehavior.Instance.StopRoutine(_routine);
        }
    }

    private static bool IsCompared(Platform platform) => platform is Platform.Admob or Platform.Applovin;

    private IEnumerator Timing()
    {
        yield return new WaitRealSeconds(3f);
        _timeSpan = TimeSpan.TIME_SPAN_3_7;
        TryNotifyWhetherToLoadAdCreative();
        // Counted from the end of the first wait: 3 s and then 4 s make the 7 s limit.
        yield return new WaitRealSeconds(4f);
        _timeSpan = TimeSpan.TIME_SPAN_7_MAX;
        TryNotifyWhetherToLoadAdCreative();
    }

    /// <summary>
    /// Gives a verdict if one is possible now. Returning without one means "wait", and the next
    /// bid, rival result or timer step tries again.
    /// </summary>
    private void TryNotifyWhetherToLoadAdCreative()
    {
        if (_ended || _successBiddingAds.Count == 0)
        {
            return;
        }

        var best = _successBiddingAds[0];
        foreach (var bid in _successBiddingAds)
        {
            // Strictly greater, so of two equal bids the earlier one stays the best.
            if (bid.MediationAd.GetValue() > best.MediationAd.GetValue())
            {
                best = bid;
            }
        }

        if (!best.IsInterceptAdCreativeRequest || best.IsNotified)
        {
            return;
        }

        foreach (var bid in _successBiddingAds)
        {
            // Losing bids are dropped at once, even if the best one must still wait: with bids of
            // 2.0 and 3.0 the first is dropped here.
            if (!ReferenceEquals(bid, best))
            {
                bid.TryNotifyNotLoadAdCreative("a better bid");
            }
        }

        // In the first 3 seconds the best bid waits until each Facebook unit has answered: two
        // units and one bid is 1 against 2, so nothing is decided yet.
        if (_timeSpan == TimeSpan.TIME_SPAN_0_3 && _biddingCount != _successBiddingAds.Count)
        {
            return;
        }

        var v = best.MediationAd.GetValue();
        // Below any real price, so without rivals even a bid of 0 passes the comparisons.
        var c = -1.0;
        foreach (var ad in _successComparedAdList)
        {
            c = Math.Max(c, ad.GetValue());
        }

        // A tie goes to the loaded rival: 2.0 against 2.0 drops the bid. This check comes before
        // the 7-second one, so waiting does not save a bid that a loaded ad matches.
        if (v <= c)
        {
            best.TryNotifyNotLoadAdCreative("a compared ad is worth more");
            return;
        }

        // From here on pending rivals are ignored; beating the loaded ones is enough.
        if (_timeSpan == TimeSpan.TIME_SPAN_7_MAX)
        {
            best.TryNotifyLoadAdCreative(RequestFacebookCreativeReason.AfterWaiting);
            return;
        }

        foreach (var unit in _requestingComparedAdParameterList)
        {
            c = Math.Max(c, unit.ECpm);
            if (unit.Platform == Platform.Applovin)
            {
                // An Applovin unit configured at 1.5 counts as 2.0 when the floor is 2.0. A bid of
                // 1.8 then waits instead of being dropped, since the rival may still fail or load
                // for less.
                c = Math.Max(c, _reqParam.FloorPrice);
            }
        }

        if (v > c)
        {
            best.TryNotifyLoadAdCreative(RequestFacebookCreativeReason.WinBeforeWaiting);
        }
    }
}
