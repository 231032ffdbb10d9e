/*
 * Base class and fakes for tests that run mediation strategies against a scripted network.
 * StartHost comes first: it boots the mediation, installs a client factory that leads to the
 * script, marks the platforms and starts the database. StartLogic then wraps a strategy in a Run,
 * which collects its events in lists. Time moves only when a test steps frames: StepUntil and
 * StepFor advance the fake clock, while StepUntilDone by default holds it still and waits for real
 * threads. FakeRemoteConfig and HeldBidAd serve tests that need remote values or a bid whose
 * creative is held back.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Core.RemoteConfig;
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig;

namespace Adwyn.Mediation.Tests.Strategies;

/// <summary>A booted release package (configured unit ids go to the networks) over the scripted network, every platform counted as initialised.</summary>
public abstract class StrategyTestBase : AdsTestBase
{
    /// <summary>
    /// Null until StartHost runs; Network turns that into an exception, so a Script call made too
    /// early fails at once.
    /// </summary>
    private ScriptedNetwork? _network;

    private protected ScriptedNetwork Network => _network ?? throw new InvalidOperationException("StartHost first");

    /// <summary>
    /// Holds the clients the factory creates, in order of creation. The shared client for single
    /// ads is not among them.
    /// </summary>
    private protected List<ScriptedClient> Clients { get; } = [];

    protected Adwyn.Core.Mediation M => Adwyn.Core.Mediation.Instance;

    private protected void StartHost(params Platform[] unsupported)
    {
        BootMediation(ReleasePackage);
        _network = new ScriptedNetwork(Env);
        // The factory is static and captures this fixture, so it serves this test's network until
        // another StartHost replaces it.
        PlatformExtension.AdClientFactory = (platform, format) =>
        {
            // For a single ad, such as an AppLovin reward, callers share one client; other
            // combinations get a new client for each factory call.
            if (Adwyn.Core.Mediation.IsSingleAd(platform, format))
            {
                return _network.Shared;
            }

            var client = new ScriptedClient(_network);
            Clients.Add(client);
            return client;
        };
        foreach (var platform in new[] { Platform.Facebook, Platform.Admob, Platform.Adx, Platform.Applovin, Platform.Aps })
        {
            // Platforms passed in as unsupported stay unmarked; with no arguments all five are
            // marked.
            if (!unsupported.Contains(platform))
            {
                M.MarkPlatformSupported(platform, PlatformExtension.GetPlatformClient(platform));
            }
        }

        // The call is not awaited, so a test that needs the database has to wait with
        // WaitForRecords or StepUntilDone.
        DatabaseHandler.InitAsync();
    }

    /// <summary>Steps frames (of no time unless given) until work on other threads (the database) makes the condition hold.</summary>
    protected void StepUntilDone(Func<bool> condition, double frame = 0)
    {
        // The limit is 20 seconds of real time, because a frame of 0 leaves the fake clock where
        // it is and scripted delays don't run out meanwhile. The 1 ms sleep gives pool threads a
        // chance to work.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            H.Step(frame);
            Thread.Sleep(1);
        }

        // The condition is evaluated once more here, so it must stay true after it has first held.
        Assert.True(condition(), "the background work did not finish\n" + string.Join("\n", Messages.TakeLast(15)));
    }

    /// <summary>Waits until every fill record saved so far is in the database.</summary>
    protected void WaitForRecords(AdFormat format, int count)
    {
        // Kept across calls of the condition so that one query is in flight at a time. With count
        // 1, the first call starts a query and returns false; if that finds no row, a later call
        // starts another, and the first answer with a row ends the wait. The count covers the
        // format's rows in total, not just new ones. A failed query also counts as completed, and
        // reading its Result throws.
        Task<List<AdFillRecord>>? query = null;
        StepUntilDone(() =>
        {
            if (query is { IsCompleted: true } && query.Result.Count >= count)
            {
                return true;
            }

            if (query is null || query.IsCompleted)
            {
                query = DataLayer.GetInstance().Database.QueryAsync<AdFillRecord>("SELECT * FROM AdFillRecord WHERE style = ?", (int)format);
            }

            return false;
        });
    }

    /// <summary>
    /// A second script for the same id replaces the first.
    /// </summary>
    private protected void Script(string unitId, UnitScript script) => Network.Scripts[unitId] = script;

    /// <summary>Starts the placement's strategy and collects what it reports.</summary>
    private protected Run StartLogic(RequestParameter load)
    {
        // The Run attaches its handlers before Start, because a load without usable units reports
        // during Start and that result would otherwise be lost.
        var run = new Run((BaseLogic)M.ProvideLogic(load));
        run.Logic.Start();
        return run;
    }

    /// <summary>Steps 10 ms frames, letting the worker answers land, until the condition holds.</summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 4000)
    {
        // Two limits apply: 4000 frames of 10 ms are 40 seconds of fake time, and the stopwatch
        // stops the loop after 30 real seconds.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && !condition() && watch.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            H.Step(0.01);
            if (i % 20 == 19)
            {
                // Lets database work on the pool land before fake time runs far ahead.
                Thread.Sleep(1);
            }
        }

        Assert.True(condition(), "the condition did not hold\n" + string.Join("\n", Messages.TakeLast(15)));
    }

    /// <summary>Steps frames of the given length for that much fake time.</summary>
    protected void StepFor(double seconds, double frame = 0.01)
    {
        // Adding 0.01 repeatedly can end slightly below the target, so the small margin keeps 0.1
        // s at ten frames instead of eleven. The frame length must be above zero or the loop does
        // not end.
        for (var t = 0.0; t < seconds - 1e-9; t += frame)
        {
            H.Step(frame);
        }
    }

    /// <summary>
    /// A new key for each call keeps records apart even when format, platform and unit are the
    /// same. Follow it with WaitForRecords before relying on the row.
    /// </summary>
    protected static void Record(AdFormat format, Platform platform, string unitId, double value) =>
        DataLayer.GetInstance().SaveAdFillRecord(new AdFillRecord { Key = Guid.NewGuid().ToString("N"), AdFormat = format, Platform = platform, UnitId = unitId, Value = value, PlacementId = "p1", Timestamp = 1 });

    private protected sealed class Run
    {
        public Run(BaseLogic logic)
        {
            Logic = logic;
            logic.OnResultEvent += Results.Add;
            logic.OnSingleLoadedEvent += Loaded.Add;
            logic.OnSingleRequestEvent += Requests.Add;
        }

        public BaseLogic Logic { get; }

        public List<SessionResult> Results { get; } = [];

        public List<IMediationAd> Loaded { get; } = [];

        public List<IRequest> Requests { get; } = [];

        /// <summary>
        /// Throws when there is no result yet or more than one, so reading it also checks for a
        /// single report.
        /// </summary>
        public SessionResult Result => Results.Single();

        /// <summary>
        /// 0 means the one result carries no error; without a result this throws as Result does.
        /// </summary>
        public int Code => Result.GetError()?.GetCode() ?? 0;

        public IEnumerable<string> RequestedUnits => Requests.Select(r => r.AdParam.SdkUnitId);
    }
}

/// <summary>Remote values the test sets; every other key has none.</summary>
internal sealed class FakeRemoteConfig : IRemoteConfig
{
    /// <summary>
    /// Subscribers are dropped, so changing Values raises no event.
    /// </summary>
    public event Action? ConfigChangedEvent
    {
        add { }
        remove { }
    }

    public Dictionary<string, string> Values { get; } = [];

    public Status CurrentStatus => Status.Initialized;

    public void Init()
    {
    }

    public Task<FetchResult> GetFetchResultAsync(RemoteSource remoteSource = RemoteSource.Firebase) => Task.FromResult(FetchResult.Success);

    /// <summary>
    /// The remote source is ignored. A missing key gives a value with source None, not null, so
    /// callers tell it apart by Source.
    /// </summary>
    public IConfigValue GetValue(string key, RemoteSource remoteSource = RemoteSource.Firebase) =>
        new Value(Values.TryGetValue(key, out var v) ? v : string.Empty, Values.ContainsKey(key) ? ValueSource.Remote : ValueSource.None);

    /// <summary>
    /// Replaces the static config, which stays in place after the test. Values may be filled in
    /// later, since each lookup reads the dictionary again.
    /// </summary>
    public static FakeRemoteConfig Install()
    {
        var fake = new FakeRemoteConfig();
        URemoteConfig.RemoteConfig = fake;
        return fake;
    }

    /// <summary>
    /// Text is parsed when a property is read, so a wrong format throws there and not in GetValue.
    /// The invariant culture makes "1.5" read the same on any machine, and bool.Parse takes true or
    /// false but not 1.
    /// </summary>
    private sealed record Value(string StringValue, ValueSource Source) : IConfigValue
    {
        public double DoubleValue => double.Parse(StringValue, System.Globalization.CultureInfo.InvariantCulture);

        public long LongValue => long.Parse(StringValue, System.Globalization.CultureInfo.InvariantCulture);

        public bool BooleanValue => bool.Parse(StringValue);
    }
}

/// <summary>A Facebook bid whose creative is held and whose notices the test reads.</summary>
internal sealed class HeldBidAd(RequestParameter reqParam, AdParameter adParam, double value) : TestAd(reqParam, adParam, value), IBiddingAdController
{
    public bool IsInterceptAdCreativeRequest { get; set; } = true;

    /// <summary>
    /// Holds the notices in the order they came: "load " with the reason, or "drop".
    /// </summary>
    public List<string> Notices { get; } = [];

    public void NotifyLoadAdCreative(RequestFacebookCreativeReason reason) => Notices.Add("load " + reason);

    public void NotifyNotLoadAdCreative() => Notices.Add("drop");
}
