/*
 * Tracks one routine from its first step to its end. RoutineRunner calls Step, which advances the
 * innermost enumerator until it yields a value that has to be waited for, then hands that value to
 * the runner's BeginWait. That call fills in the wait fields here, which the runner reads on later
 * frames to decide when to step again. Completion, Stop and exceptions all go through Finish,
 * which takes effect once and tells the runner that there is a handle to drop.
 */
using System.Collections;

namespace Engine;

public enum RoutineEnd
{
    Running,
    Completed,
    Stopped,
    Faulted,
}

/// <summary>A running routine: a stack of enumerators stepped once per frame by the host.</summary>
public sealed class RoutineHandle
{
    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        FrameEnd,
        Until,
        While,
        Custom,
        Routine,
        Operation,
    }

    private readonly Stack<IEnumerator> _stack = new(2);
    private readonly RoutineRunner _runner;

    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double ResumeAt;
    internal object? WaitObject;

    internal RoutineHandle(RoutineRunner runner, IEnumerator root, Script? owner)
    {
        _runner = runner;
        _stack.Push(root);
        Owner = owner;
    }

    public Script? Owner { get; }

    public bool IsRunning => End == RoutineEnd.Running;

    public RoutineEnd End { get; private set; }

    /// <summary>The last value the outermost enumerator yielded.</summary>
    public object? Current { get; private set; }

    /// <summary>Raised once when the routine completes, is stopped or fails.</summary>
    public event Action<RoutineHandle>? Ended;

    public void Stop() => Finish(RoutineEnd.Stopped);

    /// <summary>Steps the innermost enumerator; nested enumerators that end hand back to their parent in the same step.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, Owner is null ? "routine" : $"routine of {Owner.Name} ({Owner.GetType().Name})");
                // An exception in a nested enumerator ends the whole routine; the parents on the
                // stack get no chance to catch it.
                Finish(RoutineEnd.Faulted);
                return;
            }

            // MoveNext may have stopped this same routine, and Finish has then emptied the stack,
            // so the Pop below would throw.
            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish(RoutineEnd.Completed);
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (_stack.Count == 1)
            {
                Current = yielded;
            }

            if (yielded is IEnumerator nested)
            {
                // The loop takes the nested enumerator's first step at once, so nesting costs no
                // extra frame.
                _stack.Push(nested);
                continue;
            }

            _runner.BeginWait(this, yielded);
            return;
        }
    }

    internal void Finish(RoutineEnd end)
    {
        if (!IsRunning)
        {
            return;
        }

        // End is set before the listeners run, so they see IsRunning as false and a Stop from
        // inside one returns at the guard above.
        End = end;
        WaitObject = null;
        _stack.Clear();
        _runner.MarkEnded();
        var ended = Ended;
        Ended = null;
        if (ended is not null)
        {
            try
            {
                ended(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "routine end listener");
            }
        }
    }
}
