using Adwyn.Core;
using Adwyn.Core.Bridge;
using Engine;

namespace Tubrio.Tests.Play;

/// <summary>
/// The simulated ad pages (drawn by the game's own UI, so nothing leaves the app) pause and resume the app as a
/// network's page does: the ad pause flag is cleared by that resume, and only the next real one is an app start.
/// </summary>
public sealed class SimulatedPageAdPauseTests : AdPlayTestBase
{
    public SimulatedPageAdPauseTests() => HostOptionsTweak = o =>
    {
        o.IsEditor = true;
        o.Platform = RuntimePlatform.Desktop;
    };

    private static FullScreenComponent? Page =>
        Nodes.FindFirst<FullScreenComponent>() is { Node.ActiveInHierarchy: true } page ? page : null;

    [Fact]
    public void A_shown_page_pauses_the_app_its_close_resumes_it_without_app_open_and_a_failed_show_clears_the_flag()
    {
        BootWithAds();
        Assert.True(Mediation.UsePrefabAd);
        WaitFullScreenCached();
        var mark = Events.Count;

        WinAt(4);
        StepUntil(() => Page is not null, "the interstitial's page");
        Assert.True(H.Host.IsPaused);
        Assert.True(AdPause);
        StepUntil(() => VictoryOpen, "the victory dialog");
        Page!.Close();
        StepUntil(() => !FullScreenLoader.IsFullscreenAdDisplaying, "the close");
        H.StepFrames(2);
        Assert.False(H.Host.IsPaused);
        Assert.False(AdPause);
        Assert.DoesNotContain(Since(mark), e => e.EventName is "app_open" or "app_quit");

        H.Host.EnterBackground();
        H.StepFrames(2);
        H.Host.EnterForeground();
        H.StepFrames(2);
        Assert.Single(Since(mark), e => e.EventName == "app_open");

        // A rewarded page that fails to show: the app comes back, the trigger fails, the flag is down.
        OpenNextLevel();
        WaitFullScreenCached();
        NoFreeProps();
        var bottles = B.Count;
        TapButton(Hud.AddBottleButton);
        StepUntil(() => Page is not null, "the rewarded page");
        Assert.True(AdPause);
        Page!.ClickFailToShow();
        StepUntil(() => ToastShown, "the no-ad toast");
        H.StepFrames(2);
        Assert.False(H.Host.IsPaused);
        Assert.False(AdPause);
        Assert.Equal(bottles, B.Count);
        Assert.Single(Since(mark), e => e.EventName == "app_open");
    }
}
