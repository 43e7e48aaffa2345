/*
 * Checks that coins move only by the server's own records, whatever amounts a device reports. The
 * tests live in an abstract class that runs once on SQLite and once on Postgres, each with one
 * server shared through its fixture. Most of them seat guests in real rooms through a MoneyTable,
 * send the game's reports over HTTP, and then compare balances, ledger entries and refused claims.
 * Because the database outlives a single test, queries are narrowed to the players or rooms the
 * test made itself.
 */
using System.Net.Http.Json;
using Kavarix.Server.Operator;
using Kavarix.Server.Operator.Payments;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

/// <summary>
/// The fixture is created once for the class, so the inherited tests share its server and its
/// database, and rows of earlier tests are still there.
/// </summary>
public sealed class MoneyOnSqlite(SqliteServerFixture fixture) : MoneyTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class MoneyOnPostgres(PostgresServerFixture fixture) : MoneyTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>
/// The server decides money: balances are the ledger's, a device's figures are claims, stakes and prizes refer to real
/// rooms of the room service and are bounded per room. Every player sits in his rooms over a real realtime connection.
/// </summary>
public abstract class MoneyTests(ServerFixture fixture)
{
    /// <summary>
    /// Works as a percentage: two stakes of 500 make 1,000, and the first place of such a room is
    /// paid 900.
    /// </summary>
    private const int Commission = 10; // the server's default

    private TestServer Server
    {
        get
        {
            // Skipping works by throwing, which only the Skippable attributes report as a skip;
            // under a plain Fact the same call would count as a failure.
            Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
            return fixture.Server;
        }
    }

    /// <summary>
    /// The guest owns only the initial 5 coins, and the test pushes a huge balance through the coin
    /// report, the player data and the withdrawal form. None of them may change what can be
    /// withdrawn.
    /// </summary>
    [SkippableFact]
    public async Task A_claimed_balance_never_becomes_withdrawable_and_the_record_shows_the_ledger_balance()
    {
        var p = await Server.NewGuestAsync();
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-user-coins.php?playfab_id={p.Id}&avl_coins=2147483647"));
        using (var write = await p.Http.PostAsJsonAsync("api/players/me/data", new { data = new Dictionary<string, string> { ["Coins"] = "2147483647", ["PlayerName"] = "Rich" }, permission = "Public" }))
        {
            // The write succeeds as a whole but names Coins as ignored, so PlayerName from the
            // same request is still stored.
            Assert.Equal("{\"done\":true,\"ignoredKeys\":[\"Coins\"]}", await write.Content.ReadAsStringAsync());
        }

        string Withdrawal(long amount) => $"admin/payment-request.php?player_id={p.Id}&amount={amount}&full_name=R&total_coins=2147483647&gpay_id=99&payment_method=google_pay";
        Assert.Equal(409, (await p.GetAsync(Withdrawal(2147483647))).Status);
        // The second amount is small on purpose: 50 is far below the claimed balance but above the
        // 5 coins on the ledger, so it shows which of the two is compared.
        Assert.Equal(409, (await p.GetAsync(Withdrawal(50))).Status);

        using var record = await p.Http.GetFromJsonAsync<System.Text.Json.JsonDocument>($"api/players/{p.Id}/data");
        // Coins has no stored row in the player data, as the last check of this test confirms, so
        // the 5 shown here has to come from the ledger balance.
        Assert.Equal("5", record!.RootElement.GetProperty("data").GetProperty("Coins").GetProperty("value").GetString());
        Assert.Equal("Rich", record.RootElement.GetProperty("data").GetProperty("PlayerName").GetProperty("value").GetString());
        await using var db = await Server.DbAsync();
        var row = await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id);
        // The reported figure is kept, but in its own column beside the real balance.
        Assert.Equal((5L, 2147483647L), (row.Coins, row.ClaimedCoins));
        Assert.False(await db.WithdrawalRequests.AnyAsync(w => w.PlayerId == p.Id));
        Assert.False(await db.UserData.AnyAsync(u => u.AccountId == p.Id && u.Key == "Coins"));
    }

    /// <summary>
    /// Ann and Bob share a two-seat room with a stake of 500, while Eve is connected but sits
    /// nowhere. Ann goes from 1,000 to 500 by her stake and to 1,400 by the prize; Bob ends the
    /// first round at 500.
    /// </summary>
    [SkippableFact]
    public async Task A_stake_is_charged_once_per_player_and_room_and_a_prize_only_for_a_charged_room()
    {
        await using var table = new MoneyTable(Server);
        var ann = await table.GuestWithAsync(1_000);
        var bob = await table.GuestWithAsync(1_000);
        var eve = await table.GuestWithAsync(1_000);
        var annLine = await table.ConnectAsync(ann);
        var bobLine = await table.ConnectAsync(bob);
        var name = await table.SeatAsync(RoomOptionsKind.Public, 500, 2, [annLine, bobLine]);

        // Not in a room, or in a room of another stake: nothing charged, nothing to win.
        await table.ConnectAsync(eve);
        await MoneyTable.StakeAsync(eve, 500);
        await MoneyTable.WinAsync(eve, 900);
        // Ann sits in a room, but its stake is 500, so a report of 2,000 matches no room of hers
        // and is refused before her real stake is charged.
        await MoneyTable.StakeAsync(ann, 2_000);

        await MoneyTable.StakeAsync(ann, 500);
        // The repeated report must leave one stake entry on the ledger and add one refused claim.
        await MoneyTable.StakeAsync(ann, 500);
        await MoneyTable.StakeAsync(bob, 500);

        // Ann leaves before her report arrives: the prize refers to her charged stake, not to who sits in the room.
        await MoneyTable.LeaveAsync(annLine);
        await MoneyTable.WinAsync(ann, 900);
        await MoneyTable.WinAsync(ann, 900);
        // Bob's stake was charged too, but the first place has already gone to Ann, so his claim
        // is refused for the place and not for a missing stake.
        await MoneyTable.WinAsync(bob, 900);
        // Second place pays nothing in a two-seat room. The report adds neither a ledger entry nor
        // a refused claim, as the checks on Bob below show.
        await MoneyTable.SecondAsync(bob);

        Assert.Equal([("initial-grant", 5L), ("operator-adjustment", 995L), ("stake", -500L), ("first-place", 900L)], await table.LedgerAsync(ann));
        Assert.Equal([("initial-grant", 5L), ("operator-adjustment", 995L), ("stake", -500L)], await table.LedgerAsync(bob));
        Assert.Equal(1_000, await table.BalanceAsync(eve));
        // Refusals are compared in the order they were made: the wrong stake, the repeated stake,
        // then the repeated prize.
        Assert.Equal(
            ["update-games-played.php: Not in a room of this stake.", "update-games-played.php: The stake for this room was already charged.", "update-games-win.php: A prize for this room was already paid to this player."],
            await table.RefusedAsync(ann));
        Assert.Equal(["update-games-win.php: Place 1 of this room was already paid."], await table.RefusedAsync(bob));
        Assert.Equal(["update-games-played.php: Not in a room of this stake.", "update-games-win.php: No stake was charged for a room."], await table.RefusedAsync(eve));

        // The same room name made again is another room: its stake is charged again, and pays again.
        await MoneyTable.LeaveAsync(bobLine);
        // Both players have left by now, so Bob's connection can create the name afresh. Passing
        // the name keeps SeatAsync from generating a new one.
        Assert.Equal(name, await table.SeatAsync(RoomOptionsKind.Public, 500, 2, [bobLine, annLine], name));
        await MoneyTable.StakeAsync(ann, 500);
        await MoneyTable.StakeAsync(bob, 500);
        await MoneyTable.WinAsync(bob, 900);
        // Ann goes from 1,400 to 900 by the second stake. Bob goes from 500 to 0 by his stake and
        // to 900 by the prize.
        Assert.Equal((900L, 900L), (await table.BalanceAsync(ann), await table.BalanceAsync(bob)));
    }

    // Two people play a whole Quick match the referee follows (each device sends its own rolls, moves, finish and
    // hand-overs); then each claims the first prize. Only the referee's winner is paid; the other is refused and
    // gets the second place he really took.
    [SkippableFact]
    public async Task In_a_refereed_room_only_the_place_the_referee_gave_is_paid()
    {
        var server = Server;
        await using var table = new MoneyTable(server);
        var players = new[] { await table.GuestWithAsync(1_000), await table.GuestWithAsync(1_000) };
        var lines = new[] { await table.ConnectAsync(players[0]), await table.ConnectAsync(players[1]) };
        // The same script is stored in the room's properties and later handed to the players. Both
        // sides must use one script, or the referee would follow a different match from the one
        // being played.
        var script = Rules.BotScript.Generate(new Rules.RulesRandom(5), 20);
        var name = Guid.NewGuid().ToString("N");
        // The room is created directly because SeatAsync cannot set these properties. The table
        // name again ends in the stake, which is how the reports of 500 below find a matching
        // room.
        await lines[0].Do(c => c.CreateRoom(name, new Services.Realtime.RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomPropertiesForLobby = ["m", "v"],
            CustomRoomProperties = new Dictionary<string, Services.Realtime.RoomPropertyValue> { ["m"] = "QuickTwoPlayer500", ["bt"] = script, ["fp"] = 0 },
        }));
        await lines[0].JoinedAsync();
        await lines[1].Do(c => c.JoinRoom(name));
        await lines[1].JoinedAsync();
        foreach (var player in players)
        {
            await MoneyTable.StakeAsync(player, 500);
        }

        await lines[0].Do(c => c.RaiseEvent(174, Services.Realtime.EventContent.None));
        // The second player must have seen the start before play begins, otherwise his first moves
        // could run ahead of it.
        await lines[1].Until(() => lines[1].Events.Count == 1, "the start");

        // Seats go by ordinal order of the ids, as on every device.
        var bySeat = players.Zip(lines).OrderBy(p => p.First.Id, StringComparer.Ordinal).ToArray();
        var places = await Realtime.RefereedPlay.PlayAsync(bySeat.Select(p => p.Second).ToArray(), Rules.MatchMode.Quick, Rules.BotScript.Parse(script, out _)!, seed: 9);
        // The places hold seat indexes in finishing order: if places is 1 then 0, the player in
        // seat 1 won.
        var (winner, loser) = (bySeat[places[0]].First, bySeat[places[1]].First);

        // The loser claims first on purpose. If the prize simply went to the first claim, he would
        // be paid and the winner refused.
        await MoneyTable.WinAsync(loser, 900);
        await MoneyTable.WinAsync(winner, 900);
        await MoneyTable.SecondAsync(loser);

        // The winner holds 1,000 - 500 + 900 = 1,400. The loser stays at 500, since second place
        // in a two-seat room pays nothing, and his only refusal is the claim for first place.
        Assert.Equal(1_400, await table.BalanceAsync(winner));
        Assert.Equal(500, await table.BalanceAsync(loser));
        Assert.Equal(["update-games-win.php: The referee placed this player 2."], await table.RefusedAsync(loser));
        Assert.Empty(await table.RefusedAsync(winner));
    }

    /// <summary>
    /// Covers asks at and above the place's prize, and rooms with fewer charged players than seats.
    /// In a four-seat public room at 2,000 the first place gets 5,400, nine tenths of three stakes,
    /// and the second gets 2,000, one stake back. With two players charged in a private room at 750
    /// the first gets 1,350, nine tenths of both stakes, and the second nothing.
    /// </summary>
    public static TheoryData<RoomOptionsKind, int, int, long, long, long, long> RoomCases() => new()
    {
        // kind, seats, players charged, stake, first place asks, first paid, second paid
        { RoomOptionsKind.Public, 2, 2, 500, 900, 900, 0 },
        { RoomOptionsKind.Public, 2, 2, 500, 5_000, 900, 0 },
        { RoomOptionsKind.Public, 4, 4, 2_000, 5_400, 5_400, 2_000 },
        { RoomOptionsKind.Public, 4, 3, 2_000, 5_400, 5_400, 2_000 },
        { RoomOptionsKind.Public, 4, 2, 2_000, 5_400, 5_400, 2_000 },
        { RoomOptionsKind.Public, 4, 1, 2_000, 9_000, 5_400, 0 },
        { RoomOptionsKind.Public, 2, 1, 500, 900, 900, 0 },
        { RoomOptionsKind.Private, 4, 3, 750, 1_350, 1_350, 750 },
        { RoomOptionsKind.Private, 4, 2, 750, 2_025, 1_350, 0 },
    };

    /// <summary>
    /// Seats and charges as many players as the row says, then lets the first two claim their
    /// places. An ask above the prize is cut down and not rejected outright: 5,000 asked in a
    /// two-seat room at 500 still pays 900.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(RoomCases))]
    public async Task A_room_pays_at_most_its_place_prizes_and_never_more_than_its_pot_less_commission(
        RoomOptionsKind kind, int seats, int charged, long stake, long asked, long firstPaid, long secondPaid)
    {
        await using var table = new MoneyTable(Server);
        var players = new List<TestPlayer>();
        var lines = new List<Realtime.TestPlayer>();
        // Only the charged players are created, so a row with four seats and three charged leaves
        // one seat empty. Holding 10,000 each, they can cover the highest stake of 2,000.
        for (var i = 0; i < charged; i++)
        {
            players.Add(await table.GuestWithAsync(10_000));
            lines.Add(await table.ConnectAsync(players[^1]));
        }

        await table.SeatAsync(kind, stake, seats, lines);
        foreach (var player in players)
        {
            await MoneyTable.StakeAsync(player, stake);
        }

        await MoneyTable.WinAsync(players[0], asked);
        // A row with one charged player has nobody to claim second place, so its last column is 0.
        if (charged > 1)
        {
            await MoneyTable.SecondAsync(players[1]);
        }

        Assert.Equal(10_000 - stake + firstPaid, await table.BalanceAsync(players[0]));
        if (charged > 1)
        {
            Assert.Equal(10_000 - stake + secondPaid, await table.BalanceAsync(players[1]));
        }

        // Checked arithmetic makes an overflow fail the test instead of wrapping to a small sum
        // that would pass the bound below.
        var paid = checked(firstPaid + secondPaid);
        // Bots fill a public room's empty seats and the house backs their stakes; a private room pays from its players' stakes.
        var backed = kind == RoomOptionsKind.Public ? seats : charged;
        // For a public room of four at 2,000 the places pay 5,400 + 2,000 = 7,400 of a pot of
        // 8,000. With two charged in a private room at 750, only 1,500 backs the 1,350 paid.
        Assert.True(paid <= CoinRules.PotBound(backed, stake, Commission) && paid <= backed * stake, $"paid {paid} of a pot of {backed * stake}");
        // An ask that was cut down leaves exactly one refused claim even though part of it was
        // paid.
        Assert.Equal(asked > firstPaid, (await table.RefusedAsync(players[0])).Count == 1);
    }

    /// <summary>
    /// The link call itself pays the 5 coins. The device reports that follow also say a Facebook
    /// account is linked, and they must pay neither the linked player again nor the unlinked one at
    /// all.
    /// </summary>
    [SkippableFact]
    public async Task The_social_link_bonus_is_paid_once_by_the_link_and_never_on_a_device_report()
    {
        await using var table = new MoneyTable(Server);
        var linked = await Server.NewGuestAsync();
        var unlinked = await Server.NewGuestAsync();
        var accessToken = await Social.SandboxSignIn.NewUserAsync(Server, "Asha");
        using (var link = await linked.Http.PostAsJsonAsync("api/auth/link-social", new { accessToken, forceLink = false }))
        {
            link.EnsureSuccessStatusCode();
        }

        // The reports run at the same time and three come from the linked player, so a bonus that
        // was paid per report, or checked without protection against races, would show up as extra
        // ledger entries.
        var reports = await Task.WhenAll(new[] { linked, linked, linked, unlinked, unlinked }.Select(p =>
            p.GetAsync($"admin/update-users.php?playfab_id={p.Id}&avl_coins=1000000&logged_type=Facebook&facebook_id=1")));

        Assert.All(reports, r => Assert.Equal((200, "True"), r));
        Assert.Equal([("initial-grant", 5L), ("social-link", 5L)], await table.LedgerAsync(linked));
        Assert.Equal([("initial-grant", 5L)], await table.LedgerAsync(unlinked));
    }

    /// <summary>
    /// The player is seated, holds a link token and has an open order before he is deactivated. The
    /// later refusals can therefore only come from the account's state, not from a missing room,
    /// token or order.
    /// </summary>
    [SkippableFact]
    public async Task A_deactivated_account_gets_no_realtime_token_stake_purchase_or_withdrawal()
    {
        await using var table = new MoneyTable(Server);
        var p = await table.GuestWithAsync(1_000);
        var other = await table.GuestWithAsync(1_000);
        await table.SeatAsync(RoomOptionsKind.Public, 500, 2, [await table.ConnectAsync(p), await table.ConnectAsync(other)]);
        var orderId = Guid.NewGuid().ToString();
        var link = await Shop.LinkTokenAsync(p, LinkTokenPurposes.Order);
        Assert.Equal(200, (await Shop.OpenOrderAsync(p, orderId, "50.00", link)).Status);

        await table.DeactivateAsync(p);

        using (var token = await p.Http.PostAsJsonAsync("api/tokens/realtime", new { applicationId = "kavarix" }))
        {
            Assert.Equal(403, (int)token.StatusCode);
            Assert.Contains("account_inactive", await token.Content.ReadAsStringAsync());
        }

        // The stake report still answers 200 with True, unlike the shop and the withdrawal, which
        // answer 403. Its refusal is found in the refused claims below.
        await MoneyTable.StakeAsync(p, 500);
        Assert.Equal(403, (await Shop.OpenOrderAsync(p, Guid.NewGuid().ToString(), "50.00", link)).Status);
        Assert.Equal(403, (await Shop.PayAsync(p.Http, orderId, link)).Status);
        Assert.Equal(403, (await p.GetAsync($"admin/payment-request.php?player_id={p.Id}&amount=100&full_name=A&total_coins=1000&gpay_id=99&payment_method=google_pay")).Status);
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={p.Id}"));

        Assert.Equal(1_000, await table.BalanceAsync(p));
        Assert.Equal(["update-games-played.php: This account is not active."], await table.RefusedAsync(p));
        await using var db = await Server.DbAsync();
        // The order opened earlier must remain as it was created, which shows that the refused
        // payment did not move it on.
        Assert.Equal(PaymentOrderStatus.Created, (await db.PaymentOrders.AsNoTracking().SingleAsync(o => o.OrderId == orderId)).Status);
    }

    [SkippableFact]
    public async Task An_unverified_account_gets_no_realtime_token_no_stake_and_no_withdrawal()
    {
        await using var table = new MoneyTable(Server);
        var p = await Server.NewRegisteredAsync();
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={p.Id}"));
        // Together with the initial 5 coins this makes 1,000, enough for both the stake and the
        // withdrawal, so a lack of coins cannot be the reason for the withdrawal's refusal.
        await Server.GrantAsync(p.Id, 995);

        using var token = await p.Http.PostAsJsonAsync("api/tokens/realtime", new { applicationId = "kavarix" });
        await MoneyTable.StakeAsync(p, 500);
        var withdrawal = await p.GetAsync($"admin/payment-request.php?player_id={p.Id}&amount=100&full_name=A&total_coins=1000&gpay_id=99&payment_method=google_pay");

        Assert.Equal(System.Net.HttpStatusCode.Forbidden, token.StatusCode);
        Assert.Contains("account_unverified", await token.Content.ReadAsStringAsync());
        Assert.Equal((403, "This account is not verified."), withdrawal);
        Assert.Equal(1_000, await table.BalanceAsync(p));
        // Only the endpoint is compared here, because this player is both unverified and outside
        // any room, and the test does not fix which reason is given.
        Assert.Single(await table.RefusedAsync(p), r => r.StartsWith("update-games-played.php: ", StringComparison.Ordinal));

        // Once the code is entered, the same account connects.
        await Server.VerifyAsync(p.Id);
        using var allowed = await p.Http.PostAsJsonAsync("api/tokens/realtime", new { applicationId = "kavarix" });
        Assert.Equal(System.Net.HttpStatusCode.OK, allowed.StatusCode);
    }

    [SkippableFact]
    public async Task Simultaneous_pay_presses_charge_the_gateway_once()
    {
        var gateway = (SandboxPaymentGateway)Server.Services.GetRequiredService<IPaymentGateway>();
        var p = await Server.NewGuestAsync();
        var orderId = Guid.NewGuid().ToString();
        var link = await Shop.LinkTokenAsync(p, LinkTokenPurposes.Order);
        Assert.Equal(200, (await Shop.OpenOrderAsync(p, orderId, "500.00", link)).Status);
        // The server and its gateway are shared by the tests of this class, so the charge count is
        // taken as a difference from this point.
        var before = gateway.Requests;

        // Twenty presses race for one order. One page may announce the coins, and the gateway may
        // see one request.
        var presses = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Shop.PayAsync(p.Http, orderId, link)));

        Assert.Single(presses, press => press.Html.Contains("coins are on their way", StringComparison.Ordinal));
        Assert.Equal(1, gateway.Requests - before);
        // The paid coins wait as a pending credit until this poll collects them, so it has to come
        // before the balance check: 5 + 500 = 505.
        Assert.Equal((200, "500"), await p.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={p.Id}"));
        await using var table = new MoneyTable(Server);
        Assert.Equal(505, await table.BalanceAsync(p));
    }

    /// <summary>
    /// Runs eight players in four rooms through overlapping reports, then checks the books instead
    /// of the single answers, since which requests win the races differs from run to run.
    /// </summary>
    [SkippableFact]
    public async Task After_a_mixed_concurrent_run_every_ledger_adds_up_to_its_balance_and_no_room_pays_beyond_its_pot()
    {
        await using var table = new MoneyTable(Server);
        const int RoomCount = 4;
        const long Stake = 500;
        var players = new List<TestPlayer>();
        for (var r = 0; r < RoomCount; r++)
        {
            var pair = new[] { await table.GuestWithAsync(2_000), await table.GuestWithAsync(2_000) };
            await table.SeatAsync(RoomOptionsKind.Public, Stake, 2, [await table.ConnectAsync(pair[0]), await table.ConnectAsync(pair[1])]);
            players.AddRange(pair);
        }

        // Two players buy 100 coins each before the run. The credits are still pending, and the
        // purchase polls in the mix below collect them, which adds 200 to the expected total.
        foreach (var buyer in players.Take(2))
        {
            await Shop.BuyAsync(buyer, 100);
        }

        // Each player fires everything a device may send, all at once and several times over.
        var work = players.SelectMany(p => Enumerable.Range(0, 3).SelectMany(round => new Func<Task>[]
        {
            () => p.GetAsync($"admin/update-user-coins.php?playfab_id={p.Id}&avl_coins={round * 1_000_000}"),
            () => p.GetAsync($"admin/update-games-played.php?playfab_id={p.Id}&avl_coins=1&game_played=1&bet_amount={Stake}"),
            () => p.GetAsync($"admin/update-games-win.php?playfab_id={p.Id}&avl_coins=9&total_earning=9&two_player_wins=1&four_player_wins=&win_amount=900"),
            () => p.GetAsync($"admin/update-games-second.php?playfab_id={p.Id}&avl_coins=9&total_earning=9"),
            () => p.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={p.Id}"),
            () => p.GetAsync($"admin/payment-request.php?player_id={p.Id}&amount=100&full_name=A&total_coins=9&gpay_id=99&payment_method=google_pay"),
            () => p.Http.PostAsJsonAsync("api/players/me/data", new { data = new Dictionary<string, string> { ["Coins"] = "777", ["GamesPlayed"] = "3" }, permission = "Public" }),
        }));
        // The list holds functions, not started tasks, so the requests begin only here: 8 players,
        // 3 rounds and 7 calls make 168. Their answers are not checked, as many refusals are
        // expected.
        await Task.WhenAll(work.Select(w => Task.Run(w)));

        await using var db = await Server.DbAsync();
        var ids = players.Select(p => p.Id).ToList();
        foreach (var player in await db.Players.AsNoTracking().Where(p => ids.Contains(p.PlayerId)).ToListAsync())
        {
            Assert.Equal(player.Coins, await db.Ledger.Where(l => l.PlayerId == player.PlayerId).SumAsync(l => l.Amount));
            Assert.True(player.Coins >= 0, $"{player.PlayerId} holds {player.Coins}");
            var refusedStakes = await db.RefusedClaims.Where(r => r.PlayerId == player.PlayerId && r.Endpoint == MatchMoney.StakeEndpoint).Select(r => r.Reason).ToListAsync();
            // Three stake reports per player must leave one charge. The refused reasons are loaded
            // only to explain a failure in the message.
            Assert.True(1 == await db.Ledger.CountAsync(l => l.PlayerId == player.PlayerId && l.Reason == LedgerReasons.Stake), string.Join("; ", refusedStakes));
        }

        // Rooms are found through the seats of these players, because the shared database also
        // holds rooms of other tests.
        var seatRooms = await db.MatchSeats.AsNoTracking().Where(s => ids.Contains(s.PlayerId)).Select(s => s.RoomKey).Distinct().ToListAsync();
        var pots = await db.MatchPots.AsNoTracking().Where(p => seatRooms.Contains(p.RoomKey)).ToListAsync();
        Assert.Equal(RoomCount, pots.Count);
        Assert.All(pots, pot =>
        {
            Assert.Equal(2, pot.Charged);
            // A prize report can arrive before its stake is charged and be refused, so a room may
            // pay nothing and 0 is a valid lower bound.
            Assert.InRange(pot.PaidOut, 0, CoinRules.PotBound(2, Stake, Commission));
        });

        // Every coin is accounted for: what came in (grants, purchases) less what left (withdrawals, commission).
        var total = await db.Players.Where(p => ids.Contains(p.PlayerId)).SumAsync(p => p.Coins);
        var withdrawn = await db.WithdrawalRequests.Where(w => ids.Contains(w.PlayerId)).SumAsync(w => (long)w.Amount);
        // Whatever a pot did not pay out counts as kept: 1,000 - 900 = 100 for a paid room, or the
        // whole 1,000 when no prize report succeeded.
        var commission = pots.Sum(p => checked((p.Charged * p.Stake) - p.PaidOut));
        // The players start with 16,000 and buy 200. If all 24 withdrawals of 100 succeed and all
        // four rooms pay 900, the total is 16,200 - 2,400 - 400 = 13,400.
        Assert.Equal(checked((players.Count * 2_000L) + 200 - withdrawn - commission), total);
    }
}
