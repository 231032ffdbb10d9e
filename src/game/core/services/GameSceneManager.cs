/*
 * Loads scenes in one of two ways and records which is current. LoadScene does it in one call and
 * reports through a callback, while BeginLoadScene holds the loaded scene back until ActivateScene
 * lets it in. Both ways share SceneLoadAsyncOperation, which holds the result of the latest load
 * request.
 */
using EngineScenes = Engine.Scenes;

namespace Tubrio.Game.Services;

/// <summary>The game's scenes; the scene's name is the member's name.</summary>
public enum Scenes
{
    Test = 0,
    Start = 1,
    Home = 2,
    Game = 3,
}

/// <summary>Loads scenes by <see cref="Scenes"/> and empties the panel stack whenever the active scene changes.</summary>
public sealed class GameSceneManager : LazySingleton<GameSceneManager>
{
    private GameSceneManager()
    {
        EngineScenes.ActiveSceneChanged += (_, _) => Board.FlowLink.ClearPanels();
    }

    public Scenes CurrentScene { get; private set; }

    public Engine.SceneLoadOp? SceneLoadAsyncOperation { get; private set; }

    public void LoadScene(Scenes scene, Action? onComplete)
    {
        var op = EngineScenes.LoadAsync(scene.ToString());
        SceneLoadAsyncOperation = op;
        // Without an operation there is nothing to complete, so onComplete is not called and
        // CurrentScene keeps its value.
        if (op is null)
        {
            return;
        }

        op.Completed += done =>
        {
            done.AllowActivation = true;
            CurrentScene = scene;
            onComplete?.Invoke();
        };
    }

    public void BeginLoadScene(Scenes scene)
    {
        // While a load is unfinished, a further call leaves it in place.
        if (SceneLoadAsyncOperation is { IsDone: false })
        {
            return;
        }

        var op = EngineScenes.LoadAsync(scene.ToString());
        if (op is not null)
        {
            op.AllowActivation = false;
        }

        SceneLoadAsyncOperation = op;
    }

    public void ActivateScene(Scenes scene)
    {
        if (SceneLoadAsyncOperation is null)
        {
            throw new InvalidOperationException("ActivateScene needs a scene load begun with BeginLoadScene: " + scene);
        }

        SceneLoadAsyncOperation.AllowActivation = true;
        // Set at once, whereas LoadScene sets it only on completion.
        CurrentScene = scene;
    }
}
