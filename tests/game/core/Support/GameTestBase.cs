using Engine.Headless;
using Engine.Sim;
using Tubrio.Game.Services;
using Velkit.Framework.Tests;

namespace Tubrio.Game.Core.Tests;

/// <summary>The framework tests' boot base with the game core's statics forgotten between boots.</summary>
public abstract class GameTestBase : FrameworkTestBase, IDisposable
{
    protected GameTestBase()
    {
        CoreBootstrap.Reset();
    }

    /// <summary>Boots (or re-boots on the same data folder) and makes the core's persistent services.</summary>
    protected HeadlessHost BootGame(Action<SimEnvironment>? configure = null, Func<Keystel.DaraDozuroru.IPackageAPI>[]? packages = null)
    {
        CoreBootstrap.Reset();
        var host = Boot(packages: packages, configure: configure);
        CoreBootstrap.EnsureCreated();
        return host;
    }

    public new void Dispose()
    {
        base.Dispose();
        CoreBootstrap.Reset();
        GC.SuppressFinalize(this);
    }
}
