/*
 * Starts a fresh SQLite server for each case, with the setting absent, false or true, and asks for
 * test coins through the game's own client before and after login. The client's answer is then
 * checked against the ledger and the player's stored coins, so a refusal must leave no row and a
 * grant exactly one.
 */
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

/// <summary>The test grant is the server's to allow: refused by default, one ledger row per grant when allowed.</summary>
public sealed class TestGrantTests
{
    [Theory]
    [InlineData(null, "test_grants_off", 0L)]
    [InlineData("--TestGrants:Enabled=false", "test_grants_off", 0L)]
    [InlineData("--TestGrants:Enabled=true", null, 1_000_000L)]
    public async Task A_test_grant_is_credited_once_and_only_where_the_server_allows_it(string? setting, string? error, long credited)
    {
        // A null setting passes no argument, so that case exercises the server's default, not an
        // explicit false.
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, setting is null ? [] : [setting]);
        var client = new GameBackendClient(new HttpClient { BaseAddress = server.BaseAddress });
        Assert.Equal("not_logged_in", (await client.GrantTestCoinsAsync()).Error?.Code);
        await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);

        var grant = await client.GrantTestCoinsAsync();
        Assert.Equal(error, grant.Error?.Code);
        await using var db = await server.DbAsync();
        var rows = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == client.PlayerId && l.Reason == LedgerReasons.TestGrant).ToListAsync();
        Assert.Equal(credited, rows.Sum(r => r.Amount));
        // The sum alone would accept two rows that add up to the amount, or rows that cancel out.
        Assert.True(rows.Count == (credited > 0 ? 1 : 0));
        if (grant.Ok)
        {
            Assert.Equal(credited, grant.Value);
            Assert.Equal(credited, (await db.Players.AsNoTracking().SingleAsync(p => p.PlayerId == client.PlayerId)).ReportedCoins);
        }
    }
}
