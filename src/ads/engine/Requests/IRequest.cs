/*
 * Sets out what one ad-unit request offers its owner and chooses the class that carries it out.
 * ToRequest takes the group, the unit's parameters and an optional cancel token and returns an
 * unstarted request. Handlers belong on its events before Start, since a request may fail at once.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>One ad-unit request: starts once and ends exactly once, in success or failure.</summary>
public interface IRequest
{
    event Action? OnAdRequestEvent;

    event Action<IMediationAd>? OnAdBiddingSuccessEvent;

    event Action<IAdErrorClient>? OnAdBiddingFailureEvent;

    event Action<IMediationAd>? OnRawAdLoadedEvent;

    event Action<IMediationAd>? OnAdLoadedEvent;

    event Action<IAdErrorClient>? OnAdFailToLoadEvent;

    event Action? OnCompletedEvent;

    IRequestGroup RequestGroup { get; }

    RequestParameter ReqParam { get; }

    AdParameter AdParam { get; }

    IAdClient? AdClient { get; }

    void Start();

    void Stop();

    bool IsFinished { get; }
}

/// <summary>Makes the request that fits the load's format and the unit's platform.</summary>
public static class RequestTransformer
{
    public static IRequest ToRequest(IRequestGroup requestGroup, AdParameter adParam, CancelToken? tokenSource)
    {
        // The format comes from the load and the platform from the unit, so units of one load can
        // split between the Single and Times classes. A format other than the three listed gets an
        // EmptyRequest, whatever IsSingleAd answered.
        var format = requestGroup.ControllerLogic.ReqParam.AdFormat;
        var single = Mediation.IsSingleAd(adParam.Platform, format);
        return format switch
        {
            AdFormat.Interstitial or AdFormat.Reward => single
                ? new SingleFullScreenRequest(requestGroup, adParam, tokenSource)
                : new TimesFullScreenRequest(requestGroup, adParam, tokenSource),
            AdFormat.Banner => single
                ? new SingleBannerRequest(requestGroup, adParam, tokenSource)
                : new TimesBannerRequest(requestGroup, adParam, tokenSource),
            _ => new EmptyRequest(requestGroup, adParam, tokenSource),
        };
    }
}
