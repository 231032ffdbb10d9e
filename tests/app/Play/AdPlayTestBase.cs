using Adwyn.Core;
using Engine;
using Engine.Sim;
using Tubrio.Game.Ads;
using Tubrio.Game.Levels;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using GameFlags = Tubrio.Game.Board.GameFlags;

namespace Tubrio.Tests.Play;

/// <summary>The game with its ad placements over the simulated ad networks, scripted per test.</summary>
public abstract class AdPlayTestBase : PlayTestBase
{
    protected static readonly string[] PlatformIds = ["50001", "50002", "50025", "50027", "50030"];

    // Install would register the plug-in again; the desktop wiring made it already.
    protected AdPluginSim Plugin => Env.Service<AdPluginSim>(_ => throw new InvalidOperationException("the ad plug-in is not simulated"));

    protected override bool WithAds => true;

    protected MediationAdTool Tool => Assert.IsType<MediationAdTool>(AdManager.AndroidAdTool);

    protected DynamicArchive Records => GameArchives.Instance!.DynamicArchive;

    /// <summary>Every network answers alike: a fill after <paramref name="latencyMs"/>, closing by itself after <paramref name="autoClose"/> s.</summary>
    protected static AdsSimOptions Networks(double fill = 1, int latencyMs = 100, bool failToShow = false, bool neverClose = false, double autoClose = 3)
    {
        var options = new AdsSimOptions();
        foreach (var id in PlatformIds)
        {
            options.Platforms[id] = Script(fill, latencyMs, failToShow, neverClose, autoClose);
        }

        // The bidding network would add a bid round to every load; keep the waterfall plain.
        options.Platforms["50001"].Fill = 0;
        return options;
    }

    protected static AdNetworkScript Script(double fill = 1, int latencyMs = 100, bool failToShow = false, bool neverClose = false, double autoClose = 3) => new()
    {
        Fill = fill,
        LatencyMinMs = latencyMs,
        LatencyMaxMs = latencyMs,
        InitDelayMs = 50,
        FailToShow = failToShow,
        CloseNeverComes = neverClose,
        AutoCloseSeconds = autoClose,
    };

    /// <summary>Boots to a playable first level with the networks scripted; the ad package starts at the loader chain's end.</summary>
    protected void BootWithAds(AdsSimOptions? networks = null, Action<SimEnvironment>? more = null)
    {
        BootToGame(sim: env =>
        {
            env.Override("ads", networks ?? Networks());
            more?.Invoke(env);
        });
        StepUntil(() => Messages.Contains("AD Initialized successfully"), "the ad package's start");
        FullScreenLoader.OnFullscreenAdDisplayStateChanged += up => FullScreenShows += up ? 1 : 0;
    }

    /// <summary>Full-screen ads put on screen since the package started.</summary>
    protected int FullScreenShows { get; private set; }

    protected void WaitFullScreenCached() =>
        StepUntil(() => Tool.Interstitial.IsReady() && Tool.Reward.IsReady(), "an interstitial and a rewarded ad cached");

    /// <summary>Plays the level at <paramref name="position"/> to its win by taps; the victory banner closes by itself.</summary>
    protected void WinAt(int position)
    {
        StartAt(position);
        SolveByTaps();
    }

    protected void StepSeconds(double seconds) => H.StepFrames((int)Math.Ceiling(seconds * 60));

    protected bool VictoryOpen => Panels.AllPanelStack.Any(p => p is VictoryDialog);

    protected bool AdOnScreen => Plugin.FullScreen is not null;

    protected static bool AdPause => GameFlags.IsAdPause;

    /// <summary>Closes the full-screen ad as its close button would, then waits for the result to come back.</summary>
    protected void CloseAd()
    {
        Assert.True(Plugin.CloseFullScreen(), "no full-screen ad on screen");
        StepUntil(() => !FullScreenLoader.IsFullscreenAdDisplaying, "the full-screen result");
    }

    protected void OpenNextLevel()
    {
        var seen = BannerEnds;
        var dialog = (VictoryDialog)Panels.AllPanelStack.Single(p => p is VictoryDialog);
        StepUntil(() => dialog.NextButton!.Transform.LocalScale.X > 0.99f && Tweens.ActiveCount == 0, "the next button");
        Tap(dialog.NextButton!.Node.GetComponent<UiRect>()!);
        H.StepFrames(2);
        if (Panels.AllPanelStack is [.., Tubrio.Game.Dialogs.ScoreGuideDialog rating])
        {
            // The rating request some wins bring: closed as a player would.
            StepUntil(() => Tweens.ActiveCount == 0, "the rating dialog");
            Tap(rating.CloseButton!.Node.GetComponent<UiRect>()!);
            StepUntil(() => Tweens.ActiveCount == 0 && Panels.AllPanelStack is [.., VictoryDialog], "the victory dialog back");
            Tap(dialog.NextButton!.Node.GetComponent<UiRect>()!);
        }

        WaitPlayable(seen);
    }

    protected Tubrio.Game.Model.NormalLevelRecord? Record(int levelId) => Records.FindRecord(levelId).Record;

    protected int CountOf(string message) => Messages.Count(m => m == message);

    protected int CountStarting(string prefix) => Messages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal));

    protected static int Position => LevelLibrary.CurrentNormalLevel;

    /// <summary>Spends the free props, so the next undo or tube goes through a rewarded ad.</summary>
    protected static void NoFreeProps()
    {
        PropWallet.ConsumeTube(PropWallet.TubeAmount, "test", true);
        PropWallet.ConsumeRevoke(PropWallet.RevokeAmount, "test", true);
    }

    protected void TapButton(UiButton? button) => Tap(button!.Node.GetComponent<UiRect>()!);

    protected GameUI Hud => C.gameUI_B;

    protected IEnumerable<System.Text.Json.JsonElement> AdCalls(string method) =>
        SimLines("ads.jsonl").Where(l => l.TryGetProperty("method", out var m) && m.GetString() == method);

    protected List<System.Text.Json.JsonElement> SimLines(string file) => Tubrio.Testing.SimFiles.Lines(Path.Combine(Env.Folder, file));

    protected string ToastText => Panels.Toast?.toast?.Text ?? string.Empty;

    protected bool ToastShown => Panels.Toast?.container is { } c && c.Node.ActiveSelf;
}
