/*
 * Sits between ad requests and one IAdClientBridge, native or simulated. Outgoing operations and
 * incoming callbacks pass through Run, which checks the unit id, moves the work to the main thread
 * and logs what it throws. A load on a destroyed or missing bridge answers with OnAdFailedToLoad.
 * Callbacks convert their payload and call the matching Impl method of the subclass; after a
 * failed load, a failed show or a closed full-screen ad, DestroyNow releases the client, unless it
 * is a shared one. OnInstantUpdate has to come before a load, so that test ids can be mapped back.
 */
using System.Globalization;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics;
using Engine;
using Keystel.Initializer;

namespace Adwyn.Core;

/// <summary>
/// The managed side of one native ad client: owns its bridge, turns each operation into a bridge call and each native
/// callback into a handler call, always on the main thread.
/// </summary>
public abstract class BaseAdClient : IAdClient, IAdClientOwner, IAdNotifier, IBiddingAdApi
{
    public const string UnitIdMessage = "unitId can not be null or empty.";

    /// <summary>
    /// Both errors carry code -1, so the message is what tells them apart.
    /// </summary>
    public static readonly SimpleErrorClient DestroyedErrorClient = new(-1, "destroyed");
    public static readonly SimpleErrorClient AdClientCreateFailureErrorClient = new(-1, "ad client create failure");

    /// <summary>
    /// Null when BuildAdClientBridge threw.
    /// </summary>
    private readonly IAdClientBridge? _adClientBridge;
    /// <summary>
    /// Chosen once in the constructor from the test mode of that moment; a later switch does not
    /// reach an existing client.
    /// </summary>
    private readonly ISdkUnitMapping _sdkUnitMapping;
    private readonly IPluginAdFactory _pluginAdFactory;
    private readonly LoadLatencyEventHelper _loadLatencyEventHelper = new(new LoadLatencyEventHandlerImpl());

    protected BaseAdClient(AdFormat adFormat, Platform platform)
    {
        // Format and platform are set before this client is handed to a bridge, which happens
        // while the constructor is still running. Field initialisers of a subclass have run by
        // then, but its constructor body has not.
        AdFormat = adFormat;
        Platform = platform;
        _pluginAdFactory = IPluginAdFactory.Impl.Create(platform, adFormat);
        UniqueId = SUniqueIdGenerator.Generate();
        _sdkUnitMapping = CreateSdkUnitMapping();
        if (Mediation.UsePrefabAd)
        {
            // This switch is outside the try, so an unsupported format makes the constructor
            // throw, whereas a native bridge that cannot be built leaves a client without a
            // bridge.
            _adClientBridge = adFormat switch
            {
                AdFormat.Banner => new EditorBannerAdClientBridge(this),
                AdFormat.Interstitial or AdFormat.Reward => new EditorFullScreenAdClientBridge(this),
                _ => throw new NotSupportedException($"Do not support {adFormat}"),
            };
        }
        else
        {
            try
            {
                _adClientBridge = Mediation.NativeClientFactory.BuildAdClientBridge(this);
            }
            catch (Exception e)
            {
                // Stays usable: every load then fails with "ad client create failure".
                EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"Ad client {UniqueId} ({platform} {adFormat}): no native client: {e.Message}"));
            }
        }
    }

    /// <summary>One id source for every client of the process.</summary>
    public static UniqueIdGenerator SUniqueIdGenerator => UniqueIdGenerator.Shared;

    public AdFormat AdFormat { get; }

    public Platform Platform { get; }

    public long UniqueId { get; }

    /// <summary>
    /// Stays false on a shared client, because DestroyNow returns before setting it.
    /// </summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The bridge, seen as a plain client.</summary>
    public IAdClient? NativeAdClientBridge => _adClientBridge;

    private bool AdClientCreated => _adClientBridge?.AdClientCreated == true;

    public void LoadAd(string unitId, AdSize adSize, AdPosition adPosition)
    {
        // A wrong format is thrown straight at the caller; trouble with the client itself comes
        // back through the failure callback.
        if (AdFormat != AdFormat.Banner)
        {
            throw new NotSupportedException($"Do not support {AdFormat}");
        }

        Run(nameof(LoadAd), unitId, () =>
        {
            // Tested when the body runs, not when LoadAd was called, so a Destroy queued earlier
            // from another thread is already seen here.
            if (AdClientCreated && !IsDestroyed)
            {
                _adClientBridge!.LoadAd(unitId, adSize, adPosition);
            }
            else
            {
                // This enters Run again and completes at once, so a caller on the main thread
                // hears the failure before LoadAd returns. On a per-request client it also marks
                // the client destroyed: without a bridge the first load reports "ad client create
                // failure" and a second one "destroyed".
                OnAdFailedToLoad(unitId, IsDestroyed ? DestroyedErrorClient : AdClientCreateFailureErrorClient);
            }
        });
    }

    public void LoadAd(string unitId)
    {
        if (AdFormat == AdFormat.Banner)
        {
            throw new NotSupportedException($"Do not support {AdFormat}");
        }

        Run(nameof(LoadAd), unitId, () =>
        {
            if (AdClientCreated && !IsDestroyed)
            {
                _adClientBridge!.LoadAd(unitId);
            }
            else
            {
                OnAdFailedToLoad(unitId, IsDestroyed ? DestroyedErrorClient : AdClientCreateFailureErrorClient);
            }
        });
    }

    /// <summary>
    /// This and the operations below give no answer: on a destroyed or bridgeless client
    /// RunOnBridge skips them silently.
    /// </summary>
    public void SetExtraParameter(string unitId, string key, string value) => RunOnBridge(nameof(SetExtraParameter), unitId, b => b.SetExtraParameter(unitId, key, value));

    public void Show(string unitId) => RunOnBridge(nameof(Show), unitId, b => b.Show(unitId));

    public void Hide(string unitId) => RunOnBridge(nameof(Hide), unitId, b => b.Hide(unitId));

    public void NotifyWin(string unitId) => RunOnBridge(nameof(NotifyWin), unitId, b => b.NotifyWin(unitId));

    public void NotifyLoss(string unitId) => RunOnBridge(nameof(NotifyLoss), unitId, b => b.NotifyLoss(unitId));

    public void SetInterceptAdCreativeRequest(string unitId, bool isIntercept) =>
        RunOnBridge(nameof(SetInterceptAdCreativeRequest), unitId, b => b.SetInterceptAdCreativeRequest(unitId, isIntercept));

    public void NotifyLoadAdCreative(string unitId) => RunOnBridge(nameof(NotifyLoadAdCreative), unitId, b => b.NotifyLoadAdCreative(unitId));

    public void NotifyNotLoadAdCreative(string unitId) => RunOnBridge(nameof(NotifyNotLoadAdCreative), unitId, b => b.NotifyNotLoadAdCreative(unitId));

    public void Destroy(string unitId) => Run(nameof(Destroy), unitId, () => DestroyNow(unitId));

    /// <summary>
    /// It must return a value, so it cannot be posted like the operations above, and a bad unit id
    /// or a banner format is thrown to the caller instead of logged. After a destroy or without a
    /// bridge the answer is false.
    /// </summary>
    public bool IsReady(string unitId)
    {
        CheckUnitId(unitId);
        GamehostSyncContext.CheckGamehostContext();
        if (AdFormat == AdFormat.Banner)
        {
            throw new NotSupportedException("Banner not support isReady");
        }

        return !IsDestroyed && _adClientBridge?.IsReady(unitId) == true;
    }

    public bool IsInterceptAdCreativeRequest(string unitId)
    {
        CheckUnitId(unitId);
        return !IsDestroyed && _adClientBridge?.IsInterceptAdCreativeRequest(unitId) == true;
    }

    /// <summary>A unit request made with this client announces its unit before it loads.</summary>
    public void OnInstantUpdate(RequestParameter reqParam, AdParameter adParam)
    {
        _loadLatencyEventHelper.OnInstantUpdate(reqParam, adParam);
        _sdkUnitMapping.OnInstantUpdate(reqParam, adParam);
    }

    /// <summary>
    /// In test mode a shared client throws for an id that was not announced, while a per-request
    /// client returns the last announced unit whatever id it is given.
    /// </summary>
    public string MappingSdkUnitId(string reqSdkUnitId) => _sdkUnitMapping.MappingSdkUnitId(reqSdkUnitId);

    public void OnAdBiddingSuccess(string unitId, object? mediationAd) =>
        Run(nameof(OnAdBiddingSuccess), unitId, () => OnAdBiddingSuccessImpl(unitId, ToPluginAd(unitId, mediationAd)));

    public void OnAdBiddingFailure(string unitId, object? errorClient) =>
        Run(nameof(OnAdBiddingFailure), unitId, () => OnAdBiddingFailureImpl(unitId, ToError(errorClient)));

    public void OnAdLoaded(string unitId, object? mediationAd) => Run(nameof(OnAdLoaded), unitId, () =>
    {
        IPluginAd? payload;
        try
        {
            // Converted before a handler is called, so a payload that cannot be read gives one
            // failure and not a success followed by a failure.
            payload = ToPluginAd(unitId, mediationAd);
        }
        catch (FormatException e)
        {
            // Unreadable ad info is a failed load, not a callback that dies and leaves the request to its time-out.
            EngineLog.Warning("Ad client OnAdLoaded (" + unitId + "): " + e.Message + " The load fails.");
            FailLoad(unitId, new AdErrorClient(new SimpleErrorClient(-1, e.Message)));
            return;
        }

        // When the handler throws, the latency record is skipped and RunBody logs the error.
        OnAdLoadedImpl(unitId, payload);
        _loadLatencyEventHelper.OnAdLoaded(unitId, payload);
    });

    public void OnAdFailedToLoad(string unitId, object? errorClient) => Run(nameof(OnAdFailedToLoad), unitId, () => FailLoad(unitId, ToError(errorClient)));

    public void OnAdFailedToShow(string unitId, object? errorClient) => Run(nameof(OnAdFailedToShow), unitId, () =>
    {
        if (AdFormat == AdFormat.Banner)
        {
            // Refused by banner clients, and no reason to release the banner.
            OnAdFailedToShowImpl(unitId, ToError(errorClient));
            return;
        }

        // The handler runs before the release, and the finally releases a per-request client even
        // when the handler throws; the exception then goes on to RunBody's log.
        try
        {
            OnAdFailedToShowImpl(unitId, ToError(errorClient));
        }
        finally
        {
            DestroyNow(unitId);
        }
    });

    public void OnAdImpression(string unitId) => Run(nameof(OnAdImpression), unitId, () => OnAdImpressionImpl(unitId));

    public void OnAdPaid(string unitId, long valueInMicros, string currencyCode, object? jsonExtraParams)
    {
        // Facebook revenue enters the package through the analytics estimate only.
        if (Platform == Platform.Facebook)
        {
            return;
        }

        Run(nameof(OnAdPaid), unitId, () =>
        {
            // The amount counts millionths of the currency: 2500 with USD is 0.0025 dollars.
            var adValue = new AdValue { Value = valueInMicros, CurrencyCode = currencyCode };
            var extraParams = ToExtraParams(unitId, jsonExtraParams);
            try
            {
                OnAdPaidImpl(unitId, adValue, extraParams);
            }
            finally
            {
                // A failing watcher does not keep the revenue from the facade.
                if (AdFormat != AdFormat.Banner)
                {
                    // Banners are left out because their own OnAdPaidImpl calls AdPaidEvent; doing
                    // it here too would count the revenue twice.
                    ZoratMediation.AdPaidEvent(MappingSdkUnitId(unitId), AdFormat, Platform, adValue, extraParams);
                }
            }
        });
    }

    public void OnAdClicked(string unitId) => Run(nameof(OnAdClicked), unitId, () => OnAdClickedImpl(unitId));

    /// <summary>
    /// The callback brings just a unit id, so the handler gets the constant KReward.
    /// </summary>
    public void OnUserEarnedReward(string unitId) => Run(nameof(OnUserEarnedReward), unitId, () => OnUserEarnedRewardImpl(unitId, Reward.KReward));

    public void OnAdClosed(string unitId) => Run(nameof(OnAdClosed), unitId, () =>
    {
        if (AdFormat == AdFormat.Banner)
        {
            // Refused by banner clients, and no reason to release the banner.
            OnAdClosedImpl(unitId);
            return;
        }

        try
        {
            OnAdClosedImpl(unitId);
        }
        finally
        {
            DestroyNow(unitId);
        }
    });

    public void OnBannerDetailOpened(string unitId) => Run(nameof(OnBannerDetailOpened), unitId, () => OnBannerDetailOpenedImpl(unitId));

    public void OnBannerDetailClosed(string unitId) => Run(nameof(OnBannerDetailClosed), unitId, () => OnBannerDetailClosedImpl(unitId));

    /// <summary>Releases the native client; an override ends with the base.</summary>
    protected virtual void DestroyImpl(string unitId) => _adClientBridge?.Destroy(unitId);

    protected abstract void OnAdBiddingSuccessImpl(string unitId, IPluginAd? pluginAd);

    protected abstract void OnAdBiddingFailureImpl(string unitId, IAdErrorClient error);

    protected abstract void OnAdLoadedImpl(string unitId, IPluginAd? pluginAd);

    protected abstract void OnAdFailedToLoadImpl(string unitId, IAdErrorClient error);

    protected abstract void OnAdFailedToShowImpl(string unitId, IAdErrorClient error);

    protected abstract void OnAdImpressionImpl(string unitId);

    protected abstract void OnAdPaidImpl(string unitId, AdValue adValue, ExtraParams? extraParams);

    protected abstract void OnAdClickedImpl(string unitId);

    protected abstract void OnUserEarnedRewardImpl(string unitId, Reward reward);

    protected abstract void OnAdClosedImpl(string unitId);

    protected abstract void OnBannerDetailOpenedImpl(string unitId);

    protected abstract void OnBannerDetailClosedImpl(string unitId);

    /// <summary>Calls each watcher of a copy of the list; one that throws is logged and the rest still hear.</summary>
    protected static void Walk<T>(List<T>? watchers, string operation, string unitId, Action<T> call)
    {
        if (watchers is null || watchers.Count == 0)
        {
            return;
        }

        // The copy lets a watcher add or remove entries of the list while it is being called; the
        // change counts from the next walk on.
        foreach (var watcher in watchers.ToArray())
        {
            Isolated(operation, unitId, watcher, call);
        }
    }

    /// <summary>
    /// The exception ends here after logging, so the code after the call runs but cannot rely on
    /// the watcher having finished.
    /// </summary>
    protected static void Isolated<T>(string operation, string unitId, T watcher, Action<T> call)
    {
        try
        {
            call(watcher);
        }
        catch (Exception e)
        {
            LogFailure(operation + " watcher", unitId, e);
        }
    }

    protected IPluginAd? ToPluginAd(string unitId, object? mediationAd)
    {
        // An IPluginAd, which the simulated bridges send, is passed on as it is. In prefab mode
        // anything else becomes null; otherwise the factory builds the ad from the raw payload.
        if (mediationAd is IPluginAd pluginAd || Mediation.UsePrefabAd)
        {
            return mediationAd as IPluginAd;
        }

        return _pluginAdFactory.Create(unitId, mediationAd);
    }

    /// <summary>
    /// Without a Mediation instance the test mode is null, which counts as off, so ids pass through
    /// unchanged. In test mode a shared client needs a table for its several units, while a
    /// per-request client remembers one.
    /// </summary>
    private static ISdkUnitMapping CreateSdkUnitMapping(bool single) =>
        Mediation.TryInstance?.TestMode != true ? new ReleaseSdkUnitMapping()
        : single ? new TestModeSingleSdkUnitMapping()
        : new TestModeTimesSdkUnitMapping();

    private ISdkUnitMapping CreateSdkUnitMapping() => CreateSdkUnitMapping(Mediation.IsSingleAdClient(this));

    // The destroy runs even when a handler throws, so no native client is leaked.
    private void FailLoad(string unitId, IAdErrorClient error)
    {
        try
        {
            OnAdFailedToLoadImpl(unitId, error);
            _loadLatencyEventHelper.OnAdFailedToLoad(unitId, error);
        }
        finally
        {
            DestroyNow(unitId);
        }
    }

    /// <summary>
    /// A shared client serves other units too, so the end of one ad must not take it down.
    /// </summary>
    private bool CanDestroyAd() => !Mediation.IsSingleAdClient(this);

    private void DestroyNow(string unitId)
    {
        if (!CanDestroyAd())
        {
            if (Mediation.TryInstance?.DebugMode == true)
            {
                L.W("SingleAdClient can not be destroy.");
            }

            return;
        }

        if (!IsDestroyed)
        {
            // Set before DestroyImpl, because the bridge may raise a callback while it is
            // destroyed, as the simulated banner does; a nested DestroyNow then does nothing. If
            // DestroyImpl throws, the release is not tried again.
            IsDestroyed = true;
            DestroyImpl(unitId);
        }
    }

    /// <summary>
    /// The bridge is looked at when the body runs, so a call posted before a destroy but run after
    /// it is dropped.
    /// </summary>
    private void RunOnBridge(string operation, string unitId, Action<IAdClientBridge> call) => Run(operation, unitId, () =>
    {
        if (!IsDestroyed && _adClientBridge is { } bridge)
        {
            call(bridge);
        }
    });

    /// <summary>The body runs inside the call on the main thread, else at the main context's next drain; errors end it with one log line.</summary>
    private void Run(string operation, string? unitId, Action body)
    {
        // A bad id is logged and not thrown, so the caller gets no sign of it.
        try
        {
            CheckUnitId(unitId);
        }
        catch (Exception e)
        {
            LogFailure(operation, unitId, e);
            return;
        }

        // On the main thread the body runs at once, so a callback raised from inside another one
        // has finished when control returns.
        if (GamehostSyncContext.IsGamehostThread)
        {
            RunBody(operation, unitId!, body);
            return;
        }

        // With no context there is nowhere to post to, and the call is dropped with an error in
        // the log.
        if (GamehostSyncContext.Context is not { } context)
        {
            LogFailure(operation, unitId, new InvalidOperationException("no main-thread context"));
            return;
        }

        context.Post(_ => RunBody(operation, unitId!, body), null);
    }

    private void RunBody(string operation, string unitId, Action body)
    {
        // A posted body has no caller left to hear its exception, so it has to be caught here.
        try
        {
            body();
        }
        catch (Exception e)
        {
            LogFailure(operation, unitId, e);
        }
    }

    /// <summary>Raises each subscriber of an event on its own: one that throws is logged as the callback's failure and the rest still hear.</summary>
    protected static void RaiseEach<T>(T? handlers, string operation, string unitId, Action<T> invoke)
        where T : Delegate => Subscribers.Each(handlers, "Ad client", operation, unitId, invoke);

    private static void LogFailure(string operation, string? unitId, Exception e) =>
        EngineLog.Error("Ad client " + operation + " (" + unitId + ") failed: " + e.GetType().Name + ": " + e.Message);

    private static void CheckUnitId(string? unitId)
    {
        // Null and empty both raise ArgumentNullException; white space passes.
        if (string.IsNullOrEmpty(unitId))
        {
            throw new ArgumentNullException(nameof(unitId), UnitIdMessage);
        }
    }

    /// <summary>
    /// Handlers get an error object even when the callback brought null; its message is then "null
    /// error".
    /// </summary>
    private static IAdErrorClient ToError(object? errorClient) =>
        new AdErrorClient(errorClient ?? new SimpleErrorClient(-1, "null error"));

    private ExtraParams? ToExtraParams(string unitId, object? jsonExtraParams)
    {
        // The order of the cases matters: an empty string counts as no parameters before the
        // general string case would hand it to Parse. So null and an empty string give null
        // silently, while a boxed integer gives null with a warning.
        switch (jsonExtraParams)
        {
            case null:
                return null;
            case ExtraParams ready:
                return ready;
            case string text when string.IsNullOrEmpty(text):
                return null;
            case string text:
                var parsed = ExtraParams.Parse(text);
                if (parsed is null)
                {
                    // The revenue still goes on, without the network's details.
                    EngineLog.Warning($"Ad client OnAdPaid ({unitId}): extra parameters are not a JSON object; passing none.");
                }

                return parsed;
            default:
                EngineLog.Warning($"Ad client OnAdPaid ({unitId}): extra parameters of kind {jsonExtraParams.GetType().Name}; passing none.");
                return null;
        }
    }
}
