using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

/// <summary>The mediation that earned an ad's revenue.</summary>
public enum MediationNetworkType
{
    Applovin = 0,
    TradPlus = 1,
    IronSource = 2,
}

/// <summary>One ad impression's revenue, in units of the currency.</summary>
public interface IAdRevenue
{
    MediationNetworkType Source { get; }

    double RevenueAmount { get; }

    string RevenueCurrency { get; }

    string RevenueNetworkName { get; }

    string RevenueUnit { get; }

    string Placement { get; }
}

/// <summary>The attribution package.</summary>
public interface IAttribution : IAPI
{
    void TrackEvent(string eventToken, string eventName);

    void TrackRevenue(string eventName, string eventToken, double revenue, string currency);

    void TrackAdRevenue(IAdRevenue adRevenue);

    string? GetCampaignDirectly();
}
