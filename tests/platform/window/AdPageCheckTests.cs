/*
 * Draws one simulated ad in a window and compares the screenshot with a stored picture. Check
 * installs the desktop simulations before the scene starts, with options that remove chance and
 * delay. The scene's script then creates a client through the Java bridge, loads an ad and waits
 * for the proxy's loaded flag before showing it. Format 0 takes the banner path and format 1 the
 * interstitial path.
 */
using Engine;
using Engine.Sim;
using Xunit;

namespace Platform.Window.Tests;

/// <summary>The simulated ad plug-in's pages as a player sees them: an interstitial over the game, and a bottom banner.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdPageCheckTests
{
    private const string Bridge = AdPluginSim.JavaClass;

    [DisplayFact]
    public void Interstitial_page_matches_the_reference_picture() => Check(1, "ad-interstitial.png");

    [DisplayFact]
    public void Bottom_banner_matches_the_reference_picture() => Check(0, "ad-banner.png");

    private static void Check(int format, string reference)
    {
        Host.Reset();
        var shot = ReferencePicture.Render("AdCheck", scene => Build(scene, format), reference, "270x480", 40, "tubrio-ad-visual", beforeStart: host =>
        {
            var env = DesktopSimulations.InstallAll(host);
            // The key must equal the platform number given to Platform_CreateClient. Full fill,
            // zero latency and zero spread make the result repeatable and leave the page time to
            // appear before frame 40.
            env.Override("ads", new AdsSimOptions
            {
                Platforms = { ["50002"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 0, LatencyMaxMs = 0, EcpmMean = 6.5, EcpmSd = 0, Network = "Google AdMob" } },
            });
        });
        ReferencePicture.Compare(shot, reference, 4.0);
    }

    private static void Build(SceneBuilder scene, int format)
    {
        scene.Create("Camera").AddComponent<OrthoCamera>().BackgroundColor = new Color(0.2f, 0.5f, 0.35f);
        scene.Create("Ads").AddComponent<ShowOneAd>().Format = format;
    }

    /// <summary>Creates one native client, loads and shows its ad as the program's client bridge would.</summary>
    private sealed class ShowOneAd : Script
    {
        private Callback? _callback;

        public int Format { get; set; }

        protected override void OnStart()
        {
            _callback = new Callback(Format);
            Java.CallStatic(Bridge, "Plugin_SetExtraParameter", "banner_margins", "320_50", "0,0,0,60");
            // The number 9 is the client's handle, and the later load and show calls must pass the
            // same one.
            Java.CallStatic<bool>(Bridge, "Platform_CreateClient", 9L, 50002, Format, _callback);
            if (Format == 0)
            {
                Java.CallStatic(Bridge, "Client_Load", 9L, "unit", 320, 50, 1);
            }
            else
            {
                Java.CallStatic(Bridge, "Client_Load", 9L, "unit");
            }
        }

        /// <summary>
        /// Polls because loading is reported through the callback. Shown is set before the call, so
        /// later frames do not show the ad again.
        /// </summary>
        protected override void OnUpdate()
        {
            if (_callback is { Loaded: true, Shown: false })
            {
                _callback.Shown = true;
                Java.CallStatic(Bridge, "Client_Show", 9L, "unit");
            }
        }
    }

    private sealed class Callback(int format) : JavaProxy(format == 0
        ? "com.gamehost.ads.plugins.transform.GamehostBannerCallback2"
        : "com.gamehost.ads.plugins.transform.GamehostInterstitialCallback2")
    {
        /// <summary>
        /// Volatile, so that OnUpdate sees the flag even if the callback sets it on another thread.
        /// </summary>
        private volatile bool _loaded;

        public bool Loaded => _loaded;

        public bool Shown { get; set; }

        public void OnAdLoaded(string unitId, object? ad) => _loaded = true;
    }
}
