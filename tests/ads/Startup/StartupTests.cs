/*
 * Drives the ad package's whole start-up against a simulated plug-in, a loopback configuration
 * server and an analytics log, and checks which configuration wins and how the start-up ends.
 * Resources and simulator scripts go into BootAds, while the cache file and stored preferences are
 * written between BootAds and Start, so that start-up finds them. Start counts its callback in
 * Completions, and StepUntilComplete steps frames until that count rises. After that the tests
 * read the mediation state, the logged events and the recorded plug-in calls; events and errors
 * may come later than the callback, so they get a StepUntil of their own.
 */
using Adwyn.Core;
using Adwyn.Core.Storage;
using Adwyn.Core.Trace;
using Engine.Sim;

namespace Adwyn.Mediation.Tests.Startup;

/// <summary>The package start-up from its sources: cache, built-in default, consent, the plug-in and its networks.</summary>
public sealed class StartupTests : MediationHostBase
{
    [Fact]
    public void Without_a_cache_the_default_is_used_and_the_first_open_is_reported_on_the_first_run_only()
    {
        // Nothing is written to CachePath, so the three placements and the seven units of 27777
        // come from the shipped default resource.
        BootAds();
        Start();
        StepUntilComplete();
        Assert.Equal(Adwyn.Core.Mediation.MediationState.Initialized, M.State);
        Assert.Equal(["27776", "27777", "27778"], M.MediationApiImpl.Controllers.Select(c => c.PlacementId));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], M.MediationApiImpl.FindController("27777")!.Value.Mediums.Select(u => u.Index));
        Assert.Equal(AdxSwitch.NONE, M.MediationApiImpl.GlobalConfig.AdxSwitch);
        Assert.Equal("60127", M.AppId);
        StepUntil(() => Events("lib_ad_fot").Count == 1, "lib_ad_fot");
        // Two more simulated seconds after the callback give a repeated one time to show up before
        // the count is checked.
        StepSeconds(2);
        Assert.Equal(1, Completions);

        // The start-up's refresh answers in real time; a run ended before it would never report it.
        StepUntil(() => Events("lib_ad_config_result").Count == 1, "the first run's configuration report");
        // EndRun sets Completions back to 0, without which the next StepUntilComplete would return
        // at once on the first run's callback. The data on disk stays, which makes the next boot a
        // later run rather than a first one.
        EndRun();
        BootAds();
        Start();
        StepUntilComplete();
        // The analytics log spans both runs, so the second report brings the count to two. Waiting
        // for it also gives the second run time to send a wrong second lib_ad_fot before the check
        // below.
        StepUntil(() => Events("lib_ad_config_result").Count >= 2, "the second run's configuration report");
        Assert.Single(Events("lib_ad_fot"));
    }

    [Fact]
    public void A_second_initialize_does_nothing_and_its_callback_is_never_kept()
    {
        BootAds();
        Start();
        var second = 0;
        // This call comes while the first start-up is still running, as no frame has been stepped
        // since Start.
        M.InitializeAsync(() => second++);
        StepUntilComplete();
        StepSeconds(2);
        // The pair reads as one callback for the first call and none for the second, even two
        // seconds after completion.
        Assert.Equal((1, 0), (Completions, second));
        Assert.Single(AdCalls("Plugin_Initialize"));
        Assert.Single(Events("UMP_status_app_open"));
    }

    [Theory]
    [InlineData("DE", 1, "True")]
    [InlineData("US", 0, "False")]
    public void A_cache_with_controllers_is_used_and_fills_the_country_and_do_not_sell(string country, int doNotSell, string nativeFlag)
    {
        BootAds();
        // The status is deliberately not "ok": a cache that holds controllers is used all the
        // same. The document carries one placement, so finding exactly that one proves that no
        // default controller was mixed in.
        File.WriteAllText(CachePath, ConfigDocument("cached-placement", country, doNotSell, status: "not-ok"));
        Start();
        StepUntilComplete();
        Assert.Equal(["cached-placement"], M.MediationApiImpl.Controllers.Select(c => c.PlacementId));
        Assert.Equal(country, M.CountryCode);
        Assert.Equal(nativeFlag, Extra("key_do_not_sell_region"));
    }

    [Fact]
    public void A_cache_without_controllers_gives_country_and_do_not_sell_but_the_default_controllers()
    {
        BootAds();
        // The controller list is present but empty. Country and do-not-sell flag are still taken
        // from this document, while the controllers fall back to the shipped default, recognised
        // by its placement 27777.
        File.WriteAllText(CachePath, "{\"status\":\"ok\",\"data\":{\"app_id\":\"60127\",\"controller\":[],\"ip_country\":\"FR\",\"do_not_sell_region\":1}}");
        Start();
        StepUntilComplete();
        Assert.Equal("FR", M.CountryCode);
        Assert.Equal("True", Extra("key_do_not_sell_region"));
        Assert.Contains(M.MediationApiImpl.Controllers, c => c.PlacementId == "27777");
    }

    [Fact]
    public void An_unparsable_cache_is_reported_cut_to_100_characters_and_the_default_is_used()
    {
        BootAds();
        // The text breaks off inside "data": 22 characters of valid opening and 300 of filler, 322
        // in all. The event's content must therefore be the opening plus the first 78 filler
        // characters.
        var bad = "{\"status\":\"ok\",\"data\":" + new string('x', 300);
        File.WriteAllText(CachePath, bad);
        Start();
        StepUntilComplete();
        Assert.Contains(M.MediationApiImpl.Controllers, c => c.PlacementId == "27776");
        StepUntil(() => Events("lib_ad_cached_config_parse_fail").Count == 1, "the parse-failure event");
        var e = Events("lib_ad_cached_config_parse_fail")[0];
        Assert.Equal(bad[..100], Param(e, "content"));
        Assert.InRange(Param(e, "err").Length, 1, 100);
        // The unreadable file is neither deleted nor overwritten by the time the event has been
        // logged.
        Assert.Equal(bad, File.ReadAllText(CachePath));
    }

    /// <summary>
    /// The three cases are a blank file, valid JSON that is an array instead of an object, and a
    /// missing file, since AssetsWith deletes a resource whose text is null. The expected fragments
    /// say "content is empty", "data abnormal" and "does not exist".
    /// </summary>
    [Theory]
    [InlineData("   ", "内容为空")]
    [InlineData("[1, 2]", "数据异常")]
    [InlineData(null, "不存在")]
    public void A_bad_default_fails_the_core_phase_on_the_main_thread_and_the_plugin_phase_ends_failed(string? text, string message)
    {
        BootAds(assetRoot: AssetsWith(new() { ["mediation_default_controller_android"] = text }));
        Start();
        StepUntilComplete();
        Assert.Equal(Adwyn.Core.Mediation.MediationState.InitializeFailed, M.State);
        // The app id is known even though the default controllers could not be read, so it does
        // not depend on them.
        Assert.Equal("60127", M.AppId);
        StepUntil(() => Messages.Any(m => m.Contains(message, StringComparison.Ordinal) && m.Contains("mediation_default_controller_android", StringComparison.Ordinal)), "the error on the main thread");
        SessionResult? result = null;
        // A load after a failed start-up answers inside the call: the result is read without
        // stepping a frame, and its code is 10000.
        M.LoadReward("home", "27778", null, r => result = r, null);
        Assert.Equal(10000, result!.GetError()!.GetCode());
    }

    [Fact]
    public void A_default_of_another_app_names_both_ids()
    {
        // The replacement matches the exact spelling in the resource, including the space after
        // the colon. If the shipped file were formatted differently, nothing would be replaced and
        // the test would time out waiting for the error.
        var other = ShippedResource("mediation_default_controller_android").Replace("\"app_id\": \"60127\"", "\"app_id\": \"99\"", StringComparison.Ordinal);
        BootAds(assetRoot: AssetsWith(new() { ["mediation_default_controller_android"] = other }));
        Start();
        StepUntilComplete();
        StepUntil(() => Messages.Any(m => m.Contains("zorat_mediation_config.json中AppId为60127,mediation_default_controller_android.json中AppId为99 两者不一致", StringComparison.Ordinal)), "the error on the main thread");
        Assert.Equal(Adwyn.Core.Mediation.MediationState.InitializeFailed, M.State);
    }

    [Fact]
    public void Networks_that_need_no_success_report_count_even_when_theirs_fails()
    {
        var fail = new AdNetworkScript { Init = "fail", InitDelayMs = 50 };
        // Each of these five networks reports failure after 50 ms. The package still ends
        // Initialized, but Applovin (50027) is left unsupported because it needs a success report.
        BootAds(e => e.Override("ads", new AdsSimOptions { Platforms = { ["50001"] = fail, ["50002"] = fail, ["50025"] = fail, ["50027"] = fail, ["50030"] = fail } }));
        Start();
        StepUntilComplete();

        Assert.Equal(Adwyn.Core.Mediation.MediationState.Initialized, M.State);
        Assert.True(M.IsSupport(Platform.Admob, AdFormat.Interstitial));
        Assert.False(M.IsSupport(Platform.Applovin, AdFormat.Reward));
    }

    [Fact]
    public void Only_required_platforms_that_all_fail_leave_the_package_failed_with_the_callback()
    {
        // This settings file lists only 50027 and 50030, so no network that counts without a
        // success report is left to carry the start-up.
        var settings = "{\"appId\":\"a-60127\",\"platforms\":[{\"platformId\":50027,\"androidVersionName\":\"12\",\"metaKeys\":{\"android\":\"k\"}},{\"platformId\":50030,\"androidVersionName\":\"9\",\"metaKeys\":{\"android\":\"k\"}}]}";
        var fail = new AdNetworkScript { Init = "fail", InitDelayMs = 50 };
        BootAds(e => e.Override("ads", new AdsSimOptions { Platforms = { ["50027"] = fail, ["50030"] = fail } }), AssetsWith(new() { ["zorat_mediation_config"] = settings }));
        Start();
        StepUntilComplete();
        Assert.Equal(Adwyn.Core.Mediation.MediationState.InitializeFailed, M.State);
        // Failure also calls back, once, so a caller waiting for the callback is not left hanging.
        Assert.Equal(1, Completions);
    }

    [Fact]
    public void A_required_platform_counts_only_after_its_success_report_and_the_strategy_group_is_sent()
    {
        // Applovin's success takes 4 s. The check 2 s after its start therefore falls inside the
        // wait, and completion can only follow the report.
        BootAds(e => e.Override("ads", new AdsSimOptions { Platforms = { ["50027"] = new AdNetworkScript { Init = "ok", InitDelayMs = 4000 } } }));
        PrefsManager.SetString("lib_kq_tpx_enabled", "TRUE");
        Start();
        StepUntil(() => AdCalls("Platform_Initialize").Any(c => c.GetProperty("platform").GetInt32() == 50027), "Applovin's start");
        StepSeconds(2);
        Assert.Equal(Adwyn.Core.Mediation.MediationState.Initializing, M.State);
        SessionResult? early = null;
        M.LoadReward("home", "27778", null, r => early = r, null);
        // A load during start-up is refused at once with 10000, the same code as after a failed
        // start-up.
        Assert.Equal(10000, early!.GetError()!.GetCode());

        StepUntilComplete();
        Assert.True(M.IsSupport(Platform.Applovin, AdFormat.Reward));
        StepUntil(() => Events("lib_tpx_group").Count == 1, "lib_tpx_group");
        Assert.Equal("B", Param(Events("lib_tpx_group")[0], "group"));
    }

    [Fact]
    public void Native_settings_go_out_in_their_order()
    {
        BootAds();
        PrefsManager.SetString("lib_kq_tpx_enabled", "true");
        Start();
        StepUntilComplete();
        var keys = AdCalls("Plugin_SetExtraParameter").Select(c => c.GetProperty("key").GetString()).ToList();
        string[] order = ["key_privacy_refused", "key_do_not_sell_region", "key_placement_ids_50027", "key_max_adx_mock_config", "key_tpx_enabled"];
        // Keys outside the list are ignored and Distinct keeps the first occurrence of each, so
        // this compares the order of first sending. It also fails if one of the five is never
        // sent.
        Assert.Equal(order, keys.Where(order.Contains).Distinct());
    }

    [Fact]
    public void After_start_up_an_unknown_placement_answers_20000_and_the_refresh_check_runs()
    {
        BootAds();
        Start();
        StepUntilComplete();
        // The start-up's own refresh has to be finished and counted first; otherwise the second
        // request could not be put down to the load that follows.
        StepUntil(() => !MediationConfigManager.Refreshing && Loopback.Requests.Count == 1, "the start-up refresh");
        SessionResult? result = null;
        M.LoadInterstitial("home", "nowhere", null, r => result = r, null);
        Assert.Equal(20000, result!.GetError()!.GetCode());
        // The refused load still sets off a refresh check, which shows as the second request at
        // the loopback server.
        StepUntil(() => Loopback.Requests.Count == 2, "the refresh after the load");
        SessionResult? configured = null;
        M.LoadInterstitial("home", "27777", null, r => configured = r, new Dictionary<string, object> { ["CallByUser"] = true });
        // A configured placement runs its strategy: the answer comes later, once.
        Assert.Null(configured);
        StepUntil(() => configured is not null, "the configured load's answer");
    }
}
