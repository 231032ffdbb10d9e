using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}

/// <summary>A clean engine, kernel and log cache per test.</summary>
[Collection(HostCollection.Name)]
public abstract class OverlayTestBase : IDisposable
{
    protected OverlayTestBase()
    {
        Reset();
        EngineLog.SetConsole(TextWriter.Null);
    }

    protected HeadlessHost H { get; set; } = null!;

    protected HeadlessHost BootHost(string? identifier = null)
    {
        var options = new HostOptions();
        if (identifier is not null)
        {
            options.Identifier = identifier;
        }

        H = HeadlessHost.Boot(options);
        return H;
    }

    public void Dispose()
    {
        TearDown();
        Reset();
        GC.SuppressFinalize(this);
    }

    protected virtual void TearDown()
    {
    }

    private static void Reset()
    {
        Host.Reset();
        KernelState.Reset();
        LogCache.Reset();
    }
}
