using Tubrio.Game.Levels;

namespace Tubrio.Game.Board;

/// <summary>The play session's state as far as the board's busy count moves it.</summary>
public enum GameState
{
    OnCreate = 0,
    Waiting = 1,
    Executing = 2,
    OnVictory = 3,
}

/// <summary>What the board needs of the play-session controller; the controller implements and publishes it.</summary>
public interface IGameController
{
    /// <summary>Bottles busy now; see <see cref="GameController.NextState"/> for how writing it moves the state.</summary>
    int OperationCount { get; set; }

    BoardTuning Tuning { get; }

    /// <summary>The bottle entities in board order.</summary>
    IReadOnlyList<BottleEntity> Bottles { get; }

    void PlayCompleteEffect();
}

/// <summary>The controller's statics, written by the controller, read by the board, the grid and the solver.</summary>
public static class GameController
{
    private static LevelMode _levelMode;

    public static IGameController? Instance { get; set; }

    /// <summary>The level's bottle height.</summary>
    public static int MaxSize { get; set; }

    public static bool IsHideLevel { get; set; }

    /// <summary>Classic while no controller exists.</summary>
    public static LevelMode LevelMode
    {
        get => Instance is null ? LevelMode.Classic : _levelMode;
        set => _levelMode = value;
    }

    /// <summary>Set once a level has been entered in this process; never cleared (but by tests).</summary>
    public static bool IsEnteredGame { get; set; }

    /// <summary>The tuning of the controller in play, or the controller's own defaults without one.</summary>
    public static BoardTuning Tuning => Instance?.Tuning ?? BoardTuning.Defaults;

    /// <summary>The state rule of the busy count: above 0 turns Waiting into Executing, 0 or less turns it back.</summary>
    public static GameState NextState(GameState state, int count) => state switch
    {
        GameState.Waiting when count > 0 => GameState.Executing,
        GameState.Executing when count <= 0 => GameState.Waiting,
        _ => state,
    };

    public static void Reset()
    {
        Instance = null;
        MaxSize = 0;
        IsHideLevel = false;
        _levelMode = LevelMode.Classic;
        IsEnteredGame = false;
    }
}

/// <summary>The game's start-up flags the core reads.</summary>
public static class GameFlags
{
    /// <summary>Set while a full-screen ad the game asked for is up; the lifecycle hub clears it on the next resume.</summary>
    public static bool IsAdPause { get; set; }

    /// <summary>From the boot's start-up bookkeeping until the first level win of the process.</summary>
    public static bool InitializationSign { get; set; }

    /// <summary>Whether the boot's analytics backend check succeeded.</summary>
    public static bool FireBaseInitializeState { get; set; }

    public static int EntitySortingLayer() => Engine.SortingLayers.NameToId("Entity");

    public static void Reset()
    {
        IsAdPause = false;
        InitializationSign = false;
        FireBaseInitializeState = false;
    }
}

/// <summary>The game flow's pieces the core calls; inert until the flow installs them.</summary>
public static class FlowLink
{
    /// <summary>The ad placements' home-screen flag; no code of the game sets it.</summary>
    public static Func<bool> InHome { get; set; } = static () => false;

    /// <summary>Empties the panel stack.</summary>
    public static Action ClearPanels { get; set; } = static () => { };

    public static void Reset()
    {
        InHome = static () => false;
        ClearPanels = static () => { };
    }
}
