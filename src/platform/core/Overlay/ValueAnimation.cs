namespace Engine.Overlay;

/// <summary>A value going from one number to another over a time on the engine's unscaled clock, applied to an element each frame.</summary>
public sealed class ValueAnimation
{
    private readonly Action<Element, float> _apply;
    private Action? _completed;
    private double _start = double.NaN;

    internal ValueAnimation(Element element, float from, float to, int durationMs, Action<Element, float> apply)
    {
        Element = element;
        From = from;
        To = to;
        DurationMs = Math.Max(0, durationMs);
        _apply = apply;
    }

    public Element Element { get; }

    public float From { get; }

    public float To { get; }

    public int DurationMs { get; }

    public bool IsRunning { get; private set; } = true;

    public Func<float, float> Easing { get; set; } = static t => t;

    /// <summary>Runs once when the value has reached its end.</summary>
    public ValueAnimation OnCompleted(Action callback)
    {
        _completed += callback;
        return this;
    }

    public void Stop() => IsRunning = false;

    /// <summary>Advances to <paramref name="now"/> seconds; true while it goes on.</summary>
    internal bool Tick(double now)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (double.IsNaN(_start))
        {
            _start = now;
        }

        var t = DurationMs == 0 ? 1f : (float)Math.Clamp((now - _start) * 1000.0 / DurationMs, 0, 1);
        _apply(Element, From + (To - From) * Easing(t));
        if (t < 1f)
        {
            return true;
        }

        IsRunning = false;
        _completed?.Invoke();
        return false;
    }

    /// <summary>The frame the animation was made in; it first moves in the next one.</summary>
    internal int StartFrame { get; private set; }

    /// <summary>Starts the clock at the frame the animation was made in, so a chain of them adds up to their durations.</summary>
    internal void StartAt(double now, int frame)
    {
        _start = now;
        StartFrame = frame;
    }
}
