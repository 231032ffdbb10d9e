/*
 * Checks easing curves, single tweens, sequences and the tween shortcuts on nodes and UI
 * components. Tests create tweens, which do nothing until the host steps, then move time on with
 * Run or Headless.Step and compare values and callback logs. Where a test needs plain proportions
 * it sets a linear ease, because an unset ease is out-quad. Tween time follows the host clock,
 * including its time scale, unless a tween is set to unscaled.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Platform.Core.Tests.Presentation;

[Collection(Platform.Core.Tests.HostCollection.Name)]
public sealed class TweenTests : HostTest
{
    // Frames are capped at a third of a second, so long waits go in several steps.
    private void Run(double seconds)
    {
        // Repeated subtraction can leave a tiny remainder, and the tolerance keeps that from
        // causing one more step, which would upset tests that count updates.
        while (seconds > 1e-9)
        {
            var dt = Math.Min(0.25, seconds);
            Headless.Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>
    /// The values follow from the formulas: in-out-quad at 0.25 is 2 × 0.25² = 0.125, and out-quad
    /// at 0.5 is 1 - 0.5² = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    public void Eases_give_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Back_eases_overshoot_and_end_exactly()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1);
        // Compared without tolerance, since a tween must land on its target and not merely near
        // it.
        Assert.Equal(1f, Easing.Evaluate(Ease.InOutBack, 1f));
    }

    [Fact]
    public void Float_tween_takes_start_at_first_update_and_ends_exactly()
    {
        var value = 10f;
        var updates = 0;
        var completed = 0;
        Tween.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completed++);
        value = 0;   // changed before the first update: that is the start
        // A quarter of the way from 0 to 20 is 5. Had the start been read at creation, this would
        // be 12.5.
        Run(0.25);
        Assert.Equal(5f, value, 3);
        Run(0.5);
        Assert.Equal(15f, value, 3);
        // The first step of 0.25 reaches the end, so the remaining 0.05 and the later Run add no
        // update and no second completion.
        Run(0.3);
        Assert.Equal(20f, value);
        Assert.Equal(1, completed);
        Run(0.3);
        Assert.Equal(4, updates);   // 0.25, 0.5, 0.75, end
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Unset_ease_uses_the_default_and_delay_holds_the_start()
    {
        var node = Nodes.Create("n");
        var started = 0;
        node.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).OnStart(() => started++);
        Run(0.25);
        Assert.Equal(0, started);
        Assert.Equal(0f, node.Transform.LocalPosition.X);
        // One second has passed since creation, less the 0.5 delay. Out-quad at 0.5 is 0.75, so x
        // is 7.5 of 10.
        Run(0.75);   // 0.5 s into the move
        Assert.Equal(1, started);
        Assert.Equal(7.5f, node.Transform.LocalPosition.X, 3);   // out-quad at 0.5
    }

    [Fact]
    public void Zero_duration_completes_at_its_first_update_not_in_the_call()
    {
        var done = false;
        var x = 0f;
        Tween.To(() => x, v => x = v, 1, 0).OnComplete(() => done = true);
        // Callers can therefore still attach callbacks after creating a tween of zero duration.
        Assert.False(done);
        Headless.Step();
        Assert.True(done);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Kill_by_target_calls_only_on_kill_unless_completing()
    {
        var node = Nodes.Create("n");
        var log = new List<string>();
        node.Transform.TweenScale(2f, 1f).OnComplete(() => log.Add("a-complete")).OnKill(() => log.Add("a-kill"));
        node.Transform.TweenLocalMove(Vector3.One, 1f).OnComplete(() => log.Add("b-complete")).OnKill(() => log.Add("b-kill"));
        Run(0.1);
        // Both tweens belong to the transform, so one call ends both and returns how many it hit.
        Assert.Equal(2, Tweens.Kill(node.Transform));
        Assert.Equal(["a-kill", "b-kill"], log);
        log.Clear();
        var sprite = node.AddComponent<SpriteView>();
        sprite.TweenFade(0, 1f).OnComplete(() => log.Add("fade-complete"));
        // The sprite is its own target, separate from the transform. Completing sets alpha to its
        // end value inside the call and runs OnComplete, and later frames do not run it again.
        Assert.Equal(1, Tweens.Kill(sprite, complete: true));
        Assert.Equal(["fade-complete"], log);
        Assert.Equal(0f, sprite.Color.A);
        Headless.StepFrames(5);
        Assert.Single(log);
    }

    [Fact]
    public void Tweens_on_destroyed_nodes_die_silently()
    {
        var node = Nodes.Create("n");
        var calls = 0;
        node.Transform.TweenLocalMove(Vector3.One, 1f).OnComplete(() => calls++).OnKill(() => calls++).OnUpdate(() => calls++);
        // Destroying the node drops its tween without OnComplete, OnKill or OnUpdate, so callbacks
        // cannot run against a dead node.
        Nodes.DestroyImmediate(node);
        Headless.StepFrames(100);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Sequence_runs_appends_joins_inserts_intervals_and_callbacks_in_time_order()
    {
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        // Timeline: a runs 0 to 1 with b joined at 0 to 0.5, the interval lasts until 1.5, the
        // callback fires there and c runs 1.5 to 2.5. The insert at 0.25 to 0.35 does not move the
        // end, so the duration is 2.5.
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => a, v => a = v, 1, 1).SetEase(Ease.Linear).OnComplete(() => log.Add("a")))
            .Join(Tween.To(() => b, v => b = v, 1, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb"))
            .Append(Tween.To(() => c, v => c = v, 1, 1).SetEase(Ease.Linear).OnStart(() => log.Add("c-start")).OnComplete(() => log.Add("c")))
            .Insert(0.25f, Tween.To(() => 0f, _ => { }, 0, 0.1f).OnComplete(() => log.Add("ins")));
        // A linear sequence keeps its inner time equal to elapsed time, which the positions below
        // depend on.
        seq.SetEase(Ease.Linear);
        seq.OnComplete(() => log.Add("seq"));
        Assert.Equal(2.5f, seq.Duration);
        Run(0.5);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1f, b);
        // The insert ends at 0.35 and b at 0.5, but both fall within the step from 0.25 to 0.5,
        // where b, which started earlier, reports first.
        Assert.Equal(["b", "ins"], log);
        Run(1.2);   // t = 1.7: a done, callback at 1.5, c started at 1.5
        Assert.Equal(["b", "ins", "a", "cb", "c-start"], log);
        Assert.Equal(0.2f, c, 3);
        // Time reaches 2.7, past the end, and the last child completes before the sequence itself.
        Run(1);
        Assert.Equal(["b", "ins", "a", "cb", "c-start", "c", "seq"], log);
        Assert.Equal(1f, c);
    }

    [Fact]
    public void Killing_a_sequence_with_complete_finishes_every_child()
    {
        float a = 0, b = 0;
        var log = new List<string>();
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => a, v => a = v, 5, 1)).Append(Tween.To(() => b, v => b = v, 7, 1)).AppendCallback(() => log.Add("cb"));
        seq.OnComplete(() => log.Add("done")).OnKill(() => log.Add("kill"));
        Run(0.2);
        // Only the first child has started at 0.2, yet completing carries the second to its end
        // too and runs the callback. OnKill stays silent, as the log shows.
        seq.Kill(complete: true);
        Assert.Equal(5f, a);
        Assert.Equal(7f, b);
        Assert.Equal(["cb", "done"], log);
    }

    [Fact]
    public void Custom_curve_and_unscaled_time()
    {
        var x = 0f;
        // Stops scaled time, so only the unscaled tween can move: 0.5³ × 10 = 1.25, while y stays
        // at 0.
        Host.Current.Clock.TimeScale = 0;
        Tween.To(() => x, v => x = v, 10, 1).SetEase(t => t * t * t).SetUnscaled(true);
        var y = 0f;
        Tween.To(() => y, v => y = v, 10, 1);
        Run(0.5);
        Assert.Equal(1.25f, x, 3);
        Assert.Equal(0f, y);
    }

    [Fact]
    public void Punch_returns_to_the_start()
    {
        var node = Nodes.Create("n");
        node.Transform.LocalPosition = new Vector3(1, 1, 0);
        node.Transform.TweenPunchPosition(new Vector3(0, 0.5f, 0), 0.4f, 0);
        // Halfway through the 0.4 duration the offset is at its full 0.5, so y is 1 + 0.5. At the
        // end the position equals the start exactly, with no drift left over.
        Run(0.2);
        Assert.Equal(1.5f, node.Transform.LocalPosition.Y, 3);
        Run(0.3);
        Assert.Equal(new Vector3(1, 1, 0), node.Transform.LocalPosition);
    }

    [Fact]
    public void Ui_tweens_move_anchors_sizes_fills_and_group_alpha()
    {
        var canvas = Nodes.Create("c");
        canvas.AddComponent<UiCanvas>();
        var n = Nodes.Create("e", canvas.Transform);
        var rect = n.AddComponent<UiRect>();
        var image = n.AddComponent<UiImage>();
        var group = n.AddComponent<CanvasGroup>();
        rect.TweenAnchorPos(new Vector2(100, 50), 1).SetEase(Ease.Linear);
        rect.TweenSize(new Vector2(300, 300), 1).SetEase(Ease.Linear);
        image.TweenFill(0, 1).SetEase(Ease.Linear);
        group.TweenFade(0, 1).SetEase(Ease.Linear);
        image.TweenFade(0.5f, 1).SetEase(Ease.Linear);
        // Halfway values depend on the starting ones: the size goes from 100 to 300 and so reads
        // 200, and the image alpha goes from 1 to 0.5 and so reads 0.75. The image's fade and the
        // group's fade are separate values, and five tweens run on one node without disturbing
        // each other.
        Run(0.5);
        Assert.Equal(new Vector2(50, 25), rect.AnchoredPosition);
        Assert.Equal(new Vector2(200, 200), rect.SizeDelta);
        Assert.Equal(0.5f, image.FillAmount, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.75f, image.Color.A, 3);
    }
}
