using Engine;
using Tubrio.Game.Board;

namespace Tubrio.Game.Services;

/// <summary>The game's persistent services object: timers, the lifecycle hub with its transition, audio, the asset cache.</summary>
public static class CoreServices
{
    public const string NodeName = "GameServices";

    public static SceneNode Create()
    {
        var node = Nodes.Create(NodeName);
        Nodes.Persist(node);
        node.AddComponent<TimerController>();
        var hub = node.AddComponent<LifeCircleManager>();
        SceneTransfer.Create(hub);
        var audioPool = Nodes.Create("AudioPool", node.Transform);
        var audio = node.AddComponent<AudioManager>();
        audio.AudioPool = audioPool;
        node.AddComponent<AssetManagerNew>();
        HubConsole.Install(Host.Current);
        return node;
    }

    /// <summary>Forgets the services' statics and the board's (tests; the host reset destroys the nodes).</summary>
    public static void Reset()
    {
        CoreHooks.Reset();
        TimerController.Reset();
        LifeCircleManager.ResetInstance();
        AudioManager.ResetInstance();
        AssetManagerNew.ResetInstance();
        GameController.Reset();
        GameFlags.Reset();
        FlowLink.Reset();
        SkinAssets.Reset();
        ScreenAdapter.Reset();
        TubrioGrid.CurrentScale = 1;
    }
}
