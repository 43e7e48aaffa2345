/*
 * Checks that open realtime and chat connections are closed when the token they were opened with
 * runs out, while a connection with a longer token stays. The guest's token has one hour left and
 * the room owner's has twelve, so moving the server's clock on by two hours ends only the guest's.
 */
using Kavarix.Server.Identity;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Server.Tests.Realtime;

public sealed class TokenExpiryTests(LimitsServer fixture) : IClassFixture<LimitsServer>
{
    [Fact]
    public async Task Realtime_and_chat_connections_end_when_their_token_expires()
    {
        var server = fixture.Host;

        // Issued eleven hours ago: an hour left, where a token issued now has twelve.
        var early = new TokenService(server.Services.GetRequiredService<SigningKeyProvider>(), new FakeTimeProvider(TimeProvider.System.GetUtcNow() - TimeSpan.FromHours(11)));
        var name = Rooms.Unique("expiry");
        // No token is given, so this one is issued by the running server and the call returns once
        // the owner is in the lobby.
        await using var owner = await TestPlayer.ConnectAsync(server, Rooms.Unique("owner"));
        await owner.Do(c => c.CreateRoom(name, Rooms.Private(10)));
        await owner.JoinedAsync();
        var guestId = Rooms.Unique("guest");
        // With a given token ConnectAsync returns before the connection is up, so the next line
        // waits for it.
        await using var guest = await TestPlayer.ConnectAsync(server, guestId, early.IssueRealtimeToken(guestId), joinLobby: false);
        await guest.Until(() => guest.Client.IsConnectedAndReady, "connected");
        await guest.Do(c => c.JoinRoom(name));
        await guest.JoinedAsync();
        await using var chat = await ChatPlayer.ConnectAsync(server, guestId, early.IssueRealtimeToken(guestId));
        await chat.Until(() => chat.Log.Contains("Connected"), "chat connected");

        // The guest's token is now 11 + 2 = 13 hours old, past its twelve, and the owner's only
        // two. The clock moves after both guest connections are up, because an expired token would
        // be refused at connecting and prove nothing about open connections.
        fixture.Clock.Advance(TimeSpan.FromHours(2));

        await guest.Until(() => guest.Disconnected == DisconnectCause.ConnectionLost, "the realtime connection closed");
        await owner.Until(() => owner.Log.Contains("Left:" + guestId), "the guest leaves the room");
        await chat.Until(() => chat.Log.Any(l => l.StartsWith("Disconnected", StringComparison.Ordinal)), "the chat connection closed");
        Assert.True(await owner.Read(c => c.IsConnectedAndReady));
    }
}
