using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Tubrio.Game.Board;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Panels;
using Tubrio.Game.Play;
using Tubrio.Game.Start;
using Velkit.Analysis;
using Velkit.Framework.Tests;
using PlayController = Tubrio.Game.Play.GameController;

namespace Tubrio.Bench.Game;

/// <summary>
/// The booted game: game-scene frames on one 14-bottle board, with the HUD and a move in flight, or at rest with the banner
/// up and a rewarded trigger waiting; a cold start to level 1 taking taps.
/// </summary>
[MemoryDiagnoser]
public class GameSceneBenchmarks
{
    private HeadlessHost _host = null!;
    private string _data = null!;

    [GlobalSetup(Target = nameof(FrameWithHudAndMoveInFlight))]
    public void SetupFrame()
    {
        _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-game", Guid.NewGuid().ToString("N"));
        _host = BootToLevel(_data, acceptPrivacy: true);
        var c = PlayController.Instance!;
        c.Tuning.moveDuration = 100000f;
        PlaceTheBoard(c);
        var move = new MoveAction<BottleEntity>(c.Bottles[0], c.Bottles[12], 1);
        move.Apply(true, null, null);
        for (var i = 0; i < 30; i++)
        {
            _host.Step();
        }
    }

    /// <summary>Update and draw submission of one frame.</summary>
    [Benchmark]
    public void FrameWithHudAndMoveInFlight() => _host.Step();

    [GlobalCleanup(Target = nameof(FrameWithHudAndMoveInFlight))]
    public void CleanupFrame() => Dispose();

    [GlobalSetup(Target = nameof(FrameWithTheBannerUpAndARewardedTriggerWaiting))]
    public void SetupRewardedWait()
    {
        _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-game", Guid.NewGuid().ToString("N"));
        // Banners fill, full-screen ads never do: the rewarded trigger waits out its 5 s with the popup up.
        var networks = new AdsSimOptions();
        foreach (var id in new[] { "50001", "50002", "50025", "50027", "50030" })
        {
            networks.Platforms[id] = new AdNetworkScript { Fill = 0, LatencyMinMs = 50, LatencyMaxMs = 50 };
        }

        networks.Units["admob-banner-1"] = new AdNetworkScript { Fill = 1, LatencyMinMs = 50, LatencyMaxMs = 50 };
        _host = BootToLevel(_data, acceptPrivacy: true, networks);
        Run(() => Tubrio.Game.Ads.AdManager.IsInitialized && Adwyn.Core.Mediation.TryInstance is { IsInitialComplete: true }, 3000);
        LevelLibrary.JumpToLevel(5);
        var c = PlayController.Instance!;
        c.StartLevel(GamePlayFrom.Next, false);
        // The level's entry and start banner take a few seconds.
        for (var i = 0; i < 300; i++)
        {
            _host.Step();
        }

        Run(() => Settled(c) && c.GameState == GameState.Waiting && PanelManager.Shared.AllPanelStack.Count == 0 && Tweens.ActiveCount == 0, 3000);
        Run(() => Tubrio.Game.Ads.AdManager.AndroidAdTool is Tubrio.Game.Ads.MediationAdTool { BannerShowState: true } && SimEnvironment.Current.Service<AdPluginSim>(_ => throw new InvalidOperationException("no ad plug-in")).Banner is not null, 3000);
        // The same board as the move-in-flight frame, so the two figures differ by the ad work alone.
        PlaceTheBoard(c);
        if (c.Bottles.Count != 14 || c.GameState != GameState.Waiting)
        {
            throw new InvalidOperationException("the 14-bottle board did not take");
        }

        PropWallet.ConsumeTube(PropWallet.TubeAmount, "bench", true);
        c.OnAddTubeClick();
        Run(() => PanelManager.Shared.HasAdLoding, 60);
        // Game time crawls so the 5 s wait outlasts every invocation; the frame's work is that of a full frame.
        for (var i = 0; i < 30; i++)
        {
            _host.Step(WaitingFrame);
        }
    }

    private const double WaitingFrame = 1e-7;

    /// <summary>A play-scene frame while a rewarded trigger waits: its progress routine, the popup, the banner up.</summary>
    [Benchmark]
    public void FrameWithTheBannerUpAndARewardedTriggerWaiting() => _host.Step(WaitingFrame);

    [GlobalCleanup(Target = nameof(FrameWithTheBannerUpAndARewardedTriggerWaiting))]
    public void CleanupRewardedWait()
    {
        if (!PanelManager.Shared.HasAdLoding)
        {
            throw new InvalidOperationException("the rewarded trigger ended during the run");
        }

        if (PlayController.Instance!.Bottles.Count != 14)
        {
            throw new InvalidOperationException("the board changed during the run");
        }

        Dispose();
    }

    [GlobalSetup(Target = nameof(ColdStartToTheFirstInteractiveFrame))]
    public void SetupColdStart()
    {
        _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-game", Guid.NewGuid().ToString("N"));
        // The first boot passes the privacy gate; every measured start finds it passed.
        _host = BootToLevel(_data, acceptPrivacy: true);
        Dispose(deleteData: false);
    }

    /// <summary>From the boot to level 1 in state Waiting with the tutorial's first tap taken.</summary>
    [Benchmark]
    [IterationCount(5)]
    [InvocationCount(1)]
    public void ColdStartToTheFirstInteractiveFrame()
    {
        _host = BootToLevel(_data, acceptPrivacy: false);
        var c = PlayController.Instance!;
        var p = c.BottleScreenPos(c.Bottles[1]);
        _host.PointerDown(p.X, p.Y);
        _host.Step();
        _host.PointerUp(p.X, p.Y);
        _host.Step();
        if (c.lastSelection is null)
        {
            throw new InvalidOperationException("the first tap was not taken");
        }

        Dispose(deleteData: false);
    }

    [GlobalCleanup(Target = nameof(ColdStartToTheFirstInteractiveFrame))]
    public void CleanupColdStart() => Directory.Delete(_data, true);

    private static HeadlessHost BootToLevel(string data, bool acceptPrivacy, AdsSimOptions? networks = null)
    {
        Reset();
        EngineLog.Enabled = false;
        var options = new HostOptions { DataPath = data };
        Manifest.RegisterStartHooks(PackageManifest.Packages);
        GameContent.Register();
        var host = HeadlessHost.Boot(options, h =>
        {
            DesktopWiring.Install(h);
            if (networks is not null)
            {
                SimEnvironment.Current.Override("ads", networks);
            }
        });
        var s = host;
        bool Ready() => PlayController.Instance is { GameState: GameState.Waiting } c && c.Bottles.Count > 0 && c.Bottles.All(b => b.State == BottleState.Waiting) && c.OperationCount == 0;
        if (acceptPrivacy)
        {
            RunOn(s, () => PanelManager.Instance?.AllPanelStack is { Count: > 0 } stack && stack[^1] is PrivacyDialog, 3000);
            var dialog = (PrivacyDialog)PanelManager.Shared.AllPanelStack[^1];
            var at = dialog.acceptButton!.Node.GetComponent<UiRect>()!.ScreenRect.Center;
            s.PointerDown(at.X, at.Y);
            s.Step();
            s.PointerUp(at.X, at.Y);
            s.Step();
        }

        RunOn(s, Ready, 3000);
        return host;
    }

    /// <summary>The board both frames are measured on: 14 bottles, 12 full of 4 balls and 2 empty, as the platform's board frame.</summary>
    private void PlaceTheBoard(PlayController c)
    {
        Tubrio.Game.Board.GameController.MaxSize = 4;
        c.ClearLevel();
        var bottles = Enumerable.Range(0, 14).Select(i => new BottleData
        {
            balls = i < 12 ? Enumerable.Range(0, 4).Select(k => new BallData { color = (BallColor)(((i * 4) + k) % 12 + 1) }).ToArray() : [],
        }).ToArray();
        c.BuildBottles(bottles, null);
        c.LayoutGrid();
        foreach (var bottle in c.Bottles)
        {
            bottle.renderer.DoFade(true, 1, 0, null);
        }

        Run(() => Settled(c), 600);
    }

    private static bool Settled(PlayController c) => c.OperationCount == 0 && c.Bottles.All(b => b.State == BottleState.Waiting);

    private void Run(Func<bool> until, int frames) => RunOn(_host, until, frames);

    private static void RunOn(HeadlessHost host, Func<bool> until, int frames)
    {
        for (var i = 0; i < frames && !until(); i++)
        {
            host.Step();
            Thread.Yield();
        }

        if (!until())
        {
            throw new InvalidOperationException("the game did not reach the state");
        }
    }

    private void Dispose(bool deleteData = true)
    {
        ArchiveFlushing.Flush(_host);
        _host.Dispose();
        Reset();
        if (deleteData)
        {
            try
            {
                Directory.Delete(_data, true);
            }
            catch (IOException)
            {
            }
        }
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
