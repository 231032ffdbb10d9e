/*
 * Runs one load of a placement: splits its configured units into request groups, starts them
 * together and reports a single SessionResult. Start leads through StartAsync to RunAsync, which
 * builds the groups, may set a floor price, wires the groups' events and waits until each group
 * has reported. The subclasses differ in the generators they provide, whose order decides which
 * group gets a unit first; the CsV10 strategies also adjust the configuration beforehand. A
 * LogicProducer picks the strategy by the controller's concurrent value. Stop cancels the token
 * handed to the generators, and a load that then ends without an ad reports that it was stopped.
 */
using Adwyn.Core.Utils;
using Async.Dispatcher;
using Engine;
using Keystel.Initializer;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>The base of every strategy: its request parameters and the token its groups link to.</summary>
public abstract class AbsControllerLogic : IControllerLogic
{
    protected AbsControllerLogic(RequestParameter reqParam)
    {
        ReqParam = reqParam ?? throw new ArgumentNullException(nameof(reqParam));
        CancelTokenSource = new CancelToken();
        AdsLogEventHandler = new Extension.Analytics.AdsLog.AdsLogEventHandler(reqParam);
    }

    /// <summary>The ads-log events of this load's requests.</summary>
    public Extension.Analytics.AdsLog.AdsLogEventHandler AdsLogEventHandler { get; }

    public abstract event Action<IRequest>? OnSingleRequestEvent;

    public abstract event Action<IMediationAd>? OnRawSingleLoadedEvent;

    public abstract event Action<IMediationAd>? OnSingleLoadedEvent;

    public abstract event Action<SessionResult>? OnResultEvent;

    public CancelToken CancelTokenSource { get; }

    public RequestParameter ReqParam { get; }

    public abstract void Start();

    public abstract void Stop();
}

/// <summary>
/// Splits the placement's units into groups with the strategy's generators, starts them all, relays their events,
/// cuts the waterfall on a fill and reports the best ad once every group has reported.
/// </summary>
public abstract class BaseLogic : AbsControllerLogic
{
    /// <summary>
    /// Empty until RunAsync has built the groups, so RequestGroups can be read before Start but
    /// shows nothing yet.
    /// </summary>
    private List<IRequestGroup> _requestGroups = [];
    /// <summary>
    /// The units of all groups, flattened in group order; null until the groups are built.
    /// </summary>
    private AdParameter[]? _adParameters;
    private LogicExt? _logicExt;
    /// <summary>
    /// Set by the first accepted Start and never cleared, so an instance serves one load only.
    /// </summary>
    private bool _started;
    /// <summary>
    /// Tells the catch in StartAsync whether a result has already gone out, so a failure after the
    /// report does not send a second one.
    /// </summary>
    private bool _reported;

    protected BaseLogic(RequestParameter reqParam)
        : base(reqParam)
    {
    }

    public override event Action<IRequest>? OnSingleRequestEvent;

    public override event Action<IMediationAd>? OnRawSingleLoadedEvent;

    public override event Action<IMediationAd>? OnSingleLoadedEvent;

    public override event Action<SessionResult>? OnResultEvent;

    public IReadOnlyList<IRequestGroup> RequestGroups => _requestGroups;

    public LogicExt? LogicExt => _logicExt;

    public AdParameter[]? GetAdParameterList() => _adParameters;

    /// <summary>
    /// The task can be dropped because StartAsync catches the load's failures itself and turns them
    /// into a result.
    /// </summary>
    public override void Start() => _ = StartAsync();

    public override void Stop()
    {
        GamehostSyncContext.CheckGamehostContext();
        // A stopped load decides no more bids: the cancels below would otherwise read as answers.
        _logicExt?.End();
        CancelTokenSource.Cancel();
    }

    /// <summary>
    /// The order of the list matters: each generator sees only the units that earlier ones left
    /// over.
    /// </summary>
    protected abstract List<IRequestGroupGenerator> ProvideRequestGroupGenerators();

    /// <summary>
    /// Runs before the configuration is read for grouping, which makes it the place to replace
    /// ReqParam.Controller.
    /// </summary>
    protected virtual void OnBeforeCreateRequestGroups()
    {
    }

    /// <summary>
    /// Runs for each group that has at least one request, before it joins the list. An exception
    /// here drops the group and leaves its units to the next generators.
    /// </summary>
    protected virtual void OnAfterCreateRequestGroup(IRequestGroup group)
    {
    }

    private async Task StartAsync()
    {
        try
        {
            GamehostSyncContext.CheckGamehostContext();
        }
        catch (InvalidOperationException e)
        {
            L.E("ControllerLogic -> Start off the main thread: " + e.Message);
            // A start off the main thread, like a second start below, is only logged: no result
            // event is raised, so a caller must not wait for one.
            return;
        }

        if (_started)
        {
            L.E("ControllerLogic -> Start called twice for " + ReqParam.PlacementId);
            return;
        }

        _started = true;
        try
        {
            await RunAsync();
        }
        catch (Exception e)
        {
            L.E("ControllerLogic -> the load of " + ReqParam.PlacementId + " failed: " + e.Message);
            EngineLog.Exception(e, "ControllerLogic");
            // A failure before the report still gives listeners a result. If a listener of
            // OnResultEvent threw, the result has gone out already and the exception is only
            // logged.
            if (!_reported)
            {
                Report(SessionResult.WithFailed(MediationError.ByAllPlatformFailed, ReqParam));
            }
        }
    }

    /// <summary>
    /// The order is fixed: the configuration hook, then the groups, then their flat unit list,
    /// which the floor price check and the cache holder both need, and only then the start of the
    /// groups.
    /// </summary>
    private async Task RunAsync()
    {
        OnBeforeCreateRequestGroups();
        _requestGroups = GenerateRequestGroups(ProvideRequestGroupGenerators());
        var units = new List<AdParameter>();
        foreach (var group in _requestGroups)
        {
            units.AddRange(group.Requests);
        }

        _adParameters = units.ToArray();
        // Awaited before any group starts, so the requests can already see the floor price.
        await TrySetFloorPriceAsync();

        _logicExt = new LogicExt(this);
        AdCacheHolder.GetInstance(ReqParam.AdFormat).NotifyBeforeStartRequestGroups(ReqParam, _adParameters);
        AdsLogEventHandler.NotifyBeforeStartRequestGroups(_requestGroups);

        var groups = _requestGroups;
        var counter = new CountOperation(groups.Count, true, true);
        // One slot for each group, filled by index, so the order in which groups finish does not
        // change their place in the results.
        var results = new GroupResult?[groups.Count];
        for (var i = 0; i < groups.Count; i++)
        {
            // A copy for each turn of the loop: the handlers run later, and a captured i would by
            // then hold groups.Count.
            var index = i;
            var group = groups[i];
            var ext = _logicExt;
            group.OnSingleRequestEvent += request =>
            {
                OnSingleRequestEvent?.Invoke(request);
                ext.OnSingleAdRequest(request);
            };
            group.OnSingleBiddingSuccessEvent += ext.OnSingleAdBiddingSuccess;
            group.OnSingleBiddingFailureEvent += ext.OnSingleAdBiddingFailure;
            group.OnRawAdLoadedEvent += ad => OnRawSingleLoadedEvent?.Invoke(ad);
            group.OnSingleLoadedEvent += ad =>
            {
                // Listeners get the ad before the waterfall is cut, so it is already handed over
                // when other requests are cancelled.
                OnSingleLoadedEvent?.Invoke(ad);
                ext.OnSingleAdLoaded(ad);
                TryCheckSequence(ad);
            };
            group.OnSingleFailToLoadEvent += ext.OnSingleAdFailToLoad;
            group.OnResultEvent += result =>
            {
                results[index] = result;
                counter.Sync();
            };
            try
            {
                // Started only after its handlers are attached, so a group that fills or fails
                // inside Start is still counted.
                group.Start();
            }
            catch (Exception e)
            {
                // A group that cannot start counts as failed, so the load still reports once.
                L.E("ControllerLogic -> a group of " + ReqParam.PlacementId + " failed to start: " + e.Message);
                EngineLog.Exception(e, "ControllerLogic");
                // Counts the group only if it has neither reported nor finished; otherwise one
                // group could be counted twice and the wait end before another has reported.
                if (results[index] is null && !group.IsFinished)
                {
                    results[index] = GroupResult.WithFailed(MediationError.ByAllPlatformFailed);
                    counter.Sync();
                }
            }
        }

        await counter;
        // Stopping does not discard a fill: if a group reported an ad before the cancel, the load
        // still ends as a success.
        var best = AdFinder.FindBestAd<IMediationAd>(results);
        // The groups' handlers live as long as a cached ad's request; they must not keep the losing ads too.
        Array.Clear(results);
        SessionResult sessionResult;
        if (best is not null)
        {
            sessionResult = SessionResult.WithSuccess(best);
        }
        else
        {
            // With no ad, the reason is chosen in this order: no group could be built, the load
            // was stopped, or the groups simply failed. An empty configuration therefore wins over
            // a stop.
            var code = groups.Count == 0 ? MediationError.ByEmptyAdConfig
                : CancelTokenSource.IsCancelled ? MediationError.ByStopLoadInvalidated
                : MediationError.ByAllPlatformFailed;
            sessionResult = SessionResult.WithFailed(code, ReqParam);
        }

        Report(sessionResult);
    }

    private void Report(SessionResult result)
    {
        // Set before the event is raised, so a listener that throws cannot lead StartAsync to
        // report again.
        _reported = true;
        _logicExt?.End();
        OnResultEvent?.Invoke(result);
    }

    /// <summary>
    /// Deals the units out to the generators in turn. With units A, B and C, if the first generator
    /// builds a group from A and C, the next one is offered only B. Units no generator takes are
    /// not requested. A missing or empty configuration gives an empty list.
    /// </summary>
    private List<IRequestGroup> GenerateRequestGroups(List<IRequestGroupGenerator> generators)
    {
        var groups = new List<IRequestGroup>();
        var mediums = ReqParam.Controller.ad;
        if (mediums is null || mediums.Length == 0)
        {
            return groups;
        }

        // Without a mediation instance no unit counts as supported, so the pool stays empty and no
        // group is built.
        var mediation = Mediation.TryInstance;
        var pool = new List<PlatformMedium>(mediums.Length);
        foreach (var medium in mediums)
        {
            if (mediation?.IsSupport(medium.Platform, ReqParam.AdFormat) == true)
            {
                pool.Add(medium);
            }
        }

        foreach (var generator in generators)
        {
            if (pool.Count == 0)
            {
                break;
            }

            try
            {
                var matched = generator.FindMatchedPlatformMediums(pool);
                var group = generator.CreateRequestGroup(matched);
                if (group is null || group.Requests.Length == 0)
                {
                    // The matched units stay in the pool when no usable group came out, so a later
                    // generator can still take them.
                    continue;
                }

                OnAfterCreateRequestGroup(group);
                groups.Add(group);
                // Units leave the pool only after their group is accepted, which keeps one unit
                // from being requested by two groups.
                pool.RemoveAll(m => matched.Contains(m));
            }
            catch (Exception e)
            {
                // A generator that cannot build from this configuration is skipped; the others still run.
                L.E("ControllerLogic -> " + generator.GetType().Name + " failed for " + ReqParam.PlacementId + ": " + e.Message);
                EngineLog.Exception(e, "ControllerLogic");
            }
        }

        return groups;
    }

    /// <summary>
    /// Looks up past fills only for the CsV10 modes and later, and only when an Applovin unit takes
    /// part. A failed look-up leaves the floor price as it was and does not stop the load. Needs
    /// _adParameters to be set first.
    /// </summary>
    private async Task TrySetFloorPriceAsync()
    {
        if (!Utils2.IsCsV10Plus((ConcurrentMode)ReqParam.Controller.concurrent) || !_adParameters!.Any(p => p.Platform == Platform.Applovin))
        {
            return;
        }

        try
        {
            var floor = await DataLayer.GetInstance().FindHighestValueAdFillRecordFromRecent20Async(ReqParam.AdFormat);
            // The look-up may resume on another thread, so both this path and the catch return to
            // the main thread before RunAsync goes on to start the groups.
            await GamehostSyncContext.WaitForGamehostThread();
            ReqParam.FloorPrice = floor;
        }
        catch (Exception e)
        {
            await GamehostSyncContext.WaitForGamehostThread();
            L.E("ControllerLogic -> the floor price of " + ReqParam.PlacementId + " failed, left at " + ReqParam.FloorPrice + ": " + e.Message);
        }
    }

    /// <summary>
    /// After a fill, tells each unfinished waterfall where the filled ad stands in the configured
    /// order, so it can cut the requests the fill makes needless. The waterfall that produced the
    /// ad is included while it is still running.
    /// </summary>
    private void TryCheckSequence(IMediationAd ad)
    {
        var mediums = ReqParam.Controller.ad ?? [];
        foreach (var group in _requestGroups)
        {
            if (group is SerialRequestGroup serial && serial.Requests.Length > 0 && !serial.IsFinished)
            {
                serial.CancelWithSequence(GroupCore.FindTargetPosition(mediums, serial, ad));
            }
        }
    }
}

/// <summary>Bidding units in parallel, the rest as a waterfall.</summary>
public class BnbLogic(RequestParameter reqParam) : BaseLogic(reqParam)
{
    protected override List<IRequestGroupGenerator> ProvideRequestGroupGenerators() =>
    [
        new ParallelRequestGroupGenerator(this, CancelTokenSource),
        new SerialRequestGroupGenerator(this, CancelTokenSource),
    ];
}

/// <summary>Applovin units as a price ladder, bidding units in parallel, the rest as a waterfall.</summary>
public class CsMaxLogic(RequestParameter reqParam) : BaseLogic(reqParam)
{
    protected override List<IRequestGroupGenerator> ProvideRequestGroupGenerators() =>
    [
        new CsMaxRequestGroupGenerator(this, CancelTokenSource),
        new ParallelRequestGroupGenerator(this, CancelTokenSource),
        new SerialRequestGroupGenerator(this, CancelTokenSource),
    ];
}

/// <summary>
/// Differs from CsMaxLogic only in the first generator; whatever that one leaves goes to the
/// parallel group and then to the waterfall.
/// </summary>
public class CsMaxV5Logic(RequestParameter reqParam) : BaseLogic(reqParam)
{
    protected override List<IRequestGroupGenerator> ProvideRequestGroupGenerators() =>
    [
        new CsMaxV5RequestGroupGenerator(this, CancelTokenSource),
        new ParallelRequestGroupGenerator(this, CancelTokenSource),
        new SerialRequestGroupGenerator(this, CancelTokenSource),
    ];
}

public class CsMaxV7Logic(RequestParameter reqParam) : BaseLogic(reqParam)
{
    protected override List<IRequestGroupGenerator> ProvideRequestGroupGenerators() =>
    [
        new CsMaxV7RequestGroupGenerator(this, CancelTokenSource),
        new ParallelRequestGroupGenerator(this, CancelTokenSource),
        new SerialRequestGroupGenerator(this, CancelTokenSource),
    ];
}

/// <summary>A window of Admob units with the other networks in parallel, Adx copies in parallel, the rest as a waterfall.</summary>
public class CsV10Logic(RequestParameter reqParam) : BaseLogic(reqParam)
{
    /// <summary>The level configuration of the CsV10 group, for the ads log.</summary>
    public CsConfProvider.Conf? CsConf { get; private set; }

    protected override List<IRequestGroupGenerator> ProvideRequestGroupGenerators() =>
    [
        new CsV10RequestGroupGenerator(this, CancelTokenSource),
        new CsV10AdxRequestGroupGenerator(this, CancelTokenSource),
        new SerialRequestGroupGenerator(this, CancelTokenSource),
    ];

    /// <summary>
    /// Adds an Adx copy of each Admob unit when the switch is on. Two Admob units and one other
    /// become five: the three in their old order, then the two copies. The base class groups the
    /// units afterwards, so the copies are dealt out like the rest.
    /// </summary>
    protected override void OnBeforeCreateRequestGroups()
    {
        if (ReqParam.AdsGlobalConfig.AdxSwitch != AdxSwitch.ON)
        {
            return;
        }

        var mediums = ReqParam.Controller.ad;
        if (mediums is null || mediums.Length == 0)
        {
            return;
        }

        var copies = new List<PlatformMedium>();
        foreach (var medium in mediums)
        {
            if (medium.Platform == Platform.Admob)
            {
                copies.Add(medium.Clone2Adx());
            }
        }

        if (copies.Count > 0)
        {
            // Builds a new array instead of changing the configured one, and skips the step when
            // there is nothing to copy.
            ReqParam.Controller = ReqParam.Controller.OverrideMediums([.. mediums, .. copies]);
        }
    }

    protected override void OnAfterCreateRequestGroup(IRequestGroup group)
    {
        if (group is CsV10RequestGroup csV10)
        {
            // Kept on the strategy and passed to the log handler here, before RunAsync notifies
            // that handler of the groups.
            CsConf = csV10.GetCsConf();
            AdsLogEventHandler.CsConf = CsConf;
        }
    }
}

/// <summary>
/// Behaves exactly as CsV10Logic; only the type and the mode that selects it differ.
/// </summary>
public class CsV11Logic(RequestParameter reqParam) : CsV10Logic(reqParam);

/// <summary>Every unit in one parallel group.</summary>
public class ParallelLogic(RequestParameter reqParam) : BaseLogic(reqParam)
{
    protected override List<IRequestGroupGenerator> ProvideRequestGroupGenerators() =>
    [
        new ParallelRequestGroupGenerator(this, CancelTokenSource) { GroupMatchRule = ParallelRequestGroupGenerator.MatchAllRule },
    ];
}

/// <summary>Makes the strategy of one <see cref="ConcurrentMode"/>, or none for another.</summary>
public interface ILogicProducer
{
    IControllerLogic? ProductLogic(RequestParameter reqParam);
}

/// <summary>
/// Answers null for a null parameter or another mode, so a caller can ask several producers and
/// take the one that returns a strategy. Subclasses only name their mode and build the object.
/// </summary>
public abstract class LogicProducer(ConcurrentMode mode) : ILogicProducer
{
    public IControllerLogic? ProductLogic(RequestParameter reqParam) =>
        reqParam is not null && reqParam.Controller.concurrent == (int)mode ? Create(reqParam) : null;

    protected abstract IControllerLogic Create(RequestParameter reqParam);
}

public sealed class BnbLogicProducer() : LogicProducer(ConcurrentMode.BiddingNonBidding)
{
    protected override IControllerLogic Create(RequestParameter reqParam) => new BnbLogic(reqParam);
}

public sealed class CsMaxLogicProducer() : LogicProducer(ConcurrentMode.CsMax)
{
    protected override IControllerLogic Create(RequestParameter reqParam) => new CsMaxLogic(reqParam);
}

public sealed class CsMaxV5LogicProducer() : LogicProducer(ConcurrentMode.CsMaxV5)
{
    protected override IControllerLogic Create(RequestParameter reqParam) => new CsMaxV5Logic(reqParam);
}

public sealed class CsMaxV7LogicProducer() : LogicProducer(ConcurrentMode.CsMaxV7)
{
    protected override IControllerLogic Create(RequestParameter reqParam) => new CsMaxV7Logic(reqParam);
}

public sealed class CsV10LogicProducer() : LogicProducer(ConcurrentMode.CsV10)
{
    protected override IControllerLogic Create(RequestParameter reqParam) => new CsV10Logic(reqParam);
}

public sealed class CsV11LogicProducer() : LogicProducer(ConcurrentMode.CsV11)
{
    protected override IControllerLogic Create(RequestParameter reqParam) => new CsV11Logic(reqParam);
}

public sealed class ParallelLogicProducer() : LogicProducer(ConcurrentMode.Parallel)
{
    protected override IControllerLogic Create(RequestParameter reqParam) => new ParallelLogic(reqParam);
}
