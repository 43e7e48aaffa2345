/*
 * Runs two short end-to-end checks on a headless host: a timed routine resumes on the right frame,
 * and a tap reaches a button only while it is shown. Each test builds its own host and steps the
 * frames itself, so game time moves only as far as the test asks.
 */
using System.Collections;
using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Engine.Widgets;

namespace Kavarix.Engine.Tests;

public class LoopSmokeTests
{
    private sealed class Waiter : Behaviour
    {
        public double ResumedAt = -1;

        public IEnumerator WaitTwo()
        {
            yield return Wait.Seconds(2);
            ResumedAt = Loop.Clock.Time;
        }
    }

    [Fact]
    public void Routine_waiting_two_seconds_resumes_on_first_frame_at_or_after_two_seconds()
    {
        var host = new HeadlessHost();
        var waiter = host.Loop.CreateObject("w").AddBehaviour<Waiter>();
        waiter.StartRoutine(waiter.WaitTwo());
        // At 1/60 s a frame, 119 frames give about 1.983 s and the 120th gives 2.0 s, so the two
        // asserts pin the resume to a single frame.
        host.Frames(119);
        Assert.Equal(-1, waiter.ResumedAt);
        host.Frame();
        Assert.Equal(2.0, waiter.ResumedAt, 6);
    }

    [Fact]
    public void Tap_reaches_shown_button_and_not_hidden_one()
    {
        var host = new HeadlessHost();
        host.Loop.Scenes.Register("S", root =>
        {
            var b = root.CreateChild("Btn");
            b.Size = new Vector2(300, 120);
            b.AddBehaviour<ShapeGraphic>();
            b.AddBehaviour<Button>();
        });
        host.Loop.Scenes.LoadNow("S");
        host.Frame();
        var clicks = 0;
        host.Find("Btn").GetRequiredBehaviour<Button>().AddClick(() => clicks++);
        host.Tap("Btn");
        Assert.Equal(1, clicks);
        var btn = host.Find("Btn");
        btn.SetActive(false);
        host.Frame();
        host.TapAt(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }
}
