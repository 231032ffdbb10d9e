using Adwyn.Core;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.DaraDozuroru;
using Tubrio.Testing;

namespace Adwyn.Mediation.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "ads-host";
}

/// <summary>A clean engine, kernel, simulations and ad package per test, on the fake clock.</summary>
[Collection(HostCollection.Name)]
public abstract class AdsTestBase : IDisposable
{
    public const string DebugPackage = "com.tubrio.ballsort.inner";
    public const string ReleasePackage = "com.tubrio.ballsort";

    private readonly LogCapture _log = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tubrio-ads-tests", Guid.NewGuid().ToString("N"));

    protected AdsTestBase()
    {
        ResetAll();
        _log.Listen();
    }

    protected HeadlessHost H { get; private set; } = null!;

    protected SimEnvironment Env { get; private set; } = null!;

    protected AdPluginSim Plugin => AdPluginSim.Install(Env);

    protected string DataPath => _data;

    protected IReadOnlyList<string> Messages => _log.Messages;

    /// <summary>Boots with the kernel's hooks (which capture the main thread) and the desktop simulations.</summary>
    protected HeadlessHost Boot(
        string identifier = DebugPackage,
        RuntimePlatform platform = RuntimePlatform.Android,
        bool editor = false,
        string? launchUrl = null,
        Action<SimEnvironment>? configure = null,
        Func<IPackageAPI>[]? packages = null,
        string? assetRoot = null)
    {
        Manifest.RegisterStartHooks(packages ?? Array.Empty<Func<IPackageAPI>>());
        var options = new HostOptions { DataPath = _data, Identifier = identifier, Platform = platform, IsEditor = editor, LaunchUrl = launchUrl, AssetRoot = assetRoot };
        H = HeadlessHost.Boot(options, host =>
        {
            Env = DesktopSimulations.InstallAll(host);
            configure?.Invoke(Env);
        });
        return H;
    }

    /// <summary>Boots and makes the orchestrator (its class start-up), as the package's first use does.</summary>
    protected Adwyn.Core.Mediation BootMediation(string identifier = DebugPackage, RuntimePlatform platform = RuntimePlatform.Android, Action<SimEnvironment>? configure = null)
    {
        Boot(identifier, platform, configure: configure);
        return Adwyn.Core.Mediation.Instance;
    }

    /// <summary>Runs work on a thread of its own and waits for it, without stepping frames.</summary>
    protected static T OnWorker<T>(Func<T> work) => Workers.Run(work, "test-worker");

    protected static void OnWorker(Action work) => OnWorker(() =>
    {
        work();
        return 0;
    });

    /// <summary>The JSON lines of a simulation file under sim/.</summary>
    protected IReadOnlyList<System.Text.Json.JsonElement> SimLines(string file) => Tubrio.Testing.SimFiles.Lines(Path.Combine(Env.Folder, file));

    protected IEnumerable<System.Text.Json.JsonElement> AdCalls(string method) =>
        SimLines("ads.jsonl").Where(l => l.GetProperty("method").GetString() == method);

    protected void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 60);
        H.StepFrames(frames);
    }

    /// <summary>Ends the host and every static, as a process exit would; the data folder stays.</summary>
    protected static void ResetAll()
    {
        Host.Reset();
        KernelState.Reset();
        AdsState.Reset();
        StartHooks.Reset();
    }

    public void Dispose()
    {
        _log.Stop();
        ResetAll();
        try
        {
            Directory.Delete(_data, true);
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
