using Engine;
using Tubrio.Game.Board;

namespace Tubrio.Game.Play;

/// <summary>
/// The debug view's solver hint, for as long as the play controller has none of its own: an instance method of the
/// same name takes precedence over this one.
/// </summary>
public static class GameControllerPending
{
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
