using Kavarix.Engine.Objects;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Menu;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Social;

/// <summary>The add-friend control of the profile open in a match: add him as a friend, or leave the game.</summary>
public sealed class PlayFabAddFriend : Behaviour
{
    /// <summary>Realtime event the add-friend control sends before asking the backend.</summary>
    public const byte AddFriendPressed = 192;

    /// <summary>Closes the window the control sits in.</summary>
    public Action? close;
    public GameGUIController? match;

    private GameManager Session => GameManager.Instance;

    /// <summary>Befriends the open profile's player; once added, the control goes.</summary>
    public void AddFriend()
    {
        close?.Invoke();
        if (Session.offlineMode || match is null)
        {
            return;
        }

        match.realtime.RaiseEvent(AddFriendPressed, EventContent.FromInt(1));
        match.AddFriendButtonClick(() => Session.friendButtonMenu?.SetActive(false));
    }

    public void hideMenu() => close?.Invoke();

    /// <summary>Back to the menu, leaving the room.</summary>
    public void LeaveGame() => match?.LeaveGame(false);
}
