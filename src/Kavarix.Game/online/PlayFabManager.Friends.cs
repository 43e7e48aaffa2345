using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Game.Accounts;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Social;
using Kavarix.Services.Chat;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// The hub's social side: the friends list for the menu with presence from the chat service, challenges sent as
/// private messages, invitations received (only the stamped sender counts), joining an invited room at the room's
/// own stake, and a chat reconnect that waits longer after each failure and fetches a new token when the old one
/// was refused.
/// </summary>
public sealed partial class PlayFabManager
{
    /// <summary>The first wait before the chat connects again; it doubles after each failure up to <see cref="ChatRetryLongest"/>.</summary>
    public const float ChatRetryFirst = 1;
    public const float ChatRetryLongest = 60;
    public const string StakeMismatch = "The room's stake is not the one you were invited to";

    private float chatRetry = ChatRetryFirst;
    private int? invitedStake;
    private (MyGameType Type, bool JoinedById) beforeInvitation;

    /// <summary>Fetches the friends list anew, watches their presence and fills the menu.</summary>
    public void GetPlayfabFriends()
    {
        Log.LogInformation("IND");
        BackendCalls.Run(Session, b => b.GetFriendsAsync(true), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Data updated error {Message}", result.Error!.Message);
                return;
            }

            var friends = result.Value!;
            Log.LogInformation("Friends list Playfab: {Count}", friends.Count);
            if (Session.friendsIDForStatus.Count > 0)
            {
                chatClient?.RemoveFriends(Session.friendsIDForStatus);
            }

            var ids = new List<string>();
            var names = new List<string>();
            for (var i = 0; i < friends.Count; i++)
            {
                var index = i;
                var id = friends[i].FriendPlayerId;
                ids.Add(id);
                names.Add("");
                Log.LogInformation("Title: {Name}", friends[i].DisplayName);

                // Read by the player id: display names can be set to anything, ids cannot.
                BackendCalls.Run(Session, b => b.GetUserDataAsync(id), record =>
                {
                    if (!record.Ok || !record.Value!.TryGetValue(MyPlayerData.PlayerName, out var name))
                    {
                        return;
                    }

                    names[index] = name.Value;
                    Log.LogInformation("Added {Name}", name.Value);
                    FriendsMenu?.updateName(index, name.Value, id);
                });
            }

            Session.friendsIDForStatus = [.. ids];
            if (ids.Count > 0)
            {
                chatClient?.AddFriends(ids);
            }

            FriendsMenu?.addPlayFabFriends(ids, names, []);
            if (Loop.Preferences.GetString(LoginStore.LoggedTypeKey) == LoginStore.Facebook && Session.facebookManager is FacebookManager social)
            {
                social.getFacebookInvitableFriends();
            }
            else
            {
                FriendsMenu?.ShowWindow();
            }
        });
    }

    /// <summary>The challenge as a private message of the chat service.</summary>
    public void challengeFriend(string friendId, string message)
    {
        chatClient?.SendPrivateMessage(friendId, Invitation.Compose(Session.nameMy ?? "", message));
        Session.invitationID = friendId;
        Log.LogInformation("Send invitation to: {Id}", friendId);
    }

    /// <summary>A private message: an invitation goes to the menu's dialog, which checks who sent it; the match screen drops it.</summary>
    public void OnPrivateMessage(string sender, string message, string channelName)
    {
        if (sender != PlayFabId && message.Contains(Invitation.Tag, StringComparison.Ordinal) && Invitation.Parse(message) is { } invitation
            && Session.invitationDialog is { IsDestroyed: false } dialogObject && dialogObject.GetBehaviour<PhotonChatListener>() is { } dialog)
        {
            dialog.Receive(sender, invitation);
        }

        if (Session.invitationID.Length > 0 && Session.invitationID == sender)
        {
            Session.invitationID = "";
        }
    }

    /// <summary>A watched friend's presence.</summary>
    public void OnStatusUpdate(string user, int status, bool gotMessage, string? message)
    {
        Log.LogInformation("STATUS UPDATE CHAT!");
        Log.LogInformation("Status change for: {User} to: {Status}", user, status);
        var text = status.ToString(CultureInfo.InvariantCulture);
        if (Session.friendsStatuses.FirstOrDefault(s => s[0] == user) is { } known)
        {
            known[1] = text;
        }
        else
        {
            Session.friendsStatuses.Add([user, text]);
        }

        FriendsMenu?.updateFriendStatus(status, user);
    }

    /// <summary>
    /// Joins an invited private room by its name. The invitation's stake is only the sender's word: the room's own
    /// stake, read inside, must equal it, else the room is left and nothing of the session changes.
    /// </summary>
    public void JoinInvitedRoom(string roomName, int stake)
    {
        beforeInvitation = (Session.type, Session.JoinedByID);
        invitedStake = stake;
        Session.type = MyGameType.Private;
        Session.JoinedByID = true;
        searchCancelled = false;
        realtime.JoinRoom(roomName);
    }

    /// <summary>Leaves the room the player waits in (the search and its timers stop with it).</summary>
    public void LeaveForInvitation()
    {
        CancelSearch();
        realtime.LeaveRoom();
    }

    private FacebookFriendsMenu? FriendsMenu => Session.facebookFriendsMenu is FacebookFriendsMenu { GameObject.IsDestroyed: false } menu ? menu : null;

    // An invited room whose stake is not the invitation's is left again; false when it was.
    private bool InvitedStakeMatches(int roomStake)
    {
        if (invitedStake is not { } invited)
        {
            return true;
        }

        invitedStake = null;
        if (invited == roomStake)
        {
            return true;
        }

        Log.LogInformation("Left an invited room whose stake is not the invitation's");
        (Session.type, Session.JoinedByID) = beforeInvitation;
        realtime.LeaveRoom();
        Loop.Platform.Notifications.Toast(StakeMismatch);
        return false;
    }

    private void ChatConnected() => chatRetry = ChatRetryFirst;

    // Tries again later, each failure waiting twice as long; a refused token is replaced by a new one first.
    private void ReconnectChatLater(ChatDisconnectCause cause)
    {
        var wait = chatRetry;
        chatRetry = Math.Min(chatRetry * 2, ChatRetryLongest);
        CancelInvoke(nameof(ConnectChat));
        Invoke(nameof(ConnectChat), wait, cause == ChatDisconnectCause.InvalidAuthentication ? ConnectChatWithNewToken : ConnectChat);
    }

    private void ConnectChatWithNewToken() =>
        BackendCalls.Run(Session, b => b.GetRealtimeTokenAsync(StaticStrings.PhotonAppID), result =>
        {
            if (GameObject.IsDestroyed)
            {
                return;
            }

            if (!result.Ok)
            {
                Log.LogInformation("Chat token refused: {Code}", result.Error!.Code);
                ReconnectChatLater(ChatDisconnectCause.InvalidAuthentication);
                return;
            }

            authToken = result.Value!;
            ConnectChat();
        });
}
