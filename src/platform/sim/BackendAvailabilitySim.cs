using System.Globalization;

namespace Engine.Sim;

/// <summary>How the simulated backend answers its dependency check.</summary>
public enum BackendCheckMode
{
    Available,
    Unavailable,
    Delay,
    Throw,
}

/// <summary>
/// The backend's dependency check on the desktop: available (the default), unavailable, available after a delay
/// on the host clock, or throwing. Results complete on a pool thread, as the SDK's do.
/// </summary>
public sealed class BackendAvailabilitySim : IBackendAvailability
{
    private int _checks;
    private int _fixes;

    public BackendAvailabilitySim(BackendCheckMode mode = BackendCheckMode.Available, int delayMs = 0)
    {
        Mode = mode;
        DelayMs = Math.Max(0, delayMs);
    }

    public BackendCheckMode Mode { get; }

    public int DelayMs { get; }

    public int CheckCalls => Volatile.Read(ref _checks);

    public int FixCalls => Volatile.Read(ref _fixes);

    /// <summary>Reads "available", "unavailable", "throw" or "delay:ms".</summary>
    public static BackendAvailabilitySim Parse(string? text)
    {
        var t = (text ?? "available").Trim().ToLowerInvariant();
        if (t.StartsWith("delay:", StringComparison.Ordinal))
        {
            if (!int.TryParse(t.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms) || ms < 0)
            {
                throw new ArgumentException($"Backend mode '{text}': delay takes a whole number of milliseconds.");
            }

            return new BackendAvailabilitySim(BackendCheckMode.Delay, ms);
        }

        return t switch
        {
            "available" or "" => new BackendAvailabilitySim(),
            "unavailable" => new BackendAvailabilitySim(BackendCheckMode.Unavailable),
            "throw" => new BackendAvailabilitySim(BackendCheckMode.Throw),
            _ => throw new ArgumentException($"Unknown backend mode '{text}' (available, unavailable, delay:ms or throw)."),
        };
    }

    /// <summary>Installs this simulation as the backend's check.</summary>
    public BackendAvailabilitySim Install()
    {
        BackendApp.Provider = this;
        return this;
    }

    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        Interlocked.Increment(ref _checks);
        return Mode switch
        {
            BackendCheckMode.Available => Task.Run(static () => DependencyStatus.Available),
            BackendCheckMode.Unavailable => Task.Run(static () => DependencyStatus.UnavailableOther),
            BackendCheckMode.Throw => Task.Run(Fail),
            _ => DelayedAsync(),
        };
    }

    public Task<DependencyStatus> FixDependenciesAsync()
    {
        Interlocked.Increment(ref _fixes);
        return Task.Run(() => Mode == BackendCheckMode.Unavailable ? DependencyStatus.UnavailableOther : DependencyStatus.Available);
    }

    private static DependencyStatus Fail() => throw new InvalidOperationException("Simulated dependency check failure.");

    private async Task<DependencyStatus> DelayedAsync()
    {
        // The host clock: on the headless host the delay passes as frames advance it.
        await Clock.Delay(TimeSpan.FromMilliseconds(DelayMs), CancellationToken.None).ConfigureAwait(false);
        return await Task.Run(static () => DependencyStatus.Available).ConfigureAwait(false);
    }
}
