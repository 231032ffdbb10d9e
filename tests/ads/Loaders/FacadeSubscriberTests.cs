/*
 * Checks that a throwing subscriber to the facade's loaded, winner or paid event neither silences
 * the next subscriber nor leaves the loader stuck in its request.
 */
using Adwyn.Core;
using Adwyn.Mediation.Tests.Analytics;

namespace Adwyn.Mediation.Tests.Loaders;

public sealed class FacadeSubscriberTests : LoaderHostBase
{
    // The four facade events are the game's: a handler that throws must not end a load or keep the others from hearing.
    [Fact]
    public void A_throwing_facade_subscriber_neither_stalls_the_load_nor_silences_the_others()
    {
        StartAds();
        var facade = ZoratMediation.Instance;
        var heard = new List<string>();
        // The throwing handler is attached first on each event. A plain multicast call would stop
        // at it, so the recording handler is reached only if the handlers are called separately.
        facade.OnAdLoadedEvent += _ => throw new InvalidOperationException("game handler");
        facade.OnAdLoadedEvent += _ => heard.Add("loaded");
        facade.OnWinnerAdLoadedEvent += _ => throw new InvalidOperationException("game handler");
        facade.OnWinnerAdLoadedEvent += _ => heard.Add("winner");
        facade.OnAdRevenuePaidEvent += _ => throw new InvalidOperationException("game handler");
        facade.OnAdRevenuePaidEvent += _ => heard.Add("paid");
        var loader = new InterstitialLoader("27777", false);

        loader.Load("home");
        Fill(0);
        // No ad is shown here, so the paid event is raised directly.
        ZoratMediation.AdPaidEvent("u1", AdFormat.Interstitial, Platform.Admob, new AdValue { Value = 5, CurrencyCode = "USD" });

        Assert.Equal(["loaded", "winner", "paid"], heard);
        Assert.False(loader.IsRequesting);
    }
}
