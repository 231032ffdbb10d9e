/*
 * Exercises the ad placements and the ad-loading popup on a headless host. The placement tests
 * boot the host, make the core services, reset AdManager's static state and then either fire
 * triggers or ask whether an interstitial may show. Trigger callbacks append to a list, so one
 * assertion covers both which callback ran and in what order. The popup test goes through
 * PanelManager instead and moves the clock by hand to pin the delays before its callbacks.
 */
using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;

namespace Tubrio.Game.Flow.Tests.Ads;

public sealed class AdManagerTests : FlowTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> _calls = new();

    [Fact]
    public void DebugNoAd_starts_off_and_while_on_grants_rewards_and_continues_interstitials_at_once()
    {
        BootHost(new HostOptions { FirstScene = "none" });
        Tubrio.Game.Services.CoreBootstrap.EnsureCreated();
        AdManager.Reset();
        Assert.False(AdManager.DebugNoAd);
        AdManager.DebugNoAd = true;
        AdManager.RewardTrigger("undo", "", () => _calls.Add("reward"), () => _calls.Add("cancel"));
        AdManager.InsertAdTrigger("win", () => _calls.Add("continue"));
        // No frame is stepped after the triggers, so both callbacks must have run inside the calls
        // themselves.
        Assert.Equal(["reward", "continue"], _calls);
        Assert.IsType<NoAdTool>(AdManager.AndroidAdTool);
    }

    [Fact]
    public void The_no_ad_tool_never_stalls_a_placement_and_a_rewarded_one_cancels_with_the_toast()
    {
        BootHost();
        Tubrio.Game.Services.CoreBootstrap.EnsureCreated();
        var root = Nodes.Create("Toast");
        var container = Nodes.Create("Container", root.Transform);
        var toast = root.AddComponent<ToastPopup>();
        toast.container = container.AddComponent<UiRect>();
        toast.canvasGroup = container.AddComponent<CanvasGroup>();
        toast.toast = container.AddComponent<UiText>();
        PanelManager.Shared.SetCanvases(null, null, toast, null, null);

        // Before Init the tool is the no-ad one: nothing stalls, and a free reward is DebugNoAd's alone.
        AdManager.Reset();
        var log = new Tubrio.Testing.LogCapture();
        log.Listen();
        AdManager.InsertAdTrigger("win", () => _calls.Add("continue"));
        // With no ad to show, a rewarded placement must answer with cancel rather than a free
        // reward or silence, while the interstitials around it simply continue.
        AdManager.RewardTrigger("tube", "", () => _calls.Add("reward"), () => _calls.Add("cancel"));
        AdManager.InsertAdTrigger("restart", () => _calls.Add("continue"));

        Assert.Equal(["continue", "cancel", "continue"], _calls);
        Assert.True(container.ActiveSelf);
        Assert.Equal("Ads not ready", ((UiText)toast.toast).Text);
        log.Stop();
        // Three triggers reach the tool, but its warning may be logged only once.
        Assert.Single(log.Messages, m => m == NoAdTool.NotStartedWarning);
    }

    /// <summary>
    /// Level 3 is refused even with no earlier interstitial, while level 4 passes. At level 9 the
    /// cooldown decides: 30 s is too soon and 61 s is enough.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(4, 0, true)]
    [InlineData(9, 30, false)]
    [InlineData(9, 61, true)]
    public void An_interstitial_needs_level_4_and_the_cooldown_since_the_last_one(int level, int secondsSinceLast, bool allowed)
    {
        BootHost(new HostOptions { FirstScene = "none" });
        Tubrio.Game.Services.CoreBootstrap.EnsureCreated();
        AdManager.Reset();
        LevelLibrary.CurrentNormalLevel = level;
        // Zero stays zero to mean that no interstitial has been shown yet, while 30 becomes a
        // timestamp 30,000 ms before now.
        AdManager.LastRecentInterShowTime = secondsSinceLast == 0 ? 0 : Clock.UtcNowMs - (secondsSinceLast * 1000L);
        try
        {
            Assert.Equal(allowed, AdManager.CanShowInterstitial());
        }
        finally
        {
            // The level is static, so it goes back to 0 even when the assertion fails.
            LevelLibrary.CurrentNormalLevel = 0;
        }
    }
}

public sealed class AdLoadingPopupTests : FlowTestBase
{
    [Fact]
    public void The_popup_shows_for_1100_ms_before_its_callback_and_hides_within_10_ms()
    {
        BootHost(new HostOptions { FirstScene = "none" });
        var root = Nodes.Create("AdLoading");
        var popup = root.AddComponent<AdLoadingPopup>();
        popup._content = Nodes.Create("Content", root.Transform);
        popup._description = Nodes.Create("Description", root.Transform);
        PanelManager.Shared.SetCanvases(null, null, null, null, popup);
        var calls = new List<string>();

        PanelManager.Shared.ShowAdLoading(true, () => calls.Add("shown"));
        Assert.True(PanelManager.Shared.HasAdLoding);
        Assert.True(popup._content.ActiveSelf);
        // One step after 1000 ms the callback must still be pending; the 100 ms added below
        // completes the 1100 ms.
        H.AdvanceTime(1000);
        H.Step();
        Assert.Empty(calls);
        H.AdvanceTime(100);
        H.StepFrames(2);
        Assert.Equal(["shown"], calls);

        PanelManager.Shared.ShowAdLoading(false, () => calls.Add("hidden"));
        // The flag and the description drop inside the call, before the hide callback has run.
        Assert.False(PanelManager.Shared.HasAdLoding);
        Assert.False(popup._description.ActiveSelf);
        H.AdvanceTime(10);
        H.StepFrames(2);
        Assert.Equal(["shown", "hidden"], calls);
    }
}
