/*
 * Gives each settings test a freshly reset engine, its own data folder and a captured log. The
 * constructor resets the static state and clears the developer key variable, Boot registers the
 * start hooks and starts the headless host, and StepUntil drives frames until the packages get
 * where a test needs them. Dispose undoes it in turn: log, static state, variable, folder. The
 * state is shared by the whole process, so tests run in one collection without parallelism.
 */
using System.Diagnostics;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Keystel.Experiment;
using Velkit.Analysis;
using Velkit.ValueEvents;
using Vexa.Box;
using Tubrio.Testing;

namespace Keystel.Settings.Tests;

/// <summary>
/// The resets and the environment variable act on the whole process, so a test running alongside
/// would have its state wiped halfway.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}

/// <summary>
/// A clean engine, kernel and framework per test; boots the app's eleven packages with the shipped settings
/// over the desktop simulations, on a data folder of its own.
/// </summary>
[Collection(HostCollection.Name)]
public abstract class SettingsTestBase : IDisposable
{
    protected const string DebugId = "com.tubrio.ballsort.inner";
    protected const string ReleaseId = "com.tubrio.ballsort";

    private readonly LogCapture _log = new();
    private readonly string? _savedDevKey;

    protected SettingsTestBase()
    {
        ResetAll();
        // Saved and then cleared, so that a key set on the developer's machine cannot decide a
        // test's result.
        _savedDevKey = Environment.GetEnvironmentVariable(AnalysisSettingProvider.DevKeyVariable);
        Environment.SetEnvironmentVariable(AnalysisSettingProvider.DevKeyVariable, null);
        DataPath = Path.Combine(Path.GetTempPath(), "tubrio-settings-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        _log.Listen();
    }

    protected string DataPath { get; }

    /// <summary>
    /// Null until Boot assigns it, so a test must boot before it steps or reads the host.
    /// </summary>
    protected HeadlessHost H { get; private set; } = null!;

    /// <summary>The packages of the last boot, in the order they were constructed.</summary>
    protected List<IPackageAPI> Packages { get; } = new();

    protected string[] Messages => _log.Messages;

    /// <summary>The app's package list, in manifest order.</summary>
    private Func<IPackageAPI>[] AppPackages =>
    [
        Track(() => new Keystel.IO.LoggerModule()),
        Track(() => new Keystel.Kit.Vibrate.VibrationModule()),
        Track(() => new Velkit.RemoteConfig.Module.RemoteConfigModule()),
        Track(() => new AnalysisModule()),
        Track(() => new AttributeModule()),
        Track(() => new CrashModule()),
        Track(() => new PrivacyModule()),
        Track(() => new ExperimentModule()),
        Track(() => new Velkit.Notifications.Module.NotificationsModule()),
        Track(() => new UserValueEventReporter()),
        Track(() => new CoreEventExtension()),
    ];

    /// <summary>
    /// Replaces any earlier secrets file in the data folder. Call it before Boot, so that the file
    /// is in place when the packages start.
    /// </summary>
    protected void WriteSecrets(string json) => File.WriteAllText(Path.Combine(DataPath, LocalSecrets.FileName), json);

    /// <summary>Both start hooks with the shipped settings, found by name as the app finds them.</summary>
    protected HeadlessHost Boot(string identifier = DebugId, Action? beforeSecondHook = null)
    {
        Manifest.RegisterStartHooks(AppPackages);
        if (beforeSecondHook is not null)
        {
            // The lowest possible order value asks for a place ahead of the stage's other hooks,
            // letting a test look at the packages between the two hooks.
            StartHooks.Register(StartStage.BeforeSplashScreen, beforeSecondHook, order: int.MinValue);
        }

        var options = new HostOptions { DataPath = DataPath, Identifier = identifier, FakeStart = new DateTimeOffset(2026, 6, 3, 9, 0, 0, TimeSpan.Zero) };
        H = HeadlessHost.Boot(options, host => DesktopSimulations.InstallAll(host));
        H.ReleaseCallerContext();
        return H;
    }

    /// <summary>Steps frames until the condition holds; archive loads are real pool work, so the budget is wall time.</summary>
    protected void StepUntil(Func<bool> condition, string what, double budgetSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked before each step, so a condition that already holds returns without moving a
            // frame. The last 25 log lines go into the failure text to show where the start got
            // stuck.
            Assert.True(clock.Elapsed.TotalSeconds < budgetSeconds, "timed out waiting for " + what + "; last lines:\n" + string.Join("\n", Messages.TakeLast(25)));
            H.Step(0.05);
            Thread.Yield();
        }
    }

    protected static Status StatusOf(IPackageAPI package) => ((IStatus)package).CurrentStatus;

    /// <summary>
    /// Wraps a factory so that the package is recorded when it is built, not when the list is read.
    /// Packages therefore follows construction order, and an index such as 4 means the fifth
    /// package built.
    /// </summary>
    private Func<IPackageAPI> Track(Func<IPackageAPI> create) => () =>
    {
        var package = create();
        Packages.Add(package);
        return package;
    };

    private static void ResetAll()
    {
        Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
        ValueEventsState.Reset();
        ExperimentState.Reset();
        LogCache.Reset();
    }

    public void Dispose()
    {
        _log.Stop();
        ResetAll();
        // A saved null removes the variable again, which leaves the process as the constructor
        // found it.
        Environment.SetEnvironmentVariable(AnalysisSettingProvider.DevKeyVariable, _savedDevKey);
        try
        {
            // Best effort: a file still held open or a denied delete leaves the folder behind
            // instead of failing the test. The random folder name keeps leftovers from reaching a
            // later run.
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
