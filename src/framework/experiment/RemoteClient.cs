/*
 * Runs the remote configuration fetch for the experiments and gives them its values.
 * WaitRemoteFetchTask starts the fetch and returns a task to wait on, while WaitFetchRemoteData
 * runs on independently, completes that task, sets State from the result and then runs the
 * handlers queued through OnRemoteFetchSuccessEvent. The timeout ends only the caller's wait, so a
 * late success still reaches the handlers. The resolved service and the debug flag stay cached
 * until Reset.
 */
using Keystel.DaraDozuroru;
using Velkit.Core;
using Velkit.RemoteConfig;
using Engine;

namespace Keystel.Experiment;

/// <summary>The experiment package's view of remote configuration: the wait for the fetch and the values.</summary>
public static class RemoteClient
{
    private static readonly object Gate = new();
    private static IRemoteConfig? _remoteConfig;
    private static bool _resolved;
    private static bool? _isDebugService;
    private static List<Action>? _remoteFetchedEvent = new();

    public enum RemoteDataState
    {
        Idle = 0,
        Fetching = 1,
        Success = 2,
        Failed = 3,
    }

    public static IRemoteConfig? RemoteConfig
    {
        get
        {
            // A separate flag, so that a null from Resolve is remembered as well and not looked up
            // again before Reset.
            if (!_resolved)
            {
                _remoteConfig = Vk.Resolve<IRemoteConfig>();
                _resolved = true;
            }

            return _remoteConfig;
        }
    }

    /// <summary>The experiment settings' Debug: read the local defaults instead of the backend.</summary>
    public static bool IsDebugService => _isDebugService ??= ExperimentSettings.LoadSettings().Debug;

    public static RemoteDataState State { get; private set; }

    private static RemoteSource Source => IsDebugService ? RemoteSource.Debug : RemoteSource.Firebase;

    /// <summary>Runs at once after a successful fetch, later when the fetch succeeds, never when it failed.</summary>
    public static event Action OnRemoteFetchSuccessEvent
    {
        add
        {
            switch (State)
            {
                case RemoteDataState.Idle:
                case RemoteDataState.Fetching:
                    lock (Gate)
                    {
                        (_remoteFetchedEvent ??= new()).Add(value);
                    }

                    break;
                case RemoteDataState.Success:
                    value?.Invoke();
                    break;
                case RemoteDataState.Failed:
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(State), State, null);
            }
        }

        remove
        {
            lock (Gate)
            {
                _remoteFetchedEvent?.Remove(value);
            }
        }
    }

    public static IConfigValue GetRemoteValue(string key)
    {
        var config = RemoteConfig ?? throw new InvalidOperationException("No remote configuration package is registered.");
        return config.GetValue(key, Source);
    }

    /// <summary>Completes with the fetch result, or with Failure once <paramref name="maxTimeoutInMs"/> has passed (first wins).</summary>
    public static Task<FetchResult> WaitRemoteFetchTask(long maxTimeoutInMs)
    {
        // Set before the fetch starts, so that handlers added while it runs are queued.
        State = RemoteDataState.Fetching;
        // Awaiting code must not run inside TrySetResult, because the callback completes this task
        // before State is updated and the handlers are called.
        var wait = new TaskCompletionSource<FetchResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (maxTimeoutInMs == 0)
        {
            // The fetch still runs, only without a callback, so State and the handlers get its
            // result although the caller is told Failure at once.
            _ = WaitFetchRemoteData(null);
            wait.TrySetResult(FetchResult.Failure);
            return wait.Task;
        }

        Action<FetchResult> callback;
        if (maxTimeoutInMs > 0)
        {
            var timer = new CancellationTokenSource();
            // With 3000 the task ends as Failure after 3 s unless the fetch is first; whichever
            // comes second finds the task completed, and its TrySetResult does nothing.
            _ = Clock.Delay(TimeSpan.FromMilliseconds(maxTimeoutInMs), timer.Token).ContinueWith(
                t =>
                {
                    if (!t.IsCanceled)
                    {
                        wait.TrySetResult(FetchResult.Failure);
                    }
                },
                TaskScheduler.Default);
            callback = result =>
            {
                timer.Cancel();
                wait.TrySetResult(result);
            };
        }
        else
        {
            callback = result => wait.TrySetResult(result);
        }

        _ = WaitFetchRemoteData(callback);
        return wait.Task;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _remoteConfig = null;
            _resolved = false;
            _isDebugService = null;
            _remoteFetchedEvent = new();
            State = RemoteDataState.Idle;
        }
    }

    private static async Task WaitFetchRemoteData(Action<FetchResult>? callback)
    {
        FetchResult result;
        try
        {
            var config = RemoteConfig ?? throw new InvalidOperationException("No remote configuration package is registered.");
            result = await config.GetFetchResultAsync(Source);
        }
        catch (Exception e)
        {
            // A failed lookup or fetch is logged and passed on as Failure, because
            // WaitRemoteFetchTask discards this method's task and would not see the exception.
            Logger.E(e.Message);
            callback?.Invoke(FetchResult.Failure);
            return;
        }

        callback?.Invoke(result);
        State = result == FetchResult.Success ? RemoteDataState.Success : RemoteDataState.Failed;
        Action[] waiting;
        // The list is taken and cleared under the lock but the handlers run outside it, so a slow
        // one does not block other subscribers and a later fetch does not call them again. State
        // is already set, so a handler added after a success runs at once.
        lock (Gate)
        {
            waiting = _remoteFetchedEvent?.ToArray() ?? [];
            _remoteFetchedEvent = null;
        }

        if (result == FetchResult.Success)
        {
            foreach (var handler in waiting)
            {
                handler();
            }
        }
    }
}
