/*
 * Gives the game its interstitial and rewarded loaders and maps the engine's success flag and
 * error to an enum for each. A plain trigger goes straight to the inherited TriggerInner. The
 * rewarded progress trigger checks the gates and the cache itself, then runs a coroutine that
 * polls the cache until an ad, a cancel or the timeout. These endings meet in
 * ProgressTrigger.Finish, which turns calls away once the token is marked complete. LoaderTasks
 * watches the trigger tasks that nobody awaits.
 */
using System.Collections;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Engine;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>The game's interstitial loader of one placement.</summary>
public sealed class InterstitialLoader(string placementId, bool autoLoad) : FullScreenLoader(AdFormat.Interstitial, placementId, autoLoad)
{
    public enum TriggerResult
    {
        Success = 0,
        Failure = 1,
    }

    /// <summary>
    /// The error is dropped here, so the game learns only success or failure; Observe logs an
    /// exception that ends the task.
    /// </summary>
    public void Trigger(string? scene, Action<TriggerResult>? resultCallback, Func<bool, KavSyncContextAwaiter?>? preProcessingFunc = null, TriggerParams? triggerParams = null) =>
        LoaderTasks.Observe(TriggerInner(scene, (success, _) => resultCallback?.Invoke(success ? TriggerResult.Success : TriggerResult.Failure), preProcessingFunc, triggerParams), "InterstitialLoader.Trigger");

    protected override void LoadAdImpl(string? scene, Action<IFullScreenAd> onSingleLoadedEvent, Action<SessionResult> onSessionCallback, IReadOnlyDictionary<string, object> extraParams) =>
        Mediation.Instance.LoadInterstitial(scene, PlacementId, onSingleLoadedEvent, onSessionCallback, extraParams);
}

/// <summary>A trigger that a caller may cancel until it completes.</summary>
public interface ICancelToken
{
    void Cancel();

    bool IsCancelled();
}

/// <summary>The game's rewarded loader of one placement, with a trigger that waits for an ad.</summary>
public sealed class RewardLoader(string placementId, bool autoLoad) : FullScreenLoader(AdFormat.Reward, placementId, autoLoad)
{
    private const float PollSeconds = 1f;

    public enum TriggerResult
    {
        ShowAndRewarded = 0,
        ShowNotRewarded = 1,
        ShowFailure = 2,
    }

    public void Trigger(string? scene, Action<TriggerResult>? resultCallback) =>
        LoaderTasks.Observe(TriggerInner(scene, (rewarded, error) => TransformResult(rewarded, error, resultCallback), null, null), "RewardLoader.Trigger");

    /// <summary>Shows an ad now or within <paramref name="timeout"/> seconds, reporting progress every frame.</summary>
    public ICancelToken TriggerWithProgress(string? scene, float timeout, Action<float>? progressCallback, Action<TriggerResult>? resultCallback)
    {
        GamehostSyncContext.CheckGamehostContext();
        var trigger = new ProgressTrigger(this, new TriggerData(this, scene), timeout, progressCallback, resultCallback);
        progressCallback?.Invoke(0);
        // A cancel ends the trigger without an ad, and TransformResult reports it to the game as
        // ShowFailure.
        trigger.Token.Register(() => trigger.Finish(null, new SimpleErrorClient(MediationError.ByCancelWithUser)));
        // The gates are asked only here, at the start; an ad that arrives during the wait is shown
        // without asking them again.
        if (!CanTriggerFullscreenAd(out var gateError, trigger.TriggerData))
        {
            trigger.Finish(null, gateError);
            return trigger.Token;
        }

        if (TryGetAd() is { } ad)
        {
            trigger.Finish(ad, null);
            return trigger.Token;
        }

        // The call is marked internal, so it starts nothing for a loader without auto-load; the
        // wait then depends on ads that other loads bring.
        StartLoad(scene, true);
        Mediation.Instance.Context.StartRoutine(trigger.ProgressFrame());
        return trigger.Token;
    }

    /// <summary>
    /// The type of the error, not its code, tells an ad shown without a reward from a failure:
    /// ShowNotRewardedErrorClient gives ShowNotRewarded, any other error or none gives ShowFailure.
    /// </summary>
    public static void TransformResult(bool rewarded, IAdErrorClient? errorClient, Action<TriggerResult>? resultCallback) =>
        resultCallback?.Invoke(rewarded ? TriggerResult.ShowAndRewarded
            : errorClient is ShowNotRewardedErrorClient ? TriggerResult.ShowNotRewarded
            : TriggerResult.ShowFailure);

    protected override void LoadAdImpl(string? scene, Action<IFullScreenAd> onSingleLoadedEvent, Action<SessionResult> onSessionCallback, IReadOnlyDictionary<string, object> extraParams) =>
        Mediation.Instance.LoadReward(scene, PlacementId, onSingleLoadedEvent, onSessionCallback, extraParams);

    public sealed class TriggerWithProgressToken : ICancelToken
    {
        private readonly CancelToken _cancelToken = new();
        private bool _isComplete;

        public void Cancel()
        {
            // Ignored after completion, so IsCancelled stays false for a trigger that ended by
            // itself; a second cancel has no effect either.
            if (!_isComplete && !_cancelToken.IsCancelled)
            {
                _cancelToken.Cancel();
            }
        }

        public bool IsCancelled() => _cancelToken.IsCancelled;

        public void Register(Action action) => _cancelToken.Register(action);

        public void NotifyComplete() => _isComplete = true;

        internal bool IsComplete => _isComplete;
    }

    internal sealed class ProgressTrigger(RewardLoader loader, TriggerData triggerData, float timeout, Action<float>? progressCallback, Action<TriggerResult>? resultCallback)
    {
        private float _progress;

        public TriggerWithProgressToken Token { get; } = new();

        public TriggerData TriggerData { get; } = triggerData;

        /// <summary>
        /// Advances once a frame. With a timeout of 10, an elapsed time of 2.5 seconds reports
        /// 0.25. A timeout of zero or less reports 1 and ends in the first step, after one look at
        /// the cache.
        /// </summary>
        public IEnumerator ProgressFrame()
        {
            var elapsed = 0f;
            var poll = 0f;
            while (true)
            {
                if (Token.IsCancelled() || Token.IsComplete)
                {
                    yield break;
                }

                // Real time: a paused game (time scale 0) still counts down.
                var dt = Clock.UnscaledDeltaTime;
                elapsed += dt;
                poll += dt;
                _progress = timeout > 0 ? Math.Clamp(elapsed / timeout, 0f, 1f) : 1f;
                progressCallback?.Invoke(_progress);
                if (poll > PollSeconds)
                {
                    // Restarts from zero rather than carrying the rest over, so looks at the cache
                    // lie slightly more than a second apart.
                    poll = 0;
                    if (loader.TryGetAd() is { } ad)
                    {
                        Finish(ad, null);
                        yield break;
                    }
                }

                if (elapsed >= timeout)
                {
                    // One more look at the deadline catches an ad that came after the last poll.
                    var last = loader.TryGetAd();
                    Finish(last, last is null ? new SimpleErrorClient(MediationError.ByNoCacheWhenTrigger) : null);
                    yield break;
                }

                yield return null;
            }
        }

        public void Finish(IFullScreenAd? ad, IAdErrorClient? error)
        {
            if (Token.IsComplete)
            {
                return;
            }

            // An early end jumps to full: if an ad arrives at 0.3, a report of 1 still precedes
            // the result. At the timeout the frame has already reported 1, so it is not repeated.
            if (_progress < 1)
            {
                _progress = 1;
                progressCallback?.Invoke(1);
            }

            // Marked before the show starts, so a cancel from here on can no longer turn the
            // running show into a cancelled trigger.
            Token.NotifyComplete();
            if (ad is not null)
            {
                LoaderTasks.Observe(
                    loader.ShowFullScreenAdWithTriggerEvent(TriggerData, ad, (rewarded, showError) =>
                    {
                        FunctionLogUtil.LogTriggerCallback(TriggerData, rewarded, showError);
                        TransformResult(rewarded, showError, resultCallback);
                    }),
                    "RewardLoader.TriggerWithProgress");
                return;
            }

            loader.CallFullScreenTriggerEvent(TriggerData, null);
            FunctionLogUtil.LogTriggerCallback(TriggerData, false, error);
            TransformResult(false, error, resultCallback);
        }
    }
}

internal static class LoaderTasks
{
    /// <summary>A trigger's task ends in a result; an error inside it is logged with its operation and never thrown.</summary>
    public static void Observe(Task task, string operation)
    {
        if (task.IsCompleted)
        {
            Log(task, operation);
            return;
        }

        task.ContinueWith(t => Log(t, operation), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Log(Task task, string operation)
    {
        // Only faults are logged; a cancelled task passes silently. GetBaseException unwraps the
        // AggregateException to reach the message of the real cause.
        if (task.IsFaulted)
        {
            EngineLog.Error(operation + " failed: " + task.Exception!.GetBaseException().Message);
        }
    }
}
