/*
 * Runs a group's ad requests in one of two ways and ends with one load or failure result.
 * ParallaxRequestGroup starts its units without waiting for their outcomes, collects the fills and
 * picks the best once all have completed. SerialRequestGroup waits for each unit before the next
 * and stops at the first fill. Both routines are started without being awaited, so they catch
 * their own exceptions and pass them to ParallaxRequestGroup.Fail, which logs them. Handlers are
 * attached to a request before its Start, so that no early outcome is missed.
 */
using Adwyn.Core.Utils;
using Async.Dispatcher;
using Engine;

using Adwyn.Core.Trace;

namespace Adwyn.Core;

/// <summary>Starts every unit one short pause apart, waits for all and reports the most valuable ad.</summary>
public class ParallaxRequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken)
    : BaseRequestGroup(controllerLogic, requests, cancelToken)
{
    protected override void StartRequestGroup() => _ = RunAsync();

    private async Task RunAsync()
    {
        try
        {
            var units = Requests;
            var done = new CountOperation(units.Length, true, true);
            var loaded = new List<IMediationAd>(units.Length);
            foreach (var unit in units)
            {
                var request = ToRequest(unit);
                request.OnAdLoadedEvent += loaded.Add;
                request.OnCompletedEvent += done.Sync;
                // The pause comes before each start, the first one included.
                await CoroutineExtensions.GetVoidAwaiter(TaskIntervalConfiguration.Interval4ParallaxRequest());
                request.Start();
            }

            await done;
            // Fills take precedence over a cancel: IsCanceled is read just to name the failure
            // when nothing has loaded.
            if (loaded.Count == 0)
            {
                DispatchFailedResult(IsCanceled ? MediationError.ByStopLoadInvalidated : MediationError.ByAllPlatformFailed);
            }
            else
            {
                DispatchLoadResult(AdFinder.FindBestAd(loaded)!);
            }
        }
        catch (Exception e)
        {
            Fail(this, e);
        }
    }

    internal static void Fail(BaseRequestGroup group, Exception e)
    {
        L.E("RequestGroup -> the group's routine failed: " + e);
        EngineLog.Exception(e, "RequestGroup");
    }
}

/// <summary>The waterfall: one unit at a time, most valuable first, the first fill wins; a better fill elsewhere cuts it.</summary>
public class SerialRequestGroup(IControllerLogic controllerLogic, AdParameter[]? requests, CancelToken? cancelToken)
    : BaseRequestGroup(controllerLogic, requests, cancelToken)
{
    /// <summary>
    /// Index of the unit being requested, -1 before the first. It is a field so that
    /// CancelWithSequence can compare it with the cut.
    /// </summary>
    private int _currentSequence = -1;
    /// <summary>
    /// -1 means no cut; once set, the cut can only move to a lower index.
    /// </summary>
    private int _targetSequence = -1;

    public int CurrentSequence => _currentSequence;

    public int TargetSequence => _targetSequence;

    /// <summary>Sets or lowers the cut to the place of a fill among this group's units.</summary>
    public void CancelWithSequence(int position)
    {
        if (position < 0 || IsCanceled || IsFinished)
        {
            return;
        }

        if (_targetSequence >= 0 && position >= _targetSequence)
        {
            return;
        }

        _targetSequence = position;
        // The running unit is already at or past the cut, so the group stops now. Otherwise
        // RunAsync ends by itself on reaching the cut.
        if (_currentSequence >= position)
        {
            Stop();
        }
    }

    protected override void StartRequestGroup() => _ = RunAsync();

    private async Task RunAsync()
    {
        try
        {
            var units = Requests;
            for (var index = 0; ; index++)
            {
                if (index >= units.Length)
                {
                    DispatchFailedResult(IsCanceled ? MediationError.ByStopLoadInvalidated : MediationError.ByAllPlatformFailed);
                    return;
                }

                _currentSequence++;
                var done = new CallbackOperation(true);
                var request = ToRequest(units[index]);
                IMediationAd? kept = null;
                request.OnCompletedEvent += done.Callback;
                request.OnAdLoadedEvent += ad => kept = ad;
                request.Start();
                await done;
                // A fill is reported even if a cut arrived while its unit was running.
                if (kept is not null)
                {
                    DispatchLoadResult(kept);
                    return;
                }

                // With a cut at 2, the failure of unit 0 lets unit 1 start (1 < 2), and the
                // failure of unit 1 ends the group (2 < 2 is false).
                if ((_targetSequence < 0 || _currentSequence + 1 < _targetSequence) && !IsCanceled)
                {
                    continue;
                }

                DispatchFailedResult(MediationError.ByCancelRequested);
                return;
            }
        }
        catch (Exception e)
        {
            ParallaxRequestGroup.Fail(this, e);
        }
    }
}

internal static class RoutineAwaits
{
    /// <summary>Lets a group await an engine wait directly.</summary>
    public static CoroutineAwaiter GetAwaiter(this CoroutineAwaiter awaiter) => awaiter;
}
