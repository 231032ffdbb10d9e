/*
 * Runs a demo ad from a console line to its closing, acting as the owner that the client bridge
 * reports to. Install adds the console route, OnConsoleLine picks the platform, format and unit,
 * and Start loads the ad. The callbacks then drive the rest: a won bid asks for the creative, a
 * loaded ad is shown, and a closed one is destroyed. Work on the bridge is posted to the game's
 * synchronization context, while plain reports are logged directly.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Engine;
using Keystel.Initializer;

namespace Tubrio;

/// <summary>
/// Debug packages only: "sim ad demo interstitial|reward|banner" loads one ad through the program's own client
/// bridge and shows it once loaded, so the simulated plug-in's pages can be seen without the ad engine.
/// </summary>
internal sealed class AdDemoTool : IAdClientOwner
{
    public const string ConsolePrefix = "sim ad demo";

    /// <summary>
    /// Shared by all demos and raised atomically, so each gets its own id, the first being
    /// 1,000,001.
    /// </summary>
    private static long _nextId = 1_000_000;
    private static bool _pluginStarted;
    private readonly string _unitId;
    private AndroidAdClientBridge? _bridge;

    private AdDemoTool(Platform platform, AdFormat format, string unitId)
    {
        (Platform, AdFormat, _unitId) = (platform, format, unitId);
        UniqueId = Interlocked.Increment(ref _nextId);
    }

    public long UniqueId { get; }

    public Platform Platform { get; }

    public AdFormat AdFormat { get; }

    public bool IsDestroyed { get; private set; }

    public static void Install()
    {
        if (Runtime.GamehostRuntime.IsDebugPackage)
        {
            NativeLibs.Console.AddRoute(ConsolePrefix, OnConsoleLine);
        }
    }

    private static bool OnConsoleLine(string line)
    {
        // The slice relies on the line starting with the prefix; a shorter line would throw. "sim
        // ad demo reward" leaves "reward", and the match is case-sensitive.
        var kind = line[ConsolePrefix.Length..].Trim();
        AdDemoTool? demo = kind switch
        {
            "interstitial" => new AdDemoTool(Platform.Admob, AdFormat.Interstitial, "demo-interstitial"),
            "reward" => new AdDemoTool(Platform.Applovin, AdFormat.Reward, "demo-reward"),
            "banner" => new AdDemoTool(Platform.Admob, AdFormat.Banner, "demo-banner"),
            _ => null,
        };
        if (demo is null)
        {
            EngineLog.Warning("sim ad demo takes interstitial, reward or banner.");
            return false;
        }

        // Checked before posting, since Start needs the Android plug-in and Post needs a context
        // to run on.
        if (App.Platform != RuntimePlatform.Android || GamehostSyncContext.Context is null)
        {
            EngineLog.Warning("sim ad demo needs the Android plug-in (--platform android) and a started game.");
            return false;
        }

        // True means only that the start was queued; loading and its failures are reported later
        // in the log.
        GamehostSyncContext.Post(demo.Start);
        return true;
    }

    private void Start()
    {
        // The plug-in is initialised by the first demo only. The flag is static and set before the
        // call, so later demos go straight to loading.
        if (!_pluginStarted)
        {
            _pluginStarted = true;
            PluginManagerHelper.Initialize(true, true, new InitializedCallback());
        }

        // The bridge is stored before LoadAd because the callbacks reach it through this field.
        _bridge = new AndroidAdClientBridge(this);
        if (AdFormat == AdFormat.Banner)
        {
            _bridge.LoadAd(_unitId, AdSize.Banner, AdPosition.Bottom);
        }
        else
        {
            _bridge.LoadAd(_unitId);
        }

        EngineLog.Log($"sim ad demo: loading a {AdFormat} ad");
    }

    /// <summary>
    /// Posted, so the show runs on the game's context whichever thread reports the load.
    /// </summary>
    public void OnAdLoaded(string unitId, object? mediationAd) => GamehostSyncContext.Post(() => _bridge?.Show(unitId));

    public void OnAdFailedToLoad(string unitId, object? errorClient) => Report("failed to load: " + errorClient);

    /// <summary>
    /// Winning the bid does not show the ad yet; showing waits for OnAdLoaded.
    /// </summary>
    public void OnAdBiddingSuccess(string unitId, object? mediationAd) => GamehostSyncContext.Post(() => _bridge?.NotifyLoadAdCreative(unitId));

    public void OnAdBiddingFailure(string unitId, object? errorClient) => Report("bid failed: " + errorClient);

    public void OnAdFailedToShow(string unitId, object? errorClient) => Report("failed to show: " + errorClient);

    public void OnAdImpression(string unitId) => Report("impression");

    public void OnAdPaid(string unitId, long valueInMicros, string currencyCode, object? jsonExtraParams) => Report($"paid {valueInMicros} {currencyCode}");

    public void OnAdClicked(string unitId) => Report("clicked");

    public void OnUserEarnedReward(string unitId) => Report("reward earned");

    public void OnAdClosed(string unitId)
    {
        Report("closed");
        // Set at once, while the bridge is destroyed later on the game's context, so IsDestroyed
        // can be true a little before that.
        IsDestroyed = true;
        GamehostSyncContext.Post(() => _bridge?.Destroy(unitId));
    }

    public void OnBannerDetailOpened(string unitId) => Report("detail opened");

    public void OnBannerDetailClosed(string unitId) => Report("detail closed");

    private void Report(string what) => EngineLog.Log($"sim ad demo ({AdFormat}): {what}");
}
