/*
 * Follows two players through a room's life and compares two grain views of it: each player's
 * index of his rooms, and the facts the room itself gives. They enter a public room, close it,
 * leave one after the other, and then one of them makes a private room under the same name. After
 * each step the test first waits until the client has seen the change and only then asks the
 * grains.
 */
using Kavarix.Server.Identity;
using Kavarix.Server.Realtime.Grains;

namespace Kavarix.Server.Tests.Realtime;

public sealed class PlayerRoomsTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    [Fact]
    public async Task A_players_index_follows_him_into_and_out_of_rooms_and_tells_a_reused_name_apart()
    {
        var server = fixture.Server;
        var tokens = server.Services.GetRequiredService<TokenService>();
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var ann = Rooms.Unique("ann");
        var bob = Rooms.Unique("bob");
        await using var a = await TestPlayer.ConnectToAsync(server.BaseAddress, ann, tokens.IssueRealtimeToken(ann), waitUntilConnected: true, joinLobby: true);
        await using var b = await TestPlayer.ConnectToAsync(server.BaseAddress, bob, tokens.IssueRealtimeToken(bob), waitUntilConnected: true, joinLobby: true);
        var key = Rooms.Unique("ClassicTwoPlayer500");

        // No name is given here, so the name has to be read back from the client's current room
        // before the second player can join.
        await a.Do(c => c.CreateRoom(null, Rooms.Public(key, 2)));
        await a.JoinedAsync();
        var name = await a.Read(c => c.CurrentRoom!.Name);
        await b.Do(c => c.JoinRoom(name));
        await b.JoinedAsync();

        var annRooms = await grains.GetGrain<IPlayerRoomsGrain>(ann).GetRooms();
        var room = Assert.Single(annRooms);
        // A public room has a match key and no private stake; the private one at the end has it
        // the other way round.
        Assert.Equal((name, 2, key, (int?)null), (room.Name, room.MaxPlayers, room.MatchKey, room.PrivateStake));
        // Both players' entries must point to the same room instance, not just to the same name.
        Assert.True(room.SameRoom(Assert.Single(await grains.GetGrain<IPlayerRoomsGrain>(bob).GetRooms())));
        var facts = await grains.GetGrain<IRoomGrain>(name).GetFacts();
        // Sorted, so the check does not depend on the order in which the room lists its players.
        Assert.Equal([ann, bob], facts!.UserIds.Order());
        Assert.True(facts.IsOpen);
        Assert.Equal(room.RoomId, facts.Room.RoomId);

        await a.Do(c => c.SetRoomOpen(false));
        await b.Until(() => b.Client.CurrentRoom is { IsOpen: false }, "told the room is closed");
        Assert.False((await grains.GetGrain<IRoomGrain>(name).GetFacts())!.IsOpen);

        await b.Do(c => c.LeaveRoom());
        await b.Until(() => b.Log.Contains("LeftRoom"), "left");
        Assert.Empty(await grains.GetGrain<IPlayerRoomsGrain>(bob).GetRooms());
        await a.Do(c => c.LeaveRoom());
        await a.Until(() => a.Log.Contains("LeftRoom"), "left");
        Assert.Empty(await grains.GetGrain<IPlayerRoomsGrain>(ann).GetRooms());
        // With the last player gone the room has no facts to give, though its grain can still be
        // called.
        Assert.Null(await grains.GetGrain<IRoomGrain>(name).GetFacts());

        // The same name made again is another room: another instance, a private one now.
        await b.Do(c => c.CreateRoom(name, Rooms.Private(750)));
        await b.JoinedAsync();
        var again = Assert.Single(await grains.GetGrain<IPlayerRoomsGrain>(bob).GetRooms());
        // The name is equal, yet SameRoom is false: a name alone does not identify a room.
        Assert.False(again.SameRoom(room));
        Assert.Equal((4, (string?)null, (int?)750), (again.MaxPlayers, again.MatchKey, again.PrivateStake));
    }
}
