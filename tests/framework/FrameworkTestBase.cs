using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Velkit.Analysis;
using Tubrio.Testing;

namespace Velkit.Framework.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "Host";
}

/// <summary>
/// A clean engine, kernel and framework per test on a data folder that a second boot can keep, with the
/// desktop simulations installed before the start hooks, as the app does.
/// </summary>
[Collection(HostCollection.Name)]
public abstract class FrameworkTestBase : IDisposable
{
    private readonly LogCapture _log = new();

    protected FrameworkTestBase()
    {
        ResetAll();
        DataPath = Path.Combine(Path.GetTempPath(), "tubrio-framework-tests", Guid.NewGuid().ToString("N"));
        _log.Listen();
    }

    protected static DateTimeOffset Start { get; } = new(2026, 6, 3, 9, 0, 0, TimeSpan.Zero);

    protected string DataPath { get; }

    protected HeadlessHost H { get; private set; } = null!;

    protected SimEnvironment Env { get; private set; } = null!;

    protected AnalyticsSim Backend => AnalyticsSim.Install(Env);

    protected IEnumerable<string> Messages => _log.Messages;

    /// <summary>The framework's packages in manifest order (the kernel's own are left out: they need the log back end's settings).</summary>
    protected static readonly Func<IPackageAPI>[] FrameworkPackages =
    [
        () => new Velkit.Analysis.AnalysisModule(),
        () => new Velkit.Analysis.CrashModule(),
        () => new Velkit.Analysis.PrivacyModule(),
    ];

    /// <summary>Boots (or re-boots on the same data folder) and runs both start hooks with the given packages.</summary>
    protected HeadlessHost Boot(
        Func<IPackageAPI>[]? packages = null,
        DateTimeOffset? start = null,
        string version = "1.0.0",
        int versionCode = 1,
        string identifier = "com.tubrio.ballsort",
        Action<SimEnvironment>? configure = null,
        Action<HostOptions>? options = null)
    {
        if (H is not null)
        {
            Assert.True(ArchiveFlushing.Flush(H), "the first run's archive writes did not finish");
            ResetAll();
            _log.Listen();
        }

        var hostOptions = new HostOptions { DataPath = DataPath, FakeStart = start ?? Start, Version = version, VersionCode = versionCode, Identifier = identifier };
        options?.Invoke(hostOptions);
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () => Manifest.Boost(packages ?? FrameworkPackages));
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        H = HeadlessHost.Boot(hostOptions, host =>
        {
            Env = DesktopSimulations.InstallAll(host);
            configure?.Invoke(Env);
        });
        return H;
    }

    protected static T Resolve<T>() where T : class => GameContext.Resolve<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not registered");

    /// <summary>Steps frames until the condition holds; archive loads are real pool work, so the budget is wall time.</summary>
    protected void StepUntil(Func<bool> condition, double budgetSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(
                clock.Elapsed.TotalSeconds < budgetSeconds,
                "the condition did not hold within the budget; last log lines:\n" + string.Join("\n", Messages.TakeLast(25)));
            H.Step();
            Thread.Yield();
        }
    }

    protected SocialSim Social => SocialSim.Install(Env);

    /// <summary>Steps until both backends have the start-up's last event.</summary>
    protected void StepUntilStarted() =>
        StepUntil(() => Logged("lib_user_identified").Count == 1 && Social.Events.Contains("lib_user_identified"));

    /// <summary>The events the analytics backend logged, by name.</summary>
    protected IReadOnlyList<AnalyticsSim.LoggedEvent> Logged(string name) => Backend.Events.Where(e => e.Name == name).ToList();

    private static void ResetAll()
    {
        Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
    }

    public void Dispose()
    {
        _log.Stop();
        ArchiveFlushing.Flush(H);
        ResetAll();
        try
        {
            Directory.Delete(DataPath, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
