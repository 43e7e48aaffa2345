using System.Numerics;

namespace Kavarix.Engine.Routines;

/// <summary>A linear move of a 2D value over game time, with update and completion callbacks.</summary>
public sealed class Tween
{
    internal Tween(Vector2 from, Vector2 to, double duration, Action<Vector2> onUpdate, Action? onComplete, object? owner, double start)
    {
        From = from;
        To = to;
        Duration = duration;
        OnUpdate = onUpdate;
        OnComplete = onComplete;
        Owner = owner;
        Start = start;
    }

    public Vector2 From { get; }

    public Vector2 To { get; }

    public double Duration { get; }

    public object? Owner { get; }

    public bool IsDone { get; private set; }

    internal double Start { get; }

    internal Action<Vector2> OnUpdate { get; }

    internal Action? OnComplete { get; }

    /// <summary>Stops without calling the completion callback.</summary>
    public void Cancel() => IsDone = true;

    internal void Finish() => IsDone = true;
}
