using System.Diagnostics;

namespace Engine.Window;

/// <summary>
/// Holds the loop to the target rate against absolute deadlines, so small oversleeps do not add up
/// (waiting a fixed time after each frame drifts a few frames a second below the target).
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _deadline;
    private long _lastFrame;

    /// <summary>Waits for the next frame's start and returns the seconds since the previous one.</summary>
    public double Wait(int targetFps)
    {
        if (targetFps > 0)
        {
            var period = Stopwatch.Frequency / targetFps;
            _deadline += period;
            var now = _clock.ElapsedTicks;
            if (now > _deadline + period)
            {
                // Too far behind (a stall): start afresh instead of racing to catch up.
                _deadline = now;
            }

            var remaining = _deadline - now;
            var sleepMs = (int)(remaining * 1000 / Stopwatch.Frequency) - 2;
            if (sleepMs > 0)
            {
                Thread.Sleep(sleepMs);
            }

            while (_clock.ElapsedTicks < _deadline)
            {
                Thread.SpinWait(64);
            }
        }

        var frame = _clock.ElapsedTicks;
        var dt = (frame - _lastFrame) / (double)Stopwatch.Frequency;
        _lastFrame = frame;
        return dt;
    }
}
