/*
 * Checks that a password reset cuts a player's open realtime and chat connections, once with the
 * reset sent to the process that holds them and once through a second process. Both tests run
 * ResetClosesConnectionsAsync and differ in the HttpClient that carries the reset. That method
 * registers a player, puts him in a room with a mate, opens his chat, resets the password with a
 * code read from the outbox and waits for both connections to close. It then logs in with the new
 * password and checks that new connections stay open.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using HttpPlayer = Kavarix.Server.Tests.TestPlayer;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>A password reset closes the player's open realtime and chat connections, on whichever server process holds them.</summary>
public sealed class SessionEndTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    [Fact]
    public async Task A_password_reset_closes_his_open_connections_and_a_new_login_connects_again()
    {
        var server = fixture.Server;
        await ResetClosesConnectionsAsync(server, server.Http);
    }

    [SkippableFact]
    public async Task A_reset_handled_by_another_server_process_closes_his_connections_too()
    {
        // Without a configured PostgreSQL the test is reported as skipped, not failed.
        Skip.IfNot(PostgresDatabase.Available, PostgresDatabase.SkipReason);
        // One random key for both processes, so that a token signed by either is valid at the
        // other.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(48));
        // A new cluster id for each run keeps these two processes from joining silos that another
        // run left in the membership tables.
        var cluster = "kavarix_sessions_" + Guid.NewGuid().ToString("N");

        // Both processes on one database, which holds the cluster's membership too.
        await using var first = await TestServer.StartAsync(DatabaseKind.Postgres, configure: b =>
        {
            b.Configuration["Jwt:SigningKey"] = key;
            b.Configuration["Orleans:ClusterConnectionString"] = b.Configuration.GetConnectionString(DatabaseSettings.ConnectionStringName);
            b.Configuration["Orleans:ClusterId"] = cluster;
        });
        // Read from the running first server, so the second process opens the very same database.
        var database = first.Services.GetRequiredService<IConfiguration>().GetConnectionString(DatabaseSettings.ConnectionStringName)!;
        await using var second = await ServerProcess.StartAsync(new Dictionary<string, string>
        {
            ["Jwt:SigningKey"] = key,
            ["ConnectionStrings:" + DatabaseSettings.ConnectionStringName] = database,
            ["Orleans:ClusterConnectionString"] = database,
            ["Orleans:ClusterId"] = cluster,
        });
        using var secondHttp = new HttpClient { BaseAddress = second.Address };

        // The connections are opened on the first server while the reset goes to the second, so
        // the news has to cross between processes.
        await ResetClosesConnectionsAsync(first, secondHttp);
    }

    /// <summary>
    /// His connections and a room mate's are on <paramref name="server"/>; the reset goes to the process behind
    /// <paramref name="resetter"/>.
    /// </summary>
    private static async Task ResetClosesConnectionsAsync(TestServer server, HttpClient resetter)
    {
        // "s" and twelve hex digits. The name must be new on each run because the fixture's server
        // is shared by the class.
        var username = "s" + Guid.NewGuid().ToString("N")[..12];
        var email = username + "@example.com";
        var player = await LoginAsync(server, "api/auth/register", new { username, email, password = "first-secret" });
        await server.VerifyAsync(player.Id);
        // The same token opens both the realtime and the chat connection, and the reset has to end
        // both.
        var token = await RealtimeTokenAsync(player);

        var room = Rooms.Unique("reset");
        var mateId = Rooms.Unique("mate");
        // The mate has no account: his token comes straight from the server's TokenService, and
        // the reset does not concern him.
        await using var mate = await TestPlayer.ConnectToAsync(server.BaseAddress, mateId, server.Services.GetRequiredService<TokenService>().IssueRealtimeToken(mateId), waitUntilConnected: true, joinLobby: false);
        await mate.Do(c => c.CreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
        // The room has to exist before the player asks to join it.
        await mate.JoinedAsync();
        await using var realtime = await TestPlayer.ConnectToAsync(server.BaseAddress, player.Id, token, waitUntilConnected: true, joinLobby: false);
        await realtime.Do(c => c.JoinRoom(room));
        await realtime.JoinedAsync();
        // Waiting here puts the first "Entered" entry in the mate's log, on which the count of two
        // further down relies. Entries carry the nickname, which TestPlayer sets to the user id.
        await mate.Until(() => mate.Log.Contains("Entered:" + player.Id), "he enters");
        await using var chat = await ChatPlayer.ConnectToAsync(server.BaseAddress, player.Id, token, waitUntilConnected: true);

        // The code is requested from and read at the server that holds the connections, then
        // redeemed through the resetter; with two processes this works because they share the
        // database.
        using (var reset = await resetter.PostAsJsonAsync("api/auth/reset-password", new { token = await RecoveryCodeAsync(server, email), newPassword = "second-secret" }))
        {
            Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        }

        await realtime.Until(() => realtime.Disconnected is not null, "the realtime connection closed");
        await chat.Until(() => chat.Log.Any(l => l.StartsWith("Disconnected", StringComparison.Ordinal)), "the chat connection closed");
        // The room mate must see a real departure, which is the "Left" entry; a "Reconnecting"
        // entry would not do.
        await mate.Until(() => mate.Log.Contains("Left:" + player.Id), "he leaves the room");

        // Signed in again, he connects to both and stays: the room sees him come back, the chat answers.
        var fresh = await LoginAsync(server, "api/auth/login", new { username, password = "second-secret" });
        // A new token from the new login, as the one issued before the reset belongs to the ended
        // session.
        var freshToken = await RealtimeTokenAsync(fresh);
        await using var again = await TestPlayer.ConnectToAsync(server.BaseAddress, player.Id, freshToken, waitUntilConnected: true, joinLobby: false);
        await again.Do(c => c.JoinRoom(room));
        await again.JoinedAsync();
        // One entry is from his first join and one from this join, so exactly two.
        await mate.Until(() => mate.Log.Count(l => l == "Entered:" + player.Id) == 2, "he enters again");
        await using var chatAgain = await ChatPlayer.ConnectToAsync(server.BaseAddress, player.Id, freshToken, waitUntilConnected: true);
        // The subscription needs an answer from the server, which shows that the chat connection
        // works and was not merely opened.
        await chatAgain.Do(c => c.Subscribe(["news"]));
        await chatAgain.Until(() => chatAgain.Log.Contains("Subscribed:news=True"), "subscribed");

        // Checked after the round trips above, so that a connection accepted and then closed
        // straight away would show here.
        Assert.Null(again.Disconnected);
        Assert.True(await again.Read(c => c.InRoom));
        Assert.DoesNotContain(chatAgain.Log, l => l.StartsWith("Disconnected", StringComparison.Ordinal));
        Assert.True(await mate.Read(c => c.IsConnectedAndReady));
    }

    /// <summary>
    /// Serves registration and login alike, since both answer with a LoginResponse; the body
    /// decides which fields are sent. A refusal throws here instead of surfacing later as a missing
    /// player.
    /// </summary>
    private static async Task<HttpPlayer> LoginAsync(TestServer server, string path, object body)
    {
        using var response = await server.Http.PostAsJsonAsync(path, body);
        response.EnsureSuccessStatusCode();
        return server.Player((await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!);
    }

    /// <summary>
    /// Goes through the player's own HttpClient, not the server's shared one, because the token is
    /// to be his.
    /// </summary>
    private static async Task<string> RealtimeTokenAsync(HttpPlayer player)
    {
        using var response = await player.Http.PostAsJsonAsync("api/tokens/realtime", new { applicationId = "kavarix" });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>Asks for a recovery mail and reads the reset code out of it in the outbox.</summary>
    private static async Task<string> RecoveryCodeAsync(TestServer server, string email)
    {
        using var response = await server.Http.PostAsJsonAsync("api/auth/recovery", new { email });
        response.EnsureSuccessStatusCode();
        await using var db = await server.DbAsync();
        // The highest Id is the newest mail, so an older recovery mail to the same address is
        // passed over.
        var mail = await db.Outbox.AsNoTracking().Where(m => m.Recipient == email && m.Purpose == OutboxMessage.Recovery).OrderByDescending(m => m.Id).FirstAsync();
        // The code is the second paragraph of the mail: a body of "Hello\n\nABC\n\nBye" gives
        // "ABC". A change to the layout of the mail text breaks this.
        return mail.Body.Split("\n\n")[1].Trim();
    }
}
