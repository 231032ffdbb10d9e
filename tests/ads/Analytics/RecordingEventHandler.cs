/*
 * Appends a short fixed word to a list for each ad event it receives, so a test can compare the
 * whole sequence in one assertion. The list belongs to the caller and is shared, not copied, so it
 * fills as events arrive and can be cleared between steps. Arguments are ignored, except for the
 * reward flag.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Extension.Analytics;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>Writes the name of each ad event the decorator raises.</summary>
internal sealed class RecordingEventHandler(List<string> seen) : IEventHandler
{
    public void OnLoadAdSingle(AdFormat adFormat) => seen.Add("single");

    public void OnAdRequest(RequestParameter reqParam) => seen.Add("request");

    public void OnAdLoaded(IMediationAd ad, long costTime) => seen.Add("fill");

    public void OnAdLoadFailed(RequestParameter reqParam, long costTime, IAdErrorClient? errorClient) => seen.Add("failed");

    public void OnFullScreenTrigger(string cacheInfo, bool requesting, TriggerData triggerData, IFullScreenAd? ad) => seen.Add("trigger");

    public void OnAdShow(IMediationAd ad) => seen.Add("show");

    public void OnAdDisplayFailed(IMediationAd ad, IAdErrorClient? errorClient) => seen.Add("display_failed");

    public void OnAdImpression(IMediationAd ad) => seen.Add("impression");

    public void OnAdClick(IMediationAd ad) => seen.Add("click");

    public void OnAdPaid(IMediationAd ad, AdValue? adValue, ExtraParams? extraParams) => seen.Add("paid");

    /// <summary>
    /// The flag is part of the word, giving "over:True" or "over:False", so a sequence check also
    /// covers whether the reward was earned.
    /// </summary>
    public void OnRewardOver(IMediationAd ad, bool hadGotReward) => seen.Add("over:" + hadGotReward);

    public void OnAdClose(IMediationAd ad) => seen.Add("closed");
}
