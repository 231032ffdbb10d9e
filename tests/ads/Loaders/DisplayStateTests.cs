using Adwyn.Core;
using Adwyn.Mediation.Tests.Analytics;

namespace Adwyn.Mediation.Tests.Loaders;

public sealed class DisplayStateTests : LoaderHostBase
{
    // The display state is a public event: a game handler that throws must not cost the show its result or the banners their state.
    [Fact]
    public void A_throwing_display_state_watcher_does_not_keep_the_result_or_the_other_watchers_from_a_show()
    {
        StartAds();
        var loader = new InterstitialLoader("27777", false);
        loader.Load("home");
        var ad = Fill(0);
        var heard = new List<bool>();
        FullScreenLoader.OnFullscreenAdDisplayStateChanged += _ => throw new InvalidOperationException("game handler");
        FullScreenLoader.OnFullscreenAdDisplayStateChanged += heard.Add;
        var results = new List<InterstitialLoader.TriggerResult>();

        loader.Trigger("home", results.Add, null, new TriggerParams { IgnoreBackgroundTriggerCheck = true });
        Assert.Equal(1, ad.Shows);
        ad.Close();
        H.StepFrames(2);

        Assert.Equal([InterstitialLoader.TriggerResult.Success], results);
        Assert.Equal([true, false], heard);
        Assert.False(FullScreenLoader.IsFullscreenAdDisplaying);
    }
}
