using Kavarix.Engine.Objects;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Menu;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Social;

/// <summary>The small in-match panel of the player whose profile is open: add him as a friend, or leave the game.</summary>
public sealed class PlayFabAddFriend : Behaviour
{
    /// <summary>Realtime event the add-friend control sends before asking the backend.</summary>
    public const byte AddFriendPressed = 192;

    public MenuDialog menuObject = null!;
    public GameGUIController? match;

    private GameManager Session => GameManager.Instance;

    /// <summary>F.2: befriends the open profile's player; once added, the control goes and the panel shrinks.</summary>
    public void AddFriend()
    {
        menuObject.Hide();
        if (Session.offlineMode || match is null)
        {
            return;
        }

        match.realtime.RaiseEvent(AddFriendPressed, EventContent.FromInt(1));
        match.AddFriendButtonClick(() =>
        {
            Session.friendButtonMenu?.SetActive(false);
            if (Session.smallMenu is { } panel)
            {
                CheckIfPlayerIsFriend.SetHeight(panel, CheckIfPlayerIsFriend.ShortHeight);
            }
        });
    }

    public void showMenu() => menuObject.Show();

    public void hideMenu() => menuObject.Hide();

    /// <summary>F.4: back to the menu, leaving the room.</summary>
    public void LeaveGame() => match?.LeaveGame(false);
}
