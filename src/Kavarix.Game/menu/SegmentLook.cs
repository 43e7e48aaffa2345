/*
 * Setting Selected repaints the shape and the label at once, so the look follows the last value
 * set; before the first assignment this class paints nothing.
 */
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;

namespace Kavarix.Game.Menu;

/// <summary>One option of a segmented choice: gold when chosen, an outline otherwise.</summary>
public sealed class SegmentLook : Behaviour
{
    public ShapeGraphic shape = null!;
    public TextGraphic label = null!;

    private bool selected;

    public bool Selected
    {
        get => selected;
        set
        {
            selected = value;
            shape.Color = value ? Palette.GoldTop : Palette.Panel.WithAlpha(0.6f);
            shape.GradientBottom = value ? Palette.GoldBottom : null;
            // The 3-wide outline belongs to the unchosen look alone.
            shape.OutlineWidth = value ? 0 : 3;
            label.Color = value ? Palette.OnGold : Palette.SecondaryText;
        }
    }
}
