/*
 * Checks that a fill whose payload has an empty or blank id ends a single ad pair's request with
 * an error. The request is started, the network reports the fill from a worker, and frames are
 * stepped until the request finishes.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests;

public sealed class AdRequestFaultTests : EngineTestBase
{
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void A_single_ad_pair_fill_without_a_payload_id_fails_the_request_at_once(string id)
    {
        StartHost();
        var load = Ads.Load(AdFormat.Reward, [Ads.Unit("m", platform: Platform.Applovin)]);
        var group = new ParallaxRequestGroup(new TestLogic(load), [], null);
        var request = RequestTransformer.ToRequest(group, Param(load.Controller.ad[0]), null);
        IAdErrorClient? error = null;
        // Subscribed before Start, so a failure raised early is still caught.
        request.OnAdFailToLoadEvent += e => error = e;
        request.Start();
        Network.OnWorker(10, () => Network.Shared.SendLoaded("m", new RevenuePluginAd(id, 2)));
        StepUntil(() => request.IsFinished, maxFrames: 120);
        Assert.NotNull(error);
        Assert.Equal((-1, "Reward_Applovin PluginAd.Id can not be null or empty or whitespace"), (error.GetCode(), error.GetMessage()));
    }
}
