/*
 * Runs password recovery over HTTP against a test server, once on SQLite and once on PostgreSQL
 * through the two small subclasses. A test registers an account, asks for a recovery mail, reads
 * the code from the outbox table because no mail is really received, and posts it with a new
 * password. It then tries the old and new credentials to see which still work. The tests of one
 * subclass share a server and its database, so each makes up its own user name and address.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavarix.Server.Backend;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime.Wire;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

/// <summary>
/// xUnit creates the class fixture once and hands it to the tests of this class, so accounts and
/// mails of one test are still stored when the next runs.
/// </summary>
public sealed class AccountRecoveryOnSqlite(SqliteServerFixture fixture) : AccountRecoveryTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class AccountRecoveryOnPostgres(PostgresServerFixture fixture) : AccountRecoveryTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>Password reset codes work once, only the newest, and end every earlier session; recovery mails are limited.</summary>
public abstract class AccountRecoveryTests(ServerFixture fixture)
{
    private TestServer Server
    {
        // Tests reach the server through this property, so a missing PostgreSQL skips them before
        // the fixture's server is touched. Skip works by throwing, which is why they are marked
        // SkippableFact; under a plain Fact it would count as a failure.
        get
        {
            Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
            return fixture.Server;
        }
    }

    [SkippableFact]
    public async Task Only_the_newest_code_resets_once_and_the_reset_ends_session_realtime_and_link_tokens()
    {
        var (username, email) = NewNames();
        var session = await RegisterAsync(username, email, "first-secret");
        await Server.VerifyAsync(session.Id);
        var realtime = await TokenAsync(session, "api/tokens/realtime", new { applicationId = "kavarix" });
        var link = await TokenAsync(session, "api/tokens/link", new { purpose = LinkTokenPurposes.PaymentHistory });
        // The link token has to work before the reset, or the Forbidden further down would prove
        // nothing.
        Assert.Equal(HttpStatusCode.OK, await HistoryStatusAsync(session.Id, link));

        var older = await RecoveryCodeAsync(email);
        // Asking again in capitals must reach the same account, as letter case does not make
        // another address.
        var newest = await RecoveryCodeAsync(email.ToUpperInvariant());
        // The older code is tried while the newest is still unused, so its refusal comes from
        // being replaced and not from a reset that has already happened.
        Assert.Equal(HttpStatusCode.Unauthorized, await ResetAsync(older, "second-secret"));
        Assert.Equal(HttpStatusCode.OK, await ResetAsync(newest, "second-secret"));
        // A third password is sent here so that a wrongly accepted second use would also break the
        // login with second-secret below.
        Assert.Equal(HttpStatusCode.Unauthorized, await ResetAsync(newest, "third-secret"));

        // Whoever held the account before the reset is out everywhere.
        Assert.Equal(HttpStatusCode.Unauthorized, (await session.Http.GetAsync("api/friends")).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, await HistoryStatusAsync(session.Id, link));
        // The hub takes its token from the query string. The same request with a fresh token
        // succeeds at the end of the test, so this refusal is due to the token and not to the form
        // of the request.
        using (var negotiate = await Server.Http.PostAsync($"{RealtimeWire.HubPath}/negotiate?negotiateVersion=1&access_token={realtime}", null))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, negotiate.StatusCode);
        }

        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginAsync(username, "first-secret")).StatusCode);
        using var login = await LoginAsync(username, "second-secret");
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        // Logging in again must give full access: the reset ends what was issued before it and
        // does not lock the account.
        var fresh = Server.Player((await login.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!);
        Assert.Equal(HttpStatusCode.OK, (await fresh.Http.GetAsync("api/friends")).StatusCode);
        var freshRealtime = await TokenAsync(fresh, "api/tokens/realtime", new { applicationId = "kavarix" });
        using var accepted = await Server.Http.PostAsync($"{RealtimeWire.HubPath}/negotiate?negotiateVersion=1&access_token={freshRealtime}", null);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
    }

    [SkippableFact]
    public async Task Recovery_mails_per_address_are_limited_and_the_refusal_says_when_to_retry()
    {
        var (username, email) = NewNames();
        await RegisterAsync(username, email, "first-secret");
        // Uses up the whole allowance. RecoveryCodeAsync throws on a refusal, so a limit that
        // strikes too early fails here and not at the assertion below.
        for (var i = 0; i < AccountService.RecoveryMailsPerWindow; i++)
        {
            await RecoveryCodeAsync(email);
        }

        using var refused = await Server.Http.PostAsJsonAsync("api/auth/recovery", new { email });
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // A missing Retry-After header, or one given as a date, counts as zero and falls below the
        // one-second lower bound, so the test fails in both cases.
        Assert.InRange(refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), AccountService.RecoveryMailWindow);
        Assert.Equal("too_many_requests", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        await using var db = await Server.DbAsync();
        // The outbox holds just the allowed number of mails, so the refused request queued none.
        Assert.Equal(AccountService.RecoveryMailsPerWindow, await db.Outbox.CountAsync(m => m.Recipient == email && m.Purpose == OutboxMessage.Recovery));
    }

    private static (string Username, string Email) NewNames()
    {
        // The hexadecimal digits and the prefix are lower case, so the address can be compared
        // directly with the recipient stored in the outbox.
        var username = "r" + Guid.NewGuid().ToString("N")[..12];
        return (username, username + "@example.com");
    }

    private async Task<TestPlayer> RegisterAsync(string username, string email, string password)
    {
        using var response = await Server.Http.PostAsJsonAsync("api/auth/register", new { username, email, password });
        response.EnsureSuccessStatusCode();
        return Server.Player((await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!);
    }

    private Task<HttpResponseMessage> LoginAsync(string username, string password) =>
        Server.Http.PostAsJsonAsync("api/auth/login", new { username, password });

    private static async Task<string> TokenAsync(TestPlayer player, string path, object body)
    {
        // Throws when the token is not issued, so a later refusal cannot be mistaken for a token
        // that never existed.
        using var response = await player.Http.PostAsJsonAsync(path, body);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    private async Task<HttpStatusCode> HistoryStatusAsync(string playerId, string link)
    {
        // Escaping keeps the token whole if it holds characters that have a meaning in a query
        // string.
        using var response = await Server.Http.GetAsync($"admin/user-payment-history.php?player_id={playerId}&token={Uri.EscapeDataString(link)}");
        return response.StatusCode;
    }

    /// <summary>Asks for a recovery mail and reads the reset code out of the newest one in the outbox.</summary>
    private async Task<string> RecoveryCodeAsync(string email)
    {
        using var response = await Server.Http.PostAsJsonAsync("api/auth/recovery", new { email });
        response.EnsureSuccessStatusCode();
        // Recipients are looked up in lower case, so a request sent in capitals still finds its
        // mail.
        var recipient = email.ToLowerInvariant();
        await using var db = await Server.DbAsync();
        // The highest id is the latest mail, which matters once an address has asked more than
        // once. FirstAsync throws if there is none.
        var mail = await db.Outbox.AsNoTracking().Where(m => m.Recipient == recipient && m.Purpose == OutboxMessage.Recovery).OrderByDescending(m => m.Id).FirstAsync();
        // The code stands alone as the second block between blank lines: "Hello\n\nABC\n\nBye"
        // would give "ABC". A change to the layout of the mail text must be followed here.
        return mail.Body.Split("\n\n")[1].Trim();
    }

    private async Task<HttpStatusCode> ResetAsync(string code, string newPassword)
    {
        // Hands back the status without throwing, because the callers expect refusals as well as
        // success.
        using var response = await Server.Http.PostAsJsonAsync("api/auth/reset-password", new { token = code, newPassword });
        return response.StatusCode;
    }
}
