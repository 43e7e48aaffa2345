/*
 * Exercises the sandbox social network from two sides: through the desktop client, which opens a
 * page, listens on a loopback address and returns a token, and through plain requests to the
 * authorize, token and graph addresses. The tests sit in an abstract class that two derived
 * classes run on different databases. StartSignIn serves the tests of the client, while CodeAsync,
 * ExchangeAsync, TokenAsync and MeAsync walk the same path by hand, from page to code to token to
 * user. Tests of one class share the fixture's server and its data, so they make their own users
 * and must not count on an empty database.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Kavarix.Services.Social;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests.Social;

/// <summary>
/// xUnit creates one fixture for the class and passes it to the constructor, so the inherited tests
/// run here against one shared SQLite server.
/// </summary>
public sealed class SocialSignInOnSqlite(SqliteServerFixture fixture) : SocialSignInTests(fixture), IClassFixture<SqliteServerFixture>;

/// <summary>
/// The same inherited tests on PostgreSQL; they are skipped when the fixture reports that its
/// database is not available.
/// </summary>
public sealed class SocialSignInOnPostgres(PostgresServerFixture fixture) : SocialSignInTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>The desktop sign-in against the sandbox social network: browser page, loopback return, code exchange, graph.</summary>
public abstract class SocialSignInTests(ServerFixture fixture)
{
    /// <summary>
    /// No listener is started for this address: the tests read the code from the redirect and do
    /// not follow it. The exchange has to repeat the address exactly, port and path included.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:49152/kavarix-signin/";

    /// <summary>
    /// Tests reach the server through this property so that a missing database skips them.
    /// Skip.IfNot does so by throwing, which counts as a skip under SkippableFact and
    /// SkippableTheory but as a failure under a plain Fact.
    /// </summary>
    private TestServer Server
    {
        get
        {
            Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
            return fixture.Server;
        }
    }

    [SkippableFact]
    public async Task A_player_signs_in_in_the_browser_logs_in_with_the_token_and_reads_his_profile_and_friends()
    {
        var (client, signIn, opened) = StartSignIn();
        var authorize = await opened;
        Assert.Equal("127.0.0.1", new Uri(QueryHelpers.ParseQuery(authorize.Query)["redirect_uri"]!).Host);
        using var page = new SandboxSignInPage();
        // The redirect is not followed yet, so the listener is still waiting when the icon is
        // asked for below.
        var back = await page.SubmitAsync(authorize, "Priya Nair", picture: 5);
        // A browser asks the listener for its icon first: that is answered and the wait goes on.
        using (var icon = await Server.Http.GetAsync(new Uri(back, "/favicon.ico")))
        {
            Assert.Equal(HttpStatusCode.NotFound, icon.StatusCode);
        }

        // The return must come before the await on signIn: the sign-in ends when the listener has
        // been called, and awaiting it first would just run into its timeout.
        await page.ReturnAsync(back);
        var token = await signIn;
        Assert.True(token.Ok, token.Error?.Code);

        var backend = new GameBackendClient(new HttpClient { BaseAddress = Server.BaseAddress });
        // The social user was made moments ago on the page, so this login has to report a new
        // account.
        Assert.True((await backend.LoginWithSocialTokenAsync(token.Value!, true)).Value!.NewlyCreated);

        var profile = (await client.GetProfileAsync(token.Value!)).Value!;
        Assert.Equal("Priya Nair", profile.Name);
        Assert.EndsWith("/sandbox/social/pictures/5.png", profile.PictureUrl, StringComparison.Ordinal);
        var picture = await Server.Http.GetAsync(profile.PictureUrl);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);

        // The game's own requests, exactly as it writes them.
        var name = (await client.GraphRequestAsync(token.Value!, SocialGraphQueries.Name)).Value;
        Assert.Equal("Priya Nair", name.GetProperty("name").GetString());
        var own = (await client.GraphRequestAsync(token.Value!, SocialGraphQueries.Picture)).Value;
        // The raw graph answer nests the address under picture.data.url, and it must agree with
        // the one GetProfileAsync gave.
        Assert.Equal(profile.PictureUrl, own.GetProperty("picture").GetProperty("data").GetProperty("url").GetString());
        var friends = (await client.GetInvitableFriendsAsync(token.Value!)).Value!;
        Assert.NotEmpty(friends);
        Assert.All(friends, f => Assert.StartsWith(Server.BaseAddress + "sandbox/social/pictures/", f.PictureUrl, StringComparison.Ordinal));
        Assert.DoesNotContain(friends, f => f.Id == profile.Id);

        // One added character is enough to turn a good token into an invalid one.
        Assert.Equal("invalid_token", (await client.GraphRequestAsync(token.Value! + "x", SocialGraphQueries.Name)).Error?.Code);
        var code = QueryHelpers.ParseQuery(back.Query)["code"].ToString();
        // The code is searched for as well as the token: it travels in the query of the return
        // address, where logging of addresses could pick it up.
        Assert.DoesNotContain(Server.Logs.Lines, l => l.Contains(token.Value!, StringComparison.Ordinal) || l.Contains(code, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task An_app_request_goes_to_the_players_friends_only()
    {
        var token = await SandboxSignIn.NewUserAsync(Server, "Asker");
        // The browser callback does nothing, because this client is not asked to sign in; it works
        // with the token obtained above.
        var client = (ISocialNetworkClient)new DesktopSocialNetworkClient(Server.Http, SocialNetworkEndpoints.Sandbox(Server.BaseAddress), _ => { });
        var friends = (await client.GetInvitableFriendsAsync(token)).Value!;

        // Indexing two friends relies on the sandbox giving a new user at least two to invite.
        var sent = await client.SendAppRequestAsync(token, "Come play this great game!", [friends[0].Id, friends[1].Id]);
        Assert.True(sent.Ok, sent.Error?.Code);
        Assert.Equal([friends[0].Id, friends[1].Id], sent.Value!.To);
        Assert.False(sent.Value.Cancelled);
        Assert.NotEmpty(sent.Value.RequestId);

        // One stranger among the recipients fails the whole request, even beside a genuine friend.
        // This and the empty message surface as http_400, while a bad token has an error code of
        // its own.
        Assert.Equal("http_400", (await client.SendAppRequestAsync(token, "Come play", [friends[0].Id, "someone-else"])).Error?.Code);
        Assert.Equal("http_400", (await client.SendAppRequestAsync(token, "", [friends[0].Id])).Error?.Code);
        Assert.Equal("invalid_token", (await client.SendAppRequestAsync(token + "x", "Come play", [friends[0].Id])).Error?.Code);
    }

    [SkippableFact]
    public async Task The_client_refuses_a_return_with_another_state_and_does_not_spend_its_code()
    {
        var (_, signIn, opened) = StartSignIn();
        using var page = new SandboxSignInPage();
        var back = await page.SubmitAsync(await opened, "State Tester");
        var query = QueryHelpers.ParseQuery(back.Query);
        // The genuine code goes back with a foreign state, so the state is the one thing wrong
        // with this return. ReturnAsync still expects a success status: the listener answers the
        // browser normally, and the refusal appears in the result of the sign-in.
        await page.ReturnAsync(new Uri(QueryHelpers.AddQueryString(back.GetLeftPart(UriPartial.Path), new Dictionary<string, string?>
        {
            ["code"] = query["code"],
            ["state"] = "forged-state",
        })));

        Assert.Equal("state_mismatch", (await signIn).Error?.Code);
        await using var db = await Server.DbAsync();
        // Users from earlier tests stay in the database, so the newest one of this name is taken.
        // A CodeUsedAt that is still null shows that the client stopped before it sent the code to
        // the exchange.
        var user = await db.SandboxSocialUsers.AsNoTracking().OrderByDescending(u => u.CreatedAt).FirstAsync(u => u.Name == "State Tester");
        Assert.Null(user.CodeUsedAt);
    }

    [SkippableFact]
    public async Task Cancel_on_the_page_cancelling_the_call_and_an_unfinished_page_end_the_sign_in_without_a_token()
    {
        var (_, denied, opened) = StartSignIn();
        using var page = new SandboxSignInPage();
        // Denying also redirects to the game, so the client learns of it from the return and does
        // not have to wait for its timeout.
        await page.ReturnAsync(await page.SubmitAsync(await opened, action: "deny"));
        Assert.Equal("access_denied", (await denied).Error?.Code);

        using var cancel = new CancellationTokenSource();
        // Nobody visits the page in this case, so cancelling the token is what ends the wait.
        var (_, cancelled, _) = StartSignIn(cancellation: cancel.Token);
        await cancel.CancelAsync();
        Assert.Equal("cancelled", (await cancelled).Error?.Code);

        // With 50 milliseconds and nobody at the page, the client gives up by itself. Like
        // cancelling, this arrives as an error code in the result and not as an exception.
        var (_, abandoned, _) = StartSignIn(TimeSpan.FromMilliseconds(50));
        Assert.Equal("timeout", (await abandoned).Error?.Code);

        // The callback that should open the browser throws; the client has to catch that and
        // report it as the error code browser.
        var broken = new DesktopSocialNetworkClient(Server.Http, SocialNetworkEndpoints.Sandbox(Server.BaseAddress), _ => throw new InvalidOperationException("no browser"));
        Assert.Equal("browser", (await broken.SignInAsync(SocialGraphQueries.ReadPermissions)).Error?.Code);
    }

    /// <summary>
    /// In these rows "right" stands for the value the code was issued with. The others change one
    /// thing at a time, namely the verifier, the port (49153 for 49152) or the path, and each
    /// change must be enough for a refusal.
    /// </summary>
    [SkippableTheory]
    [InlineData("right", "right", HttpStatusCode.OK)]
    [InlineData("wrong-verifier", "right", HttpStatusCode.BadRequest)]
    [InlineData("right", "http://127.0.0.1:49153/kavarix-signin/", HttpStatusCode.BadRequest)]
    [InlineData("right", "http://127.0.0.1:49152/kavarix-signin/other", HttpStatusCode.BadRequest)]
    public async Task The_code_is_exchanged_only_with_its_verifier_and_its_exact_return_address(string verifier, string redirect, HttpStatusCode expected)
    {
        // The second value is the verifier whose challenge accompanied the request for this code,
        // so the exchange can succeed with no other.
        var (code, right) = await CodeAsync();
        using var exchange = await ExchangeAsync(code, verifier == "right" ? right : Pkce.NewVerifier(), redirect == "right" ? Redirect : redirect);
        Assert.Equal(expected, exchange.StatusCode);
        if (expected != HttpStatusCode.OK)
        {
            Assert.Equal("invalid_grant", (await exchange.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        }

        // Whatever the first exchange did, the code is spent: a replay is refused even with everything right.
        using var replay = await ExchangeAsync(code, right, Redirect);
        Assert.Equal(HttpStatusCode.BadRequest, replay.StatusCode);
    }

    /// <summary>
    /// Compares users by the id that the graph gives for their tokens: two sign-ins under the same
    /// default name must end in two different ids.
    /// </summary>
    [SkippableFact]
    public async Task A_sign_in_always_makes_a_new_user_so_no_one_gets_a_token_for_an_existing_user()
    {
        var (code, verifier) = await CodeAsync();
        var first = await TokenAsync(code, verifier);
        var firstId = (await MeAsync(first)).GetProperty("id").GetString()!;

        // Naming the existing user on the form (or on the address) changes nothing: the page has no field for it.
        var (again, againVerifier) = await CodeAsync(extra: new Dictionary<string, string> { ["user_id"] = firstId, ["id"] = firstId, ["userId"] = firstId });
        var second = await TokenAsync(again, againVerifier);
        Assert.NotEqual(firstId, (await MeAsync(second)).GetProperty("id").GetString());

        // The old route that issued a token for any named user id is gone.
        using var old = await Server.Http.PostAsJsonAsync("sandbox/social/token", new { name = "Mallory", userId = firstId });
        Assert.Equal(HttpStatusCode.NotFound, old.StatusCode);
    }

    [SkippableTheory]
    [InlineData("client_id=other&redirect_uri=http%3A%2F%2F127.0.0.1%3A5000%2Fcb&response_type=code&state=s&code_challenge_method=S256")]
    [InlineData("client_id=kavarix&redirect_uri=http%3A%2F%2Fevil.example%3A5000%2Fcb&response_type=code&state=s&code_challenge_method=S256")]
    [InlineData("client_id=kavarix&redirect_uri=http%3A%2F%2Flocalhost%3A5000%2Fcb&response_type=code&state=s&code_challenge_method=S256")]
    [InlineData("client_id=kavarix&redirect_uri=https%3A%2F%2F127.0.0.1%3A5000%2Fcb&response_type=code&state=s&code_challenge_method=S256")]
    [InlineData("client_id=kavarix&redirect_uri=http%3A%2F%2F127.0.0.1%3A5000%2Fcb&response_type=code&state=s&code_challenge_method=plain")]
    [InlineData("client_id=kavarix&redirect_uri=http%3A%2F%2F127.0.0.1%3A5000%2Fcb&response_type=token&state=s&code_challenge_method=S256")]
    [InlineData("client_id=kavarix&redirect_uri=http%3A%2F%2F127.0.0.1%3A5000%2Fcb&response_type=code&code_challenge_method=S256")]
    public async Task The_page_refuses_requests_that_could_send_a_code_elsewhere_or_without_pkce(string query)
    {
        // A fresh, well-formed challenge is added to every row, so that its absence cannot be the
        // reason for the refusal.
        using var response = await Server.Http.GetAsync($"sandbox/social/oauth/authorize?{query}&code_challenge={Pkce.Challenge(Pkce.NewVerifier())}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Besides the status, the answer must hold no form, so the refused request cannot be
        // submitted from it.
        Assert.DoesNotContain("<form", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task The_page_encodes_what_it_echoes_forbids_script_and_refuses_a_form_without_its_anti_forgery_token()
    {
        // Written out raw, the quote and the bracket would close the value attribute of the hidden
        // field and let a script element begin.
        var state = "\"><script>alert(1)</script>";
        var authorize = AuthorizeAddress(Pkce.Challenge(Pkce.NewVerifier()), state);
        using var response = await Server.Http.GetAsync(authorize);
        var html = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        // The policy has to name the loopback origin beside 'self', because Chromium applies
        // form-action to the redirect after a submitted form too, and that redirect leads to the
        // game's listener.
        Assert.Contains("form-action 'self' http://127.0.0.1:49152", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);

        using var page = new SandboxSignInPage();
        var fields = await page.OpenAsync(authorize);
        // Once decoded, the field equals the state that was sent, so the encoding altered its
        // spelling in the page and not its value.
        Assert.Equal(state, fields["state"]);
        // Single throws unless exactly one field has this prefix, so the test cannot pass by
        // removing nothing. The remaining fields are filled in as for an ordinary sign-in.
        fields.Remove(fields.Keys.Single(k => k.StartsWith("__RequestVerificationToken", StringComparison.Ordinal)));
        fields["name"] = "Priya";
        fields["picture"] = "0";
        fields["action"] = "allow";
        using var forged = await Server.Http.PostAsync("sandbox/social/oauth/authorize", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
    }

    [SkippableFact]
    public async Task Friends_lists_and_records_never_show_another_players_social_id()
    {
        var (code, verifier) = await CodeAsync();
        var token = await TokenAsync(code, verifier);
        var friend = new GameBackendClient(new HttpClient { BaseAddress = Server.BaseAddress });
        await friend.LoginWithSocialTokenAsync(token, true);
        var socialId = (await MeAsync(token)).GetProperty("id").GetString()!;
        // Both keys are written as public, so the writer's permission does not explain why other
        // players are not shown FacebookID.
        await friend.UpdateUserDataAsync(new Dictionary<string, string> { ["FacebookID"] = socialId, ["PlayerName"] = "Priya" }, UserDataPermission.Public);

        var me = new GameBackendClient(new HttpClient { BaseAddress = Server.BaseAddress });
        await me.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        await me.AddFriendAsync(friend.PlayerId!);
        Assert.Null((await me.GetFriendsAsync(true)).Value!.Single().SocialNetworkId);
        var seen = (await me.GetUserDataAsync(friend.PlayerId!)).Value!;
        // Another player gets PlayerName alone, while the owner reading the same record below
        // still gets FacebookID: the value is stored and then held back according to who is
        // asking.
        Assert.Equal(["PlayerName"], seen.Keys);
        Assert.Equal(socialId, (await friend.GetUserDataAsync(friend.PlayerId!)).Value!["FacebookID"].Value);
    }

    [SkippableFact]
    public async Task Linking_credits_five_coins_once_per_account_however_often_it_links()
    {
        IGameBackend backend = new GameBackendClient(new HttpClient { BaseAddress = Server.BaseAddress });
        await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        var first = await NewSocialTokenAsync();
        // The value is what this call credited: 5 for the first link, then 0 when the same
        // identity is linked again.
        Assert.Equal(5, (await backend.LinkSocialAccountWithBonusAsync(first, false)).Value);
        Assert.Equal(0, (await backend.LinkSocialAccountWithBonusAsync(first, false)).Value);
        var second = await NewSocialTokenAsync();
        Assert.True((await backend.LinkSocialAccountAsync(second, false)).Ok);
        // After a second identity has been linked, the ledger still has one bonus row for the
        // account.
        Assert.Equal([5L], await BonusesAsync(backend.PlayerId!));

        // Another account takes the identity over (forced after link_taken): it earns its own bonus, once.
        IGameBackend other = new GameBackendClient(new HttpClient { BaseAddress = Server.BaseAddress });
        await other.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        Assert.Equal("link_taken", (await other.LinkSocialAccountAsync(second, false)).Error?.Code);
        // A refused link must not leave a bonus behind.
        Assert.Empty(await BonusesAsync(other.PlayerId!));
        // With true the identity changes hands and the new holder earns 5. The checks below show
        // one row for each account, so the earlier holder keeps its bonus and gets no second one.
        Assert.Equal(5, (await other.LinkSocialAccountWithBonusAsync(second, true)).Value);
        Assert.Equal([5L], await BonusesAsync(other.PlayerId!));
        Assert.Equal([5L], await BonusesAsync(backend.PlayerId!));

        await using var db = await Server.DbAsync();
        var player = await db.Players.AsNoTracking().SingleAsync(p => p.PlayerId == backend.PlayerId);
        // The stored balance must equal the sum of the account's ledger rows, so a bonus written
        // to one and not to the other would show here.
        Assert.Equal(await db.Ledger.Where(l => l.PlayerId == backend.PlayerId).SumAsync(l => l.Amount), player.Coins);
    }

    /// <summary>Starts a sign-in whose browser is the test: the address the client opens arrives in <c>Opened</c>.</summary>
    private (ISocialNetworkClient Client, Task<BackendResult<string>> SignIn, Task<Uri> Opened) StartSignIn(TimeSpan? timeout = null, CancellationToken cancellation = default)
    {
        // Continuations run asynchronously, so the waiting test does not resume inside the
        // client's callback and hold the client up there.
        var opened = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new DesktopSocialNetworkClient(Server.Http, SocialNetworkEndpoints.Sandbox(Server.BaseAddress), uri => opened.SetResult(uri))
        {
            SignInTimeout = timeout ?? TimeSpan.FromMinutes(2),
        };
        // The sign-in starts before Opened is built, and the completion source keeps the address
        // if the callback has already run by then. Opened has its own limit of one minute and
        // ignores the caller's token, so cancelling the sign-in does not cancel it as well.
        return (client, client.SignInAsync(SocialGraphQueries.ReadPermissions, cancellation), opened.Task.WaitAsync(TimeSpan.FromMinutes(1), CancellationToken.None));
    }

    /// <summary>
    /// Builds an acceptable sign-in request by hand, with the challenge and state the test
    /// supplies. AddQueryString escapes the values, so a state with quotes or markup arrives
    /// intact.
    /// </summary>
    private Uri AuthorizeAddress(string challenge, string state = "state-1") => new(QueryHelpers.AddQueryString(
        Server.BaseAddress + "sandbox/social/oauth/authorize",
        new Dictionary<string, string?>
        {
            ["response_type"] = "code",
            ["client_id"] = "kavarix",
            ["redirect_uri"] = Redirect,
            ["state"] = state,
            ["code_challenge"] = challenge,
            ["code_challenge_method"] = "S256",
        }));

    /// <summary>A code from the page for a verifier of the test's own (the return is read, not followed).</summary>
    private async Task<(string Code, string Verifier)> CodeAsync(string name = "Priya", IDictionary<string, string>? extra = null)
    {
        // The page sees just the challenge derived from this value; the caller gets the verifier
        // itself, which the exchange demands together with the code.
        var verifier = Pkce.NewVerifier();
        using var page = new SandboxSignInPage();
        var back = await page.SubmitAsync(AuthorizeAddress(Pkce.Challenge(verifier)), name, extra: extra);
        // The code is handed out after two checks: it came back to the address that was asked for,
        // and the state is the one that was sent.
        Assert.Equal(Redirect, back.GetLeftPart(UriPartial.Path));
        var query = QueryHelpers.ParseQuery(back.Query);
        Assert.Equal("state-1", query["state"]);
        return (query["code"]!, verifier);
    }

    /// <summary>
    /// Gives back the response whatever its status, so tests can examine refusals as well; the
    /// caller disposes it. An attempt spends the code even when it is refused, so each case needs a
    /// code of its own.
    /// </summary>
    private Task<HttpResponseMessage> ExchangeAsync(string code, string verifier, string redirect) =>
        Server.Http.PostAsync("sandbox/social/oauth/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["client_id"] = "kavarix",
            ["code_verifier"] = verifier,
        }));

    /// <summary>
    /// For tests in which the exchange has to succeed: a refusal throws here. Call it once per
    /// code, since a code cannot be exchanged again.
    /// </summary>
    private async Task<string> TokenAsync(string code, string verifier)
    {
        using var response = await ExchangeAsync(code, verifier, Redirect);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("access_token").GetString()!;
    }

    /// <summary>
    /// Goes through the page anew on each call, so two calls give tokens of two different sandbox
    /// users.
    /// </summary>
    private async Task<string> NewSocialTokenAsync()
    {
        var (code, verifier) = await CodeAsync();
        return await TokenAsync(code, verifier);
    }

    /// <summary>
    /// The token is set on this one request and not on the shared client, so calls for different
    /// users do not affect each other.
    /// </summary>
    private async Task<JsonElement> MeAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "sandbox/social/graph/me?fields=id,name");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await Server.Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// Lists the amounts row by row instead of adding them up, so a bonus paid twice would show as
    /// 5 and 5.
    /// </summary>
    private async Task<List<long>> BonusesAsync(string playerId)
    {
        await using var db = await Server.DbAsync();
        return await db.Ledger.Where(l => l.PlayerId == playerId && l.Reason == LedgerReasons.SocialLink).Select(l => l.Amount).ToListAsync();
    }
}
