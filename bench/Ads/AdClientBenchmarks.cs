/*
 * Drives three small hot paths of the ad client layer without a real ad network. Setup boots a
 * host with the desktop simulations, registers two watchers on one client and subscribes to the
 * mediation facade's revenue event. The benchmarks then reuse those objects, so building them is
 * not part of any figure.
 */
using Adwyn.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Tubrio.Bench;

/// <summary>A paid callback on the main thread through a shared client's watchers and the facade, and a request key.</summary>
[MemoryDiagnoser]
public class AdClientBenchmarks
{
    private HeadlessHost _host = null!;
    private SingleFullScreenClient _client = null!;
    private DefaultRequestKeyGenerator _keys = null!;
    private long _revenue;
    private System.Collections.IEnumerator _progress = null!;
    private float _lastProgress;

    [GlobalSetup]
    public void Setup()
    {
        var folder = AdBenchHost.NewDataPath("tubrio-bench-clients");
        _host = AdBenchHost.Boot(new HostOptions { DataPath = folder, Identifier = "com.tubrio.ballsort", Platform = RuntimePlatform.Android }, host => DesktopSimulations.InstallAll(host));
        _ = Adwyn.Core.Mediation.Instance;
        _client = new SingleFullScreenClient(AdFormat.Reward, Adwyn.Core.Platform.Applovin);
        // Two separate watchers share the unit id "u1", so a paid callback for that id has two
        // receivers besides the facade's subscriber.
        _client.StartWatch("u1", new Watcher());
        _client.StartWatch("u1", new Watcher());
        ZoratMediation.Instance.OnAdRevenuePaidEvent += info => _revenue += info.AdValue.Value;
        _keys = new DefaultRequestKeyGenerator();
        var loader = new RewardLoader("27778", false);
        // The enumerator is created once and then advanced by one step per invocation, which keeps
        // its creation out of the measured step.
        _progress = new RewardLoader.ProgressTrigger(loader, new TriggerData(loader, "s"), float.MaxValue, p => _lastProgress = p, null).ProgressFrame();
        _host.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => AdBenchHost.TearDown();

    [Benchmark]
    public long PaidCallbackThroughTwoWatchersAndTheFacade()
    {
        _client.OnAdPaid("u1", 120_000, "USD", "{\"network_name\":\"Pangle\",\"placement_name\":\"p\"}");
        // The total is never reset between calls, so it grows over the run; returning it keeps the
        // result in use.
        return _revenue;
    }

    [Benchmark]
    public float ProgressFrameStep()
    {
        _progress.MoveNext();
        return _lastProgress;
    }

    [Benchmark]
    public string RequestKey() => _keys.GenerateRequestKey();

    /// <summary>
    /// The empty bodies leave only the cost of reaching a watcher in the figure.
    /// </summary>
    private sealed class Watcher : IFullScreenCallback
    {
        public void OnAdFailedToShow(Adwyn.Core.Trace.IAdErrorClient client)
        {
        }

        public void OnAdPaid(AdValue adValue, ExtraParams? extraParams)
        {
        }

        public void OnAdImpression()
        {
        }

        public void OnAdClicked()
        {
        }

        public void OnAdClosed()
        {
        }

        public void OnUserEarnedReward(Reward reward)
        {
        }
    }
}
