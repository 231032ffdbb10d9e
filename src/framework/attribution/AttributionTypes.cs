/*
 * Defines the data that passes between campaign sources, AttributeModule and outside attribution
 * services. Campaigns travel in as CampaignObj values through ICampaignService.CampaignEvent.
 * Tracking travels out as EventArgs objects, one type for each handler of IAttributionService.
 */
using System.Globalization;

namespace Velkit.Analysis;

/// <summary>
/// The numbers are a ranking: GetCampaignDirectly prefers the larger one, so a Facebook campaign
/// (4) beats an AppsFlyer one (1). Renumbering changes which campaign is reported.
/// </summary>
public enum AttributionPlatform
{
    AppsFlyer = 1,
    Adjust = 2,
    Firebase = 3,
    Facebook = 4,
}

/// <summary>
/// AttributeModule uses the state only for its log text; the choice between campaigns does not look
/// at it.
/// </summary>
public enum CampaignState
{
    /// <summary>Read from storage.</summary>
    Cached = 0,

    /// <summary>Just reported by a source.</summary>
    SdkReturned = 1,
}

/// <summary>
/// Campaign is 0 and so the default of the type. Code that has no answer yet must assign Unknown
/// explicitly.
/// </summary>
public enum UserSource
{
    Campaign = 0,
    Unknown = 1,
}

/// <summary>
/// One instance goes to all subscribers of the event and its setters are public, so a handler that
/// changes it also changes what the handlers after it see.
/// </summary>
public class EventToken : EventArgs
{
    public EventToken(string token, string eventName)
    {
        Token = token;
        EventName = eventName;
    }

    public string Token { get; set; }

    public string EventName { get; set; }

    public override string ToString() => "[Token:" + Token + "，EventName:" + EventName + "]";
}

public class RevenueEvent : EventArgs
{
    public RevenueEvent(string eventName, string eventToken, double value, string currency)
    {
        EventName = eventName;
        EventToken = eventToken;
        Value = value;
        Currency = currency;
    }

    public string EventName { get; set; }

    public string EventToken { get; set; }

    public double Value { get; set; }

    public string Currency { get; set; }

    /// <summary>
    /// The invariant culture fixes the decimal point, so a value of 0.99 reads the same on devices
    /// of every language.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3},{4}: {5}, {6}: {7}", "EventToken", EventToken, "EventName", EventName, "Value", Value, "Currency", Currency);
}

public class Transaction : EventArgs
{
    public Transaction(string eventName, string eventToken, string transactionId, double revenue, string currency)
    {
        TransactionId = transactionId;
        EventName = eventName;
        EventToken = eventToken;
        Revenue = revenue;
        Currency = currency;
    }

    public string TransactionId { get; set; }

    public string EventName { get; set; }

    public string EventToken { get; set; }

    public double Revenue { get; set; }

    public string Currency { get; set; }

    /// <summary>
    /// Doubled braces print as single ones, giving for example {TransactionId:t1,EventName:buy
    /// EventToken:k9, Revenue:4.99, Currency:USD}.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture, "{{TransactionId:{0},EventName:{1} EventToken:{2}, Revenue:{3}, Currency:{4}}}", TransactionId, EventName, EventToken, Revenue, Currency);
}

/// <summary>One ad impression's revenue as the value events fill it; the amount is in currency units.</summary>
public class AdvertisingContext : EventArgs, IAdRevenue
{
    public MediationNetworkType Source { get; set; }

    public double RevenueAmount { get; set; }

    public string RevenueCurrency { get; set; } = string.Empty;

    public string RevenueNetworkName { get; set; } = string.Empty;

    public string RevenueUnit { get; set; } = string.Empty;

    public string Placement { get; set; } = string.Empty;

    /// <summary>
    /// Not part of IAdRevenue's copy in TrackAdRevenue, so it stays null unless the caller passed
    /// an AdvertisingContext with it set.
    /// </summary>
    public string? AdType { get; set; }
}

/// <summary>
/// A value type, so "no campaign found" needs CampaignObj?, as in GetCampaignDirectly. Campaign can
/// still be null in a default value, which is why readers test it with IsNullOrEmpty.
/// </summary>
public readonly record struct CampaignObj(AttributionPlatform Platform, CampaignState CampaignState, string Campaign);

/// <summary>
/// Carries no sender; the Platform inside the campaign tells where it came from.
/// </summary>
public delegate void CampaignCallback(CampaignObj campaign);

/// <summary>A service that reports campaigns.</summary>
public interface ICampaignService
{
    event CampaignCallback? CampaignEvent;
}

/// <summary>A service that forwards tracking to an outside attribution service.</summary>
public interface IAttributionService
{
    /// <summary>
    /// These four signatures fit the four OnTrack events of AttributeModule, so a service can
    /// subscribe its methods directly. Changing an argument type here means changing the matching
    /// event too.
    /// </summary>
    void OnTrackEvent(object? sender, EventToken eventToken);

    void OnTrackTransaction(object? sender, Transaction transaction);

    void OnTrackRevenueEvent(object? sender, RevenueEvent revenueEvent);

    void OnTrackAdRevenue(object? sender, AdvertisingContext adRevenue);
}
