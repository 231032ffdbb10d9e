/*
 * Turns a format's recent fill history into the floor price of its next load: the highest value
 * among the last 20 records is multiplied by a rate that remote config holds under a key for each
 * format.
 */
using System.Globalization;
using Adwyn.Core.RemoteConfig;

namespace Adwyn.Core;

/// <summary>The floor price of a load: the best recent fill of the format, lowered by a remote rate.</summary>
public static class FloorPrice
{
    public const int RecentCount = 20;
    public const double DefaultRate = 0.9;

    public static async Task<double> FindHighestValueAdFillRecordFromRecent20Async(this DataLayer dataLayer, AdFormat adFormat)
    {
        ArgumentNullException.ThrowIfNull(dataLayer);
        var value = await dataLayer.FindHighestValueAdFillRecordFromRecentNAsync(adFormat, RecentCount);
        // A zero or negative result goes back unscaled, before any config read.
        if (value <= 0)
        {
            return value;
        }

        var key = RateKey(adFormat);
        return key is null ? value : value * ReadRate(key);
    }

    public static string? RateKey(AdFormat adFormat) => adFormat switch
    {
        AdFormat.Reward => "max_dynamic_bids_rate_reward",
        AdFormat.Interstitial => "max_dynamic_bids_rate_interstitial",
        AdFormat.Banner => "max_dynamic_bids_rate_banner",
        _ => null,
    };

    private static double ReadRate(string key)
    {
        try
        {
            var text = URemoteConfig.GetValue(key)?.StringValue;
            // A text of "0.8" turns a fill of 2.0 into 1.6; a missing, unreadable, zero or
            // negative rate gives 0.9.
            return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) && rate > 0 ? rate : DefaultRate;
        }
        catch (Exception)
        {
            return DefaultRate;
        }
    }
}
