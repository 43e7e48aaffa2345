using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Menu;

namespace Kavarix.Game.Social;

/// <summary>
/// The match screen's friend-request dialog (event 177): accepting puts the requester on the local player's own
/// list. The name shown is his seat's (from his record), not the text the event carried.
/// </summary>
public sealed class PhotonChatListener2 : Behaviour
{
    public const string RequestText = " want to add you to Friends";
    public const string AddedText = " is now your friend";

    public MenuDialog animator = null!;
    public TextGraphic text = null!;

    /// <summary>The requester's name as shown.</summary>
    public string senderID = "";
    public string roomName = "";
    public string type = "";
    public GameObject? okButton;
    public GameObject rejectButton = null!;
    public GameObject acceptButton = null!;
    public GameObject? addedFriendWindow;
    public string friendID = "";

    /// <summary>The match whose friend requests this dialog answers.</summary>
    public GameGUIController? match;

    private GameManager Session => GameManager.Instance;

    /// <summary>Shows the request of the player <paramref name="id"/>.</summary>
    public void showInvitationDialog(string id, string name, string room)
    {
        friendID = id;
        rejectButton.SetActive(true);
        acceptButton.SetActive(true);
        okButton?.SetActive(false);
        senderID = match?.playerObjects.FirstOrDefault(p => p.id == id)?.name is { Length: > 0 } seatName ? seatName : name;
        roomName = room;
        type = PhotonChatListener.InvitedType;
        text.Text = senderID + RequestText;
        animator.Show();
    }

    /// <summary>Adds the requester; the window then says whether it worked.</summary>
    public void accept()
    {
        var id = friendID;
        var name = senderID;
        BackendCalls.Run(Session, b => b.AddFriendAsync(id), result =>
        {
            if (result.Ok)
            {
                AddedFriendWindow.Show(addedFriendWindow, name + AddedText);
                Loop.Log.Line("Added friend successfully");
            }
            else
            {
                AddedFriendWindow.Show(addedFriendWindow, AddedFriendWindow.RefusedText);
                Loop.Log.Line("Error adding friend: " + result.Error!.Code);
            }
        });
        animator.Hide();
    }

    public void hideDialog(string answer) => animator.Hide();

    protected override void Created()
    {
        Session.invitationDialog = GameObject;
        if (match is not null)
        {
            match.FriendRequestReceived += Requested;
        }
    }

    protected override void Destroyed()
    {
        if (match is not null)
        {
            match.FriendRequestReceived -= Requested;
        }
    }

    private void Requested(string id, string name) => showInvitationDialog(id, name, "");
}
