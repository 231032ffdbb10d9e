/*
 * Gives the flow tests a fresh host, reset static state and a captured engine log. The constructor
 * resets and then subscribes to the log, a test calls BootHost and drives the host through H, and
 * Dispose resets again. Host and singletons are shared by the whole process, which is why tests
 * may not run in parallel.
 */
using Engine;
using Engine.Headless;
using Tubrio.Game.Start;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tubrio.Game.Flow.Tests;

/// <summary>A clean headless host per test with the engine log captured and the flow's singletons forgotten.</summary>
public abstract class FlowTestBase : IDisposable
{
    /// <summary>
    /// Guards the captured lines, since the log event can be raised from a thread other than the
    /// test's.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(LogType Type, string Message)> _lines = new();

    protected FlowTestBase()
    {
        Host.Reset();
        ResetStatics();
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            lock (_gate)
            {
                _lines.Add((type, message));
            }
        };
    }

    /// <summary>
    /// Null until BootHost has run, so a test must boot before it steps frames.
    /// </summary>
    protected HeadlessHost H { get; private set; } = null!;

    protected IReadOnlyList<string> Messages
    {
        get
        {
            lock (_gate)
            {
                // The copy is made inside the lock, so a caller can enumerate it while new lines
                // keep arriving.
                return _lines.Select(l => l.Message).ToArray();
            }
        }
    }

    protected IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate)
            {
                return _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToArray();
            }
        }
    }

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

    /// <summary>
    /// xUnit calls this after a failed test too, so its state does not reach the next one.
    /// </summary>
    public void Dispose()
    {
        Host.Reset();
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}
