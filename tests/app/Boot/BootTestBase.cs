using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Tubrio.Game.Panels;
using Tubrio.Game.Start;
using Velkit.Analysis;
using Velkit.Framework.Tests;
using Tubrio.Testing;

namespace Tubrio.Tests.Boot;

/// <summary>
/// Boots the game as the app does (its packages, content and desktop simulations) on the fake clock, on a data
/// folder a second boot can keep, with every analytics event and log line seen.
/// </summary>
public abstract class BootTestBase : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly object _gate = new();
    private readonly List<EventInfo> _events = new();
    private readonly List<(string Key, string? Value)> _properties = new();

    protected BootTestBase()
    {
        ResetAll();
        DataPath = Path.Combine(Path.GetTempPath(), "tubrio-boot-tests", Guid.NewGuid().ToString("N"));
    }

    protected string DataPath { get; }

    /// <summary>The application identifier of the next boot; one ending ".inner" is a debug package.</summary>
    protected string? AppId { get; set; }

    /// <summary>The asset folder of the next boot when the call names none.</summary>
    protected string? AssetRoot { get; set; }

    protected HeadlessHost H { get; private set; } = null!;

    protected SimEnvironment Env { get; private set; } = null!;

    protected GameStart Start => Nodes.FindFirst<GameStart>() ?? throw new InvalidOperationException("no boot scene");

    protected IReadOnlyList<string> Messages => _log.Messages;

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

    protected IReadOnlyList<(string Key, string? Value)> UserProperties
    {
        get
        {
            lock (_gate)
            {
                return _properties.ToArray();
            }
        }
    }

    protected IReadOnlyList<string> EventNames => Events.Select(e => e.EventName).ToArray();

    protected IEnumerable<EventInfo> Named(string name) => Events.Where(e => e.EventName == name);

    protected static string? Value(EventInfo e, string key) => e.Parameters.FirstOrDefault(p => p.Key == key).Value?.ToString();

    /// <summary>Changes the host's options of the next boots (the platform, an editor run).</summary>
    protected Action<HostOptions>? HostOptionsTweak { get; set; }

    /// <summary>Boots (or re-boots on the same data folder) the game's first scene.</summary>
    protected HeadlessHost Boot(
        int androidApi = 34,
        string? permission = "granted",
        string version = "1.0.0",
        string? assetRoot = null,
        Action<SimEnvironment>? configure = null)
    {
        if (H is not null)
        {
            Assert.True(ArchiveFlushing.Flush(H), "the first run's archive writes did not finish");
            ResetAll();
        }

        lock (_gate)
        {
            _events.Clear();
            _properties.Clear();
        }

        _log.Clear();
        _log.Listen();
        var options = new HostOptions { DataPath = DataPath, Version = version, AssetRoot = assetRoot ?? AssetRoot };
        HostOptionsTweak?.Invoke(options);
        if (AppId is not null)
        {
            options.Identifier = AppId;
        }

        options.Extra.AddRange(["--android-api", androidApi.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (permission is not null)
        {
            // Without the flag the simulated device keeps the state of the last run.
            options.Extra.AddRange(["--notif-permission", permission]);
        }
        Manifest.RegisterStartHooks(PackageManifest.Packages);
        GameContent.Register();
        H = HeadlessHost.Boot(options, host =>
        {
            Env = DesktopSimulations.InstallAll(host);
            configure?.Invoke(Env);
        });
        if (GameContext.Resolve<IAnalysis>() is AnalysisModule analysis)
        {
            analysis.OnSendEvent += (_, e) =>
            {
                lock (_gate)
                {
                    _events.Add(e);
                }
            };
            analysis.OnSetUserProperty += (_, p) =>
            {
                lock (_gate)
                {
                    _properties.Add((p.Key, p.Value));
                }
            };
        }

        return H;
    }

    /// <summary>Steps frames until the condition holds; archive and backend work runs on real pool threads, so the budget is wall time.</summary>
    protected void StepUntil(Func<bool> condition, string what, double budgetSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(
                clock.Elapsed.TotalSeconds < budgetSeconds,
                $"timed out waiting for {what}; last log lines:\n" + string.Join("\n", Messages.TakeLast(25)));
            H.Step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// Waits for the analytics package to start: events sent before that reach the listeners later, all at once, so
    /// a timeline read from them needs it started. Its start is pool work; only posted work runs meanwhile, so no
    /// frame passes and neither the clock nor the boot moves.
    /// </summary>
    protected void WaitForAnalytics()
    {
        var analysis = Assert.IsType<AnalysisModule>(GameContext.Resolve<IAnalysis>(), exactMatch: false);
        var caller = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(H.Host.Queue);
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (analysis.CurrentStatus is not (Status.Initialized or Status.InitializeFailed))
            {
                Assert.True(clock.Elapsed.TotalSeconds < 30, "timed out waiting for the analytics package to start; last log lines:\n" + string.Join("\n", Messages.TakeLast(25)));
                if (H.Host.Queue.Drain() == 0)
                {
                    Thread.Yield();
                }
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(caller);
        }
    }

    /// <summary>Taps the centre of a UI element through the UI raycast.</summary>
    protected void Tap(UiRect rect)
    {
        var centre = rect.ScreenRect.Center;
        H.PointerDown(centre.X, centre.Y);
        H.Step();
        H.PointerUp(centre.X, centre.Y);
        H.Step();
    }

    protected static PanelManager Panels => PanelManager.Shared;

    private void ResetAll()
    {
        _log.Stop();
        Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
        FlowBootstrap.Reset();
    }

    public void Dispose()
    {
        ArchiveFlushing.Flush(H);
        ResetAll();
        try
        {
            Directory.Delete(DataPath, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
