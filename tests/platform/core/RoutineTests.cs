/*
 * Checks how the engine schedules routines, the enumerators a component starts and the host
 * resumes frame by frame. A test boots a host, starts a routine on a component, moves the
 * simulated clock with Step, StepFrames or AdvanceTime, and then compares recorded frame numbers
 * or journal text with the expected order. Starting a routine runs it at once up to its first
 * yield, so the first entry carries the frame in which StartRoutine was called. The tests work on
 * static engine state such as Clock, so the shared collection keeps them from running in parallel
 * with its other classes.
 */
using System.Collections;
using Engine;

namespace Platform.Core.Tests;

[Collection("Host")]
public sealed class RoutineTests : HostTest
{
    /// <summary>
    /// Adds no behaviour; it exists because routines are started on, and stopped with, a component
    /// on a node.
    /// </summary>
    private sealed class Holder : Script;

    /// <summary>
    /// Reading KeepWaiting changes the count, so the result depends on one poll per frame. With 3
    /// polls after a start in frame 1, frame 2 leaves 2, frame 3 leaves 1, and frame 4 leaves 0 and
    /// lets the routine resume.
    /// </summary>
    private sealed class Countdown(int polls) : KeepWaitingInstruction
    {
        private int _left = polls;

        public override bool KeepWaiting => --_left > 0;
    }

    /// <summary>
    /// Records the frame before and after a single wait, so a list with one entry means the routine
    /// is still waiting and two entries mean it has resumed.
    /// </summary>
    private static IEnumerator Yielding(object? wait, List<int> resumedAt)
    {
        resumedAt.Add(Clock.FrameCount);
        yield return wait;
        resumedAt.Add(Clock.FrameCount);
    }

    /// <summary>
    /// The timed rows fit a frame of 1/60 second, with the wait rounded up to whole frames: 0.49 s
    /// is 29.4 frames, so 30 frames after frame 1 gives 31, and 0.24 s is 14.4, so 15 frames give
    /// 16. A zero wait still costs one frame, just like null.
    /// </summary>
    public static TheoryData<string, int> Waits => new()
    {
        // The routine starts during frame 1; the value is the frame it resumes in.
        { "null", 2 },
        { "seconds-0.49", 31 },
        { "seconds-0", 2 },
        { "real-0.24", 16 },
        { "condition-frame-5", 5 },
        { "custom-3-polls", 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_the_expected_frame(string kind, int resumeFrame)
    {
        var host = Boot();
        var holder = Nodes.Create("h").AddComponent<Holder>();
        object? wait = kind switch
        {
            "null" => null,
            "seconds-0.49" => new WaitSeconds(0.49f),
            "seconds-0" => new WaitSeconds(0),
            "real-0.24" => new WaitRealSeconds(0.24f),
            "condition-frame-5" => new WaitCondition(() => Clock.FrameCount >= 5),
            "custom-3-polls" => new Countdown(3),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var resumed = new List<int>();
        // This step moves the clock to frame 1 before the routine starts; without it the first
        // recorded frame would be 0.
        host.Step();
        holder.StartRoutine(Yielding(wait, resumed));

        // Forty more frames reach frame 41, past the latest expected resume in frame 31.
        host.StepFrames(40);

        Assert.Equal([1, resumeFrame], resumed);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_ignore_it()
    {
        var host = Boot();
        var holder = Nodes.Create("h").AddComponent<Holder>();
        var scaled = new List<int>();
        var real = new List<int>();
        // Set before the routines start, so scaled time stands still for the whole first stretch
        // of frames.
        Clock.TimeScale = 0;
        holder.StartRoutine(Yielding(new WaitSeconds(0.1f), scaled));
        holder.StartRoutine(Yielding(new WaitRealSeconds(0.1f), real));

        // Thirty frames are about half a second of real time, well over the 0.1 s wait. The real
        // wait therefore finishes, while the scaled one keeps only its starting entry.
        host.StepFrames(30);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);

        Clock.TimeScale = 1;
        // At normal scale 0.1 s takes about six frames, so ten are enough for the scaled wait to
        // end.
        host.StepFrames(10);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void Frame_end_runs_after_late_update_in_the_same_frame()
    {
        var host = Boot();
        var journal = new List<string>();
        var r = Nodes.Create("r").AddComponent<Recorder>();
        r.Journal = journal;
        r.Tag = "r";
        host.Step();
        // Drops what the recorder wrote during frame 1, leaving only frame 2 to compare.
        journal.Clear();

        r.OnUpdateAction = self =>
        {
            // The action clears itself first, so a later update cannot start a second routine.
            self.OnUpdateAction = null;
            self.StartRoutine(FrameEnd(journal));
        };
        host.Step();

        Assert.Equal(["r.update", "r.late", "end-of-frame 2"], journal);

        static IEnumerator FrameEnd(List<string> journal)
        {
            yield return WaitFrameEnd.Instance;
            journal.Add($"end-of-frame {Clock.FrameCount}");
        }
    }

    /// <summary>
    /// The child starts in the same call as the parent, hence two entries for frame 0. In frame 1
    /// the child passes its null wait and ends, and the parent carries on in that same step instead
    /// of losing a frame.
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_to_its_end_and_the_parent_resumes_in_the_same_step()
    {
        var host = Boot();
        var holder = Nodes.Create("h").AddComponent<Holder>();
        var journal = new List<string>();

        var handle = holder.StartRoutine(Outer(journal));
        host.StepFrames(3);

        Assert.Equal(["outer 0", "inner 0", "inner 1", "outer 1"], journal);
        Assert.Equal(RoutineEnd.Completed, handle.End);
        // The last yielded value is a plain string; the routine still completes within the three
        // frames, and the handle keeps that value after the end.
        Assert.Equal("outer-last", handle.Current);

        static IEnumerator Outer(List<string> journal)
        {
            journal.Add($"outer {Clock.FrameCount}");
            yield return Inner(journal);
            journal.Add($"outer {Clock.FrameCount}");
            yield return "outer-last";
        }

        static IEnumerator Inner(List<string> journal)
        {
            journal.Add($"inner {Clock.FrameCount}");
            yield return null;
            journal.Add($"inner {Clock.FrameCount}");
        }
    }

    [Fact]
    public void Stopping_a_routine_ends_it_and_a_disabled_node_stops_its_routines()
    {
        var host = Boot();
        var holder = Nodes.Create("h").AddComponent<Holder>();
        var ticks = 0;
        var a = holder.StartRoutine(Forever(() => ticks++));
        var b = holder.StartRoutine(Forever(() => { }));
        var ends = new List<RoutineEnd>();
        a.Ended += h => ends.Add(h.End);
        host.StepFrames(2);

        holder.StopRoutine(a);
        host.StepFrames(2);
        // One tick comes from StartRoutine itself and two from the first two frames; the two
        // frames after StopRoutine add none.
        Assert.Equal(3, ticks);
        Assert.Equal([RoutineEnd.Stopped], ends);
        Assert.True(b.IsRunning);

        // Disabling the component alone leaves its routine running, even across a frame.
        // Deactivating the node ends it immediately, which is why no step stands before the last
        // assertion.
        holder.Enabled = false;
        host.Step();
        Assert.True(b.IsRunning);

        holder.Node.SetActive(false);
        Assert.False(b.IsRunning);

        static IEnumerator Forever(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        var host = Boot();
        var holder = Nodes.Create("h").AddComponent<Holder>();
        var handle = holder.StartRoutine(Failing());
        host.StepFrames(2);

        Assert.Equal(RoutineEnd.Faulted, handle.End);
        Assert.Contains(Errors(), e => e.Contains("broken step"));

        static IEnumerator Failing()
        {
            // The yield puts the throw in a later frame, so the error is raised while the host is
            // stepping and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void Clock_delay_completes_on_the_fake_clock_and_resumes_on_the_main_thread()
    {
        var host = Boot();
        var resumedOnMain = false;
        var done = false;
        Run();
        // The argument is in milliseconds: 900 falls short of the one-second delay, and 200 more
        // make 1100, which passes it.
        host.AdvanceTime(900);
        Assert.False(done);
        host.AdvanceTime(200);
        Assert.True(done);
        Assert.True(resumedOnMain);

        // Runs synchronously up to the await, so the delay is already registered when Run returns
        // and before time is advanced.
        async void Run()
        {
            await Clock.Delay(TimeSpan.FromSeconds(1));
            resumedOnMain = MainThread.IsCurrent;
            done = true;
        }
    }
}
