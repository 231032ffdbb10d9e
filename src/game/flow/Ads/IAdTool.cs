/*
 * Declares what a placement can ask of the ads, with outcomes reported through nullable callbacks
 * rather than return values.
 */
namespace Tubrio.Game.Ads;

/// <summary>The ad work behind the game's placements.</summary>
public interface IAdTool
{
    int InterstitialLevelLimit { get; set; }

    void InitializeAds();

    void RewardWrapper(string scene, string levelStartConfig, Action? rewardAction, Action? cancelAction, Action? showStart, Action? showFailure);

    void InterstitialWrapper(string scene, Action? action);

    void OpenBanner(string scene);

    void CloseBanner();
}
