/*
 * Checks delayed and repeating calls that a behaviour arms by name with Invoke and
 * InvokeRepeating. A test gets a fresh headless host with one Journal behaviour as owner, arms
 * calls whose callbacks record into local variables, then moves time on with host.Seconds. Nothing
 * waits in real time, so what fired depends only on the seconds requested and the clock's time
 * scale.
 */
using Kavarix.Engine.Hosting;

namespace Kavarix.Engine.Tests;

public class DelayedCallTests
{
    private static (HeadlessHost Host, Journal Owner) NewHost()
    {
        var host = new HeadlessHost();
        var owner = host.Loop.CreateObject("Owner").AddBehaviour(new Journal());
        return (host, owner);
    }

    [Fact]
    public void Cancelling_by_name_stops_only_that_call()
    {
        var (host, owner) = NewHost();
        var fired = new List<string>();
        owner.Invoke("StartGame", 1, () => fired.Add("StartGame"));
        owner.Invoke("ShowBots", 1, () => fired.Add("ShowBots"));
        // Half a second in, the one-second calls are still pending, so the cancel below hits a
        // waiting call and not a finished one.
        host.Seconds(0.5);
        Assert.True(owner.IsInvoking("StartGame"));

        owner.CancelInvoke("StartGame");
        host.Seconds(2);

        Assert.False(owner.IsInvoking("StartGame"));
        Assert.Equal(["ShowBots"], fired);
    }

    [Fact]
    public void Re_arming_a_name_replaces_the_earlier_call()
    {
        var (host, owner) = NewHost();
        var fired = new List<(string, double)>();
        owner.Invoke("Fill", 1, () => fired.Add(("first", host.Loop.Clock.Time)));
        host.Seconds(0.5);
        owner.Invoke("Fill", 1, () => fired.Add(("second", host.Loop.Clock.Time)));
        host.Seconds(3);

        var only = Assert.Single(fired);
        Assert.Equal("second", only.Item1);
        // Armed again at 0.5 s with a delay of 1 s, so it fires at 1.5 s; the first arming would
        // have fired at 1.0 s.
        Assert.Equal(1.5, only.Item2, 6);
    }

    [Fact]
    public void Same_name_on_two_owners_are_separate_calls()
    {
        var (host, a) = NewHost();
        var b = host.Loop.CreateObject("Other").AddBehaviour(new Journal());
        var fired = 0;
        a.Invoke("Tick", 1, () => fired++);
        b.Invoke("Tick", 1, () => fired++);
        a.CancelInvoke("Tick");
        host.Seconds(2);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Repeating_call_fires_at_each_interval_until_cancelled()
    {
        var (host, owner) = NewHost();
        var times = new List<double>();
        owner.InvokeRepeating("Spin", 1, 0.5f, () => times.Add(Math.Round(host.Loop.Clock.Time, 3)));
        // Stopping at 2.1 s takes in the calls at 1.0, 1.5 and 2.0 but not the one due at 2.5,
        // which the cancel without a name must prevent.
        host.Seconds(2.1);
        owner.CancelInvoke();
        host.Seconds(2);

        Assert.Equal([1.0, 1.5, 2.0], times);
    }

    [Fact]
    public void A_call_that_re_arms_itself_runs_once_per_arming()
    {
        var (host, owner) = NewHost();
        var count = 0;
        void Arm() => owner.Invoke("Again", 0.5f, () =>
        {
            count++;
            Arm();
        });
        Arm();
        // Armings of 0.5 s fall due at about 0.5, 1.0, 1.5 and 2.0 s; the extra 0.01 s lets the
        // fourth one fire.
        host.Seconds(2.01);
        Assert.Equal(4, count);
    }

    [Theory]
    [InlineData("destroy", 0)]
    [InlineData("hide", 1)]
    public void Destroying_the_owner_cancels_its_calls_and_hiding_does_not(string how, int expected)
    {
        var (host, owner) = NewHost();
        var fired = 0;
        owner.Invoke("Later", 1, () => fired++);
        if (how == "destroy")
        {
            owner.GameObject.Destroy();
        }
        else
        {
            // A hidden owner gets no frame callbacks, yet its delayed call must still fire.
            owner.GameObject.SetActive(false);
        }

        host.Seconds(2);
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Delayed_calls_wait_in_game_time_and_freeze_with_time_scale_zero()
    {
        var (host, owner) = NewHost();
        var fired = false;
        owner.Invoke("Later", 1, () => fired = true);
        host.Loop.Clock.TimeScale = 0;
        host.Seconds(3);
        Assert.False(fired);
        host.Loop.Clock.TimeScale = 2;
        // At scale 2, half a second of host time is one second of game time, the whole delay,
        // because the three frozen seconds counted for nothing.
        host.Seconds(0.5);
        Assert.True(fired);
    }
}
