/*
 * Tests consent gathering and the Google consent mode that follows from it, using a simulated
 * consent service with a chosen region and answer. In the start-up tests the boot sets up the
 * simulation, Start begins gathering, and mediation initialises only once ads may be requested.
 * The consent-mode tests skip the form and write the stored strings themselves before calling the
 * controller. Results are read from logged calls and events, which keep lines from earlier runs of
 * the same test.
 */
using Adwyn.Core;
using Adwyn.Extension.Ump;
using Engine;
using Engine.Sim;
using Engine.Ump;
using GoogleConsentMode;

namespace Adwyn.Mediation.Tests.Startup;

/// <summary>Consent gathering against the consent simulation, and the consent mode it leads to.</summary>
public sealed class ConsentTests : MediationHostBase
{
    /// <summary>
    /// The defaults describe a user in the EEA who consents, with an answer to the refresh after
    /// 300 ms. A test names only what differs.
    /// </summary>
    private static Action<SimEnvironment> Consent(string region = "eea", string answer = "consent", int updateDelayMs = 300) =>
        e => e.Override("consent", new ConsentSimOptions { Region = region, Answer = answer, UpdateDelayMs = updateDelayMs });

    private IEnumerable<string> ConsentMethods => SimLines("consent.jsonl").Select(l => l.GetProperty("method").GetString()!);

    private ConsentSim Sim => Env.Service<ConsentSim>(_ => throw new InvalidOperationException("the consent simulation is not installed"));

    [Fact]
    public void Outside_the_eea_no_form_is_shown_and_ads_start_with_all_consent_granted()
    {
        BootAds(Consent(region: "other"));
        Start();
        StepUntilComplete();
        StepUntil(() => ConsentCalls().Count == 1, "the consent mode");
        StepUntil(() => Events("UMP_SDK_init").Count == 1, "UMP_SDK_init");
        Assert.Equal(Adwyn.Core.Mediation.MediationState.Initialized, M.State);
        Assert.DoesNotContain("LoadAndShowConsentFormIfRequired", ConsentMethods);
        // Before anything has been stored, the last known consent is reported as -1.
        Assert.Equal("-1", Param(Events("UMP_status_app_open").Single(), "last_consent"));
        Assert.Single(Events("UMP_SDK_init"));
        Assert.Empty(Events("UMP_show_dialog"));
        Assert.All(ConsentCalls().Single().GetProperty("consent").EnumerateObject(), p => Assert.Equal("Granted", p.Value.GetString()));
        Assert.Equal("1", Extra("key_ump_consent_status"));
    }

    [Fact]
    public void In_the_eea_the_form_is_answered_with_consent_and_the_result_reported()
    {
        BootAds(Consent());
        Start();
        StepUntilComplete();
        StepUntil(() => ConsentCalls().Count == 1, "the consent mode");
        Assert.Contains("LoadAndShowConsentFormIfRequired", ConsentMethods);
        StepUntil(() => Events("UMP_dialog_result").Count == 1, "UMP_dialog_result");
        var result = Events("UMP_dialog_result").Single();
        // The form was shown at status 2 and ended at status 3. The retry count starts at 0 for
        // the first gathering.
        Assert.Equal(("3", "0"), (Param(result, "consent_status"), Param(result, "retry_count")));
        Assert.Equal("2", Param(Events("UMP_show_dialog").Single(), "consent_status"));
        Assert.All(ConsentCalls().Single().GetProperty("consent").EnumerateObject(), p => Assert.Equal("Granted", p.Value.GetString()));
        Assert.Null(Extra("key_ump_consent_status"));
    }

    [Fact]
    public void A_refusal_keeps_the_package_uninitialised_until_a_later_run_allows_ads()
    {
        BootAds(Consent(answer: "refuse"));
        Start();
        // A refusal gives no completion to wait for, so a fixed time passes before checking that
        // nothing has started.
        StepSeconds(5);
        Assert.Equal(Adwyn.Core.Mediation.MediationState.Uninitialize, M.State);
        Assert.Equal(0, Completions);
        Assert.Empty(AdCalls("Plugin_Initialize"));
        Assert.Empty(Events("UMP_dialog_result"));

        // Changes the simulated answer within the same run. The gathering started below is the
        // second one, so its events carry a retry count of 1.
        Env.Override("consent", new ConsentSimOptions { Region = "eea", Answer = "consent" });
        M.InitializeUmpModule(false);
        StepUntilComplete();
        Assert.Equal(Adwyn.Core.Mediation.MediationState.Initialized, M.State);
        StepUntil(() => Events("UMP_show_dialog").Count == 2, "the second form");
        Assert.Equal("1", Param(Events("UMP_show_dialog")[1], "retry_count"));
        // Only the accepted form reports a result. The refusal sent none, so there is a single
        // event and its retry count is already 1.
        Assert.Equal("1", Param(Events("UMP_dialog_result").Single(), "retry_count"));
        StepUntil(() => Events("UMP_status_update").Count == 2, "the second refresh");
        Assert.Equal("1", Param(Events("UMP_status_update")[1], "retry_count"));
    }

    [Fact]
    public void Offline_on_the_first_run_nothing_completes_until_the_network_returns()
    {
        BootAds(Consent());
        App.InternetReachability = NetworkReachability.None;
        Start();
        // Ten seconds without a network must neither initialise mediation nor call the completion;
        // only the failed refresh is reported, with its error.
        StepSeconds(10);
        Assert.Equal((Adwyn.Core.Mediation.MediationState.Uninitialize, 0), (M.State, Completions));
        StepUntil(() => Events("UMP_status_update").Count == 1, "the failed refresh");
        var first = Events("UMP_status_update").Single();
        Assert.Equal(("false", "0"), (Param(first, "update"), Param(first, "retry_count")));
        Assert.NotEqual("<absent>", Param(first, "error"));

        // The test does nothing but restore the network. The gathering has to notice that by
        // itself and try again, with a retry count of 1.
        App.InternetReachability = NetworkReachability.LocalNetwork;
        StepUntilComplete();
        StepUntil(() => Events("UMP_status_update").Count == 2, "the second refresh");
        Assert.Equal("1", Param(Events("UMP_status_update")[1], "retry_count"));
        Assert.Equal(Adwyn.Core.Mediation.MediationState.Initialized, M.State);
    }

    [Fact]
    public void Consent_from_an_earlier_run_completes_before_the_refresh_answers()
    {
        BootAds(Consent());
        Start();
        StepUntilComplete();
        // Ends the first run but keeps its stored consent, which the second boot then finds.
        EndRun();

        // With the refresh held back for 20 s, a plug-in start before its answer can only rest on
        // the consent stored by the first run.
        BootAds(Consent(updateDelayMs: 20_000));
        Start();
        // The log covers both runs, so the second entry is this run's start.
        StepUntil(() => AdCalls("Plugin_Initialize").Count() == 2, "the second run's plug-in start");
        StepUntil(() => Events("UMP_status_update").Count == 2, "the second run's refresh answer");
        var pluginStart = AdCalls("Plugin_Initialize").Last().GetProperty("timeMs").GetInt64();
        var refreshAnswer = SimLines("consent.jsonl").Last(l => l.GetProperty("method").GetString() == "Updated").GetProperty("timeMs").GetInt64();
        Assert.True(pluginStart < refreshAnswer, $"the plug-in started at {pluginStart}, the refresh answered at {refreshAnswer}");
        Assert.Equal("3", Param(Events("UMP_status_app_open")[1], "last_consent"));
        StepSeconds(1);
        Assert.Equal(2, Events("UMP_SDK_init").Count);
        // The late answer to the refresh must not complete the start-up a second time.
        Assert.Equal(1, Completions);
    }

    [Fact]
    public void A_second_gathering_while_one_is_pending_keeps_only_the_first_callback()
    {
        BootAds(Consent());
        var (first, second) = (0, 0);
        // Both calls are made without a frame between them, so the second arrives while the first
        // is pending. Its callback is dropped, not queued.
        UmpController.GatherConsent(true, _ => first++);
        UmpController.GatherConsent(false, _ => second++);
        StepSeconds(3);
        Assert.Equal((1, 0), (first, second));
        Assert.True(UmpController.CanRequestAds);
        Assert.True(UmpController.PrivacyOptionsRequired);
    }

    /// <summary>
    /// The expected values are in the order AdStorage, AnalyticsStorage, AdUserData,
    /// AdPersonalization. Without vendor 755 all four are denied, whatever the purposes. With it,
    /// both storage values follow purpose 1. AdPersonalization is denied with purposes 1 and 3 but
    /// granted with 3, 4 and 7, so it does not depend on purpose 1. AdUserData is denied when
    /// purpose 1 is missing.
    /// </summary>
    public static TheoryData<string, string, int[], int[], string[]?> ConsentModeCases => new()
    {
        { "not in the eea", "other", [], [], ["Granted", "Granted", "Granted", "Granted"] },
        { "no vendor 755", "eea", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], [1, 2, 754], ["Denied", "Denied", "Denied", "Denied"] },
        { "755 with purposes 1 and 3", "eea", [1, 3], [755], ["Granted", "Granted", "Denied", "Denied"] },
        { "755 with purposes 1, 3, 4 and 7", "eea", [1, 3, 4, 7], [2, 755, 900], ["Granted", "Granted", "Granted", "Granted"] },
        { "755 without purpose 1", "eea", [3, 4, 7], [755], ["Denied", "Denied", "Denied", "Granted"] },
    };

    [Theory]
    [MemberData(nameof(ConsentModeCases))]
    public void Consent_mode_follows_the_region_and_the_stored_tc_string(string what, string region, int[] purposes, int[] vendors, string[]? expected)
    {
        BootAds(Consent(region: region));
        // Writes the string straight into the plug-in's preferences, in place of a form. The
        // factory throws, so a store that was not set up at boot fails the test and no new empty
        // one is created.
        Env.Service<AdPluginPrefsSim>(_ => throw new InvalidOperationException()).Put(ConsentSim.KeyTcString, ConsentSim.BuildTcString(purposes, vendors, DateTimeOffset.UnixEpoch));
        // Status 3 goes with the EEA region and status 1 with the others, the same values the
        // start-up tests report.
        Env.Service<AdPluginPrefsSim>(_ => throw new InvalidOperationException()).Put(ConsentSim.KeyStatus, region == "eea" ? "3" : "1");
        var task = GoogleConsentModeController.UpdateConsentMode();
        StepUntil(() => task.IsCompleted, what);
        Assert.True(task.IsCompletedSuccessfully);
        var consent = ConsentCalls().Single().GetProperty("consent");
        Assert.Equal(expected, new[] { "AdStorage", "AnalyticsStorage", "AdUserData", "AdPersonalization" }.Select(k => consent.GetProperty(k).GetString()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a consent string")]
    [InlineData("CQwGJd6QwGJd6EsAB")]
    public void An_eea_user_with_an_empty_or_malformed_string_gets_no_consent_update(string tcString)
    {
        BootAds(Consent());
        var store = Env.Service<AdPluginPrefsSim>(_ => throw new InvalidOperationException());
        store.Put(ConsentSim.KeyTcString, tcString);
        store.Put(ConsentSim.KeyStatus, "3");
        var task = GoogleConsentModeController.UpdateConsentMode();
        StepUntil(() => task.IsCompleted, "the run");
        // Leaves time for a late update, so that an empty list means none was sent.
        StepSeconds(0.5);
        Assert.Empty(ConsentCalls());
        // An unreadable string does not turn the user into one from outside the EEA, who would be
        // granted everything.
        Assert.True(GoogleConsentModeController.MustBeEeaUser);
    }

    [Fact]
    public void Consent_mode_switched_off_sends_nothing()
    {
        var off = "{\"enableGoogleConsentMode\": false}";
        // Outside the EEA an update would normally go out with everything granted, so an empty
        // list here is due to the setting.
        BootAds(Consent(region: "other"), AssetsWith(new() { ["GoogleConsentModeSettings"] = off }));
        var task = GoogleConsentModeController.UpdateConsentMode();
        StepUntil(() => task.IsCompleted, "the run");
        Assert.Empty(ConsentCalls());
    }

    [Fact]
    public void The_privacy_options_form_answers_and_updates_the_consent_mode()
    {
        BootAds(Consent(answer: "partial"));
        Env.Service<AdPluginPrefsSim>(_ => throw new InvalidOperationException()).Put(ConsentSim.KeyStatus, "3");
        // Starts with an error that is not null, so the null found at the end proves that the
        // callback ran and reported success.
        FormError? error = new(99, "not called");
        UmpController.ShowPrivacyOptionsForm(e => error = e);
        StepUntil(() => ConsentCalls().Count == 1, "the consent mode after the form");
        Assert.Null(error);
        Assert.Equal("Denied", ConsentCalls().Single().GetProperty("consent").GetProperty("AdUserData").GetString());
    }

    [Fact]
    public void In_the_editor_consent_short_cuts_and_sends_nothing()
    {
        Boot(editor: true);
        var calls = 0;
        FormError? error = new(1, "x");
        UmpController.GatherConsent(true, e => (calls, error) = (calls + 1, e));
        // Checked before any frame is stepped, so in the editor the callback must run inside the
        // call itself.
        Assert.Equal((1, null), (calls, error));
        Assert.True(UmpController.CanRequestAds && UmpController.PrivacyOptionsRequired);
        Assert.Equal(Engine.Ump.ConsentStatus.Obtained, UmpController.ConsentStatus);
        UmpController.ShowPrivacyOptionsForm(_ => calls++);
        StepSeconds(2);
        // The count stays at 1: in the editor the privacy form does not call back, so code that
        // waits for it would wait for ever.
        Assert.Equal(1, calls);
        Assert.Empty(SimLines("analytics.jsonl"));
    }

    [Fact]
    public void Event_parameters_keep_their_order_leave_out_nulls_and_refuse_other_types()
    {
        // Consent status is set twice. The later value, 3, replaces the first but keeps its place
        // at the front, and the null error adds no entry.
        var built = AnalysisParamsBuilder.Create().ConsentStatus(2).Error(null).RetryCount(1).ConsentStatus(3).AttStatus(true).BuildParams();
        Assert.Equal(["consent_status", "retry_count", "att_status"], built.Select(p => p.Key));
        // The integer comes out as a long and the flag below as the text "true"; a float is
        // refused with an exception.
        Assert.Equal((object?)3L, built[0].Value);
        Assert.Equal("true", built[2].Value);
        Assert.Equal("错误类型的 value: k=x, v=1.5", Assert.Throws<ArgumentException>(() => AnalysisParamsBuilder.Create().AddParam("x", 1.5f).BuildParams()).Message);
    }
}
