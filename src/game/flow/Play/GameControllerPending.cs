using Engine;
using Tubrio.Game.Ads;
using Tubrio.Game.Board;
using Tubrio.Game.Levels;
using Tubrio.Game.Model;
using Tubrio.Game.Panels;
using Tubrio.Game.Services;
using Velkit.Analysis;

namespace Tubrio.Game.Play;

/// <summary>
/// Play-controller operations the screens and the debug view call, for as long as the controller has none of its
/// own: an instance method of the same name and parameters takes precedence over these.
/// </summary>
public static class GameControllerPending
{
    /// <summary>The special-quit dialog's confirm: leave the special mode for the next normal level, after an interstitial when one may show.</summary>
    public static void OnSpecialQuitConfirm(this GameController controller)
    {
        PanelManager.Shared.Pop(release: true);
        var isAd = AdManager.CanShowInterstitial();
        AnalysisFacade.TrackEvent("special_quit_click", new EventParameter("result", "ok"), new EventParameter("is_ad", isAd ? "true" : "false"));
        AdManager.InsertAdTrigger("special_quit", () =>
        {
            if (controller.IsDestroyed)
            {
                return;
            }

            GameController.ArriveSpecial = false;
            Board.GameController.LevelMode = LevelMode.Classic;
            LevelLibrary.CurrentNormalLevel++;
            controller.StartLevel(GamePlayFrom.Next, false);
        });
    }

    /// <summary>Debug solver hint: logs the first move of a path for the board as it stands.</summary>
    public static async void Hint(this GameController controller)
    {
        try
        {
            var (from, to) = await new BoardSolver(controller, controller.sortGrid).Hint();
            EngineLog.Log($"Debug hint: {from} -> {to}");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            EngineLog.Error("Debug hint failed: " + e.Message);
        }
    }
}
