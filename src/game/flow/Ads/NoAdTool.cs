using Engine;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Ads;

/// <summary>
/// The tool until the ad package is started. A placement must never stall on it: an interstitial continues at
/// once, and a rewarded ad takes the cancel path with the "no ad" toast (a free reward is DebugNoAd's alone).
/// </summary>
public sealed class NoAdTool : IAdTool
{
    public const string NotStartedWarning = "Ad placement before the ad package started: answered as no ad";

    private bool _warned;

    public int InterstitialLevelLimit { get; set; } = 4;

    public int BannerLevelLimit { get; set; } = 4;

    public void InitializeAds()
    {
    }

    public void RewardWrapper(string scene, string levelStartConfig, Action? rewardAction, Action? cancelAction, Action? showStart, Action? showFailure)
    {
        Warn();
        cancelAction?.Invoke();
        PanelManager.Shared.ShowToast(LanguageHelper.Localize("Toast_NoAd"));
    }

    public void InterstitialWrapper(string scene, Action? action)
    {
        Warn();
        action?.Invoke();
    }

    public void OpenBanner(string scene)
    {
    }

    public void CloseBanner()
    {
    }

    private void Warn()
    {
        if (!_warned)
        {
            _warned = true;
            EngineLog.Warning(NotStartedWarning);
        }
    }
}
