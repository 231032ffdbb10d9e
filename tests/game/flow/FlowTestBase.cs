using Engine;
using Engine.Headless;
using Tubrio.Game.Start;
using Tubrio.Testing;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tubrio.Game.Flow.Tests;

/// <summary>A clean headless host per test with the engine log captured and the flow's singletons forgotten.</summary>
public abstract class FlowTestBase : IDisposable
{
    private readonly LogCapture _log = new();

    protected FlowTestBase()
    {
        Host.Reset();
        ResetStatics();
        _log.Listen();
    }

    protected HeadlessHost H { get; private set; } = null!;

    protected IReadOnlyList<string> Messages => _log.Messages;

    protected IReadOnlyList<string> Errors => _log.Errors;

    protected HeadlessHost BootHost(HostOptions? options = null)
    {
        H = HeadlessHost.Boot(options);
        return H;
    }

    protected static void ResetStatics()
    {
        FlowBootstrap.Reset();
        Keystel.Archive.Archives.Reset();

        // The localization state is process-wide: every test starts in English.
        Languages.Library.GlobalState.Instance.SetLocaleLanguage(Languages.Library.LocalLanguage.English);
    }

    public void Dispose()
    {
        _log.Stop();
        Host.Reset();
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}
