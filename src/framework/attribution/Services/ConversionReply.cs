/*
 * Holds the shapes of the conversion lookup's JSON and turns a reply into analytics events and a
 * campaign. Process unwraps two layers: the body gives a Response, whose data field is itself JSON
 * text for a ConversionResult. Listed ad events are each sent as an analytics event and offered to
 * CampaignExtensions.Return; when none are listed, the errors and warnings are sent instead.
 */
using Engine;
using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

#pragma warning disable SA1307, IDE1006 // field names are the reply's JSON keys
[Serializable]
public class Response
{
    public int code;
    public string? data;
}

[Serializable]
public class ConversionResult
{
    public AdEvent[]? ad_events;
    public string[]? errors;
    public string[]? warnings;
}

[Serializable]
public class AdEvent
{
    public string? ad_event_id;
    public string? conversion_metric;
    public double timestamp;
    public string? campaign_type;
    public long campaign_id;
    public string? campaign_name;
    public string? ad_type;
    public long external_customer_id;
    public long location;
    public string? network_type;
    public string? network_subtype;
    public string? video_id;
    public string? keyword;
    public string? match_type;
    public string? placement;
    public long ad_group_id;
    public string? ad_group_name;
    public string? creative_id;
}
#pragma warning restore SA1307, IDE1006

/// <summary>Reads the conversion lookup's reply and reports what it found.</summary>
internal static class ConversionReply
{
    public static void Process(string? body, CampaignCallback? subscribers)
    {
        ConversionResult? result;
        try
        {
            var response = EngineJson.FromJson<Response>(body);
            // Code 0 ends the work without an event; a reply that lacks the field ends here too,
            // because the int keeps its default 0.
            if (response is null || response.code == 0)
            {
                return;
            }

            result = EngineJson.FromJson<ConversionResult>(response.data);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException or OverflowException)
        {
            // Malformed replies are logged and dropped here; exception types outside the filter go
            // on to the caller.
            PlatformLoggers.FirebaseLogger.Log("|[Attribution-Campaign]:" + e.Message + "\n" + e.StackTrace, LogLevel.Error);
            return;
        }

        if (result is null)
        {
            return;
        }

        if (result.ad_events is { Length: > 0 } events)
        {
            foreach (var ad in events)
            {
                if (ad is null)
                {
                    continue;
                }

                AttributionEvents.Send("lib_google_deeplink_server", Parameters(ad));
                // Return keeps only the first usable name: with campaign names null, "A", "B" and
                // nothing stored yet, null is skipped, "A" is stored and reported, and "B" is
                // ignored, though all three ads were sent as events.
                CampaignExtensions.Return(subscribers, AttributionPlatform.Firebase, ad.campaign_name);
            }

            // A non-empty ad_events list ends here, so errors and warnings beside it are not sent.
            return;
        }

        var parameters = new List<EventParameter>(2);
        if (result.errors is not null)
        {
            parameters.Add(new EventParameter("errors", string.Join("|", result.errors)));
        }

        if (result.warnings is not null)
        {
            parameters.Add(new EventParameter("warnings", string.Join("|", result.warnings)));
        }

        // Sent even when both arrays are null, then with no parameters, so an empty result still
        // leaves an event.
        AttributionEvents.Send("lib_google_deeplink_server", parameters.ToArray());
    }

    private static EventParameter[] Parameters(AdEvent ad) =>
    [
        Text("ad_event_id", ad.ad_event_id),
        Text("conversion_metric", ad.conversion_metric),
        new("timestamp", ad.timestamp),
        Text("campaign_type", ad.campaign_type),
        new("campaign_id", ad.campaign_id),
        Text("campaign_name", ad.campaign_name),
        Text("ad_type", ad.ad_type),
        new("external_customer_id", ad.external_customer_id),
        new("location", ad.location),
        Text("network_type", ad.network_type),
        Text("network_subtype", ad.network_subtype),
        Text("video_id", ad.video_id),
        Text("keyword", ad.keyword),
        Text("match_type", ad.match_type),
        Text("placement", ad.placement),
        new("ad_group_id", ad.ad_group_id),
        Text("ad_group_name", ad.ad_group_name),
        Text("creative_id", ad.creative_id),
    ];

    /// <summary>
    /// Only text needs the cut to 100 characters; numbers are passed as they are.
    /// </summary>
    private static EventParameter Text(string key, string? value) => new(key, HttpUtils.SubMaxLength(value, 100));
}
