using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Economy;

namespace Kavarix.Game.Layout;

/// <summary>A shop entry's buy button turns into a green "Owned" badge once the pack is the player's.</summary>
public sealed class BuyButtonLook : Behaviour
{
    public ShapeGraphic face = null!;
    public TextGraphic label = null!;

    private bool owned;

    protected override void EveryFrame()
    {
        if (owned || label.Text != PackPurchases.Owned)
        {
            return;
        }

        owned = true;
        face.Color = Palette.Success;
        face.GradientBottom = Palette.Success.Lerp(Engine.Media.Rgba.Black, 0.2f);
        label.Color = Engine.Media.Rgba.White;
    }
}
