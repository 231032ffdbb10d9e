using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Keystel.IO;
using Velkit.Analysis;
using Log = Keystel.IO.Log;
using Tubrio.Testing;

namespace Velkit.Framework.Tests;

/// <summary>A clean engine, kernel and framework per test, with the desktop simulations and every analytics event seen.</summary>
[Collection(HostCollection.Name)]
public abstract class PackageTestBase : IDisposable
{
    protected const string DebugId = "com.tubrio.ballsort.inner";
    protected const string TestDevKey = "TestKey0123456789abcde";
    private readonly LogCapture _log = new();
    private readonly object _gate = new();
    private readonly List<EventInfo> _events = new();

    protected PackageTestBase()
    {
        Reset();
        _log.Listen();
    }

    protected HeadlessHost H { get; private set; } = null!;

    protected SimEnvironment Env { get; private set; } = null!;

    protected IEnumerable<string> Messages => _log.Messages;

    /// <summary>Every analytics event that reached the module's listeners, oldest first.</summary>
    protected IReadOnlyList<EventInfo> Events
    {
        get
        {
            lock (_gate)
            {
                return _events.ToArray();
            }
        }
    }

    protected IEnumerable<EventInfo> Named(string name) => Events.Where(e => e.EventName == name);

    /// <summary>Registers settings with a developer key, boots with the analytics package first and then <paramref name="packages"/>.</summary>
    protected HeadlessHost Boot(Func<IPackageAPI>[] packages, Action<SimEnvironment>? configure = null, string identifier = DebugId)
    {
        if (SettingStore.GetAllSettings().OfType<AnalysisSetting>().FirstOrDefault() is null)
        {
            SettingStore.RegisterSettings(new AnalysisSetting { AppsFlyerSetting = new AppsFlyerSetting { DevKey = TestDevKey } });
        }

        if (SettingStore.GetAllSettings().OfType<LoggerSettings>().FirstOrDefault() is null)
        {
            SettingStore.RegisterSettings(new LoggerSettings { AndroidBuilder = Log.Builder(() => [new LogCatAdapter2("Tubrio-Lib", "")]), LogLevel = 0 });
        }

        Manifest.RegisterStartHooks([.. Manifest.KernelPackages, () => Watch(new AnalysisModule()), .. packages]);
        H = HeadlessHost.Boot(new HostOptions { Identifier = identifier }, host =>
        {
            Env = DesktopSimulations.InstallAll(host);
            configure?.Invoke(Env);
        });
        H.ReleaseCallerContext();
        return H;
    }

    protected T Package<T>() where T : class => GameContext.Resolve<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not registered");

    /// <summary>
    /// Steps frames of 50 ms until the condition holds, at most a simulated minute; then, since archive and HTTP work
    /// runs on real pool threads, goes on with frames that take no time for up to 20 real seconds.
    /// </summary>
    protected void StepUntil(Func<bool> condition, string what, int maxFrames = 1200)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            H.Step(0.05);
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            H.Step(0);
            Thread.Yield();
        }

        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>Events wait in the analytics module until it has started, which needs real pool work (the profile load).</summary>
    protected void StepUntilAnalyticsStarted() =>
        StepUntil(() => Package<AnalysisModule>().CurrentStatus is Status.Initialized or Status.InitializeFailed, "the analytics start");

    protected static string? Value(EventInfo e, string key) => e.Parameters.FirstOrDefault(p => p.Key == key).Value?.ToString();

    public void Dispose()
    {
        _log.Stop();
        ArchiveFlushing.Flush(H);
        Reset();
        GC.SuppressFinalize(this);
    }

    private AnalysisModule Watch(AnalysisModule module)
    {
        module.OnSendEvent += (_, e) =>
        {
            lock (_gate)
            {
                _events.Add(e);
            }
        };
        return module;
    }

    private static void Reset()
    {
        Host.Reset();
        KernelState.Reset();
        AnalysisState.Reset();
        Keystel.Archive.Archives.Reset();
    }
}
