/*
 * Runs the game's banner, interstitial and rewarded placements and keeps the pause flag, the
 * loading panel and the banner in step with them. InitializeAds leads to the first load of all
 * three formats. A rewarded placement hides the banner, shows the loading panel and ends in
 * OnRewardResult. An interstitial passes its gates first, then hands the loader PreProcess and
 * OnInterstitialResult as callbacks. Both result handlers bring the banner back through
 * OpenBanner, so the removed-ads flag and the level limit are checked again each time.
 */
using System.Globalization;
using Adwyn.Core;
using Engine;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using GameFlags = Tubrio.Game.Board.GameFlags;

namespace Tubrio.Game.Ads;

/// <summary>The game's ad work over the ad package's three loaders: the bottom banner, the interstitial, the rewarded ad.</summary>
public sealed class MediationAdTool : IAdTool
{
    public const string BannerPlacementId = "27776";
    public const string InterstitialPlacementId = "27777";
    public const string RewardPlacementId = "27778";
    public const string FirstLoadScene = "open_app";
    public const float RewardWaitSeconds = 5f;

    private readonly BannerLoader bannerLoader;
    private readonly RewardLoader rewardLoader;
    private readonly InterstitialLoader interstitialLoader;
    /// <summary>
    /// One delegate kept for reuse, so a rewarded trigger does not allocate a new one for its
    /// progress callback.
    /// </summary>
    private readonly Action<float> _onRewardProgress;

    // Made by AdManager once a process: an auto-loading full-screen loader may exist once per format.
    internal MediationAdTool()
    {
        bannerLoader = new BannerLoader(BannerPlacementId, AdPosition.Bottom);
        rewardLoader = new RewardLoader(RewardPlacementId, true);
        interstitialLoader = new InterstitialLoader(InterstitialPlacementId, true);
        _onRewardProgress = OnRewardProgress;
    }

    public int InterstitialLevelLimit { get; set; } = 4;

    public int BannerLevelLimit { get; set; } = 1;

    /// <summary>The tool last asked for the banner to be visible.</summary>
    public bool BannerShowState { get; private set; }

    /// <summary>A rewarded trigger is being started.</summary>
    public bool IsShowingRewardAD { get; private set; }

    internal BannerLoader Banner => bannerLoader;

    internal RewardLoader Reward => rewardLoader;

    internal InterstitialLoader Interstitial => interstitialLoader;

    private static bool IsAdRemoved => GameArchives.Instance?.UserConfig.IsAdRemoved ?? false;

    public void InitializeAds()
    {
        try
        {
            // A PackageStart that is set replaces the direct mediation start below; either way
            // OnAdsInitialized is the callback that begins loading.
            if (AdManager.PackageStart is { } start)
            {
                start(OnAdsInitialized);
                return;
            }

            ZoratMediation.Instance.SetDebugMode(App.IsDebugBuild);
            ZoratMediation.Instance.InitializeAsync(OnAdsInitialized);
        }
        catch (Exception e)
        {
            EngineLog.Error("AD Initialize failed: " + e.Message);
        }
    }

    private void OnAdsInitialized()
    {
        bannerLoader.Load(FirstLoadScene);
        interstitialLoader.Load(FirstLoadScene);
        rewardLoader.Load(FirstLoadScene);
        EngineLog.Log("AD Initialized successfully");
    }

    public void RewardWrapper(string scene, string levelStartConfig, Action? rewardAction, Action? cancelAction, Action? showStart, Action? showFailure)
    {
        if (IsShowingRewardAD)
        {
            return;
        }

        // Set before showStart runs, so a callback that asks for another rewarded ad returns at
        // the check above. The finally clears it once the trigger call returns or throws.
        IsShowingRewardAD = true;
        try
        {
            showStart?.Invoke();
            GameFlags.IsAdPause = true;
            CloseBanner();
            PanelManager.Shared.ShowAdLoading(true, null);
            FillExtraParams(rewardLoader.LocalExtraParams);
            rewardLoader.LocalExtraParams.LevelStartConfig(levelStartConfig);
            rewardLoader.TriggerWithProgress(scene, RewardWaitSeconds, _onRewardProgress, result => OnRewardResult(result, rewardAction, cancelAction, showFailure));
        }
        finally
        {
            IsShowingRewardAD = false;
        }
    }

    private static void OnRewardProgress(float progress)
    {
        if (progress >= 1)
        {
            PanelManager.Shared.ShowAdLoading(false, null);
        }
    }

    /// <summary>
    /// The banner is asked for first, whatever the result. A reward then runs rewardAction and
    /// returns; ShowFailure runs showFailure and after it, like the remaining results, cancelAction
    /// and the toast, so a caller passing both callbacks gets both.
    /// </summary>
    private void OnRewardResult(RewardLoader.TriggerResult result, Action? rewardAction, Action? cancelAction, Action? showFailure)
    {
        OpenBanner(string.Empty);
        if (result == RewardLoader.TriggerResult.ShowAndRewarded)
        {
            rewardAction?.Invoke();
            return;
        }

        if (result == RewardLoader.TriggerResult.ShowFailure)
        {
            showFailure?.Invoke();
        }

        cancelAction?.Invoke();
        PanelManager.Shared.ShowToast(LanguageHelper.Localize("Toast_NoAd"));
        GameFlags.IsAdPause = false;
    }

    public void InterstitialWrapper(string scene, Action? action)
    {
        // A refusal at any gate runs the action at once so the game goes on. With the limit at 4,
        // level 3 continues without an ad and level 4 moves on to the cooldown check.
        if (IsAdRemoved || LevelLibrary.CurrentNormalLevel < InterstitialLevelLimit || !AdManager.InterstitialCooldownPassed())
        {
            action?.Invoke();
            return;
        }

        EngineLog.Log("触发插屏广告");
        GameFlags.IsAdPause = true;
        FillExtraParams(interstitialLoader.LocalExtraParams);
        interstitialLoader.Trigger(scene, OnInterstitialResult, hasAd => PreProcess(hasAd, action));
    }

    /// <summary>
    /// Without an ad the action runs here and null is returned. With one, the loading panel's
    /// callback completes the returned awaiter and passes the action to the call that hides the
    /// panel, so the action is used on one path or the other, not on both.
    /// </summary>
    private KavSyncContextAwaiter? PreProcess(bool hasAd, Action? action)
    {
        EngineLog.Log("广告播放结果" + (hasAd ? "True" : "False"));
        if (!hasAd)
        {
            action?.Invoke();
            return null;
        }

        var awaiter = new KavSyncContextAwaiter();
        CloseBanner();
        PanelManager.Shared.ShowAdLoading(true, () =>
        {
            EngineLog.Log("AdLoadingCallbask");
            awaiter.NotifyCompletion();
            PanelManager.Shared.ShowAdLoading(false, action);
        });
        return awaiter;
    }

    private void OnInterstitialResult(InterstitialLoader.TriggerResult result)
    {
        EngineLog.Log("广告成功失败 0成功" + result);
        if (result == InterstitialLoader.TriggerResult.Failure)
        {
            GameFlags.IsAdPause = false;
        }
        else
        {
            AdManager.StampInterstitialTime();
        }

        // PreProcess hides the banner only when there is an ad, so a banner still marked as shown
        // needs no reopening.
        if (!BannerShowState)
        {
            OpenBanner(string.Empty);
        }
    }

    public void OpenBanner(string scene)
    {
        // The limit is held against MaxNormalLevel, not the current level as for interstitials. A
        // refusal leaves BannerShowState as it was.
        if (IsAdRemoved || LevelLibrary.MaxNormalLevel < BannerLevelLimit)
        {
            return;
        }

        FillExtraParams(bannerLoader.LocalExtraParams);
        bannerLoader.ShowBanner(scene);
        BannerShowState = true;
        PanelManager.Shared.SetBannerState(true);
    }

    public void CloseBanner()
    {
        bannerLoader.HideBanner();
        BannerShowState = false;
        PanelManager.Shared.SetBannerState(false);
    }

    /// <summary>
    /// Refilled before each show, because the mode, level and rank can differ from one placement to
    /// the next.
    /// </summary>
    private static void FillExtraParams(LocalExtraParams extra)
    {
        var mode = GameController.LevelMode;
        extra.ActivityId(StatCodes.ActivityId(mode))
            .ActivityName(StatCodes.ActivityName(mode))
            .LevelId(GameController.LevelIndex)
            .RankId(GameController.RankLid);
    }
}
