using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Menu;
using Kavarix.Game.Online;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Social;

/// <summary>
/// The main menu's invitation dialog. An invitation counts only from a friend, shows his own record's name (the
/// message's name is the sender's word), and is checked against the balance before anything is left. Accepting
/// while waiting in another room leaves it first and joins the invited room once the connection is back on the
/// master server, at most once per invitation; the room's own stake decides (the hub leaves a room whose stake
/// is not the invitation's).
/// </summary>
public sealed class PhotonChatListener : Behaviour, IRealtimeCallbacks
{
    public const string InvitedType = "invited";
    public const string Accepted = "accepted";
    public const string InviteText = " invite you to private room.";

    /// <summary>The dialog's show and hide.</summary>
    public MenuDialog animator = null!;
    public TextGraphic text = null!;

    /// <summary>The shown invitation's stake as text.</summary>
    public string senderID = "";
    public string roomName = "";
    public string type = "";
    public GameObject? okButton;
    public GameObject rejectButton = null!;
    public GameObject acceptButton = null!;
    public TextGraphic payoutCoinsText = null!;
    public bool leftRoom;
    public bool Joined;

    private int stake;
    private IRealtimeClient? realtime;

    private GameManager Session => GameManager.Instance;

    private PlayFabManager? Hub => Session.playfabManager as PlayFabManager;

    /// <summary>The stake of the invitation shown last.</summary>
    public int Stake => stake;

    /// <summary>An invitation from <paramref name="sender"/> (the id the chat service stamped): shown when he is a friend.</summary>
    public void Receive(string sender, Invitation invitation)
    {
        if (InvitationsOff())
        {
            return;
        }

        BackendCalls.Run(Session, b => b.GetFriendsAsync(false), friends =>
        {
            if (!friends.Ok || !friends.Value!.Any(f => f.FriendPlayerId == sender))
            {
                Loop.Log.Line("Invitation ignored: not from a friend");
                return;
            }

            BackendCalls.Run(Session, b => b.GetUserDataAsync(sender), record =>
            {
                var name = record.Ok && record.Value!.TryGetValue(MyPlayerData.PlayerName, out var entry) && entry.Value.Length > 0 ? entry.Value : "A friend";
                if (!GameObject.IsDestroyed)
                {
                    showInvitationDialog(0, name, invitation.Stake.ToString(CultureInfo.InvariantCulture), invitation.RoomName, 0, invitation.Stake);
                }
            });
        });
    }

    /// <summary>Shows the invitation; a new one replaces the one shown.</summary>
    public void showInvitationDialog(int kind, string name, string stakeText, string room, int table, int parsedStake)
    {
        if (InvitationsOff())
        {
            return;
        }

        leftRoom = false;
        Joined = false;
        stake = parsedStake;
        payoutCoinsText.Text = UpdateCoinsFrameValue.Format(parsedStake);
        rejectButton.SetActive(true);
        acceptButton.SetActive(true);
        okButton?.SetActive(false);
        senderID = stakeText;
        roomName = room;
        type = InvitedType;
        text.Text = name + InviteText;
        animator.Show();
    }

    /// <summary>"accepted" joins the invited room (leaving the one the player waits in first); any other answer declines.</summary>
    public void hideDialog(string answer)
    {
        animator.Hide();
        if (answer != Accepted)
        {
            return;
        }

        // Checked before anything is left, so a player who cannot pay keeps the room he is in.
        if (!CanPay())
        {
            return;
        }

        if (Hub is { } hub && hub.realtime.InRoom)
        {
            leftRoom = true;
            hub.LeaveForInvitation();
        }
        else
        {
            JoinRoom(Accepted);
        }
    }

    /// <summary>The join itself.</summary>
    public void JoinRoom(string answer)
    {
        if (answer != Accepted)
        {
            return;
        }

        // A private room's code lets anyone in, so the log shows only its length.
        Loop.Log.Line("Trying to join room: " + new string('*', roomName.Length));
        if (!CanPay())
        {
            return;
        }

        Hub?.JoinInvitedRoom(roomName, stake);
    }

    /// <summary>Back on the master server after leaving the room: the deferred join, once.</summary>
    public void OnConnectedToMaster()
    {
        if (leftRoom && !Joined)
        {
            Joined = true;
            JoinRoom(Accepted);
        }
    }

    public void accept() => hideDialog(Accepted);

    public void reject() => hideDialog("rejected");

    protected override void Created()
    {
        Session.invitationDialog = GameObject;
        realtime = Hub?.realtime;
        realtime?.AddCallbackTarget(this);
    }

    protected override void Destroyed() => realtime?.RemoveCallbackTarget(this);

    private bool InvitationsOff()
    {
        if (Loop.Preferences.GetInt(StaticStrings.PrivateRoomKey) == 0)
        {
            return false;
        }

        Loop.Log.Line("Invitations OFF");
        return true;
    }

    private bool CanPay()
    {
        if (Session.myPlayerData.GetCoins() >= stake)
        {
            return true;
        }

        Session.dialog?.SetActive(true);
        return false;
    }
}
