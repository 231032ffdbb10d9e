/*
 * Tells registered Java observers which kind of network the engine sees. CallStatic accepts
 * "Register", stores the observer and reports the present network to it alone; Watch runs in the
 * PlatformEvents phase of each frame, compares the reachability with the last one seen and reports
 * a change to all observers. Both go through Report, which makes the callbacks later on the
 * scheduler's worker thread. The observer list is shared and guarded by a lock on itself.
 */
namespace Engine.Sim;

/// <summary>
/// The network monitor plug-in on the desktop. A registered observer hears the current network on the monitor's
/// own thread right after "Register", and again whenever the engine's reachability changes (checked each frame).
/// </summary>
public sealed class NetworkMonitorSim : JavaClassSim, IDisposable
{
    public const string JavaClass = "com.velkit.bi.NetworkMonitor";
    public const string ObserverInterface = "com.velkit.bi.INetworkObserver";

    private readonly SimEnvironment _env;
    private readonly Host _host;
    private readonly SimJournal _journal;
    private readonly List<JavaProxy> _observers = new();
    /// <summary>
    /// The reachability at the last check; set by the constructor so that the first frame reports
    /// no change unless there was one.
    /// </summary>
    private NetworkReachability _seen;

    private NetworkMonitorSim(SimEnvironment env, Host host)
        : base(JavaClass)
    {
        _env = env;
        _host = host;
        _journal = new SimJournal(env, JavaClass, "network.jsonl");
        _seen = host.AppInfo.InternetReachability;
        // Dispose must remove this same handler from the same phase, or the host would go on
        // calling Watch.
        host.AddPhaseHandler(FramePhase.PlatformEvents, Watch);
    }

    public int Observers
    {
        get
        {
            lock (_observers)
            {
                return _observers.Count;
            }
        }
    }

    public static NetworkMonitorSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        var sim = env.Service(e => new NetworkMonitorSim(e, Host.Current));
        JavaSims.Register(JavaClass, sim);
        return sim;
    }

    /// <summary>How the plug-in describes a network.</summary>
    public static string Describe(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.None => "network-null",
        NetworkReachability.CarrierData => "Mobile",
        NetworkReachability.LocalNetwork => "WIFI",
        _ => "network-unknown",
    };

    public override object? CallStatic(string method, object?[] args)
    {
        if (method != "Register" || args.Length != 1)
        {
            return base.CallStatic(method, args);
        }

        if (args[0] is not JavaProxy { JavaInterface: ObserverInterface } observer)
        {
            throw JavaException.IllegalArgument($"{JavaClass}.Register needs a {ObserverInterface}");
        }

        lock (_observers)
        {
            // Registering twice keeps one entry, so a change is reported once, but each Register
            // call still gets its own first report.
            if (!_observers.Contains(observer))
            {
                _observers.Add(observer);
            }
        }

        _journal.Note("Register");
        Report(Describe(_host.AppInfo.InternetReachability), [observer]);
        return null;
    }

    private void Watch()
    {
        var now = _host.AppInfo.InternetReachability;
        if (now == _seen)
        {
            return;
        }

        _seen = now;
        JavaProxy[] all;
        lock (_observers)
        {
            // A copy lets the callbacks run later without the lock, so an observer may call
            // Register from inside one.
            all = _observers.ToArray();
        }

        if (all.Length > 0)
        {
            Report(Describe(now), all);
        }
    }

    /// <summary>
    /// The text is fixed when the report is scheduled, so a later change of network does not alter
    /// it; that change sends its own report.
    /// </summary>
    private void Report(string description, JavaProxy[] observers) =>
        _env.Scheduler.Schedule(TimeSpan.Zero, SimThread.Worker, () =>
        {
            _journal.Note("OnNetworkChanged", new Dictionary<string, object?> { ["network"] = description });
            foreach (var observer in observers)
            {
                // Caught per observer, so that one that throws does not keep the rest from hearing
                // the change.
                try
                {
                    observer.Invoke("OnNetworkChanged", description);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "network observer");
                }
            }
        }, "network change");

    public void Dispose() => _host.RemovePhaseHandler(FramePhase.PlatformEvents, Watch);
}
