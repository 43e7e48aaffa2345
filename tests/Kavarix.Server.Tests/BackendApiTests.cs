/*
 * Sends raw JSON to the API routes and checks the status codes, the field names and what ends up
 * in the database. Writing the bodies by hand lets the tests send broken or incomplete JSON that a
 * typed client would not produce. Most tests share the fixture's server and use fresh guests or
 * random ids to stay apart; the start-up test runs a server of its own. The two subclasses repeat
 * everything on SQLite and PostgreSQL.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

public sealed class BackendApiOnSqlite(SqliteServerFixture fixture) : BackendApiTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class BackendApiOnPostgres(PostgresServerFixture fixture) : BackendApiTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>The /api/ routes over raw HTTP: the fixed custom-id contract, refusals and bad input.</summary>
public abstract class BackendApiTests(ServerFixture fixture)
{
    private TestServer Server
    {
        // A test that uses this property is skipped when the database is missing. One that starts
        // its own server has to make the check itself.
        get
        {
            Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
            return fixture.Server;
        }
    }

    [SkippableFact]
    public async Task Custom_id_login_answers_exactly_the_fixed_fields_and_finds_the_same_account_again()
    {
        var customId = Guid.NewGuid().ToString();
        // The same body is sent twice: the first call creates the account and the second must find
        // it, although both allow creation.
        var first = await PostAsync("api/auth/custom-id", $"{{\"customId\": \"{customId}\", \"createAccount\": true}}");
        var second = await PostAsync("api/auth/custom-id", $"{{\"customId\": \"{customId}\", \"createAccount\": true}}");

        // Names are compared in the order they appear in the JSON, so an added, missing, renamed
        // or moved field fails the test.
        Assert.Equal(["playerId", "sessionToken", "newlyCreated"], first.EnumerateObject().Select(p => p.Name));
        Assert.True(first.GetProperty("newlyCreated").GetBoolean());
        Assert.False(second.GetProperty("newlyCreated").GetBoolean());
        Assert.Equal(first.GetProperty("playerId").GetString(), second.GetProperty("playerId").GetString());
        var tokens = Server.Services.GetRequiredService<TokenService>();
        // The token from the second login must name the player created by the first, and it must
        // be valid for the session audience.
        Assert.Equal(first.GetProperty("playerId").GetString(), tokens.ValidateSubject(second.GetProperty("sessionToken").GetString(), TokenService.SessionAudience));

        // With createAccount false, an unknown id has to be reported as not found and must not
        // quietly create an account.
        using var unknown = await Server.Http.PostAsync("api/auth/custom-id", Json($"{{\"customId\": \"{Guid.NewGuid()}\", \"createAccount\": false}}"));
        Assert.Equal(404, (int)unknown.StatusCode);
    }

    [SkippableFact]
    public async Task Concurrent_first_logins_with_one_custom_id_make_one_account()
    {
        // One body for all ten requests, so they compete to create the same account.
        var body = $"{{\"customId\": \"{Guid.NewGuid()}\", \"createAccount\": true}}";
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => PostAsync("api/auth/custom-id", body)));

        // PostAsync throws on an error status, so a request that loses the race must still be
        // answered with the winner's account, and only one may report having created it.
        Assert.Single(answers.Select(a => a.GetProperty("playerId").GetString()).Distinct());
        Assert.Single(answers, a => a.GetProperty("newlyCreated").GetBoolean());
    }

    /// <summary>
    /// The register rows each break one rule: a short name, a bad address, a short password. The
    /// two friend requests part bad form from absence: a malformed id gives 400, a well-formed id
    /// that belongs to nobody gives 404.
    /// </summary>
    [SkippableTheory]
    [InlineData("POST", "api/auth/custom-id", "{\"customId\": \"\", \"createAccount\": true}", 400)]
    [InlineData("POST", "api/auth/custom-id", "{\"createAccount\": true}", 400)]
    [InlineData("POST", "api/auth/custom-id", "{not json", 400)]
    [InlineData("POST", "api/auth/custom-id", "", 400)]
    [InlineData("POST", "api/auth/register", "{\"username\": \"ab\", \"email\": \"a@b.c\", \"password\": \"secret1\"}", 400)]
    [InlineData("POST", "api/auth/register", "{\"username\": \"9876543210\", \"email\": \"not-an-email\", \"password\": \"secret1\"}", 400)]
    [InlineData("POST", "api/auth/register", "{\"username\": \"9876543210\", \"email\": \"a@b.c\", \"password\": \"123\"}", 400)]
    [InlineData("POST", "api/auth/login", "{\"username\": \"nobody-here\", \"password\": \"whatever\"}", 401)]
    [InlineData("POST", "api/auth/social", "{\"accessToken\": \"forged.token.value\", \"createAccount\": true}", 401)]
    [InlineData("POST", "api/auth/recovery", "{\"email\": \"nobody@example.com\"}", 404)]
    [InlineData("POST", "api/auth/reset-password", "{\"token\": \"forged\", \"newPassword\": \"newsecret\"}", 401)]
    [InlineData("POST", "api/players/me/data", "{\"data\": {}, \"permission\": \"Public\"}", 400)]
    [InlineData("POST", "api/players/me/data", "{\"data\": {\"\": \"x\"}, \"permission\": \"Public\"}", 400)]
    [InlineData("POST", "api/players/me/data", "{\"data\": {\"Coins\": \"5\"}, \"permission\": \"Secret\"}", 400)]
    [InlineData("POST", "api/friends", "{\"friendPlayerId\": \"'; DROP TABLE Friendships; --\"}", 400)]
    [InlineData("POST", "api/friends", "{\"friendPlayerId\": \"0000000000000000\"}", 404)]
    [InlineData("DELETE", "api/friends/0000000000000000", "", 404)]
    [InlineData("POST", "api/tokens/link", "{\"purpose\": \"admin\"}", 400)]
    [InlineData("POST", "api/tokens/realtime", "{\"applicationId\": \"\"}", 400)]
    [InlineData("PUT", "api/players/me/display-name", "{\"displayName\": \"\"}", 400)]
    public async Task Bad_requests_get_a_clear_4xx(string method, string path, string body, int status)
    {
        // A signed-in guest sends these requests, so the player routes refuse them for their
        // content and not for a missing session.
        var player = await Server.NewGuestAsync();
        // An empty body text means no content at all, and so no content type either. That is a
        // different case from sending empty JSON.
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = body.Length > 0 ? Json(body) : null };
        using var response = await player.Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
    }

    [SkippableTheory]
    [InlineData("POST", "api/auth/link-social")]
    [InlineData("PUT", "api/players/me/display-name")]
    [InlineData("GET", "api/players/0123456789ABCDEF/data")]
    [InlineData("POST", "api/players/me/data")]
    [InlineData("GET", "api/friends")]
    [InlineData("POST", "api/friends")]
    [InlineData("DELETE", "api/friends/0123456789ABCDEF")]
    [InlineData("POST", "api/tokens/realtime")]
    [InlineData("POST", "api/tokens/link")]
    public async Task Player_routes_refuse_a_request_without_a_session(string method, string path)
    {
        // The harmless body goes along even with GET and DELETE, so one test serves all the
        // routes. The answer must be 401 whatever the body holds, so the session has to be checked
        // first.
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = Json("{}") };
        using var response = await Server.Http.SendAsync(request);
        Assert.Equal(401, (int)response.StatusCode);

        // A realtime token is not a session token.
        var player = await Server.NewGuestAsync();
        // This token is genuine and belongs to an existing player, so only its kind can be the
        // reason for the refusal.
        var realtime = Server.Services.GetRequiredService<TokenService>().IssueRealtimeToken(player.Id);
        // HttpClient does not send the same request message twice, so a second one is built. It
        // goes out through the shared client with the realtime token set by hand.
        using var second = new HttpRequestMessage(new HttpMethod(method), path) { Content = Json("{}") };
        second.Headers.Authorization = new("Bearer", realtime);
        using var refused = await Server.Http.SendAsync(second);
        Assert.Equal(401, (int)refused.StatusCode);
    }

    [SkippableFact]
    public async Task Passwords_are_kept_only_as_slow_hashes_and_guest_ids_only_as_digests()
    {
        var customId = Guid.NewGuid().ToString();
        await PostAsync("api/auth/custom-id", $"{{\"customId\": \"{customId}\", \"createAccount\": true}}");
        var registered = await PostAsync("api/auth/register", "{\"username\": \"9123456780x\", \"email\": \"hash@example.com\", \"password\": \"plain-secret\"}");

        await using var db = await Server.DbAsync();
        var account = await db.Accounts.AsNoTracking().SingleAsync(a => a.Id == registered.GetProperty("playerId").GetString());
        // The prefix pins the format of the stored hash, so changing the password hasher or its
        // format fails here.
        Assert.StartsWith("AQAAAA", account.PasswordHash);
        // Serializing the whole account searches its other properties too, so a plain password
        // copied into a new column would be noticed.
        Assert.DoesNotContain("plain-secret", JsonSerializer.Serialize(account));
        // Looks for the raw guest id in the hash column. A match would mean that it was stored
        // without being digested.
        Assert.False(await db.Accounts.AnyAsync(a => a.CustomIdHash == customId));
    }

    [SkippableFact]
    public async Task The_listener_opens_only_once_the_database_is_migrated_and_then_healthz_and_the_api_answer()
    {
        // This test does not go through the Server property, so it has to check for the database
        // itself.
        Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);

        // Its own server, started without waiting on the readiness signal: the start-up itself must not
        // return (nor the port open) before the migrations ran.
        await using var server = await TestServer.StartAsync(fixture.Kind, awaitStorage: false);
        // Read straight after the start, with no waiting in between: if start-up returned before
        // the migrations were done, this would be false.
        Assert.True(server.Services.GetRequiredService<StorageReadiness>().IsReady);

        using var health = await server.Http.GetAsync("healthz");
        // Health alone does not show that the tables exist, so the login after it also has to
        // create an account.
        Assert.Equal((200, "ok"), ((int)health.StatusCode, await health.Content.ReadAsStringAsync()));
        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON can stand as they are.
        using var login = await server.Http.PostAsync("api/auth/custom-id", Json($$"""{"customId":"{{Guid.NewGuid()}}","createAccount":true}"""));
        Assert.Equal(200, (int)login.StatusCode);
    }

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    private async Task<JsonElement> PostAsync(string path, string body)
    {
        // For calls that must succeed: an error status throws, so tests that expect a refusal post
        // through the HTTP client directly.
        using var response = await Server.Http.PostAsync(path, Json(body));
        response.EnsureSuccessStatusCode();
        // Clone makes the element independent of the document it was read from, so callers may
        // keep it as long as they like.
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).Clone();
    }
}
