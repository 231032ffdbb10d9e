/*
 * Checks cancellation tokens: linking, repeated cancels, disposal, and the two kinds of timer
 * behind a request token's time-out. Frame-timer cases move the fake clock with H.Step around the
 * deadline, while the pool-timer case waits in real time and steps frames so that the posted
 * cancel can run.
 */
using Adwyn.Core;

namespace Adwyn.Mediation.Tests;

public sealed class TokenTests : EngineTestBase
{
    [Fact]
    public void Cancel_tree_edges()
    {
        StartHost();
        var root = new CancelToken();
        root.Cancel();
        var ran = 0;
        // The token is already cancelled, so the action runs during Register; the null after it is
        // ignored, which leaves the count at 1.
        root.Register(() => ran++);
        root.Register(null);
        Assert.Equal(1, ran);

        // A token linked to a cancelled source is cancelled when made.
        Assert.True(new CancelToken(root).IsCancelled);

        var twice = new CancelToken();
        twice.Register(() => ran++);
        twice.Cancel();
        twice.Cancel();
        Assert.Equal(2, ran);

        var disposed = new CancelToken();
        disposed.Register(() => ran++);
        disposed.Dispose();
        // Disposal drops the registered actions but not the ability to cancel, so the flag turns
        // true while the count stays at 2.
        disposed.Cancel();
        Assert.True(disposed.IsCancelled);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void A_throwing_cancel_action_is_logged_and_the_cascade_goes_on()
    {
        StartHost();
        var root = new CancelToken();
        var a = new CancelToken(root);
        var order = new List<string>();
        a.Register(() => order.Add("a"));
        // Registered between the links of a and b, so the throw falls in the middle of the
        // cascade: b can be reached only if the exception is caught and logged.
        root.Register(() => throw new InvalidOperationException("boom"));
        var b = new CancelToken(root);
        b.Register(() => order.Add("b"));

        root.Cancel();

        Assert.Equal(["a", "b"], order);
        Assert.True(b.IsCancelled);
        Assert.Contains(Messages, m => m.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Request_token_links_to_its_outer_token_and_reports_no_time_out_without_one()
    {
        StartHost();
        var outer = new CancelToken();
        var token = new RequestToken(outer);
        var cancelled = 0;
        token.Register(() => cancelled++);
        Assert.False(token.IsTimeout);

        outer.Cancel();

        Assert.True(token.IsCancelled);
        // A cancel that comes from the outer token must not be mistaken for an expired wait.
        Assert.False(token.IsTimeout);
        Assert.Equal(1, cancelled);
    }

    [Theory]
    [InlineData(30_000)]
    [InlineData(600_000)]
    public void Short_delays_run_on_the_frame_timer_and_expire_on_the_first_frame_past_the_deadline(int delay)
    {
        StartHost();
        var token = new RequestToken(null);
        var timedOutAtCancel = false;
        // Reads the flag from inside the cancel action, which proves that the time-out is marked
        // before the actions run.
        token.Register(() => timedOutAtCancel = token.IsTimeout);
        token.CancelAfter(delay);
        Assert.IsType<TimerCoroutine>(token.Seed);

        // For 30,000 ms this stops at 29.9 s, and the next step of 0.2 s goes to 30.1 s, just past
        // the deadline.
        H.Step((delay / 1000.0) - 0.1);
        Assert.False(token.IsCancelled);
        H.Step(0.2);
        Assert.True(token.IsCancelled);
        Assert.True(timedOutAtCancel);
    }

    [Fact]
    public void Rearming_restarts_the_wait_and_dispose_stops_it()
    {
        StartHost();
        var token = new RequestToken(null);
        token.CancelAfter(30_000);
        H.Step(20);
        token.CancelAfter(30_000);
        // Now 40 s after the first arming but only 20 s after the second, so a token still on its
        // first deadline would have expired. The last step brings the second wait to 30.2 s.
        H.Step(20);
        Assert.False(token.IsCancelled);
        H.Step(10.2);
        Assert.True(token.IsTimeout);

        var disposed = new RequestToken(null);
        var ran = false;
        disposed.Register(() => ran = true);
        disposed.CancelAfter(30_000);
        disposed.Dispose();
        H.Step(31);
        Assert.False(disposed.IsTimeout);
        Assert.False(ran);
    }

    [Fact]
    public void Long_delays_use_the_pool_timer_whose_cancel_runs_on_the_main_thread()
    {
        StartHost();
        var token = new RequestToken(null);
        token.CancelAfter(1_800_000);
        Assert.IsType<TimerToken>(token.Seed);
        // The half-hour timer is needed only for its type, so it is stopped here.
        token.Dispose();

        // The pool timer itself, over a short delay: the cancel is posted to the main thread.
        bool? onMain = null;
        // Records the thread the callback runs on; null means it has not run yet.
        var timer = new TimerToken(() => onMain = Keystel.Initializer.GamehostSyncContext.IsGamehostThread);
        timer.CancelAfter(5);
        Assert.True(SpinWait.SpinUntil(() => timer.IsTimeout, 10_000), "the pool timer never fired");
        // The flag is set on the timer thread before its callback posts; the frames pick the post up.
        Assert.True(SpinWait.SpinUntil(
            () =>
            {
                H.Step();
                return onMain is not null;
            },
            10_000));
        Assert.True(onMain);
        Assert.True(timer.IsTimeout);

        var stopped = false;
        var early = new TimerToken(() => stopped = true);
        early.CancelAfter(1_800_000);
        early.Dispose();
        // Arming after disposal must have no effect, even with a delay as short as 1 ms.
        early.CancelAfter(1);
        H.StepFrames(5);
        Assert.False(stopped);
    }
}
