/*
 * Holds the state and timing shared by timed changes, with a value tween and a shaking punch tween
 * built on it. Advance adds frame time and passes the total to GotoElapsed, which sequences call
 * directly with their own time. After the delay, GotoElapsed runs Begin once, so that Capture
 * stores the start value, then finds the loop cycle and hands an eased position to Render. A tween
 * ends either complete or killed, and neither flag is ever cleared, so it cannot be replayed. The
 * makers near the end register new tweens with the runner.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Restart plays each cycle from the start value; Yoyo plays every second cycle backwards.
/// </summary>
public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>
/// A timed change. Its start value is taken at its first update after the delay; each update sets the value, then
/// calls OnUpdate; at the end the exact end value is set, then OnComplete. A killed tween calls only OnKill unless completed.
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    protected Tween(float duration) => Duration = Math.Max(0, duration);

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    public Func<float, float>? CustomEase { get; private set; }

    public object? Target { get; private set; }

    public bool Unscaled { get; private set; }

    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds since the tween was first updated, delay included.</summary>
    public float Elapsed { get; private set; }

    internal Sequence? Parent { get; set; }

    internal bool Registered { get; set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        // EaseOf prefers the custom curve, so it must be cleared for the named ease to count.
        CustomEase = null;
        return this;
    }

    /// <summary>A custom curve from 0..1 to the eased position (e.g. an animation curve).</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        CustomEase = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetUnscaled(bool unscaled)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>-1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        // Zero loops would give a total length of zero and end the tween at once, so it counts as
        // one.
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween OnStart(Action a)
    {
        // One handler is kept per event: a second call replaces the first.
        _onStart = a;
        return this;
    }

    public Tween OnUpdate(Action a)
    {
        _onUpdate = a;
        return this;
    }

    public Tween OnComplete(Action a)
    {
        _onComplete = a;
        return this;
    }

    public Tween OnKill(Action a)
    {
        _onKill = a;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and calls OnComplete first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        // After a completing kill IsComplete is set, so OnKill is not called.
        if (!IsComplete)
        {
            IsKilled = true;
            Invoke(_onKill);
        }
    }

    /// <summary>Jumps to the end now: end value, OnComplete.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        if (!IsStarted)
        {
            Begin();
        }

        Elapsed = Delay + TotalDuration;
        Render(1, Duration);
        Finish();
    }

    /// <summary>
    /// Infinity keeps the end test in GotoElapsed from being met by an endless tween.
    /// </summary>
    private float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Advances by dt; true when the tween is over (complete or killed).</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive)
        {
            return true;
        }

        if (IsTargetGone())
        {
            IsKilled = true;   // dies silently with its node
            return true;
        }

        Elapsed += dt;
        GotoElapsed(Elapsed);
        return !IsActive;
    }

    /// <summary>Moves to a time from the tween's start (delay included); used by sequences.</summary>
    internal void GotoElapsed(float elapsed)
    {
        if (!IsActive)
        {
            return;
        }

        Elapsed = elapsed;
        var t = elapsed - Delay;
        // Still in the delay: the value is left alone and the start value is not yet captured.
        if (t < 0)
        {
            return;
        }

        if (!IsStarted)
        {
            Begin();
            // OnStart may have killed the tween, in which case no value is set.
            if (!IsActive)
            {
                return;
            }
        }

        if (t >= TotalDuration)
        {
            // An even number of Yoyo cycles ends back at the start value. The ease is bypassed, so
            // the end does not depend on what a curve returns at 1.
            Render(LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0 : 1, Duration);
            Invoke(_onUpdate);
            Finish();
            return;
        }

        var local = t;
        var cycle = 0;
        if (Duration > 0 && Loops != 1)
        {
            // With Duration 2, Yoyo and t = 2.5, the cycle is 1, local is 0.5 and the position
            // 0.25, which the reversal turns into 0.75.
            cycle = (int)(t / Duration);
            local = t - cycle * Duration;
        }

        var position = Duration <= 0 ? 1 : local / Duration;
        if (LoopType == LoopType.Yoyo && cycle % 2 == 1)
        {
            position = 1 - position;
        }

        Render(EaseOf(position), local);
        Invoke(_onUpdate);
    }

    private void Begin()
    {
        // Set before OnStart runs, so a callback that completes this tween does not begin it
        // twice.
        IsStarted = true;
        Capture();
        Invoke(_onStart);
    }

    private void Finish()
    {
        // Set before OnComplete runs, so a Kill from inside that callback does nothing.
        IsComplete = true;
        Invoke(_onComplete);
    }

    internal float EaseOf(float position)
    {
        if (CustomEase is { } curve)
        {
            return curve(position);
        }

        // The default is looked up at each update, so changing it also affects running tweens that
        // name no ease.
        return Easing.Evaluate(Ease == Ease.Unset ? Tweens.DefaultEase : Ease, position);
    }

    protected abstract void Capture();

    /// <summary>Shows the tween at an eased position (local time given for sequences).</summary>
    protected abstract void Render(float eased, float localTime);

    internal bool IsTargetGone() => Target switch
    {
        null => false,
        SceneNode n => n.IsDestroyed,
        Component c => c.IsDestroyed,
        NodeTransform t => t.Node.IsDestroyed,
        _ => false,
    };

    private static void Invoke(Action? a)
    {
        if (a is null)
        {
            return;
        }

        // A failing callback is logged and the tween goes on; exceptions from getters, setters and
        // custom curves are not caught here.
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "tween callback");
        }
    }

    // -- makers -----------------------------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Tweens.Add(new ValueTween<float>(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        Tweens.Add(new ValueTween<Vector3>(getter, setter, to, duration, Vector3.Lerp));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        Tweens.Add(new ValueTween<Vector2>(getter, setter, to, duration, Vector2.Lerp));

    /// <summary>
    /// Registered at once with length zero, so fill it before the next animation step, where an
    /// empty sequence would complete.
    /// </summary>
    public static Sequence Sequence() => Tweens.Add(new Sequence());
}

/// <summary>Moves a value from its start to an end value.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _end;
    private T _start = default!;

    public ValueTween(Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        _get = get;
        _set = set;
        _end = end;
        _lerp = lerp;
    }

    protected override void Capture() => _start = _get();

    /// <summary>
    /// Testing local time as well as the eased value lets an ease overshoot: 1.1 halfway through
    /// goes past the end by interpolation, while the true end sets _end exactly, free of rounding.
    /// </summary>
    protected override void Render(float eased, float localTime) => _set(eased >= 1 && localTime >= Duration ? _end : _lerp(_start, _end, eased));
}

/// <summary>Shakes a position around its start and comes back to it.</summary>
internal sealed class PunchTween : Tween
{
    private readonly Func<Vector3> _get;
    private readonly Action<Vector3> _set;
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private Vector3 _start;

    public PunchTween(Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(duration)
    {
        _get = get;
        _set = set;
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = Math.Clamp(elasticity, 0, 1);
        // Render shapes the motion itself, so the default ease must not bend it.
        SetEase(Ease.Linear);
    }

    protected override void Capture() => _start = _get();

    protected override void Render(float eased, float localTime)
    {
        if (eased >= 1)
        {
            _set(_start);
            return;
        }

        float k;
        if (_vibrato <= 0)
        {
            k = MathF.Sin(MathF.PI * eased);
        }
        else
        {
            // Gives vibrato + 1 half swings that fade out linearly. With vibrato 10 the first peak
            // is at eased 1/22, where the sine is 1 and the fade leaves about 0.95 of the punch.
            k = MathF.Sin(MathF.PI * eased * (_vibrato + 1)) * (1 - eased);
            if (k < 0)
            {
                // Scales the swings against the punch direction: 1 keeps them whole, 0 removes
                // them.
                k *= _elasticity;
            }
        }

        _set(_start + _punch * k);
    }
}
