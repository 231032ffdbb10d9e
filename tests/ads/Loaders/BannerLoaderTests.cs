/*
 * Drives BannerLoader in simulated time and answers its requests by hand, to check retry waits,
 * visibility, reloads in place, requested sizes and the silence before start-up. The usual path is
 * StartAds, then Load, then a step of the host H, after which the request stands in Loads and can
 * be answered through OnSession, OnRawBanner or Fail. Loads is indexed in request order, so a test
 * must step the host before it reads an entry.
 */
using Adwyn.Core;
using Adwyn.Mediation.Tests.Analytics;

namespace Adwyn.Mediation.Tests.Loaders;

public sealed class BannerLoaderTests : LoaderHostBase
{
    /// <summary>
    /// Steps in slices of 0.05 s. Adding 0.05 repeatedly is inexact, so the 1e-9 margin keeps a sum
    /// that lands a hair under the target from causing one slice too many: 3 s is 60 slices, not
    /// 61.
    /// </summary>
    private void StepRealSeconds(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.05)
        {
            H.Step(0.05);
        }
    }

    /// <summary>
    /// Answers the request at this index with success; the request must already be in Loads. The
    /// returned ad counts its Show and Hide calls.
    /// </summary>
    private TestBannerAd FillBanner(int index)
    {
        var load = Loads[index];
        var ad = new TestBannerAd(load.ReqParam, new AdParameter(Ads.Unit("b1")));
        load.OnSession(Adwyn.Core.Trace.SessionResult.WithSuccess(ad));
        return ad;
    }

    [Fact]
    public void A_banner_that_never_fills_is_retried_after_2_4_8_16_32_then_64_s_for_ever()
    {
        StartAds();
        var loader = new BannerLoader("27776", AdPosition.Bottom);
        var times = new List<double>();
        loader.Load("scene");
        // The cap is 4000 steps of 0.05 s, or 200 s. The seven expected waits add up to 190 s, so
        // eight requests just fit, and a loader that stops retrying ends the loop instead of
        // hanging it.
        for (var i = 0; i < 200 * 20 && times.Count < 8; i++)
        {
            // A request not yet timed has arrived: note its time, fail it and ask again at once.
            // The loader itself holds that next request back, so the gap between two times is its
            // wait.
            if (Loads.Count > times.Count)
            {
                times.Add(H.Host.Clock.RealtimeSinceStartup);
                Fail(Loads.Count - 1);
                loader.Load("scene");
            }

            H.Step(0.05);
        }

        // Pairs each time with the next, so eight times give seven waits. Rounding absorbs the
        // 0.05 s grain of the steps.
        var waits = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        Assert.Equal([2.0, 4, 8, 16, 32, 64, 64], waits);
    }

    [Fact]
    public void A_banner_asked_for_before_its_fill_shows_on_fill_and_steps_aside_for_a_full_screen_ad()
    {
        StartAds();
        var loader = new BannerLoader("27776", AdPosition.Top);
        var changes = new List<bool>();
        loader.OnBannerVisibilityChanged += changes.Add;
        loader.ShowBanner("home");
        loader.Load("scene");
        H.Step(0.05);
        var ad = FillBanner(0);
        H.Step(0.05);
        Assert.Equal(1, ad.Shows);

        // Asking again for a visible banner must not call Show again: the later total of 2 is one
        // for the fill and one for the end of the full-screen ad.
        loader.ShowBanner("home");
        FullScreenLoader.UpdateFullscreenAdDisplayState(true);
        Assert.Equal(1, ad.Hides);
        FullScreenLoader.UpdateFullscreenAdDisplayState(false);
        Assert.Equal(2, ad.Shows);
        Assert.Equal([true, false, true], changes);

        // Held for ever: a later load only re-syncs.
        loader.Load("scene");
        H.Step(0.05);
        Assert.Single(Loads);
    }

    // A further load of the same request key and step is the held banner reloaded in place; any other is another ad.
    [Fact]
    public void A_banner_reloaded_in_place_takes_the_new_payload_and_every_load_is_reported()
    {
        // A release build: revenue payloads are valued by their revenue.
        StartAds(ReleasePackage);
        var loader = new BannerLoader("27776", AdPosition.Bottom);
        var reported = new List<AdInfo>();
        ZoratMediation.Instance.OnAdLoadedEvent += reported.Add;
        loader.Load("scene");
        H.Step(0.05);
        var load = Loads[0];
        var client = new RecordingClient();
        SingleBannerAd Banner(RequestParameter req, int step, string id, double revenue) =>
            new(new StubRequest(req, new AdParameter(Ads.Unit("max-b", 1, Platform.Applovin, step), "max-b"), client), Payload(id, revenue));

        // The first raw banner becomes the held one once OnSession reports it as the winner. The
        // next has the same request and step 0, so its payload moves into the held object.
        var held = Banner(load.ReqParam, 0, "p1", 0.01);
        load.OnRawBanner!(held);
        load.OnSession(Adwyn.Core.Trace.SessionResult.WithSuccess(held));
        Assert.Equal(0.01, held.GetValue());

        var refresh = Banner(load.ReqParam, 0, "p2", 0.03);
        load.OnRawBanner(refresh);
        Assert.Equal(("p2", 0.03, "Mintegral"), (held.PluginAd?.Id, held.GetValue(), held.ExtraData.NetworkName));

        // Step 1 differs from the held step 0, and the banner after it belongs to another request.
        // Neither may touch the held payload, yet both are reported, which makes four reports in
        // all.
        load.OnRawBanner(Banner(load.ReqParam, 1, "p3", 0.09));
        load.OnRawBanner(Banner(Ads.Load(AdFormat.Banner, [Ads.Unit("max-b", 1, Platform.Applovin)]), 0, "p4", 0.08));
        Assert.Equal("p2", held.PluginAd?.Id);
        Assert.Equal(4, reported.Count);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: a culture that writes 0,01 would break the
    /// JSON.
    /// </summary>
    private static RevenuePluginAd Payload(string id, double revenue) => RevenuePluginAd.Parse(
        "{\"id\":\"" + id + "\",\"revenue\":" + revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"network_id\":\"3\",\"network_name\":\"Mintegral\",\"network_placement\":\"np\",\"load_latency\":\"[]\"}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sizes_follow_the_device_and_the_medium_rectangle_is_the_same_everywhere(bool tablet)
    {
        StartAds();
        M.SetDeviceRecognizer(new FixedRecognizer(tablet));
        new BannerLoader("27776", AdPosition.Bottom).Load("s");
        new MRecLoader("27776", AdPosition.Center).Load("s");
        H.Step(0.05);
        var sizes = Loads.Select(l => ((BannerRequestParameter)l.ReqParam).AdSize).ToList();
        Assert.Equal([tablet ? AdSize.LeaderBoard : AdSize.Banner, AdSize.MediumRectangle], sizes);
    }

    [Fact]
    public void Load_before_the_start_up_does_nothing()
    {
        // Only boots, without StartAds. The 3 s that follow give a delayed request time to appear.
        BootAds();
        InstallOpener();
        new BannerLoader("27776", AdPosition.Bottom).Load("s");
        StepRealSeconds(3);
        Assert.Empty(Loads);
    }

    private sealed class FixedRecognizer(bool pad) : Adwyn.Core.Debugger.IDeviceRecognizer
    {
        public bool IsPadDevice() => pad;
    }

    private sealed class TestBannerAd(RequestParameter reqParam, AdParameter adParam) : TestAd(reqParam, adParam, 1), IBannerAd
    {
        public int Shows { get; private set; }

        public int Hides { get; private set; }

        public void Show(TriggerData triggerData) => Shows++;

        public void Hide() => Hides++;
    }
}
