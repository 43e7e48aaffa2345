/*
 * Tests chat end to end on one server shared by the class: who may message or watch whom, online
 * status, message and list sizes, connection count and token checks. Most work the same way:
 * players and friendships are made through Friends, ChatPlayer connections act, and the results
 * are read from each player's log. A message that must not arrive cannot be waited for, so tests
 * send an allowed one after it and inspect the log once that has come. Because the server is
 * shared, tests take new players or unique names.
 */
using Kavarix.Services.Chat;
using Kavarix.Services.Chat.Wire;
using Microsoft.AspNetCore.SignalR.Client;
using Orleans.Runtime;

namespace Kavarix.Server.Tests.Realtime;

public sealed class ChatTests(ServerHost server) : IClassFixture<ServerHost>
{
    [Fact]
    public async Task Private_messages_carry_the_sender_the_server_authenticated()
    {
        var (aliceId, bobId) = (await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server));
        // The friendship is stored on Bob's list only, yet Alice sends first; one direction is
        // enough for both.
        await Friends.AddAsync(server, bobId, aliceId);
        await using var alice = await ChatPlayer.ConnectAsync(server, aliceId);
        await using var bob = await ChatPlayer.ConnectAsync(server, bobId);
        await bob.Do(c => c.Subscribe(["invitationsChannel"]));
        await bob.Until(() => bob.Log.Contains("Subscribed:invitationsChannel=True"), "subscribed");

        // The text names Mallory while Alice's connection sends it. The log must still show
        // Alice's id as the sender, so the name inside the text has no influence on it.
        await alice.Do(c => c.SendPrivateMessage(bob.UserId, "INVITE_TO_PLAY_PRIVATE;Mallory;500;12345678"));
        await bob.Until(() => bob.Log.Any(l => l.StartsWith("Private:", StringComparison.Ordinal)), "the message");
        // Single also fails if the message was delivered twice.
        Assert.Equal("Private:" + alice.UserId + ":INVITE_TO_PLAY_PRIVATE;Mallory;500;12345678", bob.Log.Single(l => l.StartsWith("Private:", StringComparison.Ordinal)));

        // Bob answers only after the invitation reached him, and alice's connection gets its messages in order:
        // once his answer is at alice, a copy of her own message would have come before it.
        await bob.Do(c => c.SendPrivateMessage(alice.UserId, "received"));
        await alice.Until(() => alice.Log.Any(l => l.StartsWith("Private:", StringComparison.Ordinal)), "bob's answer");
        // The whole list of private messages is compared, so an echo of Alice's own invitation
        // would fail here as a second entry.
        Assert.Equal(["Private:" + bob.UserId + ":received"], alice.Log.Where(l => l.StartsWith("Private:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("friends, the sender's list", true)]
    [InlineData("friends, the target's list", true)]
    [InlineData("in one room", true)]
    [InlineData("strangers", false)]
    [InlineData("in different rooms", false)]
    public async Task Private_messages_and_watching_need_a_friendship_or_a_shared_room(string how, bool allowed)
    {
        var (senderId, targetId) = (await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server));
        // Declared before the chat players, so it is disposed after them: the seats last for as
        // long as the chats that depend on them.
        await using var rooms = new RoomSeats();
        // The case "strangers" matches no branch on purpose, which leaves the two players with
        // neither a friendship nor a room.
        switch (how)
        {
            case "friends, the sender's list":
                await Friends.AddAsync(server, senderId, targetId);
                break;
            case "friends, the target's list":
                await Friends.AddAsync(server, targetId, senderId);
                break;
            case "in one room":
                // One call puts both players into one room. The last case needs two calls, because
                // each call makes a room of its own.
                await rooms.SeatAsync(server, "room", senderId, targetId);
                break;
            case "in different rooms":
                await rooms.SeatAsync(server, "one", senderId);
                await rooms.SeatAsync(server, "other", targetId);
                break;
        }

        await using var sender = await ChatPlayer.ConnectAsync(server, senderId);
        await using var target = await ChatPlayer.ConnectAsync(server, targetId);
        // AddFriends on the chat client only asks to watch a player's status. The friendship that
        // permits it is the one stored through Friends.AddAsync above.
        await sender.Do(c => c.AddFriends([targetId]));
        await sender.Do(c => c.SendPrivateMessage(targetId, "hello"));
        if (allowed)
        {
            await sender.Until(() => sender.Log.Contains("Status:" + targetId + ":2"), "the target's status");
            await target.Until(() => target.Log.Contains("Private:" + senderId + ":hello"), "the message");
            Assert.DoesNotContain(sender.Log, l => l.StartsWith("Failed:", StringComparison.Ordinal));
        }
        else
        {
            // Watching and sending are refused separately, so both lines are awaited before the
            // logs are checked for anything that slipped through.
            await sender.Until(() => sender.Log.Contains("Failed:AddFriends") && sender.Log.Contains("Failed:SendPrivateMessage"), "both refused");

            // A message from a friend sent after the refused one arrives after it would have.
            var friendId = await Friends.NewPlayerAsync(server);
            await Friends.AddAsync(server, friendId, targetId);
            await using var friend = await ChatPlayer.ConnectAsync(server, friendId);
            await friend.Do(c => c.SendPrivateMessage(targetId, "later"));
            await target.Until(() => target.Log.Contains("Private:" + friendId + ":later"), "the friend's message");
            // Matches on the sender's id without the text, so any private message from him would
            // fail the test.
            Assert.DoesNotContain(target.Log, l => l.StartsWith("Private:" + senderId, StringComparison.Ordinal));
            Assert.DoesNotContain(sender.Log, l => l.StartsWith("Status:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_removed_friendship_ends_watching_and_messages_at_once()
    {
        var (aliceId, bobId) = (await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server));
        await Friends.AddAsync(server, aliceId, bobId);
        await using var alice = await ChatPlayer.ConnectAsync(server, aliceId);
        await using var bob = await ChatPlayer.ConnectAsync(server, bobId);
        await alice.Do(c => c.AddFriends([bobId]));
        // Waiting for the online line makes sure the watch was working before the friendship is
        // removed.
        await alice.Until(() => alice.Log.Contains("Status:" + bobId + ":2"), "bob online");

        await Friends.RemoveAsync(server, aliceId, bobId);
        await alice.Do(c => c.SendPrivateMessage(bobId, "still there?"));
        // The friendship was on Alice's list only, so Bob's attempt checks that the removal also
        // ends the direction that was never stored separately.
        await bob.Do(c => c.SendPrivateMessage(aliceId, "and you?"));
        await alice.Until(() => alice.Log.Contains("Failed:SendPrivateMessage"), "alice refused");
        await bob.Until(() => bob.Log.Contains("Failed:SendPrivateMessage"), "bob refused");

        // This time the friendship goes on Bob's list, the reverse of the first. Alice sends on
        // the connection that was just refused, so a refusal must not outlast its cause.
        await Friends.AddAsync(server, bobId, aliceId);
        await alice.Do(c => c.SendPrivateMessage(bobId, "friends again"));
        await bob.Until(() => bob.Log.Contains("Private:" + aliceId + ":friends again"), "the message of a friend again");
    }

    [Fact]
    public async Task A_watched_friend_is_reported_online_and_then_offline()
    {
        var (watcherId, friendId, absent) = (await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server));
        await Friends.AddAsync(server, watcherId, friendId);
        await Friends.AddAsync(server, watcherId, absent);
        var probeId = await Friends.NewPlayerAsync(server);
        // The probe has to be a friend of the watcher, or the message sent to him after the
        // removal would be refused.
        await Friends.AddAsync(server, watcherId, probeId);
        await using var watcher = await ChatPlayer.ConnectAsync(server, watcherId);
        await watcher.Do(c => c.AddFriends([friendId, absent]));
        // The absent player never connects, so his offline line shows that the watch request was
        // answered before the friend comes online.
        await watcher.Until(() => watcher.Log.Contains("Status:" + absent + ":0"), "absent friend offline");

        // Held without await using, because disposing this connection in the middle of the test is
        // the step that takes the friend offline.
        var friend = await ChatPlayer.ConnectAsync(server, friendId);
        await friend.Do(c => c.SetOnlineStatus(ChatUserStatus.Online));
        await watcher.Until(() => watcher.Log.Contains("Status:" + friendId + ":2"), "friend online");
        await friend.DisposeAsync();
        await watcher.Until(() => watcher.Log.Contains("Status:" + friendId + ":0"), "friend offline");

        await watcher.Do(c => c.RemoveFriends([friendId]));

        // Calls of one connection are handled in order: once a later message of the watcher has arrived, the
        // removal has been applied, whatever another connection does meanwhile.
        await using (var probe = await ChatPlayer.ConnectAsync(server, probeId))
        {
            await watcher.Do(c => c.SendPrivateMessage(probe.UserId, "after removal"));
            await probe.Until(() => probe.Log.Contains("Private:" + watcher.UserId + ":after removal"), "the watcher's later message");
        }

        var again = await ChatPlayer.ConnectAsync(server, friendId);
        await using var _ = again;
        await watcher.Do(c => c.SendPrivateMessage(friendId, "ping"));
        // The ping comes from the watcher after the friend has connected again, which gives an
        // unwanted status line time to show up before the count.
        await again.Until(() => again.Log.Contains("Private:" + watcher.UserId + ":ping"), "a later message");
        // The one online line belongs to the friend's first connection. If the removal had not
        // worked, the second connection would add another and the count would be 2.
        Assert.Equal(1, watcher.Log.Count(l => l == "Status:" + friendId + ":2"));
    }

    [Fact]
    public async Task An_offline_friend_collected_while_idle_is_still_reported_when_he_comes_online()
    {
        var (watcherId, friendId) = (await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server));
        await Friends.AddAsync(server, watcherId, friendId);
        await using var watcher = await ChatPlayer.ConnectAsync(server, watcherId);
        await watcher.Do(c => c.AddFriends([friendId]));
        // The offline line confirms that the watch is in place before the collection, so the watch
        // is what has to survive it.
        await watcher.Until(() => watcher.Log.Contains("Status:" + friendId + ":0"), "friend offline");

        // The friend's grain idles with nobody connected to it, and is collected.
        await server.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);

        // The watcher neither reconnects nor calls AddFriends again, so the online line can only
        // come from the watch made before the collection.
        await using var friend = await ChatPlayer.ConnectAsync(server, friendId);
        await watcher.Until(() => watcher.Log.Contains("Status:" + friendId + ":2"), "friend online");
    }

    [Fact]
    public async Task An_oversized_message_is_refused_to_its_sender_only()
    {
        var (aliceId, bobId) = (await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server));
        await Friends.AddAsync(server, aliceId, bobId);
        await using var alice = await ChatPlayer.ConnectAsync(server, aliceId);
        await using var bob = await ChatPlayer.ConnectAsync(server, bobId);
        // One character over the limit, the smallest length that must fail. Loop.Run is called
        // directly because Do takes an Action and would drop the returned bool.
        var sent = await alice.Loop.Run(() => alice.Client.SendPrivateMessage(bob.UserId, new string('x', ChatLimits.MaxMessageLength + 1)));
        Assert.False(sent);
        await alice.Do(c => c.SendPrivateMessage(bob.UserId, "fine"));
        await bob.Until(() => bob.Log.Contains("Private:" + alice.UserId + ":fine"), "the message within the limit");
        // Bob's log may hold only "fine"; the oversized message, sent earlier on the same
        // connection, would be a second entry.
        Assert.Single(bob.Log, l => l.StartsWith("Private:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_watch_list_change_of_1024_long_ids_is_answered_and_the_connection_stays()
    {
        var (aliceId, bobId) = (await Friends.NewPlayerAsync(server), await Friends.NewPlayerAsync(server));
        await Friends.AddAsync(server, aliceId, bobId);
        await using var alice = await ChatPlayer.ConnectAsync(server, aliceId);
        await using var bob = await ChatPlayer.ConnectAsync(server, bobId);

        // Each id is 32 hex digits, so the 1024 ids of the test's name make 32 × 1024 = 32,768
        // characters before any framing. That already fills SignalR's default limit of 32 KB for
        // one received message, so the list tests the size of the call as well as the refusal.
        var strangers = Enumerable.Range(0, ChatLimits.MaxFriends).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        await alice.Do(c => c.AddFriends(strangers));
        await alice.Until(() => alice.Log.Contains("Failed:AddFriends"), "the strangers refused");
        // Bob is a real friend, so this message is allowed, and its arrival shows that the
        // connection still works after the large call.
        await alice.Do(c => c.SendPrivateMessage(bobId, "still here"));
        await bob.Until(() => bob.Log.Contains("Private:" + aliceId + ":still here"), "the next message");
        Assert.DoesNotContain(alice.Log, l => l.StartsWith("Disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_player_has_at_most_four_chat_connections_at_once()
    {
        var user = Rooms.Unique("many");
        var open = new List<HubConnection>();
        try
        {
            for (var i = 0; i < 5; i++)
            {
                // Bare hub connections are used so that the string Hello returns can be read
                // directly. All five open successfully; the limit shows only in the answer to
                // Hello.
                open.Add(await RawConnection.OpenAsync(server.Address, ChatWire.HubPath, server.Tokens.IssueRealtimeToken(user)));
            }

            var answers = new List<string>();
            // The calls are awaited one after another, so the order of the answers is fixed:
            // indexes 0 to 3 are accepted and index 4 is the one over the limit.
            foreach (var connection in open)
            {
                answers.Add(await connection.InvokeAsync<string>(ChatWire.Hello, user, "1.4"));
            }

            Assert.Equal(["", "", "", ""], answers.Take(4));
            Assert.Equal("At most 4 connections per player.", answers[4]);
        }
        finally
        {
            // Runs after a failure too, and closes whichever connections had been opened by then.
            foreach (var connection in open)
            {
                await connection.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_chat_connection_with_another_users_token_is_refused()
    {
        // The id and the token belong to two different users. Passing a token also stops
        // ConnectAsync from waiting for "Connected", a line this connection is not meant to log.
        await using var mallory = await ChatPlayer.ConnectAsync(server, Rooms.Unique("victim"), server.Tokens.IssueRealtimeToken(Rooms.Unique("mallory")));
        await mallory.Until(() => mallory.Log.Contains("Disconnected:InvalidAuthentication"), "refused");
        Assert.False(mallory.Client.CanChat);
    }

    /// <summary>Players seated in rooms on bare realtime connections, for as long as the test runs.</summary>
    private sealed class RoomSeats : IAsyncDisposable
    {
        private readonly List<HubConnection> connections = [];

        /// <summary>
        /// Each call makes a new room with a unique name: the first user creates it and the others
        /// join by that name. The ids must differ, since whoever equals the first is treated as the
        /// creator, and MaxPlayers leaves room for four.
        /// </summary>
        public async Task SeatAsync(ServerHost server, string room, params string[] users)
        {
            var name = Rooms.Unique(room);
            foreach (var user in users)
            {
                var raw = await RawConnection.OpenRealtimeAsync(server, user);
                // Kept before the first check, so the connection is disposed even when Hello or
                // entering the room fails.
                connections.Add(raw);
                // Hello introduces the user on this connection and must succeed, with code 0,
                // before a room is created or joined.
                Assert.Equal(0, (await raw.InvokeAsync<Services.Realtime.Wire.WireResult>(Services.Realtime.Wire.RealtimeWire.Hello, user, user, "1.4", 600)).Code);
                var entered = user == users[0]
                    ? await raw.InvokeAsync<Services.Realtime.Wire.WireResult>(Services.Realtime.Wire.RealtimeWire.CreateRoom, name, new Services.Realtime.Wire.WireRoomOptions { MaxPlayers = 4, IsOpen = true, IsVisible = true })
                    : await raw.InvokeAsync<Services.Realtime.Wire.WireResult>(Services.Realtime.Wire.RealtimeWire.JoinRoom, name);
                Assert.Equal(0, entered.Code);
            }
        }

        public async ValueTask DisposeAsync()
        {
            foreach (var connection in connections)
            {
                await connection.DisposeAsync();
            }
        }
    }
}
