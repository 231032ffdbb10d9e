using System.Runtime.CompilerServices;

namespace Adwyn.Core;

/// <summary>How a CsMax ladder ended for the ad it reported.</summary>
public enum MaxAdImpressionType4CsMax
{
    NotUpwardBecauseTime = 0,
    NotUpwardBecauseValue = 1,
    Upwarding = 2,
    UpwardFailure = 3,
    UpwardSuccess = 4,
}

/// <summary>Why a held Facebook creative is fetched.</summary>
public enum RequestFacebookCreativeReason
{
    WinBeforeWaiting = 0,
    AfterWaiting = 1,
}

/// <summary>The extra data of a loaded ad that the strategies write.</summary>
public sealed class AdExtraData
{
    /// <summary>The real network of a mediation-platform fill, as text.</summary>
    public string? NetworkId { get; set; }

    private static readonly ConditionalWeakTable<IMediationAd, AdExtraData> Attached = new();

    public string? NetworkName { get; set; }

    public string? NetworkPlacement { get; set; }

    public MaxAdImpressionType4CsMax? MaxAdImpressionType4CsMax { get; set; }

    /// <summary>The ad's own extra data, or one kept beside it for ads that carry none.</summary>
    public static AdExtraData Of(IMediationAd ad) =>
        ad is IAdExtraDataHolder holder ? holder.ExtraData : Attached.GetValue(ad, static _ => new AdExtraData());
}

/// <summary>A loaded ad that carries its extra data.</summary>
public interface IAdExtraDataHolder
{
    AdExtraData ExtraData { get; }
}

/// <summary>The creative hold of a bidding ad: the native side keeps the creative until told.</summary>
public interface IBiddingAdController
{
    bool IsInterceptAdCreativeRequest { get; }

    void NotifyLoadAdCreative(RequestFacebookCreativeReason reason);

    void NotifyNotLoadAdCreative();
}
