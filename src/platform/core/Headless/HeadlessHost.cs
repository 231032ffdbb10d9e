using System.Numerics;

namespace Engine.Headless;

/// <summary>A host on a fake clock that tests and tools step frame by frame.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrame = 1.0 / 60.0;

    private HeadlessHost(Host host, HeadlessBackend backend)
    {
        Host = host;
        Backend = backend;
    }

    public Host Host { get; }

    public HeadlessBackend Backend { get; }

    public ManualTimeProvider Time => Backend.Time;

    public DisplayList LastFrame => Host.LastFrame;

    /// <summary>Boots a headless host; the data folder defaults to a fresh temporary one.</summary>
    public static HeadlessHost Boot(HostOptions? options = null, Action<Host>? beforeStart = null)
    {
        options ??= new HostOptions();
        options.Headless = true;
        options.DataPath ??= Path.Combine(Path.GetTempPath(), "tubrio-headless", Guid.NewGuid().ToString("N"));
        // Tests repeat: a headless host draws the same numbers unless told otherwise.
        options.Seed ??= 1;

        var backend = new HeadlessBackend(options);
        return new HeadlessHost(Host.Boot(options, backend, beforeStart), backend);
    }

    /// <summary>Runs one frame that lasts <paramref name="dt"/> seconds.</summary>
    public void Step(double dt = DefaultFrame)
    {
        // Whoever drives a headless host is its main thread, and frames always run over its queue,
        // even when the caller's own context was put back (see ReleaseCallerContext).
        MainThread.Capture();
        var caller = SynchronizationContext.Current;
        var swap = !ReferenceEquals(caller, Host.Queue);
        if (swap)
        {
            SynchronizationContext.SetSynchronizationContext(Host.Queue);
        }

        try
        {
            Backend.QueueAdvance(dt);
            Host.RunFrame(dt);
        }
        finally
        {
            if (swap)
            {
                SynchronizationContext.SetSynchronizationContext(caller);
            }
        }
    }

    /// <summary>
    /// Puts back the synchronisation context the booting thread had. A test framework that boots a host in a
    /// test class constructor needs this: its own continuations would otherwise be posted to a queue nobody drains.
    /// </summary>
    public void ReleaseCallerContext() => Host.RestoreCallerContext();

    public void StepFrames(int frames, double dt = DefaultFrame)
    {
        for (var i = 0; i < frames && !Host.HasQuit; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps standard frames until at least this much time has passed.</summary>
    public void AdvanceTime(double milliseconds)
    {
        var remaining = milliseconds / 1000.0;
        while (remaining > 1e-9 && !Host.HasQuit)
        {
            var dt = Math.Min(DefaultFrame, remaining);
            Step(dt);
            remaining -= dt;
        }
    }

    /// <summary>Steps until the condition holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Steps until no posted work and no routine is left, or the frame budget runs out.</summary>
    public bool StepUntilIdle(int maxFrames = 600) =>
        RunUntil(() => Host.Queue.Pending == 0 && Host.Routines.Count == 0, maxFrames);

    public void PointerDown(float x, float y) => Host.Pointer.ReportDown(new Vector2(x, y));

    public void PointerUp(float x, float y) => Host.Pointer.ReportUp(new Vector2(x, y));

    public void Dispose() => Host.Dispose();
}
