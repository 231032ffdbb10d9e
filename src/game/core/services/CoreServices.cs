using Engine;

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
}
