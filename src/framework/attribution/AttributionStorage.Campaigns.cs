/*
 * Keeps one campaign per attribution platform, plus the campaign-user mark, in the archive that
 * the other AttributionStorage members use. The setters change the in-memory data and then start a
 * save without awaiting it. Setting the mark also sends an analytics event through
 * AttributionEvents, which turns a missing analytics service or an exception into a log entry so
 * that the caller can carry on.
 */
using Keystel.DaraDozuroru;

namespace Velkit.Analysis;

public static partial class AttributionStorage
{
    public static bool CampaignUser => Data.campaignUser;

    /// <summary>
    /// An unlisted platform reads as null, whereas SetCampaign throws for it when given a non-empty
    /// campaign. A new platform needs a case in both switches.
    /// </summary>
    public static string? GetCampaign(AttributionPlatform platform) => platform switch
    {
        AttributionPlatform.AppsFlyer => Data.appsFlyer,
        AttributionPlatform.Adjust => Data.adjust,
        AttributionPlatform.Firebase => Data.firebase,
        AttributionPlatform.Facebook => Data.facebook,
        _ => null,
    };

    public static void SetCampaign(AttributionPlatform platform, string? campaign)
    {
        // Empty input is ignored, so a later empty report cannot erase a campaign that is already
        // stored.
        if (string.IsNullOrEmpty(campaign))
        {
            return;
        }

        var data = Data;
        switch (platform)
        {
            case AttributionPlatform.AppsFlyer:
                data.appsFlyer = campaign;
                break;
            case AttributionPlatform.Adjust:
                data.adjust = campaign;
                break;
            case AttributionPlatform.Firebase:
                data.firebase = campaign;
                break;
            case AttributionPlatform.Facebook:
                data.facebook = campaign;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(platform), platform, null);
        }

        _ = Archive.Save();
    }

    /// <summary>Marks the install as a campaign user once, for the first non-organic campaign of any source.</summary>
    public static void RecordCampaignUserFlag(AttributionPlatform platform, string? campaign)
    {
        var data = Data;
        // Case is ignored, so "Organic" is skipped as well. Skipping leaves the mark open, and a
        // later campaign such as "spring" can still set it.
        if (data.campaignUser || string.Equals(campaign, "organic", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        // Set before the save and the send, so a further call made meanwhile stops at the check
        // above and the event is not sent twice.
        data.campaignUser = true;
        Logger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "确认此用户为 Campaign 用户，确认平台为 {0}，确认值为 {1}", platform, campaign), LogLevel.Info);
        _ = Archive.Save();
        AttributionEvents.Send("lib_campaign_user", new EventParameter("campaign", HttpUtils.SubMaxLength(campaign, 100)));
    }
}

/// <summary>Analytics events of the attribution package, sent through the analytics package.</summary>
internal static class AttributionEvents
{
    public static void Send(string eventName, params EventParameter[] parameters)
    {
        // Looked up on each send and not cached, so an analytics service registered later is found
        // by the next call. An event that finds none is not kept for later.
        var analysis = Velkit.Core.Vk.Resolve<IAnalysis>();
        if (analysis is null)
        {
            Engine.EngineLog.Warning("attribution: no analytics package; \"" + eventName + "\" is not sent.");
            return;
        }

        try
        {
            analysis.SendEvent(eventName, false, parameters);
        }
        catch (Exception e)
        {
            // A debug package's validation must not cost the campaign that is being recorded.
            Engine.EngineLog.Exception(e, "attribution event " + eventName);
        }
    }
}
