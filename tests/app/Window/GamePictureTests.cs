/*
 * Runs the game in a 540x960 window, brings it to a fixed pose through simulated taps and compares
 * a screenshot with a reference picture. Render starts the window and lets GamePoser.Install
 * attach a script when the next scene loads. That script walks a state machine keyed by pose and
 * step number, and calls back once it has stopped game time. The callback sets a flag that Render
 * checks before comparing, so a pose reached too late fails with its own message and not as a
 * picture difference. Much of the state involved is static, which is why it is reset before and
 * after a run.
 */
using System.Numerics;
using Engine;
using Engine.Window;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Platform.Window.Tests;
using Adwyn.Core;
using Tubrio.Game.Board;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Levels;
using Tubrio.Game.Panels;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using Tubrio.Game.Start;
using Velkit.Analysis;
using PlayController = Tubrio.Game.Play.GameController;

namespace Tubrio.Tests.Window;

/// <summary>The game in a window, posed by taps and then frozen: level 1 after its entry, a mid-game HUD, the victory dialog.</summary>
[Collection(WindowCollection.Name)]
public sealed class GamePictureTests : IDisposable
{
    /// <summary>
    /// The pose must be frozen before this frame, which is when the screenshot is taken in the
    /// tests without ad settings.
    /// </summary>
    private const int ShotFrame = 700;

    public GamePictureTests() => ResetAll();

    public void Dispose()
    {
        ResetAll();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs from the constructor, from Render's finally block and from Dispose, so each of these
    /// resets has to bear being repeated with no game run in between.
    /// </summary>
    private static void ResetAll()
    {
        Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
        FlowBootstrap.Reset();
    }

    [DisplayFact]
    public void Level_1_after_its_entry_matches_its_picture() => Render(GamePoser.Pose.FirstLevel, "game-level1.png");

    [DisplayFact]
    public void A_mid_game_hud_matches_its_picture() => Render(GamePoser.Pose.MidGame, "game-midgame.png");

    [DisplayFact]
    public void The_victory_dialog_matches_its_picture() => Render(GamePoser.Pose.Victory, "game-victory.png");

    [DisplayFact]
    public void The_interstitial_after_the_win_at_position_4_matches_its_picture() =>
        Render(GamePoser.Pose.Interstitial, "game-interstitial.png", AdShotFrame, Networks(fill: 1));

    [DisplayFact]
    public void The_ad_loading_popup_of_a_rewarded_tube_matches_its_picture() =>
        Render(GamePoser.Pose.RewardedPopup, "game-rewarded-popup.png", AdShotFrame, Networks(fill: 0));

    [DisplayFact]
    public void The_rewarded_ad_for_an_extra_tube_matches_its_picture() =>
        Render(GamePoser.Pose.RewardedAd, "game-rewarded-ad.png", AdShotFrame, Networks(fill: 1));

    /// <summary>
    /// Later than ShotFrame because these poses also wait for ads to initialise and load. GamePoser
    /// times the tap of the rewarded popup by it, so a change here moves that tap too.
    /// </summary>
    internal const int AdShotFrame = 1500;

    // Quick, sure answers so the poses come at the same frames; ads stay up until closed.
    private static Engine.Sim.AdsSimOptions Networks(double fill)
    {
        var options = new Engine.Sim.AdsSimOptions();
        // A fill of 1 serves the poses that need an ad on screen; 0 serves the popup pose, which
        // needs the loading to go on without a result.
        foreach (var id in new[] { "50002", "50025", "50027", "50030" })
        {
            options.Platforms[id] = new Engine.Sim.AdNetworkScript { Fill = fill, LatencyMinMs = 100, LatencyMaxMs = 100, InitDelayMs = 50 };
        }

        options.Platforms["50001"] = new Engine.Sim.AdNetworkScript { Fill = 0 };
        // Filled even when the argument is 0, because the popup pose does not tap until the banner
        // is showing.
        options.Units["admob-banner-1"] = new Engine.Sim.AdNetworkScript { Fill = 1, LatencyMinMs = 100, LatencyMaxMs = 100 };
        return options;
    }

    private static void Render(GamePoser.Pose pose, string reference, int frame = ShotFrame, Engine.Sim.AdsSimOptions? ads = null)
    {
        // The new Guid keeps a leftover shot of an earlier run from being compared by mistake.
        var shot = Path.Combine(Path.GetTempPath(), $"{Path.GetFileNameWithoutExtension(reference)}-{Guid.NewGuid():N}.png");
        var options = HostOptions.Parse(["--window", "540x960", "--screenshot", shot, "--screenshot-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7"]);
        // An empty data folder for each run, so no saved progress or accepted privacy dialog from
        // elsewhere changes what the script meets.
        options.DataPath = Path.Combine(Path.GetTempPath(), "tubrio-game-pictures", Guid.NewGuid().ToString("N"));
        Manifest.RegisterStartHooks(PackageManifest.Packages);
        GameContent.Register();
        var frozen = false;
        try
        {
            Assert.Equal(0, WindowRunner.Run(options, host =>
            {
                DesktopWiring.Install(host);
                if (ads is not null)
                {
                    Engine.Sim.SimEnvironment.Current.Override("ads", ads);
                }

                GamePoser.Install(host, pose, () => frozen = true);
            }));
        }
        finally
        {
            ResetAll();
        }

        Assert.True(frozen, $"the pose {pose} was not reached by frame {frame}");
        ReferencePicture.Compare(shot, reference, 4.0, pose.ToString());
    }
}

/// <summary>Drives the game to a pose through taps, then stops game time so the picture holds still.</summary>
public sealed class GamePoser : Script
{
    /// <summary>
    /// Ends of the start banner seen so far: 1 after the entry of the first level, 2 after the
    /// level the script itself starts, hence the "&gt;= 2" in the later cases.
    /// </summary>
    private int _bannerEnds;
    /// <summary>
    /// Updates still to be skipped, counted in frames and not in seconds. A value of 20 set in
    /// update N skips N+1 to N+20, and the next step runs in N+21.
    /// </summary>
    private int _wait;
    /// <summary>
    /// The meaning of a step depends on the pose; -1 means frozen and stops all further steps.
    /// </summary>
    private int _step;
    private Action _onFrozen = () => { };

    public enum Pose
    {
        FirstLevel,
        MidGame,
        Victory,
        Interstitial,
        RewardedPopup,
        RewardedAd,
    }

    public Pose Target { get; set; }

    public static void Install(Host host, Pose pose, Action onFrozen)
    {
        // Unsubscribes itself on its first call, so later scene loads do not add a second poser.
        void OnLoaded(Scene scene, LoadMode mode)
        {
            host.Scenes.SceneLoaded -= OnLoaded;
            var node = Nodes.Create("GamePoser");
            Nodes.Persist(node);
            var poser = node.AddComponent<GamePoser>();
            poser.Target = pose;
            poser._onFrozen = onFrozen;
        }

        host.Scenes.SceneLoaded += OnLoaded;
    }

    protected override void OnCreate() => UIEventCenter.Instance!.AddListener(UIEventID.EndStartBanner, OnBannerEnd);

    protected override void OnDestroyed() => UIEventCenter.Instance?.RemoveListener(UIEventID.EndStartBanner, OnBannerEnd);

    private void OnBannerEnd() => _bannerEnds++;

    /// <summary>
    /// Passes three gates before it acts: the running wait, the privacy dialog, and a game
    /// controller whose first banner has ended. A case whose guard is false does nothing and is
    /// tried again in the next update, so the guards serve as the waiting conditions.
    /// </summary>
    protected override void OnUpdate()
    {
        if (_wait > 0)
        {
            _wait--;
            return;
        }

        var stack = PanelManager.Instance?.AllPanelStack;
        // The dialog is handled before the controller is looked at, since the game cannot go on
        // until it is accepted. The wait of 10 keeps the next updates from tapping again while it
        // closes.
        if (stack is { Count: > 0 } && stack[^1] is PrivacyDialog { acceptButton: { } accept })
        {
            Tap(accept.Node.GetComponent<UiRect>()!.ScreenRect.Center);
            _wait = 10;
            return;
        }

        if (PlayController.Instance is not { } c || _bannerEnds == 0 || _step < 0)
        {
            return;
        }

        switch (Target, _step)
        {
            case (Pose.FirstLevel, 0):
                _wait = 40;
                _step = 1;
                break;
            case (Pose.FirstLevel, 1):
                Freeze();
                break;
            case (Pose.MidGame, 0):
                LevelLibrary.JumpToLevel(5);
                c.StartLevel(GamePlayFrom.Next, false);
                _step = 1;
                break;
            case (Pose.MidGame, 1) when _bannerEnds >= 2 && Settled(c):
                // Two tubes go into the wallet first, so that both clicks find one to spend.
                PropWallet.AddTube(2, "test", false, true);
                c.OnAddTubeClick();
                c.OnAddTubeClick();
                StartSolverMove(c);
                _wait = 20;
                _step = 2;
                break;
            case (Pose.MidGame, 2):
                TapBottle(c, _move);
                _wait = 12;
                _step = 3;
                break;
            case (Pose.MidGame, 3):
                // The second ball of the run in flight: a move mid-air over the HUD.
                Freeze();
                break;
            // One move wins this level: bottle 1 is tapped as the source and, after the wait,
            // bottle 0 as the target.
            case (Pose.Victory, 0) when Settled(c):
                TapBottle(c, 1);
                _wait = 20;
                _step = 1;
                break;
            case (Pose.Victory, 1):
                TapBottle(c, 0);
                _step = 2;
                break;
            // The dialog being on top is not enough: its button must have grown to nearly full
            // size and no tween may be left, or the picture would catch the entry animation.
            case (Pose.Victory, 2) when stack is { Count: > 0 } && stack[^1] is VictoryDialog { NextButton: { } next } && next.Transform.LocalScale.X > 0.99f && Tweens.ActiveCount == 0:
                Freeze();
                break;
            // The level is started only after the ad manager is ready. The interstitial pose plays
            // level 4, the rewarded ones level 5.
            case (Pose.Interstitial or Pose.RewardedPopup or Pose.RewardedAd, 0) when Tubrio.Game.Ads.AdManager.IsInitialized:
                LevelLibrary.JumpToLevel(Target == Pose.Interstitial ? 4 : 5);
                c.StartLevel(GamePlayFrom.Next, false);
                _step = 1;
                break;
            // Solving waits until an interstitial is cached; a win before that would have no ad to
            // show.
            case (Pose.Interstitial, 1) when _bannerEnds >= 2 && Settled(c) && Ads is not null && AdCacheHolder.GetInstance(AdFormat.Interstitial).CachedCount > 0:
                _step = 2;
                break;
            case (Pose.Interstitial, 2) when c.GameState == GameState.OnVictory:
                _step = 4;
                break;
            // Steps 2 and 3 alternate, one solver move per round, until the game state turns to
            // victory and step 4 waits for the ad.
            case (Pose.Interstitial, 2) when Settled(c):
                StartSolverMove(c);
                _wait = 20;
                _step = 3;
                break;
            case (Pose.Interstitial, 3):
                TapBottle(c, _move);
                _wait = 5;
                _step = 2;
                break;
            case (Pose.Interstitial or Pose.RewardedAd, 4) when FullScreenLoader.IsFullscreenAdDisplaying:
                // The ad's close button shows after 2 s.
                _wait = 150;
                _step = 5;
                break;
            case (Pose.Interstitial or Pose.RewardedAd, 5):
                Freeze();
                break;
            // The popup stays up for the 5 s wait only: the tap comes shortly before the picture is taken.
            case (Pose.RewardedPopup, 1) when _bannerEnds >= 2 && Settled(c) && Ads is { BannerShowState: true } && Clock.FrameCount >= GamePictureTests.AdShotFrame - 90:
                // Empties the wallet, so the click has to ask for a rewarded ad instead of
                // spending a tube.
                PropWallet.ConsumeTube(PropWallet.TubeAmount, "test", true);
                c.OnAddTubeClick();
                _wait = 30;
                _step = 2;
                break;
            case (Pose.RewardedPopup, 2) when PanelManager.Shared.HasAdLoding && Tweens.ActiveCount == 0:
                Freeze();
                break;
            // Waits for a loaded reward, so the click leads to the ad and not to the loading
            // popup, then joins the interstitial's steps at 4.
            case (Pose.RewardedAd, 1) when _bannerEnds >= 2 && Settled(c) && Ads is { } r && r.Reward.IsReady():
                PropWallet.ConsumeTube(PropWallet.TubeAmount, "test", true);
                c.OnAddTubeClick();
                _step = 4;
                break;
        }
    }

    /// <summary>
    /// Null when the tool is of another type; the guards that use it then stay false and the pose
    /// is never reached.
    /// </summary>
    private static Tubrio.Game.Ads.MediationAdTool? Ads => Tubrio.Game.Ads.AdManager.AndroidAdTool as Tubrio.Game.Ads.MediationAdTool;

    private int _move;

    /// <summary>
    /// True when the board can take a tap: no queued operation, no bottle in motion and no tween
    /// running.
    /// </summary>
    private static bool Settled(PlayController c) =>
        c.GameState == GameState.Waiting && c.OperationCount == 0 && c.Bottles.All(b => b.State == BottleState.Waiting) && Tweens.ActiveCount == 0;

    private void Freeze()
    {
        Clock.TimeScale = 0;
        _step = -1;
        _onFrozen();
    }

    private void TapBottle(PlayController c, int index) => Tap(c.BottleScreenPos(c.Bottles[index]));

    /// <summary>Taps the source of the solution's second move; the next step taps <see cref="_move"/>, its target.</summary>
    private void StartSolverMove(PlayController c)
    {
        // Plans afresh from the current board on each call, so no stored plan can go stale. The
        // path must have at least two entries, as index 1 is used.
        var plan = new BoardSolver(c, c.sortGrid);
        var moves = new MoveSolver().Search(plan.TakeSolverSnapshot(), 200, 200_000, plan.CurrentLocks()).Path;
        TapBottle(c, moves[1].fromBottleIndex);
        _move = moves[1].toBottleIndex;
    }

    /// <summary>
    /// Press and release fall in different frames, because the routine yields once before the
    /// release; the game thus gets a frame in which the pointer is down.
    /// </summary>
    private void Tap(Vector2 screen)
    {
        Host.Current.Pointer.ReportDown(screen);
        StartRoutine(Release(screen));
    }

    private static System.Collections.IEnumerator Release(Vector2 screen)
    {
        yield return null;
        Host.Current.Pointer.ReportUp(screen);
    }
}
