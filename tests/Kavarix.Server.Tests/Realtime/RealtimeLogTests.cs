/*
 * Connects one player to a room and to chat on a running server, then searches the captured log
 * for placement lines above debug level.
 */
using Kavarix.Server.Identity;

namespace Kavarix.Server.Tests.Realtime;

public sealed class RealtimeLogTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    [Fact]
    public async Task Placing_rooms_and_chat_users_writes_no_line_at_information()
    {
        var server = fixture.Server;
        var tokens = server.Services.GetRequiredService<TokenService>();
        var id = Rooms.Unique("placed");
        await using var player = await TestPlayer.ConnectToAsync(server.BaseAddress, id, tokens.IssueRealtimeToken(id), waitUntilConnected: true, joinLobby: true);
        await player.Do(c => c.CreateRoom(null, Rooms.Public(Rooms.Unique("ClassicTwoPlayer500"), 2)));
        await player.JoinedAsync();
        await using var chat = await ChatPlayer.ConnectToAsync(server.BaseAddress, id, tokens.IssueRealtimeToken(id), waitUntilConnected: true);

        // Captured lines begin with their level, so the two prefixes excuse Debug and Trace; a
        // line naming Orleans.Placement at another level fails the test.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("Orleans.Placement", StringComparison.Ordinal) && !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Trace", StringComparison.Ordinal));
    }
}
