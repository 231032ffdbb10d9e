using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Panels;
using Tubrio.Game.Start;
using Velkit.Analysis;

namespace Tubrio.Bench.Game;

/// <summary>
/// A boot of the whole game, headless on the fake clock, from the host's start to the request of "Game": the
/// packages, the boot scene, the three loader steps with the game asset, and the bar's and fade's fixed durations
/// (which pass on the fake clock). The privacy answer is stored, as on every start but the first.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, iterationCount: 8)]
[MemoryDiagnoser]
public class ColdBootBenchmark
{
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-boot", Guid.NewGuid().ToString("N"));
        using var host = Boot();
        Step(host, () => PanelManager.Shared.AllPanelStack.FirstOrDefault() is PrivacyDialog);
        ((PrivacyDialog)PanelManager.Shared.AllPanelStack[0]).OnAccept();
        Step(host, () => Nodes.FindFirst<GameStart>() is not { State: < BootState.SceneRequested });
        Finish(host);
    }

    [Benchmark]
    public BootState BootToGameRequest()
    {
        using var host = Boot();
        Step(host, () => Nodes.FindFirst<GameStart>() is { State: BootState.SceneRequested });
        var state = BootState.SceneRequested;
        Finish(host);
        return state;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Reset();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    private HeadlessHost Boot()
    {
        Reset();
        EngineLog.SetConsole(TextWriter.Null);
        Manifest.RegisterStartHooks(PackageManifest.Packages);
        GameContent.Register();
        return HeadlessHost.Boot(new HostOptions { DataPath = _data }, host => DesktopSimulations.InstallAll(host));
    }

    // Archive and backend work runs on pool threads: frames keep coming until the condition holds.
    private static void Step(HeadlessHost host, Func<bool> condition)
    {
        for (var i = 0; i < 100_000 && !condition(); i++)
        {
            host.Step();
        }

        if (!condition())
        {
            throw new InvalidOperationException("the boot did not reach its step");
        }
    }

    private static void Finish(HeadlessHost host)
    {
        host.Step(0);
        Archives.Flush(TimeSpan.FromSeconds(20));
    }

    private static void Reset()
    {
        Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
        FlowBootstrap.Reset();
    }
}
