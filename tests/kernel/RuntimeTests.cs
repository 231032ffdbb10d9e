/*
 * Tests the runtime environment and the text commands that change it. GamehostRuntime derives
 * debug or production from the package identifier, and "-mode" commands can switch to the sandbox
 * and back; other commands go to the injected receivers. Commands may also come from the native
 * console or from a worker thread, and then they run on the main thread while the caller waits for
 * the answer. Tests of that path use OnWorkerWhileStepping, since the waiting worker gets its
 * answer only if frames keep being stepped.
 */
using Engine;
using Runtime;
using Env = Runtime.Environment;

namespace Keystel.Kernel.Tests;

public sealed class RuntimeTests : KernelTestBase
{
    private const string Release = "com.tubrio.ballsort";
    private const string Debug = "com.tubrio.ballsort.inner";

    private sealed class Receiver : ICommandLineReceiver
    {
        public List<(string[] Args, int Thread)> Seen { get; } = new();

        public bool OnReceiveCmd(string[] args)
        {
            // Records the thread so a test can prove that a command from the console was moved to
            // the main thread.
            Seen.Add((args, System.Environment.CurrentManagedThreadId));
            return args.Length > 0 && args[0] == "hello";
        }
    }

    /// <summary>
    /// A debug identifier is recognised by its ending, dot included: "ballsortinner" has no dot
    /// before "inner", and in "inner.ballsort" the word is not last. An empty identifier also
    /// counts as debug.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("com.tubrio.ballsort.inner", true)]
    [InlineData("com.tubrio.ballsort.test", true)]
    [InlineData("com.DefaultCompany.tubrio", true)]
    [InlineData("com.tubrio.ballsortinner", false)]
    [InlineData("com.tubrio.inner.ballsort", false)]
    [InlineData("com.tubrio.ballsort", false)]
    public void A_debug_package_is_told_apart_by_its_identifier(string identifier, bool debug)
    {
        Boot(identifier: identifier);

        Assert.Equal(debug, GamehostRuntime.IsDebugPackage);
        Assert.Equal(debug ? Env.Debug : Env.Production, GamehostRuntime.Current);
    }

    /// <summary>
    /// Each package kind leaves the sandbox by its own letter: "p" returns a release package to
    /// Production and "d" a debug package to Debug, while the other letter leaves it in SandBox.
    /// The bar separates commands sent one after another. Tabs, extra spaces and a double dash are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(Release, "-mode s", Env.SandBox)]
    [InlineData(Debug, "-mode s", Env.SandBox)]
    [InlineData(Release, "  --mode \t s  ", Env.SandBox)]
    [InlineData(Release, "-mode s|-mode p", Env.Production)]
    [InlineData(Release, "-mode s|-mode d", Env.SandBox)]
    [InlineData(Debug, "-mode s|-mode d", Env.Debug)]
    [InlineData(Debug, "-mode s|-mode p", Env.SandBox)]
    [InlineData(Release, "-mode x", Env.Production)]
    public void Mode_commands_switch_the_sandbox_by_package_kind(string identifier, string commands, Env expected)
    {
        Boot(identifier: identifier);
        GamehostRuntime.Install();

        foreach (var command in commands.Split('|'))
        {
            // Even "-mode x" returns true: the command counts as handled although the unknown
            // letter changes nothing.
            Assert.True(GamehostRuntime.InvokeCmd(command));
        }

        Assert.Equal(expected, GamehostRuntime.Current);
    }

    [Fact]
    public void Entering_the_sandbox_raises_one_change_event()
    {
        Boot(identifier: Release);
        var changes = new List<(Env, Env)>();
        GamehostRuntime.OnChangedEvent += (o, n) => changes.Add((o, n));

        GamehostRuntime.InvokeCmd("-mode  s ");
        // The second command finds the sandbox already active, so no further event is raised.
        GamehostRuntime.InvokeCmd("-mode s");

        Assert.Equal([(Env.Production, Env.SandBox)], changes);
    }

    /// <summary>
    /// The built-in command is case-sensitive and takes exactly one argument, so these forms fall
    /// through to the receivers.
    /// </summary>
    [Theory]
    [InlineData("-MODE s")]
    [InlineData("-mode")]
    [InlineData("-mode s d")]
    [InlineData("hello world")]
    public void Commands_the_class_does_not_handle_go_to_the_receivers(string command)
    {
        Boot(identifier: Release);
        var receiver = new Receiver();
        GamehostRuntime.InjectCommandLineReceiver(receiver);
        // A null receiver is ignored, which is why the command below is seen once and causes no
        // exception.
        GamehostRuntime.InjectCommandLineReceiver(null);

        var handled = GamehostRuntime.InvokeCmd(command);

        Assert.Equal(command.Split(' ', StringSplitOptions.RemoveEmptyEntries), Assert.Single(receiver.Seen).Args);
        Assert.Equal(command.StartsWith("hello", StringComparison.Ordinal), handled);
        Assert.Equal(Env.Production, GamehostRuntime.Current);
        // A receiver that returns false has not handled the command, and the warning is written
        // just in that case.
        if (!handled)
        {
            Assert.Contains((LogType.Warning, "Unrecognized command [" + command + "]."), Lines);
        }
    }

    [Fact]
    public void An_empty_command_is_refused()
    {
        Boot();

        Assert.False(GamehostRuntime.InvokeCmd(""));
        Assert.False(GamehostRuntime.InvokeCmd(null));
        Assert.Equal(2, Messages.Count(m => m == "Command is empty."));
    }

    [Fact]
    public void Console_lines_from_another_thread_run_on_the_main_thread_once_installed()
    {
        Boot(identifier: Release);
        var receiver = new Receiver();
        GamehostRuntime.InjectCommandLineReceiver(receiver);
        var eventThread = 0;
        GamehostRuntime.OnChangedEvent += (_, _) => eventThread = System.Environment.CurrentManagedThreadId;
        // Before Install nothing listens to the console, so the line is reported as unhandled and
        // changes no state.
        Assert.False(OnWorker(() => NativeLibs.Console.Deliver("-mode s")));

        GamehostRuntime.Install();
        // The second Install must not subscribe again, or the receiver would see "hello there"
        // twice and the Single check below would fail.
        GamehostRuntime.Install();
        var main = System.Environment.CurrentManagedThreadId;
        var results = OnWorkerWhileStepping(() => new[]
        {
            NativeLibs.Console.Deliver("-mode s"),
            NativeLibs.Console.Deliver("hello there"),
            NativeLibs.Console.Deliver("-mode s\u0007"),
            NativeLibs.Console.Deliver(new string('x', 2000)),
            NativeLibs.Console.Deliver("   "),
        });

        Assert.Equal([true, true, false, false, false], results);
        Assert.Equal(Env.SandBox, GamehostRuntime.Current);
        Assert.Equal(main, eventThread);
        Assert.Equal(main, Assert.Single(receiver.Seen).Thread);
        // The line with a control character, the 2000-character line and the blank line are each
        // refused with a warning before any receiver sees them.
        Assert.Equal(3, Lines.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("Console command refused:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_receiver_that_touches_the_engine_works_from_the_console_thread_and_its_failure_reaches_the_caller()
    {
        Boot(identifier: Release);
        GamehostRuntime.InjectCommandLineReceiver(new EngineReceiver());

        // The receiver creates a node, which is engine work, so the command has to be carried to
        // the main thread even though it was invoked from a worker.
        Assert.True(OnWorkerWhileStepping(() => GamehostRuntime.InvokeCmd("make node")));
        // The exception is thrown on the main thread but must come out of InvokeCmd on the worker,
        // with its type and message kept.
        var thrown = Assert.Throws<ArgumentException>(() => OnWorkerWhileStepping(() => GamehostRuntime.InvokeCmd("fail")));
        Assert.Equal("bad command", thrown.Message);

        // After quitting no frame will run the command, so the worker must get false at once.
        // Plain OnWorker is used here because nothing steps frames for it.
        H.Host.RequestQuit();
        H.Step();
        Assert.False(OnWorker(() => GamehostRuntime.InvokeCmd("make node")));
        Assert.Contains(Messages, m => m.StartsWith("Command [make node] not run:", StringComparison.Ordinal));
    }

    private sealed class EngineReceiver : ICommandLineReceiver
    {
        public bool OnReceiveCmd(string[] args) => args[0] switch
        {
            "make" => Nodes.Create("made by command") is not null,
            "fail" => throw new ArgumentException("bad command"),
            _ => false,
        };
    }

    /// <summary>Runs work on a thread of its own while this thread steps frames, as the main thread would.</summary>
    private T OnWorkerWhileStepping<T>(Func<T> work)
    {
        // LongRunning asks for a thread outside the pool, so a worker that blocks while waiting
        // for a frame does not hold up pool threads.
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Each step drains the queue where the worker's command waits; without it the worker
            // and this thread would wait for each other.
            H.Step();
            Thread.Yield();
        }

        // GetResult rethrows the worker's own exception and not an AggregateException, which lets
        // a test expect ArgumentException directly.
        return task.GetAwaiter().GetResult();
    }
}
