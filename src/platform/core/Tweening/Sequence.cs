/*
 * Plays tweens and callbacks from one timeline. Building methods record items with a start time
 * and stretch Duration to cover them; the sequence is itself a Tween, so the base class calls
 * Render, which moves its children by GotoElapsed. Adopted tweens leave the runner, so the
 * sequence alone drives them. Items are visited in the order they were added, not by start time.
 */
namespace Engine;

/// <summary>Tweens and callbacks on one timeline: appended one after another, joined, or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween? Tween, Action? Callback)> _items = new();
    private float _lastAppendStart;
    /// <summary>
    /// Callbacks run when their time lies after this and up to the new time; starting at -1 lets
    /// one at 0 run.
    /// </summary>
    private float _position = -1;

    internal Sequence()
        : base(0)
    {
    }

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Runs with the tween appended (or inserted) last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Adopt(tween);
        _lastAppendStart = at;
        _items.Add((at, tween, null));
        // Delay and loops are read here, so set them before adding the tween. An endless one adds
        // just its delay: its loops count as 0 seconds.
        Duration = Math.Max(Duration, at + tween.Delay + TotalOf(tween));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        _items.Add((at, null, callback));
        Duration = Math.Max(Duration, at);
        return this;
    }

    private static float TotalOf(Tween t) => t.Loops < 0 ? 0 : t.Duration * t.Loops;

    private void Adopt(Tween tween)
    {
        if (tween.Parent is not null)
        {
            throw new InvalidOperationException("A tween can be in one sequence only.");
        }

        tween.Parent = this;
        Tweens.Detach(tween);
    }

    protected override void Capture()
    {
    }

    protected override void Render(float eased, float localTime)
    {
        // Uses the eased position, so the sequence's own ease sets the pace of its items.
        var time = eased * Duration;
        var from = _position;
        _position = time;
        for (var i = 0; i < _items.Count; i++)
        {
            var (start, tween, callback) = _items[i];
            if (tween is not null)
            {
                if (time >= start && !tween.IsComplete)
                {
                    tween.GotoElapsed(time - start);
                }
            }
            else if (callback is not null && start > from && start <= time)
            {
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "sequence callback");
                }
            }

            if (!IsActive)
            {
                return;   // killed from inside a callback
            }
        }
    }
}
