/*
 * Drives ad loads in tests from scripts keyed by unit id. A client asked to load looks its unit up
 * through the network's ScriptOf, which also records the load, and schedules the scripted answer
 * on the simulated worker thread. That answer reaches either the events of a per-request client or
 * the callbacks registered per unit on the one shared client. CreateAdClient picks the kind of
 * client, unless Override takes over. Test classes derive from EngineTestBase, call StartHost
 * first, fill Scripts through Network, start a load and then step frames until a condition holds.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Engine.Sim;

namespace Adwyn.Mediation.Tests;

/// <summary>What a scripted unit does when loaded.</summary>
internal sealed record UnitScript
{
    public static UnitScript Fill(double value, int delayMs = 50) => new() { FillValue = value, DelayMs = delayMs };

    public static UnitScript Fail(int code = 3, int delayMs = 50) => new() { FailCode = code, DelayMs = delayMs };

    /// <summary>
    /// Neither a fill value nor a fail code is set, and the clients answer a load only on one of
    /// those two, so the load stays open.
    /// </summary>
    public static UnitScript Never() => new() { Silent = true };

    /// <summary>
    /// Checked before FailCode by both clients, so a script that sets both fills.
    /// </summary>
    public double? FillValue { get; init; }

    public int? FailCode { get; init; }

    public bool Silent { get; init; }

    /// <summary>
    /// Counted from the load call. ScriptedClient sends bids at half of it by integer division:
    /// with 50 they go at 25 ms, ahead of the answer.
    /// </summary>
    public int DelayMs { get; init; }

    /// <summary>Bidding successes (values) sent before the load's answer.</summary>
    public double[] Bids { get; init; } = [];
}

/// <summary>
/// Test ad network: clients scripted per unit id, answering on the "sim-worker" thread so that every result
/// takes the real hop to the main thread. Units without a script never answer.
/// </summary>
internal sealed class ScriptedNetwork(SimEnvironment env) : IPlatformClient
{
    /// <summary>
    /// Holds the per-request clients in the order they were made; the shared client and whatever
    /// Override returns are not listed.
    /// </summary>
    private readonly List<ScriptedClient> _clients = new();
    private ScriptedSharedClient? _shared;

    /// <summary>
    /// Read at the moment of each load, so a test can replace an entry between two loads of the
    /// same unit and only the later load sees the change.
    /// </summary>
    public Dictionary<string, UnitScript> Scripts { get; } = new();

    public List<(string Unit, string Key, string Value)> Extras { get; } = new();

    /// <summary>
    /// Unit ids in load order, repeats included, which lets a test check both the sequence and the
    /// number of loads.
    /// </summary>
    public List<string> Loads { get; } = new();

    public IReadOnlyList<ScriptedClient> Clients => _clients;

    /// <summary>
    /// Made on first use and then kept by the network, so its callbacks and held ads carry over
    /// from one load to the next.
    /// </summary>
    public ScriptedSharedClient Shared => _shared ??= new ScriptedSharedClient(this);

    /// <summary>
    /// While set, it answers each CreateAdClient call in place of the normal choice, and may return
    /// null to stand for a client that could not be made.
    /// </summary>
    public Func<RequestParameter, AdParameter, object?>? Override { get; set; }

    public bool IsSupport(Platform platform, AdFormat adFormat) => true;

    public string? GetTestAppId() => null;

    /// <summary>
    /// Calls back before returning, on the caller's own thread, so no frame has to be stepped for
    /// the initialization.
    /// </summary>
    public void Initialize(PlatformInfo platformInfo, IInitializedCallback callback) => callback.OnInitialized(true);

    public string GetTestUnitId(AdFormat adFormat, string unitId) => unitId;

    public object? CreateAdClient(RequestParameter reqParam, AdParameter adParam)
    {
        if (Override is not null)
        {
            return Override(reqParam, adParam);
        }

        // Requests for a single-ad platform and format get the same object, so they are told apart
        // by unit id and callback, not by client.
        if (Adwyn.Core.Mediation.IsSingleAd(adParam.Platform, reqParam.AdFormat))
        {
            return Shared;
        }

        var client = new ScriptedClient(this);
        _clients.Add(client);
        return client;
    }

    public void OnWorker(int delayMs, Action action) => env.Scheduler.Schedule(TimeSpan.FromMilliseconds(delayMs), SimThread.Worker, action, "scripted ad");

    internal UnitScript ScriptOf(string unitId)
    {
        // Recorded before the lookup, so a unit without a script still shows up as loaded.
        Loads.Add(unitId);
        return Scripts.TryGetValue(unitId, out var s) ? s : UnitScript.Never();
    }
}

/// <summary>A per-request client.</summary>
internal sealed class ScriptedClient(ScriptedNetwork network) : IBannerClient, IFullScreenClient
{
    private readonly HashSet<string> _ready = new();

    public event Action<IPluginAd?>? OnAdBiddingSuccessEvent;

    public event Action<IAdErrorClient?>? OnAdBiddingFailureEvent;

    public event Action<IPluginAd?>? OnAdLoadedEvent;

    public event Action<IAdErrorClient?>? OnAdFailedToLoadEvent;

    /// <summary>
    /// One flag for the whole client: Destroy sets it whichever unit id it is given.
    /// </summary>
    public bool Destroyed { get; private set; }

    public long UniqueId { get; } = UniqueIdGenerator.Shared.Generate();

    public bool IsDestroyed => Destroyed;

    public void Show(string unitId)
    {
    }

    public void Hide(string unitId)
    {
    }

    public void LoadAd(string unitId, AdSize adSize, AdPosition adPosition) => LoadAd(unitId);

    public void LoadAd(string unitId)
    {
        var script = network.ScriptOf(unitId);
        foreach (var bid in script.Bids)
        {
            // The event is read when the action runs, not when it is scheduled, so a handler
            // attached after LoadAd but before the delay ends is still called.
            network.OnWorker(script.DelayMs / 2, () => OnAdBiddingSuccessEvent?.Invoke(new ScriptedPluginAd(bid)));
        }

        if (script.FillValue is { } value)
        {
            network.OnWorker(script.DelayMs, () =>
            {
                // Marked ready before the event is raised, so a handler that asks IsReady at once
                // finds the unit ready unless the client has been destroyed.
                _ready.Add(unitId);
                OnAdLoadedEvent?.Invoke(new ScriptedPluginAd(value));
            });
        }
        else if (script.FailCode is { } code)
        {
            network.OnWorker(script.DelayMs, () => OnAdFailedToLoadEvent?.Invoke(new SimpleErrorClient(code, "no fill")));
        }
    }

    public void SetExtraParameter(string unitId, string key, string value) => network.Extras.Add((unitId, key, value));

    /// <summary>
    /// The unit stays in the set after Destroy; the flag alone turns the answer to false.
    /// </summary>
    public bool IsReady(string unitId) => !Destroyed && _ready.Contains(unitId);

    public void Destroy(string unitId) => Destroyed = true;

    // Answers sent by the test itself, on the worker.
    public void SendLoaded(IPluginAd? ad, int delayMs = 10) => network.OnWorker(delayMs, () => OnAdLoadedEvent?.Invoke(ad));

    /// <summary>
    /// A null error is passed on as it is, so a test can deliver a failure without details. None of
    /// these direct sends consults a script or changes what IsReady answers.
    /// </summary>
    public void SendFailed(IAdErrorClient? error, int delayMs = 10) => network.OnWorker(delayMs, () => OnAdFailedToLoadEvent?.Invoke(error));

    public void SendBid(IPluginAd? ad, int delayMs = 10) => network.OnWorker(delayMs, () => OnAdBiddingSuccessEvent?.Invoke(ad));

    public void SendBidFailed(IAdErrorClient? error, int delayMs = 10) => network.OnWorker(delayMs, () => OnAdBiddingFailureEvent?.Invoke(error));
}

/// <summary>The shared client of a single-ad platform and format, with watchers per unit.</summary>
internal sealed class ScriptedSharedClient(ScriptedNetwork network) : ISingleBannerClient, ISingleFullScreenClient
{
    /// <summary>
    /// Also the lock object for _current and ReadyUnits: the methods here take it around their
    /// access to all three, because answers arrive on the worker while tests and loads use the
    /// client from elsewhere.
    /// </summary>
    private readonly Dictionary<string, List<ILoadCallback>> _watchers = new();
    private readonly Dictionary<string, IPluginAd> _current = new();

    /// <summary>
    /// Hold adds to it and nothing in this class removes from it. IsReady reads this set and
    /// GetPluginAd reads _current, so taking a unit out here makes it not ready while its ad can
    /// still be fetched.
    /// </summary>
    public HashSet<string> ReadyUnits { get; } = new();

    public long UniqueId { get; } = UniqueIdGenerator.Shared.Generate();

    public bool IsDestroyed => false;

    public void Show(string unitId)
    {
    }

    public void Hide(string unitId)
    {
    }

    public int WatcherCount(string unitId)
    {
        lock (_watchers)
        {
            return _watchers.TryGetValue(unitId, out var list) ? list.Count : 0;
        }
    }

    /// <summary>
    /// Registrations are not deduplicated: a callback added twice is told twice, and one StopLoad
    /// takes away one of the two.
    /// </summary>
    public void SetLoadCallback(string unitId, ILoadCallback callback)
    {
        lock (_watchers)
        {
            if (!_watchers.TryGetValue(unitId, out var list))
            {
                _watchers[unitId] = list = new List<ILoadCallback>();
            }

            list.Add(callback);
        }
    }

    /// <summary>
    /// Stops the telling, not the load: the scheduled answer still runs and reaches the callbacks
    /// that remain. An unknown unit or callback is ignored.
    /// </summary>
    public void StopLoad(string unitId, ILoadCallback callback)
    {
        lock (_watchers)
        {
            if (_watchers.TryGetValue(unitId, out var list))
            {
                list.Remove(callback);
            }
        }
    }

    public void LoadAd(string unitId, AdSize adSize, AdPosition adPosition) => LoadAd(unitId);

    /// <summary>
    /// The callbacks are looked up when the answer runs, so one registered after this call but
    /// before the delay ends is told too. Scripted bids are not sent by this client.
    /// </summary>
    public void LoadAd(string unitId)
    {
        var script = network.ScriptOf(unitId);
        if (script.FillValue is { } value)
        {
            network.OnWorker(script.DelayMs, () => SendLoaded(unitId, new ScriptedPluginAd(value)));
        }
        else if (script.FailCode is { } code)
        {
            network.OnWorker(script.DelayMs, () =>
            {
                foreach (var w in Watchers(unitId))
                {
                    w.OnLoadFailed(new SimpleErrorClient(code, "no fill"));
                }
            });
        }
    }

    public IPluginAd? GetPluginAd(string unitId)
    {
        lock (_watchers)
        {
            return _current.TryGetValue(unitId, out var ad) ? ad : null;
        }
    }

    /// <summary>Makes the unit hold an ad without telling any watcher.</summary>
    public void Hold(string unitId, IPluginAd ad)
    {
        lock (_watchers)
        {
            _current[unitId] = ad;
            ReadyUnits.Add(unitId);
        }
    }

    public void SendLoaded(string unitId, IPluginAd ad)
    {
        // The ad is stored before anyone is told, so a callback that asks IsReady or GetPluginAd
        // already finds it.
        Hold(unitId, ad);
        foreach (var w in Watchers(unitId))
        {
            w.OnLoadSuccess(ad);
        }
    }

    public void SetExtraParameter(string unitId, string key, string value) => network.Extras.Add((unitId, key, value));

    public bool IsReady(string unitId)
    {
        lock (_watchers)
        {
            return ReadyUnits.Contains(unitId);
        }
    }

    public void Destroy(string unitId)
    {
    }

    /// <summary>
    /// Returns a copy made under the lock, and the callers loop over it after the lock is released.
    /// A callback can therefore call StopLoad or SetLoadCallback from inside its answer without
    /// breaking the loop.
    /// </summary>
    private ILoadCallback[] Watchers(string unitId)
    {
        lock (_watchers)
        {
            return _watchers.TryGetValue(unitId, out var list) ? list.ToArray() : [];
        }
    }
}

/// <summary>A booted ad package with a scripted network.</summary>
public abstract class EngineTestBase : AdsTestBase
{
    private ScriptedNetwork? _network;

    // Booted by the test method itself: the test framework runs the method under a context of its own, and the
    // main-thread checks compare against the context captured at boot.
    private protected ScriptedNetwork Network => _network ?? throw new InvalidOperationException("StartHost first");

    /// <summary>
    /// Gives the test a network with no scripts, loads or clients in it; Network throws until this
    /// has run.
    /// </summary>
    private protected void StartHost()
    {
        BootMediation();
        _network = new ScriptedNetwork(Env);
    }

    /// <summary>
    /// Passing Network as the last argument ties the unit to the scripted clients, and reading it
    /// means StartHost must come first.
    /// </summary>
    private protected AdParameter Param(PlatformMedium unit) => new(unit, null, Network);

    /// <summary>Steps frames until work on other threads makes the condition hold, for at most 20 s of real time.</summary>
    protected void StepUntilDone(Func<bool> condition) =>
        Assert.True(
            SpinWait.SpinUntil(
                () =>
                {
                    // Steps before each check, because work posted to the main thread runs only
                    // when a frame does. The simulated clock moves on with each turn as well.
                    H.Step();
                    return condition();
                },
                20_000),
            "the background work did not finish");

    /// <summary>Steps frames until the condition holds; fails after the given number of frames.</summary>
    protected void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        // The condition is checked before each frame, so one that already holds costs no frame.
        // The assertion after the loop asks once more, so the condition must stay true and have no
        // side effects that matter.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            H.Step();
        }

        Assert.True(condition(), "the condition did not hold within " + maxFrames + " frames");
    }
}

/// <summary>A scripted fill ranks by its scripted revenue, so tests in a test build stay deterministic.</summary>
internal sealed class ScriptedPluginAd(double revenue) : IRevenuePluginAd
{
    /// <summary>
    /// A fresh id per instance, so two fills of the same value can still be told apart.
    /// </summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");

    public double Revenue { get; } = revenue;

    public string? NetworkName => null;

    public string? NetworkPlacement => null;

    public double GetRevenue() => Revenue;
}
