using Kavarix.Engine.Objects;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Match;

namespace Kavarix.Game.Social;

/// <summary>
/// Offers the add-friend control for the player whose profile is open, and puts a line saying why in its place for
/// a bot, in offline play, and for someone already on the friends list.
/// </summary>
public sealed class CheckIfPlayerIsFriend : Behaviour
{
    public GameObject AddFriendButton = null!;
    public GameObject mainObject = null!;

    /// <summary>Says why there is no add-friend control ("Already friends", "Computer player").</summary>
    public Engine.Widgets.TextGraphic? reason;

    public GameGUIController? match;

    private int checks;

    private GameManager Session => GameManager.Instance;

    /// <summary>Whether the friends list is still being asked for the profile shown.</summary>
    public bool Checking { get; private set; }

    /// <summary>Decides for player <paramref name="id"/>: the control shows until the friends list says he is on it.</summary>
    public void Check(string id)
    {
        var seat = match?.playerObjects.FirstOrDefault(p => p.id == id);
        if (Session.offlineMode || seat is null || seat.isBot || id == match!.myId)
        {
            checks++;
            Checking = false;
            Offer(false, seat is { isBot: true } || Session.offlineMode ? "Computer player" : "");
            return;
        }

        Offer(true, "");
        var check = ++checks;
        Checking = true;
        BackendCalls.Run(Session, b => b.GetFriendsAsync(true), result =>
        {
            if (check == checks)
            {
                Checking = false;
            }

            if (!result.Ok)
            {
                Loop.Log.Line("Playfab Error: " + result.Error!.Message);
                return;
            }

            // The answer belongs to the profile still open only, and only the latest question counts.
            if (check == checks && match.CurrentPlayerID == id && result.Value!.Any(f => f.FriendPlayerId == id))
            {
                Loop.Log.Line("Already friends");
                Offer(false, "Already friends");
            }
        });
    }

    protected override void Created()
    {
        Session.smallMenu = mainObject;
        Session.friendButtonMenu = AddFriendButton;
    }

    private void Offer(bool offer, string why)
    {
        AddFriendButton.SetActive(offer);
        reason?.GameObject.SetActive(!offer);
        reason?.Text = why;
    }
}
