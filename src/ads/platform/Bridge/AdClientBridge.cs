/*
 * Links an ad client to its native counterpart in both directions. Going out,
 * AndroidAdClientBridge adds the client's UniqueId to each operation and calls the matching static
 * of AndroidAdBridge. Coming back, the same object is the Java proxy given to the native side when
 * it is constructed, and it relays the callbacks to the owning client. The interfaces split these
 * roles: what an owner must offer, what can be asked of a client, and the callbacks both sides
 * share. AdMappingCallback relays the same callbacks without a native side and accepts having no
 * client.
 */
namespace Adwyn.Core.Bridge;

/// <summary>The twelve ad callbacks of one ad client, in their fixed order.</summary>
public interface IAdMappingCallback
{
    /// <summary>
    /// The ad arrives as a plain object and is relayed without a cast, so its real type is for the
    /// receiving client to work out. The error objects below are treated the same way.
    /// </summary>
    void OnAdBiddingSuccess(string unitId, object? mediationAd);

    void OnAdBiddingFailure(string unitId, object? errorClient);

    void OnAdLoaded(string unitId, object? mediationAd);

    void OnAdFailedToLoad(string unitId, object? errorClient);

    void OnAdFailedToShow(string unitId, object? errorClient);

    void OnAdImpression(string unitId);

    /// <summary>
    /// The amount is in whole micros and belongs with the currency code; the implementations here
    /// pass both on without converting.
    /// </summary>
    void OnAdPaid(string unitId, long valueInMicros, string currencyCode, object? jsonExtraParams);

    void OnAdClicked(string unitId);

    void OnUserEarnedReward(string unitId);

    void OnAdClosed(string unitId);

    void OnBannerDetailOpened(string unitId);

    void OnBannerDetailClosed(string unitId);
}

/// <summary>What a bridge needs of the ad client that owns it.</summary>
public interface IAdClientOwner : IAdMappingCallback
{
    /// <summary>
    /// Identifies the client on the native side: the bridge copies it at construction and sends it
    /// as the handle of each call.
    /// </summary>
    long UniqueId { get; }

    Platform Platform { get; }

    AdFormat AdFormat { get; }

    /// <summary>
    /// The bridge reads this live, so the owner alone decides when the client counts as destroyed.
    /// </summary>
    bool IsDestroyed { get; }
}

/// <summary>
/// Operations on one ad client. The client is fixed by UniqueId, while each call names the ad unit
/// it concerns.
/// </summary>
public interface IAdClient
{
    long UniqueId { get; }

    /// <summary>
    /// Carries a size and a position to the native load; the overload below sends the unit alone.
    /// </summary>
    void LoadAd(string unitId, AdSize adSize, AdPosition adPosition);

    void LoadAd(string unitId);

    void SetExtraParameter(string unitId, string key, string value);

    bool IsReady(string unitId);

    void Show(string unitId);

    void Hide(string unitId);

    void Destroy(string unitId);

    bool IsDestroyed { get; }
}

/// <summary>
/// Tells the native client the outcome for a unit. In the Android bridge both methods end in one
/// native call that differs only in a flag.
/// </summary>
public interface IAdNotifier
{
    void NotifyWin(string unitId);

    void NotifyLoss(string unitId);
}

/// <summary>
/// Holds back or releases the request for an ad's creative. The last two methods are the two
/// answers to one question and share a native call in the Android bridge.
/// </summary>
public interface IBiddingAdApi
{
    void SetInterceptAdCreativeRequest(string unitId, bool isIntercept);

    bool IsInterceptAdCreativeRequest(string unitId);

    void NotifyLoadAdCreative(string unitId);

    void NotifyNotLoadAdCreative(string unitId);
}

public interface IAdClientBridge : IAdClient, IAdNotifier, IBiddingAdApi
{
    /// <summary>
    /// The native side's answer to the creation request, fixed once the bridge is constructed.
    /// </summary>
    bool AdClientCreated { get; }
}

/// <summary>
/// An ad client's bridge to its native client: creates it, forwards the client's operations, and is the proxy of
/// the plug-in's callback interface for the client's format, passing each callback on unchanged.
/// </summary>
public sealed class AndroidAdClientBridge : OptimizedAndroidJavaProxy, IAdClientBridge, IAdMappingCallback
{
    /// <summary>
    /// These names are matched as text to the plug-in's Java interfaces, so a rename must be made
    /// on both sides.
    /// </summary>
    public const string BannerCallbackProxyClassName = "com.gamehost.ads.plugins.transform.GamehostBannerCallback2";
    public const string InterstitialCallbackProxyClassName = "com.gamehost.ads.plugins.transform.GamehostInterstitialCallback2";
    public const string RewardCallbackProxyClassName = "com.gamehost.ads.plugins.transform.GamehostRewardCallback2";

    /// <summary>
    /// The same object as _mappingCallback, seen as owner: this one is asked for state, the other
    /// receives callbacks.
    /// </summary>
    private readonly IAdClientOwner _adClient;
    private readonly IAdMappingCallback _mappingCallback;

    /// <summary>
    /// The null check sits in the base argument because the base constructor runs before this body.
    /// An unsupported format also throws there, before a native client has been requested.
    /// </summary>
    public AndroidAdClientBridge(IAdClientOwner adClient)
        : base(RetrieveAndroidCallbackProxyClassName((adClient ?? throw new ArgumentNullException(nameof(adClient))).AdFormat))
    {
        // The fields are set before the native call, because that call hands out this object and a
        // callback may arrive on another thread before the constructor ends. It would find no
        // client to pass to if the order were reversed.
        _adClient = adClient;
        _mappingCallback = adClient;
        UniqueId = adClient.UniqueId;
        // A refusal is recorded as false, not thrown. Until the call returns, AdClientCreated also
        // reads false.
        AdClientCreated = AndroidAdBridge.Platform_CreateClient(UniqueId, adClient.Platform, adClient.AdFormat, this);
    }

    public long UniqueId { get; }

    public bool AdClientCreated { get; }

    /// <summary>
    /// Calling Destroy does not change this by itself; it follows the owner's state.
    /// </summary>
    public bool IsDestroyed => _adClient.IsDestroyed;

    /// <summary>
    /// Picks the callback interface by format: Reward gives the reward interface, for example,
    /// while UnKnown throws NotSupportedException.
    /// </summary>
    public static string RetrieveAndroidCallbackProxyClassName(AdFormat adFormat) => adFormat switch
    {
        AdFormat.Banner => BannerCallbackProxyClassName,
        AdFormat.Interstitial => InterstitialCallbackProxyClassName,
        AdFormat.Reward => RewardCallbackProxyClassName,
        _ => throw new NotSupportedException($"Do not support {adFormat}"),
    };

    /// <summary>
    /// Like the other operations, this goes through a gateway method that checks the Gamehost
    /// context first, so call it where that check holds.
    /// </summary>
    public void SetExtraParameter(string unitId, string key, string value) => AndroidAdBridge.Client_SetExtraParameter(UniqueId, unitId, key, value);

    public void LoadAd(string unitId, AdSize adSize, AdPosition adPosition)
    {
        // Checked because the size is split here: the native call takes width and height as two
        // separate integers, not an object.
        ArgumentNullException.ThrowIfNull(adSize);
        AndroidAdBridge.Client_Load(UniqueId, unitId, adSize.Width, adSize.Height, adPosition);
    }

    public void LoadAd(string unitId) => AndroidAdBridge.Client_Load(UniqueId, unitId);

    /// <summary>
    /// Asks the native client on each call; nothing is cached, so the answer can change between two
    /// calls.
    /// </summary>
    public bool IsReady(string unitId) => AndroidAdBridge.Client_IsReady(UniqueId, unitId);

    public void Show(string unitId) => AndroidAdBridge.Client_Show(UniqueId, unitId);

    public void Hide(string unitId) => AndroidAdBridge.Client_Hide(UniqueId, unitId);

    public void Destroy(string unitId) => AndroidAdBridge.Client_Destroy(UniqueId, unitId);

    /// <summary>
    /// True stands for a win and false for a loss; the native side has one method for both.
    /// </summary>
    public void NotifyWin(string unitId) => AndroidAdBridge.Client_NotifyWinOrLoss(UniqueId, unitId, true);

    public void NotifyLoss(string unitId) => AndroidAdBridge.Client_NotifyWinOrLoss(UniqueId, unitId, false);

    public void SetInterceptAdCreativeRequest(string unitId, bool isIntercept) => AndroidAdBridge.Client_SetInterceptAdCreativeRequest(UniqueId, unitId, isIntercept);

    public bool IsInterceptAdCreativeRequest(string unitId) => AndroidAdBridge.Client_IsInterceptAdCreativeRequest(UniqueId, unitId);

    /// <summary>
    /// Sends true to load the creative, and the method below sends false through the same native
    /// call.
    /// </summary>
    public void NotifyLoadAdCreative(string unitId) => AndroidAdBridge.Client_NotifyLoadAdCreativeOrNot(UniqueId, unitId, true);

    public void NotifyNotLoadAdCreative(string unitId) => AndroidAdBridge.Client_NotifyLoadAdCreativeOrNot(UniqueId, unitId, false);

    // The plug-in's callbacks, on its threads: passed on as they come; the client moves to the main thread itself.
    public void OnAdBiddingSuccess(string unitId, object? mediationAd) => _mappingCallback.OnAdBiddingSuccess(unitId, mediationAd);

    public void OnAdBiddingFailure(string unitId, object? errorClient) => _mappingCallback.OnAdBiddingFailure(unitId, errorClient);

    public void OnAdLoaded(string unitId, object? mediationAd) => _mappingCallback.OnAdLoaded(unitId, mediationAd);

    public void OnAdFailedToLoad(string unitId, object? errorClient) => _mappingCallback.OnAdFailedToLoad(unitId, errorClient);

    public void OnAdFailedToShow(string unitId, object? errorClient) => _mappingCallback.OnAdFailedToShow(unitId, errorClient);

    public void OnAdImpression(string unitId) => _mappingCallback.OnAdImpression(unitId);

    /// <summary>
    /// The extra parameters stay an unread object here, like the ad and error objects; reading them
    /// is left to the client.
    /// </summary>
    public void OnAdPaid(string unitId, long valueInMicros, string currencyCode, object? jsonExtraParams) =>
        _mappingCallback.OnAdPaid(unitId, valueInMicros, currencyCode, jsonExtraParams);

    public void OnAdClicked(string unitId) => _mappingCallback.OnAdClicked(unitId);

    public void OnUserEarnedReward(string unitId) => _mappingCallback.OnUserEarnedReward(unitId);

    public void OnAdClosed(string unitId) => _mappingCallback.OnAdClosed(unitId);

    public void OnBannerDetailOpened(string unitId) => _mappingCallback.OnBannerDetailOpened(unitId);

    public void OnBannerDetailClosed(string unitId) => _mappingCallback.OnBannerDetailClosed(unitId);
}

/// <summary>A plain forwarder of the twelve callbacks; without a client it ignores them.</summary>
public sealed class AdMappingCallback : IAdMappingCallback
{
    /// <summary>
    /// Null when constructed without a client; the null-conditional calls below then do nothing.
    /// </summary>
    private readonly IAdMappingCallback? _client;

    public AdMappingCallback(IAdClientOwner? adClient)
    {
        _client = adClient;
        // Without a client the format falls back to UnKnown, so reading it needs no null check.
        // Format and single-client flag are taken once and do not follow later changes.
        AdFormat = adClient?.AdFormat ?? AdFormat.UnKnown;
        IsSingleAdClient = Mediation.IsSingleAdClient(adClient);
    }

    public AdFormat AdFormat { get; }

    public bool IsSingleAdClient { get; }

    /// <summary>
    /// The arguments go on in the same order and on the calling thread; there is no queue or thread
    /// change here.
    /// </summary>
    public void OnAdBiddingSuccess(string unitId, object? mediationAd) => _client?.OnAdBiddingSuccess(unitId, mediationAd);

    public void OnAdBiddingFailure(string unitId, object? errorClient) => _client?.OnAdBiddingFailure(unitId, errorClient);

    public void OnAdLoaded(string unitId, object? mediationAd) => _client?.OnAdLoaded(unitId, mediationAd);

    public void OnAdFailedToLoad(string unitId, object? errorClient) => _client?.OnAdFailedToLoad(unitId, errorClient);

    public void OnAdFailedToShow(string unitId, object? errorClient) => _client?.OnAdFailedToShow(unitId, errorClient);

    public void OnAdImpression(string unitId) => _client?.OnAdImpression(unitId);

    public void OnAdPaid(string unitId, long valueInMicros, string currencyCode, object? jsonExtraParams) =>
        _client?.OnAdPaid(unitId, valueInMicros, currencyCode, jsonExtraParams);

    public void OnAdClicked(string unitId) => _client?.OnAdClicked(unitId);

    public void OnUserEarnedReward(string unitId) => _client?.OnUserEarnedReward(unitId);

    public void OnAdClosed(string unitId) => _client?.OnAdClosed(unitId);

    public void OnBannerDetailOpened(string unitId) => _client?.OnBannerDetailOpened(unitId);

    public void OnBannerDetailClosed(string unitId) => _client?.OnBannerDetailClosed(unitId);
}
