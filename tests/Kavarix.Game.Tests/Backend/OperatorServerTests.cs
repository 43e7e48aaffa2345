/*
 * Sends operator requests to the server fixture and checks the outcome in its database or in the
 * client's static tables. LogInAsync has to come first, since it creates a guest, stores the token
 * and sets the base address that later requests use. SendAsync then turns the callback style into
 * an awaitable answer by running frames. The server is shared by the tests of the class, while
 * each test has its own session and guest.
 */
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Tests.Support;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Game.Tests.Backend;

/// <summary>The game's operator requests against the real server: encoding, identity and the menu's fetches.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class OperatorServerTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    private readonly SessionHost session = new();

    /// <summary>
    /// Puts the static settings and stake tables back, because the tests overwrite them through
    /// LogInAsync and the bid value request.
    /// </summary>
    public void Dispose()
    {
        StaticStrings.Apply(new GameSettings());
        StaticStrings.ResetBidValues();
        session.Dispose();
    }

    [Fact]
    public async Task A_name_with_reserved_characters_is_stored_intact_and_only_for_the_caller()
    {
        var me = await LogInAsync();
        var other = await server.NewGuestAsync();
        // The plus sign and the literal %20 expose a wrong number of decodings: one too many would
        // turn %20 into a space.
        const string name = "Rāj & Co=1?#+%20";

        Assert.Equal("True", (await SendAsync("update-users-name.php", ("playfab_id", me), ("player_name", name))).Body);
        var refused = await SendAsync("update-users-name.php", ("playfab_id", other.PlayerId), ("player_name", "taken over"));
        // Dropping the token makes the next request anonymous, although it names the player's own
        // id.
        session.Backend.SessionToken = null;
        var anonymous = await SendAsync("update-users-name.php", ("playfab_id", me), ("player_name", "anonymous"));

        // A valid token for another player's id gives 403, while a missing token gives 401.
        Assert.Equal((true, 403), (refused.Failed, refused.StatusCode));
        Assert.Equal((true, 401), (anonymous.Failed, anonymous.StatusCode));
        await using var db = await server.DbAsync();
        // Also shows that the anonymous request changed nothing, since the name stored first is
        // still there.
        Assert.Equal(name, await db.Players.Where(p => p.PlayerId == me).Select(p => p.PlayerName).SingleAsync());
        Assert.NotEqual("taken over", await db.Players.Where(p => p.PlayerId == other.PlayerId).Select(p => p.PlayerName).SingleOrDefaultAsync());
    }

    // The one test of the menu's fetches over the network; StakeTablesTests covers what a reply may hold.
    [Fact]
    public async Task The_menu_reads_the_servers_stakes_and_commission()
    {
        await LogInAsync();
        // The built-in tables hold the same stakes as the server, so without this marker the test
        // could not tell whether a reply had arrived.
        StaticStrings.bidValuesStrings[0] = "before";
        StakeTables.RequestBidValues(session.Host.Loop);
        StakeTables.RequestPayoutCommision(session.Host.Loop);

        // A fresh server's operator settings: the stakes the built-in tables name too, and 10 % commission.
        var preferences = session.Host.Loop.Preferences;
        // The two replies may come in either order, so the wait needs both the marker replaced and
        // the commission key present.
        Assert.True(await NetworkPump.UntilAsync(session.Host, () => StaticStrings.bidValuesStrings[0] != "before" && preferences.HasKey(StaticStrings.PayoutCommisionKey)));
        Assert.Equal([500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000], StaticStrings.bidValues);
        Assert.Equal(["500 INR", "2000 INR", "10000 INR", "50000 INR", "250000 INR", "1000000 INR", "2000000 INR", "5000000 INR"], StaticStrings.bidValuesStrings);
        Assert.Equal(10, preferences.GetInt(StaticStrings.PayoutCommisionKey));
    }

    private async Task<string> LogInAsync()
    {
        var login = await server.NewGuestAsync();
        session.Backend.SessionToken = login.SessionToken;
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/" });
        return login.PlayerId;
    }

    /// <summary>
    /// Returns failed answers as well, so callers must check Failed and the status code themselves.
    /// </summary>
    private async Task<OperatorAnswer> SendAsync(string endpoint, params (string Name, string? Value)[] query)
    {
        OperatorAnswer? answer = null;
        OperatorRequests.Send(session.Host.Loop, endpoint, query, a => answer = a);
        // The callback fires only while frames run, so the pump has to drive the loop until the
        // answer is set. A timeout fails the test here.
        Assert.True(await NetworkPump.UntilAsync(session.Host, () => answer is not null));
        return answer!;
    }
}
