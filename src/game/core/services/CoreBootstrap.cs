using Engine;
using Tubrio.Game.Levels;

namespace Tubrio.Game.Services;

/// <summary>
/// Makes the game's persistent service objects once per process, in the order they depend on each other:
/// the preference manager comes first, since the archives read it when they are made. The start scene
/// calls <see cref="EnsureCreated"/>; tests call <see cref="Reset"/> between hosts.
/// </summary>
public static class CoreBootstrap
{
    private static readonly List<Action> Resets = [];
    private static bool _created;

    public static bool IsCreated => _created;

    /// <summary>Creates the services when this process has not yet; later calls do nothing.</summary>
    public static void EnsureCreated()
    {
        MainThread.Assert();
        if (_created)
        {
            return;
        }

        _created = true;
        CreateServiceNode<LocalDataSerializationManager>("LocalDataSerializationManager");
        CreateServiceNode<StatisticsQuitSaver>("StatisticsQuitSaver");
        CoreHooks.UseGameServices();
        CoreServices.Create();

        // The first hint should not pay for compiling the move search.
        _ = MoveSolver.WarmUpOnWorker();
    }

    /// <summary>Registers the reset of a static that a bootstrapped service owns.</summary>
    public static void OnReset(Action reset) => Resets.Add(reset);

    /// <summary>Forgets every bootstrapped service (tests; the host reset destroys their nodes).</summary>
    public static void Reset()
    {
        _created = false;
        LocalDataSerializationManager.ResetInstance();
        AnalysisFacade.Reset();
        UIEventCenter.ResetInstance();
        GameExperiments.Reset();
        GameArchives.Forget();
        PropWallet.Reset();
        LevelLibrary.Reset();
        LevelProgress.ResetInstance();
        LevelProgressNotifier.ResetInstance();
        LevelProgressNotifier.OperationCount = 0;
        DynamicLevelSelector.ResetInstance();
        VibrateUtil.Reset();
        GameSettings.Reset();
        CoreServices.Reset();
        foreach (var reset in Resets)
        {
            reset();
        }
    }

    /// <summary>One persistent node holding one service component.</summary>
    public static T CreateServiceNode<T>(string name) where T : Script, new()
    {
        var node = Nodes.Create(name);
        Nodes.Persist(node);
        return node.AddComponent<T>();
    }
}
