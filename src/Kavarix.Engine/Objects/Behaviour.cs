using System.Collections;
using Kavarix.Engine.Routines;

namespace Kavarix.Engine.Objects;

/// <summary>
/// Logic attached to an object. The loop calls, in order: <see cref="Created"/> when attached,
/// <see cref="Shown"/> whenever it becomes active, <see cref="FirstFrame"/> before its first
/// <see cref="EveryFrame"/>, <see cref="Hidden"/> when it stops being active and <see cref="Destroyed"/>
/// when its object is destroyed.
/// </summary>
public abstract class Behaviour
{
    private GameObject? gameObject;
    private bool started;
    private bool shown;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Behaviour is not attached.");

    public GameLoop Loop => GameObject.Loop;

    /// <summary>A disabled behaviour gets no frames; its object still draws.</summary>
    public bool Enabled { get; set; } = true;

    public bool IsActiveAndEnabled => Enabled && gameObject is not null && gameObject.ActiveInHierarchy;

    internal bool Started => started;

    protected virtual void Created()
    {
    }

    protected virtual void Shown()
    {
    }

    protected virtual void FirstFrame()
    {
    }

    protected virtual void EveryFrame()
    {
    }

    protected virtual void Hidden()
    {
    }

    protected virtual void Destroyed()
    {
    }

    /// <summary>Runs a timed routine owned by this behaviour; it stops when the object is hidden or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Loop.Routines.Start(routine, this);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Loop.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time; arming a name again replaces the earlier call.</summary>
    public void Invoke(string name, float delaySeconds, Action action) => Loop.DelayedCalls.Schedule(this, name, delaySeconds, -1, action);

    public void InvokeRepeating(string name, float delaySeconds, float intervalSeconds, Action action) =>
        Loop.DelayedCalls.Schedule(this, name, delaySeconds, intervalSeconds, action);

    public void CancelInvoke(string name) => Loop.DelayedCalls.Cancel(this, name);

    public void CancelInvoke() => Loop.DelayedCalls.CancelAll(this);

    public bool IsInvoking(string name) => Loop.DelayedCalls.IsScheduled(this, name);

    internal void Bind(GameObject owner) => gameObject = owner;

    internal void RunCreated() => Guard(Created);

    // Shown and Hidden always come in pairs, however the activation changes nest.
    internal void RunShown()
    {
        if (shown)
        {
            return;
        }

        shown = true;
        Guard(Shown);
    }

    internal void RunHidden()
    {
        Loop.Routines.StopAll(this);
        if (!shown)
        {
            return;
        }

        shown = false;
        Guard(Hidden);
    }

    internal void RunDestroyed()
    {
        Loop.DelayedCalls.CancelAll(this);
        Loop.Routines.StopAll(this);
        Loop.Tweens.CancelAll(this);
        Guard(Destroyed);
    }

    /// <summary>One frame of this behaviour (the hot path: no delegates, no allocation).</summary>
    internal void RunFrame()
    {
        try
        {
            if (!started)
            {
                started = true;
                FirstFrame();
                if (!IsActiveAndEnabled)
                {
                    return;
                }
            }

            EveryFrame();
        }
        catch (Exception e)
        {
            Loop.ReportError(this, e);
        }
    }

    private void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Loop.ReportError(this, e);
        }
    }
}
