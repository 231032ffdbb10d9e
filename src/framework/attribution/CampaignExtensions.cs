/*
 * Keeps one campaign per attribution platform and tells subscribers about it, either when Return
 * first stores it or when Cached replays a stored one. Both go through AttributionStorage, so a
 * campaign already stored wins over later ones.
 */
namespace Velkit.Analysis;

/// <summary>Stores each source's first real campaign and reports it.</summary>
public static class CampaignExtensions
{
    public static readonly IReadOnlyList<string> EmptyCampaigns = ["null", "none", "empty"];

    public static bool IsEmptyCampaign(string? campaign) =>
        string.IsNullOrEmpty(campaign) || EmptyCampaigns.Contains(campaign.ToLowerInvariant());

    public static void Return(CampaignCallback? callback, AttributionPlatform platform, string? campaign)
    {
        if (IsEmptyCampaign(campaign) || !string.IsNullOrEmpty(AttributionStorage.GetCampaign(platform)))
        {
            return;
        }

        // Stored before the callback runs and even when callback is null, so a later Cached call
        // can still report it.
        AttributionStorage.SetCampaign(platform, campaign);
        callback?.Invoke(new CampaignObj(platform, CampaignState.SdkReturned, campaign!));
    }

    public static void Cached(CampaignCallback? callback, AttributionPlatform platform)
    {
        if (callback is null)
        {
            return;
        }

        var stored = AttributionStorage.GetCampaign(platform);
        if (!string.IsNullOrEmpty(stored))
        {
            callback(new CampaignObj(platform, CampaignState.Cached, stored));
        }
    }
}
