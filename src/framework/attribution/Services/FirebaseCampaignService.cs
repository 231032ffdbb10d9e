/*
 * Reports Google campaigns from two sources once FirebaseUtil has initialized: the install
 * referrer, answered through ReferrerCallback, and the deep-link campaign, read directly from
 * Java. StartAsync replays a stored campaign, requests the referrer and then reads the deep link.
 * Both sources store under AttributionPlatform.Firebase, so whichever stores a campaign first
 * wins.
 */
using Engine;
using Keystel.DaraDozuroru;
using Velkit.Core;

namespace Velkit.Analysis;

/// <summary>The Google install referrer and the deep-link campaign, once the analytics backend is available.</summary>
public class FirebaseCampaignService : PackageService<AttributeModule>, ICampaignService
{
    internal const string ManagerClass = "com.game.util.firebase.referrer.Manager";
    internal const string CampaignClientClass = "com.game.util.firebase.referrer.CampaignClient";
    private CampaignCallback? _onCampaignDelegate;

    public FirebaseCampaignService(AttributeModule module)
        : base(module)
    {
        ReferrerCallback = new FirebaseReferrerCallback();
    }

    public FirebaseReferrerCallback ReferrerCallback { get; }

    public override bool Enable => true;

    public event CampaignCallback? CampaignEvent
    {
        add
        {
            // Each handler is kept twice: this service's list serves the replay and the deep link,
            // the callback's list serves the referrer lookup. Removal must undo both.
            AtomicDelegate.Add(ref _onCampaignDelegate, value);
            ReferrerCallback.OnCampaign += value;
        }

        remove
        {
            AtomicDelegate.Remove(ref _onCampaignDelegate, value);
            ReferrerCallback.OnCampaign -= value;
        }
    }

    protected override void OnInitializing(AttributeModule module) => _ = StartAsync();

    protected override void Log(object? message, LogLevel level) => PlatformLoggers.FirebaseLogger.Log("|[Attribution-Campaign]:" + message, level);

    private async Task StartAsync()
    {
        try
        {
            var result = await FirebaseUtil.Instance.Initialize();
            SetStatus(result == InitResult.Success ? Status.Initialized : Status.InitializeFailed);
            // Comes before the status check, so a stored campaign is reported even when
            // initializing failed.
            CampaignExtensions.Cached(Volatile.Read(ref _onCampaignDelegate), AttributionPlatform.Firebase);
            if (CurrentStatus != Status.Initialized)
            {
                return;
            }

            using (Java.New(ManagerClass))
            {
                // Only starts the request; the answer arrives in ReferrerCallback's onSuccess or
                // onError.
                Java.CallStatic(ManagerClass, "getReferrer", ReferrerCallback);
            }

            var campaign = Java.CallStatic<string?>(CampaignClientClass, "getCampaign");
            Log("get campaign from deeplink =>" + (campaign ?? "NULL"), LogLevel.Info);
            if (!string.IsNullOrEmpty(campaign))
            {
                // Cut to the backend's value limit, as the other campaign events are, so a long campaign does not lose the event.
                AttributionEvents.Send("lib_google_deeplink", new EventParameter("campaign", HttpUtils.SubMaxLength(campaign, 100)));
            }

            // Called without a check because Return ignores a null or empty campaign itself; the
            // event above has no such guard and needs the if.
            CampaignExtensions.Return(Volatile.Read(ref _onCampaignDelegate), AttributionPlatform.Firebase, campaign);
        }
        catch (Exception e)
        {
            Log(e.Message, LogLevel.Error);
            EngineLog.Exception(e, "install referrer");
        }
    }
}
