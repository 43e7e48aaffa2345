/*
 * Drives GameBackendClient over HTTP against a running test server and checks the results, error
 * codes and player id it reports. The server is shared by the tests of the class, so each test
 * makes its own accounts from random ids or names and does not depend on what others left behind.
 * Where the client's answer is not enough, a test looks behind it: into the outbox for a recovery
 * code, or into the server's TokenService to validate an issued token. Social logins first obtain
 * an access token from the server's sandbox sign-in page.
 */
using System.Net.Http.Json;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

/// <summary>
/// The game's backend client against the real server on loopback: what the client makes of the answers
/// (results, error codes, its own player id). The wire contract itself (fields, status codes, one account per
/// custom id) is BackendApiTests'.
/// </summary>
public sealed class GameBackendClientTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// Each call gives a client with its own HttpClient and its own login, so two clients in one
    /// test act as two separate devices or players.
    /// </summary>
    private GameBackendClient NewClient() => new(new HttpClient { BaseAddress = Server.BaseAddress }) { TitleId = "A1B2C" };

    [Fact]
    public async Task A_guest_logs_in_keeps_a_record_and_reads_others_public_entries()
    {
        var me = NewClient();
        var login = await me.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        Assert.True(login.Ok);
        Assert.True(login.Value!.NewlyCreated);
        Assert.Equal(login.Value.PlayerId, me.PlayerId);

        // The second write names only "Coins", yet "PlayerName" is still there when the record is
        // read below: an update merges keys and does not replace the record.
        Assert.True((await me.UpdateUserDataAsync(new Dictionary<string, string> { ["Coins"] = "5", ["PlayerName"] = "Guest123456" }, UserDataPermission.Public)).Ok);
        Assert.True((await me.UpdateUserDataAsync(new Dictionary<string, string> { ["Coins"] = "15" }, UserDataPermission.Public)).Ok);
        Assert.True((await me.UpdateUserDataAsync(new Dictionary<string, string> { ["Secret"] = "mine" }, UserDataPermission.Private)).Ok);
        Assert.True((await me.UpdateDisplayNameAsync(me.PlayerId!)).Ok);

        // "Coins" is the server's: the own record shows the ledger's balance (the initial grant), never the writes.
        var own = await me.GetUserDataAsync(me.PlayerId!);
        Assert.Equal(("5", "Guest123456", "mine"), (own.Value!["Coins"].Value, own.Value["PlayerName"].Value, own.Value["Secret"].Value));

        var other = NewClient();
        await other.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        var seen = await other.GetUserDataAsync(me.PlayerId!);
        // Of the three keys written, another player sees one: "Secret" was written as private, and
        // "Coins" is left out although it was sent as public.
        Assert.Equal(["PlayerName"], seen.Value!.Keys.Order());
        Assert.Equal("account_not_found", (await other.GetUserDataAsync("FFFFFFFFFFFFFFFF")).Error?.Code);
    }

    [Fact]
    public async Task Friends_are_added_listed_and_removed()
    {
        var me = NewClient();
        var friend = NewClient();
        await me.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        await friend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        await friend.UpdateDisplayNameAsync(friend.PlayerId!);

        Assert.True((await me.AddFriendAsync(friend.PlayerId!)).Ok);
        // Adding the same friend again succeeds and leaves a single entry, as the list below
        // shows.
        Assert.True((await me.AddFriendAsync(friend.PlayerId!)).Ok);
        var list = await me.GetFriendsAsync(true);
        Assert.Equal([new FriendInfo(friend.PlayerId!, friend.PlayerId!, null)], list.Value);
        // Friendship goes one way: the friend's own list stays empty after being added.
        Assert.Empty((await friend.GetFriendsAsync(true)).Value!);

        Assert.True((await me.RemoveFriendAsync(friend.PlayerId!)).Ok);
        // Unlike adding, removing is not repeatable: the second removal reports an error.
        Assert.Equal("not_a_friend", (await me.RemoveFriendAsync(friend.PlayerId!)).Error?.Code);
        Assert.Empty((await me.GetFriendsAsync(false)).Value!);
    }

    [Fact]
    public async Task Registration_login_recovery_and_reset_work_and_failures_are_errors_not_exceptions()
    {
        var client = NewClient();
        // The bounds are 1,000,000,000 and 9,999,999,999 despite their digit grouping, so the name
        // is a "9" followed by ten digits. The random part keeps it from clashing with other
        // accounts on the shared server.
        var username = "9" + Random.Shared.NextInt64(100_000_000_0, 999_999_999_9);
        var email = $"R{username}@Example.com";
        Assert.True((await client.RegisterAsync(username, email, "first-secret", "Ravi")).Ok);
        Assert.Equal("username_taken", (await NewClient().RegisterAsync(username, "other@example.com", "first-secret", "")).Error?.Code);
        Assert.Equal("invalid_credentials", (await NewClient().LoginWithUsernameAsync(username, "wrong-secret")).Error?.Code);

        // The address was registered with capitals and is asked for in lower case, so the lookup
        // has to ignore case.
        Assert.True((await NewClient().SendAccountRecoveryEmailAsync(email.ToLowerInvariant())).Ok);
        Assert.Equal("email_not_found", (await NewClient().SendAccountRecoveryEmailAsync("none@example.com")).Error?.Code);
        string body;
        await using (var db = await Server.DbAsync())
        {
            // The code reaches the player only by e-mail, so the test reads it from the stored
            // message. SingleAsync also proves that exactly one recovery message was made for this
            // player.
            body = (await db.Outbox.AsNoTracking().SingleAsync(m => m.PlayerId == client.PlayerId && m.Purpose == OutboxMessage.Recovery)).Body;
        }

        // The reset code is the one line with exactly two dots and no space, of the form
        // "aaa.bbb.ccc"; ordinary sentences contain spaces. Single throws if the text of the
        // message ever holds no such line or several.
        var resetCode = body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Single(l => l.Count(c => c == '.') == 2 && !l.Contains(' '));
        Assert.True((await NewClient().ResetPasswordAsync(resetCode, "second-secret")).Ok);
        var again = NewClient();
        Assert.True((await again.LoginWithUsernameAsync(username, "second-secret")).Ok);
        Assert.Equal(client.PlayerId, again.PlayerId);

        // Port 9 on the loopback is expected to have no listener, so the connection fails and the
        // client must turn that into an error value instead of throwing.
        var unreachable = new GameBackendClient(new HttpClient { BaseAddress = new Uri("http://127.0.0.1:9/") });
        Assert.Equal("network", (await unreachable.LoginWithCustomIdAsync("x", true)).Error?.Code);
        // The address is the same unreachable one, yet the code is not "network": the client
        // notices the missing login before it sends anything.
        Assert.Equal("not_logged_in", (await unreachable.GetFriendsAsync(false)).Error?.Code);
    }

    [Fact]
    public async Task Social_login_creates_once_and_linking_moves_the_identity_only_when_forced()
    {
        var social = await SandboxTokenAsync("Priya");
        var first = NewClient();
        Assert.True((await first.LoginWithSocialTokenAsync(social, true)).Value!.NewlyCreated);
        var second = NewClient();
        // The same token finds the account made by the first login, even though creating one is
        // allowed again.
        Assert.False((await second.LoginWithSocialTokenAsync(social, true)).Value!.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal("invalid_social_token", (await NewClient().LoginWithSocialTokenAsync(social + "x", true)).Error?.Code);

        var guest = NewClient();
        await guest.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        // The identity already belongs to the first account, so linking without force is refused
        // and changes nothing; with force it moves to the guest.
        Assert.Equal("link_taken", (await guest.LinkSocialAccountAsync(social, false)).Error?.Code);
        Assert.True((await guest.LinkSocialAccountAsync(social, true)).Ok);
        // A fresh client shows where the identity now leads: the social login opens the guest's
        // account, no longer the first one.
        var after = NewClient();
        await after.LoginWithSocialTokenAsync(social, true);
        Assert.Equal(guest.PlayerId, after.PlayerId);
    }

    [Fact]
    public async Task Tokens_are_issued_for_the_realtime_service_and_for_browser_pages()
    {
        var client = NewClient();
        await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        var tokens = Server.Services.GetRequiredService<Kavarix.Server.Identity.TokenService>();

        var realtime = await client.GetRealtimeTokenAsync("0f8fad5b-d9cb-469f-a165-70867728950e");
        // ValidateSubject returns the player id only for a token that fits the audience, and the
        // purpose where one is given; otherwise it returns null, as the check with another purpose
        // below shows.
        Assert.Equal(client.PlayerId, tokens.ValidateSubject(realtime.Value, Kavarix.Server.Identity.TokenService.RealtimeAudience));
        var link = await client.GetLinkTokenAsync(LinkTokenPurposes.PaymentHistory);
        Assert.Equal(client.PlayerId, tokens.ValidateSubject(link.Value, Kavarix.Server.Identity.TokenService.LinkAudience, LinkTokenPurposes.PaymentHistory));
        Assert.Null(tokens.ValidateSubject(link.Value, Kavarix.Server.Identity.TokenService.LinkAudience, LinkTokenPurposes.Order));
        // "dashboard" is not among the purposes a player may ask a link token for, so the server
        // refuses it.
        Assert.Equal("invalid_input", (await client.GetLinkTokenAsync("dashboard")).Error?.Code);
    }

    /// <summary>
    /// Walks the authorization code flow with PKCE as a game client would: the challenge goes out
    /// with the authorize request, the sandbox page is submitted under the given name, and the
    /// returned code is exchanged, together with the verifier, for an access token.
    /// </summary>
    private async Task<string> SandboxTokenAsync(string name)
    {
        var verifier = Kavarix.Services.Social.Pkce.NewVerifier();
        // Nothing has to listen here, because the code is read from the returned address itself.
        // The same value goes into both requests.
        const string redirect = "http://127.0.0.1:49152/kavarix-signin/";
        using var page = new Social.SandboxSignInPage();
        var back = await page.SubmitAsync(new Uri(Server.BaseAddress, "sandbox/social/oauth/authorize?response_type=code&client_id=kavarix&state=s"
            + $"&redirect_uri={Uri.EscapeDataString(redirect)}&code_challenge={Kavarix.Services.Social.Pkce.Challenge(verifier)}&code_challenge_method=S256"), name);
        var code = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(back.Query)["code"].ToString();
        var response = await Server.Http.PostAsync("sandbox/social/oauth/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = "kavarix",
            ["code_verifier"] = verifier,
        }));
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("access_token").GetString()!;
    }
}
