using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Velkit.RemoteConfig;
using Velkit.RemoteConfig.Module;
using RcSetting = Velkit.RemoteConfig.Setting.ConfigValue;
using Tubrio.Testing;

namespace Velkit.Framework.Tests;

/// <summary>
/// A clean engine, kernel and simulation ground per test, with the remote-configuration package registered;
/// <see cref="Restart"/> boots again on the same data folder. Console lines are captured.
/// </summary>
[Collection(HostCollection.Name)]
public abstract class RemoteConfigTestBase : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tubrio-framework-tests", Guid.NewGuid().ToString("N"));

    protected RemoteConfigTestBase()
    {
        ResetAll();
        _log.Listen();
    }

    protected HeadlessHost H { get; private set; } = null!;

    protected SimEnvironment Sim { get; private set; } = null!;

    protected RemoteConfigSim Backend { get; private set; } = null!;

    protected RemoteConfigModule RemoteConfig { get; private set; } = null!;

    protected string DataPath => _data;

    protected IEnumerable<string> Messages => _log.Messages;

    /// <summary>The shipped remote-config settings: the backend source only, a fetch every start, the two local defaults.</summary>
    protected static RemoteConfigSetting ShippedRemoteConfig() => new()
    {
        FirebaseEnable = true,
        CacheExpiration = 0,
        DefaultTimeout = 30,
        ConfigList =
        [
            RcSetting.OfString("exchange_rate_config", """{"USD":1.0}"""),
            RcSetting.OfString("inter_cd", "60"),
        ],
    };

    /// <summary>
    /// Boots with the settings given (shipped ones when none), a server document, then the packages the test adds
    /// after remote config. <paramref name="beforeHooks"/> runs once the simulations are in place.
    /// </summary>
    protected HeadlessHost Boot(
        RemoteConfigSetting? settings = null,
        string? server = null,
        string backendMode = "available",
        Action<SimEnvironment>? beforeHooks = null,
        Func<IPackageAPI>[]? more = null,
        bool secondHook = true,
        string? version = null,
        string? identifier = null,
        DateTimeOffset? start = null,
        Action<HostOptions>? host = null)
    {
        var rcSettings = settings ?? ShippedRemoteConfig();
        Func<IPackageAPI>[] packages = [() => RemoteConfig = new RemoteConfigModule(), .. more ?? []];
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () =>
        {
            SettingStore.RegisterSettings(rcSettings);
            RegisterSettings();
            Manifest.Boost(packages);
        });
        if (secondHook)
        {
            StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        }

        var options = new HostOptions { DataPath = _data };
        if (version is not null)
        {
            options.Version = version;
        }

        if (start is { } at)
        {
            options.FakeStart = at;
        }

        if (identifier is not null)
        {
            options.Identifier = identifier;
        }

        host?.Invoke(options);
        H = HeadlessHost.Boot(options, host =>
        {
            Sim = SimEnvironment.Install(host);
            BackendAvailabilitySim.Parse(backendMode).Install();
            Backend = RemoteConfigSim.Install(Sim);
            if (server is not null)
            {
                File.WriteAllText(Backend.ServerFile, server);
            }

            beforeHooks?.Invoke(Sim);
        });
        return H;
    }

    /// <summary>Drops the host and every static facade, keeping the data folder, so that the next boot is a new run.</summary>
    protected void Restart()
    {
        Assert.True(ArchiveFlushing.Flush(H), "the first run's archive writes did not finish");
        ResetAll();

        // Dropping the host also drops the log listeners.
        _log.Listen();
        ClearLines();
    }

    /// <summary>Further settings a derived base registers at the first hook, before the packages are built.</summary>
    protected virtual void RegisterSettings()
    {
    }

    /// <summary>
    /// Steps standard frames until the task ends, at most <paramref name="maxFrames"/>; archive and fetch work runs on
    /// pool threads, so it then goes on with frames that take no time for up to 20 real seconds.
    /// </summary>
    protected T Wait<T>(T task, int maxFrames = 20_000)
        where T : Task
    {
        if (!H.RunUntil(() => task.IsCompleted, maxFrames))
        {
            Settle(() => task.IsCompleted, "the task's end");
        }

        return task;
    }

    /// <summary>
    /// Steps frames that take no time until the condition holds: archive files are written on pool threads,
    /// and waiting for them must not move the fake clock past the timers under test.
    /// </summary>
    protected void Settle(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), what + " did not happen: " + string.Join("\n", Messages));
            H.Step(0);
            Thread.Yield();
        }
    }

    protected TResult Result<TResult>(Task<TResult> task, int maxFrames = 20_000)
    {
        Wait(task, maxFrames);
        Assert.True(task.IsCompletedSuccessfully, $"task is {task.Status}");
        return task.Result;
    }

    protected void ClearLines() => _log.Clear();

    protected bool Logged(string text) => Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    protected virtual void ResetStatics()
    {
    }

    private void ResetAll()
    {
        Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        BackendApp.Reset();
        ResetStatics();
    }


    public void Dispose()
    {
        ArchiveFlushing.Flush(H);
        ResetAll();
        _log.Stop();
        GC.SuppressFinalize(this);
    }
}
