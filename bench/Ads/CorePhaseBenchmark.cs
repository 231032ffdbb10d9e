/*
 * Replays the configuration steps of the start-up against a cache file written beforehand. Setup
 * boots a host with only the ad preference and ad plug-in simulations, loads the settings resource
 * and writes a generated configuration to disk. Each invocation then parses the settings and the
 * cache and passes the results on to the mediation API and the plug-in.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.RemoteConfig;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Tubrio.Bench;

/// <summary>
/// The main-thread work of the start-up's core phase from a warm cache: the settings resource read, the cached
/// configuration parse (a pool task in the app), the configuration handed to the load API and the native settings.
/// </summary>
[MemoryDiagnoser]
public class CorePhaseBenchmark
{
    private HeadlessHost _host = null!;
    private TextResource _settings = null!;
    private string _cachePath = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var data = AdBenchHost.NewDataPath("tubrio-bench-ads");
        _host = AdBenchHost.Boot(new HostOptions { DataPath = data, Identifier = "com.tubrio.ballsort" }, host =>
        {
            var env = SimEnvironment.Install(host);
            AdPluginPrefsSim.Install(env);
            AdPluginSim.Install(env);
        });
        _ = Mediation.Instance;
        // A missing resource stops the setup here, before a benchmark could run with no settings.
        var text = ResourceStore.Load<TextResource>(Mediation.ConfigFileName) ?? throw new InvalidOperationException("no settings resource");
        _settings = new TextResource(text.Name, text.Bytes);
        _cachePath = Path.Combine(data, "_cache_m");
        // Ten placements of six units make 60 units. WriteAllText does not create folders, so this
        // has to follow the boot, which was given the data path.
        File.WriteAllText(_cachePath, MediationBenchmarks.BuildConfiguration(10, 6));
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => AdBenchHost.TearDown();

    [Benchmark]
    public MediationSettings WarmCacheToSettings()
    {
        var settings = MediationSettings.Retrieve(_settings, true);
        var mediation = Mediation.Instance;
        mediation.AppId = settings.TargetAppId;
        var cached = MediationConfigManager.GetCachedAdsConfig(_cachePath)!;
        // The session data must be set before the calls below, which read the controllers and the
        // global configuration back from the same API object. Set later, they would work on what
        // an earlier invocation left there.
        mediation.MediationApiImpl.SetSessionData(cached.controller, cached.config_global);
        PluginManagerHelper.SetPrivacyRefused(false);
        PluginManagerHelper.SetDoNotSellRegion(cached.do_not_sell_region);
        PluginManagerHelper.SetApplovinPlacementIds(mediation.MediationApiImpl.Controllers);
        PluginManagerHelper.SetTradPlusConfig(mediation.MediationApiImpl.GlobalConfig.TradPlusConfig);
        PluginManagerHelper.SetMaxAdxMockInfo(mediation.MediationApiImpl.GlobalConfig.MaxAdxMockInfos);
        PluginManagerHelper.SetTpxStrategy(URemoteConfig.IsTpxEnable);
        return settings;
    }
}
