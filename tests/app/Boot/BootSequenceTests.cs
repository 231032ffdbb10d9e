/*
 * Boots the whole game headless on the fake clock and checks the way from launch to the game
 * scene: notification permission, privacy gate, loading bar, data-error retry, and version and
 * campaign bookkeeping. A test calls Boot, steps frames with StepUntil until an event, state or
 * scene shows up, then asserts on the captured events, user properties and log lines. A second
 * Boot in one test flushes the archives, resets the process-wide state and starts again on the
 * same data folder, which is how the tests reach a returning player. Boot also clears the captured
 * events and messages, so later assertions see the latest run alone.
 */
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Tubrio.Game.Start;
using Velkit.Framework.Tests;

namespace Tubrio.Tests.Boot;

public sealed class BootSequenceTests : BootTestBase
{
    private PrivacyDialog WaitForPrivacyDialog()
    {
        StepUntil(() => Panels.AllPanelStack.Count == 1, "the privacy dialog");
        return Assert.IsType<PrivacyDialog>(Panels.AllPanelStack[0]);
    }

    private void Accept(PrivacyDialog dialog) => Tap(dialog.acceptButton!.Node.GetComponent<UiRect>()!);

    /// <summary>
    /// The flag is kept under the key "NormalLevel". A key that was never stored also reads as
    /// false, so a false here does not prove that something was written.
    /// </summary>
    private bool NotificationFlag => LocalDataSerializationManager.Instance!.GetBool("NormalLevel", false);

    [Fact]
    public void A_first_boot_on_API_33_asks_for_the_permission_and_a_second_boot_finds_it_granted()
    {
        Boot(androidApi: 33, permission: "ask");
        var dialog = WaitForPrivacyDialog();
        StepUntil(() => Named("notification_access_grant").Any(), "the permission answer");

        Assert.Single(Named("first_open_time"), e => Value(e, "app_version") == "1.0.0");
        Assert.Contains(("max_start_level", "1"), UserProperties);
        Assert.DoesNotContain("app_init", EventNames);
        Assert.Equal("True", Value(Assert.Single(Named("notification_access_grant")), "access"));
        Assert.Contains(Messages, m => m.StartsWith("权限已授予: android.permission.POST_NOTIFICATIONS", StringComparison.Ordinal));
        // The grant just given does not set the flag in the same run; it reads true only after the
        // second boot below, which finds the permission already granted.
        Assert.False(NotificationFlag);

        // Nothing of the loader runs behind the gate.
        H.StepFrames(120);
        Assert.DoesNotContain(EventNames, n => n.StartsWith("Load_", StringComparison.Ordinal) || n.StartsWith("GameStartDebug", StringComparison.Ordinal));
        Assert.False(Start.LoadingObj!.ActiveSelf);
        Assert.Equal(0, Start.ProgressIcon!.FillAmount);

        Accept(dialog);
        StepUntil(() => Named("privacy_click").Any(), "the accept event");
        Assert.Single(Named("privacy_click"));
        StepUntil(() => Start.State == BootState.SceneRequested || Engine.Scenes.Active.Name == "Game", "the game scene");

        // With null no permission option is passed, so the simulated device keeps the grant of the
        // first run. The access event must still report True, but without a new "granted" log
        // line, because nothing was asked.
        Boot(androidApi: 33, permission: null);
        StepUntil(() => Named("notification_access_grant").Any(), "the access event");
        Assert.Equal("True", Value(Assert.Single(Named("notification_access_grant")), "access"));
        Assert.DoesNotContain(Messages, m => m.StartsWith("权限已授予", StringComparison.Ordinal));
        Assert.True(NotificationFlag);
        // The two start-up events exclude each other: a first run sends first_open_time and no
        // app_init, a returning run the reverse.
        Assert.Single(Named("app_init"));
        Assert.Empty(Named("first_open_time"));
    }
}

public sealed class BootPathTests : BootTestBase
{
    /// <summary>
    /// Each event with the fake clock's time and the bar's fill at the moment it was sent. A fill
    /// of -1 means that no live bar existed then, for example after the boot scene was left.
    /// </summary>
    private readonly List<(string Name, double At, float Fill)> _timeline = new();
    /// <summary>
    /// The loading text has to be read inside the event handler, because the boot scene that owns
    /// it is gone by the time the test asserts.
    /// </summary>
    private readonly List<string> _percentAtTransfer = new();

    /// <summary>
    /// Call it after Boot, since it subscribes to the analytics module of the current run, and
    /// before WaitForAnalytics, since events held until the package starts are delivered during
    /// that wait.
    /// </summary>
    private void Watch()
    {
        if (Keystel.DaraDozuroru.GameContext.Resolve<Velkit.Analysis.IAnalysis>() is Velkit.Analysis.AnalysisModule analysis)
        {
            analysis.OnSendEvent += (_, e) =>
            {
                var bar = Nodes.FindFirst<GameStart>()?.ProgressIcon;
                _timeline.Add((e.EventName, Clock.UnscaledTime, bar is null || bar.IsDestroyed ? -1 : bar.FillAmount));
                if (e.EventName == "GameStartDebug3_TransferIn")
                {
                    _percentAtTransfer.Add(Nodes.FindFirst<GameStart>()!.LoadingText!.Text);
                }
            };
        }
    }

    /// <summary>
    /// Takes the first event of that name. One that was never sent gives (-1, -1) instead of
    /// throwing, so check the list of names before trusting a difference of two times.
    /// </summary>
    private (double At, float Fill) When(string name) =>
        _timeline.Where(t => t.Name == name).Select(t => (t.At, t.Fill)).DefaultIfEmpty((-1, -1)).First();

    /// <summary>Boots past the privacy gate once, so the boot that follows goes straight to loading.</summary>
    private void AcceptOnce(int androidApi = 34)
    {
        Boot(androidApi: androidApi);
        StepUntil(() => Panels.AllPanelStack.Count == 1, "the privacy dialog");
        var dialog = Assert.IsType<PrivacyDialog>(Panels.AllPanelStack[0]);
        Tap(dialog.acceptButton!.Node.GetComponent<UiRect>()!);
        // Waiting for the game scene lets the acceptance take full effect; the next Boot then
        // flushes it to disk before it resets the state.
        StepUntil(() => Engine.Scenes.Active.Name == "Game", "the game scene");
    }

    /// <summary>
    /// A null switch stands for no sim.json at all. On API 25 neither the event nor the log line
    /// may appear, while on API 30 both carry the switch's value.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(30, false)]
    [InlineData(25, null)]
    public void Below_API_33_the_boot_only_reports_the_notification_switch(int api, bool? enabled)
    {
        if (enabled is not null)
        {
            Directory.CreateDirectory(Path.Combine(DataPath, "sim"));
            // Must be written before Boot starts the simulations. In this raw string only doubled
            // braces interpolate, and the bool is spelled out by hand because C# would format it
            // as "True", which is not valid JSON.
            File.WriteAllText(Path.Combine(DataPath, "sim", "sim.json"), $$"""{ "android": { "notificationsEnabled": {{(enabled.Value ? "true" : "false")}} } }""");
        }

        Boot(androidApi: api, permission: null);
        // The dialog's view event marks the point by which the switch has been reported, so an
        // empty list here means that it was left out and not that it is still to come.
        StepUntil(() => Named("privacy_pv").Any(), "the privacy dialog's view");
        var sent = Named("notification_access_grant").ToList();
        if (enabled is null)
        {
            Assert.Empty(sent);
            Assert.DoesNotContain(Messages, m => m.StartsWith("Android API", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(enabled.Value ? "True" : "False", Value(Assert.Single(sent), "access"));
            Assert.Contains($"Android API 版本小于 33,权限状态：{enabled}", Messages);
        }

        Assert.False(LocalDataSerializationManager.Instance!.GetBool("NormalLevel", false));
    }

    [Fact]
    public void A_passed_gate_loads_at_once_and_the_bar_waits_for_its_first_update_then_takes_its_full_second_half()
    {
        AcceptOnce();
        Boot();
        Watch();
        // Starts the package without passing a frame, so held events are delivered before the boot
        // moves and later ones are stamped with the time they really happen.
        WaitForAnalytics();
        StepUntil(() => Engine.Scenes.Active.Name == "Game", "the game scene");

        Assert.Empty(Panels.AllPanelStack);
        // Keeps the loader's own events and cuts the list at the transfer-out, so the comparison
        // covers the order up to the game scene and ignores what follows.
        var names = _timeline.Select(t => t.Name)
            .Where(n => n.StartsWith("GameStartDebug", StringComparison.Ordinal) || n.StartsWith("Load_", StringComparison.Ordinal))
            .TakeWhile(n => n != "GameStartDebug6_TransferOut")
            .ToList();
        Assert.Equal(
            [
                "GameStartDebug0_startLoading", "Load_RemoteConfigModule_Start1", "Load_RemoteConfigModule_Start2", "GameStartDebug1_startLoading",
                "Load_RemoteConfigModule_Star3", "Load_ExperimentLoadModule1_Start", "Load_ExperimentLoadModule2_Start",
                "Load_DataLoadModule1_Start", "Load_DataLoadModule2_Start", "Load_DataLoadModule3_Start",
                "GameStartDebug2_startLoading", "GameStartDebug3_TransferIn", "GameStartDebug4_loadingScene",
                "GameStartDebug5_GameScene",
            ],
            names);

        // The chain is done well before the first half's second: the bar stops where it stands, then takes 0.5 s.
        var start = When("GameStartDebug0_startLoading").At;
        var done = When("Load_DataLoadModule3_Start").At;
        var (stopAt, stopFill) = When("GameStartDebug2_startLoading");
        Assert.InRange(done - start, 0, 0.2);
        // Above zero shows that the first tween has moved the bar, and below 0.59 that it was
        // stopped early and did not jump to the end.
        Assert.InRange(stopFill, 0.001f, 0.59f);
        Assert.True(stopAt > start, "the bar stops only after the first tween has updated");
        // The second half takes 0.5 s however early the chain ended. The upper bound adds three
        // frames at 60 per second, 0.5 + 0.05 = 0.55 s.
        Assert.InRange(When("GameStartDebug3_TransferIn").At - stopAt, 0.49, 0.5 + (3.0 / 60));
        Assert.Equal(["100%"], _percentAtTransfer);
        Assert.InRange(When("GameStartDebug4_loadingScene").At - start, 0.5, 1.5);
        Assert.True(GameFlags.InitializationSign);
        Assert.True(GameFlags.FireBaseInitializeState);
        Assert.DoesNotContain("资源配置错误", Messages); // the game asset carries its skins
        Assert.Equal((60, 0, false), (App.TargetFrameRate, App.VSyncCount, App.MultiTouchEnabled));
        Assert.True(Tubrio.Game.Ads.AdManager.IsInitialized);
        // The controller may not exist yet, or exist without bottles, in the first frames of the
        // scene; the pattern covers both cases.
        StepUntil(() => Tubrio.Game.Play.GameController.Instance is { Bottles.Count: > 0 }, "the level laid out");
        Assert.Equal(LevelLibrary.CurrentNormalLevelData.bottles.Length, Tubrio.Game.Play.GameController.Instance!.Bottles.Count);

        // The tool in use before the package started cancels a rewarded placement with the game scene's toast.
        Assert.False(Tubrio.Game.Ads.AdManager.DebugNoAd);
        Tubrio.Game.Ads.AdManager.AndroidAdTool = new Tubrio.Game.Ads.NoAdTool();
        var cancelled = false;
        Tubrio.Game.Ads.AdManager.RewardTrigger("undo", "", null, () => cancelled = true);
        // No frame is stepped after the trigger, so the cancel callback has to run inside the call
        // itself.
        Assert.True(cancelled);
        var toast = Panels.Toast!;
        Assert.True(toast.container!.Node.ActiveSelf);
        Assert.Equal("Ads not ready", toast.toast!.Text);
        Assert.NotNull(GameExperiments.Expspecial);
    }

    [Fact]
    public void An_upgrade_from_an_install_that_never_stored_versions_marks_it_from_1_0_3()
    {
        AcceptOnce();
        var versions = Path.Combine(DataPath, "Preferences", VersionConfig.ArchiveName + ".prefs");
        // The order matters: the flush finishes pending writes, the reset ends the first run, and
        // only then is the version archive deleted. The other data stays, so the next boot sees a
        // used install without stored versions.
        Assert.True(ArchiveFlushing.Flush(H));
        Engine.Host.Reset();
        File.Delete(versions);

        Boot(version: "1.1.0");
        StepUntil(() => Named("app_init").Any(), "the start-up bookkeeping");
        var stored = GameArchives.Instance!.VersionConfig;
        Assert.True(stored.VersionFrom103);
        Assert.Equal("1.1.0", stored.CurrentVersion);
        // The install version falls back to 1.0.3, not to the running 1.1.0, and the missing
        // first_open_time shows that the player is not counted as new.
        Assert.Equal("1.0.3", stored.InstallVersion);
        Assert.Empty(Named("first_open_time"));
    }

    [Fact]
    public void A_stored_campaign_names_the_source_event()
    {
        AcceptOnce();
        // Set between the two boots, so the second start-up finds the campaign already stored when
        // it does its bookkeeping.
        Velkit.Analysis.AttributionStorage.SetCampaign(Velkit.Analysis.AttributionPlatform.Firebase, "abc");
        Boot();
        StepUntil(() => Named("app_init").Any(), "the start-up bookkeeping");
        Assert.Single(Named("UserFromabc"));
        Assert.Contains("用户来源：abc", Messages);
    }

    [Fact]
    public void A_corrupt_game_asset_shows_the_error_screen_and_a_retry_after_the_repair_goes_on_to_the_game()
    {
        var assets = Path.Combine(DataPath, "assets-copy");
        // The test damages an asset, so it works on a copy. The copy lies under DataPath, which
        // Dispose deletes.
        CopyFolder(FindAssets(), assets);
        var gameAsset = Path.Combine(assets, "data", "GameAsset.json");
        var original = File.ReadAllBytes(gameAsset);
        // The JSON breaks off inside an array, so parsing fails although the file exists and can
        // be read.
        File.WriteAllText(gameAsset, """{"levelAssets_B": {"NormalLevelResources": [""");

        Boot(assetRoot: assets);
        WaitForAnalytics();
        StepUntil(() => Panels.AllPanelStack.Count == 1, "the privacy dialog");
        Tap(Assert.IsType<PrivacyDialog>(Panels.AllPanelStack[0]).acceptButton!.Node.GetComponent<UiRect>()!);
        StepUntil(() => Start.State == BootState.DataError, "the error screen");

        Assert.True(Start.ErrorObj!.ActiveSelf);
        Assert.Contains(Messages, m => m.Contains("The game data could not be loaded", StringComparison.Ordinal));
        // Gives the boot time to go on by itself; it must stay on the error screen until the
        // player taps retry.
        H.StepFrames(300);
        Assert.Equal("Start", Engine.Scenes.Active.Name);
        Assert.Empty(Named("GameStartDebug2_startLoading"));

        // The repair has to come before the tap, because the retry reads the file again.
        File.WriteAllBytes(gameAsset, original);
        Tap(Start.RetryButton!.Node.GetComponent<UiRect>()!);
        Assert.Contains("Retrying the data step", Messages);
        StepUntil(() => Engine.Scenes.Active.Name == "Game", "the game scene");
        Assert.True(LevelLibrary.NormalLevelCount > 0);
        // One start belongs to the failed attempt and one to the retry, which shows that the data
        // step really ran again.
        Assert.Equal(2, Named("Load_DataLoadModule1_Start").Count());
    }

    /// <summary>
    /// The prefix "UserFrom" takes 8 of the 40 characters, which leaves 32 for the campaign: the
    /// 40-digit input is cut after its 32nd digit. Other characters are dropped, not replaced, and
    /// an empty campaign leaves the bare prefix.
    /// </summary>
    [Theory]
    [InlineData("abc", "UserFromabc")]
    [InlineData("", "UserFrom")]
    [InlineData("spring sale/2026!", "UserFromspringsale2026")]
    [InlineData("a_b-c.d", "UserFroma_bcd")]
    [InlineData("0123456789012345678901234567890123456789", "UserFrom01234567890123456789012345678901")]
    public void The_campaign_event_name_keeps_letters_digits_and_underscores_within_40_characters(string campaign, string name) =>
        Assert.Equal(name, GameStart.CampaignEventName(campaign));

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds both the asset manifest and
    /// the solution file. Asking for both keeps an assets folder copied next to the binaries from
    /// matching.
    /// </summary>
    private static string FindAssets()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "assets", "manifest.json")) && File.Exists(Path.Combine(d.FullName, "Tubrio.sln")))
            {
                return Path.Combine(d.FullName, "assets");
            }
        }

        throw new DirectoryNotFoundException("assets");
    }

    /// <summary>
    /// File.Copy throws on an existing target, so the destination must be fresh. Folders without
    /// files are not recreated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

public sealed class PrivacyLinkTests : BootTestBase
{
    [Theory]
    [InlineData(1, "privacy_policy_click")]
    [InlineData(0, "terms_of_service_click")]
    public void A_tap_on_a_link_of_the_privacy_text_opens_its_page_and_keeps_the_gate(int link, string eventName)
    {
        Boot();
        StepUntil(() => Panels.AllPanelStack.Count == 1, "the privacy dialog");
        var dialog = Assert.IsType<PrivacyDialog>(Panels.AllPanelStack[0]);
        var content = dialog.privacyContent!;
        var box = content.GetLayout().LinkBoxes.First(b => b.Link == link).Box;
        var scale = Host.Current.Screen.Width / UiCanvas.ReferenceWidth;
        // Link boxes are measured from the text's centre in reference units, so the offset is
        // scaled to screen pixels before it is added to the centre on screen.
        var point = content.Node.GetComponent<UiRect>()!.ScreenRect.Center + (box.Center * scale);
        // Checks the hit test on its own first, so a wrong point fails here and not as a timeout
        // while waiting for the event.
        Assert.Equal(link, TextLinks.FindLink(content, point));

        H.PointerDown(point.X, point.Y);
        // A frame between press and release lets the UI see them as two separate inputs.
        H.Step();
        H.PointerUp(point.X, point.Y);
        StepUntil(() => Named(eventName).Any(), "the link's event");

        Assert.Equal("welcome", Value(Named(eventName).Single(), "click_scene"));
        Assert.NotNull(Engine.Sim.WebPanelSim.Install(Env).Shown);
        // The very same dialog must still be open, and no accept event sent: reading a linked page
        // is not consent.
        Assert.Same(dialog, Assert.Single(Panels.AllPanelStack));
        Assert.Empty(Named("privacy_click"));
    }
}

public sealed class PrivacyUpdateTests : BootTestBase
{
    [Fact]
    public void A_newer_policy_opens_the_gate_again_with_the_update_view_and_its_version()
    {
        Boot();
        StepUntil(() => Panels.AllPanelStack.Count == 1 && Named("privacy_pv").Any(), "the privacy dialog");
        var shown = Value(Assert.Single(Named("privacy_pv")), "version");
        // The version is sent with exactly one decimal, such as "2.0" in the second half of this
        // test, where a plain float would print "2".
        Assert.Matches(@"^\d+\.\d$", shown);
        Tap(Assert.IsType<PrivacyDialog>(Panels.AllPanelStack[0]).acceptButton!.Node.GetComponent<UiRect>()!);
        StepUntil(() => Named("privacy_click").Any(), "the accept event");
        Assert.Equal(shown, Value(Assert.Single(Named("privacy_click")), "version"));
        StepUntil(() => Engine.Scenes.Active.Name == "Game", "the game scene");

        // Version 2.0 of the policy is published: the player, who agreed to an older one, meets the gate again.
        Boot();
        var privacy = (Velkit.Analysis.PrivacyModule)Keystel.DaraDozuroru.GameContext.Resolve<Velkit.Analysis.IPrivacy>()!;
        // Has to be set after Boot, which builds a new module, and before frames are stepped,
        // since the gate compares this version with the accepted one.
        privacy.Setting.PrivacyVersion = 2.0f;
        StepUntil(() => Panels.AllPanelStack.Count == 1 && Named("ppeula_update_pv").Any(), "the privacy dialog again");
        Assert.Equal("2.0", Value(Assert.Single(Named("ppeula_update_pv")), "version"));
        // The update view reports its own event in place of privacy_pv, and the loader stays idle
        // although an older policy was accepted.
        Assert.Empty(Named("privacy_pv"));
        Assert.DoesNotContain(EventNames, n => n.StartsWith("Load_", StringComparison.Ordinal));
    }
}
