using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>The strategy of one load call: it runs the groups and reports one result.</summary>
public interface IControllerLogic
{
    event Action<IRequest>? OnSingleRequestEvent;

    event Action<IMediationAd>? OnRawSingleLoadedEvent;

    event Action<IMediationAd>? OnSingleLoadedEvent;

    event Action<SessionResult>? OnResultEvent;

    RequestParameter ReqParam { get; }

    void Start();

    void Stop();
}

/// <summary>One strategy step of a load: a set of units requested in the group's own order and pace, with one result.</summary>
public interface IRequestGroup
{
    event Action<IRequest>? OnSingleRequestEvent;

    event Action<IMediationAd>? OnSingleBiddingSuccessEvent;

    event Action<IRequest, IAdErrorClient>? OnSingleBiddingFailureEvent;

    event Action<IMediationAd>? OnRawAdLoadedEvent;

    event Action<IMediationAd>? OnSingleLoadedEvent;

    event Action<IRequest, IAdErrorClient>? OnSingleFailToLoadEvent;

    event Action<GroupResult>? OnResultEvent;

    IControllerLogic ControllerLogic { get; }

    AdParameter[] Requests { get; }

    void Start();

    void Stop();

    bool IsFinished { get; }
}
