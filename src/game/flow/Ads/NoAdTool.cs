using Tubrio.Game.Panels;
using Tubrio.Game.Services;

namespace Tubrio.Game.Ads;

/// <summary>
/// The tool where no ad engine runs. A placement must never stall on it: an interstitial continues at once, and a
/// rewarded ad takes the cancel path with the "no ad" toast.
/// </summary>
public sealed class NoAdTool : IAdTool
{
    public int InterstitialLevelLimit { get; set; } = 4;

    public int BannerLevelLimit { get; set; } = 4;

    public void InitializeAds()
    {
    }

    public void RewardWrapper(string scene, string levelStartConfig, Action? rewardAction, Action? cancelAction, Action? showStart, Action? showFailure)
    {
        cancelAction?.Invoke();
        PanelManager.Shared.ShowToast(LanguageHelper.Localize("Toast_NoAd"));
    }

    public void InterstitialWrapper(string scene, Action? action) => action?.Invoke();

    public void OpenBanner(string scene)
    {
    }

    public void CloseBanner()
    {
    }
}
