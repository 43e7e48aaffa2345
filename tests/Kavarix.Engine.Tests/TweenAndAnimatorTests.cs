/*
 * Checks the loop's tweens and the Animator behaviour by feeding a HeadlessHost frames of known
 * length and recording what the callbacks receive. Each test builds its own host, so game time
 * starts afresh and the expected values follow from the frame lengths alone. The tween tests cover
 * the path, the completion callback and early stopping; the animator tests cover progress values,
 * end hooks, speed and an unknown state name.
 */
using System.Numerics;
using Kavarix.Engine.Animation;
using Kavarix.Engine.Hosting;

namespace Kavarix.Engine.Tests;

public class TweenAndAnimatorTests
{
    [Fact]
    public void Tween_moves_linearly_in_game_time_and_completes_once_at_the_target()
    {
        var host = new HeadlessHost();
        var seen = new List<Vector2>();
        var completed = 0;
        host.Loop.Tweens.Move(new Vector2(0, 0), new Vector2(100, -50), 1, seen.Add, () => completed++);

        host.Frame(0.25);
        host.Frame(0.25);
        // Half a second is left, so this frame overshoots to 1.25 of the duration; the tween must
        // land exactly on the target, and the fourth frame must add nothing.
        host.Frame(0.75);
        host.Frame(0.25);

        Assert.Equal([new Vector2(25, -12.5f), new Vector2(50, -25), new Vector2(100, -50)], seen);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.Loop.Tweens.Count);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("destroy owner")]
    public void Cancelled_tween_and_tween_of_a_destroyed_owner_stop_without_completing(string how)
    {
        var host = new HeadlessHost();
        var owner = host.Loop.CreateObject("Pawn").AddBehaviour(new Journal());
        var updates = 0;
        var completed = false;
        // Passing the owner ties the tween to that object, which is what lets the destroy case
        // stop it without a call to Cancel.
        var tween = host.Loop.Tweens.Move(Vector2.Zero, Vector2.One, 1, _ => updates++, () => completed = true, owner);
        host.Frame(0.25);
        if (how == "cancel")
        {
            tween.Cancel();
        }
        else
        {
            owner.GameObject.Destroy();
        }

        host.Seconds(2);
        Assert.Equal(1, updates);
        Assert.False(completed);
    }

    [Fact]
    public void Animator_applies_progress_and_runs_end_hooks_once_when_a_state_ends()
    {
        var host = new HeadlessHost();
        var obj = host.Loop.CreateObject("Dice");
        var animator = obj.AddBehaviour<Animator>();
        var progress = new List<float>();
        var ended = new List<string>();
        animator.Define("Roll", 0.5f, (o, t) => progress.Add(t));
        animator.Define("Idle", 1, (o, t) => { }, loop: true);
        animator.OnEnd("Roll", () => animator.Play("Idle"));
        animator.StateEnded += ended.Add;

        animator.Play("Roll");
        host.Frame(0.25);
        host.Frame(0.25);
        host.Frame(0.25);

        // Starting gives 0, then 0.25 s of a 0.5 s state gives 0.5. The finishing frame reports 1
        // twice, and the third frame already belongs to Idle.
        Assert.Equal([0f, 0.5f, 1f, 1f], progress);
        Assert.Equal(["Roll"], ended);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.True(animator.IsPlaying);
    }

    /// <summary>
    /// Progress per frame is 0.5 s times the speed over a 1 s state: at 0.25 that is 0.125, and at
    /// 2 the first frame already finishes, so the second adds nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0f, 0.5f, 1f, 1f })]
    [InlineData(0.25f, new[] { 0f, 0.125f, 0.25f })]
    [InlineData(2f, new[] { 0f, 1f, 1f })]
    public void Animator_runs_its_states_at_its_speed(float speed, float[] expected)
    {
        var host = new HeadlessHost();
        var animator = host.Loop.CreateObject("Sparkle").AddBehaviour<Animator>();
        var progress = new List<float>();
        animator.Define("Twinkle", 1, (o, t) => progress.Add(t));
        animator.Speed = speed;

        animator.Play("Twinkle");
        host.Frame(0.5);
        host.Frame(0.5);

        Assert.Equal(expected, progress);
    }

    [Fact]
    public void Animator_ignores_an_unknown_state()
    {
        var host = new HeadlessHost();
        var animator = host.Loop.CreateObject("A").AddBehaviour<Animator>();
        animator.Play("Missing");
        host.Frame();
        Assert.False(animator.IsPlaying);
        Assert.Equal(0, host.Loop.ErrorCount);
    }
}
