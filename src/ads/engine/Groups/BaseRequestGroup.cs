/*
 * Gives the derived request groups one lifecycle. Start either reports a failure at once, for an
 * empty or already cancelled group, or hands over to the derived StartRequestGroup. That method
 * builds its requests with ToRequest, which forwards their events to the group's own, and ends
 * through DispatchLoadResult or DispatchFailedResult. Listeners of OnResultEvent have to subscribe
 * before Start, because the early failures are dispatched inside that call.
 */
using Keystel.Initializer;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>What every request group shares: the start guard, wired requests, one result, cancellation.</summary>
public abstract class BaseRequestGroup : IRequestGroup
{
    private readonly CancelToken _mergedToken;
    private bool _started;
    private bool _isFinish;

    protected BaseRequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken)
    {
        ControllerLogic = controllerLogic ?? throw new ArgumentNullException(nameof(controllerLogic));
        Requests = requests ?? [];
        // Built from the caller's token and handed to each request of ToRequest, so Stop cancels
        // through this one object.
        _mergedToken = new CancelToken(cancelToken);
    }

    public event Action<IRequest>? OnSingleRequestEvent;

    public event Action<IMediationAd>? OnSingleBiddingSuccessEvent;

    public event Action<IRequest, IAdErrorClient>? OnSingleBiddingFailureEvent;

    public event Action<IMediationAd>? OnRawAdLoadedEvent;

    public event Action<IMediationAd>? OnSingleLoadedEvent;

    public event Action<IRequest, IAdErrorClient>? OnSingleFailToLoadEvent;

    public event Action<GroupResult>? OnResultEvent;

    public IControllerLogic ControllerLogic { get; }

    public AdParameter[] Requests { get; protected set; }

    public bool IsFinished => _isFinish;

    public bool IsCanceled => _mergedToken.IsCancelled;

    protected CancelToken MergedToken => _mergedToken;

    public void Start()
    {
        GamehostSyncContext.CheckGamehostContext();
        // Set before any dispatch, so a listener that calls Start again from inside the result
        // gets the exception and not a second run.
        if (_started)
        {
            throw new InvalidOperationException("Group request already Started!");
        }

        _started = true;
        if (Requests.Length == 0)
        {
            DispatchFailedResult(MediationError.ByEmptyGroup);
        }
        else if (_mergedToken.IsCancelled)
        {
            DispatchFailedResult(MediationError.ByCancelRequested);
        }
        else
        {
            StartRequestGroup();
        }
    }

    /// <summary>
    /// Raises no result itself; the derived group sees IsCanceled at its next check and decides
    /// what to dispatch.
    /// </summary>
    public void Stop()
    {
        GamehostSyncContext.CheckGamehostContext();
        _mergedToken.Cancel();
        _mergedToken.Dispose();
    }

    public void OverriderRequests(AdParameter[] requests) => Requests = requests ?? [];

    protected abstract void StartRequestGroup();

    protected IRequest ToRequest(AdParameter adParameter)
    {
        // The lambdas read the group's events when they fire, so a listener added after the
        // request was built is still called.
        var request = RequestTransformer.ToRequest(this, adParameter, _mergedToken);
        request.OnAdRequestEvent += () => OnSingleRequestEvent?.Invoke(request);
        request.OnAdBiddingSuccessEvent += ad => OnSingleBiddingSuccessEvent?.Invoke(ad);
        request.OnAdBiddingFailureEvent += error => OnSingleBiddingFailureEvent?.Invoke(request, error);
        request.OnRawAdLoadedEvent += ad => OnRawAdLoadedEvent?.Invoke(ad);
        request.OnAdLoadedEvent += ad => OnSingleLoadedEvent?.Invoke(ad);
        request.OnAdFailToLoadEvent += error => OnSingleFailToLoadEvent?.Invoke(request, error);
        return request;
    }

    protected void DispatchLoadResult(IMediationAd ad) => Dispatch(GroupResult.WithSuccess(ad));

    protected void DispatchFailedResult(MediationError error) => Dispatch(GroupResult.WithFailed(error));

    // The listeners are taken and cleared first, so a dispatch from inside a listener finds none.
    private void Dispatch(GroupResult result)
    {
        var listeners = OnResultEvent;
        OnResultEvent = null;
        _mergedToken.Dispose();
        // Set before the listeners run, so they already see IsFinished as true, and so does a
        // derived group's catch block if one of them throws.
        _isFinish = true;
        listeners?.Invoke(result);
    }
}
