using System.Numerics;
using Engine;
using Tubrio.Game.Board;
using Tubrio.Game.Dialogs;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Panels;
using Tubrio.Game.Play;
using Tubrio.Game.Services;
using Tubrio.Tests.Boot;
using Velkit.Analysis;
using PlayController = Tubrio.Game.Play.GameController;

namespace Tubrio.Tests.Play;

/// <summary>Boots the game, passes the privacy gate with a tap and waits for the first level to take taps.</summary>
public abstract class PlayTestBase : BootTestBase
{
    private int _bannerEnds;

    protected PlayController C => PlayController.Instance ?? throw new InvalidOperationException("no play controller");

    protected IReadOnlyList<BottleEntity> B => C.Bottles;

    /// <summary>Boots to the first playable frame; <paramref name="configure"/> runs on the host before the start hooks.</summary>
    protected void BootToGame(Action<Host>? configure = null, Action<Engine.Sim.SimEnvironment>? sim = null)
    {
        Boot(configure: configure is null && sim is null ? null : env =>
        {
            sim?.Invoke(env);
            configure?.Invoke(Host.Current);
        });
        StepUntil(() => Panels.AllPanelStack.Count == 1 && Panels.AllPanelStack[0] is PrivacyDialog, "the privacy dialog");
        UIEventCenter.Instance!.AddListener(UIEventID.EndStartBanner, () => _bannerEnds++);
        var seen = _bannerEnds;
        Tap(((PrivacyDialog)Panels.AllPanelStack[0]).acceptButton!.Node.GetComponent<UiRect>()!);
        WaitPlayable(seen);
        if (!WithAds)
        {
            // Play tests that are not about ads take rewards at once and never wait for an interstitial.
            Tubrio.Game.Ads.AdManager.DebugNoAd = true;
        }
    }

    /// <summary>Whether the placements reach the simulated networks; off, DebugNoAd answers them at once.</summary>
    protected virtual bool WithAds => false;

    protected int BannerEnds => _bannerEnds;

    /// <summary>Until the level is entered, its start banner gone (after <paramref name="seen"/> ends) and nothing busy.</summary>
    protected void WaitPlayable(int seen) =>
        StepUntil(() => CloseIntroduction() && _bannerEnds > seen && PlayController.Instance is { GameState: GameState.Waiting, OperationCount: 0 } c && c.Bottles.Count > 0
            && Panels.AllPanelStack.Count == 0 && c.Bottles.All(b => b.State == BottleState.Waiting) && Tweens.ActiveCount == 0, "a playable level");

    /// <summary>Closes a special-bottle introduction the level opened, as the player would; always true.</summary>
    private static bool CloseIntroduction()
    {
        if (PanelManager.Shared.AllPanelStack is [.., BottleInfoDialog intro])
        {
            intro.Close();
        }

        return true;
    }

    protected void Settle() =>
        StepUntil(() => C.OperationCount == 0 && B.All(b => b.State == BottleState.Waiting) && C.GameState != GameState.Executing, "the board to settle");

    /// <summary>A tap at a bottle through the pointer, the UI raycast and the playground camera.</summary>
    protected void TapBottle(int index)
    {
        var p = C.BottleScreenPos(B[index]);
        H.PointerDown(p.X, p.Y);
        H.Step();
        H.PointerUp(p.X, p.Y);
        H.Step();
    }

    protected void TapAndSettle(int index)
    {
        TapBottle(index);
        Settle();
    }

    protected void Move(int from, int to)
    {
        TapAndSettle(from);
        TapAndSettle(to);
    }

    /// <summary>Plays a board of its own in place of the level (bottom first, capitals hidden); types as in the level data.</summary>
    protected void PlayBoard(int height, string[] bottles, string[]? types = null)
    {
        var level = new NormalLevel
        {
            levelIndex = PlayController.LevelIndex,
            bottleHeight = height,
            bottles = bottles.Select(b => new BottleData
            {
                balls = [.. b.Select(c => new BallData { color = (BallColor)(char.ToLowerInvariant(c) - 96), isGray = char.IsUpper(c) })],
            }).ToArray(),
            bottlesType = types ?? Enumerable.Repeat("0", bottles.Length).ToArray(),
        };
        Tubrio.Game.Board.GameController.MaxSize = height;
        C.ClearLevel();
        C.BuildBottles(level.bottles, level.bottlesType);
        C.SetupAdditionalBottle(GamePlayFrom.Start);
        C.LayoutGrid();
        foreach (var bottle in B)
        {
            bottle.DoEnter();
        }

        Settle();
        StepUntil(() => Tweens.ActiveCount == 0, "the entry");
    }

    /// <summary>The first move of a solve of the board as it stands, with its locks.</summary>
    protected (int From, int To) PlannedMove()
    {
        var solver = new BoardSolver(C, C.sortGrid);
        var result = new MoveSolver().Search(solver.TakeSolverSnapshot(), BoardSolver.WorkerStepLimit, BoardSolver.WorkerMaxExpansions, solver.CurrentLocks());
        Assert.Equal(SolveOutcome.Solved, result.Outcome);
        return (result.Path[1].fromBottleIndex, result.Path[1].toBottleIndex);
    }

    /// <summary>Plays the board to its win by taps, planning again after every landed move.</summary>
    protected void SolveByTaps()
    {
        for (var i = 0; i < 200 && C.GameState != GameState.OnVictory; i++)
        {
            var (from, to) = PlannedMove();
            Move(from, to);
        }

        Assert.Equal(GameState.OnVictory, C.GameState);
    }

    /// <summary>Jumps to a level position and starts it as the debug view does.</summary>
    protected void StartAt(int position)
    {
        LevelLibrary.JumpToLevel(position);
        var seen = _bannerEnds;
        C.StartLevel(GamePlayFrom.Next, false);
        WaitPlayable(seen);
    }

    protected IEnumerable<EventInfo> Since(int mark) => Events.Skip(mark);

    protected static string? V(EventInfo e, string key) => Value(e, key);
}
