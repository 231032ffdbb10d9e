using Engine;
using UI.Settings.Window;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

public sealed class DebugBoxTests : OverlayTestBase
{
    private abstract class AbstractPanel : IUIDebugPanel
    {
        public string Title => "abstract";

        public int Priority => 0;

        public int Height => 0;

        public void OnInitialized()
        {
        }

        public void OnEnable()
        {
        }

        public void OnCreateView(Engine.Overlay.Element parent)
        {
        }

        public void OnDisable()
        {
        }

        public void OnDestroy()
        {
        }
    }

    private sealed class RecordingPanel : IUIDebugPanel
    {
        public static List<string> Calls { get; } = new();

        public string Title => "recording";

        public int Priority => 0;

        public int Height => 100;

        public void OnInitialized() => Calls.Add("init");

        public void OnEnable() => Calls.Add("enable");

        public void OnCreateView(Engine.Overlay.Element parent) => Calls.Add("view");

        public void OnDisable() => Calls.Add("disable");

        public void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Only_a_concrete_panel_type_opens_a_window()
    {
        BootHost();
        var before = Nodes.All().Count();

        Assert.False(DebugBox.OpenUIPanel<IUIDebugPanel>());
        Assert.False(DebugBox.OpenUIPanel<AbstractPanel>());
        Assert.False(DebugBox.OpenUIPanel<object>());
        Assert.False(DebugBox.OpenUIPanel<int>());

        Assert.Equal(before, Nodes.All().Count());
    }

    [Fact]
    public void Opening_the_console_makes_a_window_named_by_its_title_and_switches_the_log_cache_on()
    {
        BootHost();

        Assert.True(DebugBox.OpenUIPanel<ConsolePanel>());
        Assert.True(DebugBox.OpenUIPanel<ConsolePanel>());

        var windows = Nodes.All().Where(n => n.Name == "系统日志").ToList();
        Assert.Equal(2, windows.Count);
        var panels = windows.Select(w => w.GetComponent<WindowController>()!.SubPanel).ToList();
        Assert.All(panels, p => Assert.True(p is ConsolePanel { IsEnable: true }));
        Assert.NotSame(panels[0], panels[1]);
        Assert.True(LogCache.IsEnable);
    }

    [Fact]
    public void A_window_starts_its_panel_and_ends_it_with_its_object()
    {
        BootHost();
        RecordingPanel.Calls.Clear();

        DebugBox.OpenUIPanel<RecordingPanel>();
        var window = Nodes.All().Single(n => n.Name == "recording");
        Nodes.DestroyImmediate(window);

        Assert.Equal(["init", "enable", "view", "disable", "destroy"], RecordingPanel.Calls);
    }
}
