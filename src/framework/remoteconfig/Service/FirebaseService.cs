/*
 * Connects the module to the remote-configuration backend. OnInitializing registers the service
 * and launches StartAsync, which initializes the SDK, sets defaults and timings, and runs one
 * fetch; FetchComplete activates the fetched values and settles the result. Readers share a single
 * fetch task, which is completed at most once. Later pushed updates are activated in
 * OnConfigUpdate and announced to subscribers on the main thread.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using Velkit.Core;
using Velkit.RemoteConfig.Module;

namespace Velkit.RemoteConfig.Service;

/// <summary>The remote-configuration backend as a source: defaults, one fetch per process, pushed updates.</summary>
public class FirebaseService : PackageService<RemoteConfigModule>, IRemoteConfigService
{
    protected readonly TaskCompletionSource<FetchResult> FetchTaskCompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected Task DefaultValueTask = Task.CompletedTask;

    private Action? _onConfigChanged;

    public FirebaseService(RemoteConfigModule module)
        : base(module)
    {
    }

    public event Action OnConfigChangedEvent
    {
        add => AtomicDelegate.Add(ref _onConfigChanged, value);
        remove => AtomicDelegate.Remove(ref _onConfigChanged, value);
    }

    public override bool Enable => MainModule?.PackageSettings.FirebaseEnable ?? false;

    private static IRemoteConfigBackend Backend => RemoteConfigBackend.DefaultInstance;

    public Task<FetchResult> OnGetFetchResultAsync(RemoteSource remoteSource) => FetchTaskCompletionSource.Task;

    public IConfigValue OnGetConfigValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var value = Backend.GetValue(key);
        // The backend's static value means that it has nothing for the key, so it becomes None and
        // RemoteConfigReads falls back to the caller's default. A source unknown to this switch
        // throws.
        var source = value.Source switch
        {
            RemoteValueSource.StaticValue => ValueSource.None,
            RemoteValueSource.RemoteValue => ValueSource.Remote,
            RemoteValueSource.DefaultValue => ValueSource.Local,
            _ => throw new ArgumentOutOfRangeException(nameof(key), value.Source, "Unknown backend value source."),
        };
        return new Model.ConfigValue(value.ByteArrayValue, source);
    }

    protected override void OnInitializing(RemoteConfigModule module)
    {
        // Registered before the start, so the module can hand out the pending fetch task while the
        // SDK is still initializing.
        module.Register(RemoteSource.Firebase, this);
        // Not awaited, so OnInitializing returns before the backend is ready; StartAsync catches
        // its own exceptions and reports them through the status and the fetch result.
        _ = StartAsync(module);
    }

    protected virtual async Task FetchDataAsync(TimeSpan cacheExpiration)
    {
        // With both debug flags on, the cache age drops to zero so that the fetch asks for fresh
        // values.
        if (Vk.IsInnerDebug && MainModule.PackageSettings.Debug)
        {
            cacheExpiration = TimeSpan.Zero;
        }

        Log("Fetching CacheExpiration " + cacheExpiration.ToString(null, CultureInfo.InvariantCulture), LogLevel.Debug);
        // The continuation also runs for a failed or cancelled fetch, so FetchComplete gets to
        // settle the result in those cases too.
        await Backend.FetchAsync(cacheExpiration).ContinueWithOnMainThread(FetchComplete);
    }

    protected virtual void FetchComplete(Task fetchTask)
    {
        // These branches only log; the result comes from Backend.Info below. Cancelled and faulted
        // are tested first because IsCompleted is true for them as well.
        if (fetchTask.IsCanceled)
        {
            Log("Fetch canceled.", LogLevel.Info);
        }
        else if (fetchTask.IsFaulted)
        {
            Log("Fetch encountered an error.", LogLevel.Info);
        }
        else if (fetchTask.IsCompleted)
        {
            Log("Fetch completed successfully!", LogLevel.Info);
        }

        ConfigInfo? info;
        try
        {
            info = Backend.Info;
        }
        catch (Exception e)
        {
            Log("Get [ConfigInfo] 异常:" + e.Message + " ", LogLevel.Error);
            Complete(FetchResult.Failure);
            return;
        }

        if (info is null)
        {
            Complete(FetchResult.Failure);
            return;
        }

        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Fetched values are not served until they are activated, so success is announced
                // only from this continuation.
                Backend.ActivateAsync().ContinueWithOnMainThread(_ =>
                {
                    try
                    {
                        Log("Remote data loaded and ready (last fetch time " + info.FetchTime.ToString(CultureInfo.InvariantCulture) + ").", LogLevel.Info);
                        // Listing the values can be long, so it is done only when the debug level
                        // is on.
                        if ((MainModule.Logger.LogLevel & LogLevel.Debug) != 0)
                        {
                            foreach (var (key, value) in Backend.AllValues)
                            {
                                Log(string.Format(CultureInfo.InvariantCulture, "[{0}]{1}:{2}", value.Source, key, value.StringValue), LogLevel.Debug);
                            }
                        }
                    }
                    finally
                    {
                        // In a finally block, so an exception while logging cannot leave the
                        // awaiters hanging.
                        Complete(FetchResult.Success);
                    }
                });
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                {
                    Log("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture), LogLevel.Info);
                }
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                {
                    Log("Fetch failed for unknown reason", LogLevel.Info);
                }

                Complete(FetchResult.Failure);
                break;
            case LastFetchStatus.Pending:
                Log("Latest Fetch call still pending.", LogLevel.Info);
                // A fetch still pending counts as a failure for this start; a later outcome does
                // not change the result.
                Complete(FetchResult.Failure);
                break;
            default:
                Complete(FetchResult.Failure);
                break;
        }
    }

    private async Task StartAsync(RemoteConfigModule module)
    {
        try
        {
            if (await FirebaseUtil.Instance.Initialize() == InitResult.Failure)
            {
                SetStatus(Status.InitializeFailed);
                Complete(FetchResult.Failure);
                return;
            }

            var settings = module.PackageSettings;
            // Started before the status is set but awaited only after the settings are applied; a
            // failure to set defaults surfaces at that await.
            DefaultValueTask = DefaultsTask(settings.ConfigList);
            SetStatus(Status.Initialized);

            // Negative times become 0, since a negative number has no place in a ulong. The
            // default 30 seconds gives 30000, and 6 hours gives 21600000 for the interval.
            var timeout = (ulong)Math.Max(0, Math.Floor(settings.DefaultTimeoutTimeSpan.TotalMilliseconds));
            var interval = (ulong)Math.Max(0, Math.Floor(settings.CacheExpirationTimeSpan.TotalMilliseconds));
            // Removing first keeps a single subscription if the start runs again, so one update is
            // not handled twice.
            Backend.OnConfigUpdate -= OnConfigUpdate;
            Backend.OnConfigUpdate += OnConfigUpdate;
            await Backend.SetConfigSettingsAsync(new ConfigSettings { FetchTimeoutInMilliseconds = timeout, MinimumFetchIntervalInMilliseconds = interval });
            // An await may resume on another thread, so each one is followed by a return to the
            // main thread before the backend is used again.
            await ToMainThread();
            await DefaultValueTask;
            await ToMainThread();
            await FetchDataAsync(settings.CacheExpirationTimeSpan);
        }
        catch (Exception e)
        {
            // Whatever broke the start, the readers waiting for the fetch must not wait forever.
            Log("Start failed: " + e.Message, LogLevel.Error);
            // A failure after the service became initialized leaves that status alone; only the
            // fetch result turns to Failure.
            if (CurrentStatus != Status.Initialized)
            {
                SetStatus(Status.InitializeFailed);
            }

            Complete(FetchResult.Failure);
        }
    }

    private static Task DefaultsTask(List<Setting.ConfigValue> configList)
    {
        if (configList.Count == 0)
        {
            return Task.CompletedTask;
        }

        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var local in configList)
        {
            // Passes the original objects, not the text DebugService makes from them; a repeated
            // key keeps its last value.
            defaults[local.Key] = local.Value;
        }

        return Backend.SetDefaultsAsync(defaults);
    }

    private static async Task ToMainThread()
    {
        if (!GamehostSyncContext.IsGamehostThread)
        {
            await GamehostSyncContext.WaitForGamehostThread();
        }
    }

    // Raised on an SDK thread.
    private void OnConfigUpdate(object? sender, ConfigUpdateEventArgs e)
    {
        if (e.Error != RemoteConfigError.None)
        {
            Log("Error occurred while listening: " + e.Error, LogLevel.Error);
            return;
        }

        // Updates pushed before the start-up fetch has a result are ignored. FetchComplete does
        // its own activation on success, and awaiters learn of it through the fetch task, not this
        // event.
        if (!FetchTaskCompletionSource.Task.IsCompleted)
        {
            return;
        }

        // Subscribers are called only after activation, so a read inside a handler comes after the
        // update was applied. The field is read at that moment, which includes handlers added in
        // the meantime.
        Backend.ActivateAsync().ContinueWithOnMainThread(_ => Volatile.Read(ref _onConfigChanged)?.Invoke());
    }

    /// <summary>
    /// The first result wins; later calls have no effect, so overlapping failure paths can each
    /// call this without checking.
    /// </summary>
    private void Complete(FetchResult result) => FetchTaskCompletionSource.TrySetResult(result);
}
