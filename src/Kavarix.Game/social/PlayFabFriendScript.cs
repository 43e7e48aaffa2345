using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Social;

/// <summary>The friend a backend-friend row stands for, and the row's presence indicator.</summary>
public sealed class PlayFabFriendScript : Behaviour
{
    public string playfabID = "";
    public ShapeGraphic statusIndicator = null!;
    public TextGraphic statusIndicatorText = null!;
}
