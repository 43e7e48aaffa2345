/*
 * Plays two accounts, Anna and Bob, against one server and checks on each device what the other's
 * action caused. Device creates an account with the friends screens built into its menu; actions
 * then go through Do, which makes that device's session the current one, and OnlineTable.RunAsync
 * runs the devices until a condition holds or names what it waited for. The small helpers at the
 * end look rows, buttons and dialogs up anew at each call, because the list may replace its rows.
 */
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Social;
using Kavarix.Services.Backend;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Online;

/// <summary>Two players with real accounts on one server: friends, presence, challenges and friend requests, end to end.</summary>
public sealed class FriendsOnlineTests(FastClockServer server) : IClassFixture<FastClockServer>
{
    [Fact]
    public async Task A_friend_seen_online_is_challenged_and_joins_from_another_room_once_and_the_match_starts()
    {
        await using var anna = await Device("Anna");
        await using var bob = await Device("Bob");
        OnlineDevice[] both = [anna, bob];
        // The friendship is written straight to the backend before Anna asks for her list; Bob
        // stays unconnected so that his row starts as offline.
        await BefriendAsync(anna, bob);
        await anna.ConnectAsync();

        // Bob is offline when Anna opens her list, and turns green once he connects.
        anna.Do(h => h.GetPlayfabFriends());
        await OnlineTable.RunAsync(both, () => Status(anna, bob) == "Offline", "Bob's row, offline");
        // This reference is kept across Bob's connecting, so the colour check after it also shows
        // that the existing row is updated in place.
        var row = Row(anna, bob)!;
        Assert.Equal("Bob", Name(row));
        Assert.Equal(Palette.Danger, Friend(row).statusIndicator.Color);
        Assert.False(Challenge(row).Interactable); // no private room of her own yet
        await bob.ConnectAsync();
        await OnlineTable.RunAsync(both, () => Status(anna, bob) == "Online", "Bob's row turning green");
        Assert.Equal(Palette.Success, Friend(row).statusIndicator.Color);
        Assert.Equal([bob.PlayerId, "2"], Assert.Single(anna.Session.friendsStatuses));

        // Bob waits in a private room of his own.
        await OpenPrivateRoomAsync(bob, 2000, both);
        // Remembered so that the test can show at the end that Bob really changed rooms.
        var bobsRoom = bob.Realtime.CurrentRoom!.Name;

        // Anna opens hers and challenges him from the list.
        await OpenPrivateRoomAsync(anna, 500, both);
        var annasRoom = anna.Realtime.CurrentRoom!.Name;
        anna.Do(h => h.GetPlayfabFriends());
        // The row is looked up again on each pass, since asking for the list anew may have
        // replaced the earlier one. The button, disabled before, becomes usable now that Anna has
        // a private room to invite him to.
        await OnlineTable.RunAsync(both, () => Row(anna, bob) is { ActiveSelf: true } r && Challenge(r).Interactable, "the challenge button");
        anna.Do(_ => Challenge(Row(anna, bob)!).Click());
        var dialog = Dialog(bob);
        await OnlineTable.RunAsync(both, () => dialog.animator.IsOpen, "the invitation on Bob's screen");
        Assert.Equal("Anna" + PhotonChatListener.InviteText, dialog.text.Text);
        Assert.Equal("500 INR", dialog.payoutCoinsText.Text);
        Assert.Equal(annasRoom, dialog.roomName);
        Assert.Equal(2000, bob.Session.payoutCoins); // nothing changes before he accepts

        bob.Do(_ => Accept(bob).Click());
        // Both sides are awaited: Bob's client may be in the room before Anna's session lists him
        // as an opponent, and she starts the game next.
        await OnlineTable.RunAsync(both, () => bob.Realtime.CurrentRoom?.Name == annasRoom && anna.Session.opponentsIDs.Contains(bob.PlayerId), "Bob in Anna's room");
        Assert.True(dialog.leftRoom && dialog.Joined);
        // Comparing the whole sequence proves a single join attempt, and the expected text has the
        // room name masked. The next check makes sure the name appears nowhere else in his log.
        Assert.Equal(["Trying to join room: ********"], bob.Log.Split('\n').Where(l => l.StartsWith("Trying to join room", StringComparison.Ordinal)));
        Assert.DoesNotContain(annasRoom, bob.Log, StringComparison.Ordinal);
        Assert.Equal(2, Lines(bob, "OnJoinedRoom").Length); // his own room, then Anna's once
        Assert.NotEqual(bobsRoom, annasRoom);
        // Accepting replaces Bob's own stake of 2000 with the 500 of the invitation and marks him
        // as having joined by id.
        Assert.Equal((500, MyGameType.Private, true), (bob.Session.payoutCoins, bob.Session.type, bob.Session.JoinedByID));

        anna.Do(h => h.StartGame());
        await OnlineTable.RunAsync(both, () => both.All(d => d.InGame && d.Match!.playerObjects.Count == 2), "the match seated on both");
        // The ids are compared in order, so both devices must agree on the sequence of players and
        // not just on who plays.
        Assert.Equal(anna.Match!.playerObjects.Select(p => p.id), bob.Match!.playerObjects.Select(p => p.id));
        Assert.Equal(0, anna.Errors + bob.Errors);
    }

    [Fact]
    public async Task An_invitation_is_ignored_when_private_room_requests_are_off_and_a_forged_stake_changes_nothing()
    {
        await using var anna = await Device("Anna");
        await using var bob = await Device("Bob");
        OnlineDevice[] both = [anna, bob];
        await BefriendAsync(anna, bob);
        await anna.ConnectAsync();
        await bob.ConnectAsync();
        await OpenPrivateRoomAsync(anna, 500, both);
        var room = anna.Realtime.CurrentRoom!.Name;
        // These values differ from the room's 500 and Private, so the later check can tell whether
        // Bob's own choice was put back.
        bob.Session.payoutCoins = 2000;
        bob.Session.type = MyGameType.TwoPlayer;

        // Switched off: logged, not shown.
        bob.Loop.Preferences.SetInt(StaticStrings.PrivateRoomKey, 1);
        // The message carries the stake and the room name, separated by a semicolon.
        anna.Do(h => h.challengeFriend(bob.PlayerId, "500;" + room));
        // Waiting for the log line shows that the message has arrived; without it the closed
        // dialog below would prove nothing.
        await OnlineTable.RunAsync(both, () => bob.Log.Contains("Invitations OFF", StringComparison.Ordinal), "the switch to refuse it");
        Assert.False(Dialog(bob).animator.IsOpen);

        // A stake that is not the room's: Bob joins, reads the room's own stake and leaves again.
        bob.Loop.Preferences.SetInt(StaticStrings.PrivateRoomKey, 0);
        // Sent through the chat client directly, past challengeFriend, so that the message can
        // claim a stake of 1 for a room that plays for 500.
        anna.Do(h => h.chatClient!.SendPrivateMessage(bob.PlayerId, Invitation.Tag + ";Anna;1;" + room));
        await OnlineTable.RunAsync(both, () => Dialog(bob).animator.IsOpen, "the forged invitation");
        // The dialog shows the claimed stake as it came; the mismatch only comes out once Bob has
        // joined and the room's own stake can be read.
        Assert.Equal("1 INR", Dialog(bob).payoutCoinsText.Text);
        bob.Do(_ => Accept(bob).Click());
        // The log line alone does not show that leaving has finished, so the wait also requires
        // that Bob is out of the room.
        await OnlineTable.RunAsync(both, () => bob.Log.Contains("Left an invited room whose stake is not the invitation's", StringComparison.Ordinal) && !bob.Realtime.InRoom, "Bob leaving the room again");
        Assert.Equal((2000, MyGameType.TwoPlayer, false), (bob.Session.payoutCoins, bob.Session.type, bob.Session.JoinedByID));
        Assert.Contains(Kavarix.Game.Online.PlayFabManager.StakeMismatch, bob.Toasts);
        // Bob's short visit must not close the room or leave his seat taken, or nobody else could
        // join Anna.
        await OnlineTable.RunAsync(both, () => anna.Realtime.CurrentRoom is { PlayerCount: 1, IsOpen: true }, "Anna alone in her open room again");
    }

    [Fact]
    public async Task A_friend_request_in_a_match_shows_the_other_players_dialog_and_accepting_adds_the_requester()
    {
        await using var anna = await Device("Anna");
        await using var bob = await Device("Bob");
        OnlineDevice[] both = [anna, bob];
        // Gives a stake from 1,000,003 to 1,999,993 that ends in 3, for example 123,456 becomes
        // 1,234,563. Runs thus rarely repeat a stake, while both devices share the same one.
        var stake = Random.Shared.Next(100_000, 200_000) * 10 + 3;
        foreach (var device in both)
        {
            device.Table(MyGameMode.Quick, MyGameType.FourPlayer, stake);
            await device.ConnectAsync();
        }

        anna.Do(h => h.startRandomGame());
        // Bob starts only once Anna is in a room, so that he can find hers instead of both opening
        // one at the same moment.
        await OnlineTable.RunAsync(both, () => anna.Realtime.InRoom, "Anna's room");
        bob.Do(h => h.startRandomGame());
        // Four seats for two people leave the rest to bots, one of which is used below. The hold
        // condition applies to Anna alone, and only until Bob is among her opponents.
        await OnlineTable.RunAsync(both, () => both.All(d => d.InGame && d.Match!.playerObjects.Count == 4), "the match seated on both", hold: d => d == anna && !anna.Session.opponentsIDs.Contains(bob.PlayerId));

        // From here on the clocks stand still: the match waits while the players talk.
        Task Until(Func<bool> condition, string what) => OnlineTable.RunAsync(both, condition, what, step: 0);
        // The profile window is inactive until a seat is clicked, so the search has to include
        // inactive objects.
        var panel = anna.Loop.FindIncludingInactive(ProfileLayout.WindowName)!;
        var window = panel.GetRequiredBehaviour<Kavarix.Game.Menu.PlayerInfoController>().window;
        var addButton = window.Find(ProfileLayout.AddFriendButtonName)!;
        var bot = anna.Match!.playerObjects.First(p => p.isBot).id;
        anna.Do(_ => anna.Match.ButtonClick(bot));
        await Until(() => panel.ActiveSelf, "the profile of a bot");
        Assert.False(addButton.ActiveSelf);

        var check = window.GetRequiredBehaviour<CheckIfPlayerIsFriend>();
        anna.Do(_ => anna.Match.ButtonClick(bob.PlayerId));
        // Whether the add button is offered depends on the friends list, so its state counts only
        // after the check has finished.
        await Until(() => panel.ActiveSelf && !check.Checking, "the friends list asked about Bob");
        Assert.True(addButton.ActiveSelf);
        anna.Do(_ => addButton.GetRequiredBehaviour<Button>().Click());
        // In the match the session's dialog carries the friend-request listener, a different type
        // from the one the Dialog helper reads.
        var request = bob.Session.invitationDialog!.GetRequiredBehaviour<PhotonChatListener2>();
        await Until(() => request.animator.IsOpen, "Bob's friend-request dialog");
        Assert.Equal("Anna" + PhotonChatListener2.RequestText, request.text.Text);
        Assert.Equal(anna.PlayerId, request.friendID);
        var annasWindow = anna.Loop.FindIncludingInactive(FriendsMatchLayout.AddedWindowName)!.GetRequiredBehaviour<AddedFriendWindow>();
        // Anna's confirmation is already there before Bob has answered.
        Assert.Equal("Bob" + AddedFriendWindow.AddedText, annasWindow.message.Text);

        bob.Do(_ => bob.Session.invitationDialog!.Find("Card/" + FriendsMatchLayout.AcceptName)!.GetRequiredBehaviour<Button>().Click());
        var bobsWindow = bob.Loop.FindIncludingInactive(FriendsMatchLayout.AddedWindowName)!.GetRequiredBehaviour<AddedFriendWindow>();
        await Until(() => bobsWindow.dialog.IsOpen, "Bob's confirmation");
        Assert.Equal("Anna" + PhotonChatListener2.AddedText, bobsWindow.message.Text);
        // One acceptance must fill both lists. They are read from the backend through each
        // player's own session, so the check does not rest on what a window displays.
        Assert.Equal([anna.PlayerId], (await bob.Session.backend!.GetFriendsAsync(false)).Value!.Select(f => f.FriendPlayerId));
        Assert.Equal([bob.PlayerId], (await anna.Session.backend!.GetFriendsAsync(false)).Value!.Select(f => f.FriendPlayerId));

        // Now friends: the control is not offered again.
        anna.Do(_ => anna.Match.ButtonClick(bob.PlayerId));
        await Until(() => !check.Checking, "the friends list asked again");
        Assert.Contains("Already friends", anna.Log);
        Assert.False(addButton.ActiveSelf);
        Assert.Equal(0, anna.Errors + bob.Errors);
    }

    private async Task<OnlineDevice> Device(string name, int coins = 1_000_000) =>
        await OnlineDevice.WithAccountAsync(server, name, coins, root => FriendsLayout.Build(root, root, System.Numerics.Vector2.Zero));

    // Each put the other on his list, as accepting a friend request in a match does.
    private static async Task BefriendAsync(OnlineDevice a, OnlineDevice b)
    {
        Assert.True((await a.Session.backend!.AddFriendAsync(b.PlayerId)).Ok);
        Assert.True((await b.Session.backend!.AddFriendAsync(a.PlayerId)).Ok);
    }

    /// <summary>
    /// The table is chosen before the room is created, so that the room gets this stake. JoinedByID
    /// is cleared because the device opens this room itself.
    /// </summary>
    private static async Task OpenPrivateRoomAsync(OnlineDevice device, int stake, OnlineDevice[] all)
    {
        device.Table(MyGameMode.Classic, MyGameType.Private, stake);
        device.Session.JoinedByID = false;
        device.Do(h =>
        {
            h.OpenMatchingScreen();
            h.CreatePrivateRoom();
        });
        // The network client can be in the room before the session has noted its name, and a
        // challenge needs that name, so both are awaited.
        await OnlineTable.RunAsync(all, () => device.Realtime.InRoom && device.Session.privateRoomID == device.Realtime.CurrentRoom!.Name, "the private room of " + device.PlayerId);
    }

    private static FacebookFriendsMenu Menu(OnlineDevice device) => (FacebookFriendsMenu)device.Session.facebookFriendsMenu!;

    /// <summary>
    /// Destroyed rows and objects without the friend script are passed over. The result is null
    /// while the friend has no row, which lets wait conditions poll it.
    /// </summary>
    private static Engine.Objects.GameObject? Row(OnlineDevice device, OnlineDevice friend) =>
        Menu(device).friendsObjects.FirstOrDefault(r => !r.IsDestroyed && r.GetBehaviour<PlayFabFriendScript>()?.playfabID == friend.PlayerId);

    /// <summary>
    /// A hidden row gives null just like a missing one, so waiting for a status also waits until
    /// the row can be seen.
    /// </summary>
    private static string? Status(OnlineDevice device, OnlineDevice friend) =>
        Row(device, friend) is { ActiveSelf: true } row ? Friend(row).statusIndicatorText.Text : null;

    private static PlayFabFriendScript Friend(Engine.Objects.GameObject row) => row.GetRequiredBehaviour<PlayFabFriendScript>();

    private static string Name(Engine.Objects.GameObject row) => row.Find(FacebookFriendsMenu.FriendNameName)!.GetRequiredBehaviour<TextGraphic>().Text;

    private static Button Challenge(Engine.Objects.GameObject row) => row.Find(FacebookFriendsMenu.InviteButtonName)!.GetRequiredBehaviour<Button>();

    private static PhotonChatListener Dialog(OnlineDevice device) => device.Session.invitationDialog!.GetRequiredBehaviour<PhotonChatListener>();

    private static Button Accept(OnlineDevice device) => device.Session.invitationDialog!.Find("Card/" + FriendsLayout.AcceptName)!.GetRequiredBehaviour<Button>();

    /// <summary>
    /// Only whole lines that equal the text count; a longer line that merely contains it is left
    /// out.
    /// </summary>
    private static string[] Lines(OnlineDevice device, string line) => [.. device.Log.Split('\n').Where(l => l == line)];
}
