/*
 * Provides three waits that last as long as KeepWaiting answers true. WaitForFrames runs on real
 * time from its construction, while the other two run on game time from the first ask. Each
 * instance serves one wait.
 */
using Engine;

namespace Adwyn.Core.Utils;

/// <summary>A real-time wait of min(last frame, 0.05 s) per frame asked for, fixed when made.</summary>
public sealed class WaitForFrames : KeepWaitingInstruction
{
    private readonly double _until;

    public WaitForFrames(int frameCount)
    {
        // Three frames after a 0.02 s frame wait 0.06 s; after a 0.2 s hitch the cap makes it 0.15
        // s.
        Seconds = Math.Min(Clock.UnscaledDeltaTime, 0.05f) * frameCount;
        _until = Clock.RealtimeSinceStartup + Seconds;
    }

    public double Seconds { get; }

    public override bool KeepWaiting => Clock.RealtimeSinceStartup < _until;
}

/// <summary>Checks a condition at the first ask and then once per interval of game time.</summary>
public sealed class WaitUntilWithInterval : KeepWaitingInstruction
{
    private readonly Func<bool> _predicate;
    private readonly float _interval;
    private readonly Action<bool>? _checkAction;
    /// <summary>
    /// Negative until the first ask, which therefore checks at once.
    /// </summary>
    private double _nextCheck = -1;

    public WaitUntilWithInterval(Func<bool> predicate, float intervalSeconds, Action<bool>? checkAction = null)
    {
        _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
        _interval = intervalSeconds;
        _checkAction = checkAction;
    }

    public bool Completed { get; private set; }

    public override bool KeepWaiting
    {
        get
        {
            if (Completed)
            {
                return false;
            }

            var now = Clock.TimeAsDouble;
            if (_nextCheck < 0 || now >= _nextCheck)
            {
                // Set before the predicate runs, and counted from now, so late asks do not cause a
                // burst of checks. With an interval of 0.5, asks at 10.0, 10.3 and 10.6 check at
                // 10.0 and 10.6.
                _nextCheck = now + _interval;
                Completed = _predicate();
                _checkAction?.Invoke(Completed);
                return !Completed;
            }

            return true;
        }
    }

    public void Reset() => throw new NotSupportedException("Not Support Reset");
}

/// <summary>A game-time wait that a cancel ends at once.</summary>
public sealed class CancellationWaitForSeconds : KeepWaitingInstruction
{
    private readonly float _seconds;
    private double _waitUntil = -1;

    public CancellationWaitForSeconds(float seconds) => _seconds = seconds;

    public bool Canceled { get; private set; }

    public override bool KeepWaiting
    {
        get
        {
            if (Canceled)
            {
                return false;
            }

            // The clock starts here, not in the constructor: 2 seconds first asked at 10 end at
            // 12. A cancel before the first ask ends the wait without starting it.
            if (_waitUntil < 0)
            {
                _waitUntil = Clock.TimeAsDouble + _seconds;
            }

            return Clock.TimeAsDouble < _waitUntil;
        }
    }

    public void Cancel() => Canceled = true;

    public void Reset() => throw new NotSupportedException("Not Support Reset");
}
