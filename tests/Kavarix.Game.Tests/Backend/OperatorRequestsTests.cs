/*
 * Checks how requests to the operator backend are addressed, authorised, answered and logged,
 * using a loopback server that keeps what it receives. InitializeAsync points the static base
 * address at that server and sets a session token, and DisposeAsync restores the statics. The
 * class belongs to the static strings collection because xUnit does not run tests of one
 * collection in parallel. Answers are delivered by the game loop, so a test has to run frames
 * until one arrives.
 */
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Tests.Support;

namespace Kavarix.Game.Tests.Backend;

[Collection(StaticStringsCollection.Name)]
public sealed class OperatorRequestsTests : IAsyncLifetime
{
    private readonly SessionHost session = new();
    private LoopbackServer server = null!;

    public async Task InitializeAsync()
    {
        server = await LoopbackServer.StartAsync();
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin" });
        session.Backend.SessionToken = "token-abc.def";
    }

    public async Task DisposeAsync()
    {
        // These values are static and outlive the test, so they are put back for whichever test
        // comes next.
        StaticStrings.Apply(new GameSettings());
        StaticStrings.ResetBidValues();
        session.Dispose();
        await server.DisposeAsync();
    }

    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("x&avl_coins=999999", "x%26avl_coins%3D999999")]
    [InlineData("Bank Account", "Bank%20Account")]
    [InlineData("a+b#c?d/e", "a%2Bb%23c%3Fd%2Fe")]
    [InlineData("Rāj", "R%C4%81j")]
    [InlineData("", "")]
    public void Query_values_are_percent_encoded(string value, string encoded)
    {
        Assert.Equal(
            StaticStrings.baseURL + "update-users-name.php?playfab_id=p1&player_name=" + encoded,
            OperatorRequests.Address("update-users-name.php", [("playfab_id", "p1"), ("player_name", value)]));
    }

    [Fact]
    public async Task A_malicious_value_arrives_intact_with_the_token_and_the_answer_comes_on_the_main_loop()
    {
        const string hostile = "x&avl_coins=999999999&playfab_id=other'; DROP TABLE players;--";
        var loopThread = -1;
        var answeredOnLoop = false;
        OperatorAnswer? answer = null;

        OperatorRequests.Send(session.Host.Loop, "update-users-name.php", [("playfab_id", "p1"), ("player_name", hostile)], a =>
        {
            answeredOnLoop = Environment.CurrentManagedThreadId == loopThread;
            answer = a;
        });
        for (var i = 0; i < 5000 && answer is null; i++)
        {
            // After the delay the test may continue on another thread, so the id is taken again
            // before each frame. The callback must see this same id, which shows that it ran
            // inside Frame.
            loopThread = Environment.CurrentManagedThreadId;
            session.Host.Frame();
            if (answer is null)
            {
                await Task.Delay(2);
            }
        }

        Assert.Equal(new OperatorAnswer(false, "ok", null, 200), answer);
        Assert.True(answeredOnLoop);
        var seen = Assert.Single(server.Seen);
        // The separators in the value did not split it: the server sees exactly two parameters,
        // with the player id unchanged.
        Assert.Equal(new Dictionary<string, string> { ["playfab_id"] = "p1", ["player_name"] = hostile }, seen.Query);
        Assert.Equal("Bearer token-abc.def", seen.Authorization);
        Assert.DoesNotContain("token-abc", session.Logs.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_request_carrying_a_password_is_never_logged_and_failures_log_the_body()
    {
        server.Reply = _ => (500, "nope");
        OperatorRequests.SendLogged(session.Host.Loop, "create-users.php", [("playfab_id", "p1"), ("email", "a@b.c"), ("password", "Pa ss&w0rd!")]);

        // The body of the failed reply is logged, which also tells the test that the request has
        // finished.
        Assert.True(await NetworkPump.UntilAsync(session.Host, () => session.Logs.Lines.Contains("WWW Failed!: nope")));
        Assert.Equal("Pa ss&w0rd!", Assert.Single(server.Seen).Query["password"]);
        var log = session.Logs.AllText;
        // Looks for a fragment that percent-encoding leaves unchanged, so the password is caught
        // in raw or encoded form.
        Assert.DoesNotContain("w0rd", log, StringComparison.Ordinal);
        Assert.DoesNotContain("password", log, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void The_token_goes_only_to_the_operator_backend()
    {
        var headersFor = session.Host.Loop.Http.HeadersFor!;

        Assert.NotNull(headersFor(new Uri(StaticStrings.baseURL + "get-bid-values.php")));
        // The same host outside the admin path gets no headers, and neither does the admin path on
        // another host. Both parts of the address have to match.
        Assert.Null(headersFor(new Uri(server.BaseAddress + "pictures/avatar.png")));
        Assert.Null(headersFor(new Uri("http://127.0.0.2:1/admin/get-bid-values.php")));
        // Without a token even the operator's own address gets no headers.
        session.Backend.SessionToken = null;
        Assert.Null(headersFor(new Uri(StaticStrings.baseURL + "get-bid-values.php")));
    }
}
