using Engine;
using Engine.Headless;
using Tubrio.Game.Levels;

// Both test classes boot the one engine host.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tubrio.Tests;

/// <summary>Every address the game ships resolves from the source tree's asset folder, with nothing logged as an error.</summary>
public sealed class AssetAddressTests : IDisposable
{
    private readonly List<string> _errors = new();

    public AssetAddressTests()
    {
        Host.Reset();
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                lock (_errors)
                {
                    _errors.Add(message);
                }
            }
        };
        GameContent.Register();
    }

    public void Dispose()
    {
        Host.Reset();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Every_manifest_address_and_template_loads()
    {
        using var headless = HeadlessHost.Boot(new HostOptions { FirstScene = "none" });
        var store = AssetSystem.Store;
        Assert.True(File.Exists(Path.Combine(store.Root, AssetManifest.FileName)));
        var handles = store.Manifest.Addresses.Select(a => (AssetHandle)AssetSystem.LoadAssetAsync<object>(a)).ToList();
        var instances = Templates.Addresses.Select(a => (AssetHandle)AssetSystem.InstantiateAsync(a)).ToList();
        headless.Step();
        Assert.All(handles.Concat(instances), h => Assert.True(h.Status == AssetStatus.Succeeded, $"{h.Key}: {h.OperationException?.InnerException?.Message}"));
        Assert.Empty(_errors);

        var game = AssetSystem.LoadAssetAsync<GameAssets>("Assets/GameAsset").WaitForCompletion()!;
        Assert.NotEmpty(game.levelAssets_B.NormalLevelResources);
    }
}
