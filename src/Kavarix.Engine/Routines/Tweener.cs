/*
 * Advances tweens from scaled game time: Move records the start time and queues a tween, and
 * Update turns the elapsed time into a position for its callback. Cancelling only flags a tween,
 * so callbacks may call CancelAll while Update is looping. Finished and cancelled tweens leave the
 * list at the end of Update.
 */
using System.Numerics;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Routines;

/// <summary>Runs every tween once per frame.</summary>
public sealed class Tweener
{
    private readonly GameLoop loop;
    private readonly List<Tween> tweens = [];

    internal Tweener(GameLoop loop) => this.loop = loop;

    public int Count => tweens.Count;

    /// <summary>Moves from <paramref name="from"/> to <paramref name="to"/> in <paramref name="seconds"/>; the first update comes next frame.</summary>
    public Tween Move(Vector2 from, Vector2 to, double seconds, Action<Vector2> onUpdate, Action? onComplete = null, object? owner = null)
    {
        var tween = new Tween(from, to, Math.Max(0, seconds), onUpdate, onComplete, owner, loop.Clock.Time);
        tweens.Add(tween);
        return tween;
    }

    public void CancelAll(object owner)
    {
        foreach (var t in tweens)
        {
            if (t.Owner == owner)
            {
                t.Cancel();
            }
        }
    }

    internal void Update()
    {
        var now = loop.Clock.Time;
        // Callbacks may append tweens through Move; the fixed count leaves those for the next
        // Update.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.IsDone)
            {
                continue;
            }

            // Only a Behaviour or GameObject owner ends its tweens by being destroyed; tweens of
            // other owners need CancelAll, which compares references.
            if ((t.Owner is Behaviour b && b.GameObject.IsDestroyed) || (t.Owner is GameObject o && o.IsDestroyed))
            {
                t.Cancel();
                continue;
            }

            // Start 10, duration 2 and now 10.5 give 0.25; a zero duration goes straight to 1,
            // avoiding 0/0.
            var progress = t.Duration <= 0 ? 1 : Math.Clamp((now - t.Start) / t.Duration, 0, 1);
            try
            {
                t.OnUpdate(Vector2.Lerp(t.From, t.To, (float)progress));
                if (progress >= 1)
                {
                    t.Finish();
                    t.OnComplete?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A throwing callback ends its own tween while the loop goes on to the others.
                t.Finish();
                loop.ReportError(t.Owner as Behaviour, e);
            }
        }

        tweens.RemoveAll(static t => t.IsDone);
    }
}
