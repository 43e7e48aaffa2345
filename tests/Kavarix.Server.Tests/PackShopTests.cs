/*
 * Tests buying packs through the server's HTTP API, checking the answer against the database and
 * the player's record. The tests live in one abstract class and run through two sealed subclasses,
 * one on SQLite and one on PostgreSQL, each sharing a single server fixture among its tests.
 * Because that server is shared, each test first makes its own guest with a known balance, then
 * buys over HTTP. Balance and ledger are read straight from the database, while the owned packs
 * are read back through the API, so an answer that disagrees with what was stored fails the test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

public sealed class PackShopOnSqlite(SqliteServerFixture fixture) : PackShopTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class PackShopOnPostgres(PostgresServerFixture fixture) : PackShopTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>
/// A pack is bought in one server operation: the price leaves the ledger as "pack-purchase" and the pack is owned, both
/// or neither. "Chats" and "Emoji" in the player's record are the server's, built from what he bought.
/// </summary>
public abstract class PackShopTests(ServerFixture fixture)
{
    /// <summary>
    /// Skip.IfNot throws to skip, which only the Skippable attributes report as a skip; under a
    /// plain Fact it would count as a failure. Each test reaches this getter first through
    /// GuestWithAsync, so it skips before doing any work.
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
    public async Task Buying_with_exactly_the_price_leaves_0_and_a_second_purchase_is_refused_without_a_charge()
    {
        var p = await GuestWithAsync(10);

        var (status, body) = await BuyAsync(p, "Chats", 3);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((0L, ";'3'"), Bought(body));

        // These coins make the second purchase affordable, so its refusal can only come from
        // ownership and not from an empty balance.
        await Server.GrantAsync(p.Id, 50);
        var (again, error) = await BuyAsync(p, "Chats", 3);
        Assert.Equal(HttpStatusCode.Conflict, again);
        Assert.Contains("\"already_owned\"", error);

        Assert.Equal((50L, "-10"), await BalanceAndPurchasesAsync(p));
        Assert.Equal((";'3'", ""), await RecordAsync(p));
    }

    /// <summary>
    /// 9 and 19 are one coin short of the prices, 10 for a "Chats" pack and 20 for an "Emoji" pack,
    /// so they test the boundary; 0 tests an empty balance.
    /// </summary>
    [SkippableTheory]
    [InlineData("Chats", 0, 9)]
    [InlineData("Emoji", 4, 19)]
    [InlineData("Emoji", 0, 0)]
    public async Task A_pack_the_balance_does_not_cover_is_refused_and_nothing_changes(string kind, int pack, long coins)
    {
        var p = await GuestWithAsync(coins);

        var (status, body) = await BuyAsync(p, kind, pack);

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Contains("\"not_enough_coins\"", body);
        Assert.Equal((coins, ""), await BalanceAndPurchasesAsync(p));
        Assert.Equal(("", ""), await RecordAsync(p));
    }

    /// <summary>
    /// Packs count from 0, so 6 and 5 are the first numbers past the six "Chats" and five "Emoji"
    /// packs. "1" and "chats" check that a kind is accepted only by its exact name, not by number
    /// or in another case.
    /// </summary>
    [SkippableTheory]
    [InlineData("Chats", 6)]
    [InlineData("Emoji", 5)]
    [InlineData("Emoji", -1)]
    [InlineData("Coins", 0)]
    [InlineData("1", 0)]
    [InlineData("chats", 0)]
    public async Task A_pack_that_is_not_for_sale_is_refused(string kind, int pack)
    {
        var p = await GuestWithAsync(1_000);

        var (status, _) = await BuyAsync(p, kind, pack);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal((1_000L, ""), await BalanceAndPurchasesAsync(p));
    }

    [SkippableFact]
    public async Task Packs_are_listed_in_purchase_order_per_kind_and_a_device_cannot_write_them()
    {
        var p = await GuestWithAsync(1_000);

        Assert.Equal((980L, ";'0'"), Bought((await BuyAsync(p, "Emoji", 0)).Body));
        Assert.Equal((960L, ";'0';'2'"), Bought((await BuyAsync(p, "Emoji", 2)).Body));
        Assert.Equal((950L, ";'1'"), Bought((await BuyAsync(p, "Chats", 1)).Body));
        Assert.Equal((940L, ";'1';'0'"), Bought((await BuyAsync(p, "Chats", 0)).Body));

        // The write as a whole succeeds: the two pack keys are dropped and reported, while
        // AvatarIndex is not among the ignored.
        using (var write = await p.Http.PostAsJsonAsync("api/players/me/data", new { data = new Dictionary<string, string> { ["Chats"] = ";'2';'3';'4'", ["Emoji"] = ";'1'", ["AvatarIndex"] = "2" }, permission = "Public" }))
        {
            Assert.Equal("{\"done\":true,\"ignoredKeys\":[\"Chats\",\"Emoji\"]}", await write.Content.ReadAsStringAsync());
        }

        Assert.Equal((";'1';'0'", ";'0';'2'"), await RecordAsync(p));
        Assert.Equal((940L, "-20 -20 -10 -10"), await BalanceAndPurchasesAsync(p));
    }

    [SkippableFact]
    public async Task Many_purchases_of_one_pack_at_once_charge_once()
    {
        var p = await GuestWithAsync(1_000);

        // WhenAll enumerates the lazy Select, so all 12 requests start before any is awaited. They
        // would cost 240 of the 1,000 coins, so only the ownership check can stop the repeats.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => BuyAsync(p, "Emoji", 3)));

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Contains("\"already_owned\"", a.Body));
        Assert.Equal((980L, "-20"), await BalanceAndPurchasesAsync(p));
        Assert.Equal(("", ";'3'"), await RecordAsync(p));
    }

    [SkippableFact]
    public async Task Purchases_of_different_packs_at_once_are_each_charged_and_owned()
    {
        var p = await GuestWithAsync(100);

        // 6 phrase packs and 5 emoji packs cost 160: the balance covers the first 100 worth, in whatever order they land.
        var answers = await Task.WhenAll(
            Enumerable.Range(0, 6).Select(i => BuyAsync(p, "Chats", i)).Concat(Enumerable.Range(0, 5).Select(i => BuyAsync(p, "Emoji", i))));

        var (balance, ledger) = await BalanceAndPurchasesAsync(p);
        var purchases = ledger.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToArray();
        // Ledger amounts of purchases are negative, so adding their sum subtracts what was spent.
        Assert.Equal(100 + purchases.Sum(), balance);
        // Prices are multiples of 10, so this means 0. With 10 left, an odd number of the six
        // phrase packs would have been bought, so one was refused although 10 coins covered it.
        Assert.True(balance < 10, $"{balance} coins left: a pack it covered was refused");
        Assert.Equal(purchases.Length, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Contains("\"not_enough_coins\"", a.Body));
        var (chats, emoji) = await RecordAsync(p);
        // Each owned pack adds one ';' to its kind's list, so counting them counts packs.
        Assert.Equal(purchases.Length, chats.Count(c => c == ';') + emoji.Count(c => c == ';'));
    }

    private async Task<TestPlayer> GuestWithAsync(long coins)
    {
        var p = await Server.NewGuestAsync();
        // Grants the difference from the initial grant, so the amount is negative when a test
        // wants fewer coins than that.
        await Server.GrantAsync(p.Id, coins - Operator.CoinRules.InitialGrant);
        return p;
    }

    /// <summary>
    /// Returns the status instead of throwing on a refusal, so tests can assert on error answers
    /// too.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> BuyAsync(TestPlayer p, string kind, int pack)
    {
        using var response = await p.Http.PostAsJsonAsync("api/shop/packs", new { kind, pack });
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static (long Coins, string Owned) Bought(string body)
    {
        var answer = JsonSerializer.Deserialize<PackPurchaseResponse>(body, BackendJson.Options)!;
        return (answer.Coins, answer.Owned);
    }

    /// <summary>
    /// Only purchase rows are listed, oldest first, so grants change the balance but not the
    /// string; no purchases gives "".
    /// </summary>
    private async Task<(long Balance, string Purchases)> BalanceAndPurchasesAsync(TestPlayer p)
    {
        await using var db = await Server.DbAsync();
        var balance = (await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id)).Coins;
        var purchases = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == p.Id && l.Reason == LedgerReasons.PackPurchase)
            .OrderBy(l => l.Id).Select(l => l.Amount).ToArrayAsync();
        return (balance, string.Join(" ", purchases));
    }

    /// <summary>
    /// GetProperty throws on a missing key, so both kinds must be in the record even when nothing
    /// is owned, with "" as value.
    /// </summary>
    private static async Task<(string Chats, string Emoji)> RecordAsync(TestPlayer p)
    {
        using var record = await p.Http.GetFromJsonAsync<JsonDocument>($"api/players/{p.Id}/data");
        var data = record!.RootElement.GetProperty("data");
        return (data.GetProperty("Chats").GetProperty("value").GetString()!, data.GetProperty("Emoji").GetProperty("value").GetString()!);
    }
}
