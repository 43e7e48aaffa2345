using System.Collections;
using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Accounts;
using Kavarix.Game.Art;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Menu;
using Kavarix.Game.Online;
using Kavarix.Services.Backend;

namespace Kavarix.Game.Social;

/// <summary>
/// The friends menu: one row per backend friend (name, picture, presence, challenge, remove after a confirmation),
/// the name filter, and for social-network logins the friends who can be invited, each invitation paid by the
/// server once per friend. Rows are made from the layout's templates and live until the menu closes.
/// </summary>
public sealed class FacebookFriendsMenu : Behaviour
{
    public const string FriendNameName = "FriendName";
    public const string InviteButtonName = "InviteFriendButton";
    public const string DeleteButtonName = "DeleteFriend";
    public const string AvatarPath = "Avatar/FriendAvatar";
    public const string InvitedText = "Invitation sent";
    public const string NotAFriendText = "Only your friends on the social network can be invited";

    /// <summary>Where the rows go (the scroll list's content).</summary>
    public GameObject list = null!;

    /// <summary>Makes a social-network friend's row under the given parent.</summary>
    public Func<GameObject, GameObject> facebookFriendRow = null!;

    /// <summary>Makes a backend friend's row (with its <see cref="PlayFabFriendScript"/>) under the given parent.</summary>
    public Func<GameObject, GameObject> playFabFriendRow = null!;

    public MenuDialog friendsMenu = null!;
    public GameObject? mainMenu;
    public TextInput filterInputField = null!;
    public PlayFabManager? playFabManager;
    public MenuDialog confirmDialog = null!;
    public TextGraphic confirmDialogText = null!;
    public Button confirmDialogButton = null!;

    /// <summary>Shown while the list holds no row.</summary>
    public GameObject? emptyText;

    /// <summary>Says why challenging is off (no private room of one's own is open).</summary>
    public TextGraphic? challengeHint;

    public List<GameObject> friendsObjects = [];
    public Picture[] playersAvatars = [];

    private GameManager Session => GameManager.Instance;

    /// <summary>A challenge needs the player's own private room, open and waiting (its code is what the friend joins).</summary>
    public bool CanChallenge =>
        playFabManager is { } hub && hub.realtime.InRoom && hub.realtime.CurrentRoom is { IsOpen: true } room
        && hub.roomOwner && Session.type == MyGameType.Private && !Session.JoinedByID && Session.privateRoomID == room.Name;

    /// <summary>One hidden row per friend; each shows once his name arrives.</summary>
    public void addPlayFabFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> facebookIds)
    {
        playersAvatars = Avatars();
        // Rows of an earlier opening that was closed by tapping beside the window go now.
        ClearRows();
        filterInputField.Text = "";
        ShowWindow();
        var challenge = CanChallenge;
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            var name = names[i];
            var row = playFabFriendRow(list);
            Text(row, FriendNameName).Text = FriendNames.Cut(name);
            row.GetRequiredBehaviour<PlayFabFriendScript>().playfabID = id;
            Loop.Log.Line("ADD LISTENER");
            var invite = Find<Button>(row, InviteButtonName);
            invite.RemoveAllClicks();
            invite.AddClick(() => ChallengeFriend(id));
            invite.Interactable = challenge;
            var delete = Find<Button>(row, DeleteButtonName);
            delete.RemoveAllClicks();
            delete.AddClick(() => RemoveFriend(id, Text(row, FriendNameName).Text, row));
            getFriendImageUrl(id, Find<PictureGraphic>(row, AvatarPath), row.Find(AvatarPath)!);
            row.Scale = System.Numerics.Vector2.One;
            row.SetActive(name.Length > 0);
            friendsObjects.Add(row);
        }

        challengeHint?.GameObject.SetActive(ids.Count > 0 && !challenge);
        ShowEmptyText();
    }

    /// <summary>A friend's name arrived: his row shows with the whole name. A row since made for someone else is left alone.</summary>
    public void updateName(int index, string name, string id)
    {
        Loop.Log.Line(index.ToString(CultureInfo.InvariantCulture) + " -- " + friendsObjects.Count.ToString(CultureInfo.InvariantCulture));
        if (index < 0 || index >= friendsObjects.Count || friendsObjects[index].GetBehaviour<PlayFabFriendScript>()?.playfabID != id)
        {
            return;
        }

        var row = friendsObjects[index];
        Text(row, FriendNameName).Text = name;
        row.SetActive(FriendNames.Shows(name, filterInputField.Text));
        ShowEmptyText();
    }

    /// <summary>The friend's own picture (a social one by address, else a built-in one by number).</summary>
    public void getFriendImageUrl(string id, PictureGraphic picture, GameObject pictureObject)
    {
        BackendCalls.Run(Session, b => b.GetUserDataAsync(id), result =>
        {
            if (!result.Ok)
            {
                Loop.Log.Line("Data updated error " + result.Error!.Message);
                return;
            }

            if (pictureObject.IsDestroyed)
            {
                return;
            }

            pictureObject.SetActive(true);
            var data = result.Value!;
            if (data.TryGetValue(MyPlayerData.AvatarIndexKey, out var index) && index.Value == MyPlayerData.SocialAvatar)
            {
                if (data.TryGetValue("PlayerAvatarUrl", out var url) && url.Value.Length > 0)
                {
                    StartRoutine(loadImage(url.Value, picture));
                }
            }
            else if (index is not null && int.TryParse(index.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < playersAvatars.Length)
            {
                picture.Picture = playersAvatars[n];
            }
        });
    }

    /// <summary>The rows of that friend show his presence; codes other than offline and online change nothing.</summary>
    public void updateFriendStatus(int status, string id)
    {
        foreach (var row in friendsObjects)
        {
            if (row.IsDestroyed || row.GetBehaviour<PlayFabFriendScript>() is not { } friend || friend.playfabID != id)
            {
                continue;
            }

            switch (status)
            {
                case Services.Chat.ChatUserStatus.Offline:
                    friend.statusIndicatorText.Text = "Offline";
                    friend.statusIndicator.Color = Palette.Danger;
                    break;
                case Services.Chat.ChatUserStatus.Online:
                    friend.statusIndicatorText.Text = "Online";
                    friend.statusIndicator.Color = Palette.Success;
                    break;
            }
        }
    }

    /// <summary>A social-network friend who can be invited.</summary>
    public void AddFacebookFriend(string name, string facebookId, string pictureUrl)
    {
        var row = facebookFriendRow(list);
        Text(row, FriendNameName).Text = FriendNames.Cut(name);
        var invite = Find<Button>(row, InviteButtonName);
        invite.RemoveAllClicks();
        invite.AddClick(() => InviteFriend(facebookId, row));
        if (pictureUrl.Length > 0)
        {
            StartRoutine(loadImage(pictureUrl, Find<PictureGraphic>(row, AvatarPath)));
        }

        row.Scale = System.Numerics.Vector2.One;
        row.SetActive(FriendNames.Shows(Text(row, FriendNameName).Text, filterInputField.Text));
        friendsObjects.Add(row);
        ShowEmptyText();
    }

    /// <summary>The social network's invitation; the server pays for it once per invited friend who really is one.</summary>
    public void InviteFriend(string facebookId) => InviteFriend(facebookId, null);

    /// <summary>Invites the friend to the player's own open private room.</summary>
    public void ChallengeFriend(string id)
    {
        if (!CanChallenge)
        {
            Loop.Log.Line("Challenge needs your own private room");
            return;
        }

        Loop.Log.Line("Challenge friend: " + id);
        hideFriends();
        playFabManager!.challengeFriend(id, Session.payoutCoins.ToString(CultureInfo.InvariantCulture) + ";" + Session.privateRoomID);
        Loop.Platform.Notifications.Toast("Challenge sent");
    }

    /// <summary>Asks before removing.</summary>
    public void RemoveFriend(string id, string name, GameObject row)
    {
        Loop.Log.Line("click");
        confirmDialogText.Text = "Remove " + name + " from your friends?";
        confirmDialogButton.RemoveAllClicks();
        confirmDialogButton.AddClick(() =>
        {
            confirmDialog.Hide();
            removeFriendRequest(id, row);
        });
        confirmDialog.Show();
    }

    /// <summary>The row goes once the backend has removed the friend; a refusal keeps it.</summary>
    public void removeFriendRequest(string id, GameObject row)
    {
        Loop.Log.Line("REMOVE CLICK");
        BackendCalls.Run(Session, b => b.RemoveFriendAsync(id), result =>
        {
            if (!result.Ok)
            {
                Loop.Log.Line("Error removing friend: " + result.Error!.Code);
                Loop.Platform.Notifications.Toast("The friend could not be removed");
                return;
            }

            Loop.Log.Line("Removed friend successfully");
            if (!row.IsDestroyed)
            {
                row.SetActive(false);
                friendsObjects.Remove(row);
                row.Destroy();
            }

            ShowEmptyText();
        });
    }

    /// <summary>The rows whose name contains the filter text, ignoring case.</summary>
    public void FilterFriends()
    {
        foreach (var row in friendsObjects.Where(r => !r.IsDestroyed))
        {
            row.SetActive(FriendNames.Shows(Text(row, FriendNameName).Text, filterInputField.Text));
        }

        ShowEmptyText();
    }

    /// <summary>Clears the filter, destroys the rows and closes.</summary>
    public void hideFriends()
    {
        filterInputField.Text = "";
        ClearRows();
        friendsMenu.Hide();
    }

    /// <summary>Shows the window (its rows come with the friends list).</summary>
    public void ShowWindow()
    {
        if (!friendsMenu.IsOpen)
        {
            friendsMenu.Show();
        }
    }

    public IEnumerator loadImage(string url, PictureGraphic picture)
    {
        var request = Loop.Http.GetPicture(url);
        yield return request;
        if (request.Picture is { } downloaded && !picture.GameObject.IsDestroyed)
        {
            picture.Picture = downloaded;
        }
    }

    protected override void Created()
    {
        Session.facebookFriendsMenu = this;
        playFabManager ??= Session.playfabManager as PlayFabManager;
        filterInputField.ValueChanged += _ => FilterFriends();
    }

    protected override void Destroyed()
    {
        if (Session.facebookFriendsMenu == this)
        {
            Session.facebookFriendsMenu = null;
        }
    }

    private void InviteFriend(string facebookId, GameObject? row)
    {
        Loop.Log.Line(facebookId);
        if (Session.facebookManager is not FacebookManager social)
        {
            return;
        }

        social.AppRequest(StaticStrings.facebookInviteMessage, [facebookId], result =>
        {
            var cancelled = !result.Ok || result.Value!.Cancelled;
            Loop.Log.Line("RESULT: Cancelled - " + (result.Ok ? result.Value!.Cancelled : false).ToString());
            if (!cancelled)
            {
                ClaimReward(facebookId, row);
            }

            Loop.Log.Line("REQUEST RESULT: " + (result.Ok ? result.Value!.RawResult : result.Error!.Code));
        });
    }

    // The server decides: it pays once per friend who really is one, up to a daily cap, and answers the balance.
    private void ClaimReward(string facebookId, GameObject? row)
    {
        BackendCalls.Run(Session, b => b.ClaimInviteRewardAsync(facebookId), reward =>
        {
            if (row is { IsDestroyed: false })
            {
                Text(row, "Caption").Text = InvitedText;
            }

            if (!reward.Ok)
            {
                Loop.Log.Line("Invite reward refused: " + reward.Error!.Code);
                Loop.Platform.Notifications.Toast(reward.Error.Code == "not_a_friend" ? NotAFriendText : InvitedText);
                return;
            }

            Session.myPlayerData.SetFromServer(MyPlayerData.CoinsKey, reward.Value!.Balance.ToString(CultureInfo.InvariantCulture));
            Loop.Platform.Notifications.Toast(reward.Value.Coins > 0 ? "Invitation sent: +" + reward.Value.Coins.ToString(CultureInfo.InvariantCulture) + " coins" : InvitedText);
        });
    }

    private void ClearRows()
    {
        foreach (var row in friendsObjects)
        {
            row.Destroy();
        }

        friendsObjects = [];
    }

    private void ShowEmptyText() => emptyText?.SetActive(!friendsObjects.Any(r => !r.IsDestroyed && r.ActiveSelf) && filterInputField.Text.Length == 0);

    private static Picture[] Avatars() =>
        GameManager.Instance.loop?.FindIncludingInactive(StaticGameVariablesController.ObjectName)?.GetBehaviour<StaticGameVariablesController>() is { avatars.Length: > 0 } statics
            ? statics.avatars
            : [.. GameArt.Avatars];

    private static TextGraphic Text(GameObject row, string path) => Find<TextGraphic>(row, path);

    private static T Find<T>(GameObject row, string path)
        where T : Behaviour => row.Find(path)!.GetRequiredBehaviour<T>();
}
