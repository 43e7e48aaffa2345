/*
 * Tests the edges of a realtime connection: who may connect, what a lost connection looks like to
 * others, which calls and events are refused, and how players are counted. Well-behaved players
 * are TestPlayer instances; where a test must send what the normal client would not, it uses a
 * RawConnection and calls the hub directly. Most tests pair the two, so that what one side does is
 * checked by what the other side sees. The server is shared by the class, so users and rooms get
 * unique names.
 */
using Kavarix.Services.Realtime;
using Kavarix.Services.Realtime.Wire;
using Microsoft.AspNetCore.SignalR.Client;

namespace Kavarix.Server.Tests.Realtime;

public sealed class RealtimeConnectionTests(ServerHost server) : IClassFixture<ServerHost>
{
    [Theory]
    [InlineData("none")]
    [InlineData("garbage")]
    [InlineData("another user's")]
    [InlineData("session")]
    public async Task A_connection_without_a_realtime_token_of_its_own_user_is_refused(string token)
    {
        var user = Rooms.Unique("user");
        // The last arm stands for "another user's": a valid realtime token, but issued for a
        // different user than the one connecting.
        var given = token switch
        {
            "none" => "",
            "garbage" => "not-a-token",
            "session" => server.Tokens.IssueSessionToken(user),
            _ => server.Tokens.IssueRealtimeToken(Rooms.Unique("somebody-else")),
        };
        await using var player = await TestPlayer.ConnectAsync(server, user, given);

        await player.Until(() => player.Disconnected is not null, "refused");
        Assert.Equal(DisconnectCause.InvalidAuthentication, player.Disconnected);
        Assert.False(await player.Read(c => c.IsConnectedAndReady));
        // The refusal must come before the client ever reports itself connected, not as a
        // disconnect shortly after.
        Assert.DoesNotContain("ConnectedToMaster", player.Log);
    }

    [Theory]
    [InlineData("closed")]
    [InlineData("silent")]
    public async Task A_lost_connection_is_seen_by_the_others_as_a_departure(string how)
    {
        var name = Rooms.Unique("drop");
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();

        var user = Rooms.Unique("dropper");
        var raw = await RawConnection.OpenRealtimeAsync(server, user);
        // The final 1 is the keep-alive in seconds. RawConnection is set to ping only once an
        // hour, so this short value makes the silent case end within the owner's wait.
        var hello = await raw.InvokeAsync<WireResult>(RealtimeWire.Hello, user, user, "1.4", 1);
        Assert.Equal(0, hello.Code);
        Assert.Equal(0, (await raw.InvokeAsync<WireResult>(RealtimeWire.JoinRoom, name)).Code);
        // The owner must have seen the player enter first; otherwise the departure below would
        // prove nothing.
        await owner.Until(() => owner.Log.Contains("Entered:" + user), "enters");

        if (how == "closed")
        {
            await raw.DisposeAsync();
        }

        // A silent connection says nothing more; its one-second keep-alive runs out.
        await owner.Until(() => owner.Log.Contains("Left:" + user), "the departure");
        // The player is really out of the room, not just reported gone, and the owner keeps the
        // master role.
        Assert.Equal(1, await owner.Read(c => c.CurrentRoom!.PlayerCount));
        Assert.True(await owner.Read(c => c.IsMasterClient));
        await raw.DisposeAsync();
    }

    /// <summary>
    /// The connection is open and has a valid token, yet no hello was sent. Both calls must return
    /// NotConnected, and a second player then proves that the refused CreateRoom left no room
    /// behind.
    /// </summary>
    [Fact]
    public async Task Calls_before_saying_hello_are_refused_and_change_nothing()
    {
        var user = Rooms.Unique("early");
        await using var raw = await RawConnection.OpenRealtimeAsync(server, user);
        var failures = new List<string>();
        raw.On<string, int, string>(RealtimeWire.OnFailed, (op, code, _) =>
        {
            lock (failures)
            {
                failures.Add(op + ":" + (RealtimeErrorCode)code);
            }
        });

        // The room is named after the user, so the name is unique and the other player can try it
        // below.
        var created = await raw.InvokeAsync<WireResult>(RealtimeWire.CreateRoom, user, new WireRoomOptions { MaxPlayers = 2 });
        Assert.Equal((int)RealtimeErrorCode.NotConnected, created.Code);
        var joined = await raw.InvokeAsync<WireResult>(RealtimeWire.JoinRandomRoom, Array.Empty<WireProperty>(), 0);
        Assert.Equal((int)RealtimeErrorCode.NotConnected, joined.Code);

        await using var other = await TestPlayer.ConnectAsync(server, Rooms.Unique("other"));
        await other.Do(c => c.JoinRoom(user));
        await other.Until(() => other.Failures.Count > 0, "no such room");
        // Failures hold operation, error name and message joined by colons; exactly one is
        // expected.
        Assert.Equal(["JoinRoomFailed:GameDoesNotExist:Game does not exist"], other.Failures);
    }

    /// <summary>
    /// The cases are a text of 1025 characters, a number event that also carries a text, an event
    /// of kind 7, and a text event without a text. A length of -1 stands for a null text.
    /// </summary>
    [Theory]
    [InlineData((byte)EventContentKind.Text, 1025, "RaiseEvent:InvalidArgument")]
    [InlineData((byte)EventContentKind.Int, 3, "RaiseEvent:InvalidArgument")]
    [InlineData((byte)7, -1, "RaiseEvent:InvalidArgument")]
    [InlineData((byte)EventContentKind.Text, -1, "RaiseEvent:InvalidArgument")]
    public async Task A_bad_event_is_refused_to_its_sender_and_reaches_nobody(byte kind, int textLength, string expected)
    {
        var name = Rooms.Unique("bad");
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();
        var user = Rooms.Unique("sender");
        await using var raw = await RawConnection.OpenRealtimeAsync(server, user);
        // TrySetResult keeps the first failure and ignores later ones, so a second report would
        // not throw in the handler.
        var failures = new TaskCompletionSource<string>();
        raw.On<string, int, string>(RealtimeWire.OnFailed, (op, code, _) => failures.TrySetResult(op + ":" + (RealtimeErrorCode)code));
        await raw.InvokeAsync<WireResult>(RealtimeWire.Hello, user, user, "1.4", 60);
        await raw.InvokeAsync<WireResult>(RealtimeWire.JoinRoom, name);

        // The number 5 is sent in each case, so only kind and text decide whether the event is
        // refused.
        await raw.InvokeAsync(RealtimeWire.RaiseEvent, (byte)50, kind, 5, textLength < 0 ? null : new string('x', textLength));
        Assert.Equal(expected, await failures.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        // A good event follows on the same connection. Once it has reached the owner, a bad one
        // let through would be in his list as well, so the exact list below shows that it was not.
        await raw.InvokeAsync(RealtimeWire.RaiseEvent, (byte)51, (byte)EventContentKind.Int, 7, null);
        await owner.Until(() => owner.Events.Count > 0, "the good event");
        // The sender is number 2, having joined after the owner.
        Assert.Equal([new RealtimeEvent(51, EventContent.FromInt(7), 2)], owner.Events);
    }

    [Fact]
    public async Task The_client_refuses_an_oversized_event_itself()
    {
        var name = Rooms.Unique("big");
        await using var a = await TestPlayer.ConnectAsync(server, Rooms.Unique("a"));
        await using var b = await TestPlayer.ConnectAsync(server, Rooms.Unique("b"));
        await a.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await a.JoinedAsync();
        await b.Do(c => c.JoinRoom(name));
        await b.JoinedAsync();

        // Both events are raised in one go, the first one character over the limit and the second
        // exactly at it. The second must still arrive, so a refusal does not stop later events.
        await a.Do(c =>
        {
            c.RaiseEvent(175, EventContent.FromText(new string('x', RealtimeLimits.MaxEventTextLength + 1)));
            c.RaiseEvent(175, EventContent.FromText(new string('y', RealtimeLimits.MaxEventTextLength)));
        });
        // The text length checked below equals the limit, which tells the accepted event from the
        // refused one.
        await b.Until(() => b.Events.Count == 1, "the event within the limit");
        Assert.Equal(["RaiseEvent:InvalidArgument"], a.Failures);
        Assert.Equal(RealtimeLimits.MaxEventTextLength, b.Events[0].Content.TextValue!.Length);
    }

    [Fact]
    public async Task The_count_of_players_is_exactly_everyone_connected_in_the_lobby_or_not()
    {
        // A server of its own: no connection of another test is counted.
        var own = ServerHost.With();
        await own.InitializeAsync();
        try
        {
            await using var a = await TestPlayer.ConnectAsync(own, Rooms.Unique("a"));
            // This player stays out of the lobby and must both be counted and receive the count.
            await using var b = await TestPlayer.ConnectAsync(own, Rooms.Unique("b"), joinLobby: false);
            await b.Until(() => b.Client.CountOfPlayers == 2, "two players counted");

            // Not declared with await using, because the test disposes this player midway to see
            // the count fall from 3 back to 2.
            var c = await TestPlayer.ConnectAsync(own, Rooms.Unique("c"));
            await b.Until(() => b.Client.CountOfPlayers == 3, "the third player counted");
            await c.DisposeAsync();
            await b.Until(() => b.Client.CountOfPlayers == 2, "the third player no longer counted");
            await a.Until(() => a.Client.CountOfPlayers == 2, "the same count in the lobby");
        }
        finally
        {
            // The test started this server itself, so it must also stop it; the players are
            // disposed before that, on leaving the try block.
            await own.DisposeAsync();
        }
    }
}
