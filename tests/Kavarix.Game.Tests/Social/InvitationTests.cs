/*
 * Feeds private messages to a PlayFabManager as the chat service would and checks which of them
 * open the invitation dialog. The constructor loads the friends menu with Anna as the one friend
 * on record and a hidden no-coins object as the session's dialog. Receive delivers a message and
 * steps a few frames; the tests then read the dialog, the session and the log. Invitation.Parse
 * and the outgoing challenge are checked too, as both sides must agree on the message format.
 */
using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Objects;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Online;
using Kavarix.Game.Social;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Social;

/// <summary>Private-room invitations received headless: what counts as one, who may send it, and what accepting does.</summary>
public sealed class InvitationTests : IDisposable
{
    private const string Anna = "A1";

    private readonly SessionHost session = new();
    private readonly PlayFabManager hub;

    public InvitationTests()
    {
        hub = Host.Loop.CreateObject("PlayFabManager").AddBehaviour(new PlayFabManager(
            new OfflineRealtimeClient(),
            listener => new RecordingChatClient(listener),
            new RealtimeConnectionSettings { ServerAddress = new Uri("http://127.0.0.1:1/") }));
        hub.PlayFabId = "ME";
        // NoCoins starts hidden and is stored as the session's dialog, so finding it active later
        // means that accepting was turned down for lack of coins.
        Host.Loop.Scenes.Register(SceneNames.MenuScene, root =>
        {
            FriendsLayout.Build(root, root, Vector2.Zero);
            var noCoins = root.CreateChild("NoCoins");
            noCoins.SetActive(false);
            Session.dialog = noCoins;
        });
        Host.Loop.Scenes.LoadNow(SceneNames.MenuScene);
        Backend.Friends.Add(Anna);
        Backend.Put(Anna, ("PlayerName", "Anna"));
        Host.Frame();
    }

    private HeadlessHost Host => session.Host;

    private RecordingBackend Backend => session.Backend;

    private GameManager Session => session.Session;

    /// <summary>
    /// Looked up through the session at each use, so a test that swaps the session's dialog must
    /// take hold of this one first.
    /// </summary>
    private PhotonChatListener Dialog => Session.invitationDialog!.GetRequiredBehaviour<PhotonChatListener>();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// The tag must open the message, and fields after the room are ignored. The stake must be
    /// plain digits that fit an int: 0 passes, while -500, " 500" and 2147483648, one above the
    /// largest int, do not.
    /// </summary>
    [Theory]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;500;12345678", "Anna", 500, "12345678")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;0;12345678;more;fields", "Anna", 0, "12345678")]
    [InlineData("INVITE_TO_PLAY_PRIVATE;An;na;500;12345678", null, 0, null)] // a name with ";" shifts the stake to "na"
    [InlineData("INVITE_TO_PLAY_PRIVATE;An;7;500;12345678", "An", 7, "500")] // ... unless the shifted field is a number
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;500", null, 0, null)]
    [InlineData("hello INVITE_TO_PLAY_PRIVATE;Anna;500;12345678", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;-500;12345678", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;2147483648;12345678", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna; 500;12345678", null, 0, null)]
    [InlineData("INVITE_TO_PLAY_PRIVATE;Anna;500;", null, 0, null)]
    public void An_invitation_is_the_tag_then_a_name_a_whole_stake_and_a_room(string message, string? name, int stake, string? room) =>
        Assert.Equal(name is null ? null : new Invitation(name, stake, room!), Invitation.Parse(message));

    [Fact]
    public void A_challenge_goes_to_the_friend_without_the_separator_in_the_name_and_his_next_message_clears_the_last_challenged()
    {
        hub.OnPhotonAuthenticationSuccess("token");
        // Sent unchanged, this name would push "na" into the stake's place and the message would
        // not parse. Without the separator it goes out as "Anna" and 500 stays the stake.
        Session.nameMy = "An;na";
        hub.challengeFriend(Anna, "500;12345678");
        var chat = (RecordingChatClient)hub.chatClient!;
        Assert.Contains("Send:A1:INVITE_TO_PLAY_PRIVATE;Anna;500;12345678", chat.Calls);
        Assert.Equal(Anna, Session.invitationID);
        // A message from somebody else leaves the last challenged friend in place; only Anna's own
        // message clears him.
        hub.OnPrivateMessage("B3", "hi", "B3:ME");
        Assert.Equal(Anna, Session.invitationID);
        hub.OnPrivateMessage(Anna, "hi", "A1:ME");
        Assert.Equal("", Session.invitationID);
    }

    // The sender is the id the chat service stamped: only a friend's invitation shows, with his record's name.
    [Theory]
    [InlineData(Anna, "Anna;500;12345678", true)]
    [InlineData(Anna, "Mallory;500;12345678", true)]
    [InlineData("ME", "Anna;500;12345678", false)]
    [InlineData("B3", "Anna;500;12345678", false)]
    [InlineData(Anna, "Anna;500", false)]
    public void An_invitation_shows_only_from_a_friend_and_under_his_own_name(string sender, string fields, bool shown)
    {
        // The name inside the message carries no weight: with "Mallory" in it the dialog still
        // opens and reads Anna, the name in the sender's record. The player's own id and B3, who
        // is no friend, open nothing.
        Receive(sender, Invitation.Tag + ";" + fields);
        Assert.Equal(shown, Dialog.animator.IsOpen);
        if (shown)
        {
            Assert.Equal("Anna" + PhotonChatListener.InviteText, Dialog.text.Text);
            Assert.Equal("500 INR", Dialog.payoutCoinsText.Text);
        }
    }

    [Fact]
    public void Switched_off_an_invitation_is_logged_and_nothing_changes()
    {
        Host.Loop.Preferences.SetInt(StaticStrings.PrivateRoomKey, 1);
        // A value unlike the invitation's 500, so a stake taken over from the message would show
        // in the last check.
        Session.payoutCoins = 2000;
        Receive(Anna, Invitation.Tag + ";Anna;500;12345678");
        Assert.Contains("Invitations OFF", session.Logs.AllText);
        Assert.False(Dialog.animator.IsOpen);
        Assert.Equal(2000, Session.payoutCoins);
    }

    [Fact]
    public void An_invitation_while_the_match_screen_is_shown_is_dropped()
    {
        // Taken before the swap below, after which the session points to a bare object without the
        // listener, as when another screen is shown.
        var menuDialog = Dialog;
        Session.invitationDialog = Host.Loop.CreateObject("FriendRequestDialog");
        Receive(Anna, Invitation.Tag + ";Anna;500;12345678");
        Assert.False(menuDialog.animator.IsOpen);
    }

    // Accepting checks the balance before anything else; declining changes nothing at all.
    [Theory]
    [InlineData(499, "accepted", false)]
    [InlineData(500, "accepted", true)]
    [InlineData(500, "rejected", false)]
    public void Accepting_joins_the_invited_room_only_with_the_stake_in_hand(int coins, string answer, bool joins)
    {
        // The balances sit on either side of the 500 stake: 499 is one short, 500 is just enough.
        Session.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), default, UserDataPermission.Private) }, false);
        Session.type = MyGameType.TwoPlayer;
        // With 499 coins this stake of 300 could be paid, so the refusal also proves that the
        // later invitation's 500 is the one checked.
        Receive(Anna, Invitation.Tag + ";Anna;300;11111111");
        Receive(Anna, Invitation.Tag + ";Anna;500;12345678"); // the second replaces the first
        Dialog.hideDialog(answer);

        // The log masks the room's name. SingleOrDefault throws on a second match, so this also
        // checks that joining is tried at most once.
        Assert.Equal(joins ? "Trying to join room: ********" : null, Lines("Trying to join room").SingleOrDefault());
        Assert.Equal(joins ? MyGameType.Private : MyGameType.TwoPlayer, Session.type);
        // Only the accepted invitation with 499 coins brings up the no-coins object; declining
        // with 500 leaves it hidden.
        Assert.Equal(coins < 500 && answer == "accepted", Session.dialog!.ActiveSelf);
        Assert.Equal(15000000, Session.payoutCoins); // the room's own stake decides, once inside
    }

    /// <summary>
    /// The sender is passed apart from the text, as the chat service does. The frames after it are
    /// needed because the game takes the backend's answers on a later frame.
    /// </summary>
    private void Receive(string sender, string message)
    {
        hub.OnPrivateMessage(sender, message, sender + ":ME");
        Host.Frames(4);
    }

    private IEnumerable<string> Lines(string start) => session.Logs.AllText.Split('\n').Where(l => l.StartsWith(start, StringComparison.Ordinal));
}
