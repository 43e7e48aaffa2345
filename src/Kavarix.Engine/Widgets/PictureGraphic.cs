using Kavarix.Engine.Media;

namespace Kavarix.Engine.Widgets;

/// <summary>Draws a picture stretched over the rectangle, tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class PictureGraphic : Graphic
{
    public Picture? Picture { get; set; }

    /// <summary>Fit the picture inside the rectangle keeping its aspect ratio.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Clip the picture to a circle (avatars).</summary>
    public bool Circular { get; set; }
}
