using System.Globalization;
using Adwyn.Core;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Loader;
using Tubrio.Game.Play;
using Tubrio.Game.Services;

namespace Tubrio.Game.Ads;

/// <summary>
/// The game's only way to ads: starts the ad package, runs the placements through the tool and books each
/// placement's clicks, revenue and rewarded shows to the level it was asked for in.
/// </summary>
public static class AdManager
{
    // The placements whose ads are booked per level.
    private static readonly string[] InLevelScene = ["undo", "tube", "chest", "restart", "win", "coin_pop"];

    private static IAdTool _tool = new NoAdTool();
    private static int _showAdLevelId;
    private static int _clickAdCount;

    /// <summary>The tool in use; never null (a tool that shows nothing until <see cref="Init"/>).</summary>
    public static IAdTool AndroidAdTool
    {
        get => _tool;
        set => _tool = value ?? new NoAdTool();
    }

    /// <summary>While true no ad is requested: rewards are granted and interstitials continue at once.</summary>
    public static bool DebugNoAd { get; set; }

    /// <summary>The end of the last interstitial shown with success, Unix milliseconds; 0 before the first.</summary>
    public static long LastRecentInterShowTime { get; set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>Tests: starts the package in place of the facade (given the completion).</summary>
    internal static Action<Action>? PackageStart { get; set; }

    /// <summary>The level id of the placement in progress; 0 when none.</summary>
    public static int ShowAdLevelId => _showAdLevelId;

    public static int ClickAdCount => _clickAdCount;

    /// <summary>Called once, when the start-up loader chain has completed.</summary>
    public static void Init()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        AndroidAdTool = new MediationAdTool();
        AndroidAdTool.InitializeAds();
        var mediation = ZoratMediation.Instance;
        mediation.OnAdLoadedEvent += OnAdLoaded;
        mediation.OnAdRevenuePaidEvent += OnAdRevenuePaid;
        mediation.OnAdClickedEvent += OnAdClicked;
    }

    public static void RewardTrigger(string scene, string levelStartConfig, Action? onReward, Action? onCancel)
    {
        Action? showStart = null;
        Action? showFailure = null;
        if (BeginBookkeeping(scene) is { } levelId)
        {
            onReward = Then(onReward, () => FinishBookkeeping(levelId));
            onCancel = Then(onCancel, ResetAdStats);
            showStart = () => Selector?.SetShowRewardSuccess(levelId, 1);
            showFailure = () => Selector?.SetShowRewardSuccess(levelId, -1);
        }

        if (DebugNoAd)
        {
            onReward?.Invoke();
            return;
        }

        if (string.IsNullOrEmpty(levelStartConfig))
        {
            levelStartConfig = Selector?.LevelConfig.Describe() ?? string.Empty;
        }

        AndroidAdTool.RewardWrapper(scene, levelStartConfig, onReward, onCancel, showStart, showFailure);
    }

    public static void InsertAdTrigger(string scene, Action? onComplete)
    {
        if (BeginBookkeeping(scene) is { } levelId)
        {
            onComplete = Then(onComplete, () => FinishBookkeeping(levelId));
        }

        if (DebugNoAd)
        {
            onComplete?.Invoke();
            return;
        }

        AndroidAdTool.InterstitialWrapper(scene, onComplete);
    }

    public static bool CanShowInterstitial() =>
        !(GameArchives.Instance?.UserConfig.IsAdRemoved ?? false)
        && LevelLibrary.CurrentNormalLevel >= AndroidAdTool.InterstitialLevelLimit
        && InterstitialCooldownPassed();

    public static bool InterstitialCooldownPassed()
    {
        var now = Clock.UtcNowMs;
        var cd = RemoteConfigLoadModule.InterstitialCooldown;
        var last = LastRecentInterShowTime;
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"广告插屏cd： {cd}  当前时间{now}   上次播放时间{last}  cd时间：{now - last}"));
        return now - last >= cd * 1000L;
    }

    /// <summary>Marks now as the end of a successful interstitial, which starts the cool-down.</summary>
    public static void StampInterstitialTime() => LastRecentInterShowTime = Clock.UtcNowMs;

    public static void ResetAdStats()
    {
        _showAdLevelId = 0;
        _clickAdCount = 0;
    }

    public static void ShowBannerAd(string scene) => AndroidAdTool.OpenBanner(scene);

    public static void HideBannerAd() => AndroidAdTool.CloseBanner();

    /// <summary>Back to the start of a process (tests).</summary>
    public static void Reset()
    {
        if (IsInitialized)
        {
            // The facade outlives a test's host unless the ad state is reset too.
            var mediation = ZoratMediation.Instance;
            mediation.OnAdLoadedEvent -= OnAdLoaded;
            mediation.OnAdRevenuePaidEvent -= OnAdRevenuePaid;
            mediation.OnAdClickedEvent -= OnAdClicked;
        }

        _tool = new NoAdTool();
        DebugNoAd = false;
        LastRecentInterShowTime = 0;
        IsInitialized = false;
        PackageStart = null;
        ResetAdStats();
    }

    private static DynamicLevelSelector? Selector => DynamicLevelSelector.Instance;

    /// <summary>Starts a placement's bookkeeping; the level id when this placement is booked per level, else null.</summary>
    private static int? BeginBookkeeping(string scene)
    {
        if (GameController.LevelMode != LevelMode.Classic || Array.IndexOf(InLevelScene, scene) < 0 || Selector is not { } selector)
        {
            ResetAdStats();
            return null;
        }

        _clickAdCount = 0;
        var levelId = DynamicLevelSelector.LevelId;
        _showAdLevelId = levelId;
        selector.SetAdStart();
        return levelId;
    }

    private static void FinishBookkeeping(int levelId)
    {
        Selector?.SetAdSuccess(levelId, _clickAdCount);
        ResetAdStats();
    }

    private static Action Then(Action? first, Action second) => first is null ? second : () =>
    {
        first();
        second();
    };

    private static void OnAdLoaded(AdInfo info) => Selector?.SetInterstitialEcpm(info.AdFormat, (float)(info.AdValue.Value / 1000.0));

    private static void OnAdRevenuePaid(AdInfo info)
    {
        var revenue = (float)(info.AdValue.Value / 1_000_000.0);
        if (info.AdFormat == AdFormat.Banner)
        {
            Selector?.SetPaidSuccess(AdFormat.Banner, 0, revenue);
        }
        else if (info.AdFormat is AdFormat.Interstitial or AdFormat.Reward && _showAdLevelId > 0)
        {
            Selector?.SetPaidSuccess(info.AdFormat, _showAdLevelId, revenue);
        }
    }

    private static void OnAdClicked(AdInfo info) => _clickAdCount++;
}
