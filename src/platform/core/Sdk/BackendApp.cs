namespace Engine;

/// <summary>Outcome of the backend SDK's dependency check; only <see cref="Available"/> means the backend can be used.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>What answers the dependency check: the device's SDK, or a simulation.</summary>
public interface IBackendAvailability
{
    Task<DependencyStatus> CheckDependenciesAsync();

    Task<DependencyStatus> FixDependenciesAsync();
}

/// <summary>The analytics / remote-config / crash / messaging backend's availability check.</summary>
public static class BackendApp
{
    private static IBackendAvailability? _provider;

    /// <summary>The installed check; without one the backend reports itself available.</summary>
    public static IBackendAvailability Provider
    {
        get => Volatile.Read(ref _provider) ?? AlwaysAvailable.Instance;
        set => Volatile.Write(ref _provider, value);
    }

    public static Task<DependencyStatus> CheckDependenciesAsync() => Provider.CheckDependenciesAsync();

    public static Task<DependencyStatus> FixDependenciesAsync() => Provider.FixDependenciesAsync();

    public static void Reset() => Volatile.Write(ref _provider, null);

    private sealed class AlwaysAvailable : IBackendAvailability
    {
        public static readonly AlwaysAvailable Instance = new();

        public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(static () => DependencyStatus.Available);

        public Task<DependencyStatus> FixDependenciesAsync() => Task.Run(static () => DependencyStatus.Available);
    }
}
