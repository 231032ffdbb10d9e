/*
 * Exercises awaitable operations that finish by a count, by a callback or with a routine, and
 * checks which thread a continuation resumes on and how often it runs. Tests that need frames call
 * Boot first and then drive the main context by hand through H, so work posted there from another
 * thread stays pending until the test steps. Continuations record a thread id or raise a counter,
 * and the assertions read those afterwards. An operation built with a false flag and completed on
 * the test's own thread gets by without a booted host.
 */
using System.Collections;
using Async.Dispatcher;
using Engine;
using Keystel.Initializer;

namespace Keystel.Kernel.Tests;

public sealed class DispatcherTests : KernelTestBase
{
    /// <summary>
    /// Compared by exact equality, so the wording is pinned, including the class name in it, even
    /// where the operation under test is a CallbackOperation.
    /// </summary>
    private const string AfterCompleted = "Method [OnCompleted] Called after completed in class CoroutineAwaiter.";
    private const string BeforeCompleted = "Can not call [GetResult] method before completed.";

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_count_of_zero_or_less_reads_completed_from_the_start(int count)
    {
        // IsCompleted is read straight after construction, with no Sync and no booted host, so the
        // constructor's count alone decides the answer.
        Assert.True(new CountOperation(count, true, true).IsCompleted);
    }

    [Fact]
    public void CountOperation_runs_its_continuations_once_at_the_count()
    {
        Boot();
        // With a count of 2 the first Sync leaves the operation pending, the second completes it
        // and the third goes past the count without a second run. No frame is stepped, so the
        // continuation has to run inside Sync on this thread.
        var op = new CountOperation(2, true, true);
        var runs = 0;
        op.OnCompleted(() => runs++);

        op.Sync();
        Assert.Equal(0, runs);
        op.Sync();
        op.Sync();

        Assert.Equal(1, runs);
        Assert.True(op.IsCompleted);
    }

    [Fact]
    public void CountOperation_counts_arrivals_from_many_threads()
    {
        Boot();
        var op = new CountOperation(200, true, true);
        var runs = 0;
        op.OnCompleted(() => runs++);

        // Parallel.For returns only after all 200 calls have returned, but the last arrival may be
        // on a pool thread or on this one. The step afterwards runs a continuation that was posted
        // to the main context instead of run in place.
        Parallel.For(0, 200, _ => op.Sync());
        H.Step();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void Callback_on_the_constructing_context_runs_continuations_inside_the_call()
    {
        Boot();
        var op = new CallbackOperation(true);
        var ran = false;
        op.OnCompleted(() => ran = true);

        op.Callback();

        Assert.True(ran);
        // Must return normally here; the same call on a pending operation throws.
        op.GetResult();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Callback_from_a_worker_resumes_on_the_main_context_only_with_syncContext(bool syncContext)
    {
        Boot();
        var mainId = Environment.CurrentManagedThreadId;
        var op = new CallbackOperation(syncContext);
        // Null means "not resumed yet", which lets the test tell a posted continuation from one
        // that already ran on some thread.
        int? ranOn = null;
        op.OnCompleted(() => ranOn = Environment.CurrentManagedThreadId);

        // OnWorker blocks until the worker ends but steps no frames. A continuation posted to the
        // main context is therefore still waiting when it returns, while one that isn't posted has
        // already run inside Callback on the worker.
        var workerId = OnWorker(() =>
        {
            op.Callback();
            return Environment.CurrentManagedThreadId;
        });

        if (syncContext)
        {
            Assert.Null(ranOn);
            H.Step();
            Assert.Equal(mainId, ranOn);
        }
        else
        {
            Assert.Equal(workerId, ranOn);
        }
    }

    [Fact]
    public void Listen_after_completion_runs_at_once_while_OnCompleted_throws()
    {
        var op = new CallbackOperation(false);
        // Shows that the operation starts out pending, so the change in behaviour below comes from
        // Callback alone.
        var e = Assert.Throws<InvalidOperationException>(op.GetResult);
        Assert.Equal(BeforeCompleted, e.Message);
        op.Callback();
        var ran = false;

        // Listen accepts a late callback and runs it before returning, whereas OnCompleted treats
        // the same late registration as an error.
        op.Listen(() => ran = true);

        Assert.True(ran);
        Assert.Equal(AfterCompleted, Assert.Throws<InvalidOperationException>(() => op.OnCompleted(() => { })).Message);
    }

    [Fact]
    public void A_stored_failure_is_rethrown_as_the_same_object_every_time()
    {
        var failure = new InvalidOperationException("x");
        var op = new CallbackOperation<int>(false);
        Assert.Equal(BeforeCompleted, Assert.Throws<InvalidOperationException>(() => op.GetResult()).Message);

        // Passes a value and a failure together: the failure wins, so GetResult throws and never
        // returns 5. Reading twice shows that the first throw neither uses up nor wraps the stored
        // exception.
        op.NotifyCompleted(5, failure);

        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => op.GetResult()));
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => op.GetResult()));
        Assert.Equal(AfterCompleted, Assert.Throws<InvalidOperationException>(() => op.OnCompleted(() => { })).Message);
    }

    [Fact]
    public async Task CallbackOperation_of_T_hands_its_result_to_the_awaiter()
    {
        var op = new CallbackOperation<string>(false);
        // The pool may start the await before or after NotifyCompleted below, and "done" must
        // arrive in both orders. The false flag means no frame has to be stepped.
        var waiting = Task.Run(async () => await op);
        op.NotifyCompleted("done", null);

        Assert.Equal("done", await waiting);
    }

    [Fact]
    public void A_second_OnCompleted_on_a_routine_awaiter_replaces_the_first()
    {
        Boot();
        var awaiter = new WaitSeconds(0.1f).GetAwaiter();
        var calls = new List<int>();
        awaiter.OnCompleted(() => calls.Add(1));
        // The awaiter holds one continuation, not a list, so the first callback is dropped and
        // only 2 is recorded. The 200 ms advance is twice the 0.1 s wait, enough to finish it.
        awaiter.OnCompleted(() => calls.Add(2));

        H.AdvanceTime(200);

        Assert.Equal([2], calls);
        Assert.Equal(AfterCompleted, Assert.Throws<InvalidOperationException>(() => awaiter.OnCompleted(() => { })).Message);
    }

    [Fact]
    public void A_routine_awaiter_that_completes_before_a_worker_hands_over_its_continuation_still_resumes_it_on_the_main_thread()
    {
        Boot();
        var awaiter = new WaitSeconds(0.05f).GetAwaiter();
        // Ends the 0.05 s wait before any continuation exists. The test above differs in two ways:
        // there a continuation had already been registered, and the late OnCompleted came from the
        // main thread and threw.
        H.AdvanceTime(100);
        Assert.True(awaiter.IsCompleted);
        var resumedOn = -1;

        // The worker saw the wait pending a moment ago; completion won the race.
        var worker = new Thread(() => awaiter.OnCompleted(() => resumedOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining before the step guarantees that the registration is in place, so a single step
        // is enough to resume it.
        worker.Join();
        H.Step();

        Assert.Equal(MainThread.Id, resumedOn);
    }

    [Fact]
    public void Awaiting_a_routine_resumes_on_the_main_thread_with_its_last_value()
    {
        Boot();
        object? result = null;
        var mainId = Environment.CurrentManagedThreadId;
        int? resumedOn = null;

        async Task Wait()
        {
            result = await Steps();
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Wait returns its task at the first pending await, so OnWorker gives back an unfinished
        // task instead of blocking on it. The routine needs frames, which only the RunUntil below
        // supplies.
        var task = OnWorker(Wait);
        Assert.True(H.RunUntil(() => task.IsCompleted, 10));

        Assert.Equal("last", result);
        Assert.Equal(mainId, resumedOn);
    }

    [Fact]
    public void A_waiter_of_a_stopped_routine_resumes_once_with_RoutineStoppedException()
    {
        Boot();
        Exception? seen = null;
        var resumed = 0;

        async Task Wait()
        {
            try
            {
                // The condition is never true, so nothing but the stop below can end this wait.
                await new WaitCondition(() => false);
            }
            catch (RoutineStoppedException e)
            {
                seen = e;
            }

            // Stands outside the try, so it counts each return from the await, whether normal or
            // through the exception.
            resumed++;
        }

        var task = Wait();
        H.StepFrames(2);
        // The frames before this let the routine get under way, and the frames after it let the
        // waiter resume. Wait catches the exception itself, which is why its task still ends
        // successfully.
        GamehostHandlerContext.DestroySingleton();
        H.StepFrames(2);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1, resumed);
        Assert.Equal(RoutineEnd.Stopped, Assert.IsType<RoutineStoppedException>(seen).End);
    }

    [Fact]
    public void A_Sync_landing_between_the_completion_check_and_the_registration_still_resumes_the_waiter()
    {
        Boot();
        var op = new RacedCount();
        var resumed = 0;

        async Task Wait()
        {
            // The await first reads the overridden IsCompleted and gets false, although the count
            // of 1 was reached during that read. It then registers on a finished operation, and
            // the continuation must still be run, not lost or refused.
            await op;
            resumed++;
        }

        var task = Wait();
        H.Step();

        Assert.True(op.Raced);
        Assert.True(task.IsCompletedSuccessfully, task.Exception?.ToString());
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void Awaits_on_the_main_thread_resume_while_workers_Sync()
    {
        Boot();
        const int rounds = 200;
        var resumed = 0;
        var tasks = new List<Task>();
        for (var i = 0; i < rounds; i++)
        {
            var op = new CountOperation(2, true, true);
            // Two Syncs complete the count of 2 while this thread goes on to await, so the count
            // may be reached before, during or after the registration. Repeating it for many
            // rounds gives each order a chance to occur.
            _ = Task.Run(op.Sync);
            _ = Task.Run(op.Sync);

            async Task Wait()
            {
                await op;
                // A plain increment is enough only because each waiter continues on the main
                // thread; resuming on pool threads could lose updates and fail the final count.
                resumed++;
            }

            tasks.Add(Wait());
        }

        // The Syncs run on real pool threads: step frames in wall time until every waiter resumed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time limit turns a lost waiter into a failed assertion below instead of an endless
        // loop.
        while (!tasks.All(t => t.IsCompleted) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            H.Step();
            Thread.Yield();
        }

        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully, t.Exception?.ToString()));
        Assert.Equal(rounds, resumed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Awaiting_a_resource_load_resumes_on_the_main_thread_with_the_asset(bool found)
    {
        // The GUID gives each case its own folder, so runs can't see each other's files.
        var root = Path.Combine(Path.GetTempPath(), "keystel-kernel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        File.WriteAllText(Path.Combine(root, "resources", "greeting.txt"), "hello");
        try
        {
            Boot(assetRoot: root);
            // The load starts on the main thread and only the await moves to a worker. The asset
            // is requested without its extension, and a name with no file still completes the
            // request, with no asset as the result.
            var request = ResourceStore.LoadAsync<TextResource>(found ? "greeting" : "missing");
            object? asset = "unset";
            int? resumedOn = null;

            async Task Wait()
            {
                asset = await request;
                resumedOn = Environment.CurrentManagedThreadId;
            }

            var task = OnWorker(Wait);
            Assert.True(H.RunUntil(() => task.IsCompleted, 10));

            Assert.Equal(found ? "hello" : null, (asset as TextResource)?.Text);
            Assert.Equal(MainThread.Id, resumedOn);
        }
        finally
        {
            // The host goes down before its asset folder is deleted. Dispose resets it once more
            // afterwards, so Reset has to tolerate being repeated.
            Host.Reset();
            Directory.Delete(root, true);
        }
    }

    /// <summary>Another thread completes it right after the awaiting code found it pending.</summary>
    private sealed class RacedCount() : CountOperation(1, true, true)
    {
        public bool Raced { get; private set; }

        public override bool IsCompleted
        {
            get
            {
                // Read before the worker runs, so the caller is told "pending" even though Sync
                // has completed the operation by the time this getter returns.
                var completed = base.IsCompleted;
                if (!completed && !Raced)
                {
                    // Set before the thread starts, so a read of this property made during Sync
                    // doesn't launch a second worker.
                    Raced = true;
                    var worker = new Thread(Sync);
                    worker.Start();
                    // Waiting here makes the race happen the same way on each run instead of
                    // depending on timing.
                    worker.Join();
                }

                return completed;
            }
        }
    }

    private static IEnumerator Steps()
    {
        // Suspends once before the final value, so the routine is not finished on its first move
        // and the awaiter has to pick the last yielded item.
        yield return null;
        yield return "last";
    }
}
