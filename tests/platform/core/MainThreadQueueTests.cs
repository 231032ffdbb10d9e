/*
 * Checks the host's queue, which is also the current SynchronizationContext: posted work is held
 * until a frame step or an explicit Drain and then runs in posting order on the main thread. Tests
 * post from the main thread or a worker, step the host and compare what ran. Send blocks a worker
 * until the main thread has run its item, so the test has to step while the worker waits. After a
 * quit, posts are counted and dropped, and Send from a worker throws.
 */
using Engine;

namespace Platform.Core.Tests;

[Collection("Host")]
public sealed class MainThreadQueueTests : HostTest
{
    [Fact]
    public void Posted_work_runs_in_order_at_the_next_drain_and_never_inline()
    {
        var host = Boot();
        var ran = new List<int>();
        var context = SynchronizationContext.Current!;
        Assert.Same(host.Host.Queue, context);

        for (var i = 0; i < 5; i++)
        {
            // A for loop shares one i among its closures; without this copy all five items would
            // add 5.
            var n = i;
            context.Post(_ => ran.Add(n), null);
        }

        Assert.Empty(ran);
        host.Step();
        Assert.Equal([0, 1, 2, 3, 4], ran);
    }

    [Fact]
    public void Work_posted_during_a_drain_waits_for_the_next_frame()
    {
        var host = Boot();
        var ran = new List<string>();
        var queue = host.Host.Queue;
        queue.Post(_ =>
        {
            ran.Add("first");
            queue.Post(_ => ran.Add("second"), null);
        }, null);

        host.Step();
        Assert.Equal(["first"], ran);
        host.Step();
        Assert.Equal(["first", "second"], ran);
    }

    [Fact]
    public void A_drain_run_from_a_drained_item_loses_no_work_posted_around_it()
    {
        var host = Boot();
        var ran = new List<string>();
        var queue = host.Host.Queue;
        // The nested Drain runs "inner" at once, while "outer second", already taken by the outer
        // drain, still runs in the same step. The two items posted during or after the nested
        // drain wait for the next frame, in posting order.
        queue.Post(_ =>
        {
            ran.Add("outer");
            queue.Post(_ =>
            {
                ran.Add("inner");
                queue.Post(_ => ran.Add("after inner"), null);
            }, null);
            queue.Drain();
            queue.Post(_ => ran.Add("after outer"), null);
        }, null);
        queue.Post(_ => ran.Add("outer second"), null);

        host.Step();
        Assert.Equal(["outer", "inner", "outer second"], ran);
        host.Step();
        Assert.Equal(["outer", "inner", "outer second", "after inner", "after outer"], ran);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread()
    {
        var host = Boot();
        var queue = host.Host.Queue;
        var threads = new List<int>();
        var worker = new Thread(() =>
        {
            queue.Post(_ => threads.Add(Environment.CurrentManagedThreadId), null);
            queue.Post(_ => threads.Add(Environment.CurrentManagedThreadId), null);
        });
        worker.Start();
        // Joining first ensures that both items are queued before the step. The list needs no
        // lock, as it is filled on the main thread.
        worker.Join();

        host.Step();

        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], threads);
        Assert.Equal(MainThread.Id, Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_next_item_still_runs()
    {
        var host = Boot();
        var queue = host.Host.Queue;
        var ran = false;
        // The failing item is posted first, so the second can run only if the drain goes on after
        // an exception.
        queue.Post(_ => throw new InvalidOperationException("bad item"), null);
        queue.Post(_ => ran = true, null);

        host.Step();

        Assert.True(ran);
        Assert.Contains(Errors(), e => e.Contains("bad item"));
    }

    [Fact]
    public void Send_from_a_worker_blocks_until_the_main_thread_ran_it_and_posts_after_quit_are_dropped()
    {
        var host = Boot();
        var queue = host.Host.Queue;
        using var sent = new ManualResetEventSlim();
        var ranOn = -1;
        new Thread(() =>
        {
            queue.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            sent.Set();
        }).Start();
        // Waits until the item is queued; a step taken earlier could drain an empty queue and
        // leave the worker blocked in Send.
        Assert.True(SpinWait.SpinUntil(() => queue.Pending > 0, TimeSpan.FromSeconds(10)));
        // The event is set after Send returns, so an unset event shows that the worker is still
        // waiting.
        Assert.False(sent.IsSet);
        host.Step();
        Assert.True(sent.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(MainThread.Id, ranOn);

        App.Quit();
        host.Step();
        // The step above completes the quit, so this post is counted as dropped and not queued.
        queue.Post(_ => { }, null);
        Assert.Equal(1, queue.DroppedAfterQuit);
    }

    [Fact]
    public void Send_from_a_worker_after_quit_fails_at_once_instead_of_waiting_for_ever()
    {
        var host = Boot();
        App.Quit();
        host.Step();
        Exception? failure = null;
        // The exception is caught inside the worker, because an unhandled one on a thread would
        // end the test process.
        var worker = new Thread(() =>
        {
            try
            {
                host.Host.Queue.Send(_ => { }, null);
            }
            catch (InvalidOperationException e)
            {
                failure = e;
            }
        });
        worker.Start();

        // The time limit turns an endless wait in Send into a failed assertion.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.NotNull(failure);
    }
}
