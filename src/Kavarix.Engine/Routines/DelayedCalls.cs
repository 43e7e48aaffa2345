using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Routines;

/// <summary>
/// Operations scheduled by name after a delay (and optionally repeated), per owner. They fire whether or not
/// the owner is shown; destroying the owner cancels them.
/// </summary>
public sealed class DelayedCalls
{
    private readonly GameLoop loop;
    private readonly List<Entry> entries = [];

    internal DelayedCalls(GameLoop loop) => this.loop = loop;

    public int Count => entries.Count;

    /// <summary>Arms <paramref name="name"/> for <paramref name="owner"/>, replacing a call armed under the same name.</summary>
    public void Schedule(object owner, string name, double delaySeconds, double repeatSeconds, Action action)
    {
        Cancel(owner, name);
        entries.Add(new Entry(owner, name, loop.Clock.Time + Math.Max(0, delaySeconds), repeatSeconds, action));
    }

    public void Cancel(object owner, string name)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner && e.Name == name)
            {
                e.Cancelled = true;
            }
        }
    }

    public void CancelAll(object owner)
    {
        foreach (var e in entries)
        {
            if (e.Owner == owner)
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsScheduled(object owner, string name) =>
        entries.Exists(e => !e.Cancelled && e.Owner == owner && e.Name == name);

    internal void Update()
    {
        var now = loop.Clock.Time;
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || now < e.Due - 1e-9)
            {
                continue;
            }

            if (e.Owner is Behaviour { GameObject.IsDestroyed: true })
            {
                // Armed after its owner was destroyed: it must not run against a dead object.
                e.Cancelled = true;
                continue;
            }

            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
            }
            else
            {
                e.Cancelled = true;
            }

            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                loop.ReportError(e.Owner as Behaviour, ex);
            }
        }

        entries.RemoveAll(static e => e.Cancelled);
    }

    private sealed class Entry(object owner, string name, double due, double repeat, Action action)
    {
        public object Owner { get; } = owner;

        public string Name { get; } = name;

        public double Due { get; set; } = due;

        public double Repeat { get; } = repeat;

        public Action Action { get; } = action;

        public bool Cancelled { get; set; }
    }
}
