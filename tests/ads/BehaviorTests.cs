/*
 * Checks when, where and in what order MediationBehavior runs the actions handed to it. A test
 * boots the host, obtains MediationBehavior.Instance, then queues work that stays pending until
 * H.Step() advances one frame, so the assertions around a step pin the timing. Failures inside
 * queued actions are looked for in Messages, and focus changes are injected through H.Host.
 */
using Adwyn.Core;
using Engine;

namespace Adwyn.Mediation.Tests;

public sealed class BehaviorTests : AdsTestBase
{
    [Fact]
    public void Worker_posts_run_next_frame_in_order_and_a_post_from_the_drain_a_frame_later()
    {
        Boot();
        var ran = new List<string>();
        _ = MediationBehavior.Instance;
        OnWorker(() =>
        {
            MediationBehavior.ExecuteInUpdate(() => ran.Add("a"));
            MediationBehavior.ExecuteInUpdate(() =>
            {
                ran.Add("b");
                MediationBehavior.ExecuteInUpdate(() => ran.Add("c"));
            });
        });
        Assert.Empty(ran);
        // The first step runs a and b. The post of c happens while b runs, so it waits for the
        // second step instead of extending the current batch.
        H.Step();
        Assert.Equal(["a", "b"], ran);
        H.Step();
        Assert.Equal(["a", "b", "c"], ran);
    }

    [Fact]
    public void Only_null_actions_are_skipped_and_a_throwing_one_does_not_stop_its_batch()
    {
        Boot();
        var ran = new List<string>();
        _ = MediationBehavior.Instance;
        MediationBehavior.ExecuteInUpdate(null);
        // A delegate to a static method has a null Target, yet it must still run; just the null
        // action above is skipped.
        MediationBehavior.ExecuteInUpdate(StaticAction);
        MediationBehavior.ExecuteInUpdate(() => throw new InvalidOperationException("boom"));
        MediationBehavior.ExecuteInUpdate(() => ran.Add("after"));
        // Reset after posting: had StaticAction run at the call itself, its count would be wiped
        // here and the expected 1 missed.
        _staticRan = 0;
        H.Step();
        Assert.Equal(1, _staticRan);
        Assert.Equal(["after"], ran);
        Assert.Contains(Messages, m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void RunOnGamehostMainThread_is_inline_on_main_and_posted_from_a_worker()
    {
        Boot();
        _ = MediationBehavior.Instance;
        var ran = 0;
        MediationBehavior.RunOnGamehostMainThread(() => ran++);
        Assert.Equal(1, ran);
        var thread = 0;
        OnWorker(() => MediationBehavior.RunOnGamehostMainThread(() => thread = Environment.CurrentManagedThreadId));
        // Still 0, so the posted action did not run on the worker.
        Assert.Equal(0, thread);
        H.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Throws<ArgumentNullException>(() => MediationBehavior.RunOnGamehostMainThread(null!));
    }

    [Fact]
    public void Focus_changes_are_raised_and_the_component_is_one()
    {
        Boot();
        var first = MediationBehavior.Instance;
        Assert.Same(first, MediationBehavior.Instance);
        Assert.Equal(NodeFlags.HiddenAndUnsaved, first.Node.Flags);
        Assert.Equal("ZoratMediation", first.Node.Name);
        var seen = new List<bool>();
        MediationBehavior.FocusChangedEvent += seen.Add;
        H.Step();
        H.Host.SetFocused(false);
        H.Host.SetFocused(true);
        // Comparing the last two values leaves room for focus events raised during the step above.
        Assert.Equal([false, true], seen.Skip(seen.Count - 2));
        Assert.Single(Nodes.All(), n => n.Name == "ZoratMediation");
    }

    private static int _staticRan;

    private static void StaticAction() => _staticRan++;
}
