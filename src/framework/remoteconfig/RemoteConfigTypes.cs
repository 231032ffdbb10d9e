using Keystel.DaraDozuroru;

namespace Velkit.RemoteConfig;

public enum RemoteSource
{
    /// <summary>The local defaults of the settings.</summary>
    Debug = 0,

    /// <summary>The remote-configuration backend.</summary>
    Firebase = 1,
}

public enum ValueSource
{
    None = 0,
    Local = 1,
    Remote = 2,
}

public enum FetchResult
{
    Success = 0,
    Failure = 1,
}

/// <summary>One value read from a source; the accessors parse with the invariant culture.</summary>
public interface IConfigValue
{
    ValueSource Source { get; }

    double DoubleValue { get; }

    long LongValue { get; }

    string StringValue { get; }
}

/// <summary>Typed remote values by key, from the local defaults or the backend.</summary>
public interface IRemoteConfig : IAPI, IStatus
{
    event Action ConfigChangedEvent;

    Task<FetchResult> GetFetchResultAsync(RemoteSource remoteSource = RemoteSource.Firebase);

    IConfigValue GetValue(string key, RemoteSource remoteSource = RemoteSource.Firebase);
}

public interface IRemoteConfigModule : IRemoteConfig
{
    void Register(RemoteSource remoteSource, IRemoteConfigService service);
}

/// <summary>One source of values.</summary>
public interface IRemoteConfigService : IService
{
    event Action OnConfigChangedEvent;

    Task<FetchResult> OnGetFetchResultAsync(RemoteSource remoteSource);

    IConfigValue OnGetConfigValue(string key);
}
