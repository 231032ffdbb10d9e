/*
 * Draws the debug overlay in a real window and compares each case with a stored picture: the
 * collapsed button, three tabs, four dialogs and the console with its log levels. Build limits the
 * panels to those of the overlay's assembly and adds a Director script carrying the case name. The
 * Director opens the surface in OnStart; for tab cases its OnUpdate waits for the panels and then
 * selects one. Reset clears the shared static state on both sides of each case.
 */
using Engine;
using Platform.Window.Tests;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests.Window;

/// <summary>The overlay drawn in a real window (Xvfb in CI), compared with stored pictures.</summary>
[Collection(HostCollection.Name)]
public sealed class OverlayWindowTests : IDisposable
{
    public OverlayWindowTests() => Reset();

    /// <summary>
    /// The name selects the Director's branch and the stored picture. Names starting with tab- also
    /// take the delayed selection in OnUpdate, so the prefix has a meaning of its own.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "collapsed", "tab-console", "tab-archive", "tab-vibration",
        "dialog-info", "dialog-warning", "dialog-error", "dialog-none", "console-levels",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_overlay_matches_its_reference_picture(string name)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;   // no display: drawn under xvfb-run only
        }

        var shot = ReferencePicture.Render("Overlay-" + name, scene => Build(scene, name), $"overlay-{name}.png", "540x960", 75, "tubrio-overlay-visual");
        ReferencePicture.Compare(shot, $"overlay-{name}.png", 4.0, name);
    }

    /// <summary>
    /// The worker is replaced before the Director exists, because the Director's OnStart runs the
    /// debug box and the filter has to be in place by then.
    /// </summary>
    private static void Build(SceneBuilder scene, string name)
    {
        // Only the overlay's own panels: the test assembly's marked panels stay out of the pictures.
        DebugController.RunOnWorker = work => Task.Run(() => work().Where(p => p.GetType().Assembly == typeof(DebugBox).Assembly).ToArray());
        scene.Create("Director").AddComponent<Director>().Case = name;
    }

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs from the constructor and from Dispose, so a case neither inherits static state nor
    /// leaves its filtering worker behind for the next test.
    /// </summary>
    private static void Reset()
    {
        Host.Reset();
        LogCache.Reset();
        GamehostDebugBridge.ResetForTests();
        DebugBoxToolKit.Reset();
        DebugController.RunOnWorker = static work => Task.Run(work);
    }

    /// <summary>Opens the case's surfaces and, for the host, waits for its tabs before choosing one.</summary>
    public sealed class Director : Script
    {
        /// <summary>
        /// Keeps the tab selection to a single frame; without it OnUpdate would expand the host and
        /// select the tab again on each frame.
        /// </summary>
        private bool _tabChosen;

        public string Case { get; set; } = string.Empty;

        protected override void OnStart()
        {
            switch (Case)
            {
                case "collapsed":
                    DebugBox.Run(new System.Numerics.Vector2(60, 220));
                    break;
                // The archive file is written before the box runs, so it is on disk before any tab
                // is built. The console and vibration cases get it too, as they share this branch.
                case var c when c.StartsWith("tab-", StringComparison.Ordinal):
                    SeedArchives();
                    DebugBox.Run(new System.Numerics.Vector2(60, 220));
                    break;
                case "dialog-info":
                    DebugBox.Alert("未找到支持浏览的偏好文件", MessageType.Info);
                    break;
                case "dialog-warning":
                    DebugBox.Alert("目前仅支持非二进制对象文件浏览", MessageType.Warning);
                    break;
                case "dialog-error":
                    DebugBox.Alert("解析振动强度失败,请值为int数组，数组间请用,隔开", MessageType.Error);
                    break;
                case "dialog-none":
                    // Alert gives one button, so the two-button dialog is built from a slice.
                    // Neither entry has an action, which is enough for a picture.
                    var slice = new MessageSlice(MessageType.None, "内容如下: 模块初始化报错", "确认", (Action?)null);
                    slice.AddMenu("取消", null);
                    DebugBox.Message(slice);
                    break;
                case "console-levels":
                    // The console opens first and the lines are pushed afterwards, so the picture
                    // depends on an open panel taking in new entries. The last line enters through
                    // EngineLog instead of LogCache.
                    DebugBox.OpenUIPanel<ConsolePanel>();
                    for (var p = Log.Verbose; p <= Log.Assert; p++)
                    {
                        LogCache.PushLog(p, "Tubrio-Lib[Kernel]", "第" + p + "级日志：模块初始化完成 ok", null);
                    }

                    EngineLog.Warning("引擎警告：模块初始化报错");
                    break;
            }
        }

        // Two preference archives for the archive tab to show.
        private static void SeedArchives()
        {
            // Writes one file, GameArchive.prefs, holding five records back to back, with an int,
            // a bool, a float, a long and a string as values, so the tab has one of each type to
            // display.
            var folder = Path.Combine(App.PersistentDataPath, "Preferences");
            Directory.CreateDirectory(folder);
            byte[][] records =
            [
                Keystel.Archive.DataClient.ToBytes("NormalLevel", 42),
                Keystel.Archive.DataClient.ToBytes("sound_on", true),
                Keystel.Archive.DataClient.ToBytes("music_volume", 0.75f),
                Keystel.Archive.DataClient.ToBytes("first_open_time", 1767139200000L),
                Keystel.Archive.DataClient.ToBytes("language", "zh"),
            ];
            File.WriteAllBytes(Path.Combine(folder, "GameArchive.prefs"), records.SelectMany(r => r).ToArray());
        }

        protected override void OnUpdate()
        {
            // Returns until a tab case has a debugger whose DebugPanels is filled, which takes
            // some frames because the panels are collected on a worker.
            if (_tabChosen || !Case.StartsWith("tab-", StringComparison.Ordinal) || DebugBoxToolKit.Debugger is not { DebugPanels: { } panels } host)
            {
                return;
            }

            _tabChosen = true;
            host.ExpandPanel();
            // The discard arm stands for tab-vibration. The tab is found by its title, so renaming
            // a panel means changing it here as well.
            var title = Case switch { "tab-console" => "系统日志", "tab-archive" => "存档", _ => "振动调试" };
            host.SelectTab(Array.FindIndex(panels, p => p.Title == title));
        }
    }
}
