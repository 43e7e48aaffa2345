using System.Collections;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Routines;

/// <summary>
/// A running timed routine: an iterator stepped by the loop, with nested routines on a stack.
/// Another routine can <c>yield return</c> it to wait until it has finished.
/// </summary>
public sealed class Routine : IWaitInstruction
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(IEnumerator body, Behaviour? owner)
    {
        stack.Push(body);
        Owner = owner;
    }

    public Behaviour? Owner { get; }

    public bool IsDone { get; private set; }

    internal IWaitInstruction? Waiting { get; set; }

    internal bool WaitsForEndOfFrame => Waiting is Wait.WaitEndOfFrame;

    /// <summary>Frame in which the routine last yielded "next frame" (so it does not resume in the same frame).</summary>
    internal long YieldedFrame { get; set; } = -1;

    public void Stop() => IsDone = true;

    public bool KeepWaiting(GameLoop loop) => !IsDone;

    /// <summary>Runs the routine until it yields; returns false when it has finished.</summary>
    internal bool Step(GameLoop loop)
    {
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsDone = true;
                loop.ReportError(Owner, e);
                return false;
            }

            if (IsDone)
            {
                return false;
            }

            if (!moved)
            {
                stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    Waiting = null;
                    YieldedFrame = loop.Clock.FrameCount;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Task task:
                    // A task finishes on another thread; the routine resumes on the first frame after it has.
                    Waiting = new Wait.WaitTask(task);
                    YieldedFrame = loop.Clock.FrameCount;
                    return true;
                case IWaitInstruction wait:
                    if (wait is IStartAware startAware)
                    {
                        startAware.Begin(loop);
                    }

                    Waiting = wait;
                    YieldedFrame = loop.Clock.FrameCount;
                    return true;
                default:
                    Waiting = null;
                    YieldedFrame = loop.Clock.FrameCount;
                    return true;
            }
        }

        IsDone = true;
        return false;
    }
}
