using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Menu;

/// <summary>One avatar choice of the profile editor: the picture and the border that marks the chosen one.</summary>
public sealed class ProfilePictureController : Behaviour
{
    public PictureGraphic picture = null!;
    public ShapeGraphic frame = null!;
}
