/*
 * Covers choosing an ad, querying the fill table and running a parallel request group, with test
 * doubles in place of real networks. The first class prepares ads and a database file once, and
 * its benchmarks only read them. The second boots a host and gives each unit a network whose
 * clients answer inside the load call, so a group can be run from start to result without network
 * delay. BenchAd is the plain ad that the finder works on, with a value and a creation time fixed
 * at construction.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;
using SQLite;

namespace Tubrio.Bench;

/// <summary>The best-ad rule over a handful of ads and the floor query over a large fill table.</summary>
[MemoryDiagnoser]
public class AdFinderAndDatabaseBenchmarks
{
    private BenchAd[] _ads = [];
    private DatabaseHandler _db = null!;
    private string _folder = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var units = Enumerable.Range(0, 8).Select(i => new PlatformMedium { platform_id = 50002, placement_id = "u" + i, Index = i }).ToArray();
        var load = new RequestParameter(AdFormat.Interstitial, "s", "p", new MediationController { app_placement_id = "p", ad = units });
        // Values repeat and include zeros, so the finder has more to decide than a plain maximum:
        // indexes 0 to 7 give 0, 2, 3, 0, 1, 2, 0 and 4. The two ads worth 2 differ in creation
        // time, 1 and 5, and the highest value comes last.
        _ads = units.Select((u, i) => new BenchAd(load, new AdParameter(u), i % 3 == 0 ? 0 : 1 + (i % 4), i)).ToArray();

        _folder = AdBenchHost.NewDataPath("tubrio-bench-adfill");
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, DatabaseHandler.DatabaseFileName);
        // The table is filled through a direct connection, which the using block closes before the
        // handler opens the same file.
        using (var connection = new SQLiteConnection(path))
        {
            connection.CreateTable<AdFillRecord>();
            // The fixed seed gives the same sequence of values on each run, so runs can be
            // compared.
            var random = new Random(3);
            connection.InsertAll(Enumerable.Range(0, 10_000).Select(i => new AdFillRecord
            {
                Key = "k" + i,
                AdFormat = (AdFormat)(i % 3),
                PlacementId = "p",
                Platform = i % 2 == 0 ? Adwyn.Core.Platform.Admob : Adwyn.Core.Platform.Applovin,
                UnitId = "u",
                Value = random.NextDouble() * 10,
                Timestamp = i,
            }));
        }

        _db = new DatabaseHandler(path, _ => { });
        _db.Open();
        // Waiting for one query here keeps the opening and the first-call costs out of the
        // measured queries.
        _ = _db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup() => BenchDatabase.CloseAndDelete(_db, _folder);

    [Benchmark]
    public BenchAd? FindBestAdOfEight() => AdFinder.FindBestAd<BenchAd>(_ads);

    /// <summary>
    /// Blocks until the task completes, so the figure includes the hand-over to the handler and
    /// back as well as the SQL itself.
    /// </summary>
    [Benchmark]
    public double HighestValueOfRecent20In10000Rows() => _db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20).GetAwaiter().GetResult();
}

/// <summary>A parallel group of five units whose clients answer at once, from start to result.</summary>
[MemoryDiagnoser]
public class ParallelGroupBenchmark
{
    private HeadlessHost _host = null!;
    private RequestParameter _load = null!;
    private AdParameter[] _units = [];
    private string _folder = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _folder = AdBenchHost.NewDataPath("tubrio-bench-group");
        // The boot resets the static ad state first, so the mediation instance and the data layer
        // have to be put in place after it.
        _host = AdBenchHost.Boot(new HostOptions { DataPath = _folder }, host => DesktopSimulations.InstallAll(host));
        _ = Adwyn.Core.Mediation.Instance;

        // Fill records go to a database that failed to open, so the figure is the group's own.
        Directory.CreateDirectory(Path.Combine(_folder, "not-a-file"));
        // A directory already stands at this path, and SQLite cannot open a directory as a
        // database file.
        var db = new DatabaseHandler(Path.Combine(_folder, "not-a-file"), _ => { });
        db.Open();
        DataLayer.SetInstance(new DataLayer(db));

        var mediums = Enumerable.Range(0, 5).Select(i => new PlatformMedium { platform_id = 50002, placement_id = "u" + i, Index = i }).ToArray();
        _load = new RequestParameter(AdFormat.Interstitial, "s", "p", new MediationController { app_placement_id = "p", ad = mediums });
        var network = new InstantNetwork();
        // All five units share one network object, which makes a new client on each call.
        _units = mediums.Select(m => new AdParameter(m, null, network)).ToArray();
        _host.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => AdBenchHost.TearDown();

    [Benchmark]
    public object? FiveInstantRequests()
    {
        var group = new ParallaxRequestGroup(new Logic(_load), _units, null);
        object? result = null;
        // The handler is attached before the start because the clients answer within their load
        // call, so a result could come before Start returns.
        group.OnResultEvent += r => result = r;
        group.Start();
        // The result may need frames to come through, so the host is stepped until it arrives. The
        // loop ends only on a result that is not null, and steps no frame if one is already there.
        while (result is null)
        {
            _host.Step();
        }

        return result;
    }

    /// <summary>
    /// Supplies the group with its request parameters and nothing else: the event accessors drop
    /// their subscribers, and starting or stopping does nothing.
    /// </summary>
    private sealed class Logic(RequestParameter reqParam) : IControllerLogic
    {
        public event Action<IRequest>? OnSingleRequestEvent { add { } remove { } }

        public event Action<IMediationAd>? OnRawSingleLoadedEvent { add { } remove { } }

        public event Action<IMediationAd>? OnSingleLoadedEvent { add { } remove { } }

        public event Action<Adwyn.Core.Trace.SessionResult>? OnResultEvent { add { } remove { } }

        public RequestParameter ReqParam { get; } = reqParam;

        public void Start()
        {
        }

        public void Stop()
        {
        }
    }

    private sealed class InstantNetwork : IPlatformClient
    {
        public bool IsSupport(Adwyn.Core.Platform platform, AdFormat adFormat) => true;

        public string? GetTestAppId() => null;

        /// <summary>
        /// Reports success before returning, so no request has to wait for the network to
        /// initialise.
        /// </summary>
        public void Initialize(PlatformInfo platformInfo, IInitializedCallback callback) => callback.OnInitialized(true);

        public string GetTestUnitId(AdFormat adFormat, string unitId) => unitId;

        public object? CreateAdClient(RequestParameter reqParam, AdParameter adParam) => new InstantClient();
    }

    private sealed class InstantClient : IFullScreenClient
    {
        /// <summary>
        /// One ad object is shared by all clients, so a load allocates no new ad.
        /// </summary>
        private static readonly IPluginAd Ad = new RevenuePluginAd("n", 1.5);

        public event Action<IPluginAd?>? OnAdBiddingSuccessEvent;

        public event Action<Adwyn.Core.Trace.IAdErrorClient?>? OnAdBiddingFailureEvent;

        public event Action<IPluginAd?>? OnAdLoadedEvent;

        public event Action<Adwyn.Core.Trace.IAdErrorClient?>? OnAdFailedToLoadEvent;

        public long UniqueId => 1;

        public bool IsDestroyed => false;

        public void LoadAd(string unitId, AdSize adSize, AdPosition adPosition) => LoadAd(unitId);

        public void Show(string unitId)
        {
        }

        public void Hide(string unitId)
        {
        }

        /// <summary>
        /// Raises the loaded event synchronously, so a subscriber must be attached before the call
        /// or it misses the answer. The three discards only read the other delegates; no bidding or
        /// failure event is raised.
        /// </summary>
        public void LoadAd(string unitId)
        {
            _ = OnAdBiddingSuccessEvent;
            _ = OnAdBiddingFailureEvent;
            _ = OnAdFailedToLoadEvent;
            OnAdLoadedEvent?.Invoke(Ad);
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

/// <summary>
/// An ad that reports itself ready, valid and not a duplicate, so candidates in a list differ by
/// their parameters, value and creation time. Subscribers to the winner event are dropped, and
/// Dispose does nothing, so one instance can be used over and over.
/// </summary>
public sealed class BenchAd(RequestParameter reqParam, AdParameter adParam, double value, long created) : IMediationAd
{
    public RequestParameter ReqParam { get; } = reqParam;

    public AdParameter AdParam { get; } = adParam;

    public IRequest? Request => null;

    public IPluginAd? PluginAd => null;

    public bool IsReady => true;

    public bool IsWinner { get; set; }

    public bool Invalidate => false;

    public bool IsDuplicateAd => false;

    public TriggerData? TriggerData { get; set; }

    public event Action<IMediationAd>? OnWinnerEvent
    {
        add { }
        remove { }
    }

    public double GetValue() => value;

    public long GetCreatedTime() => created;

    public long GetCallShowTime() => 0;

    public void Dispose()
    {
    }
}
