/*
 * Holds two independent sets of benchmarks. The first times the ad behaviour's queue drain and the
 * parse of a generated JSON configuration, whose builder the core phase benchmark also uses. The
 * second talks to the simulated ad plug-in through its Java entry points, brings an ad on screen
 * during setup and then times plain host frames.
 */
using System.Globalization;
using System.Text;
using Adwyn.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Tubrio.Bench;

/// <summary>The ad package's per-frame cost with nothing queued, and the configuration parse of a large app.</summary>
[MemoryDiagnoser]
public class MediationBenchmarks
{
    private string _config = string.Empty;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Fifty placements of six units give 300 units to parse.
        _config = BuildConfiguration(50, 6);
        _host = AdBenchHost.Boot(new HostOptions { DataPath = AdBenchHost.NewDataPath("tubrio-bench-ads") });
        // Reading the instance creates the behaviour before the frames below, so its first-time
        // work stays out of the measured drain.
        _ = MediationBehavior.Instance;
        _host.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => AdBenchHost.TearDown();

    [Benchmark]
    public void EmptyBehaviorFrame() => MediationBehavior.DrainQueue();

    [Benchmark]
    public Response? ParseFiftyPlacements() => EngineJson.FromJson<Response>(_config);

    /// <summary>A configuration document of the server's shape: placements with several units each.</summary>
    internal static string BuildConfiguration(int placements, int unitsEach)
    {
        // The invariant culture is needed for the fractional ecpm: a culture with a decimal comma
        // would write 1.5 as 1,5 and break the JSON.
        var f = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("""{"status":"ok","errno":0,"data":{"app_id":"123","ip_country":"US","do_not_sell_region":0,"controller":[""");
        for (var p = 0; p < placements; p++)
        {
            // The comma goes before every placement but the first, so the array has no trailing
            // one. The style runs 1, 2, 3 and then starts again.
            sb.Append(p == 0 ? "" : ",").Append(f, $$"""{"app_placement_id":"placement_{{p}}","ad_style":"{{p % 3 + 1}}","concurrent":1026,"timeout":30,"conf_id":"c{{p}}","ad":[""");
            for (var u = 0; u < unitsEach; u++)
            {
                var platform = u % 2 == 0 ? 50002 : 50027;
                // Three dollar signs let the two closing braces at the end stand as literal text.
                // The ecpm is 1.5 plus the unit index, so six units run from 1.5 to 6.5.
                sb.Append(u == 0 ? "" : ",").Append(f, $$$"""{"platform_id":{{{platform}}},"placement_app_id":"app","placement_id":"unit_{{{p}}}_{{{u}}}","extra_data":{"ecpm":{{{1.5 + u}}},"biddingLoadTime":0.5,"biddingMonitorSuccess":true,"loadTime":1.2,"monitorSuccess":true,"returnECpm":2.5,"showSuccess":true}}""");
            }

            sb.Append("]}");
        }

        // The ids unit_0_0 and unit_0_1 match units generated above only with at least one
        // placement and two units each.
        sb.Append("""],"config_global":{"adx_switch":"on","cs_id_value":[{"id":"unit_0_0","value":"1.5"}],"applovin_2_aps_mapping":[{"unit_id":"unit_0_1","aps_unit_id":"aps"}],"tradplus":{"app_id":"tp","ad_units":[{"ad_style":"1","ids":["a","b"]}]},"max_adx_mock_info":[{"id":"m","value":1.0,"retry_times":1,"bidding_fail":false}]}}}""");
        return sb.ToString();
    }
}

/// <summary>A headless frame while the simulated plug-in shows a full-screen ad with its countdown.</summary>
[MemoryDiagnoser]
public class SimulatedAdFrameBenchmark
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Host.Reset();
        EngineLog.SetConsole(TextWriter.Null);
        _host = HeadlessHost.Boot(new HostOptions { DataPath = AdBenchHost.NewDataPath("tubrio-bench-ads") }, host =>
        {
            // The ad plug-in alone: some other simulations poll and allocate a little every frame.
            var env = SimEnvironment.Install(host);
            AdPluginSim.Install(env);
            // The key matches the platform number passed when the client is created below; full
            // fill and zero latency let the load finish within a few frames.
            env.Override("ads", new AdsSimOptions { Platforms = { ["50002"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 0, LatencyMaxMs = 0 } } });
        });
        _host.ReleaseCallerContext();
        var callback = new Loaded();
        Java.CallStatic<bool>(AdPluginSim.JavaClass, "Platform_CreateClient", 1L, 50002, 2, callback);
        // The id 1 ties create, load and show to the same client. The load gets three frames
        // before the show, and the show ten more, so that the ad is up before measuring starts.
        Java.CallStatic(AdPluginSim.JavaClass, "Client_Load", 1L, "unit");
        _host.StepFrames(3);
        Java.CallStatic(AdPluginSim.JavaClass, "Client_Show", 1L, "unit");
        _host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => Host.Reset();

    [Benchmark]
    public void FrameWithFullScreenAdUp() => _host.Step();

    private sealed class Loaded() : JavaProxy("com.gamehost.ads.plugins.transform.GamehostRewardCallback2")
    {
        /// <summary>
        /// Nothing waits for this callback; setup relies on its fixed number of frames instead.
        /// </summary>
        public void OnAdLoaded(string unitId, object? ad)
        {
        }
    }
}
