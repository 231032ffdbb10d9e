using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Mediation.Tests.Startup;
using Engine;
using Engine.Sim;

namespace Adwyn.Mediation.Tests.Loaders;

/// <summary>A long run of placements over the simulated networks leaves nothing behind but the cached ads.</summary>
public sealed class PlacementLeakTests : MediationHostBase
{
    [Fact]
    public void Two_hundred_placements_leave_no_client_ad_token_or_routine_beyond_the_cached_ads()
    {
        BootAds(env => env.Override("ads", new AdsSimOptions
        {
            Seed = 11,
            Platforms =
            {
                ["50001"] = new AdNetworkScript { Fill = 0 },
                ["50002"] = new AdNetworkScript { Fill = 0.6, LatencyMinMs = 40, LatencyMaxMs = 400, AutoCloseSeconds = 1 },
                ["50025"] = new AdNetworkScript { Fill = 0.5, LatencyMinMs = 40, LatencyMaxMs = 400, AutoCloseSeconds = 1, FailToShow = true },
                ["50027"] = new AdNetworkScript { Fill = 0.5, LatencyMinMs = 40, LatencyMaxMs = 400, AutoCloseSeconds = 1 },
                ["50030"] = new AdNetworkScript { Fill = 0.4, LatencyMinMs = 40, LatencyMaxMs = 400, AutoCloseSeconds = 1 },
            },
        }), identifier: ReleasePackage);
        var clients = new ProxyRecorder(Plugin);
        JavaSims.Register(AndroidAdBridge.AndroidBridgeClass, clients);
        ZoratMediation.Instance.InitializeAsync(() => { });
        StepUntil(() => M.IsInitialComplete, "the start-up");

        var interstitial = new InterstitialLoader("27777", true);
        var reward = new RewardLoader("27778", true);
        var banner = new BannerLoader("27776", AdPosition.Bottom);
        var placements = new Placements(this, interstitial, reward, banner);

        // One of each first: the package's own long-lived routines (the ads-log sender) start with the first loads.
        for (var i = 0; i < 4; i++)
        {
            placements.Run(i);
        }

        StepSeconds(20);
        var routines = Host.Current.Routines.Count;
        for (var i = 0; i < 200; i++)
        {
            placements.Run(i);
        }

        // The loads that the last placements started settle; the banner stays hidden.
        StepSeconds(20);
        Assert.True(AdCalls("Client_Show").Count() > 50 && AdCalls("Client_Load").Count() > 100, "too few shows and loads for the check to mean much");
        // Pool answers (the fill database, the configuration refresh) come in real time and may still start a routine on a busy machine.
        StepUntil(() => Host.Current.Routines.Count == routines, "the routines to fall back to their count before the placements");
        Collect();

        var leaked = clients.AliveDestroyed();
        Assert.True(leaked.Count == 0, string.Join("\n", leaked.Select(c => PathFinder.Find(c, [("interstitial", interstitial), ("reward", reward), ("banner", banner), ("host", Host.Current)]))));
        var cached = AdCacheHolder.GetInstance(AdFormat.Interstitial).CachedCount + AdCacheHolder.GetInstance(AdFormat.Reward).CachedCount;
        // Alive beyond the cached ads' clients: the banner's and the full-screen network's shared clients, never destroyed.
        // A loaded ad holds its client, so a shown ad kept anywhere would show up as its destroyed client above.
        Assert.InRange(clients.Alive, 1, cached + 2);
        Assert.All(placements.Tokens, t => Assert.False(t.IsAlive, "a rewarded trigger's token is still reachable"));
        GC.KeepAlive((interstitial, reward, banner));
    }

    /// <summary>One placement after another, each stepped to its result; out of line, so no local keeps a token alive.</summary>
    private sealed class Placements(PlacementLeakTests test, InterstitialLoader interstitial, RewardLoader reward, BannerLoader banner)
    {
        private int _results;

        public List<WeakReference> Tokens { get; } = [];

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Run(int i)
        {
            var before = _results;
            switch (i % 4)
            {
                case 0:
                    interstitial.Trigger("level_end", _ => _results++);
                    break;
                case 1:
                    Tokens.Add(new WeakReference(reward.TriggerWithProgress("tube", 2f, null, _ => _results++)));
                    break;
                case 2:
                    // A waiting trigger the player gives up on.
                    var token = reward.TriggerWithProgress("undo", 5f, null, _ => _results++);
                    test.StepSeconds(0.1);
                    token.Cancel();
                    Tokens.Add(new WeakReference(token));
                    break;
                default:
                    banner.Load("play");
                    banner.ShowBanner("play");
                    test.StepSeconds(0.5);
                    banner.HideBanner();
                    _results++;
                    break;
            }

            test.StepUntil(() => _results > before && !FullScreenLoader.IsFullscreenAdDisplaying, "placement " + i);
        }
    }

    private static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>The plug-in as the bridge sees it, keeping a weak reference to every client's callback proxy.</summary>
    private sealed class ProxyRecorder(JavaClassSim plugin) : JavaClassSim(AndroidAdBridge.AndroidBridgeClass)
    {
        private readonly List<WeakReference> _proxies = [];

        public int Made => _proxies.Count;

        public int Alive => _proxies.Count(p => p.IsAlive);

        public override object? CallStatic(string method, object?[] args)
        {
            if (method == "Platform_CreateClient" && args is [.., JavaProxy proxy])
            {
                _proxies.Add(new WeakReference(proxy));
            }

            return plugin.CallStatic(method, args);
        }

        public List<AndroidAdClientBridge> AliveDestroyed() => _proxies.Select(p => p.Target).OfType<AndroidAdClientBridge>().Where(b => b.IsDestroyed).ToList();

        public override object? GetStatic(string field) => plugin.GetStatic(field);
    }
}
