/*
 * Plays against one shared LimitsServer to check what the server refuses a single player: foreign
 * nicknames, room flags, extra connections, too many rooms, long listed properties and too many or
 * oversized events. TestPlayer drives a full client, where Do issues a call, Until waits for its
 * effect and Read looks at its state; RawPlayer sends one request and gets its answer, with Code 0
 * for success. Server and clock outlive a single test, so users get names from Rooms.Unique and
 * allowances counted per player start unspent.
 */
using Kavarix.Services.Realtime;
using Kavarix.Services.Realtime.Wire;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>What one player may do in rooms: as himself only, within his share. Time moves only when a test moves it.</summary>
public sealed class RealtimeLimitsTests(LimitsServer fixture) : IClassFixture<LimitsServer>
{
    private ServerHost Server => fixture.Host;

    /// <summary>
    /// Tries the foreign name on both paths: in the hello that opens a connection, and later by
    /// setting NickName from inside a room.
    /// </summary>
    [Fact]
    public async Task A_players_nickname_in_rooms_is_his_player_id()
    {
        var mallory = Rooms.Unique("mallory");
        // With hello: false the connection opens without introducing itself, which lets the test
        // send a hello whose name differs from the player id.
        await using (var raw = await RawPlayer.ConnectAsync(Server, mallory, hello: false))
        {
            Assert.Equal((int)RealtimeErrorCode.InvalidArgument, (await raw.HelloAsync("Somebody Else")).Code);
        }

        var name = Rooms.Unique("names");
        await using var owner = await TestPlayer.ConnectAsync(Server, Rooms.Unique("owner"));
        await using var guest = await TestPlayer.ConnectAsync(Server, mallory);
        await using var third = await TestPlayer.ConnectAsync(Server, Rooms.Unique("third"));
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();
        await guest.Do(c => c.JoinRoom(name));
        await guest.JoinedAsync();

        await guest.Do(c => c.NickName = owner.UserId);
        await guest.Until(() => guest.Failures.Contains("SetNickName:InvalidArgument"), "the nickname refused");
        // Joins only after the refusal has arrived, so his player list shows what the server kept,
        // not what guest's own client assumed.
        await third.Do(c => c.JoinRoom(name));
        await third.JoinedAsync();
        Assert.Equal([owner.UserId, mallory], await third.Read(c => c.PlayerListOthers.Select(p => p.NickName).ToArray()));
    }

    /// <summary>
    /// A refusal alone would not prove that the flag stayed put, so a third player joins after it;
    /// had the room closed, that join would fail.
    /// </summary>
    [Fact]
    public async Task Only_the_master_changes_the_rooms_flags()
    {
        var name = Rooms.Unique("flags");
        await using var master = await TestPlayer.ConnectAsync(Server, Rooms.Unique("master"));
        await using var other = await TestPlayer.ConnectAsync(Server, Rooms.Unique("other"));
        await using var late = await TestPlayer.ConnectAsync(Server, Rooms.Unique("late"));
        await master.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await master.JoinedAsync();
        await other.Do(c => c.JoinRoom(name));
        await other.JoinedAsync();

        await other.Do(c => c.SetRoomOpen(false));
        await other.Until(() => other.Failures.Contains("SetRoomFlags:NotMaster"), "the change refused");
        await late.Do(c => c.JoinRoom(name));
        await late.JoinedAsync();

        await master.Do(c => c.SetRoomOpen(false));
        // Watching from late's client shows that the change has reached the others before
        // closedOut tries the door.
        await late.Until(() => late.Client.CurrentRoom is { IsOpen: false }, "the room closed");
        await using var closedOut = await TestPlayer.ConnectAsync(Server, Rooms.Unique("closed-out"));
        await closedOut.Do(c => c.JoinRoom(name));
        await closedOut.Until(() => closedOut.Failures.Count > 0, "the join refused");
        // Comparing the whole list also rules out a second failure. An entry reads as callback,
        // error code, then message.
        Assert.Equal(["JoinRoomFailed:GameClosed:Game closed"], closedOut.Failures);
        Assert.Empty(master.Failures);
    }

    [Fact]
    public async Task A_player_has_at_most_four_connections_at_once()
    {
        var user = Rooms.Unique("many");
        var name = Rooms.Unique("seat");
        await using var owner = await TestPlayer.ConnectAsync(Server, Rooms.Unique("owner"));
        // This room only serves as a window: its owner's log shows when the server has noticed a
        // connection going away.
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();
        // Declared outside the try so that the finally block closes whatever was opened, even when
        // a connection in the loop fails.
        var open = new List<RawPlayer>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                open.Add(await RawPlayer.ConnectAsync(Server, user));
            }

            await using (var fifth = await RawPlayer.ConnectAsync(Server, user, hello: false))
            {
                // The fifth connection does open; it is the hello that gets refused, and the
                // server then closes the connection itself.
                Assert.Equal((int)RealtimeErrorCode.LimitReached, (await fifth.HelloAsync(user)).Code);
                await fifth.Until(p => p.IsClosed, "the refused connection closed");
            }

            // One of the four leaves for good; once the room has seen him go, a new one is let in.
            Assert.Equal(0, (await open[0].JoinAsync(name)).Code);
            await open[0].DisposeAsync();
            // Taken off the list because it is already disposed; the finally block would otherwise
            // dispose it again.
            open.RemoveAt(0);
            await owner.Until(() => owner.Log.Contains("Left:" + user), "the departure");
            open.Add(await RawPlayer.ConnectAsync(Server, user));
        }
        finally
        {
            foreach (var player in open)
            {
                await player.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// The allowance belongs to the player, not to the connection, hence two connections of one
    /// user.
    /// </summary>
    [Fact]
    public async Task A_player_creates_at_most_ten_rooms_a_minute()
    {
        var user = Rooms.Unique("creator");
        await using var first = await RawPlayer.ConnectAsync(Server, user);
        await using var second = await RawPlayer.ConnectAsync(Server, user);
        // Leaving each room before making the next shows that the count goes by rooms created, not
        // by rooms still open.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(0, (await first.CreateAsync(Rooms.Unique("room"))).Code);
            Assert.Equal(0, (await first.LeaveAsync()).Code);
        }

        Assert.Equal((int)RealtimeErrorCode.LimitReached, (await first.CreateAsync(Rooms.Unique("room"))).Code);
        // This connection has created nothing yet and is refused all the same, because the first
        // one spent the ten they share.
        Assert.Equal((int)RealtimeErrorCode.LimitReached, (await second.CreateAsync(Rooms.Unique("room"))).Code);
        await using (var somebodyElse = await RawPlayer.ConnectAsync(Server, Rooms.Unique("else")))
        {
            Assert.Equal(0, (await somebodyElse.CreateAsync(Rooms.Unique("room"))).Code);
        }

        // One more room every six seconds.
        fixture.Clock.Advance(TimeSpan.FromSeconds(7));
        // Seven seconds at one room per six earn a single creation; the second left over is too
        // little for another, so the next attempt but one line further on is refused.
        Assert.Equal(0, (await second.CreateAsync(Rooms.Unique("room"))).Code);
        Assert.Equal(0, (await second.LeaveAsync()).Code);
        Assert.Equal((int)RealtimeErrorCode.LimitReached, (await second.CreateAsync(Rooms.Unique("room"))).Code);
    }

    /// <summary>
    /// The text in a row picks the options built below, and the code is what the server must
    /// answer. A listed text of 64 characters, one fewer than the refused 65, is accepted in the
    /// next test.
    /// </summary>
    [Theory]
    [InlineData("the game's public room", RealtimeErrorCode.None)]
    [InlineData("the game's private room", RealtimeErrorCode.None)]
    [InlineData("five listed names", RealtimeErrorCode.InvalidArgument)]
    [InlineData("a listed name of 9 characters", RealtimeErrorCode.InvalidArgument)]
    [InlineData("a listed text of 65 characters", RealtimeErrorCode.InvalidArgument)]
    [InlineData("an unlisted text of 4,096 characters", RealtimeErrorCode.None)]
    public async Task Lobby_listed_properties_are_a_few_short_ones(string what, RealtimeErrorCode expected)
    {
        // The refused cases break one rule apiece: the five names and the 9-character name come
        // without properties, so no text can be the cause. The last arm takes whatever is left, so
        // a new row needs its own arm before it.
        var options = what switch
        {
            "the game's public room" => Wire(Rooms.Public("QuickFourPlayer10000", 4)),
            "the game's private room" => Wire(Rooms.Private(10_000)),
            "five listed names" => new WireRoomOptions { Listed = ["a", "b", "c", "d", "e"] },
            "a listed name of 9 characters" => new WireRoomOptions { Listed = ["matchkey1"] },
            "a listed text of 65 characters" => new WireRoomOptions { Listed = ["m"], Properties = [new WireProperty { Name = "m", Kind = (byte)RoomPropertyKind.Text, Text = new string('k', 65) }] },
            _ => new WireRoomOptions { Listed = ["m"], Properties = [new WireProperty { Name = "bt", Kind = (byte)RoomPropertyKind.Text, Text = new string('6', 4096) }] },
        };
        await using var player = await RawPlayer.ConnectAsync(Server, Rooms.Unique("lister"));
        Assert.Equal((int)expected, (await player.CreateAsync(Rooms.Unique("listed"), options)).Code);
    }

    /// <summary>
    /// Creation has to succeed with every measure at its top, since the server must take the whole
    /// room in one request. Property names reach full length from p10 on; p0 to p9 are one
    /// character shorter.
    /// </summary>
    [Fact]
    public async Task The_largest_room_the_limits_allow_is_one_message()
    {
        // Fifteen unlisted texts of the longest kind, in a character of three bytes, and one listed text.
        var properties = Enumerable.Range(0, RealtimeLimits.MaxProperties - 1)
            .Select(i => new WireProperty { Name = "p" + i + new string('n', RealtimeLimits.MaxPropertyKeyLength - 3), Kind = (byte)RoomPropertyKind.Text, Text = new string('€', RealtimeLimits.MaxPropertyTextLength) })
            .Append(new WireProperty { Name = "m", Kind = (byte)RoomPropertyKind.Text, Text = new string('€', 64) })
            .ToArray();
        await using var player = await RawPlayer.ConnectAsync(Server, Rooms.Unique("big"));
        // Filler plus nine hex digits give exactly MaxRoomNameLength characters, while the digits
        // keep the name different from run to run.
        var created = await player.CreateAsync(new string('r', RealtimeLimits.MaxRoomNameLength - 9) + Guid.NewGuid().ToString("N")[..9], new WireRoomOptions { Listed = ["m"], Properties = properties });
        Assert.Equal(0, created.Code);
    }

    [Fact]
    public async Task A_connection_raises_at_most_thirty_events_a_second()
    {
        var name = Rooms.Unique("rate");
        await using var owner = await TestPlayer.ConnectAsync(Server, Rooms.Unique("owner"));
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();
        await using var sender = await RawPlayer.ConnectAsync(Server, Rooms.Unique("sender"));
        Assert.Equal(0, (await sender.JoinAsync(name)).Code);

        // Numbers 0 to 30 go out while the test clock stands still, so no allowance comes back
        // however long the sending takes.
        for (var i = 0; i < 31; i++)
        {
            await sender.RaiseAsync(50, i);
        }

        // Has to come before the clock moves: otherwise the 31st event might be judged in the new
        // second and let through.
        await sender.Until(p => p.Failures.Contains("RaiseEvent:LimitReached"), "the 31st event refused");
        fixture.Clock.Advance(TimeSpan.FromSeconds(1));
        await sender.RaiseAsync(51, 0);
        await owner.Until(() => owner.Events.Count == 31, "thirty events and the one after a second");
        // Contents 0 to 29 arrived in order, so it was number 30 that got dropped; code 51 marks
        // the event sent after the pause.
        Assert.Equal(Enumerable.Range(0, 30), owner.Events.Take(30).Select(e => e.Content.IntValue));
        Assert.Equal(51, owner.Events[^1].Code);
        Assert.Equal(["RaiseEvent:LimitReached"], sender.Failures);
    }

    [Fact]
    public async Task An_oversized_event_is_refused_and_its_sender_stays_in_the_room()
    {
        var name = Rooms.Unique("oversized");
        await using var owner = await TestPlayer.ConnectAsync(Server, Rooms.Unique("owner"));
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();
        await using var sender = await RawPlayer.ConnectAsync(Server, Rooms.Unique("sender"));
        Assert.Equal(0, (await sender.JoinAsync(name)).Code);

        await sender.RaiseTextAsync(50, new string('x', 40_000));
        await sender.Until(p => p.Failures.Contains("RaiseEvent:InvalidArgument"), "the event refused");
        // A small event sent afterwards proves that the connection still works. As it is the only
        // one the owner receives, the large one was not relayed.
        await sender.RaiseAsync(51, 7);
        await owner.Until(() => owner.Events.Count == 1, "the next event");
        Assert.Equal(51, owner.Events[0].Code);
        Assert.DoesNotContain("Left:" + sender.UserId, owner.Log);
        Assert.False(sender.IsClosed);
    }

    /// <summary>
    /// Turns the client's room options into the form RawPlayer sends, so the theory checks the very
    /// options the game's helpers build. Only these three settings are carried over; others keep
    /// their defaults.
    /// </summary>
    private static WireRoomOptions Wire(RoomOptions options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        Listed = [.. options.CustomRoomPropertiesForLobby],
        Properties = WireProperty.FromDictionary(options.CustomRoomProperties),
    };
}
