/*
 * Collects install campaigns from several services and passes tracking calls on to subscribers as
 * events. StartAsync loads the stored campaigns, subscribes to the campaign services, starts the
 * enabled ones and only then sets the status. A reported campaign goes through OnCampaignChanged,
 * which extends the list, updates the stored campaign-user mark and sends an analytics event when
 * the winning campaign changes. The Track methods hand their event to RaiseAfterInitAsync, which
 * waits for initialization, raises it on the gamehost thread and logs failures.
 */
using System.Collections;
using System.Globalization;
using Async.Dispatcher;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Keystel.Initializer;

namespace Velkit.Analysis;

/// <summary>Install campaigns from every source, the campaign-user mark, and tracking to the attribution services.</summary>
[PackageInjector(30)]
public class AttributeModule : PackageExtension, IAttribution
{
    private readonly ILogger _logger;
    private readonly IService[] _services;
    private readonly List<CampaignObj> _campaigns = new();
    /// <summary>
    /// The winning campaign at the last report. It starts as null and loading stored campaigns does
    /// not set it, so lib_campaign_check is first sent after a service has reported.
    /// </summary>
    private string? _lastDirectCampaign;
    private EventHandler<EventToken>? _onTrackEvent;
    private EventHandler<Transaction>? _onTrackTransaction;
    private EventHandler<RevenueEvent>? _onTrackRevenueEvent;
    private EventHandler<AdvertisingContext>? _onTrackAdRevenue;

    public AttributeModule()
    {
        var setting = AnalysisSetting.LoadSettings();
        _logger = LogUtils.Provide("AttributeModule", setting.LogLevel);
        // The array order is also the order in which services are subscribed and started. While
        // these constructors run, _logger is already set but _services is not.
        _services =
        [
            new FirebaseCampaignService(this),
            new FacebookCampaignService(this),
            new FacebookMetaReferrerService(this),
            new AppsFlyerService(this, setting.AppsFlyerSetting),
        ];
    }

    public override string Id => "AttributeModule";

    public override string? PackageId => null;

    public override ILogger Logger => _logger;

    public IReadOnlyList<IService> Services => _services;

    public IReadOnlyList<CampaignObj> Campaigns => _campaigns;

    public virtual event EventHandler<EventToken>? OnTrackEvent
    {
        add => AtomicDelegate.Add(ref _onTrackEvent, value);
        remove => AtomicDelegate.Remove(ref _onTrackEvent, value);
    }

    public virtual event EventHandler<Transaction>? OnTrackTransaction
    {
        add => AtomicDelegate.Add(ref _onTrackTransaction, value);
        remove => AtomicDelegate.Remove(ref _onTrackTransaction, value);
    }

    public virtual event EventHandler<RevenueEvent>? OnTrackRevenueEvent
    {
        add => AtomicDelegate.Add(ref _onTrackRevenueEvent, value);
        remove => AtomicDelegate.Remove(ref _onTrackRevenueEvent, value);
    }

    public virtual event EventHandler<AdvertisingContext>? OnTrackAdRevenue
    {
        add => AtomicDelegate.Add(ref _onTrackAdRevenue, value);
        remove => AtomicDelegate.Remove(ref _onTrackAdRevenue, value);
    }

    /// <summary>
    /// The delegate is read inside the lambda, at the moment of raising. A handler that subscribes
    /// while initialization is still pending therefore receives the event, and with no handlers
    /// nothing happens.
    /// </summary>
    public void TrackEvent(string eventToken, string eventName) =>
        _ = RaiseAfterInitAsync(() => Volatile.Read(ref _onTrackEvent)?.Invoke(this, new EventToken(eventToken, eventName)), "track event");

    public void TrackRevenue(string eventName, string eventToken, double revenue, string currency) =>
        _ = RaiseAfterInitAsync(() => Volatile.Read(ref _onTrackRevenueEvent)?.Invoke(this, new RevenueEvent(eventName, eventToken, revenue, currency)), "track revenue");

    public void TrackAdRevenue(IAdRevenue adRevenue)
    {
        ArgumentNullException.ThrowIfNull(adRevenue);
        // An AdvertisingContext is passed on as the same object. Any other IAdRevenue is copied
        // right here, before the wait, so later changes to it do not reach the handlers.
        var context = adRevenue as AdvertisingContext ?? new AdvertisingContext
        {
            Placement = adRevenue.Placement,
            RevenueUnit = adRevenue.RevenueUnit,
            RevenueAmount = adRevenue.RevenueAmount,
            Source = adRevenue.Source,
            RevenueCurrency = adRevenue.RevenueCurrency,
            RevenueNetworkName = adRevenue.RevenueNetworkName,
        };
        _ = RaiseAfterInitAsync(() => Volatile.Read(ref _onTrackAdRevenue)?.Invoke(this, context), "track ad revenue");
    }

    /// <summary>The campaign of the highest-numbered platform; the earliest entry wins within one platform.</summary>
    public string? GetCampaignDirectly()
    {
        CampaignObj? best = null;
        foreach (var entry in _campaigns)
        {
            // The strict comparison keeps the earlier entry on a tie. With Firebase "x" and then
            // Firebase "y" in the list the result is "x"; a Facebook "z" added after them wins,
            // because 4 is greater than 3.
            if (!string.IsNullOrEmpty(entry.Campaign) && (best is null || entry.Platform > best.Value.Platform))
            {
                best = entry;
            }
        }

        return best?.Campaign;
    }

    /// <summary>
    /// Answers early once the campaign-user mark is set, otherwise after the timeout. A timeout of
    /// zero or less answers from the stored mark without waiting. Unknown means that no mark is set
    /// so far.
    /// </summary>
    public async Task<UserSource> GetUserSource(float timeoutInSeconds)
    {
        await FetchUserSource(timeoutInSeconds);
        return AttributionStorage.CampaignUser ? UserSource.Campaign : UserSource.Unknown;
    }

    protected override void Init() => _ = StartAsync();

    /// <summary>
    /// Adds up unscaled frame times, so a time scale of 0 does not hold up the timeout. It can
    /// overshoot by part of a frame: with a timeout of 1 and frames of 0.4 seconds, waited reaches
    /// 0.4, 0.8 and 1.2, and the loop ends after the third frame.
    /// </summary>
    private IEnumerator FetchUserSource(float timeoutInSeconds)
    {
        var waited = 0f;
        while (!AttributionStorage.CampaignUser && waited < timeoutInSeconds)
        {
            yield return WaitFrameEnd.Instance;
            waited += Clock.UnscaledDeltaTime;
        }
    }

    private async Task StartAsync()
    {
        try
        {
            await InitializerUtils.WaitForMonoFirstStarted();
            _campaigns.Clear();
            // Stored campaigns enter the list before any service starts. On a tie within one
            // platform GetCampaignDirectly therefore prefers the stored campaign to one reported
            // in this session.
            foreach (var platform in (ReadOnlySpan<AttributionPlatform>)[AttributionPlatform.AppsFlyer, AttributionPlatform.Adjust, AttributionPlatform.Firebase, AttributionPlatform.Facebook])
            {
                var stored = AttributionStorage.GetCampaign(platform);
                if (!string.IsNullOrEmpty(stored))
                {
                    _campaigns.Add(new CampaignObj(platform, CampaignState.Cached, stored));
                }
            }

            // Handlers are attached in a loop of their own, before the first Init, so a campaign
            // that a service reports from inside its Init is not missed. Disabled services are
            // subscribed too; only Init depends on Enable.
            foreach (var service in _services)
            {
                if (service is ICampaignService campaignService)
                {
                    campaignService.CampaignEvent += OnCampaignChanged;
                }
            }

            foreach (var service in _services)
            {
                if (service.Enable)
                {
                    try
                    {
                        service.Init();
                    }
                    catch (Exception e)
                    {
                        // One source failing only loses its campaigns.
                        EngineLog.Exception(e, service.GetType().Name + " start");
                    }
                }
            }

            // Reached even when single services threw, since the inner catch handles them. From
            // here on tracking calls no longer wait for InitTask.
            SetStatus(Status.Initialized);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "AttributeModule start");
            SetStatus(Status.InitializeFailed);
        }
    }

    private void OnCampaignChanged(CampaignObj campaign)
    {
        // Added even when the campaign text is empty; GetCampaignDirectly skips such entries.
        _campaigns.Add(campaign);
        _logger.Log(
            string.Format(
                CultureInfo.InvariantCulture,
                "收到来自平台{0}[{1}]的 Campaign:{2}",
                campaign.Platform,
                campaign.CampaignState == CampaignState.Cached ? "缓存" : "返回",
                string.IsNullOrEmpty(campaign.Campaign) ? "空" : campaign.Campaign),
            LogLevel.Info);
        AttributionStorage.RecordCampaignUserFlag(campaign.Platform, campaign.Campaign);
        var direct = GetCampaignDirectly();
        // Only a change of the winner is sent. While a Facebook campaign leads, a new Firebase one
        // joins the list but leaves the winner alone, so the method ends here.
        if (string.Equals(direct, _lastDirectCampaign, StringComparison.Ordinal))
        {
            return;
        }

        // Stored before the send, so the same campaign is not tried again on the next report, even
        // if the event could not be sent.
        _lastDirectCampaign = direct;
        AttributionEvents.Send("lib_campaign_check", new EventParameter("campaign", HttpUtils.SubMaxLength(direct, 100)));
    }

    /// <summary>
    /// Callers discard the returned task, so an exception from the wait or from a handler would go
    /// unnoticed if it were not caught and logged here.
    /// </summary>
    private async Task RaiseAfterInitAsync(Action raise, string what)
    {
        try
        {
            if (CurrentStatus != Status.Initialized)
            {
                await InitTask;
            }

            // The services are called on the main thread, whoever asked; there it goes on at once.
            await GamehostSyncContext.WaitForGamehostThread();

            raise();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "AttributeModule " + what);
        }
    }
}
