using System.Globalization;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Loader;
using Tubrio.Game.Services;

namespace Tubrio.Game.Ads;

/// <summary>
/// The game's only way to ads. Until the ad engine is wired in, <see cref="DebugNoAd"/> starts on: rewards are
/// granted and interstitials continue at once.
/// </summary>
public static class AdManager
{
    private static IAdTool _tool = new NoAdTool();

    /// <summary>The tool in use; never null (a tool that shows nothing until <see cref="Init"/>).</summary>
    public static IAdTool AndroidAdTool
    {
        get => _tool;
        set => _tool = value ?? new NoAdTool();
    }

    public static bool DebugNoAd { get; set; } = true;

    /// <summary>The end of the last interstitial shown with success, Unix milliseconds; 0 before the first.</summary>
    public static long LastRecentInterShowTime { get; set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>Called once, when the start-up loader chain has completed.</summary>
    public static void Init()
    {
        IsInitialized = true;
        AndroidAdTool = new NoAdTool();
        AndroidAdTool.InitializeAds();
    }

    public static void RewardTrigger(string scene, string levelStartConfig, Action? onReward, Action? onCancel)
    {
        if (DebugNoAd)
        {
            onReward?.Invoke();
            return;
        }

        AndroidAdTool.RewardWrapper(scene, levelStartConfig, onReward, onCancel, null, null);
    }

    public static void InsertAdTrigger(string scene, Action? onComplete)
    {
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
        return now - last >= cd * 1000;
    }

    public static void ShowBannerAd(string scene) => AndroidAdTool.OpenBanner(scene);

    public static void HideBannerAd() => AndroidAdTool.CloseBanner();

    /// <summary>Back to the start of a process (tests).</summary>
    public static void Reset()
    {
        _tool = new NoAdTool();
        DebugNoAd = true;
        LastRecentInterShowTime = 0;
        IsInitialized = false;
    }
}
