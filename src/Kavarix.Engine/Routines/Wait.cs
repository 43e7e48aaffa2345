namespace Kavarix.Engine.Routines;

/// <summary>
/// What a routine yields. <c>yield return null</c> waits one frame; an <see cref="System.Collections.IEnumerator"/>
/// runs a nested routine to its end; a started <see cref="Routine"/> or a <see cref="Task"/> is waited for until it
/// has finished.
/// </summary>
public static class Wait
{
    /// <summary>Resumes on the first frame at or after this much scaled game time has passed.</summary>
    public static IWaitInstruction Seconds(double seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Like <see cref="Seconds"/> but in unscaled time (keeps running while the game is paused).</summary>
    public static IWaitInstruction RealSeconds(double seconds) => new WaitSeconds(seconds, scaled: false);

    /// <summary>Resumes after every behaviour has had this frame, before the frame ends.</summary>
    public static IWaitInstruction EndOfFrame { get; } = new WaitEndOfFrame();

    public static IWaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, expected: true);

    public static IWaitInstruction While(Func<bool> condition) => new WaitCondition(condition, expected: false);

    private sealed class WaitSeconds(double seconds, bool scaled) : IWaitInstruction, IStartAware
    {
        private double until = double.NaN;

        public void Begin(GameLoop loop) => until = Now(loop) + seconds;

        public bool KeepWaiting(GameLoop loop) => Now(loop) < until - 1e-9;

        private double Now(GameLoop loop) => scaled ? loop.Clock.Time : loop.Clock.UnscaledTime;
    }

    private sealed class WaitCondition(Func<bool> condition, bool expected) : IWaitInstruction
    {
        public bool KeepWaiting(GameLoop loop) => condition() != expected;
    }

    internal sealed class WaitTask(Task task) : IWaitInstruction
    {
        public bool KeepWaiting(GameLoop loop) => !task.IsCompleted;
    }

    internal sealed class WaitEndOfFrame : IWaitInstruction
    {
        public bool KeepWaiting(GameLoop loop) => false;
    }
}

/// <summary>A wait that needs to know when it was first yielded (a timed wait starts then).</summary>
internal interface IStartAware
{
    void Begin(GameLoop loop);
}
