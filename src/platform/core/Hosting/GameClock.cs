/*
 * Turns the frame lengths passed to the host into the scaled and unscaled time the game reads.
 * Host.RunFrame calls BeginFrame before any other step, so frame values hold still until the next
 * frame, while real and wall time query the provider on each read. The static facade keeps no
 * state: it forwards to the clock of Host.Current, which throws when no host is running.
 */
namespace Engine;

/// <summary>Frame time of one host. Read through the static <see cref="Clock"/>.</summary>
public sealed class GameClock
{
    /// <summary>The longest frame the game sees; a stall is not replayed as one huge step.</summary>
    public const double MaxDeltaTime = 1.0 / 3.0;

    private readonly long _startTimestamp;
    private float _timeScale = 1f;

    public GameClock(TimeProvider provider)
    {
        Provider = provider;
        _startTimestamp = provider.GetTimestamp();
    }

    public TimeProvider Provider { get; }

    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>
    /// Neither clamped nor scaled, so it runs ahead of UnscaledTime after a stall.
    /// </summary>
    public double RealtimeSinceStartup => Provider.GetElapsedTime(_startTimestamp).TotalSeconds;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // NaN needs its own test because NaN < 0 is false; zero is allowed and freezes scaled
            // time only.
            if (float.IsNaN(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    internal void BeginFrame(double unscaledDelta)
    {
        // A 2 s stall at scale 0.5 gives an unscaled delta of 1/3 and a scaled one of 1/6;
        // negative input counts as 0.
        var dt = Math.Clamp(unscaledDelta, 0, MaxDeltaTime);
        UnscaledDeltaTime = (float)dt;
        UnscaledTime += dt;
        // The scale is read here, so a change made during a frame first shows in the next
        // DeltaTime.
        var scaled = dt * _timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FrameCount++;
    }
}

/// <summary>Time as the game reads it: frame time, real time, wall time and delays.</summary>
public static class Clock
{
    private static GameClock Current => Host.Current.Clock;

    /// <summary>Scaled seconds since boot.</summary>
    public static float Time => (float)Current.Time;

    /// <summary>
    /// Avoids the float cast: from 131072 s on, neighbouring floats lie 1/64 s apart.
    /// </summary>
    public static double TimeAsDouble => Current.Time;

    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledTime => (float)Current.UnscaledTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    public static double RealtimeSinceStartup => Current.RealtimeSinceStartup;

    public static int FrameCount => Current.FrameCount;

    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    public static TimeProvider Provider => Current.Provider;

    public static DateTime UtcNow => Current.Provider.GetUtcNow().UtcDateTime;

    public static DateTime LocalNow => Current.Provider.GetLocalNow().DateTime;

    public static long UtcNowMs => Current.Provider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Runs on the provider's timers, so TimeScale does not stretch it.
    /// </summary>
    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Task.Delay(delay, Current.Provider, cancellationToken);

    public static CancellationTokenSource CreateCancelAfter(TimeSpan delay) => new(delay, Current.Provider);
}
