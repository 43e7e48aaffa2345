/*
 * Steps routines in two kinds of pass, both through Run: Update resumes the ordinary ones,
 * EndOfFrame those waiting for the frame's end. Start runs a body at once and parks an unfinished
 * routine in pending, which the next pass merges into running. Stopping only sets a flag on the
 * routine; the sweep that closes each pass drops the flagged ones.
 */
using System.Collections;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Routines;

/// <summary>Steps every running routine once per frame, after the behaviours' frame callbacks.</summary>
public sealed class RoutineRunner
{
    private readonly GameLoop loop;
    private readonly List<Routine> running = [];
    /// <summary>
    /// Routines started by another routine during a pass land here, so running does not change
    /// under the loop.
    /// </summary>
    private readonly List<Routine> pending = [];

    internal RoutineRunner(GameLoop loop) => this.loop = loop;

    public int Count => running.Count + pending.Count;

    /// <summary>Starts a routine; it runs at once up to its first yield, as the caller expects.</summary>
    public Routine Start(IEnumerator body, Behaviour? owner = null)
    {
        var routine = new Routine(body, owner);
        if (routine.Step(loop))
        {
            pending.Add(routine);
        }

        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }

        foreach (var r in pending)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void Update() => Run(endOfFrame: false);

    internal void EndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        if (pending.Count > 0)
        {
            running.AddRange(pending);
            pending.Clear();
        }

        var frame = loop.Clock.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.WaitsForEndOfFrame != endOfFrame)
            {
                continue;
            }

            if (r.Owner is { GameObject.IsDestroyed: true })
            {
                r.Stop();
                continue;
            }

            // A routine started in frame 7 before Update that yields null has YieldedFrame 7; this
            // skips it until frame 8.
            if (r.Waiting is null && r.YieldedFrame == frame)
            {
                continue;
            }

            if (r.Waiting is not null && r.Waiting.KeepWaiting(loop))
            {
                continue;
            }

            // The result can be ignored because a finished Step also sets IsDone, which the sweep
            // below reads.
            r.Step(loop);
        }

        running.RemoveAll(static r => r.IsDone);
    }
}
