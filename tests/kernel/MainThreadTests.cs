/*
 * Tests how the kernel gets work onto the main thread and onto its frames. Boot installs the
 * host's queue as the main synchronization context; calls from OnWorker are then queued there and
 * run when H.Step drains the queue, while calls already on the main thread run at once. The later
 * tests cover the first-frame event, the component that drives per-frame callbacks, and the single
 * host object that carries it. The order of steps matters throughout, because the assertions
 * before a Step check that nothing has run yet.
 */
using Engine;
using Keystel.Initializer;

namespace Keystel.Kernel.Tests;

public sealed class MainThreadTests : KernelTestBase
{
    private sealed class OtherContext : SynchronizationContext
    {
    }

    [Fact]
    public void A_second_Install_from_another_thread_changes_nothing()
    {
        Boot();
        var context = GamehostSyncContext.Context;

        OnWorker(() =>
        {
            // The worker is given a foreign context so that a second Install which took the
            // current one would be caught by the checks below.
            SynchronizationContext.SetSynchronizationContext(new OtherContext());
            GamehostSyncContext.Install();
        });

        Assert.Same(H.Host.Queue, context);
        Assert.Same(context, GamehostSyncContext.Context);
        Assert.True(GamehostSyncContext.IsGamehostThread);
    }

    [Fact]
    public void Post_runs_inline_on_the_main_thread_and_from_a_worker_on_the_next_drained_frame()
    {
        Boot();
        var ran = new List<(string What, int Thread, int Frame)>();
        // On the main thread the callback has run by the time Post returns, hence the count of one
        // before any frame is stepped.
        GamehostSyncContext.Post(() => ran.Add(("main", Environment.CurrentManagedThreadId, Clock.FrameCount)));
        Assert.Single(ran);

        // From a worker the callback waits in the queue, so the count stays at one until Step. It
        // then runs on this thread in frame 1, the first frame after Boot.
        OnWorker(() => GamehostSyncContext.Post(() => ran.Add(("worker", Environment.CurrentManagedThreadId, Clock.FrameCount))));
        Assert.Single(ran);
        H.Step();

        Assert.Equal(("worker", Environment.CurrentManagedThreadId, 1), ran[1]);
    }

    [Fact]
    public void WaitForGamehostThread_from_a_worker_resumes_on_the_main_thread_at_the_next_drain()
    {
        Boot();
        // On the main thread there is nothing to wait for, so the awaitable is already complete
        // and an await goes on without a queue trip.
        Assert.True(GamehostSyncContext.WaitForGamehostThread().IsCompleted);
        var mainId = Environment.CurrentManagedThreadId;
        int? resumedOn = null;

        async Task Hop()
        {
            await GamehostSyncContext.WaitForGamehostThread();
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // Hop runs on the worker up to its await and leaves one continuation in the queue.
        // resumedOn stays null until Step drains it.
        var task = OnWorker(Hop);
        Assert.Equal(1, H.Host.Queue.Pending);
        Assert.Null(resumedOn);
        H.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(mainId, resumedOn);
    }

    [Fact]
    public void CheckGamehostContext_throws_off_the_main_context_even_on_the_main_thread()
    {
        Boot();
        GamehostSyncContext.CheckGamehostContext();

        var e = Assert.Throws<InvalidOperationException>(() => OnWorker(GamehostSyncContext.CheckGamehostContext));
        Assert.Equal("Current Execute Not On Gamehost Thread!", e.Message);

        // The thread check and the context check differ: with a foreign context the main thread is
        // still the main thread, yet the context check throws. The saved context is restored in
        // finally so that it is not left behind when an assertion fails.
        var saved = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new OtherContext());
        try
        {
            Assert.True(GamehostSyncContext.IsGamehostThread);
            Assert.Throws<InvalidOperationException>(GamehostSyncContext.CheckGamehostContext);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(saved);
        }
    }

    [Fact]
    public void First_frame_subscribers_run_once_at_the_first_frame_or_at_once_when_late()
    {
        Boot();
        var ctx = IContext.GamehostContext.Instance;
        var calls = new List<string>();
        ctx.OnFirstFrameEvent += () => calls.Add("early");
        // This subscriber sits between two others, which shows that its exception is logged and
        // does not stop the ones after it.
        ctx.OnFirstFrameEvent += () => throw new InvalidOperationException("bad subscriber");
        ctx.OnFirstFrameEvent += () => calls.Add("after a failing one");
        var first = InitializerUtils.WaitForMonoFirstStarted();
        Assert.Same(first, InitializerUtils.WaitForMonoFirstStarted());
        Assert.False(first.IsCompleted);

        // Three frames are stepped to show that the event fires in the first and is not repeated.
        // A subscriber added afterwards runs during the += itself.
        H.StepFrames(3);
        ctx.OnFirstFrameEvent += () => calls.Add("late");

        Assert.Equal(["early", "after a failing one", "late"], calls);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(InitializerUtils.WaitForMonoFirstStarted().IsCompletedSuccessfully);
        Assert.Contains(Lines, l => l.Type == LogType.Exception && l.Message.Contains("bad subscriber", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frame_component_lives_while_someone_subscribes_per_frame_work()
    {
        Boot();
        var ctx = IContext.GamehostContext.Instance;
        var node = GamehostHandlerContext.Instance.Node;
        var ticks = 0;
        Action tick = () => ticks++;

        ctx.OnUpdateEvent += tick;
        H.StepFrames(3);
        // With the last subscriber gone the frame component is due for removal, but that takes
        // effect later.
        ctx.OnUpdateEvent -= tick;
        ctx.OnUpdateEvent += tick; // same frame: a fresh component, not the one being removed
        H.StepFrames(2);
        // Taken while tick is still subscribed, so exactly one component must exist although
        // another was removed moments before.
        var live = node.GetComponents<FrameComponent>();
        ctx.OnUpdateEvent -= tick;
        H.Step();

        Assert.Single(live);
        // Five frames are stepped while subscribed. The bound of 4 leaves room for a frame lost
        // when the component is swapped.
        Assert.True(ticks >= 4);
        Assert.Empty(node.GetComponents<FrameComponent>());
    }

    [Fact]
    public void The_host_object_is_one_hidden_persistent_node_and_a_scene_instance_is_preferred()
    {
        Boot();
        var node = Nodes.Create("Scene object");
        var placed = node.AddComponent<GamehostHandlerContext>();

        Assert.Same(placed, GamehostHandlerContext.Instance);
        // With the placed instance gone, the next read of Instance must create the hidden node
        // itself.
        GamehostHandlerContext.DestroySingleton();
        var hidden = GamehostHandlerContext.Instance;

        Assert.Equal("GamehostHandlerContext", hidden.Node.Name);
        Assert.Equal(NodeFlags.HiddenAndUnsaved, hidden.Node.Flags);
        // An instance already exists, so the newcomer destroys itself and Instance keeps returning
        // the first one.
        var second = Nodes.Create("Second").AddComponent<GamehostHandlerContext>();
        Assert.True(second.IsDestroyed);
        Assert.Same(hidden, GamehostHandlerContext.Instance);
    }
}
