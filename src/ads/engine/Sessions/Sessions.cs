/*
 * Runs one load over a controller logic and hands its events and result to the caller of the load
 * API. MediationSessions.Open gets the logic, wraps it in a banner or full-screen session,
 * attaches the caller's handlers and only then opens it. Session constructors subscribe to the
 * logic, so its events pass through the session, which tells a winning ad before the caller hears
 * the result. Start and Stop are moved to the game's main thread when called from elsewhere.
 */
using Adwyn.Core.Bridge;
using Adwyn.Core.Utils;
using Engine;
using Keystel.Initializer;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>One load call of the load API over its strategy: the strategy's events out, the winner told.</summary>
public interface IMediationAdSession
{
    event Action<IMediationAd>? OnRawSingleLoadedEvent;

    event Action<IMediationAd>? OnSingleLoadedEvent;

    event Action<SessionResult>? OnSessionCallback;

    void Open();

    void Close();
}

public abstract class MediationAdSession : IMediationAdSession
{
    protected MediationAdSession(IControllerLogic controllerLogic) =>
        ControllerLogic = controllerLogic ?? throw new ArgumentNullException(nameof(controllerLogic));

    // Nothing raises the base's own storage; the banner session replaces it.
    public virtual event Action<IMediationAd>? OnRawSingleLoadedEvent
    {
        // Handlers added here are dropped without notice, so a full-screen session accepts a
        // raw-load subscriber but never calls it.
        add { }
        remove { }
    }

    public abstract event Action<IMediationAd>? OnSingleLoadedEvent;

    public abstract event Action<SessionResult>? OnSessionCallback;

    public IControllerLogic ControllerLogic { get; }

    /// <summary>
    /// Off the main thread this returns before the strategy has started, and a failure in Start is
    /// logged, not thrown, so the caller can't learn of it here.
    /// </summary>
    public void Open() => OnMain(ControllerLogic.Start);

    public void Close() => OnMain(ControllerLogic.Stop);

    protected static void NotifyWin(IMediationAd ad)
    {
        if (ad is IAdNotifier notifier)
        {
            // The notifier gets the unit id the request was made with; ads that don't implement
            // IAdNotifier are passed over.
            notifier.NotifyWin(ad.AdParam.ReqSdkUnitId);
        }
    }

    private static void OnMain(Action action)
    {
        // Both tests must hold to run inline: being on the main thread under another
        // synchronization context still takes the hop.
        if (GamehostSyncContext.IsGamehostThread && ReferenceEquals(SynchronizationContext.Current, GamehostSyncContext.Context))
        {
            Run(action);
            return;
        }

        // The task is dropped on purpose, because Run catches whatever the action throws.
        _ = HopAsync(action);
    }

    private static async Task HopAsync(Action action)
    {
        await GamehostSyncContext.WaitForGamehostThread();
        Run(action);
    }

    // The strategy's failure is the main thread's unhandled error, never the opener's.
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            L.E("MediationAdSession -> " + e.Message);
            EngineLog.Exception(e, "MediationAdSession");
        }
    }
}

/// <summary>A banner load: it also relays every raw load, refreshes after the result included.</summary>
public sealed class BannerSession : MediationAdSession
{
    public BannerSession(IControllerLogic controllerLogic)
        : base(controllerLogic)
    {
        controllerLogic.OnRawSingleLoadedEvent += ad => OnRawSingleLoadedEvent?.Invoke(ad);
        controllerLogic.OnSingleLoadedEvent += ad => OnSingleLoadedEvent?.Invoke(ad);
        controllerLogic.OnResultEvent += result =>
        {
            // A success that carries no ad tells no winner, yet the callback below still gets the
            // result.
            if (result.Success && result.GetResult() is { } ad)
            {
                NotifyWin(ad);
            }

            // The callback stays subscribed, so each further result of the logic reaches the
            // caller too, unlike in FullScreenSession.
            OnSessionCallback?.Invoke(result);
        };
    }

    public override event Action<IMediationAd>? OnRawSingleLoadedEvent;

    public override event Action<IMediationAd>? OnSingleLoadedEvent;

    public override event Action<SessionResult>? OnSessionCallback;
}

/// <summary>An interstitial or rewarded load: the winner is told, then flagged, then the caller hears.</summary>
public sealed class FullScreenSession : MediationAdSession
{
    public FullScreenSession(IControllerLogic controllerLogic)
        : base(controllerLogic)
    {
        controllerLogic.OnSingleLoadedEvent += ad => OnSingleLoadedEvent?.Invoke(ad);
        controllerLogic.OnResultEvent += result =>
        {
            if (result.Success && result.GetResult() is { } ad)
            {
                NotifyWin(ad);
                ad.IsWinner = true;
            }

            // One result per load; the strategy outlives it in a cached ad's request, the caller's state must not.
            var callback = OnSessionCallback;
            // Cleared before the call, so a result raised from inside the callback, or any later
            // one, finds no subscriber.
            OnSessionCallback = null;
            callback?.Invoke(result);
        };
    }

    public override event Action<IMediationAd>? OnSingleLoadedEvent;

    public override event Action<SessionResult>? OnSessionCallback;
}

/// <summary>How the load API opens a session for a placement with a controller.</summary>
public static class MediationSessions
{
    /// <summary>
    /// Returns false, without calling onSessionCallback, when there is no Mediation instance. True
    /// means only that the session was opened; success or failure of the load comes through the
    /// callback.
    /// </summary>
    public static bool Open(RequestParameter reqParam, object? onLoaded, Action<SessionResult> onSessionCallback)
    {
        var mediation = Mediation.TryInstance;
        if (mediation is null)
        {
            return false;
        }

        var logic = mediation.ProvideLogic(reqParam);
        IMediationAdSession session;
        if (reqParam.AdFormat == AdFormat.Banner)
        {
            session = new BannerSession(logic);
            // onLoaded is untyped, so its runtime type decides: banners expect a pair of raw and
            // single handlers, either of which may be null, and other formats a single Action of
            // IFullScreenAd. Anything else is ignored without an error.
            if (onLoaded is ValueTuple<Action<IBannerAd>?, Action<IBannerAd>?> banner)
            {
                var (raw, single) = banner;
                if (raw is not null)
                {
                    session.OnRawSingleLoadedEvent += ad => { if (ad is IBannerAd b) { raw(b); } };
                }

                if (single is not null)
                {
                    session.OnSingleLoadedEvent += ad => { if (ad is IBannerAd b) { single(b); } };
                }
            }
        }
        else
        {
            session = new FullScreenSession(logic);
            if (onLoaded is Action<IFullScreenAd> single)
            {
                session.OnSingleLoadedEvent += ad => { if (ad is IFullScreenAd f) { single(f); } };
            }
        }

        // All handlers must be attached before Open, since on the main thread Start runs inside
        // that call and may already raise events.
        session.OnSessionCallback += onSessionCallback;
        session.Open();
        return true;
    }
}
