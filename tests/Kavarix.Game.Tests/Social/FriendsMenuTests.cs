/*
 * Drives the friends menu through a manually stepped host. The constructor puts a PlayFabManager
 * on the loop and loads a menu scene built by FriendsLayout; each test then acts on the menu or
 * the hub and reads rows, session fields, log lines or recorded chat calls. OpenWith replaces the
 * backend's friends and hands over to Fetch, which steps frames until the rows and their names are
 * in. The chat field stays null until the hub asks its factory for a client, so tests that read it
 * pass a token to the hub first.
 */
using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Online;
using Kavarix.Game.Social;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Social;

/// <summary>The friends menu, presence and invitations headless: an in-memory backend and a recording chat client.</summary>
public sealed class FriendsMenuTests : IDisposable
{
    private readonly SessionHost session = new();
    private readonly PlayFabManager hub;
    /// <summary>
    /// Written by the factory given to the hub, so each new client replaces the last one here.
    /// Reconnect relies on that: a changed reference means the hub has built another client.
    /// </summary>
    private RecordingChatClient? chat;

    public FriendsMenuTests()
    {
        hub = Host.Loop.CreateObject("PlayFabManager").AddBehaviour(new PlayFabManager(
            new OfflineRealtimeClient(),
            listener => chat = new RecordingChatClient(listener),
            new RealtimeConnectionSettings { ServerAddress = new Uri("http://127.0.0.1:1/") }));
        hub.PlayFabId = "ME";
        // The scene is loaded by name, so its builder has to be registered before LoadNow.
        Host.Loop.Scenes.Register(SceneNames.MenuScene, root => FriendsLayout.Build(root, root, Vector2.Zero));
        Host.Loop.Scenes.LoadNow(SceneNames.MenuScene);
        Host.Frame();
    }

    private HeadlessHost Host => session.Host;

    private RecordingBackend Backend => session.Backend;

    private FacebookFriendsMenu Menu => (FacebookFriendsMenu)Session.facebookFriendsMenu!;

    private GameManager Session => session.Session;

    public void Dispose() => session.Dispose();

    // Names arrive after the rows; a friend without a name yet keeps a hidden row whatever the filter says.
    [Theory]
    [InlineData("AN", "Anna,Jordan")]
    [InlineData("an", "Anna,Jordan")]
    [InlineData("", "Anna,Jordan,Bob")]
    [InlineData("BOB", "Bob")]
    [InlineData("x", "")]
    public void The_filter_shows_the_named_rows_whose_name_contains_it_in_any_case(string filter, string shown)
    {
        // Four friends are opened, but N4 gets no record and so no name, which is why even the
        // empty filter yields three names. "an" finds Jordan as well as Anna because the match may
        // lie anywhere in the name.
        OpenWith(("A1", "Anna"), ("J2", "Jordan"), ("B3", "Bob"), ("N4", null));
        Host.Type(FriendsLayout.FilterName, filter);
        Host.Frame();
        Assert.Equal(shown, string.Join(",", ShownNames()));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("Abcdefghijklm", "Abcdefghijklm")]
    [InlineData("Abcdefghijklmn", "Abcdefghijkl...")]
    [InlineData("Abcdefghijklmnopqrstu", "Abcdefghijkl...")]
    public void Names_of_fourteen_characters_or_more_are_cut_on_a_new_row_and_shown_whole_when_they_arrive(string name, string cut)
    {
        // The two ways of adding a row are both tried, and S1 is added twice: the two expected
        // entries show that a repeated id makes no further row. Thirteen characters stay whole,
        // while fourteen become the first twelve plus three dots.
        Menu.AddFacebookFriend(name, "S1", "");
        Menu.addPlayFabFriends(["P1"], [name], []);
        Menu.AddFacebookFriend(name, "S1", "");
        Assert.Equal([cut, cut], Menu.friendsObjects.Select(NameOf));
        // A name that arrives through updateName is not cut: in the longest case row 0 goes from
        // twelve letters and dots to all 21 letters.
        Menu.updateName(0, name, "P1");
        Assert.Equal(name, NameOf(Menu.friendsObjects[0]));
    }

    // The friend is online first; codes other than 0 and 2 leave the row as it was.
    [Theory]
    [InlineData(ChatUserStatus.Offline, "Offline", "#FF4D4D")]
    [InlineData(ChatUserStatus.Online, "Online", "#2BD46B")]
    [InlineData(1, "Online", "#2BD46B")]
    [InlineData(3, "Online", "#2BD46B")]
    public void A_status_report_colours_the_friends_row_and_is_kept_in_the_session(int status, string text, string colour)
    {
        // Bob never gets a report, so his empty status text shows that a report touches only the
        // row with its id.
        OpenWith(("A1", "Anna"), ("B3", "Bob"));
        hub.OnStatusUpdate("A1", ChatUserStatus.Online, false, null);
        hub.OnStatusUpdate("A1", status, false, null);
        hub.OnStatusUpdate("Z9", ChatUserStatus.Online, false, null); // no row: only remembered

        var anna = Menu.friendsObjects[0].GetRequiredBehaviour<PlayFabFriendScript>();
        Assert.Equal((text, Rgba.Hex(colour)), (anna.statusIndicatorText.Text, anna.statusIndicator.Color));
        Assert.Equal("", Menu.friendsObjects[1].GetRequiredBehaviour<PlayFabFriendScript>().statusIndicatorText.Text);
        // The session keeps the code as reported, even one the row ignores: status 3 leaves the
        // row Online but is stored as "A1:3". A1 was reported twice and has one entry, so the
        // later report replaces the earlier.
        Assert.Equal(["A1:" + status, "Z9:2"], Session.friendsStatuses.Select(s => s[0] + ":" + s[1]));
    }

    [Fact]
    public void Opening_the_list_again_fetches_it_again_and_the_chat_watches_only_the_new_friends()
    {
        // The chat has to exist before the first fetch, so that it sees both friend lists and the
        // test can tell whether A1 is still watched after the second.
        ConnectChat();
        OpenWith(("A1", "Anna"), ("B3", "Bob"));
        // The backend's own methods lock this same list, so a test that edits it takes the lock
        // too.
        lock (Backend.Friends)
        {
            Backend.Friends.Remove("A1");
            Backend.Friends.Add("C5");
        }

        Backend.Put("C5", ("PlayerName", "Chen"));
        Fetch();
        // Sorted before comparing, because the order of watching does not matter here; the
        // session's list below is compared in the backend's order.
        Assert.Equal(["B3", "C5"], chat!.Watched.Order());
        Assert.Equal(["B3", "C5"], Session.friendsIDForStatus);
        Assert.Equal("Bob,Chen", string.Join(",", ShownNames()));
        // The log is never emptied, so the two fetches, one from OpenWith and one made here, must
        // leave two such lines.
        Assert.Equal(2, session.Logs.AllText.Split('\n').Count(l => l == "IND"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Removing_a_friend_after_the_confirmation_hides_only_his_row_and_a_refusal_keeps_it(bool onTheList)
    {
        OpenWith(("A1", "Anna"), ("B3", "Bob"));
        // Bob is taken off the backend's list while his row is still on screen, so
        // RemoveFriendAsync finds nobody to remove and answers not_a_friend.
        if (!onTheList)
        {
            lock (Backend.Friends)
            {
                Backend.Friends.Remove("B3");
            }
        }

        // Rows follow the order given to OpenWith, so index 1 is Bob. This click brings up the
        // question; the removal goes through the dialog's own button.
        Menu.friendsObjects[1].Find(FacebookFriendsMenu.DeleteButtonName)!.GetRequiredBehaviour<Button>().Click();
        Assert.Equal("Remove Bob from your friends?", Menu.confirmDialogText.Text);
        Menu.confirmDialogButton.Click();
        // The wait is on the log line and not on the row, because in the refused case the row does
        // not change and would give nothing to wait for.
        Host.RunUntil(() => session.Logs.AllText.Contains(onTheList ? "Removed friend successfully" : "Error removing friend: not_a_friend", StringComparison.Ordinal), 2);
        Host.Frame();
        Assert.Equal(onTheList ? "Anna" : "Anna,Bob", string.Join(",", ShownNames()));
    }

    // Who may challenge: only the owner of an open private room; otherwise the row's button is off and a tap sends nothing.
    [Fact]
    public void Without_an_own_private_room_the_challenge_button_is_off_and_sends_nothing()
    {
        // Without a connected chat there would be no client whose calls could be checked for a
        // sent message.
        ConnectChat();
        OpenWith(("A1", "Anna"));
        var challenge = Menu.friendsObjects[0].Find(FacebookFriendsMenu.InviteButtonName)!.GetRequiredBehaviour<Button>();
        Assert.False(challenge.Interactable);
        Assert.True(Menu.challengeHint!.GameObject.ActiveSelf);
        // Called directly, past the disabled button, so the test covers the menu's own refusal and
        // not just the button's state.
        Menu.ChallengeFriend("A1");
        Assert.DoesNotContain(chat!.Calls, c => c.StartsWith("Send:", StringComparison.Ordinal));
    }

    // The chat reconnect waits 1, 2, 4 ... seconds; a refused token is replaced before the next try.
    [Fact]
    public void A_lost_chat_connects_again_after_growing_waits_and_with_a_new_token_after_a_refused_one()
    {
        hub.OnPhotonAuthenticationSuccess("first-token");
        Assert.Equal("first-token", chat!.Token);
        var waits = new List<double>();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Each pass loses the client made by the pass before, so the waits add up to one
            // unbroken run of failures: 1, 2, then 4 seconds.
            waits.Add(Reconnect(ChatDisconnectCause.ServerUnreachable));
        }

        Assert.Equal([1, 2, 4], waits);
        Assert.Equal("first-token", chat.Token);

        // The fourth loss in a row carries the doubling on to 8 seconds. The token is the
        // backend's first, "token-1", which shows that the three losses before it reused the old
        // token and asked for none.
        Assert.Equal(8, Reconnect(ChatDisconnectCause.InvalidAuthentication));
        Assert.Equal("token-1", chat.Token);

        hub.OnConnected(); // a connection that works starts the waits afresh
        Assert.Equal(1, Reconnect(ChatDisconnectCause.ConnectionLost));
    }

    // Seconds from the loss to the new client's connect, to the frame.
    private double Reconnect(ChatDisconnectCause cause)
    {
        // The old client is remembered before the loss is reported, since the factory overwrites
        // the field. The wait ends when a different client has recorded "Connect"; rounding then
        // drops the fraction of a second that frame steps add.
        var lost = chat;
        var at = Host.Time.Now;
        hub.OnDisconnected(cause);
        Assert.True(Host.RunUntil(() => !ReferenceEquals(chat, lost) && chat!.Calls.Contains("Connect"), 70));
        return Math.Round(Host.Time.Now - at);
    }

    private void ConnectChat() => hub.OnPhotonAuthenticationSuccess("first-token");

    /// <summary>
    /// Sets the backend to exactly these friends, in this order, which is also the row order the
    /// tests index by. A null name removes the player's record, so the lookup of his data fails and
    /// his row stays nameless.
    /// </summary>
    private void OpenWith(params (string Id, string? Name)[] friends)
    {
        lock (Backend.Friends)
        {
            Backend.Friends.Clear();
            Backend.Friends.AddRange(friends.Select(f => f.Id));
        }

        foreach (var (id, name) in friends)
        {
            Backend.Records.TryRemove(id, out _);
            if (name is not null)
            {
                Backend.Put(id, ("PlayerName", name), ("AvatarIndex", "2"));
            }
        }

        Fetch();
    }

    private void Fetch()
    {
        // The log keeps the lines of earlier fetches, so the new "Added " lines are counted from
        // here. With Anna and Bob named, two more must appear.
        var before = session.Logs.AllText.Split('\n').Count(l => l.StartsWith("Added ", StringComparison.Ordinal));
        hub.GetPlayfabFriends();
        // Friends without a record are left out of the count, because waiting for their names
        // would only run into the time limit.
        var named = Backend.Friends.Count(id => Backend.Records.ContainsKey(id));
        Host.RunUntil(() => session.Logs.AllText.Split('\n').Count(l => l.StartsWith("Added ", StringComparison.Ordinal)) - before >= named && Menu.friendsObjects.Count == Backend.Friends.Count, 2);
        Host.Frames(2);
    }

    /// <summary>
    /// Hidden rows stay in friendsObjects, so visibility has to be checked row by row. The order is
    /// kept, and the expected strings depend on it.
    /// </summary>
    private IEnumerable<string> ShownNames() => Menu.friendsObjects.Where(r => !r.IsDestroyed && r.ActiveSelf).Select(NameOf);

    private static string NameOf(GameObject row) => row.Find(FacebookFriendsMenu.FriendNameName)!.GetRequiredBehaviour<TextGraphic>().Text;
}
