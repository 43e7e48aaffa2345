using System.Numerics;
using Kavarix.Engine.Objects;

namespace Kavarix.Game.Layout;

/// <summary>Looks only: breathes an object's scale (highlight rings) or bobs it up and down (the die's arrow).</summary>
public sealed class Pulse : Behaviour
{
    public float ScaleAmount { get; set; } = 0.08f;

    public float BobPixels { get; set; }

    public float Speed { get; set; } = 4f;

    private Vector2 restPosition;
    private Vector2 restScale;

    protected override void Created()
    {
        restPosition = GameObject.Position;
        restScale = GameObject.Scale;
    }

    protected override void EveryFrame()
    {
        var wave = MathF.Sin((float)Loop.Clock.UnscaledTime * Speed);
        GameObject.Scale = restScale * (1 + (ScaleAmount * wave));
        GameObject.Position = restPosition + new Vector2(0, BobPixels * wave);
    }
}
