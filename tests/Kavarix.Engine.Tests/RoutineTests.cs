/*
 * Pins down when routines start, resume and stop, using a headless host whose clock moves only
 * when a test runs frames. NewHost supplies the host and a Journal behaviour that owns the
 * routines, counts its frames and can run a hook in each. The routine bodies are local iterators
 * that record progress in captured variables, and the tests compare those records after a known
 * number of frames or seconds.
 */
using System.Collections;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Routines;

namespace Kavarix.Engine.Tests;

public class RoutineTests
{
    private static (HeadlessHost Host, Journal Owner) NewHost()
    {
        var host = new HeadlessHost();
        var owner = host.Loop.CreateObject("Owner").AddBehaviour(new Journal());
        return (host, owner);
    }

    /// <summary>Frame length and the game time at which a 2-second wait must resume.</summary>
    [Theory]
    [InlineData(1.0 / 60, 2.0)]
    [InlineData(0.5, 2.0)]
    [InlineData(0.3, 2.1)]
    [InlineData(0.75, 2.25)]
    public void Waiting_two_seconds_resumes_on_the_first_frame_at_or_after_two_seconds(double frame, double expected)
    {
        var (host, owner) = NewHost();
        // A negative value means not resumed yet; it drives the loop below and would fail the
        // final assert if the wait never ended.
        var resumedAt = -1.0;
        owner.StartRoutine(Body());

        // Whole frames decide the result: seven of 0.3 s give 2.1, and three of 0.75 s give 2.25.
        // The limit of 3 s keeps a routine that never resumes from hanging the test.
        while (resumedAt < 0 && host.Loop.Clock.Time < 3)
        {
            host.Frame(frame);
            // The small tolerance allows for rounding when many fractions such as 1/60 are added
            // up.
            Assert.True(resumedAt < 0 || host.Loop.Clock.Time >= 2 - 1e-9, "resumed early");
        }

        Assert.Equal(expected, resumedAt, 6);

        IEnumerator Body()
        {
            yield return Wait.Seconds(2);
            resumedAt = host.Loop.Clock.Time;
        }
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_real_ones()
    {
        var (host, owner) = NewHost();
        var scaledDone = false;
        var realDone = false;
        owner.StartRoutine(Scaled());
        owner.StartRoutine(Real());
        // Both routines have already run to their first yield, so the scale changes while the
        // waits are pending.
        host.Loop.Clock.TimeScale = 0;

        host.Seconds(5);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.Equal(0, host.Loop.Clock.Time);

        // A negative scale must not run the clock backwards; game time stays at 0, as it does with
        // a scale of zero.
        host.Loop.Clock.TimeScale = -1;
        host.Seconds(1);
        Assert.Equal(0, host.Loop.Clock.Time);

        host.Loop.Clock.TimeScale = 1;
        // The scaled wait made no progress while time stood still, so it needs its full second
        // now.
        host.Seconds(1);
        Assert.True(scaledDone);

        IEnumerator Scaled()
        {
            yield return Wait.Seconds(1);
            scaledDone = true;
        }

        IEnumerator Real()
        {
            yield return Wait.RealSeconds(1);
            realDone = true;
        }
    }

    [Fact]
    public void Null_waits_one_frame_and_a_routine_runs_at_once_up_to_its_first_yield()
    {
        var (host, owner) = NewHost();
        var steps = new List<long>();
        owner.StartRoutine(Body());
        // Checked before any frame has run, so the 0 can only come from StartRoutine running the
        // body itself. The third frame below adds nothing, as the body ended on the second.
        Assert.Equal([0L], steps);

        host.Frames(3);
        Assert.Equal([0L, 1, 2], steps);

        IEnumerator Body()
        {
            steps.Add(host.Loop.Clock.FrameCount);
            yield return null;
            steps.Add(host.Loop.Clock.FrameCount);
            yield return null;
            steps.Add(host.Loop.Clock.FrameCount);
        }
    }

    [Fact]
    public void End_of_frame_resumes_after_every_behaviour_has_had_the_frame()
    {
        var (host, owner) = NewHost();
        var order = new List<string>();
        owner.OnFrame = () => order.Add($"frame{owner.Frames}");
        host.Frame();
        // Started between frames, after frame1 is over, so the first end-of-frame resume belongs
        // to frame 2. Each "end" must follow the "frame" entry with the same number.
        owner.StartRoutine(Body());
        host.Frames(2);

        Assert.Equal(["frame1", "frame2", "end2", "frame3", "end3"], order);

        IEnumerator Body()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                order.Add($"end{owner.Frames}");
            }
        }
    }

    [Fact]
    public void Until_and_nested_routines_resume_when_their_condition_and_child_finish()
    {
        var (host, owner) = NewHost();
        var open = false;
        var log = new List<string>();
        owner.StartRoutine(Outer());

        // The condition stays false for five frames, which holds the inner routine and, through
        // it, the outer one. After it turns true, one frame is enough to pass it, and the
        // following second covers the 0.5 s wait and the return to the outer body.
        host.Frames(5);
        Assert.Equal(["outer start"], log);
        open = true;
        host.Frame();
        Assert.Equal(["outer start", "inner done"], log);
        host.Seconds(1);
        Assert.Equal(["outer start", "inner done", "inner waited", "outer done"], log);

        IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner();
            log.Add("outer done");
        }

        IEnumerator Inner()
        {
            yield return Wait.Until(() => open);
            log.Add("inner done");
            yield return Wait.Seconds(0.5);
            log.Add("inner waited");
        }
    }

    [Fact]
    public void Yielding_a_started_routine_or_a_task_waits_until_it_has_finished()
    {
        var (host, owner) = NewHost();
        var gate = new TaskCompletionSource();
        var log = new List<string>();
        owner.StartRoutine(Waiter());

        // Half a second is less than the child's 1 s wait, so nothing is logged. By 2.5 s the
        // child is done and the waiter is held only by the task, which the test completes by hand.
        host.Seconds(0.5);
        Assert.Empty(log);
        host.Seconds(2);
        Assert.Equal(["child done", "after child"], log);
        gate.SetResult();
        host.Frame();
        Assert.Equal(["child done", "after child", "after task"], log);

        IEnumerator Waiter()
        {
            yield return owner.StartRoutine(Child());
            log.Add("after child");
            yield return gate.Task;
            log.Add("after task");
        }

        IEnumerator Child()
        {
            yield return Wait.Seconds(1);
            log.Add("child done");
        }
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("destroy")]
    [InlineData("stop all")]
    public void Routines_stop_when_their_owner_is_hidden_destroyed_or_stopped(string how)
    {
        var (host, owner) = NewHost();
        var ticks = 0;
        owner.StartRoutine(Forever());
        host.Frames(2);
        switch (how)
        {
            case "hide":
                owner.GameObject.SetActive(false);
                break;
            case "destroy":
                owner.GameObject.Destroy();
                break;
            default:
                owner.StopAllRoutines();
                break;
        }

        // Taken after the stop, so a single further tick in the next three frames fails the test.
        // The count of zero also requires that the routine is removed, not just skipped.
        var before = ticks;
        host.Frames(3);

        Assert.Equal(before, ticks);
        Assert.Equal(0, host.Loop.Routines.Count);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_throwing_routine_ends_is_counted_and_the_frame_goes_on()
    {
        var (host, owner) = NewHost();
        owner.StartRoutine(Throws());
        host.Frames(2);
        Assert.Equal(1, host.Loop.ErrorCount);
        Assert.Equal(2, owner.Frames);

        static IEnumerator Throws()
        {
            // Yielding first moves the throw out of StartRoutine and into a running frame. One
            // error after two frames shows that the routine is not resumed again, while the owner
            // still gets both frames.
            yield return null;
            throw new InvalidOperationException("routine fault");
        }
    }
}
