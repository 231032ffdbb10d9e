/*
 * Renders the legacy debug windows, plus one case of the newer tab bar, and compares each shot
 * with a stored picture. The test hands the case name to a Director script inside the rendered
 * scene. OnStart opens the windows for that case, and OnUpdate polls until the panels have loaded
 * before it selects a tab. The windows rest on static state, so Reset runs before and after each
 * case.
 */
#pragma warning disable CS0618 // the legacy front end is what these pictures show
using Engine;
using Keystel.DaraDozuroru;
using Platform.Window.Tests;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests.Window;

/// <summary>The legacy front end and the full retained tab bar drawn in a real window, compared with stored pictures.</summary>
[Collection(HostCollection.Name)]
public sealed class LegacyWindowTests : IDisposable
{
    public LegacyWindowTests() => Reset();

    /// <summary>
    /// A name here picks the Director's branch and also forms the picture's file name, so a new
    /// case needs both a branch and a stored picture.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "legacy-collapsed", "legacy-tab-console", "legacy-tab-environment", "legacy-tab-settings",
        "legacy-single", "legacy-alert", "host-tabs",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_legacy_front_end_matches_its_reference_picture(string name)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;   // no display: drawn under xvfb-run only
        }

        // Case is assigned right after AddComponent because OnStart switches on it; an empty Case
        // would fall into the default branch.
        var shot = ReferencePicture.Render("Legacy-" + name, scene => scene.Create("Director").AddComponent<Director>().Case = name, $"overlay-{name}.png", "540x960", 75, "tubrio-overlay-visual");
        ReferencePicture.Compare(shot, $"overlay-{name}.png", 4.0, name);
    }

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Clears the host, log cache, bridge and debug box, which are static and would otherwise leak
    /// from one case into the next, and gives DebugController a plain worker again in place of the
    /// Director's filtering one.
    /// </summary>
    private static void Reset()
    {
        Host.Reset();
        LogCache.Reset();
        GamehostDebugBridge.ResetForTests();
        DebugBoxToolKit.Reset();
        DebugController.RunOnWorker = static work => Task.Run(work);
    }

    /// <summary>Opens the case's windows and, for a tab, waits for the main window's panels before choosing one.</summary>
    public sealed class Director : Script
    {
        /// <summary>
        /// Latches once a tab has been selected, so later frames do not select it again.
        /// </summary>
        private bool _chosen;

        public string Case { get; set; } = string.Empty;

        protected override void OnStart()
        {
            // The pictures hold the shipped panels only.
            DebugWindow.RunOnWorker = work => Task.Run(() => work().Where(p => p.GetType().Assembly == typeof(DebugBox).Assembly).ToArray());
            DebugController.RunOnWorker = work => Task.Run(() => work().Where(p => p.GetType().Assembly == typeof(DebugBox).Assembly).ToArray());
            QualityLevels.Configure(["Low", "Medium", "High"], 1);
            SettingStore.RegisterSettings(new SettingsNames.AnalysisSetting());
            SettingStore.RegisterSettings(new SettingsNames.VibrationSettings());
            switch (Case)
            {
                case "legacy-single":
                    DebugBox.OpenPanel<LegacyEnvironmentPanel>();
                    break;
                case "legacy-alert":
                    ObsoleteDebugBox.Alert("第一条提示：模块初始化完成 ok", MessageType.Info);
                    ObsoleteDebugBox.Alert("警告：模块初始化报错", MessageType.Warning);
                    break;
                case "host-tabs":
                    DebugBox.Run(new System.Numerics.Vector2(60, 220));
                    break;
                // Serves legacy-collapsed and the three legacy-tab cases, which start alike and
                // differ in what OnUpdate does later.
                default:
                    LogCache.Initialized();
                    // Pushes one entry per priority from Verbose to Assert before the window
                    // opens, so the console has a line of each level to draw.
                    for (var p = Log.Verbose; p <= Log.Assert; p++)
                    {
                        LogCache.PushLog(p, "Tubrio-Lib[Kernel]", "第" + p + "级日志：模块初始化完成 ok", null);
                    }

                    DebugBox.RunLegacy();
                    break;
            }
        }

        protected override void OnUpdate()
        {
            if (_chosen)
            {
                return;
            }

            // DebugPanels stays null until the panels are ready, so this fails and is tried again
            // on the next frame. The host is expanded before the tab is selected.
            if (Case == "host-tabs" && DebugBoxToolKit.Debugger is { DebugPanels: { } panels } host)
            {
                _chosen = true;
                host.ExpandPanel();
                host.SelectTab(Array.FindIndex(panels, p => p.Title == "开发环境"));
                return;
            }

            // Cases without the legacy-tab- prefix stop here on each frame, which keeps
            // legacy-collapsed collapsed. Tab cases go on once the window's state is Completed.
            if (!Case.StartsWith("legacy-tab-", StringComparison.Ordinal)
                || ObsoleteDebugBox.Get()?.FindWindow<DebugWindow>() is not { State: DebugWindow.InitializeState.Completed } window)
            {
                return;
            }

            _chosen = true;
            // The discard arm stands for legacy-tab-settings, so another legacy-tab- case without
            // its own arm would open the settings panel too.
            var title = Case switch { "legacy-tab-console" => "系统日志", "legacy-tab-environment" => "开发环境", _ => "公共库配置" };
            window.OpenDebugPanel(0);
            window.OnSelectedPanel(window.Panels.First(p => p.Title == title));
        }
    }
}
