using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;

namespace Kavarix.Game.Layout;

/// <summary>A picture painted per player colour: tinting it with a colour shows that colour's picture.</summary>
public sealed class SeatColourPicture : Behaviour
{
    public Func<int, Picture> PictureFor { get; set; } = _ => null!;

    public void Show(Rgba colour)
    {
        var index = Palette.Players.ToList().IndexOf(colour);
        if (index >= 0 && GameObject.GetBehaviour<PictureGraphic>() is { } picture)
        {
            picture.Picture = PictureFor(index);
        }
    }
}
