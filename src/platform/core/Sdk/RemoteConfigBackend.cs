using System.Text;

namespace Engine;

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum FetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>Where a backend value came from: nowhere (empty), the server's activated config, or a default set by the app.</summary>
public enum RemoteValueSource
{
    StaticValue = 0,
    RemoteValue = 1,
    DefaultValue = 2,
}

/// <summary>Error code of a pushed configuration update; <see cref="None"/> means none.</summary>
public enum RemoteConfigError
{
    None = 0,
    Unknown = 1,
    ConfigUpdateStreamError = 2,
    ConfigUpdateMessageInvalid = 3,
    ConfigUpdateNotFetched = 4,
    ConfigUpdateUnavailable = 5,
}

public sealed class ConfigSettings
{
    public ulong FetchTimeoutInMilliseconds { get; set; } = 60_000;

    public ulong MinimumFetchIntervalInMilliseconds { get; set; } = 12 * 3_600_000UL;
}

/// <summary>The outcome of the latest fetch.</summary>
public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; init; }

    public FetchFailureReason LastFetchFailureReason { get; init; }

    /// <summary>UTC time until which fetches are refused (throttled).</summary>
    public DateTime ThrottledEndTime { get; init; }

    /// <summary>UTC time of the latest successful fetch.</summary>
    public DateTime FetchTime { get; init; }
}

/// <summary>One value as the backend holds it: its bytes (text in UTF-8) and where it came from.</summary>
public readonly struct RemoteValue(byte[] data, RemoteValueSource source)
{
    private readonly byte[]? _data = data;

    public RemoteValueSource Source { get; } = source;

    /// <summary>A copy of the bytes.</summary>
    public byte[] ByteArrayValue => _data is null ? [] : (byte[])_data.Clone();

    public string StringValue => _data is null ? string.Empty : Encoding.UTF8.GetString(_data);

    public override string ToString() => StringValue;
}

public sealed class ConfigUpdateEventArgs(IReadOnlyCollection<string> updatedKeys, RemoteConfigError error) : EventArgs
{
    public IReadOnlyCollection<string> UpdatedKeys { get; } = updatedKeys;

    public RemoteConfigError Error { get; } = error;
}

/// <summary>A fetch that failed or was throttled; <see cref="Reason"/> says which.</summary>
public sealed class RemoteConfigFetchException(FetchFailureReason reason, string message) : Exception(message)
{
    public FetchFailureReason Reason { get; } = reason;
}

/// <summary>
/// The remote-configuration backend's client. Its tasks complete on SDK threads (continue on the main thread with
/// <see cref="MainThreadTasks.ContinueWithOnMainThread(Task, Action{Task})"/>); <see cref="OnConfigUpdate"/> is raised on an SDK thread.
/// </summary>
public interface IRemoteConfigBackend
{
    ConfigSettings ConfigSettings { get; }

    ConfigInfo Info { get; }

    /// <summary>Every key with a remote value or a default, with its current value.</summary>
    IDictionary<string, RemoteValue> AllValues { get; }

    event EventHandler<ConfigUpdateEventArgs> OnConfigUpdate;

    /// <summary>Defaults by key: a text, a 64-bit integer, a double or a boolean (other whole numbers and floats are widened).</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    Task SetConfigSettingsAsync(ConfigSettings settings);

    /// <summary>Fetches unless the last successful fetch is younger than <paramref name="cacheExpiration"/>; fails as a faulted task.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; false when there was nothing new to activate.</summary>
    Task<bool> ActivateAsync();

    RemoteValue GetValue(string key);
}

/// <summary>The remote-configuration backend's default instance [any thread].</summary>
public static class RemoteConfigBackend
{
    public static SdkSlot<IRemoteConfigBackend> Sdk { get; } = new("remote-configuration SDK");

    public static IRemoteConfigBackend DefaultInstance => Sdk.Current;
}
