/*
 * Plays the opening of a public two-player match against the server of UnrefereedServer: create,
 * join, start with 174, one roll, then both players leave. The roll must reach the other player,
 * raise no failure and leave nothing in the archive.
 */
using Kavarix.Server.Realtime;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Server.Tests.Realtime;

public sealed class RefereeSwitchTests(UnrefereedServer fixture) : IClassFixture<UnrefereedServer>
{
    private readonly ServerHost server = fixture.Host;

    // With the referee switched off a started match is followed by nobody: an event out of turn is relayed and
    // no match is kept.
    [Fact]
    public async Task Without_the_referee_match_events_are_relayed_unjudged()
    {
        var name = Rooms.Unique("unjudged");
        await using var ann = await TestPlayer.ConnectAsync(server, Rooms.Unique("ua"));
        await using var bob = await TestPlayer.ConnectAsync(server, Rooms.Unique("ub"));
        await ann.Do(x => x.CreateRoom(name, Rooms.Public("ClassicTwoPlayer100", 2)));
        await ann.JoinedAsync();
        await bob.Do(x => x.JoinRoom(name));
        await bob.JoinedAsync();
        await ann.Until(() => ann.Log.Contains("Entered:" + bob.UserId), "bob enters");
        await ann.Do(x => x.RaiseEvent(174, EventContent.None));
        await bob.Until(() => bob.Events.Any(e => e.Code == 174), "the start");

        await bob.Do(x => x.RaiseEvent(50, EventContent.FromText("6;0")));
        await ann.Until(() => ann.Events.Any(e => e.Code == 50), "bob's roll");
        // Ann already has the roll here, so the server has dealt with it and the check does not
        // run ahead of the answer.
        Assert.Empty(bob.Failures);

        await bob.Do(x => x.LeaveRoom());
        await ann.Do(x => x.LeaveRoom());
        await ann.Until(() => !ann.Client.InRoom, "ann out");
        await bob.Until(() => !bob.Client.InRoom, "bob out");
        // Absence cannot be polled for, so the archive is read once, after both players are out of
        // the room.
        Assert.Null(await server.Services.GetRequiredService<MatchArchive>().LatestOfRoomAsync(name));
    }
}
