/*
 * Checks the lifetime of the core services: one set per host, kept across repeated creation and
 * scene loads, and replaced when a new host boots in the same process.
 */
using Engine;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class BootstrapTests : GameTestBase
{
    [Fact]
    public void ServicesAreMadeOncePerProcessAndSurviveSceneLoads()
    {
        BootGame();
        var manager = LocalDataSerializationManager.Instance;
        Assert.NotNull(manager);
        CoreBootstrap.EnsureCreated();
        Assert.Same(manager, LocalDataSerializationManager.Instance);

        SceneCatalog.Register("CoreTestScene", 1, _ => { });
        var load = Engine.Scenes.LoadAsync("CoreTestScene");
        Assert.NotNull(load);
        StepUntil(() => load.IsDone);
        // One more step after loading lets any pending removal of nodes take effect before the
        // manager is checked.
        H.Step();
        Assert.False(Nodes.IsNone(manager));
        Assert.Same(manager, LocalDataSerializationManager.Instance);
    }

    [Fact]
    public void ResetLetsTheNextHostMakeFreshServices()
    {
        BootGame();
        var first = LocalDataSerializationManager.Instance;
        BootGame();
        Assert.NotNull(LocalDataSerializationManager.Instance);
        Assert.NotSame(first, LocalDataSerializationManager.Instance);
    }
}
