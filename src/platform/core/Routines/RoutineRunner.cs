/*
 * Keeps the host's routines in one list and resumes each when its wait is over. Start runs the
 * first step at once; a yielded value comes back through BeginWait, which turns it into a wait
 * kind, an earliest frame and, for timed waits, a clock time. RunDue and RunFrameEnd test those
 * fields and call Step, which leads to the next BeginWait or to MarkEnded. Ended handles stay in
 * the list until Compact runs after a pass, so indexes hold steady while routines start and stop
 * one another.
 */
using System.Collections;

namespace Engine;

/// <summary>Steps the host's routines: due waits at the routine phase, frame-end waits after rendering.</summary>
public sealed class RoutineRunner
{
    private readonly Host _host;
    private readonly List<RoutineHandle> _routines = new(32);
    private bool _anyEnded;
    private bool _inFrameEnd;

    internal RoutineRunner(Host host) => _host = host;

    public int Count => _routines.Count;

    /// <summary>Starts a routine that no script owns (host services); it runs until it ends or is stopped.</summary>
    public RoutineHandle Start(IEnumerator routine) => Start(routine, null);

    internal RoutineHandle Start(IEnumerator routine, Script? owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(this, routine, owner);
        _routines.Add(handle);
        // Runs to the first wait before the caller has the handle, so a routine that never waits
        // has already ended on return, and an Ended listener added then is not called.
        handle.Step();
        return handle;
    }

    internal void StopOwnedBy(Script owner)
    {
        // An Ended listener may start a routine, which appends to the list. A foreach would throw
        // then; this loop reads Count afresh and reaches the new entry too.
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (ReferenceEquals(r.Owner, owner) && r.IsRunning)
            {
                r.Stop();
            }
        }
    }

    internal void StopAll()
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            _routines[i].Stop();
        }
    }

    internal void MarkEnded() => _anyEnded = true;

    internal void BeginWait(RoutineHandle r, object? yielded)
    {
        var clock = _host.Clock;
        r.WaitObject = yielded;
        // A wait begun in frame 10 is first tested in frame 11, even if its time or condition is
        // met sooner; only the frame-end case below changes this.
        r.ResumeFrame = clock.FrameCount + 1;
        switch (yielded)
        {
            case null:
                r.Kind = RoutineHandle.WaitKind.NextFrame;
                break;
            case WaitSeconds w:
                r.Kind = w.Seconds <= 0 ? RoutineHandle.WaitKind.NextFrame : RoutineHandle.WaitKind.ScaledTime;
                // At scaled time 2.0 a wait of 0.5 gives 2.5, and the routine resumes in the first
                // later frame whose time has reached that.
                r.ResumeAt = clock.Time + w.Seconds;
                break;
            case WaitRealSeconds w:
                r.Kind = w.Seconds <= 0 ? RoutineHandle.WaitKind.NextFrame : RoutineHandle.WaitKind.RealTime;
                r.ResumeAt = clock.RealtimeSinceStartup + w.Seconds;
                break;
            case WaitFrameEnd:
                r.Kind = RoutineHandle.WaitKind.FrameEnd;
                // A frame-end wait begun during the frame-end pass is for the next frame.
                r.ResumeFrame = _inFrameEnd ? clock.FrameCount + 1 : clock.FrameCount;
                break;
            case WaitCondition:
                r.Kind = RoutineHandle.WaitKind.Until;
                break;
            case WaitWhile:
                r.Kind = RoutineHandle.WaitKind.While;
                break;
            case KeepWaitingInstruction:
                r.Kind = RoutineHandle.WaitKind.Custom;
                break;
            case RoutineHandle:
                r.Kind = RoutineHandle.WaitKind.Routine;
                break;
            case AsyncOp:
                r.Kind = RoutineHandle.WaitKind.Operation;
                break;
            case Task:
                r.Kind = RoutineHandle.WaitKind.Operation;
                break;
            default:
                // Other yielded values, such as a number or a string, wait one frame.
                r.Kind = RoutineHandle.WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>Resumes every routine whose wait is over, in start order.</summary>
    internal void RunDue()
    {
        var frame = _host.Clock.FrameCount;
        // Routines started during the pass land beyond this count; Start has already given them
        // their first step.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Kind != RoutineHandle.WaitKind.FrameEnd && frame >= r.ResumeFrame && IsOver(r))
            {
                r.Step();
            }
        }

        Compact();
    }

    internal void RunFrameEnd()
    {
        var frame = _host.Clock.FrameCount;
        var count = _routines.Count;
        _inFrameEnd = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.IsRunning && r.Kind == RoutineHandle.WaitKind.FrameEnd && frame >= r.ResumeFrame)
                {
                    r.Step();
                }
            }
        }
        finally
        {
            _inFrameEnd = false;
        }

        Compact();
    }

    /// <summary>
    /// An awaited routine or task counts as over however it ended, so a stopped routine or a failed
    /// task also resumes the waiter, which has to check the outcome itself.
    /// </summary>
    private bool IsOver(RoutineHandle r)
    {
        var clock = _host.Clock;
        try
        {
            return r.Kind switch
            {
                RoutineHandle.WaitKind.NextFrame => true,
                RoutineHandle.WaitKind.ScaledTime => clock.Time >= r.ResumeAt,
                RoutineHandle.WaitKind.RealTime => clock.RealtimeSinceStartup >= r.ResumeAt,
                RoutineHandle.WaitKind.Until => ((WaitCondition)r.WaitObject!).Condition(),
                RoutineHandle.WaitKind.While => !((WaitWhile)r.WaitObject!).Condition(),
                RoutineHandle.WaitKind.Custom => !((KeepWaitingInstruction)r.WaitObject!).KeepWaiting,
                RoutineHandle.WaitKind.Routine => !((RoutineHandle)r.WaitObject!).IsRunning,
                RoutineHandle.WaitKind.Operation => r.WaitObject is AsyncOp op ? op.IsDone : ((Task)r.WaitObject!).IsCompleted,
                _ => true,
            };
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "routine wait condition");
            r.Finish(RoutineEnd.Faulted);
            // False keeps RunDue from stepping the faulted routine, and the pass goes on to the
            // others.
            return false;
        }
    }

    private static readonly Predicate<RoutineHandle> Ended = static r => !r.IsRunning;

    private void Compact()
    {
        if (_anyEnded)
        {
            _anyEnded = false;
            // RemoveAll keeps the remaining handles in order, which resuming in start order relies
            // on.
            _routines.RemoveAll(Ended);
        }
    }

    internal IEnumerable<RoutineHandle> Running => _routines.Where(r => r.IsRunning);
}
