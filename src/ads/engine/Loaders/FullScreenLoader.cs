/*
 * Turns a trigger into a shown ad with a reported result, and refills the format's cache
 * afterwards. TriggerInner passes the gates, takes an ad from the AdCacheHolder and hands it to
 * ShowFullScreenAd, where a close, a show failure and, on Android, a timer started by the
 * returning focus compete to call Deliver, and the first one wins. Loads run from StartLoad to
 * LoadFullScreenAdSingle, directly or inside the loop of TryLoadAutoRetry, and the subclass's
 * LoadAdImpl makes the request. The display state, the displayed format and the auto-load marks
 * are static, so all loaders share them until Reset. The instance flags have no lock and rely on
 * the main-thread checks along these paths.
 */
using System.Globalization;
using Adwyn.Core.Debugger;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics;
using Adwyn.Extension.Ump;
using Async.Dispatcher;
using Engine;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>
/// The engine half of the interstitial and rewarded loaders: keeps the format's cache filled (once per call, or
/// with a retry loop backing off to 32 s) and turns each trigger into exactly one result.
/// </summary>
public abstract class FullScreenLoader : AbsAdLoader
{
    public const string SecondAutoLoadMessage = "The same AdFormat only support one autoLoad";
    public const string TooSoonMessage = "The time to return to the foreground is too short and Trigger fails";
    public const string NotRewardedMessage = "未等待到获取奖励";

    private static readonly Dictionary<AdFormat, bool> AutoLoadForFormatDict = new();
    private static Action<bool>? _onDisplayStateChanged;

    // Read on the plug-in's thread by the kill tracker.
    private static volatile bool _isFullscreenAdDisplaying;
    /// <summary>
    /// Held as an int because Volatile has no overload for enums; DisplayingAdFormat casts it back.
    /// </summary>
    private static int _displayingAdFormat = (int)AdFormat.UnKnown;

    private readonly AdCacheHolder _adCacheHolder;
    private readonly bool _autoLoad;
    private bool _isAutoRetrying;
    private bool _isAdRequesting;

    /// <summary>
    /// Throws ArgumentException when an auto-loading loader of the same format was built before,
    /// even one no longer in use, since only Reset clears the marks. Loaders without auto-load are
    /// neither marked nor limited. The lock makes the look-up and the mark one step.
    /// </summary>
    protected FullScreenLoader(AdFormat adFormat, string placementId, bool autoLoad)
        : base(adFormat, placementId)
    {
        _adCacheHolder = AdCacheHolder.GetInstance(adFormat);
        _autoLoad = autoLoad;
        if (!autoLoad)
        {
            return;
        }

        lock (AutoLoadForFormatDict)
        {
            if (AutoLoadForFormatDict.TryGetValue(adFormat, out var marked) && marked)
            {
                throw new ArgumentException(SecondAutoLoadMessage);
            }

            AutoLoadForFormatDict[adFormat] = true;
        }
    }

    /// <summary>Raised on the main thread when a full-screen ad comes on screen (true) or its result is delivered (false).</summary>
    public static event Action<bool>? OnFullscreenAdDisplayStateChanged
    {
        add => Keystel.DaraDozuroru.AtomicDelegate.Add(ref _onDisplayStateChanged, value);
        remove => Keystel.DaraDozuroru.AtomicDelegate.Remove(ref _onDisplayStateChanged, value);
    }

    public static bool IsFullscreenAdDisplaying => _isFullscreenAdDisplaying;

    /// <summary>The format of the ad last put on screen.</summary>
    public static AdFormat DisplayingAdFormat => (AdFormat)Volatile.Read(ref _displayingAdFormat);

    /// <summary>Whether the retry loop or a single load is under way.</summary>
    public bool IsRequesting => _isAutoRetrying || _isAdRequesting;

    public bool IsAutoRetrying => _isAutoRetrying;

    public static bool IsInitializeComplete() => Mediation.TryInstance?.IsInitialComplete == true;

    /// <summary>The trigger gates: start-up finished, and no Android interstitial right after the return to the foreground.</summary>
    public static bool CanTriggerFullscreenAd(out IAdErrorClient? errorClient, TriggerData triggerData)
    {
        ArgumentNullException.ThrowIfNull(triggerData);
        if (!IsInitializeComplete())
        {
            // A trigger that comes before start-up has finished also pushes the UMP step when ads
            // may not be requested yet; the trigger itself still fails.
            if (!UmpController.CanRequestAds)
            {
                Mediation.TryInstance?.InitializeUmpModule(false);
            }

            errorClient = new SimpleErrorClient(MediationError.BySdkNotInitializeComplete);
            return false;
        }

        if (!BackgroundTriggerChecker.CanTrigger(triggerData))
        {
            errorClient = new SimpleErrorClient((int)MediationError.MayBeTriggeredFromBackground, TooSoonMessage);
            return false;
        }

        errorClient = null;
        return true;
    }

    /// <summary>
    /// Main thread only. A repeated state is dropped, so watchers hear changes alone: a show that
    /// starts while the flag is still true raises no event.
    /// </summary>
    public static void UpdateFullscreenAdDisplayState(bool isDisplaying)
    {
        GamehostSyncContext.CheckGamehostContext();
        if (_isFullscreenAdDisplaying == isDisplaying)
        {
            return;
        }

        _isFullscreenAdDisplaying = isDisplaying;
        if (Volatile.Read(ref _onDisplayStateChanged) is not { } handlers)
        {
            return;
        }

        // The game subscribes too: one that throws must not stop a show, its result or the banners' hide and return.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)handler)(isDisplaying);
            }
            catch (Exception e)
            {
                EngineLog.Error("FullScreenLoader -> a display-state watcher failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    public void Load(string? scene)
    {
        GamehostSyncContext.CheckGamehostContext();
        StartLoad(scene, false);
    }

    public bool IsReady()
    {
        GamehostSyncContext.CheckGamehostContext();
        return _adCacheHolder.IsReady;
    }

    public IFullScreenAd? TryGetAd()
    {
        GamehostSyncContext.CheckGamehostContext();
        return _adCacheHolder.TryGetAd();
    }

    /// <summary>Starts loading when needed; the caller does not wait for its end.</summary>
    public void StartLoad(string? scene, bool internalRetryCall) => Forget(StartLoadAsync(scene, internalRetryCall));

    /// <summary>The trigger path: gates, the best cached ad, the pre-processing hook, then the show or 30004.</summary>
    public async Task TriggerInner(string? scene, Action<bool, IAdErrorClient?>? resultCallback, Func<bool, KavSyncContextAwaiter?>? preProcessingFunc, TriggerParams? triggerParams)
    {
        GamehostSyncContext.CheckGamehostContext();
        var triggerData = new TriggerData(this, scene, triggerParams);
        void Result(bool success, IAdErrorClient? error)
        {
            FunctionLogUtil.LogTriggerCallback(triggerData, success, error);
            resultCallback?.Invoke(success, error);
        }

        if (!CanTriggerFullscreenAd(out var gateError, triggerData))
        {
            CallFullScreenTriggerEvent(triggerData, null);
            // The hook hears false when a gate stops the trigger, and an awaiter it returns is
            // ignored because there is no show to hold.
            preProcessingFunc?.Invoke(false);
            Result(false, gateError);
            return;
        }

        // The counts as they were before the take-out.
        var l1 = _adCacheHolder.L1CachedCount;
        var l2 = _adCacheHolder.L2CachedCount;
        var ad = _adCacheHolder.TryGetAd();
        CallFullScreenTriggerEvent(triggerData, ad, ad is null ? null : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", l1, l2));
        // The ad has already been taken from the cache, so the choice is fixed while the hook
        // holds the show. The hook runs for a missing ad as well, and an awaiter returned then
        // delays the failure result.
        if (preProcessingFunc?.Invoke(ad is not null) is { } hold)
        {
            await hold;
        }

        if (ad is not null)
        {
            await ShowFullScreenAd(triggerData, ad, Result);
            return;
        }

        Result(false, new SimpleErrorClient(MediationError.ByNoCacheWhenTrigger));
        // Marked as an internal call, so it loads only for an auto-loading loader; one without
        // auto-load stays idle until the game calls Load.
        StartLoad(scene, true);
    }

    /// <summary>Trigger analytics for an ad the caller took itself, then its show.</summary>
    public Task ShowFullScreenAdWithTriggerEvent(TriggerData triggerData, IFullScreenAd ad, Action<bool, IAdErrorClient?>? action)
    {
        GamehostSyncContext.CheckGamehostContext();
        CallFullScreenTriggerEvent(triggerData, ad);
        return ShowFullScreenAd(triggerData, ad, action);
    }

    /// <summary>The trigger event with the cache's level counts as they were before the ad was taken.</summary>
    public void CallFullScreenTriggerEvent(TriggerData triggerData, IFullScreenAd? ad) => CallFullScreenTriggerEvent(triggerData, ad, null);

    /// <summary>
    /// Puts the static state back to its starting values, auto-load marks and watchers included.
    /// Loader instances and the cache are not touched.
    /// </summary>
    internal static void Reset()
    {
        lock (AutoLoadForFormatDict)
        {
            AutoLoadForFormatDict.Clear();
        }

        _isFullscreenAdDisplaying = false;
        Volatile.Write(ref _displayingAdFormat, (int)AdFormat.UnKnown);
        _onDisplayStateChanged = null;
    }

    /// <summary>
    /// Starts one request session. The first callback takes each ad that fills, the second the
    /// session's end; LoadFullScreenAdSingle waits for the second, so a session that never reports
    /// leaves the load pending.
    /// </summary>
    protected abstract void LoadAdImpl(string? scene, Action<IFullScreenAd> onSingleLoadedEvent, Action<SessionResult> onSessionCallback, IReadOnlyDictionary<string, object> extraParams);

    private void CallFullScreenTriggerEvent(TriggerData triggerData, IFullScreenAd? ad, string? countsBefore)
    {
        // With no counts passed in, the taken ad is added back to its level: if the cache now
        // holds 0 and 2, a winner gives 1_2 and a non-winner 0_3.
        var cacheInfo = countsBefore ?? (ad is null
            ? _adCacheHolder.GetCacheInfo()
            : string.Format(CultureInfo.InvariantCulture, "{0}_{1}", _adCacheHolder.L1CachedCount + (ad.IsWinner ? 1 : 0), _adCacheHolder.L2CachedCount + (ad.IsWinner ? 0 : 1)));
        MediationAnalyticApi.CallFullScreenTriggerEvent(cacheInfo, IsRequesting, triggerData, ad);
    }

    /// <summary>
    /// Chooses the kind of load. Nothing happens before a successful start-up or while an ad is
    /// cached. During the retry loop a call adds one load at once instead of waiting out the
    /// back-off. Otherwise an auto-loading loader starts the loop, and one without auto-load runs a
    /// single load, for outside calls only.
    /// </summary>
    private async Task StartLoadAsync(string? scene, bool internalRetryCall)
    {
        if (Mediation.TryInstance?.IsInitialSucceed != true || _adCacheHolder.IsReady)
        {
            return;
        }

        if (_isAutoRetrying)
        {
            await LoadFullScreenAdSingle(scene, true);
        }
        else if (_autoLoad)
        {
            Forget(TryLoadAutoRetry(scene));
        }
        else if (!internalRetryCall)
        {
            await LoadFullScreenAdSingle(scene, true);
        }
    }

    /// <summary>
    /// Runs one session and returns its winner, or null when it failed. CacheLoaded fills the cache
    /// along the way, so callers look at the holder and not at this return value.
    /// </summary>
    private async Task<IFullScreenAd?> LoadFullScreenAdSingle(string? scene, bool callByUser)
    {
        GamehostSyncContext.CheckGamehostContext();
        _isAdRequesting = true;
        if (Mediation.TryInstance?.TestMode == true)
        {
            // Only a load that waited uses up a resume-once; one that found the placement open leaves its state alone.
            if (MediationDebugger.PlacementRequestStateControl.IsPauseState(PlacementId))
            {
                // Copied to a local so the wait's closure captures the string and not the loader.
                var placementId = PlacementId;
                await new WaitCondition(() => MediationDebugger.PlacementRequestStateControl.TryPassRequest(placementId));
            }
        }

        MediationAnalyticApi.CallLoadAdEventSingle(AdFormat);
        var operation = new CallbackOperation<IFullScreenAd?>(true);
        var extraParams = new Dictionary<string, object> { ["CallByUser"] = callByUser };
        LoadAdImpl(
            scene,
            // A method, not a lambda: a lambda here would share the wait's closure, and late fills keep it for the load's life.
            CacheLoaded,
            result =>
            {
                IFullScreenAd? winner = null;
                if (result.Success)
                {
                    winner = (IFullScreenAd)result.GetResult()!;
                    ZoratMediation.WinnerAdLoadedEvent(winner);
                }

                _isAdRequesting = false;
                operation.NotifyCompleted(winner, null);
            },
            extraParams);
        return await operation;
    }

    /// <summary>
    /// Receives each single fill, not only the session's winner, so a losing ad can serve a later
    /// trigger.
    /// </summary>
    private void CacheLoaded(IFullScreenAd ad)
    {
        _adCacheHolder.Put(ad);
        ZoratMediation.AdLoadedEvent(ad);
    }

    /// <summary>
    /// Loads until the cache has an ad or the app quits. With n starting at 1, the pauses after
    /// failed loads are 2, 4, 8, 16 and 32 seconds. n then stops at 6, where 64 is cut to 32, so
    /// later pauses stay at 32.
    /// </summary>
    private async Task TryLoadAutoRetry(string? scene)
    {
        GamehostSyncContext.CheckGamehostContext();
        if (_isAutoRetrying || _adCacheHolder.IsReady)
        {
            return;
        }

        _isAutoRetrying = true;
        try
        {
            var callByUser = true;
            var n = 1;
            while (!Quitting())
            {
                await new WaitUntilWithInterval(static () => NetworkUtils.NetAvailable, 2f);
                await LoadFullScreenAdSingle(scene, callByUser);
                callByUser = false;
                if (_adCacheHolder.IsReady)
                {
                    return;
                }

                // Game time, so the fake clock drives it in tests and a paused app does not count.
                await new CancellationWaitForSeconds(MathF.Min(MathF.Pow(2, n), 32));
                // Looked at again because another load, such as one that StartLoad ran beside this
                // loop, may have filled the cache during the pause.
                if (_adCacheHolder.IsReady || Quitting())
                {
                    return;
                }

                if (n <= 5)
                {
                    n++;
                }
            }
        }
        finally
        {
            // In a finally so that a load that throws does not leave the loader marked as
            // retrying, which would keep a new loop from starting.
            _isAutoRetrying = false;
        }
    }

    /// <summary>
    /// Shows one ad and completes when its result has been delivered. Events are subscribed before
    /// Show so that one raised during that call is not missed. A format other than interstitial or
    /// reward throws before anything is subscribed or shown.
    /// </summary>
    private async Task ShowFullScreenAd(TriggerData triggerData, IFullScreenAd ad, Action<bool, IAdErrorClient?>? action)
    {
        GamehostSyncContext.CheckGamehostContext();
        var context = new ShowContext(action);
        var format = ad.ReqParam.AdFormat;
        var events = ad as IFullScreenAdContentEvent;
        switch (format)
        {
            // A rewarded ad starts without its reward and gains it from the earned event, which
            // has to arrive before the result is delivered to count.
            case AdFormat.Reward:
                if (events is not null)
                {
                    events.OnUserEarnedRewardEvent += _ => context.HadGetReward = true;
                }

                break;
            case AdFormat.Interstitial:
                context.HadGetReward = true;
                break;
            default:
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Do not support {0}", nameof(AbsFullScreenAd)));
        }

        var scene = triggerData.Scene;
        if (events is not null)
        {
            events.OnAdClosedEvent += () =>
            {
                // Deliver comes first, so the game hears the result before the refill begins. A
                // close that arrives after the focus fallback adds no second result but still
                // reaches the load below.
                Deliver(context, context.HadGetReward, context.HadGetReward ? null : new ShowNotRewardedErrorClient(-1, NotRewardedMessage));
                StartLoad(scene, true);
            };
            events.OnAdFailedToShowEvent += error =>
            {
                Deliver(context, false, new SimpleErrorClient(error?.GetCode() ?? -1, error?.GetMessage() ?? string.Empty));
                StartLoad(scene, true);
            };
        }

        FocusAnalysisUtils.SendEventWhenFocusAfterShowAd(ad);
        if (App.Platform == RuntimePlatform.Android)
        {
            SubscribeFocusFallback(context, scene);
        }

        // The format is written before the state flips, so a watcher told true already reads the
        // format of this ad.
        Volatile.Write(ref _displayingAdFormat, (int)format);
        UpdateFullscreenAdDisplayState(true);
        if (ad is IAdController controller)
        {
            controller.Show(triggerData);
        }
        else
        {
            L.E("FullScreenLoader -> " + ad + " cannot be shown");
            // No Show call means no event to wait for, so the failure is delivered here; otherwise
            // the await below would not end.
            Deliver(context, false, new SimpleErrorClient(-1, "the ad cannot be shown"));
        }

        await context.Delivered;
    }

    private void SubscribeFocusFallback(ShowContext context, string scene)
    {
        Action<bool>? handler = null;
        handler = focused =>
        {
            if (!focused)
            {
                return;
            }

            // Removed on the first gain of focus, so later switches between apps start no more
            // timers for this show.
            MediationBehavior.FocusChangedEvent -= handler;
            if (AdFormat is not (AdFormat.Interstitial or AdFormat.Reward))
            {
                throw new NotSupportedException(string.Format(CultureInfo.InvariantCulture, "Do not support {0}", AdFormat));
            }

            // The delay gives the real close event time to arrive first: 0.5 seconds for an
            // interstitial, 1.5 for a rewarded ad.
            Forget(FocusFallbackAsync(context, scene, AdFormat == AdFormat.Interstitial ? 0.5f : 1.5f));
        };
        MediationBehavior.FocusChangedEvent += handler;
    }

    /// <summary>
    /// Delivers in place of a late or missing close event. A rewarded ad whose earned event came is
    /// still a success; without it the error carries DelayOrMissingCloseCallback. A real result
    /// during the wait cancels it.
    /// </summary>
    private async Task FocusFallbackAsync(ShowContext context, string scene, float seconds)
    {
        if (context.HasCallback)
        {
            return;
        }

        var wait = new CancellationWaitForSeconds(seconds);
        context.OnDelivered += wait.Cancel;
        await wait;
        if (wait.Canceled || context.HasCallback)
        {
            return;
        }

        FunctionLogUtil.LogTriggerCallbackFromFocus(AdFormat, scene);
        Deliver(context, context.HadGetReward, context.HadGetReward ? null : new ShowNotRewardedErrorClient(MediationError.DelayOrMissingCloseCallback));
    }

    private static void Deliver(ShowContext context, bool success, IAdErrorClient? error)
    {
        if (context.HasCallback)
        {
            return;
        }

        // Set before the watchers and the game's callback run, so an event raised from inside them
        // cannot deliver a second result.
        context.HasCallback = true;
        UpdateFullscreenAdDisplayState(false);
        try
        {
            context.Action?.Invoke(success, error);
        }
        finally
        {
            // Completes even when the game's callback throws, otherwise the trigger's await would
            // hang.
            context.Complete();
        }
    }

    /// <summary>
    /// A missing host counts as quitting, so the retry loop ends instead of running on without one.
    /// </summary>
    private static bool Quitting() => !Host.HasCurrent || Host.Current.IsQuitting || Host.Current.HasQuit;

    // A background step's failure is logged on the main thread rather than lost.
    private static void Forget(Task task)
    {
        if (task.IsCompleted)
        {
            task.CheckException();
            return;
        }

        task.ContinueWith(static t => t.CheckException(), TaskScheduler.Default);
    }

    private sealed class ShowContext(Action<bool, IAdErrorClient?>? action)
    {
        private readonly CallbackOperation _delivered = new(true);

        public Action<bool, IAdErrorClient?>? Action { get; } = action;

        public bool HasCallback { get; set; }

        public bool HadGetReward { get; set; }

        public CallbackOperation Delivered => _delivered;

        public event Action? OnDelivered;

        /// <summary>
        /// OnDelivered goes first, so the focus timer is cancelled before the awaiting show is told
        /// to resume.
        /// </summary>
        public void Complete()
        {
            OnDelivered?.Invoke();
            _delivered.Callback();
        }
    }
}

/// <summary>What a trigger's pre-processing hook may return to hold the show until the game is ready.</summary>
public sealed class KavSyncContextAwaiter : CallbackOperation
{
    public KavSyncContextAwaiter()
        : base(true)
    {
    }

    /// <summary>From any thread; the completion and the held continuation run on the main thread.</summary>
    public void NotifyCompletion() => MediationBehavior.RunOnGamehostMainThread(Callback);

    /// <summary>Held until completion; once completed, a continuation runs at once rather than failing.</summary>
    public override void OnCompleted(Action continuation) => Listen(continuation);
}
