/*
 * Runs one friendship scenario against two databases: the abstract class holds the test, and each
 * sealed subclass passes in the fixture that supplies its server. The friendship is made and
 * removed over HTTP while two chat connections stay open, so what chat allows has to follow what
 * the API stored.
 */
using System.Net.Http.Json;
using Kavarix.Server.Identity;

namespace Kavarix.Server.Tests.Realtime;

public sealed class ChatFriendshipOnSqlite(SqliteServerFixture fixture) : ChatFriendshipTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class ChatFriendshipOnPostgres(PostgresServerFixture fixture) : ChatFriendshipTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>Who may reach whom in chat, read from each database's friends lists.</summary>
public abstract class ChatFriendshipTests(ServerFixture fixture)
{
    [SkippableFact]
    public async Task A_friendship_either_way_lets_both_reach_each_other_until_it_is_removed()
    {
        // Reports the test as skipped instead of failed when the fixture's database is
        // unavailable, before the server is used.
        Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
        var server = fixture.Server;
        var tokens = server.Services.GetRequiredService<TokenService>();
        var ann = await server.NewGuestAsync();
        var bob = await server.NewGuestAsync();
        (await ann.Http.PostAsJsonAsync("api/friends", new { friendPlayerId = bob.Id })).EnsureSuccessStatusCode();
        await using var annChat = await ChatPlayer.ConnectToAsync(server.BaseAddress, ann.Id, tokens.IssueRealtimeToken(ann.Id), waitUntilConnected: true);
        await using var bobChat = await ChatPlayer.ConnectToAsync(server.BaseAddress, bob.Id, tokens.IssueRealtimeToken(bob.Id), waitUntilConnected: true);

        // Only Ann added Bob, so Bob's watch and message go against the direction in which the
        // friendship was stored.
        await bobChat.Do(c => c.AddFriends([ann.Id]));
        await bobChat.Do(c => c.SendPrivateMessage(ann.Id, "from the other side"));
        await annChat.Until(() => annChat.Log.Contains("Private:" + bob.Id + ":from the other side"), "bob's message");
        await bobChat.Until(() => bobChat.Log.Contains("Status:" + ann.Id + ":2"), "ann's status");

        (await ann.Http.DeleteAsync("api/friends/" + bob.Id)).EnsureSuccessStatusCode();
        // Bob still uses the connection that delivered his first message, so the refusal shows
        // that a removal reaches open connections.
        await bobChat.Do(c => c.SendPrivateMessage(ann.Id, "gone?"));
        await bobChat.Until(() => bobChat.Log.Contains("Failed:SendPrivateMessage"), "the message refused");
    }
}
