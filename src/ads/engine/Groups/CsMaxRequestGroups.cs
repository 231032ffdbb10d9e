/*
 * Loads ads by climbing a list of units in which index 0 is the top and the last entry the bottom.
 * A group requests a starting unit, compares the fill with the configured cs values of the units
 * above it, and requests a higher one only if its cs value is strictly greater. CsMaxRequestGroup
 * does this once by itself, while the V5 and V7 groups share a base class and differ in their
 * starting unit and step limit. Requests run one after another through RequestOnceAsync, and each
 * run ends by dispatching one result.
 */
using System.Globalization;
using Adwyn.Core.Utils;
using Async.Dispatcher;
using Engine;
using Keystel.Initializer;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>The cs values of units: the global configuration's value for the unit id, 0 without an entry.</summary>
public static class CsMaxLadder
{
    /// <summary>
    /// Ids are compared exactly. The 0 for a missing entry keeps a unit from being an upward target
    /// of a fill worth 0 or more, because the callers test with a strict greater-than.
    /// </summary>
    public static double CsValue(AdsGlobalConfig config, string unitId)
    {
        // An id listed twice uses its first entry.
        foreach (var entry in config.CsIdValues)
        {
            if (entry.Id == unitId)
            {
                return entry.Value();
            }
        }

        return 0;
    }

    /// <summary>Requests one unit and waits for its end; the loaded ad, or null.</summary>
    internal static async Task<IMediationAd?> RequestOnceAsync(IRequest request, Action<IMediationAd>? onLoaded = null)
    {
        var done = new CallbackOperation(true);
        IMediationAd? kept = null;
        request.OnAdLoadedEvent += ad =>
        {
            kept = ad;
            onLoaded?.Invoke(ad);
        };
        // Both handlers are attached before Start because a request may finish inside that call;
        // IsFinished is then true and the wait is skipped. An end without a load event leaves kept
        // null.
        request.OnCompletedEvent += done.Callback;
        request.Start();
        if (!request.IsFinished)
        {
            await done;
        }

        return kept;
    }

    /// <summary>
    /// Only logs; the calling RunAsync still has to dispatch the failed result.
    /// </summary>
    internal static void Fail(BaseRequestGroup group, Exception e)
    {
        L.E("CsMaxRequestGroup -> the ladder failed: " + e);
        EngineLog.Exception(e, "CsMaxRequestGroup");
    }
}

/// <summary>Starts at the bottom unit and makes at most one upward try to a unit whose cs value beats the fill.</summary>
public sealed class CsMaxRequestGroup : BaseRequestGroup
{
    /// <summary>
    /// Index-aligned with Requests but without the bottom unit, which is the start and so cannot be
    /// an upward target. The Math.Max in the constructor keeps the length at 0 for an empty list.
    /// </summary>
    private readonly double[] _prefabValues;

    public CsMaxRequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken)
        : base(controllerLogic, requests, cancelToken)
    {
        var config = controllerLogic.ReqParam.AdsGlobalConfig;
        _prefabValues = new double[Math.Max(0, Requests.Length - 1)];
        for (var i = 0; i < _prefabValues.Length; i++)
        {
            _prefabValues[i] = CsMaxLadder.CsValue(config, Requests[i].SdkUnitId);
        }
    }

    /// <summary>
    /// The task is dropped, so nothing would observe its exception; RunAsync therefore catches
    /// everything itself.
    /// </summary>
    protected override void StartRequestGroup() => _ = RunAsync();

    private async Task RunAsync()
    {
        // Set before each dispatch, so an exception thrown by a result listener does not lead the
        // catch block to send a second result.
        var reported = false;
        try
        {
            var units = Requests;
            if (units.Length == 0)
            {
                reported = true;
                DispatchFailedResult(MediationError.ByEmptyGroup);
                return;
            }

            var fill = await CsMaxLadder.RequestOnceAsync(ToRequest(units[^1]));
            if (fill is null)
            {
                reported = true;
                DispatchFailedResult(MediationError.ByPlatformLoadFailed);
                return;
            }

            var fillData = AdExtraData.Of(fill);
            // A cancel that arrives after the fill does not discard it: the ad is delivered,
            // marked as not upward for time.
            if (IsCanceled)
            {
                fillData.MaxAdImpressionType4CsMax = MaxAdImpressionType4CsMax.NotUpwardBecauseTime;
                reported = true;
                DispatchLoadResult(fill);
                return;
            }

            var upper = -1;
            // Searches upward from just above the bottom and takes the nearest match, not the
            // highest. With cs values 5, 3, 2 above the bottom and a fill of 2.5, index 2 fails
            // and index 1 is taken, though index 0 is worth more.
            for (var i = units.Length - 2; i >= 0; i--)
            {
                if (_prefabValues[i] > fill.GetValue())
                {
                    upper = i;
                    break;
                }
            }

            if (upper < 0)
            {
                fillData.MaxAdImpressionType4CsMax = MaxAdImpressionType4CsMax.NotUpwardBecauseValue;
                reported = true;
                DispatchLoadResult(fill);
                return;
            }

            fillData.MaxAdImpressionType4CsMax = MaxAdImpressionType4CsMax.Upwarding;
            var result = fill;
            var upward = await CsMaxLadder.RequestOnceAsync(ToRequest(units[upper]));
            if (upward is not null)
            {
                AdExtraData.Of(upward).MaxAdImpressionType4CsMax = MaxAdImpressionType4CsMax.UpwardSuccess;
                // An upward ad worth the same or less is not returned; the fill stays the result
                // and keeps its Upwarding mark.
                if (upward.GetValue() > fill.GetValue())
                {
                    result = upward;
                }
            }
            else if (!IsCanceled)
            {
                // After a cancel the missing ad says nothing about the unit, so the mark stays at
                // Upwarding.
                fillData.MaxAdImpressionType4CsMax = MaxAdImpressionType4CsMax.UpwardFailure;
            }

            reported = true;
            DispatchLoadResult(result);
        }
        catch (Exception e)
        {
            CsMaxLadder.Fail(this, e);
            if (!reported && !IsFinished)
            {
                DispatchFailedResult(MediationError.ByPlatformLoadFailed);
            }
        }
    }
}

/// <summary>
/// The ladder of CsMaxV5 and CsMaxV7: a starting unit, upward steps while a higher unit's cs value beats the best
/// ad, and for rewarded ads a downward pass while the cache holds fewer than two of the group's ads.
/// </summary>
public abstract class BaseCsMaxV5PlusRequestGroup : BaseRequestGroup
{
    private readonly int _maxUpwardTimes;
    /// <summary>
    /// Taken once in the constructor, together with _prefabValues, so an index found in one is
    /// valid in the other even if Requests is replaced later.
    /// </summary>
    private readonly AdParameter[] _requests;
    private readonly (string UnitId, double Value)[] _prefabValues;
    /// <summary>
    /// In sending order. SendRequest uses it to request a unit once only, and its first two entries
    /// decide the RequestType prefix.
    /// </summary>
    private readonly List<AdParameter> _requestedAdParams = [];
    /// <summary>
    /// Loaded ads that count towards the two that end the downward pass; File puts the others in
    /// _ignoredLoadedAd.
    /// </summary>
    private readonly List<IMediationAd> _loadedAd = [];
    private readonly List<IMediationAd> _ignoredLoadedAd = [];

    protected BaseCsMaxV5PlusRequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken, int maxUpwardTimes)
        : base(controllerLogic, requests, cancelToken)
    {
        _maxUpwardTimes = maxUpwardTimes;
        _requests = Requests;
        ReqParam = controllerLogic.ReqParam;
        // The bottom unit; null only if the constructor received no units.
        DefaultAdParameter = _requests.Length > 0 ? _requests[^1] : null;
        var config = ReqParam.AdsGlobalConfig;
        _prefabValues = _requests.Select(u => (u.SdkUnitId, CsMaxLadder.CsValue(config, u.SdkUnitId))).ToArray();
    }

    public event Action? OnUpwardSuccessEvent;

    public AdParameter? DefaultAdParameter { get; }

    public RequestParameter ReqParam { get; }

    public IReadOnlyList<AdParameter> RequestedAdParams => _requestedAdParams;

    public Task<AdParameter> FindFirstRequestAdParameter() => FindFirstRequestAdParameterImpl();

    /// <summary>The unit of the most valuable recent Applovin fill of the format, searched from the bottom; else the default.</summary>
    public async Task<AdParameter> FindOptimizedAdParameter()
    {
        var n = ReqParam.AdFormat == AdFormat.Reward ? 5 : 3;
        List<AdFillRecord> records;
        try
        {
            records = await DataLayer.GetInstance().QueryLatestNFillRecordWithPlatformDescAsync(ReqParam.AdFormat, n, Platform.Applovin);
            // Awaited on the failure path too, so the ladder goes on from the same thread however
            // the query ended.
            await GamehostSyncContext.WaitForGamehostThread();
        }
        catch (Exception e)
        {
            await GamehostSyncContext.WaitForGamehostThread();
            L.E("CsMaxRequestGroup -> the fill records could not be read, the ladder starts at the default: " + e.Message);
            return DefaultAdParameter!;
        }

        // Record order outranks unit position: the first record whose id is in this list decides,
        // and records of unlisted units are passed over. An id listed twice gives its lowest unit.
        foreach (var record in records)
        {
            for (var i = _requests.Length - 1; i >= 0; i--)
            {
                if (_requests[i].SdkUnitId == record.UnitId)
                {
                    return _requests[i];
                }
            }
        }

        return DefaultAdParameter!;
    }

    /// <summary>The first unit above the ad's own (the lowest unit of its id) whose cs value beats the ad; -1 for none.</summary>
    public int FindUpwardIndex(IMediationAd ad)
    {
        var at = -1;
        for (var i = _prefabValues.Length - 1; i >= 0; i--)
        {
            if (_prefabValues[i].UnitId == ad.AdParam.SdkUnitId)
            {
                at = i;
                break;
            }
        }

        if (at < 0)
        {
            return -1;
        }

        var value = ad.GetValue();
        // Only units above the ad's own are tried, nearest first. For units A, B, C with cs values
        // 4, 6, 1, an ad from C worth 3 gives index 1, while an ad from A gives -1 because nothing
        // lies above it.
        for (var i = at - 1; i >= 0; i--)
        {
            if (_prefabValues[i].Value > value)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Null means either that the unit was already requested in this ladder or that it brought no
    /// ad; callers treat both alike.
    /// </summary>
    public async Task<IMediationAd?> SendRequest(AdParameter unit)
    {
        if (_requestedAdParams.Contains(unit))
        {
            return null;
        }

        _requestedAdParams.Add(unit);
        var count = _requestedAdParams.Count - 1;
        // The count is the number of requests sent before this one. Starting at the default gives
        // 0_0, then 0_1. Another start gives 1_0, then 1_1 for an upward step; if the default
        // comes second, it gets 2_0 and the next one 2_1. A unit of the downward pass gets 3_ and
        // its DownwardTimes.
        unit.RequestType = unit.DownwardTimes > 0 ? "3_" + unit.DownwardTimes.ToString(CultureInfo.InvariantCulture)
            : ReferenceEquals(_requestedAdParams[0], DefaultAdParameter) ? "0_" + count.ToString(CultureInfo.InvariantCulture)
            : _requestedAdParams.Count > 1 && ReferenceEquals(_requestedAdParams[1], DefaultAdParameter) ? "2_" + (count - 1).ToString(CultureInfo.InvariantCulture)
            : "1_" + count.ToString(CultureInfo.InvariantCulture);
        return await CsMaxLadder.RequestOnceAsync(ToRequest(unit), File);
    }

    /// <summary>
    /// Repeats from each new best ad until no higher unit beats it, a request brings nothing
    /// strictly better, the step limit is reached or the group is cancelled. The limit is checked
    /// after a success, so a limit of 1 allows one upward request. The success event fires only for
    /// a strictly better ad.
    /// </summary>
    public async Task<IMediationAd> StartUpwardTask(IMediationAd ad)
    {
        var best = ad;
        var steps = 0;
        while (true)
        {
            var i = FindUpwardIndex(best);
            if (i < 0)
            {
                return best;
            }

            steps++;
            var loaded = await SendRequest(_requests[i]);
            if (loaded is null || loaded.GetValue() <= best.GetValue())
            {
                return best;
            }

            best = loaded;
            OnUpwardSuccessEvent?.Invoke();
            if (steps >= _maxUpwardTimes || IsCanceled)
            {
                return best;
            }
        }
    }

    public async Task<IMediationAd> StartDownwardTask(IMediationAd ad)
    {
        var best = ad;
        // The empty check also protects the read of the first entry below.
        if (ReqParam.AdFormat != AdFormat.Reward || _loadedAd.Count > 1 || _requestedAdParams.Count == 0)
        {
            return best;
        }

        // The smallest AdStep marks the highest unit requested so far; the pass begins one below
        // it.
        var highest = _requestedAdParams[0];
        foreach (var unit in _requestedAdParams)
        {
            if (unit.AdStep < highest.AdStep)
            {
                highest = unit;
            }
        }

        var start = Array.IndexOf(_requests, highest) + 1;
        for (var i = start; i < _requests.Length; i++)
        {
            var unit = _requests[i];
            // Counts positions, not requests. If units 3 and 1 of five were requested, and AdStep
            // follows the index, the pass starts at 2: unit 2 gets 1, unit 3 gets 2 but is skipped
            // as already requested, and unit 4 gets 3.
            unit.DownwardTimes = i - start + 1;
            var loaded = await SendRequest(unit);
            if (loaded is null)
            {
                continue;
            }

            if (loaded.GetValue() > best.GetValue())
            {
                best = loaded;
            }

            // Reached only after a load, which File has already sorted. Ignored ads extend the
            // pass: at DownwardTimes 2 it stops with none ignored (2 > 1) but goes on with one
            // ignored (1 > 1 is false).
            if (_loadedAd.Count > 1 || unit.DownwardTimes - _ignoredLoadedAd.Count > 1)
            {
                break;
            }
        }

        if (_loadedAd.Count > 1)
        {
            return best;
        }

        // A last try at the bottom unit while fewer than two ads count. If it was already
        // requested, SendRequest gives null and the best ad stands.
        var last = await SendRequest(DefaultAdParameter!);
        return last is not null && last.GetValue() > best.GetValue() ? last : best;
    }

    protected abstract Task<AdParameter> FindFirstRequestAdParameterImpl();

    protected override void StartRequestGroup() => _ = RunAsync();

    private async Task RunAsync()
    {
        var reported = false;
        try
        {
            var first = await FindFirstRequestAdParameter();
            var ad = await SendRequest(first);
            if (ad is null)
            {
                // The default gets a second chance only if the start was another unit; after a
                // cancel the group fails without it.
                if (!ReferenceEquals(first, DefaultAdParameter) && !IsCanceled)
                {
                    ad = await SendRequest(DefaultAdParameter!);
                }

                if (ad is null)
                {
                    reported = true;
                    DispatchFailedResult(MediationError.ByPlatformLoadFailed);
                    return;
                }
            }

            if (!IsCanceled)
            {
                ad = await StartUpwardTask(ad);
                ad = await StartDownwardTask(ad);
            }

            reported = true;
            DispatchLoadResult(ad);
        }
        catch (Exception e)
        {
            CsMaxLadder.Fail(this, e);
            if (!reported && !IsFinished)
            {
                DispatchFailedResult(MediationError.ByPlatformLoadFailed);
            }
        }
    }

    private void File(IMediationAd ad)
    {
        // For rewarded ads only those held by the cache count. ToRequest attaches the group's load
        // handler before RequestOnceAsync attaches this one, so an ad cached by a group listener
        // is already found here.
        if (ReqParam.AdFormat != AdFormat.Reward || AdCacheHolder.Contains(ad))
        {
            _loadedAd.Add(ad);
        }
        else
        {
            _ignoredLoadedAd.Add(ad);
        }
    }
}

/// <summary>One upward step; starts at the default until the format's first upward success in the process.</summary>
public sealed class CsMaxV5RequestGroup : BaseCsMaxV5PlusRequestGroup
{
    /// <summary>
    /// Shared by the V5 groups of the process, so one group's upward success changes where later
    /// starts of that format begin.
    /// </summary>
    private static readonly Dictionary<AdFormat, bool> FirstRequest4AdFormatDict = [];

    public CsMaxV5RequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken)
        : base(controllerLogic, requests, cancelToken, 1)
    {
        // Subscribed only while the flag is still true; the handler clears the flag and removes
        // itself after the first success.
        if (FirstRequest4AdFormat)
        {
            OnUpwardSuccessEvent += OnUpwardSuccess;
        }
    }

    public bool FirstRequest4AdFormat
    {
        // A format without an entry counts as first. The negated test is needed because
        // TryGetValue sets the out value to false for a missing key.
        get => !FirstRequest4AdFormatDict.TryGetValue(ReqParam.AdFormat, out var first) || first;
        set => FirstRequest4AdFormatDict[ReqParam.AdFormat] = value;
    }

    public void OnUpwardSuccess()
    {
        FirstRequest4AdFormat = false;
        OnUpwardSuccessEvent -= OnUpwardSuccess;
    }

    internal static void Reset() => FirstRequest4AdFormatDict.Clear();

    /// <summary>
    /// Read when the ladder starts, not at construction, so a success of another group in between
    /// already counts.
    /// </summary>
    protected override Task<AdParameter> FindFirstRequestAdParameterImpl() =>
        FirstRequest4AdFormat ? Task.FromResult(DefaultAdParameter!) : FindOptimizedAdParameter();
}

/// <summary>Unlimited upward steps, always from the optimised start.</summary>
public sealed class CsMaxV7RequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken)
    : BaseCsMaxV5PlusRequestGroup(controllerLogic, requests, cancelToken, int.MaxValue)
{
    /// <summary>
    /// Without a usable fill record this still yields the default unit.
    /// </summary>
    protected override Task<AdParameter> FindFirstRequestAdParameterImpl() => FindOptimizedAdParameter();
}
