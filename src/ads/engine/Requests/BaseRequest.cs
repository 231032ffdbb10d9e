/*
 * Runs the load of one ad unit as a state machine from Idle through Progressing to Success or
 * Failure. The constructor makes the platform's client; Start joins the group's token with a
 * time-out and calls the subclass's RequestImpl. Subclasses report through the protected On
 * methods, which first move to the main thread. The ends meet in OnSuccessCore or OnFailedCore,
 * where the first one wins, and Complete then releases the outcome handlers and the token.
 * Handlers belong on the events before Start, because a load can end inside that call.
 */
using Adwyn.Core.Bridge;
using System.Globalization;
using Adwyn.Core.Utils;
using Engine;
using Keystel.Initializer;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>
/// Turns one client's callbacks into a fixed life: start once, maybe a bidding result, then one end in success or
/// failure, by the client, by the time-out or by the group's cancel.
/// </summary>
public abstract class BaseRequest : IRequest
{
    public const int TimeoutMs = 30_000;
    /// <summary>
    /// Ten minutes against the 30 seconds of other platforms; Start picks between them by platform.
    /// </summary>
    public const int MediationPlatformTimeoutMs = 600_000;
    public const string FloorPriceKey = "jC7Fp";
    public const string ApsUnitIdKey = "aps_unit_id";

    /// <summary>
    /// The group's token, which this class does not dispose; it disposes only the merged token it
    /// makes from it in Start.
    /// </summary>
    private readonly CancelToken? _outerToken;
    private RequestState _requestState;
    private RequestToken? _mergedToken;

    /// <summary>
    /// The order matters: CreateClient reads ReqParam and AdParam, and SetApplovinApsParams needs
    /// the finished client. A client that cannot be made does not throw here but leaves AdClient
    /// null, which Start turns into a failure.
    /// </summary>
    protected BaseRequest(IRequestGroup requestGroup, AdParameter adParam, CancelToken? tokenSource)
    {
        RequestGroup = requestGroup ?? throw new ArgumentNullException(nameof(requestGroup));
        ReqParam = requestGroup.ControllerLogic.ReqParam;
        AdParam = adParam ?? throw new ArgumentNullException(nameof(adParam));
        _outerToken = tokenSource;
        AdClient = CreateClient();
        NativeAdClientBridge = AdClient;
        SetApplovinApsParams();
    }

    public enum RequestState
    {
        Idle = 0,
        Progressing = 1,
        Success = 2,
        Failure = 3,
    }

    public event Action? OnAdRequestEvent;

    public event Action<IMediationAd>? OnAdBiddingSuccessEvent;

    public event Action<IAdErrorClient>? OnAdBiddingFailureEvent;

    /// <summary>
    /// Unlike OnAdLoadedEvent, this one survives Complete, so a banner's later loads still reach
    /// its listeners.
    /// </summary>
    public event Action<IMediationAd>? OnRawAdLoadedEvent;

    public event Action<IMediationAd>? OnAdLoadedEvent;

    public event Action<IAdErrorClient>? OnAdFailToLoadEvent;

    public event Action? OnCompletedEvent;

    public IRequestGroup RequestGroup { get; }

    public RequestParameter ReqParam { get; }

    public AdParameter AdParam { get; }

    public IAdClient? AdClient { get; }

    /// <summary>The client behind the request, for the simulated bridges.</summary>
    public IAdClient? NativeAdClientBridge { get; }

    public RequestState State => _requestState;

    public bool IsFinished => _requestState is RequestState.Success or RequestState.Failure;

    internal RequestToken? MergedToken => _mergedToken;

    public void Start()
    {
        GamehostSyncContext.CheckGamehostContext();
        // The state never returns to Idle, so a finished request cannot be started again either; a
        // retry needs a new request.
        if (_requestState != RequestState.Idle)
        {
            throw new InvalidOperationException("Request had already started!");
        }

        _requestState = RequestState.Progressing;
        L.Do("In", "onAdRequest", ReqParam, AdParam, 0, null, null);
        OnAdRequestEvent?.Invoke();

        // Kept before the load starts, so an end during the load (or during this registration, when the group
        // is already cancelled) disposes it and no time-out outlives the request.
        var token = new RequestToken(_outerToken);
        _mergedToken = token;
        token.Register(OnTokenCancelled);
        // An already cancelled group ends the request during the registration above; going on
        // would start a load whose result is no longer wanted.
        if (IsFinished)
        {
            return;
        }

        // A subclass that loads without a client overrides NeedsClient and passes this check with
        // a null AdClient.
        if (AdClient is null && NeedsClient)
        {
            OnFailedCore(SimpleErrorClient.AdClientCreateFailureErrorClient);
            return;
        }

        // The floor has to reach the client before RequestImpl starts the load that should use it.
        TrySupportDynamicBids4Max();
        try
        {
            RequestImpl();
        }
        catch (Exception e)
        {
            L.E("BaseRequest -> the load of " + AdParam.ReqSdkUnitId + " failed to start: " + e.Message);
            OnFailedCore(new SimpleErrorClient(-1, Cut(e.Message)));
            return;
        }

        // RequestImpl may report its result before it returns. Complete has then disposed the
        // token, so the time-out is set only for a load still running.
        if (!IsFinished)
        {
            token.CancelAfter(Mediation.IsMediationPlatform(AdParam.Platform) ? MediationPlatformTimeoutMs : TimeoutMs);
        }
    }

    public void Stop()
    {
        GamehostSyncContext.CheckGamehostContext();
        // Without a token, before Start, this does nothing. Afterwards the cancel runs
        // OnTokenCancelled, which ends a request still in progress.
        _mergedToken?.Cancel();
    }

    protected virtual bool NeedsClient => true;

    protected abstract void RequestImpl();

    /// <summary>
    /// Asked on time-out or cancel. An override that returns true with an ad turns that end into a
    /// success.
    /// </summary>
    protected virtual (bool Ok, IMediationAd? Ad) TryGenerateAd() => (false, null);

    /// <summary>Called when the request ended by time-out or cancel without an ad.</summary>
    protected virtual void OnEndedWithoutAd()
    {
    }

    /// <summary>Makes the ad on the main thread; an ad that cannot be made fails the request at once.</summary>
    protected void OnLoaded(IPluginAd? pluginAd, Func<IPluginAd, IMediationAd> make, bool bidding = false)
    {
        // Off the main thread the whole call is posted again and this one stops, so make runs only
        // on the main thread.
        if (!OnMain((pluginAd, make, bidding), a => OnLoaded(a.pluginAd, a.make, a.bidding)))
        {
            return;
        }

        IMediationAd? ad = null;
        // A null plugin ad skips make and goes on as a null ad: ignored as a bidding result, a
        // failure as a load.
        if (pluginAd is not null)
        {
            try
            {
                ad = make(pluginAd);
            }
            catch (Exception e)
            {
                Warn("the ad of " + AdParam.ReqSdkUnitId + " cannot be made: " + e.Message);
                var error = new SimpleErrorClient(-1, e.Message);
                if (bidding)
                {
                    // This raises the bidding failure alone and leaves the state as it is, so the
                    // request still needs its own end.
                    OnBiddingFailure(error);
                }
                else
                {
                    OnFailed(error);
                }

                return;
            }
        }

        if (bidding)
        {
            OnBiddingSuccess(ad);
        }
        else
        {
            OnSuccess(ad);
        }
    }

    protected void OnBiddingSuccess(IMediationAd? ad)
    {
        if (!OnMain(ad, OnBiddingSuccess))
        {
            return;
        }

        if (ad is null)
        {
            Warn("a bidding success without an ad for " + AdParam.ReqSdkUnitId + " is ignored");
            return;
        }

        // A bid is no end: the state stays Progressing and the time-out keeps running until the
        // load itself succeeds or fails.
        L.Do("In", "OnAdBiddingSuccess", ReqParam, AdParam, ad.GetValue(), null, null);
        OnAdBiddingSuccessEvent?.Invoke(ad);
    }

    protected void OnBiddingFailure(IAdErrorClient? error)
    {
        if (!OnMain(error, OnBiddingFailure))
        {
            return;
        }

        error ??= new SimpleErrorClient(-1, "null error");
        L.Do("In", "OnAdBiddingFailure", ReqParam, AdParam, 0, null, error);
        OnAdBiddingFailureEvent?.Invoke(error);
    }

    protected void OnSuccess(IMediationAd? ad)
    {
        if (!OnMain(ad, OnSuccess))
        {
            return;
        }

        if (ad is null)
        {
            // A client that reports a load without an ad: one clean failure, never a crash.
            Warn("a load without an ad for " + AdParam.ReqSdkUnitId);
            OnFailedCore(new SimpleErrorClient(-1, "loaded without an ad"));
            return;
        }

        OnSuccessCore(ad);
    }

    /// <summary>Ends the request in failure (once); may be called from any thread.</summary>
    protected virtual void OnFailed(IAdErrorClient? error)
    {
        if (!OnMain(error, OnFailed))
        {
            return;
        }

        if (error is null)
        {
            Warn("a load failure without an error for " + AdParam.ReqSdkUnitId);
        }

        OnFailedCore(error ?? new SimpleErrorClient(-1, "null error"));
    }

    private void OnSuccessCore(IMediationAd ad)
    {
        // Read before the state changes, to tell a first load from a repeat. A second load of a
        // banner raises the raw event and stops there, while other formats are ignored once
        // finished.
        var finished = IsFinished;
        if (finished && ReqParam.AdFormat != AdFormat.Banner)
        {
            L.W("BaseRequest -> a load of the finished request " + AdParam.ReqSdkUnitId + " is ignored");
            return;
        }

        // Set before the events, so a handler that stops the request or triggers another callback
        // finds it finished and cannot end it twice.
        _requestState = RequestState.Success;
        L.Do("In", "onAdLoaded", ReqParam, AdParam, ad.GetValue(), null, null);
        OnRawAdLoadedEvent?.Invoke(ad);
        if (finished)
        {
            return;
        }

        OnAdLoadedEvent?.Invoke(ad);
        AdLifecycle.In.OnAdLoaded(ad);
        Complete();
    }

    private void OnFailedCore(IAdErrorClient error)
    {
        // A client may still report a failure after a time-out or a cancel; the first end stands.
        if (IsFinished)
        {
            L.W("BaseRequest -> a failure of the finished request " + AdParam.ReqSdkUnitId + " is ignored");
            return;
        }

        _requestState = RequestState.Failure;
        L.Do("In", "onAdFailedToLoad", ReqParam, AdParam, 0, null, error);
        OnAdFailToLoadEvent?.Invoke(error);
        Complete();
    }

    private void Complete()
    {
        // Taken out and cleared before the call, so completion is told once, even if a handler
        // leads back here.
        var completed = OnCompletedEvent;
        OnCompletedEvent = null;
        // The outcome is told once; a cached ad keeps its request, and these would keep the whole load's group with it.
        OnAdLoadedEvent = null;
        OnAdFailToLoadEvent = null;
        completed?.Invoke();
        // Comes last, because handlers of the end may still look at the merged token.
        _mergedToken?.Dispose();
    }

    private void OnTokenCancelled()
    {
        if (IsFinished)
        {
            return;
        }

        // Tells the two causes apart, since time-out and cancel both arrive through this one
        // callback.
        var timedOut = _mergedToken?.IsTimeout ?? false;
        var (ok, ad) = TryGenerateAd();
        if (ok && ad is not null)
        {
            OnSuccessCore(ad);
            return;
        }

        OnFailedCore(new SimpleErrorClient(timedOut ? MediationError.ByTimeout : MediationError.ByCancelRequested));
        // Runs after the failure and completion handlers, so an override sees the request already
        // finished.
        OnEndedWithoutAd();
    }

    private void TrySupportDynamicBids4Max()
    {
        // The floor is passed on only if each condition holds: the CsV10 family, an Applovin unit,
        // a full-screen format, a positive floor and at least one cached ad of the format.
        if (!Utils2.IsCsV10Plus((ConcurrentMode)ReqParam.Controller.concurrent)
            || AdParam.Platform != Platform.Applovin
            || !Mediation.IsFullScreenAdFormat(ReqParam.AdFormat)
            || ReqParam.FloorPrice <= 0
            || AdCacheHolder.GetInstance(ReqParam.AdFormat).CachedCount <= 0)
        {
            return;
        }

        // The invariant culture keeps the decimal point: 1.5 is sent as "1.5", not as "1,5" on a
        // device with such a locale.
        AdClient?.SetExtraParameter(AdParam.ReqSdkUnitId, FloorPriceKey, ReqParam.FloorPrice.ToString("G", CultureInfo.InvariantCulture));
    }

    private void SetApplovinApsParams()
    {
        if (AdParam.Platform != Platform.Applovin || AdClient is null)
        {
            return;
        }

        foreach (var entry in ReqParam.AdsGlobalConfig.ApsUnitId)
        {
            // Matched by the configured unit id but set on the requested one, because the two can
            // differ, as in test mode.
            if (entry.PlacementId == AdParam.SdkUnitId)
            {
                AdClient.SetExtraParameter(AdParam.ReqSdkUnitId, ApsUnitIdKey, entry.ApsUnitId);
            }
        }
    }

    private IAdClient? CreateClient()
    {
        // Other formats get no client, so a subclass for them must override NeedsClient or fail at
        // Start.
        if (!NeedsClientFor(ReqParam.AdFormat))
        {
            return null;
        }

        try
        {
            var made = AdParam.PlatformClient?.CreateAdClient(ReqParam, AdParam);
            (made as BaseAdClient)?.OnInstantUpdate(ReqParam, AdParam);
            // A client of another type is logged and then becomes null through the cast below,
            // which Start treats like a failed creation.
            if (made is not null and not IAdClient)
            {
                L.E("BaseRequest -> " + AdParam.Platform + " made a client of the unknown kind " + made.GetType().Name);
            }

            return made as IAdClient;
        }
        catch (Exception e)
        {
            // The request then fails at its start with "ad client create failure".
            L.E("BaseRequest -> no client for " + AdParam.Platform + " " + AdParam.ReqSdkUnitId + ": " + e.Message);
            EngineLog.Exception(e, "BaseRequest client");
            return null;
        }
    }

    private static bool NeedsClientFor(AdFormat format) => format is AdFormat.Banner or AdFormat.Interstitial or AdFormat.Reward;

    // Native callbacks arrive on any thread; state is only touched on the main thread.
    private static bool OnMain<T>(T arg, Action<T> again)
    {
        // True means go on; false means the caller must return at once, as its work was posted or
        // dropped.
        if (GamehostSyncContext.IsGamehostThread)
        {
            return true;
        }

        if (GamehostSyncContext.Context is null)
        {
            // Nothing can run on the main thread yet; a callback thread must never see an exception from here.
            EngineLog.Warning("BaseRequest -> a client callback before the main thread was known is dropped");
            return false;
        }

        // The repeated call passes the thread check on its second entry and does the work there,
        // with the same argument.
        GamehostSyncContext.Post(() => again(arg));
        return false;
    }

    // A client that breaks its contract is worth a line in every build, not only in debug logs.
    private static void Warn(string message)
    {
        L.W("BaseRequest -> " + message);
        EngineLog.Warning("BaseRequest -> " + message);
    }

    /// <summary>
    /// Limits the exception text in a start failure to 100 characters; the log line before it keeps
    /// the full message.
    /// </summary>
    private static string Cut(string text) => text.Length <= 100 ? text : text[..100];
}
