/*
 * Draws the ad package's rewarded placeholder page and compares it with a stored picture. The run
 * passes the editor argument, and the scene's script drives the editor client bridge directly,
 * without an ad request. An owner with empty callbacks satisfies the bridge, since only the drawn
 * page is checked. The package keeps static state, which is reset around the run.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Engine;
using Xunit;

namespace Platform.Window.Tests;

/// <summary>The ad package's own placeholder page (the simulated clients of the editor), with its Chinese texts.</summary>
[Collection(WindowCollection.Name)]
public sealed class SimulatedAdPageCheckTests
{
    private const string Reference = "sim-client-reward-page.png";

    [DisplayFact]
    public void The_rewarded_placeholder_page_matches_the_reference_picture()
    {
        Host.Reset();
        // Reset before the run so that earlier tests cannot affect the page, and again in the
        // finally block so that a failed comparison leaves nothing behind.
        AdsState.Reset();
        try
        {
            var shot = ReferencePicture.Render("SimClientPage", Build, Reference, "270x480", 20, "tubrio-sim-client-visual", extraArgs: ["--editor"]);
            ReferencePicture.Compare(shot, Reference, 4.0);
        }
        finally
        {
            AdsState.Reset();
        }
    }

    private static void Build(SceneBuilder scene)
    {
        scene.Create("Camera").AddComponent<OrthoCamera>().BackgroundColor = new Color(0.2f, 0.5f, 0.35f);
        scene.Create("Ads").AddComponent<ShowPage>();
    }

    private sealed class ShowPage : Script
    {
        protected override void OnStart()
        {
            // The value is discarded; the property is read only so that the instance exists before
            // the bridge is used.
            _ = Mediation.Instance;
            var bridge = new EditorFullScreenAdClientBridge(new Owner());
            // The platform and the reward format used here and in the request below agree with
            // what Owner reports, so the bridge sees one consistent ad.
            var unit = new AdParameter(new PlatformMedium { platform_id = (int)Adwyn.Core.Platform.Admob, placement_id = "ca-app-pub-3940256099942544/5224354917", extra_data = new MediumExtras { ecpm = 2 } });
            // Configuration comes before Show, which then refers to the same unit by its
            // ReqSdkUnitId.
            bridge.ConfigParams(new RequestParameter(AdFormat.Reward, "s", "p", new MediationController { app_placement_id = "p", ad = [] }), unit);
            bridge.Show(unit.ReqSdkUnitId);
        }
    }

    /// <summary>
    /// Gives the bridge fixed identity values and reports itself as not destroyed. The events are
    /// ignored, so a change in their order or number does not fail this test.
    /// </summary>
    private sealed class Owner : IAdClientOwner
    {
        public long UniqueId => 1;

        public Adwyn.Core.Platform Platform => Adwyn.Core.Platform.Admob;

        public AdFormat AdFormat => AdFormat.Reward;

        public bool IsDestroyed => false;

        public void OnAdBiddingSuccess(string unitId, object? mediationAd)
        {
        }

        public void OnAdBiddingFailure(string unitId, object? errorClient)
        {
        }

        public void OnAdLoaded(string unitId, object? mediationAd)
        {
        }

        public void OnAdFailedToLoad(string unitId, object? errorClient)
        {
        }

        public void OnAdFailedToShow(string unitId, object? errorClient)
        {
        }

        public void OnAdImpression(string unitId)
        {
        }

        public void OnAdPaid(string unitId, long valueInMicros, string currencyCode, object? jsonExtraParams)
        {
        }

        public void OnAdClicked(string unitId)
        {
        }

        public void OnUserEarnedReward(string unitId)
        {
        }

        public void OnAdClosed(string unitId)
        {
        }

        public void OnBannerDetailOpened(string unitId)
        {
        }

        public void OnBannerDetailClosed(string unitId)
        {
        }
    }
}
