using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;

namespace Kavarix.Game.Layout;

/// <summary>Draws a switch as a pill track, green when on, with a knob that slides to its side.</summary>
public sealed class SwitchLook : Behaviour
{
    private const float SlideSeconds = 0.15f;
    private static readonly Rgba Off = Rgba.Hex("#4A5A86");

    public Switch target = null!;
    public ShapeGraphic track = null!;
    public GameObject knob = null!;

    /// <summary>How far the knob sits from the centre.</summary>
    public float travel;

    private float position = -1;

    protected override void EveryFrame()
    {
        var goal = target.IsOn ? 1f : 0f;
        var step = (float)(Loop.Clock.UnscaledDeltaTime / SlideSeconds);
        position = position < 0 ? goal : position + Math.Clamp(goal - position, -step, step);
        knob.Position = new Vector2(-travel + (2 * travel * position), 0);
        track.Color = Off.Lerp(Palette.Success, position);
    }
}
