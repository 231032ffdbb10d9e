/*
 * Covers three pieces that run on a booted headless host: the backend availability simulation, the
 * developer console's command folder and the gate that closes that console in release packages.
 * The host, log and native handlers are static, so the constructor and Dispose both reset the host
 * and the class joins a collection that does not run in parallel. Tests move time themselves and
 * then check what has arrived.
 */
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Platform.Sim.Tests;

/// <summary>
/// Test classes that touch the static host must join this collection, otherwise one class could
/// reset the host while another is stepping it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "host";
}

[Collection(HostCollection.Name)]
public sealed class SimTests : IDisposable
{
    public SimTests()
    {
        Host.Reset();
        EngineLog.SetConsole(TextWriter.Null);
    }

    public void Dispose() => Host.Reset();

    /// <summary>
    /// The second row shows that surrounding spaces and letter case are ignored. Only the delay
    /// form carries a number, so the other modes must report 0.
    /// </summary>
    [Theory]
    [InlineData("available", BackendCheckMode.Available, 0)]
    [InlineData(" Unavailable ", BackendCheckMode.Unavailable, 0)]
    [InlineData("throw", BackendCheckMode.Throw, 0)]
    [InlineData("delay:250", BackendCheckMode.Delay, 250)]
    public void Backend_modes_parse(string text, BackendCheckMode mode, int delay)
    {
        var sim = BackendAvailabilitySim.Parse(text);

        Assert.Equal((mode, delay), (sim.Mode, sim.DelayMs));
    }

    [Theory]
    [InlineData("delay:-1")]
    [InlineData("delay:x")]
    [InlineData("sometimes")]
    public void Bad_backend_modes_are_refused(string text) =>
        Assert.Throws<ArgumentException>(() => BackendAvailabilitySim.Parse(text));

    [Fact]
    public async Task Simulation_answers_arrive_on_the_sim_worker_at_a_frame_and_drain_in_it()
    {
        using var h = HeadlessHost.Boot();
        new BackendAvailabilitySim(BackendCheckMode.Delay, 100).Install();
        string? thread = null;
        var task = BackendApp.CheckDependenciesAsync();
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so the
        // recorded name is that of the completing thread. It has to be attached before time moves.
        _ = task.ContinueWith(_ => thread = Thread.CurrentThread.Name, TaskContinuationOptions.ExecuteSynchronously);

        // 90 ms is short of the 100 ms delay, so the task must still be open. The single step that
        // follows carries the clock past it.
        h.AdvanceTime(90);
        Assert.False(task.IsCompleted);
        h.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(DependencyStatus.Available, await task);
        Assert.Equal("sim-worker", thread);
    }

    [Fact]
    public void Command_files_are_delivered_line_by_line_then_removed()
    {
        using var h = HeadlessHost.Boot();
        var seen = new List<string>();
        NativeLibs.SetHandles(line => { seen.Add(line); return true; });
        using var input = DevConsoleInput.Start(App.PersistentDataPath, forceStdin: false, watchFolder: false);
        // The blank line is skipped, so three lines count as two deliveries. The .tmp file must
        // stay untouched, which lets a writer finish under that name and rename afterwards.
        File.WriteAllText(Path.Combine(input.CommandsFolder, "a.cmd"), "-mode s\n\nhello\n");
        File.WriteAllText(Path.Combine(input.CommandsFolder, "b.tmp"), "-mode d\n");

        var delivered = 0;
        // The scan runs off the main thread, and Join guarantees that its result is visible to the
        // assertions.
        var console = new Thread(() => delivered = input.ScanOnce());
        console.Start();
        console.Join();

        Assert.Equal(2, delivered);
        Assert.Equal(["-mode s", "hello"], seen);
        Assert.False(File.Exists(Path.Combine(input.CommandsFolder, "a.cmd")));
        Assert.True(File.Exists(Path.Combine(input.CommandsFolder, "b.tmp")));
    }

    [Fact]
    public void A_release_package_reads_no_console_input_and_says_so_once()
    {
        using var h = HeadlessHost.Boot();
        var warnings = new List<string>();
        EngineLog.MessageReceivedThreaded += (message, _, type) =>
        {
            if (type == LogType.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        };
        var delivered = new List<string>();
        NativeLibs.SetHandles(line => { delivered.Add(line); return true; });
        var folder = Path.Combine(App.PersistentDataPath, "commands");
        Directory.CreateDirectory(folder);
        var dropped = Path.Combine(folder, "a.cmd");
        File.WriteAllText(dropped, "sim fcm {}\n");

        // With debugPackage false no reader is created, so the dropped file survives the step and
        // no line reaches the handler. The same host then accepts a debug reader on the same
        // folder.
        Assert.Null(DevConsoleInput.StartFor(h.Host, debugPackage: false));
        h.Step();
        Assert.True(File.Exists(dropped));
        Assert.Empty(delivered);
        Assert.Single(warnings, w => w.StartsWith("Release package: the developer console ignores", StringComparison.Ordinal));

        using var debug = DevConsoleInput.StartFor(h.Host, debugPackage: true);
        Assert.NotNull(debug);
        Assert.Equal(folder, debug.CommandsFolder);
    }
}
