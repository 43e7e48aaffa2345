using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Economy;

/// <summary>One row of the withdrawal history: amount, status and date.</summary>
public sealed class ItemDetails : Behaviour
{
    public TextGraphic text = null!;
    public TextGraphic text2 = null!;
    public TextGraphic text3 = null!;
}
