/*
 * Compares work on ten units of one platform at two levels: computing a configuration alone, and
 * running a whole parallel strategy. Setup boots a host, replaces the data layer and the client
 * factory, and marks Admob as supported with the client obtained afterwards. The replaced clients
 * answer inside the load call, so the strategy's time contains no simulated network delay. The
 * mediums are built once and shared by both benchmarks.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Tubrio.Bench;

/// <summary>The CsV10 level window of ten Admob units, and a strategy's start to its result over ten instant units.</summary>
[MemoryDiagnoser]
public class StrategyBenchmarks
{
    private HeadlessHost _host = null!;
    private RequestParameter _csLoad = null!;
    private AdParameter[] _csUnits = [];
    private PlatformMedium[] _mediums = [];
    private string _folder = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _folder = AdBenchHost.NewDataPath("tubrio-bench-strategy");
        _host = AdBenchHost.Boot(new HostOptions { DataPath = _folder, Identifier = "com.tubrio.ballsort" }, host => DesktopSimulations.InstallAll(host));
        var mediation = Adwyn.Core.Mediation.Instance;

        // Fill records go to a database that failed to open, so the figure is the strategy's own.
        Directory.CreateDirectory(Path.Combine(_folder, "not-a-file"));
        // SQLite cannot open a directory as a database file, and a directory has just been created
        // at this path.
        var db = new DatabaseHandler(Path.Combine(_folder, "not-a-file"), _ => { });
        db.Open();
        DataLayer.SetInstance(new DataLayer(db));

        // The factory is replaced before the platform client is fetched and before any strategy
        // runs, so requests get instant clients. It ignores its arguments and returns a new client
        // per call, which keeps each client's subscribers separate.
        PlatformExtension.AdClientFactory = (_, _) => new InstantClient();
        mediation.MarkPlatformSupported(Adwyn.Core.Platform.Admob, PlatformExtension.GetPlatformClient(Adwyn.Core.Platform.Admob));
        // Each unit's ecpm equals its index, so the level window is computed over ten distinct
        // values from 0 to 9.
        _mediums = Enumerable.Range(0, 10).Select(i => new PlatformMedium { platform_id = 50002, placement_id = "u" + i, Index = i, extra_data = new MediumExtras { ecpm = i } }).ToArray();
        _csLoad = new RequestParameter(AdFormat.Interstitial, "s", "p", new MediationController { app_placement_id = "p", ad = _mediums, concurrent = (int)ConcurrentMode.CsV10 }, default(AdsGlobalConfig));
        _csUnits = _mediums.Select(m => new AdParameter(m)).ToArray();
        _host.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => AdBenchHost.TearDown();

    [Benchmark]
    public CsConfProvider.Conf GenerateCsConfForTenAdmobUnits() => CsConfProvider.GenerateCsConf(_csLoad, _csUnits, Adwyn.Core.Platform.Admob);

    [Benchmark]
    public SessionResult ParallelStrategyOfTenInstantUnits()
    {
        // The request is built anew in each invocation, with the parallel mode in place of the
        // CsV10 mode of the stored one, so its construction is part of the figure.
        var load = new RequestParameter(AdFormat.Interstitial, "s", "p", new MediationController { app_placement_id = "p", ad = _mediums, concurrent = (int)ConcurrentMode.Parallel }, default(AdsGlobalConfig));
        var logic = Adwyn.Core.Mediation.Instance.ProvideLogic(load);
        SessionResult? result = null;
        // Subscribing has to come before the start: clients answer at once, and a result raised
        // with no subscriber would leave the loop below waiting.
        logic.OnResultEvent += r => result = r;
        logic.Start();
        // Steps frames only until a result is present, so the figure includes each frame the
        // strategy needs and none if it finishes within Start.
        while (result is null)
        {
            _host.Step();
        }

        return result;
    }

    private sealed class InstantClient : IFullScreenClient
    {
        /// <summary>
        /// Shared by every client, so all ten units load the same ad with the same revenue and no
        /// load allocates another.
        /// </summary>
        private static readonly IPluginAd Ad = new RevenuePluginAd("n", 1.5);

        /// <summary>
        /// Subscribers to the bidding and failure events are dropped, because this client only ever
        /// reports a successful load.
        /// </summary>
        public event Action<IPluginAd?>? OnAdBiddingSuccessEvent
        {
            add { }
            remove { }
        }

        public event Action<IAdErrorClient?>? OnAdBiddingFailureEvent
        {
            add { }
            remove { }
        }

        public event Action<IPluginAd?>? OnAdLoadedEvent;

        public event Action<IAdErrorClient?>? OnAdFailedToLoadEvent
        {
            add { }
            remove { }
        }

        public long UniqueId => 1;

        public bool IsDestroyed => false;

        /// <summary>
        /// Answers before returning, so the caller must have subscribed beforehand; with no
        /// subscriber the call does nothing.
        /// </summary>
        public void LoadAd(string unitId) => OnAdLoadedEvent?.Invoke(Ad);

        public void LoadAd(string unitId, AdSize adSize, AdPosition adPosition) => LoadAd(unitId);

        public void Show(string unitId)
        {
        }

        public void Hide(string unitId)
        {
        }

        public void SetExtraParameter(string unitId, string key, string value)
        {
        }

        public bool IsReady(string unitId) => true;

        public void Destroy(string unitId)
        {
        }
    }
}
