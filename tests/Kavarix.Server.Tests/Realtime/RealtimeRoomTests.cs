/*
 * Plays room scenarios with several clients on one shared BurstServer: random matching, the lobby
 * list, entering and leaving, events, and refused joins or creations. A test issues a client call
 * through Do, waits with Until until the effect shows in some client's Log, Failures, Events or
 * RoomList, and only then takes the next step or asserts. Those waits fix the order of steps
 * between clients, so removing one can let two requests race. Room names and match keys get a
 * unique part because rooms of other tests live on the same server.
 */
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Tests.Realtime;

public sealed class RealtimeRoomTests(BurstServer fixture) : IClassFixture<BurstServer>
{
    private readonly ServerHost server = fixture.Host;

    /// <summary>
    /// The first row has equal keys; the others change one part of the key at a time: the number at
    /// the end, the first word, or the count of players.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer500", "ClassicTwoPlayer500", true)]
    [InlineData("ClassicTwoPlayer500", "ClassicTwoPlayer2000", false)]
    [InlineData("ClassicTwoPlayer500", "QuickTwoPlayer500", false)]
    [InlineData("ClassicTwoPlayer500", "ClassicFourPlayer500", false)]
    public async Task Random_join_meets_only_equal_match_keys(string firstKey, string secondKey, bool meet)
    {
        // Appended to both keys, it keeps the comparison between them intact while no room of
        // another test or row can match.
        var pool = Rooms.Unique("");
        await using var first = await TestPlayer.ConnectAsync(server, Rooms.Unique("first"));
        await using var second = await TestPlayer.ConnectAsync(server, Rooms.Unique("second"));

        // Searching before a room exists shows that a failed random join creates none by itself,
        // and that the pool starts empty.
        await first.Do(c => c.JoinRandomRoom(Rooms.Expect(firstKey + pool)));
        await first.Until(() => first.Failures.Contains("JoinRandomFailed:NoMatchFound"), "random join finds nothing");
        await first.Do(c => c.CreateRoom(null, Rooms.Public(firstKey + pool, 2)));
        await first.JoinedAsync();

        await second.Do(c => c.JoinRandomRoom(Rooms.Expect(secondKey + pool)));
        if (meet)
        {
            await second.JoinedAsync();
            // The room was created with a null name, so the test learns the name from the first
            // client and compares it with the second's.
            Assert.Equal(await first.Read(c => c.CurrentRoom!.Name), await second.Read(c => c.CurrentRoom!.Name));
            await first.Until(() => first.Log.Contains("Entered:" + second.UserId), "sees the second player");
        }
        else
        {
            // Waiting for the refusal matters: InRoom is also false while the answer is still on
            // its way.
            await second.Until(() => second.Failures.Contains("JoinRandomFailed:NoMatchFound"), "no match");
            Assert.False(await second.Read(c => c.InRoom));
        }
    }

    /// <summary>
    /// Compares what a room holds with what the lobby shows of it: the public room has three
    /// properties but lists one.
    /// </summary>
    [Fact]
    public async Task Rooms_hold_exactly_the_properties_they_were_made_with_and_private_rooms_are_listed_by_code()
    {
        var key = Rooms.Unique("ClassicTwoPlayer500");
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await using var host = await TestPlayer.ConnectAsync(server, Rooms.Unique("host"));
        await using var guest = await TestPlayer.ConnectAsync(server, Rooms.Unique("guest"));

        await owner.Do(c => c.CreateRoom(null, Rooms.Public(key, 2)));
        await owner.JoinedAsync();
        var publicRoom = await owner.Read(c => c.CurrentRoom!);
        // Sorted first, so the check depends on which keys exist and not on the order the
        // dictionary gives them.
        Assert.Equal(["bt", "fp", "m"], publicRoom.CustomProperties.Keys.Order());
        Assert.Equal(RoomPropertyValue.FromInt(1), publicRoom.CustomProperties["fp"]);
        Assert.Equal(RoomPropertyValue.FromText(key), publicRoom.CustomProperties["m"]);
        // The filter keeps the entries about rooms, which must be one creation followed by one
        // join.
        Assert.Equal(["CreatedRoom", "JoinedRoom"], owner.Log.Where(l => l.EndsWith("Room", StringComparison.Ordinal)));

        // Eight digits with leading zeros, so 42 becomes 00000042; the upper bound is exclusive,
        // which makes 99999999 the largest code.
        var code = Random.Shared.Next(0, 100_000_000).ToString("D8");
        await host.Do(c => c.CreateRoom(code, Rooms.Private(750)));
        await host.JoinedAsync();
        var privateRoom = await host.Read(c => c.CurrentRoom!);
        Assert.Equal(["pc"], privateRoom.CustomProperties.Keys);
        Assert.Equal(4, privateRoom.MaxPlayers);

        await guest.Until(() => guest.Client.RoomList.Any(r => r.Name == code), "the code in the lobby list");
        var listed = await guest.Read(c => c.RoomList.Single(r => r.Name == code));
        Assert.Equal(RoomPropertyValue.FromInt(750), listed.CustomProperties["pc"]);
        // The wait above covers only the private code; the public room was made earlier and is
        // read without a wait of its own. Single throws if it is missing or listed twice.
        var listedPublic = await guest.Read(c => c.RoomList.Single(r => r.Name == publicRoom.Name));
        Assert.Equal(["m"], listedPublic.CustomProperties.Keys);

        await guest.Do(c => c.JoinRoom(code));
        await guest.JoinedAsync();
        Assert.Equal(code, await guest.Read(c => c.CurrentRoom!.Name));
    }

    /// <summary>
    /// Joins are made one after another, each awaited, because the actor numbers and the next
    /// master depend on the order of entry.
    /// </summary>
    [Fact]
    public async Task Everyone_sees_players_enter_and_leave_and_the_master_passes_to_the_next_player()
    {
        var name = Rooms.Unique("room");
        await using var a = await TestPlayer.ConnectAsync(server, Rooms.Unique("a"));
        await using var b = await TestPlayer.ConnectAsync(server, Rooms.Unique("b"));
        await using var c = await TestPlayer.ConnectAsync(server, Rooms.Unique("c"));
        await a.Do(x => x.CreateRoom(name, Rooms.Private(100)));
        await a.JoinedAsync();
        await b.Do(x => x.JoinRoom(name));
        await b.JoinedAsync();
        await c.Do(x => x.JoinRoom(name));
        await c.JoinedAsync();

        // A player's own JoinedRoom does not tell when the others hear of him, so their logs are
        // awaited separately.
        await a.Until(() => a.Log.Contains("Entered:" + b.UserId) && a.Log.Contains("Entered:" + c.UserId), "both enter");
        await b.Until(() => b.Log.Contains("Entered:" + c.UserId), "c enters");
        // The numbers follow the order of joining: a is 1, b is 2, c is 3.
        Assert.Equal(new[] { 1, 2, 3 }, await c.Read(x => x.CurrentRoom!.Players.Keys.ToArray()));
        Assert.Equal([a.UserId, b.UserId], (await c.Read(x => x.PlayerListOthers)).Select(p => p.NickName));
        Assert.True(await a.Read(x => x.IsMasterClient));

        await a.Do(x => x.LeaveRoom());
        await a.Until(() => a.Log.Contains("LeftRoom"), "left");
        // Leaving a room ends with the client connected to the master again, ready for another
        // room, and nothing may be logged after that.
        Assert.Equal("ConnectedToMaster", a.Log[^1]);
        foreach (var stayer in new[] { b, c })
        {
            await stayer.Until(() => stayer.Log.Contains("Master:" + b.UserId), "master passes to b");
            // The departure has to be reported before the new master, in b's log as well as in
            // c's.
            Assert.True(stayer.Log.IndexOf("Left:" + a.UserId) < stayer.Log.IndexOf("Master:" + b.UserId));
        }

        Assert.True(await b.Read(x => x.IsMasterClient));
        Assert.False(await c.Read(x => x.IsMasterClient));
        Assert.Equal(2, await c.Read(x => x.CurrentRoom!.PlayerCount));
    }

    /// <summary>
    /// Two players send at the same time, and a third joins only when all of that has been
    /// delivered.
    /// </summary>
    [Fact]
    public async Task Events_arrive_in_order_per_sender_never_echoed_and_never_replayed_to_late_joiners()
    {
        var name = Rooms.Unique("events");
        await using var a = await TestPlayer.ConnectAsync(server, Rooms.Unique("a"));
        await using var b = await TestPlayer.ConnectAsync(server, Rooms.Unique("b"));
        await using var late = await TestPlayer.ConnectAsync(server, Rooms.Unique("late"));
        await a.Do(x => x.CreateRoom(name, Rooms.Private(100)));
        await a.JoinedAsync();
        await b.Do(x => x.JoinRoom(name));
        await b.JoinedAsync();
        await a.Until(() => a.Log.Contains("Entered:" + b.UserId), "b enters");

        // Far more than the thirty events a second that RealtimeLimitsTests sees allowed, so this
        // test needs a server that lets bursts through.
        const int count = 200;
        await a.Do(x =>
        {
            for (var i = 0; i < count; i++)
            {
                x.RaiseEvent(50, EventContent.FromText(i + ";0"));
            }
        });
        await b.Do(x =>
        {
            for (var i = 0; i < count; i++)
            {
                x.RaiseEvent(172, EventContent.FromInt(i));
            }

            // A different code sent last: if it is also the last to arrive, order holds across
            // event codes and not just within one.
            x.RaiseEvent(174, EventContent.None);
        });

        // Sender b raised 201 events himself but must count only the 200 from a; a in turn counts
        // 201. An echo would push either count higher.
        await b.Until(() => b.Events.Count == count, "a's events");
        await a.Until(() => a.Events.Count == count + 1, "b's events");
        Assert.Equal(Enumerable.Range(0, count).Select(i => i + ";0"), b.Events.Select(e => e.Content.TextValue));
        Assert.All(b.Events, e => Assert.Equal((50, 1), (e.Code, e.SenderActor)));
        Assert.Equal(Enumerable.Range(0, count), a.Events.Take(count).Select(e => e.Content.IntValue));
        // Compares the whole event, including sender actor 2, which is b as the second to join.
        Assert.Equal(new RealtimeEvent(174, EventContent.None, 2), a.Events[^1]);

        await late.Do(x => x.JoinRoom(name));
        await late.JoinedAsync();
        await a.Until(() => a.Log.Contains("Entered:" + late.UserId), "late enters");
        // Raised only after a has seen late enter, so the newcomer is due this one event and none
        // of the 401 before it.
        await a.Do(x => x.RaiseEvent(179, EventContent.FromInt(0)));
        await late.Until(() => late.Events.Count > 0, "the first event after joining");
        await b.Until(() => b.Events.Count == count + 1, "b gets it too");
        // Exact equality is what rules out a replay: one older event in the list would fail it.
        Assert.Equal([new RealtimeEvent(179, EventContent.FromInt(0), 1)], late.Events);
    }

    /// <summary>
    /// The situation decides how the room is prepared: none at all, one with no free seat, or one
    /// closed by its owner.
    /// </summary>
    [Theory]
    [InlineData("missing", "JoinRoomFailed:GameDoesNotExist:Game does not exist")]
    [InlineData("full", "JoinRoomFailed:GameFull:Game full")]
    [InlineData("closed", "JoinRoomFailed:GameClosed:Game closed")]
    public async Task Joining_by_name_fails_with_a_message(string situation, string expected)
    {
        var name = Rooms.Unique(situation);
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await using var joiner = await TestPlayer.ConnectAsync(server, Rooms.Unique("joiner"));
        if (situation != "missing")
        {
            // With one seat the owner alone fills the room. The closed room gets four, so its
            // refusal cannot come from being full.
            await owner.Do(x => x.CreateRoom(name, new RoomOptions { MaxPlayers = situation == "full" ? 1 : 4 }));
            await owner.JoinedAsync();
            if (situation == "closed")
            {
                await owner.Do(x => x.SetRoomOpen(false));
                // Once the lobby lists the room as closed, the server has handled the flag, and
                // the join below cannot overtake it.
                await joiner.Until(() => joiner.Client.RoomList.Any(r => r.Name == name && !r.IsOpen), "the room listed as closed");
            }
        }

        await joiner.Do(x => x.JoinRoom(name));
        await joiner.Until(() => joiner.Failures.Count > 0, "join fails");
        Assert.Equal([expected], joiner.Failures);
        Assert.False(await joiner.Read(x => x.InRoom));
    }

    /// <summary>
    /// Checks both sides: the second creator is refused, and the first room goes on untouched.
    /// </summary>
    [Fact]
    public async Task A_taken_room_name_cannot_be_created_again()
    {
        var name = Rooms.Unique("taken");
        await using var first = await TestPlayer.ConnectAsync(server, Rooms.Unique("first"));
        await using var second = await TestPlayer.ConnectAsync(server, Rooms.Unique("second"));
        await first.Do(x => x.CreateRoom(name, Rooms.Private(10)));
        await first.JoinedAsync();
        await second.Do(x => x.CreateRoom(name, Rooms.Private(10)));
        await second.Until(() => second.Failures.Count > 0, "creation fails");
        Assert.Equal(["CreateRoomFailed:GameIdAlreadyExists"], second.Failures);
        // Still one player, so the failed creation did not slip the second player into the
        // existing room instead.
        Assert.Equal(1, await first.Read(x => x.CurrentRoom!.PlayerCount));
    }

    /// <summary>
    /// Twelve seekers race for a room of four in which the owner already sits: three get in and
    /// nine are refused.
    /// </summary>
    [Fact]
    public async Task Concurrent_seekers_never_overfill_a_room()
    {
        var key = Rooms.Unique("QuickFourPlayer100");
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await owner.Do(x => x.CreateRoom(null, Rooms.Public(key, 4)));
        await owner.JoinedAsync();
        // All are connected beforehand, so that the join requests alone compete and go out close
        // together.
        var seekers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => TestPlayer.ConnectAsync(server, Rooms.Unique("seeker" + i))));
        try
        {
            await Task.WhenAll(seekers.Select(s => s.Do(x => x.JoinRandomRoom(Rooms.Expect(key)))));
            foreach (var seeker in seekers)
            {
                // Seekers end in one of two ways, so either outcome ends the wait; counting
                // earlier could miss answers still under way.
                await seeker.Until(() => seeker.Client.InRoom || seeker.Failures.Count > 0, "placed or refused");
            }

            var placed = seekers.Count(s => s.Client.InRoom);
            Assert.Equal(3, placed);
            await owner.Until(() => owner.Client.CurrentRoom!.PlayerCount == 4, "room full");
            // Counts only seekers whose sole failure is NoMatchFound. Together with the three
            // placed, this accounts for all twelve.
            Assert.Equal(9, seekers.Count(s => s.Failures.SequenceEqual(["JoinRandomFailed:NoMatchFound"])));
        }
        finally
        {
            foreach (var seeker in seekers)
            {
                await seeker.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// A match under way is marked in one of two ways, closed or hidden, and either must be enough
    /// to keep random joiners out.
    /// </summary>
    [Theory]
    [InlineData("closed")]
    [InlineData("hidden")]
    public async Task A_random_joiner_never_enters_a_room_whose_match_is_under_way(string state)
    {
        var key = Rooms.Unique("ClassicTwoPlayer500");
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await using var seeker = await TestPlayer.ConnectAsync(server, Rooms.Unique("seeker"));
        // Four seats with one taken: the refusal below cannot be explained by a full room.
        await owner.Do(c => c.CreateRoom(null, Rooms.Public(key, 4)));
        await owner.JoinedAsync();
        var name = await owner.Read(c => c.CurrentRoom!.Name);
        // Needed above all for the hidden case: a list that has not received the room yet would
        // pass the later check that it is gone.
        await seeker.Until(() => seeker.Client.RoomList.Any(r => r.Name == name && r.IsOpen), "the room listed as open");

        // As the master does when the match starts; the seeker's list shows the lobby has taken the change.
        if (state == "closed")
        {
            await owner.Do(c => c.SetRoomOpen(false));
            await seeker.Until(() => seeker.Client.RoomList.Any(r => r.Name == name && !r.IsOpen), "the room listed as closed");
        }
        else
        {
            await owner.Do(c => c.SetRoomVisible(false));
            // All is also true for an empty list, so this means something only because the room
            // was seen listed before.
            await seeker.Until(() => seeker.Client.RoomList.All(r => r.Name != name), "the room gone from the list");
        }

        await seeker.Do(c => c.JoinRandomRoom(Rooms.Expect(key)));
        await seeker.Until(() => seeker.Failures.Count > 0, "the random join answered");

        Assert.Equal(["JoinRandomFailed:NoMatchFound"], seeker.Failures);
        Assert.False(await seeker.Read(c => c.InRoom));
        Assert.Equal(1, await owner.Read(c => c.CurrentRoom!.PlayerCount));
        // The count shows that nobody is inside now; the log shows that nobody came in and left
        // again either.
        Assert.DoesNotContain(owner.Log, l => l.StartsWith("Entered:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the room through a watcher's lobby list from two players to one to none, then uses
    /// its name again.
    /// </summary>
    [Fact]
    public async Task A_room_whose_last_player_leaves_drops_out_of_the_lobby_list_and_frees_its_name()
    {
        var name = Rooms.Unique("last");
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await using var guest = await TestPlayer.ConnectAsync(server, Rooms.Unique("guest"));
        await using var watcher = await TestPlayer.ConnectAsync(server, Rooms.Unique("watcher"));
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();
        await guest.Do(c => c.JoinRoom(name));
        await guest.JoinedAsync();
        // Seeing two players first gives the next wait its meaning, since a freshly made room is
        // listed with one player as well.
        await watcher.Until(() => watcher.Client.RoomList.Any(r => r.Name == name && r.PlayerCount == 2), "the room with two players");

        // One player left: the room stays, listed with one.
        await owner.Do(c => c.LeaveRoom());
        await watcher.Until(() => watcher.Client.RoomList.Any(r => r.Name == name && r.PlayerCount == 1), "the room with one player");
        await guest.Do(c => c.LeaveRoom());
        await guest.Until(() => guest.Log.Contains("LeftRoom"), "left");
        // The watcher may take the name only after the list has dropped it; creating sooner could
        // meet the old room.
        await watcher.Until(() => watcher.Client.RoomList.All(r => r.Name != name), "the room gone from the list");

        // Private(20) instead of Private(10) tells the rooms apart: a pc of 20 at the end proves a
        // new room, not the old one revived.
        await watcher.Do(c => c.CreateRoom(name, Rooms.Private(20)));
        await watcher.JoinedAsync();
        Assert.Empty(watcher.Failures);
        // A creation entry before the join shows that the watcher made the room and did not merely
        // enter one.
        Assert.Equal(["CreatedRoom", "JoinedRoom"], watcher.Log.Where(l => l.EndsWith("Room", StringComparison.Ordinal)));
        var room = await watcher.Read(c => c.CurrentRoom!);
        Assert.Equal((name, 1, RoomPropertyValue.FromInt(20)), (room.Name, room.PlayerCount, room.CustomProperties["pc"]));
    }
}
