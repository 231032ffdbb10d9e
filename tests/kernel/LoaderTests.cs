/*
 * Checks how a module loader walks a chain of modules: their order, the progress shown, completion
 * and the handling of errors. The module doubles differ in when they finish: inside OnLoading,
 * when the test calls Finish, or through a routine or task. Run hooks into the loader's callbacks
 * and keeps the record that the assertions compare. It has to be attached before Start, because a
 * synchronous chain is over by the time Start returns.
 */
using System.Collections;
using Keystel.Loader;

namespace Keystel.Kernel.Tests;

public sealed class LoaderTests : KernelTestBase
{
    private sealed class SyncModule(string name, int total, bool fail = false) : Module
    {
        public override string Name => name;

        public override int Total => total;

        protected override void OnLoading()
        {
            // Throws without calling PostCompleted, so the exception is the only sign of failure
            // the loader gets.
            if (fail)
            {
                throw new InvalidOperationException("sync failure");
            }

            PostCompleted();
        }
    }

    /// <summary>Completes when the test says so, reporting the progress the test sets.</summary>
    private sealed class ManualModule(string name, int total) : Module
    {
        public override string Name => name;

        public override int Total => total;

        public int Reported { get; set; }

        /// <summary>
        /// Reported is unguarded and may fall, which the progress test uses. Once the module is
        /// completed, Total is returned whatever Reported holds.
        /// </summary>
        public override int Progress => IsCompleted ? Total : Reported;

        public void Finish() => PostCompleted();

        /// <summary>
        /// Does nothing, so the module stays in loading until the test calls Finish.
        /// </summary>
        protected override void OnLoading()
        {
        }
    }

    private sealed class RoutineModule(IEnumerator routine) : CoroutineModule
    {
        public override string Name => "routine";

        public override int Total => 10;

        /// <summary>
        /// Hands out the enumerator it was built with. A C# iterator can't be rewound, so one
        /// instance serves a single load.
        /// </summary>
        protected override IEnumerator LoadWithCoroutine() => routine;
    }

    private sealed class AsyncModule(Func<Task> work) : TaskModule
    {
        public override string Name => "task";

        public override int Total => 10;

        /// <summary>
        /// The work is a delegate, so its task is created when the module loads, not when the chain
        /// is built.
        /// </summary>
        protected override Task LoadLogic() => work();
    }

    private sealed class Run
    {
        public List<float> Progress { get; } = new();

        public List<string> Events { get; } = new();

        public int Completed { get; set; }

        /// <summary>
        /// Returns the loader it was given so that Start can be chained on. CompletedCallback is
        /// added to, while the other three are assigned and replace whatever was set before.
        /// </summary>
        public ModuleLoader Attach(ModuleLoader loader)
        {
            loader.ProgressCallback = Progress.Add;
            loader.OnModuleStartCallback = m => Events.Add("start " + m.Name);
            loader.OnModuleEndCallback = (m, code) => Events.Add($"end {m.Name} {code}");
            loader.CompletedCallback += () => Completed++;
            return loader;
        }
    }

    [Fact]
    public void A_chain_of_synchronous_modules_finishes_inside_Start()
    {
        Boot();
        var run = new Run();
        var loader = run.Attach(ModuleLoader.WithConfig().After(new SyncModule("a", 1)).After(new SyncModule("b", 3)).Build());

        loader.Start(0);

        Assert.Equal(1, run.Completed);
        // With totals of 1 and 3, a report after the first module would read 1/4 = 0.25. None
        // appears, because both modules are done before progress is reported.
        Assert.Equal([1f], run.Progress);
        Assert.Equal(["start a", "end a Ok", "start b", "end b Ok"], run.Events);
        // A second Start on a finished loader must not announce completion again.
        loader.Start(0);
        Assert.Equal(1, run.Completed);
    }

    [Fact]
    public void Progress_follows_the_modules_and_never_falls()
    {
        Boot();
        var run = new Run();
        var a = new ManualModule("a", 50);
        var b = new ManualModule("b", 50);
        run.Attach(ModuleLoader.WithConfig().After(a).After(b).Build()).Start(0);

        a.Reported = 20;
        H.Step();
        a.Reported = 10;
        H.Step();
        a.Finish();
        H.Step();
        Assert.True(b.IsStarted);
        b.Finish();
        H.Step();

        // Out of a total of 100: 0 at first, then 20/100 = 0.2. The fall to 10 still shows 0.2,
        // finishing a gives 50/100 = 0.5, and finishing b gives 1.
        Assert.Equal([0f, 0.2f, 0.2f, 0.5f, 1f], run.Progress);
        Assert.Equal(1, run.Completed);
    }

    [Fact]
    public void Smoothing_raises_the_shown_progress_by_a_bounded_step_and_runs_on_until_it_arrives()
    {
        Boot();
        var run = new Run();
        // The only module finishes during Start, so what remains is the shown value catching up:
        // 20 reports, each 0.05 higher, from 0.05 to 1. The 30 frames leave room to spare, and the
        // full comparison also shows that nothing is reported after 1.
        run.Attach(ModuleLoader.WithConfig().After(new SyncModule("all", 100)).Build()).Start(2);

        H.StepFrames(30);

        Assert.Equal(Enumerable.Range(1, 20).Select(i => i * 0.05f), run.Progress, new ToleranceComparer());
        Assert.Equal(1, run.Completed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_middle_module_is_passed_over_or_ends_the_chain(bool interrupt)
    {
        Boot();
        var run = new Run();
        var config = ModuleLoader.WithConfig().After(new SyncModule("a", 1)).After(new SyncModule("b", 1, fail: true)).After(new SyncModule("c", 1));
        config.InterruptedWhenOccurError = interrupt;
        var loader = run.Attach(config.Build());

        loader.Start(0);

        Assert.True(loader.IsErrorOccured);
        Assert.Equal(1, run.Completed);
        // Interrupting means c never starts and no progress is reported, yet CompletedCallback
        // still fires once. A caller therefore needs IsErrorOccured to tell the two endings apart.
        if (interrupt)
        {
            Assert.Equal(["start a", "end a Ok", "start b", "end b UnknownError"], run.Events);
            Assert.Empty(run.Progress);
        }
        else
        {
            Assert.Equal(["start a", "end a Ok", "start b", "end b UnknownError", "start c", "end c Ok"], run.Events);
            Assert.Equal([1f], run.Progress);
        }
    }

    [Fact]
    public void A_nested_routine_that_throws_ends_its_module_in_Error()
    {
        Boot();
        // Outer yields Inner, which throws on its second move, so the failure starts one level
        // below the routine the module owns. Interruption isn't switched on, so the next module is
        // still expected to load.
        var module = new RoutineModule(Outer());
        var after = new SyncModule("after", 1);
        var run = new Run();
        var loader = run.Attach(ModuleLoader.WithConfig().After(module).After(after).Build());
        // Set on the type, not on this loader, and before Start so that it is in force when the
        // routine fails.
        ModuleLoader.SetDebugLog(true);

        loader.Start(0);
        Assert.True(H.RunUntil(() => run.Completed == 1, 20));

        Assert.True(loader.IsErrorOccured);
        Assert.Contains("end routine UnknownError", run.Events);
        Assert.True(after.IsCompleted);
        Assert.Contains(Messages, m => m == "[ModuleLoader] 加载Module[routine]出错:deep");
    }

    [Fact]
    public void A_routine_module_and_a_task_module_complete_in_order()
    {
        Boot();
        // Holds the second module open until the test releases it, which makes the state in
        // between observable.
        var gate = new TaskCompletionSource();
        var routine = new RoutineModule(Frames(3));
        var task = new AsyncModule(async () => await gate.Task);
        // Returns an already faulted task instead of throwing, so the error has to be picked up
        // from the task.
        var faulted = new AsyncModule(() => Task.FromException(new InvalidOperationException("task failure")));
        var run = new Run();
        var loader = run.Attach(ModuleLoader.WithConfig().After(routine).After(task).After(faulted).Build());

        loader.Start(0);
        // Five frames outlast the routine's three yields, so the first module is done and the
        // second is waiting on the gate.
        H.StepFrames(5);
        Assert.True(routine.IsCompleted);
        Assert.Equal(Keystel.Loader.LoadState.Loading, task.State);
        gate.SetResult();
        Assert.True(H.RunUntil(() => run.Completed == 1, 10));

        Assert.True(task.IsCompleted);
        // Both task modules are named "task": Ok comes from the gated one and UnknownError from
        // the faulted one.
        Assert.Contains("end task Ok", run.Events);
        Assert.Contains("end task UnknownError", run.Events);
        Assert.True(loader.IsErrorOccured);
    }

    private static IEnumerator Outer()
    {
        yield return null;
        yield return Inner();
        yield return null;
    }

    private static IEnumerator Inner()
    {
        yield return null;
        throw new InvalidOperationException("deep");
    }

    private static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            yield return null;
        }
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// Absorbs float rounding between the loader's steps and i * 0.05f, while staying far below
        /// one step of 0.05.
        /// </summary>
        public bool Equals(float x, float y) => Math.Abs(x - y) < 1e-4;

        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
