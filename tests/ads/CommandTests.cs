using System.Text.Json;
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Debugger;
using Engine;

namespace Adwyn.Mediation.Tests;

public sealed class CommandTests : AdsTestBase
{
    /// <summary>
    /// Text without a scheme is echoed only for "loopback" and the empty string; other input that
    /// is malformed or names an unknown target gives null instead of an exception. The test does
    /// not call BootMediation first, so these answers must not depend on it.
    /// </summary>
    [Theory]
    [InlineData("loopback", "loopback")]
    [InlineData("", "")]
    [InlineData(null, null)]
    [InlineData("kq://cmd", null)]
    [InlineData("kq://cmd/unknown", null)]
    [InlineData("kq://other/show_log", null)]
    [InlineData("http://cmd/show_log", null)]
    [InlineData("kq:/ /broken uri", null)]
    [InlineData("not a uri at all", null)]
    [InlineData("kq://cmd/cs_level_indexes", null)]
    public void Commands_that_answer_or_fall_through(string? command, string? answer) =>
        Assert.Equal(answer, OnWorker(() => CommandBridge.ExecuteCmdFromNative(command)));

    /// <summary>
    /// System.Uri lower-cases scheme and host, so a check on the parsed Uri alone would let KQ and
    /// CMD through; the match has to look at the text as received. The first row shows that a query
    /// does not disturb the match on the path.
    /// </summary>
    [Theory]
    [InlineData("kq://cmd/show_log?x=1", true)]
    [InlineData("kq://cmd/show_log", true)]
    [InlineData("KQ://cmd/show_log", false)]
    [InlineData("kq://CMD/show_log", false)]
    public void Only_the_exact_scheme_and_authority_dispatch(string command, bool shown)
    {
        BootMediation();
        OnWorker(() => CommandBridge.ExecuteCmdFromNative(command));
        Assert.Equal(shown, MediationDebugger.ForceShowLog);
    }

    [Fact]
    public void Debugging_commands_act_only_in_test_mode()
    {
        BootMediation(ReleasePackage);
        Assert.Null(OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/show_log")));
        Assert.Null(OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/read_mediation_config")));
        // In test mode state=0 pauses the placement, so "win" still being in the resume state
        // below proves that the command was dropped.
        OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/change_placement_request_state?placement_id=win&state=0"));
        Assert.False(MediationDebugger.ForceShowLog);
        Assert.True(MediationDebugger.PlacementRequestStateControl.IsResumeState("win"));
        Assert.Contains(Messages, m => m == "CommandBridge -> kq://cmd/show_log is a debugging command; ignored outside test mode.");
    }

    /// <summary>
    /// An unknown number, a non-number and a missing type end in the same ArgumentException, whose
    /// message quotes the whole command, query included.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("x")]
    [InlineData(null)]
    public void A_bad_monitor_type_fails_with_its_message(string? type)
    {
        BootMediation();
        var command = "kq://cmd/change_ad_monitor_mode" + (type is null ? string.Empty : "?type=" + type);
        // The exception is caught inside the worker's delegate and handed back as a value, so the
        // test can check its exact type and text.
        var error = OnWorker(() => Record.Exception(() => CommandBridge.ExecuteCmdFromNative(command)));
        Assert.Equal("Please check " + command + " for type.", Assert.IsType<ArgumentException>(error).Message);
    }

    [Fact]
    public void The_monitor_mode_changes_on_the_main_thread()
    {
        BootMediation();
        OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/change_ad_monitor_mode?type=1"));
        // Still None, because the command only queues the change; the step below runs it on the
        // main thread, where it is also stored as the integer 1.
        Assert.Equal(AdMonitorMode.None, AdMonitorHelper.AdMonitorMode);
        H.Step();
        Assert.Equal(AdMonitorMode.PrefabAd, AdMonitorHelper.AdMonitorMode);
        Assert.Equal(1, PreferenceStore.GetInt("lib_m_debugger_ad_monitor"));
    }

    /// <summary>
    /// 2 resumes once and therefore counts as resumed too, 1 resumes and 0 pauses. The unknown 5
    /// leaves the placement resumed, which is also the state of a placement no command has touched.
    /// </summary>
    [Theory]
    [InlineData("2", true, false)]
    [InlineData("1", true, false)]
    [InlineData("0", false, true)]
    [InlineData("5", true, false)]
    public void Placement_request_states(string state, bool resumed, bool paused)
    {
        BootMediation();
        OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/change_placement_request_state?placement_id=win&state=" + state));
        Assert.Equal(resumed, MediationDebugger.PlacementRequestStateControl.IsResumeState("win"));
        Assert.Equal(paused, MediationDebugger.PlacementRequestStateControl.IsPauseState("win"));
        Assert.Equal(state == "2", MediationDebugger.PlacementRequestStateControl.IsResumeOnceState("win"));
    }

    [Fact]
    public void Pause_and_resume_run_on_the_plugins_thread_events_and_reload_on_the_main_thread()
    {
        // The release package turns test mode off, so this also shows that pause, resume and
        // events are not debugging commands and work in a release build.
        BootMediation(ReleasePackage);
        var receiver = new RecordingReceiver();
        CommandBridge.Receiver = receiver;
        OnWorker(() =>
        {
            CommandBridge.ExecuteCmdFromNative("kq://cmd/app_paused");
            CommandBridge.ExecuteCmdFromNative("kq://cmd/app_resumed");
            // The query is percent-encoded JSON; the receiver must get it decoded, as
            // [{"EventName":"e"}].
            CommandBridge.ExecuteCmdFromNative("kq://cmd/send_analysis_events?events=%5B%7B%22EventName%22%3A%22e%22%7D%5D");
            CommandBridge.ExecuteCmdFromNative("kq://cmd/reload_mediation_config");
        });
        // The main thread may never run again once the app is in the background, so the pause acts at once.
        Assert.Equal(["paused", "resumed"], receiver.Seen);
        H.Step();
        Assert.Equal(["paused", "resumed", """events [{"EventName":"e"}]"""], receiver.Seen);
        // Entries pair with Seen by index: paused and resumed ran on the worker, the events on the
        // main thread during the step.
        Assert.Equal([false, false, true], receiver.OnMain);
    }

    [Fact]
    public void A_receivers_failure_is_logged_and_never_reaches_the_plugin()
    {
        BootMediation();
        // The receiver throws inside the app_paused call itself, so the bridge has to catch it
        // there and still answer null.
        CommandBridge.Receiver = new RecordingReceiver { Throw = true };
        Assert.Null(OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/app_paused")));
        H.Step();
        Assert.Contains(Messages, m => m.Contains("receiver broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_runs_snapshot_needs_no_main_thread()
    {
        BootMediation();
        Adwyn.Core.Mediation.Instance.AppId = "123";
        // No H.Step() comes between the boot and this read, so the snapshot must be built wholly
        // on the calling thread; waiting for the main thread would hang here.
        var text = OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/read_mediation_config"))!;
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(("7.9.2", 2235, "123", 0, true), (root.GetProperty("version_name").GetString(), root.GetProperty("version_code").GetInt32(),
            root.GetProperty("ads_app_id").GetString(), root.GetProperty("ad_monitor_mode").GetInt32(), root.GetProperty("log_on").GetBoolean()));
        var config = root.GetProperty("ad_config");
        Assert.Equal(JsonValueKind.Null, config.GetProperty("cached").ValueKind);
        Assert.Equal(JsonValueKind.Null, config.GetProperty("monitor").ValueKind);
        Assert.Equal(Adwyn.Core.Mediation.PhoneMonitorConfigFilePath, config.GetProperty("monitor_file_path").GetString());
        Assert.True(config.TryGetProperty("default_", out _));

        // The file appears after the first snapshot, and the second one must show it, so a result
        // kept from the first read would fail here.
        File.WriteAllText(Adwyn.Core.Mediation.PhoneMonitorConfigFilePath, """{"data":{"app_id":"9"}}""");
        using var again = JsonDocument.Parse(OnWorker(() => CommandBridge.ExecuteCmdFromNative("kq://cmd/read_mediation_config"))!);
        Assert.Equal("9", again.RootElement.GetProperty("ad_config").GetProperty("monitor").GetProperty("data").GetProperty("app_id").GetString());
    }

    [Fact]
    public async Task The_monitor_file_is_read_on_a_worker()
    {
        BootMediation();
        H.ReleaseCallerContext();
        var absent = MediationDebugger.GetPhoneMonitorConfigAsync();
        // With no file there is nothing to read, so the task comes back already completed, with
        // null.
        Assert.True(absent.IsCompleted);
        Assert.Null(await absent);
        File.WriteAllText(Adwyn.Core.Mediation.PhoneMonitorConfigFilePath, "monitor text");
        // The text is returned as it stands; it need not be JSON, since parsing belongs to the
        // configuration readers.
        Assert.Equal("monitor text", await MediationDebugger.GetPhoneMonitorConfigAsync());
    }

    [Fact]
    public void The_plugins_console_line_reaches_the_message_bridge()
    {
        BootMediation();
        var initialised = new InitializedCallback();
        AndroidAdBridge.Plugin_Initialize(true, true, initialised);
        // The line is delivered only after Plugin_Initialize, and Deliver returns true once it has
        // been handled.
        Assert.True(OnWorker(() => NativeLibs.Console.Deliver("kq://cmd/read_mediation_config")));
        // The snapshot's first key is log_on, so this prefix proves that the command was run and
        // its answer logged, not merely that the line arrived.
        Assert.Contains(Messages, m => m.StartsWith("ad plug-in: kq://cmd/read_mediation_config answered {\"log_on\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps what was called and whether it ran on the main thread. The lists have no lock, so a
    /// test reads them only after OnWorker or H.Step() has returned.
    /// </summary>
    private sealed class RecordingReceiver : ICommandReceiver
    {
        public List<string> Seen { get; } = new();

        public List<bool> OnMain { get; } = new();

        public bool Throw { get; init; }

        public void OnAppPaused() => Add("paused");

        public void OnAppResumed() => Add("resumed");

        public void OnSendAnalysisEvents(string? eventsJson) => Add("events " + eventsJson);

        public void OnReloadMediationConfig() => Add("reload");

        private void Add(string what)
        {
            // Throws before anything is recorded, so a failing call leaves no entry and the two
            // lists stay equally long.
            if (Throw)
            {
                throw new InvalidOperationException("receiver broke");
            }

            Seen.Add(what);
            OnMain.Add(Keystel.Initializer.GamehostSyncContext.IsGamehostThread);
        }
    }
}
