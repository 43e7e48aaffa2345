using System.Numerics;
using Kavarix.Engine.Media;

namespace Kavarix.Engine.Widgets;

public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,
    Ellipse,

    /// <summary>A circular ring; <see cref="ShapeGraphic.FillAmount"/> draws part of it clockwise from the top.</summary>
    Ring,

    /// <summary>A closed polygon through <see cref="ShapeGraphic.Points"/> (fractions of the rectangle).</summary>
    Polygon,
}

/// <summary>A vector shape: rectangles, rounded panels, circles, rings and polygons, with gradient and outline.</summary>
public sealed class ShapeGraphic : Graphic
{
    public ShapeKind Kind { get; set; } = ShapeKind.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in design pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When set, the fill blends vertically from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public Rgba? GradientBottom { get; set; }

    public float OutlineWidth { get; set; }

    public Rgba OutlineColor { get; set; } = Rgba.Black;

    /// <summary>Ring thickness in design pixels.</summary>
    public float RingThickness { get; set; } = 8;

    /// <summary>Portion of a ring that is drawn, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1;

    /// <summary>Polygon corners as fractions (0..1) of the rectangle, clockwise.</summary>
    public Vector2[] Points { get; set; } = [];
}
