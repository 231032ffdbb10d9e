/*
 * Reads device facts from Java plug-ins, follows the network type and fetches the analytics
 * instance id. Plug-in queries go through Ask, which turns a failed call into a default value, and
 * callers treat that default as unknown. PlatformApplication registers the shared NetworkObserver
 * on the first frame, after which Java pushes changes into it. FirebaseUtility starts one request
 * and shares its result through a completion source.
 */
using Engine;
using Keystel.DaraDozuroru;
using Keystel.Initializer;

namespace Velkit.Analysis;

public partial class AndroidPlatformService
{
    /// <summary>The stored client id, else the device's id (stored when valid).</summary>
    public string? GetClientId()
    {
        var stored = AttributionStorage.GetClientId();
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        var id = Ask<string>(DeviceIdClass, "getDeviceId");
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        // Handing the id to AttributionStorage matters because that store is asked first on later
        // calls.
        AttributionStorage.SetClientId(id);
        return id;
    }

    public Task<string?> GetAdId()
    {
        var id = Ask<string>(DeviceIdClass, "getDeviceAdID");
        // The call has already finished here; the task only gives callers an awaitable form. A
        // blank id becomes null.
        return Task.FromResult(string.IsNullOrWhiteSpace(id) ? null : id);
    }

    public long GetFirstInstallTime()
    {
        // Zero or less means not fetched yet or failed, so a failed fetch is tried again on the
        // next call.
        if (FirstInstallTime <= 0)
        {
            FetchPackageTimes();
        }

        return FirstInstallTime;
    }

    public long GetLastUpdateTime()
    {
        if (LastUpdateTime <= 0)
        {
            FetchPackageTimes();
        }

        return LastUpdateTime;
    }

    public long GetFirstUserTouchStamp() => Ask<long>(UserRecognizerClass, "listenUserFirstTouchTimestamp");

    public string GetNetwork() => NetworkObserver.Default.CurrentNetworkType;

    /// <summary>
    /// Fills both times in one pass, so asking for either one also saves the later fetch of the
    /// other.
    /// </summary>
    private void FetchPackageTimes()
    {
        FirstInstallTime = Ask<long>(PackageHelperClass, "getFirstInstallTime");
        LastUpdateTime = Ask<long>(PackageHelperClass, "getLastUpdateTime");
    }

    // A missing or failing plug-in gives the default; the device facts are never worth a failed start.
    private static T? Ask<T>(string cls, string method)
    {
        try
        {
            // Only Java failures and an unsupported platform are absorbed; other exceptions reach
            // the caller. The default is 0 for numbers and null for text.
            return Java.CallStatic<T>(cls, method);
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException)
        {
            EngineLog.Warning(cls + "." + method + " failed: " + e.Message);
            return default;
        }
    }
}

public sealed partial class PlatformApplication
{
    private static PlatformApplication CreateRegistered()
    {
        var created = new PlatformApplication();
        // Creating the instance needs a live GamehostContext, and the Java registration itself
        // waits for the first frame.
        IContext.GamehostContext.Instance.OnFirstFrameEvent += RegisterNetworkObserver;
        return created;
    }

    private static void RegisterNetworkObserver()
    {
        // Unsubscribing first keeps this to one run, even if the registration throws.
        IContext.GamehostContext.Instance.OnFirstFrameEvent -= RegisterNetworkObserver;
        try
        {
            Java.CallStatic(NetworkObserver.MonitorClass, "Register", NetworkObserver.Default);
        }
        catch (Exception e) when (e is JavaException or PlatformNotSupportedException)
        {
            EngineLog.Warning(NetworkObserver.MonitorClass + ".Register failed: " + e.Message);
        }
    }
}

/// <summary>Keeps the current network type, as the Java network monitor reports it from its own thread.</summary>
public sealed class NetworkObserver : JavaProxy
{
    internal const string MonitorClass = "com.velkit.bi.NetworkMonitor";
    private static NetworkObserver? _default;
    /// <summary>
    /// Volatile because Java writes it from its own thread while other threads read it.
    /// </summary>
    private volatile string _current;

    private NetworkObserver()
        : base("com.velkit.bi.INetworkObserver")
    {
        // Seeds the value from the engine's reachability, so readers have an answer before the
        // first Java report.
        _current = HttpUtils.GetNetworkGamehost();
    }

    public static NetworkObserver Default => Volatile.Read(ref _default) ?? CreateDefault();

    public string CurrentNetworkType => _current;

    public void OnNetworkChanged(string networkDescription) => _current = networkDescription;

    internal static void Reset() => Volatile.Write(ref _default, null);

    private static NetworkObserver CreateDefault()
    {
        var made = new NetworkObserver();
        // Competing threads all get the instance published first, so Java and the readers share
        // one observer.
        return Interlocked.CompareExchange(ref _default, made, null) ?? made;
    }
}

public static partial class HttpUtils
{
    public static string GetNetworkGamehost() => App.InternetReachability switch
    {
        NetworkReachability.None => "network-null",
        NetworkReachability.CarrierData => "Mobile",
        NetworkReachability.LocalNetwork => "WIFI",
        _ => "network-unknown",
    };

    /// <summary>The text itself when it is at most maxLength long, else its first maxLength characters.</summary>
    public static string? SubMaxLength(string? originStr, int maxLength) =>
        string.IsNullOrEmpty(originStr) || originStr.Length <= maxLength ? originStr : originStr[..maxLength];
}

/// <summary>The analytics backend's app instance id, asked once per process.</summary>
public static class FirebaseUtility
{
    /// <summary>
    /// Completed by the request's continuation; callers who arrive before the answer wait on it
    /// together.
    /// </summary>
    private static TaskCompletionSource<string> _source = new();

    public static bool IsInitialized { get; private set; }

    public static TaskCompletionSource<string> FirebaseInstanceIdSource => _source;

    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        // Set before the request starts, so neither a second call nor a failure sends another one
        // until Reset.
        IsInitialized = true;
        Task<string> request;
        try
        {
            request = Analytics.GetAnalyticsInstanceIdAsync();
        }
        catch (Exception e)
        {
            // An exception thrown at the call itself becomes a failed task, so both kinds of
            // failure take the same path below.
            request = Task.FromException<string>(e);
        }

        request.ContinueWithOnMainThread(task =>
        {
            if (task.IsCanceled || task.IsFaulted)
            {
                PlatformLoggers.FirebaseLogger.Log("获取Firebase UserPseudoId 失败", LogLevel.Warn);
                // Waiters get an empty string instead of an exception. Without this they would
                // wait forever.
                _source.TrySetResult(string.Empty);
                return;
            }

            var id = task.Result ?? string.Empty;
            _source.TrySetResult(id);
            if (id.Length > 0)
            {
                // Only a non-empty id is cached; after a failure the cache is left as it was.
                AttributionStorage.SetCachedAnalyticsInstanceId(id);
                PlatformLoggers.FirebaseLogger.Log("获取Firebase UserPseudoId :" + id, LogLevel.Debug);
            }
        });
    }

    public static async Task<string> GetFirebaseUserPseudoIdAsync()
    {
        var cached = AttributionStorage.GetCachedAnalyticsInstanceId();
        if (!string.IsNullOrEmpty(cached))
        {
            // A cached id is returned without starting a request.
            return cached;
        }

        Initialize();
        return await _source.Task;
    }

    internal static void Reset()
    {
        IsInitialized = false;
        _source = new TaskCompletionSource<string>();
    }
}
