/*
 * Gives each overlay test a clean static state and a headless host to drive. xUnit builds a new
 * instance per test, so the constructor resets before it and Dispose after it. BootHost sets H,
 * which the tap, layout and RunHost helpers work on. Engine messages are collected from the start
 * for Errors to read.
 */
using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

/// <summary>
/// The host, kernel and log cache are static, so tests in this collection must not run beside
/// others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}

/// <summary>A clean engine, kernel and log cache per test.</summary>
[Collection(HostCollection.Name)]
public abstract class OverlayTestBase : IDisposable
{
    /// <summary>
    /// Guards _lines, because engine messages can arrive on any thread.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<(LogType Type, string Message)> _lines = new();

    protected OverlayTestBase()
    {
        Reset();
        EngineLog.SetConsole(TextWriter.Null);
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            lock (_gate)
            {
                _lines.Add((type, message));
            }
        };
    }

    protected IReadOnlyList<string> Errors()
    {
        lock (_gate)
        {
            // Copied inside the lock, so the caller can enumerate while messages still come in.
            // Asserts and warnings are left out.
            return _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList();
        }
    }

    /// <summary>Lays the documents out now, so tests can read positions without a frame.</summary>
    protected void Layout() => Engine.Overlay.OverlaySystem.For(H.Host).LayoutNow();

    /// <summary>A tap at a document point (the headless screen is the 1080 × 1920 reference, so one unit is a pixel).</summary>
    protected void Tap(float x, float y)
    {
        // Document y runs from the top and pointer y from the bottom, hence the subtraction.
        H.PointerDown(x, H.Host.Screen.Height - y);
        H.Step();
        H.PointerUp(x, H.Host.Screen.Height - y);
        H.Step();
    }

    /// <summary>Starts the floating host and waits for its discovery (a real worker) to be applied.</summary>
    protected DebugController RunHost(System.Numerics.Vector2? position = null)
    {
        // A test that needs its own identifier or assets boots first, and that host is kept.
        if (!Host.HasCurrent)
        {
            BootHost();
        }

        DebugBox.Run(position ?? System.Numerics.Vector2.Zero);
        var host = DebugBoxToolKit.Debugger!;
        // The worker's end and the use of its result are separate steps: wait for the work, then
        // for its continuation to be queued, then run frames until the queue has applied it.
        host.DiscoveryWork!.Wait(TimeSpan.FromSeconds(30));
        Assert.True(SpinWait.SpinUntil(() => H.Host.Queue.Pending > 0 || host.Discovery!.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(H.RunUntil(() => host.Discovery!.IsCompleted, 10));
        H.Step();
        return host;
    }

    protected void Tap(Engine.Overlay.Element e)
    {
        var r = e.Layout;
        Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Null until BootHost has run, so tests that skip the boot must not use it.
    /// </summary>
    protected HeadlessHost H { get; set; } = null!;

    protected HeadlessHost BootHost(string? identifier = null, string? assetRoot = null)
    {
        var options = new HostOptions { AssetRoot = assetRoot };
        if (identifier is not null)
        {
            // Set only when given; otherwise the default of HostOptions stands.
            options.Identifier = identifier;
        }

        H = HeadlessHost.Boot(options);
        return H;
    }

    public void Dispose()
    {
        // The subclass cleans up first, while the host still exists.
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
        GamehostDebugBridge.ResetForTests();
        DebugBoxToolKit.Reset();
        // Tests may replace this delegate, so the real thread-pool worker is put back for the next
        // one.
        DebugController.RunOnWorker = static work => Task.Run(work);
    }
}
