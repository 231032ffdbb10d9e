/*
 * Tests how the attribution module collects campaigns from simulated sources, stores and reports
 * them, and passes tracked events and revenue on to the services. BootWith sets the simulators'
 * answers and boots the module. The answers arrive with a delay, so each test steps the host until
 * a stored campaign, an event or a recorded call shows that the data came in. Results are read
 * from AttributionStorage, from the analytics events returned by Named, and from the service calls
 * recorded in Env.Calls. Where something must not happen, or must happen once, some extra frames
 * run before the check.
 */
using Engine;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Velkit.Framework.Tests.Attribution;

/// <summary>Campaigns from the sources, the campaign-user mark, and tracking to the attribution services.</summary>
public sealed class AttributionTests : PackageTestBase
{
    private AttributeModule Module => Package<AttributeModule>();

    /// <summary>
    /// Without arguments the sources give an organic conversion, no deferred link and an empty
    /// referrer, so a test names just the source it cares about. The callback runs last and can
    /// replace an override made here, as the long-campaign test does with the referrer.
    /// </summary>
    private void BootWith(string? conversion = null, string? deferredLink = null, string referrer = "", Action<SimEnvironment>? more = null) =>
        Boot([() => new AttributeModule()], env =>
        {
            env.Override("attribution", new AttributionSimOptions
            {
                ConversionData = conversion ?? AttributionSimOptions.OrganicConversion,
                DelayMs = 100,
            });
            env.Override("social", new SocialSimOptions { AppIds = ["1234567"], DeferredLink = deferredLink ?? string.Empty });
            env.Override("referrer", new ReferrerSimOptions { Referrer = referrer, DelayMs = 100 });
            more?.Invoke(env);
        });

    private void StepUntilInitialized() => StepUntil(() => Module.CurrentStatus == Status.Initialized, "the attribution module");

    /// <summary>
    /// The campaign is inserted as raw JSON, so a caller writes the quotes itself. That is how a
    /// test can send a JSON null, which differs from the text "null".
    /// </summary>
    private static string Conversion(string campaign) => "{\"af_status\":\"Non-organic\",\"media_source\":\"ads\",\"campaign\":" + campaign + "}";

    [Fact]
    public void A_conversion_campaign_is_stored_reported_once_and_marks_the_user()
    {
        BootWith(Conversion("\"spring_sale\""));

        StepUntil(() => AttributionStorage.GetCampaign(AttributionPlatform.AppsFlyer) is not null, "the AppsFlyer campaign");
        StepUntilAnalyticsStarted();
        // Extra frames give a second report the chance to appear; the single-item comparisons
        // below would then fail.
        H.StepFrames(5);

        Assert.Equal("spring_sale", Module.GetCampaignDirectly());
        Assert.True(AttributionStorage.CampaignUser);
        Assert.Equal(["spring_sale"], Named("lib_campaign_user").Select(e => Value(e, "campaign")));
        Assert.Equal(["spring_sale"], Named("lib_campaign_check").Select(e => Value(e, "campaign")));
        var deeplink = Assert.Single(Named("appsflyer_deeplink"));
        // The first eleven parameters have a fixed order, which is checked along with their names.
        // A field missing from the conversion data, such as adgroup, is sent as the text "null"
        // and not left out.
        Assert.Equal(
            ["adgroup", "adset", "af_cpi", "af_status", "agency", "campaign", "cost_cents_USD", "install_time", "match_type", "media_source", "orig_cost"],
            deeplink.Parameters.Take(11).Select(p => p.Key));
        Assert.Equal("null", Value(deeplink, "adgroup"));
        Assert.Equal("ads", Value(deeplink, "media_source"));
    }

    /// <summary>
    /// Three rows are texts that stand for no campaign, in differing letter case, and the last is a
    /// JSON null. They have to end alike, with nothing stored or reported.
    /// </summary>
    [Theory]
    [InlineData("\"null\"")]
    [InlineData("\"None\"")]
    [InlineData("\"EMPTY\"")]
    [InlineData("null")]
    public void Placeholder_campaigns_are_neither_stored_nor_reported(string campaign)
    {
        BootWith(Conversion(campaign));

        // No campaign will ever be stored here, so the deep-link event serves as the sign that the
        // conversion data has been handled. Without that wait the empty checks could pass too
        // early.
        StepUntil(() => Named("appsflyer_deeplink").Any(), "the conversion data");
        StepUntilAnalyticsStarted();
        H.StepFrames(5);

        Assert.Null(AttributionStorage.GetCampaign(AttributionPlatform.AppsFlyer));
        Assert.Null(Module.GetCampaignDirectly());
        Assert.Empty(Named("lib_campaign_check"));
        Assert.Empty(Named("lib_campaign_user"));
        Assert.False(AttributionStorage.CampaignUser);
    }

    /// <summary>
    /// Organic is a real value, unlike the placeholders: it is stored, returned and reported
    /// through lib_campaign_check. What it must not do is set the campaign-user mark or send
    /// lib_campaign_user.
    /// </summary>
    [Fact]
    public void An_organic_campaign_is_listed_and_stored_but_does_not_make_a_campaign_user()
    {
        BootWith(Conversion("\"Organic\""));

        StepUntil(() => Named("lib_campaign_check").Any(), "the campaign check");

        Assert.Equal("Organic", AttributionStorage.GetCampaign(AttributionPlatform.AppsFlyer));
        Assert.Equal("Organic", Module.GetCampaignDirectly());
        Assert.False(AttributionStorage.CampaignUser);
        Assert.Empty(Named("lib_campaign_user"));
    }

    [Fact]
    public void Two_sources_mark_the_user_once_and_the_higher_platform_becomes_the_direct_campaign()
    {
        // 250 characters exceed the report limit of 100. The store must keep the full text while
        // the events carry the shortened one.
        var longCampaign = new string('c', 250);
        BootWith(Conversion("\"" + longCampaign + "\""), deferredLink: "analysis://authority?campaign=spring&adset=a1");

        StepUntil(() => AttributionStorage.GetCampaign(AttributionPlatform.AppsFlyer) is not null
            && AttributionStorage.GetCampaign(AttributionPlatform.Facebook) is not null, "both campaigns");
        StepUntilAnalyticsStarted();
        H.StepFrames(5);

        Assert.Equal(longCampaign, AttributionStorage.GetCampaign(AttributionPlatform.AppsFlyer));
        // Facebook's campaign wins over the one from AppsFlyer, whichever of the two arrived
        // first.
        Assert.Equal("spring", Module.GetCampaignDirectly());
        var user = Assert.Single(Named("lib_campaign_user"));
        // The user is marked by the source that came in first, and that order is not fixed. The
        // expected value is therefore taken from the head of the campaign list and cut to 100
        // characters in the same way as the event.
        var first = Module.Campaigns[0].Campaign;
        Assert.Equal(HttpUtils.SubMaxLength(first, 100), Value(user, "campaign"));
        Assert.Contains(Named("lib_campaign_check"), e => Value(e, "campaign") == "spring");
        Assert.All(Named("lib_campaign_check").Concat(Named("lib_campaign_user")), e => Assert.True(Value(e, "campaign")!.Length <= 100));
        // The link has campaign and adset but no ad, so the third value is sent as the text
        // "null".
        var traffic = Assert.Single(Named("trafficsource"));
        Assert.Equal(("spring", "a1", "null"), (Value(traffic, "campaign"), Value(traffic, "adset"), Value(traffic, "ad")));
    }

    /// <summary>
    /// Campaign and adset are cut separately, from 150 and 120 characters to 100 each, while the
    /// short ad stays whole. The referrer campaign goes through its own event, lib_google_deeplink,
    /// and is cut to the same length.
    /// </summary>
    [Fact]
    public void Long_deep_link_campaigns_are_cut_to_the_backend_limit_and_still_sent()
    {
        var campaign = new string('d', 150);
        var adset = new string('s', 120);
        BootWith(
            deferredLink: $"analysis://authority?campaign={campaign}&adset={adset}&ad=x",
            more: env => env.Override("referrer", new ReferrerSimOptions { Campaign = campaign, DelayMs = 100 }));

        StepUntil(() => Named("trafficsource").Any() && Named("lib_google_deeplink").Any(), "both deep-link events");

        var traffic = Assert.Single(Named("trafficsource"));
        Assert.Equal((campaign[..100], adset[..100], "x"), (Value(traffic, "campaign"), Value(traffic, "adset"), Value(traffic, "ad")));
        Assert.Equal(campaign[..100], Value(Assert.Single(Named("lib_google_deeplink")), "campaign"));
    }

    [Fact]
    public void Stored_campaigns_are_re_announced_and_Firebase_outranks_AppsFlyer()
    {
        BootWith();
        // Written after the boot but before the module has initialized, so the module finds them
        // as campaigns from an earlier run and lists them with the state Cached.
        AttributionStorage.SetCampaign(AttributionPlatform.AppsFlyer, "af_old");
        AttributionStorage.SetCampaign(AttributionPlatform.Firebase, "fb_old");

        StepUntilInitialized();
        StepUntil(() => Named("lib_campaign_check").Any(), "the campaign check");
        H.StepFrames(20);

        Assert.Equal("fb_old", Module.GetCampaignDirectly());
        // Distinct allows the check event to repeat, but its value has to be the Firebase campaign
        // each time. The AppsFlyer one loses the ranking yet stays in the list and in the store.
        Assert.Equal(["fb_old"], Named("lib_campaign_check").Select(e => Value(e, "campaign")).Distinct());
        Assert.Contains(Module.Campaigns, c => c == new CampaignObj(AttributionPlatform.AppsFlyer, CampaignState.Cached, "af_old"));
        Assert.Equal("af_old", AttributionStorage.GetCampaign(AttributionPlatform.AppsFlyer));
    }

    /// <summary>
    /// The default organic conversion still produces the deep-link event, which shows that the
    /// source answered. It carries no campaign to report, so the direct campaign stays null.
    /// </summary>
    [Fact]
    public void Without_campaigns_nothing_is_reported()
    {
        BootWith();

        StepUntilInitialized();
        StepUntil(() => Named("appsflyer_deeplink").Any(), "the conversion data");
        H.StepFrames(10);

        Assert.Null(Module.GetCampaignDirectly());
        Assert.Empty(Named("lib_campaign_check"));
    }

    [Fact]
    public void Tracking_from_a_worker_after_the_start_runs_its_handlers_on_the_main_thread()
    {
        BootWith();
        StepUntilInitialized();
        var module = Module;
        int? handledOn = null;
        module.OnTrackEvent += (_, _) => handledOn = Environment.CurrentManagedThreadId;

        // The main thread blocks in Join while the worker makes the call, so TrackEvent has to
        // queue its work and return. If it waited for the main thread, the two would deadlock. The
        // handler then runs during the steps that follow, and its thread id proves where.
        var worker = new Thread(() => module.TrackEvent("tok", "level_up"));
        worker.Start();
        worker.Join();
        StepUntil(() => handledOn is not null, "the tracked event");

        Assert.Equal(Engine.MainThread.Id, handledOn);
        Assert.Contains("level_up", Assert.Single(Env.Calls.For("AppsFlyer", "SendEvent")).Arguments, StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls made before the module has started are held back, which the empty check in the middle
    /// shows, and are delivered in the order they were made once the services run.
    /// </summary>
    [Fact]
    public void Tracking_made_before_the_start_reaches_the_services_after_it()
    {
        BootWith();
        var module = Module;
        module.TrackEvent("tok", "level_up");
        module.TrackRevenue("user_value", "tok2", 0.1251, "USD");
        module.TrackAdRevenue(new AdvertisingContext
        {
            Source = MediationNetworkType.TradPlus,
            RevenueAmount = 0.002,
            RevenueCurrency = "USD",
            RevenueNetworkName = "net",
            RevenueUnit = "unit-1",
            Placement = "win",
        });
        Assert.Empty(Env.Calls.For("AppsFlyer", "SendEvent"));

        // The ad revenue was tracked last, so its arrival is used as the sign that the two events
        // before it have been sent as well.
        StepUntil(() => Env.Calls.For("AppsFlyer", "LogAdRevenue").Count > 0, "the ad revenue");

        var sent = Env.Calls.For("AppsFlyer", "SendEvent").Select(c => c.Arguments).ToArray();
        Assert.Equal(2, sent.Length);
        Assert.Contains("level_up", sent[0], StringComparison.Ordinal);
        // Revenue is sent as text with two decimals, so 0.1251 becomes 0.13.
        Assert.Contains("\"af_revenue\":\"0.13\"", sent[1], StringComparison.Ordinal);
        Assert.Contains("\"af_currency\":\"USD\"", sent[1], StringComparison.Ordinal);
        var revenue = Assert.Single(Env.Calls.For("AppsFlyer", "LogAdRevenue")).Arguments;
        // TradPlus maps to network number 8. The context sets no ad type, and the field is then
        // left out of the call and not sent empty.
        Assert.Contains("\"mediationNetwork\":8", revenue, StringComparison.Ordinal);
        Assert.Contains("\"placement\":\"win\"", revenue, StringComparison.Ordinal);
        Assert.DoesNotContain("ad_type", revenue, StringComparison.Ordinal);
    }

    [Fact]
    public void Ad_revenue_that_is_not_a_context_reaches_the_services_as_a_copy_without_ad_type()
    {
        BootWith();
        StepUntilInitialized();
        // The social service has a status of its own and may become ready later than the module,
        // so the test waits for both before it tracks anything.
        var social = Module.Services.OfType<FacebookCampaignService>().Single();
        StepUntil(() => social.CurrentStatus == Status.Initialized, "the social campaign service");
        AdvertisingContext? seen = null;
        Module.OnTrackAdRevenue += (_, c) => seen = c;

        // PlainRevenue implements the interface but is not an AdvertisingContext. The handler must
        // still receive a context, with the six values copied and AdType null. IronSource maps to
        // network number 2.
        Module.TrackAdRevenue(new PlainRevenue());
        H.StepFrames(2);

        Assert.NotNull(seen);
        Assert.Equal((MediationNetworkType.IronSource, 1.5, "EUR", "n", "u", "p", (string?)null), (seen.Source, seen.RevenueAmount, seen.RevenueCurrency, seen.RevenueNetworkName, seen.RevenueUnit, seen.Placement, seen.AdType));
        Assert.Contains("\"mediationNetwork\":2", Assert.Single(Env.Calls.For("AppsFlyer", "LogAdRevenue")).Arguments, StringComparison.Ordinal);
        Assert.Contains(Env.Calls.For("Facebook", "LogAppEvent"), c => c.Arguments == "AdImpression, 1.5, {fb_currency=EUR}");
    }

    /// <summary>
    /// Waits for the SDK start, because the key is needed by then, and searches the log messages,
    /// the recorded calls and the printed settings for it. The setting prints one asterisk per
    /// character, so the length remains visible but not the text.
    /// </summary>
    [Fact]
    public void The_developer_key_is_never_logged()
    {
        BootWith();
        StepUntil(() => Env.Calls.For("AppsFlyer", "Start").Count > 0, "the SDK start");

        Assert.DoesNotContain(Messages, m => m.Contains(TestDevKey, StringComparison.Ordinal));
        Assert.DoesNotContain(Env.Calls.Calls, c => c.Arguments.Contains(TestDevKey, StringComparison.Ordinal));
        Assert.DoesNotContain(TestDevKey, AnalysisSetting.LoadSettings().ToString(), StringComparison.Ordinal);
        Assert.Contains(new string('*', TestDevKey.Length), new AppsFlyerSetting { DevKey = TestDevKey }.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// 9 is not a defined platform. Writing throws and names the parameter, whereas reading the
    /// same value returns null without an exception.
    /// </summary>
    [Fact]
    public void A_platform_outside_the_four_is_refused_by_the_store()
    {
        BootWith();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => AttributionStorage.SetCampaign((AttributionPlatform)9, "x"));
        Assert.Equal("platform", e.ParamName);
        Assert.Null(AttributionStorage.GetCampaign((AttributionPlatform)9));
    }

    /// <summary>
    /// A bare implementation of the interface with fixed values and no ad type, used to force the
    /// path that copies into a context.
    /// </summary>
    private sealed class PlainRevenue : IAdRevenue
    {
        public MediationNetworkType Source => MediationNetworkType.IronSource;

        public double RevenueAmount => 1.5;

        public string RevenueCurrency => "EUR";

        public string RevenueNetworkName => "n";

        public string RevenueUnit => "u";

        public string Placement => "p";
    }
}
