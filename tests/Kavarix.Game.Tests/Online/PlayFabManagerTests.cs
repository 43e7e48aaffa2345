/*
 * Checks how PlayFabManager finds, opens, fills and leaves rooms, using OnlinePlayer devices on a
 * real server. A typical test sets the tables, connects, triggers a hub or client action and steps
 * frames until the effect appears in the recorded calls, the session or the log. UntilAsync frames
 * a single player, so tests switch between devices and wait on the one whose reaction matters. The
 * server is shared through the class fixture, hence the random ids and stakes; the connection-loss
 * test starts its own because it shuts it down.
 */
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Realtime;
using Kavarix.Tests.Shared;

namespace Kavarix.Game.Tests.Online;

public sealed class PlayFabManagerTests(KavarixServer server) : IClassFixture<KavarixServer>
{
    private const double Frame = Kavarix.Engine.Hosting.HeadlessHost.FrameSeconds;

    /// <summary>
    /// Eight hex digits of a fresh GUID keep players of different tests apart on the shared server.
    /// </summary>
    private static string NewId(string name) => name + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The offset matters only in the row that must not meet: there the second player asks for
    /// stake + 2000 and has to end up in another room.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(2000, false)]
    public async Task Random_matchmaking_meets_only_the_same_table_and_seats_the_other_player(int secondStake, bool meet)
    {
        // A stake no other test uses keeps this pool to itself.
        var stake = Random.Shared.Next(1_000_000, 2_000_000) * 10 + 5;
        await using var first = new OnlinePlayer(server, NewId("first"));
        await using var second = new OnlinePlayer(server, NewId("second"));
        first.Table(MyGameMode.Classic, MyGameType.TwoPlayer, stake);
        second.Table(MyGameMode.Classic, MyGameType.TwoPlayer, meet ? stake : stake + secondStake);
        // Each backend describes the opponent, not the player itself. Bob has a name and index 1;
        // the other entry has no name and an index that is no number, which leads to the fallback
        // name and sprite 0 asserted below.
        first.Backend.Put(second.PlayerId, ("LoggedType", "Guest"), ("PlayerName", "Bob"), ("AvatarIndex", "1"));
        second.Backend.Put(first.PlayerId, ("LoggedType", "Facebook"), ("AvatarIndex", "fb"));
        await first.ConnectAsync();
        await second.ConnectAsync();

        // Nobody else waits at this stake, so the join ends in a new room owned by the first
        // player.
        first.Do(h => h.JoinRoomAndStartGame());
        await first.UntilAsync(() => first.Realtime.InRoom, "its new room");
        var room = first.Realtime.CurrentRoom!;
        // Sorted, because the order of the property keys does not matter here.
        Assert.Equal(["bt", "fp", "m"], room.CustomProperties.Keys.Order());
        Assert.Equal("ClassicTwoPlayer" + stake, room.CustomProperties["m"].TextValue);
        Assert.InRange(room.CustomProperties["fp"].IntValue, 0, 1);
        Assert.Equal(2, room.MaxPlayers);
        Assert.True(first.Hub.roomOwner && first.Session.roomOwner);
        // Comparing the whole list also proves that no seat was filled before the second player
        // came.
        Assert.Equal(["updateRoomID:" + room.Name, "setCancelButton"], first.Screen.Calls);
        Assert.Contains("WaitForNewPlayer", first.Flow.Calls);

        second.Do(h => h.JoinRoomAndStartGame());
        await second.UntilAsync(() => second.Realtime.InRoom, "a room");
        if (!meet)
        {
            // The different stake gives a different "m" value, so the second player opened a room
            // of its own.
            Assert.NotEqual(room.Name, second.Realtime.CurrentRoom!.Name);
            return;
        }

        Assert.Equal(room.Name, second.Realtime.CurrentRoom!.Name);
        Assert.Equal(first.Session.botScript, second.Session.botScript);
        // The starting player is read from the room, so both devices agree on it.
        Assert.Equal(room.CustomProperties["fp"].IntValue, second.Session.firstPlayerInGame);
        // Opponent seats leave out the device's own player, so each of the two sees the other at
        // index 0.
        await second.UntilAsync(() => second.Screen.Calls.Contains("PlayerJoined:0:" + first.PlayerId), "the first player seated");
        Assert.Equal("Guest857643", second.Session.opponentsNames[0]);
        Assert.Same(second.Hub.avatarSprites[0], second.Session.opponentsAvatars[0]);

        await first.UntilAsync(() => first.Screen.Calls.Contains("PlayerJoined:0:" + second.PlayerId), "the second player seated");
        // An exact list: the wait for bots is called off once, not once per notice.
        Assert.Equal(["CancelStartGameWithBots"], first.Flow.Calls.Where(c => c.StartsWith("Cancel", StringComparison.Ordinal)));
        Assert.Equal("Bob", first.Session.opponentsNames[0]);
        Assert.Same(first.Hub.avatarSprites[1], first.Session.opponentsAvatars[0]);
        // Closing and hiding are two flag changes; each may arrive in its own notice.
        await first.UntilAsync(() => first.Realtime.CurrentRoom is { IsOpen: false, IsVisible: false }, "the full room closed and hidden");
    }

    [Fact]
    public async Task A_random_join_before_the_lobby_waits_five_seconds_and_then_tries_again()
    {
        await using var player = new OnlinePlayer(server, NewId("early"));
        // This stake ends in 7 and those of the random matchmaking test in 5, so the two can never
        // share a pool.
        player.Table(MyGameMode.Quick, MyGameType.FourPlayer, Random.Shared.Next(1_000_000, 2_000_000) * 10 + 7);
        // Counts afresh from the log on each call, taking one such line as one attempt.
        int Attempts() => player.Log.Split('\n').Count(l => l.StartsWith("here: 4", StringComparison.Ordinal));
        player.Do(h => h.JoinRoomAndStartGame());

        // Each step of UntilAsync is one frame of the game clock, so an attempt's time is known to a frame.
        await player.UntilAsync(() => Attempts() == 1, "the first attempt");
        var first = player.GameTime;
        await player.UntilAsync(() => Attempts() == 2, "the second attempt");
        // Both times are read just after a frame, so two frames either way cover the rounding to
        // whole frames.
        Assert.InRange(player.GameTime - first, 5.0 - (2 * Frame), 5.0 + (2 * Frame));
        Assert.False(player.Realtime.InRoom);

        player.Do(h => h.OnPhotonAuthenticationSuccess(player.Server.RealtimeToken(player.PlayerId)));
        await player.UntilAsync(() => player.Hub.isInLobby, "the lobby");
        // Reaching the lobby does not join by itself; the pending retry does, without another call
        // from the test.
        Assert.False(player.Realtime.InRoom);
        await player.UntilAsync(() => player.Realtime.InRoom, "the retried join and the new room");
        Assert.Equal(4, player.Realtime.CurrentRoom!.MaxPlayers);
        Assert.DoesNotContain(player.Server.RealtimeToken(player.PlayerId), player.Log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_private_room_has_an_eight_digit_code_and_ends_for_everyone_when_its_creator_leaves()
    {
        await using var host = new OnlinePlayer(server, NewId("host"));
        await using var guest = new OnlinePlayer(server, NewId("guest"));
        host.Table(MyGameMode.Classic, MyGameType.Private, 750);
        // The guest's stake differs on purpose: the room must carry the host's 750.
        guest.Table(MyGameMode.Classic, MyGameType.Private, 100);
        await host.ConnectAsync();
        await guest.ConnectAsync();

        host.Do(h => h.CreatePrivateRoom());
        await host.UntilAsync(() => host.Realtime.InRoom, "the private room");
        var code = host.Realtime.CurrentRoom!.Name;
        Assert.Matches("^[0-9]{8}$", code);
        Assert.Equal(code, host.Session.privateRoomID);
        Assert.Equal(["pc", Kavarix.Game.Online.PlayFabManager.RulesProperty], host.Realtime.CurrentRoom.CustomProperties.Keys);
        Assert.Equal(750, host.Realtime.CurrentRoom.CustomProperties["pc"].IntValue);
        // Four seats, although Table set requiredPlayers to 2 for a private game.
        Assert.Equal(4, host.Realtime.CurrentRoom.MaxPlayers);

        // Not listed: the code is joined by name only.
        Assert.False(host.Realtime.CurrentRoom.IsVisible);
        // Whoever knows the code can join by name, so it must not show up in the log.
        Assert.DoesNotContain(code, host.Log);
        // Joins through the client directly, bypassing the hub's JoinByRoomID.
        guest.Do(_ => guest.Realtime.JoinRoom(code));
        await guest.UntilAsync(() => guest.Realtime.InRoom, "the private room");
        await host.UntilAsync(() => host.Screen.Calls.Contains("SetPrivateStartInteractable:True"), "the start button");

        host.Do(_ => host.Realtime.LeaveRoom());
        await host.UntilAsync(() => host.Log.Contains("OnLeftRoom called"), "left");
        // The guest is told first and then leaves on its own; it must not inherit the room, as the
        // last assertion checks.
        await guest.UntilAsync(() => guest.Screen.Calls.Contains("ShowJoinFailed:Room closed"), "the room closed");
        await guest.UntilAsync(() => !guest.Realtime.InRoom, "the guest leaves too");
        Assert.False(guest.Session.roomOwner);
    }

    [Fact]
    public async Task The_lobby_events_reach_the_hub_and_a_departure_frees_the_seat()
    {
        await using var master = new OnlinePlayer(server, NewId("master"));
        await using var other = new OnlinePlayer(server, NewId("other"));
        master.Table(MyGameMode.Classic, MyGameType.Private, 10);
        other.Table(MyGameMode.Classic, MyGameType.Private, 10);
        await master.ConnectAsync();
        await other.ConnectAsync();
        master.Do(h => h.CreatePrivateRoom());
        await master.UntilAsync(() => master.Realtime.InRoom, "the room");
        other.Do(_ => other.Realtime.JoinRoom(master.Realtime.CurrentRoom!.Name));
        await other.UntilAsync(() => other.Realtime.InRoom, "the room");
        await master.UntilAsync(() => master.Realtime.CurrentRoom!.PlayerCount == 2, "the other player");

        // Start events count only from the master: the other device's are ignored.
        other.Do(_ => other.Realtime.RaiseEvent(EnumPhoton.StartGame, EventContent.None));
        // Waiting until the event has arrived gives the next assertion its meaning; before that,
        // LoadGameScene would be missing anyway.
        await master.UntilAsync(() => master.Log.Contains("Received event: 174"), "the forged start");
        Assert.DoesNotContain("LoadGameScene", master.Flow.Calls);

        // The start is raised last, so once it shows in the other's flow the earlier events have
        // been handled and need no waits of their own.
        master.Do(_ =>
        {
            master.Realtime.RaiseEvent(EnumPhoton.StartWithBots, EventContent.None);
            master.Realtime.RaiseEvent(EnumPhoton.StartWithBots, EventContent.FromText("_BOT0;0;0"));
            master.Realtime.RaiseEvent(EnumPhoton.ReadyToPlay, EventContent.FromInt(0));
            master.Realtime.RaiseEvent(EnumPhoton.ReadyToPlay, EventContent.FromInt(0));
            master.Realtime.RaiseEvent(192, EventContent.FromInt(1));
            master.Realtime.RaiseEvent(EnumPhoton.BeginPrivateGame, EventContent.None);
        });
        await other.UntilAsync(() => other.Flow.Calls.Contains("LoadGameScene"), "the start");
        // Two StartWithBots events were raised, one empty and one with a bot's text, yet LoadBots
        // may run only once.
        Assert.Equal(["LoadBots", "LoadGameScene"], other.Flow.Calls.Where(c => c.StartsWith("Load", StringComparison.Ordinal)));
        Assert.Equal(2, other.Session.readyPlayersCount);
        // The master does not act on the bot events it raised itself.
        Assert.DoesNotContain("LoadBots", master.Flow.Calls);
        Assert.Contains("Received event: 173 Sender ID: 1", other.Log);

        // A clean leave departs at once; a lost connection in a started match would keep his seat a while.
        other.Do(_ => other.Realtime.LeaveRoom());
        // The leave must be complete before the client is disposed, or the server could see a lost
        // connection instead.
        await other.UntilAsync(() => !other.Realtime.InRoom, "the leave");
        await other.Realtime.DisposeAsync();
        await master.UntilAsync(() => master.Log.Contains("PLAYER DISCONNECTED " + other.PlayerId), "the departure");
        Assert.True(master.Session.opponentDisconnected);
        Assert.Contains("SetPrivateStartInteractable:False", master.Screen.Calls);
    }

    [Fact]
    public async Task Losing_the_realtime_connection_goes_back_to_login_and_a_lost_chat_reconnects()
    {
        // Shutting down the fixture's server would break the other tests. xUnit initializes only
        // fixtures, so this one is started by hand.
        var own = new KavarixServer();
        await own.InitializeAsync();
        await using var player = new OnlinePlayer(own, NewId("lost"));
        await player.ConnectAsync();
        // The chat must be up before the server goes, otherwise there would be no chat connection
        // to lose.
        await player.UntilAsync(() => player.Log.Contains("Subscribed to CHAT - set online status!"), "the chat subscription");

        await own.DisposeAsync();
        // The flow only records switchUser, so the hub stays alive and further frames can show the
        // chat's reconnect attempt.
        await player.UntilAsync(() => player.Flow.Calls.Contains("switchUser"), "back to login");
        Assert.Contains("Disconnected from photon", player.Log);
        await player.UntilAsync(() => player.Log.Contains("Chat disconnected - Reconnect"), "the chat reconnecting");
        Assert.False(player.Hub.isInMaster || player.Hub.isInLobby);
    }
}
