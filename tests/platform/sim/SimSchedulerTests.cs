/*
 * Exercises the simulation's scheduler, option lookup and call recording on a real headless host
 * instead of mocks. The constructor resets the static host, boots a fresh one and installs the
 * simulation on it. The tests then schedule work against simulated time and step frames by hand,
 * so nothing waits on a real clock.
 */
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Platform.Sim.Tests;

[Collection(HostCollection.Name)]
public sealed class SimSchedulerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SimEnvironment _sim;

    public SimSchedulerTests()
    {
        Host.Reset();
        EngineLog.SetConsole(TextWriter.Null);
        _host = HeadlessHost.Boot();
        _host.ReleaseCallerContext();
        _sim = SimEnvironment.Install(_host.Host);
    }

    [Fact]
    public void A_worker_callback_runs_on_its_own_thread_and_what_it_posts_is_drained_in_the_same_frame()
    {
        string? thread = null;
        var drainedInFrame = -1;
        var main = _host.Host.Queue;
        _sim.Scheduler.Schedule(TimeSpan.FromMilliseconds(100), SimThread.Worker, () =>
        {
            thread = Thread.CurrentThread.Name;
            main.Post(_ => drainedInFrame = Clock.FrameCount, null);
        });

        // After five frames the 100 ms callback has not run. It runs in the sixth, and its post to
        // the main queue is drained before that frame ends, hence FrameCount 6.
        _host.StepFrames(5);
        Assert.Null(thread);
        _host.StepFrames(2);

        Assert.Equal("sim-worker", thread);
        Assert.Equal(6, drainedInFrame);
    }

    [Fact]
    public void Callbacks_run_in_due_order_and_a_failing_one_does_not_stop_the_rest()
    {
        var order = new List<string>();
        _sim.Scheduler.Schedule(TimeSpan.FromMilliseconds(30), SimThread.Main, () => order.Add("late"));
        // Scheduled ahead of "early" with the same 10 ms due time, so the exception comes before
        // work that must still run. Pending must reach 0 with the failed entry gone too.
        _sim.Scheduler.Schedule(TimeSpan.FromMilliseconds(10), SimThread.Worker, () => throw new InvalidOperationException("sim failure"));
        _sim.Scheduler.Schedule(TimeSpan.FromMilliseconds(10), SimThread.Main, () => order.Add("early"));

        _host.StepFrames(3);

        Assert.Equal(["early", "late"], order);
        Assert.Equal(0, _sim.Scheduler.Pending);
    }

    [Fact]
    public void Options_come_from_code_overrides_before_the_defaults()
    {
        Assert.Equal(200, _sim.Options<Sample>("sample").DelayMs);
        _sim.Override("sample", new Sample { DelayMs = 5 });
        Assert.Equal(5, _sim.Options<Sample>("sample").DelayMs);
        _sim.Calls.Record("Cls", "Method", "1", "true");
        Assert.Single(_sim.Calls.For("Cls", "Method"));
        Assert.True(File.Exists(Path.Combine(_sim.Folder, "calls.jsonl")));
    }

    private sealed class Sample
    {
        public int DelayMs { get; set; } = 200;
    }

    public void Dispose()
    {
        // The reset must also uninstall the simulation, which the assertion checks after each
        // test.
        Host.Reset();
        Assert.False(SimEnvironment.IsInstalled);
    }
}
