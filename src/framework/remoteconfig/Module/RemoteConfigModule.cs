/*
 * Routes reads and fetch-result requests to one of two sources. Init builds the sources, each of
 * which registers itself under its RemoteSource, and ServiceFor picks one per call, with the
 * settings able to force the local one. Until initialization succeeds, calls log an error and
 * return a failure or an empty value instead of throwing.
 */
using System.Collections.Concurrent;
using Keystel.DaraDozuroru;
using Keystel.DaraDozuroru.Annotation;
using Velkit.RemoteConfig.Service;

namespace Velkit.RemoteConfig.Module;

/// <summary>Typed values by key from the local defaults or the backend, and the outcome of the start-up fetch.</summary>
[PackageInjector(10)]
public class RemoteConfigModule : PackageModuleBenchmark<RemoteConfigSetting>, IRemoteConfigModule
{
    internal const string NotInitialized = "RemoteConfigModule 尚未初始化成功";

    protected readonly ConcurrentDictionary<RemoteSource, IRemoteConfigService> RemoteConfigServiceDict = new();

    /// <summary>
    /// Volatile, and replaced as a whole, so another thread sees either no sources or the complete
    /// array.
    /// </summary>
    private volatile IRemoteConfigService[] _remoteServices = [];

    public override string Id => "RemoteConfigModule";

    /// <summary>Handlers go to the sources constructed so far; before Init there are none and the handler is dropped.</summary>
    public virtual event Action ConfigChangedEvent
    {
        add
        {
            foreach (var service in _remoteServices)
            {
                service.OnConfigChangedEvent += value;
            }
        }

        remove
        {
            foreach (var service in _remoteServices)
            {
                service.OnConfigChangedEvent -= value;
            }
        }
    }

    public virtual void Register(RemoteSource remoteSource, IRemoteConfigService service)
    {
        Logger.Log("Register " + remoteSource, LogLevel.Info);
        // The first registration for a source wins; a later one is ignored without an error.
        RemoteConfigServiceDict.TryAdd(remoteSource, service);
    }

    public virtual Task<FetchResult> GetFetchResultAsync(RemoteSource remoteSource = RemoteSource.Firebase)
    {
        if (!InitSucceed)
        {
            Logger.Log(NotInitialized, LogLevel.Error);
            return Task.FromResult(FetchResult.Failure);
        }

        // ServiceFor may rewrite remoteSource through the ref, so the service is told the source
        // really used, not the one asked for.
        return ServiceFor(ref remoteSource).OnGetFetchResultAsync(remoteSource);
    }

    public virtual IConfigValue GetValue(string key, RemoteSource remoteSource = RemoteSource.Firebase)
    {
        if (!InitSucceed)
        {
            Logger.Log(NotInitialized, LogLevel.Error);
            // Callers must test Source before reading: None marks a missing value, and without
            // data the accessors throw.
            return new Model.ConfigValue(null, ValueSource.None);
        }

        return ServiceFor(ref remoteSource).OnGetConfigValue(key);
    }

    protected override void Init()
    {
        _remoteServices = [];
        IRemoteConfigService[] services = [new DebugService(this), new FirebaseService(this)];
        foreach (var service in services)
        {
            service.Init();
        }

        // Published only after each service's Init has returned, so a handler added during the
        // loop reaches no source.
        _remoteServices = services;
        SetStatus(Status.Initialized);
    }

    private IRemoteConfigService ServiceFor(ref RemoteSource remoteSource)
    {
        if (PackageSettings.ForceUseLocalValue)
        {
            remoteSource = RemoteSource.Debug;
        }

        if (!RemoteConfigServiceDict.TryGetValue(remoteSource, out var service))
        {
            // Reached when no service has registered itself under the chosen source, including
            // Debug when local values are forced.
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}]{1} 没有启用", nameof(RemoteSource), remoteSource));
        }

        return service;
    }
}
