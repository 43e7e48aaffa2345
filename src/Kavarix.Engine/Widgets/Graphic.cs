using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;

namespace Kavarix.Engine.Widgets;

/// <summary>Something the host draws in its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Takes taps (and blocks them from what lies beneath).</summary>
    public bool RaycastTarget { get; set; } = true;
}
