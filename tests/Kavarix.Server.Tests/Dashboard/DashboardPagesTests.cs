/*
 * Exercises the dashboard from both ends: a signed-in DashboardClient posts the operator's forms,
 * and a plain HttpClient calls the admin endpoints as the game does. Each test starts its own
 * server and signs in first, then checks the dashboard's reply, what the game is told and, where
 * coins are involved, the stored rows. The client follows no redirects, so a Redirect status means
 * the form was accepted, while 400, 404 and 409 mark the different refusals. Coins given or taken
 * by the operator wait until the game polls for them, so those tests must post, then poll, then
 * read balance and ledger.
 */
using System.Net;
using System.Text.Json;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>What the operator changes reaches the game; bad input is refused with the typed values kept and nothing saved.</summary>
public sealed class DashboardPagesTests
{
    [Fact]
    public async Task Server_status_version_and_legal_texts_reach_the_game_and_bad_values_are_refused()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        // No session token is set on this client; the status and legal text endpoints used here
        // answer without one.
        using var game = new HttpClient { BaseAddress = server.BaseAddress };
        // The reply is not checked, but the later posts depend on the cookies this leaves in the
        // client.
        await client.SignInAsync();

        // The last argument is the page whose form supplies the anti-forgery token; the post
        // itself goes to the first path.
        var badVersion = await client.PostAsync("dashboard/status", [new("status", "0"), new("appVersion", "V 3")], "dashboard/");
        Assert.Equal(HttpStatusCode.BadRequest, badVersion.Status);
        Assert.Contains("value=\"V 3\"", badVersion.Body, StringComparison.Ordinal);
        // The version is well formed this time, so the status "2" is the only thing left to
        // refuse.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("dashboard/status", [new("status", "2"), new("appVersion", "V0003")], "dashboard/")).Status);
        // Still the values the server started with, which shows that neither refused post saved
        // its valid half: status "0" came with the bad version, and "V0003" with the bad status.
        Assert.Equal(("1", "V0002"), await ServerStatus(game));

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/status", [new("status", "0"), new("appVersion", "V0003")], "dashboard/")).Status);
        Assert.Equal(("0", "V0003"), await ServerStatus(game));

        // Text made only of spaces and line breaks counts as empty.
        var empty = await client.PostAsync("dashboard/legal/privacy-policy", [new("text", "  \r\n ")], "dashboard/legal");
        Assert.Equal(HttpStatusCode.BadRequest, empty.Status);
        Assert.Contains("The text cannot be empty.", empty.Body, StringComparison.Ordinal);
        // At 100,001 characters the text is refused, yet the reply must carry all of it, so that
        // an operator does not lose a long draft.
        var tooLong = new string('x', 100_001);
        var kept = await client.PostAsync("dashboard/legal/terms-conditions", [new("text", tooLong)], "dashboard/legal");
        Assert.Equal(HttpStatusCode.BadRequest, kept.Status);
        Assert.Contains(tooLong, kept.Body, StringComparison.Ordinal);
        // The built-in policy is still served, so the blank text posted above did not replace it.
        Assert.StartsWith("Kavarix Privacy Policy", await game.GetStringAsync("admin/privacy-policy.php?player_id=0123456789ABCDEF"), StringComparison.Ordinal);

        // Browsers submit line breaks in a text area as CR LF, so the sample does too; the game
        // must receive plain LF. The angle brackets and the ampersand test that the text is stored
        // raw: the game gets them unchanged, and only the dashboard page encodes them.
        const string Policy = "Privacy <v2> & more\r\nSecond line";
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/legal/privacy-policy", [new("text", Policy)], "dashboard/legal")).Status);
        Assert.Equal("Privacy <v2> & more\nSecond line", await game.GetStringAsync("admin/privacy-policy.php?player_id=0123456789ABCDEF"));
        Assert.Contains("Privacy &lt;v2&gt; &amp; more", (await client.GetAsync("dashboard/legal")).Body, StringComparison.Ordinal);
        // The text and the token are both valid, so the 404 comes from the document name alone.
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync("dashboard/legal/cookies", [new("text", "x")], "dashboard/legal")).Status);
    }

    [SkippableTheory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task Player_pages_encode_what_players_sent_show_the_balance_beside_the_claim_and_refused_claims_and_never_show_a_code(DatabaseKind database)
    {
        // Where no Postgres is available, that case is reported as skipped rather than failed, and
        // the SQLite case still runs.
        Skip.If(database == DatabaseKind.Postgres && !PostgresDatabase.Available, PostgresDatabase.SkipReason);
        await using var server = await DashboardServer.StartAsync(database: database);
        using var client = new DashboardClient(server);
        await client.SignInAsync();
        // The markup serves as the player's name, so each page that prints it without encoding
        // would fail the checks below.
        var player = await server.SeedPlayerAsync("<script>alert(1)</script>", 1_000);
        // The claim is updated in the database at once, while the three added rows are written
        // together by SaveChangesAsync. A claim of 1,250 against a balance of 1,000 gives the
        // difference of 250 expected on the pages.
        await using (var db = await server.DbAsync())
        {
            // A device claiming more than the ledger gives must stand out, and so must a refused prize claim.
            await db.Players.Where(p => p.PlayerId == player.PlayerId).ExecuteUpdateAsync(s => s.SetProperty(p => p.ClaimedCoins, 1_250));
            db.RefusedClaims.Add(new RefusedClaim { PlayerId = player.PlayerId, At = player.CreatedAt, Endpoint = "update-games-win.php", Amount = 900, Reason = "No stake was charged for a room." });
            db.OneTimeCodes.Add(new OneTimeCode { PlayerId = player.PlayerId, CodeHash = "x", Salt = "y", FailedAttempts = 2, IssuedAt = player.CreatedAt });
            // The body holds a readable code on purpose: the later checks search the pages for
            // "code is", a phrase that would appear if a page printed the message body.
            db.Outbox.Add(new OutboxMessage
            {
                Channel = OutboxChannel.Sms,
                Purpose = OutboxMessage.Verification,
                PlayerId = player.PlayerId,
                Recipient = player.PhoneNumber!,
                Subject = "Kavarix verification code",
                Body = "Your Kavarix verification code is 4821.",
                CreatedAt = player.CreatedAt,
            });
            await db.SaveChangesAsync();
        }

        // The upper-case query must find the lower-case name, so the search has to ignore case on
        // both databases.
        var search = await client.GetAsync("dashboard/players?q=SCRIPT");
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", search.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", search.Body, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(player.PlayerId, (await client.GetAsync("dashboard/players?q=" + player.PhoneNumber)).Body, StringComparison.Ordinal);
        // The query decodes to a single percent sign, a wildcard in SQL LIKE. Finding nobody
        // proves it is matched literally, since as a wildcard it would have listed the seeded
        // player.
        Assert.Contains("No players found.", (await client.GetAsync("dashboard/players?q=%25")).Body, StringComparison.Ordinal);
        // A query of 65 characters is refused outright instead of being searched for.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.GetAsync("dashboard/players?q=" + new string('a', 65))).Status);

        var record = await client.GetAsync("dashboard/players/" + player.PlayerId);
        Assert.DoesNotContain("<script", record.Body, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Claims 250 more than the balance: nothing is paid on a claim.", record.Body, StringComparison.Ordinal);
        Assert.Contains("The ledger adds up to it.", record.Body, StringComparison.Ordinal);
        Assert.Contains("Refused claims (1)", record.Body, StringComparison.Ordinal);
        Assert.Contains("<td>update-games-win.php</td><td class=\"num money\">900</td><td>No stake was charged for a room.</td>", record.Body, StringComparison.Ordinal);
        // This looks at the search result fetched earlier, so the difference must stand out in the
        // list as well as on the player's record.
        Assert.Contains("<span class=\"danger\">250 more</span>", search.Body, StringComparison.Ordinal);
        Assert.Contains("2 wrong attempts", record.Body, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("dashboard/players/NOSUCHPLAYER")).Status);

        var outbox = await client.GetAsync("dashboard/outbox");
        // The outbox page names the purpose and the recipient of a message, which is enough to
        // follow a delivery without its body.
        Assert.Contains("Verification code sent", outbox.Body, StringComparison.Ordinal);
        Assert.Contains(player.PhoneNumber!, outbox.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("code is", outbox.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("code is", record.Body, StringComparison.Ordinal);

        // A new code replaces the old one (its wrong attempts forgotten) and goes out through the outbox, unseen here too.
        var page = "dashboard/players/" + player.PlayerId;
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync(page + "/code", [], page)).Status);
        Assert.Contains("Code sent", (await client.GetAsync(page)).Body, StringComparison.Ordinal);
        Assert.Contains("0 wrong attempts", (await client.GetAsync(page)).Body, StringComparison.Ordinal);
        await using (var db = await server.DbAsync())
        {
            // The seeded message and the new one make 2: replacing a code adds a message and
            // leaves the earlier one in the outbox.
            Assert.Equal(2, await db.Outbox.CountAsync(m => m.PlayerId == player.PlayerId && m.Purpose == OutboxMessage.Verification));
        }

        Assert.DoesNotContain("code is", (await client.GetAsync("dashboard/outbox")).Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_deactivated_player_is_told_his_account_is_not_active_until_reactivated()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        await client.SignInAsync();
        var (playerId, game) = await server.NewGamePlayerAsync("Ravi", 500);
        using var gameClient = game;
        var status = $"admin/get-user-verification-status-new.php?playfab_id={playerId}";
        // The game reads the account state as a number in plain text: "1" here for an active
        // player, and "2" once he is deactivated.
        Assert.Equal("1", await game.GetStringAsync(status));

        var page = "dashboard/players/" + playerId;
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync(page + "/active", [new("active", "0")], page)).Status);
        Assert.Equal("2", await game.GetStringAsync(status));
        Assert.Contains("Deactivated", (await client.GetAsync(page)).Body, StringComparison.Ordinal);
        // An unknown value is refused rather than read as either state.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync(page + "/active", [new("active", "maybe")], page)).Status);

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync(page + "/active", [new("active", "1")], page)).Status);
        Assert.Equal("1", await game.GetStringAsync(status));
    }

    [Fact]
    public async Task A_deactivated_players_withdrawal_is_refused_with_403_and_writes_nothing()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        await client.SignInAsync();
        var (playerId, game) = await server.NewGamePlayerAsync("Kiran", 1_000);
        using var gameClient = game;
        var page = "dashboard/players/" + playerId;
        // Deactivation has to come before the request. The player holds 1,000 coins and asks for
        // 300, so the balance gives no reason to refuse him.
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync(page + "/active", [new("active", "0")], page)).Status);

        using var response = await game.GetAsync($"admin/payment-request.php?player_id={playerId}&amount=300&full_name=Kiran&total_coins=1000&paypal_id=kiran%40paytm&payment_method=paytm");

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        await using var db = await server.DbAsync();
        Assert.False(await db.WithdrawalRequests.AnyAsync());
        // An accepted request takes its coins from the balance straight away and would have left
        // 700 here; 1,000 in both balance and ledger shows that nothing was taken.
        Assert.Equal(1_000, (await db.Players.SingleAsync(p => p.PlayerId == playerId)).Coins);
        Assert.Equal(1_000, await db.Ledger.Where(l => l.PlayerId == playerId).SumAsync(l => l.Amount));
    }

    [SkippableTheory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task A_withdrawal_declined_by_many_clicks_at_once_gives_the_coins_back_exactly_once(DatabaseKind database)
    {
        Skip.If(database == DatabaseKind.Postgres && !PostgresDatabase.Available, PostgresDatabase.SkipReason);
        await using var server = await DashboardServer.StartAsync(database: database);
        using var client = new DashboardClient(server);
        await client.SignInAsync();
        var (playerId, game) = await server.NewGamePlayerAsync("Meera", 1_000);
        using var gameClient = game;
        // The request takes 300 coins at once, leaving 700 until the withdrawal is declined and
        // the coins are collected.
        await DashboardServer.ExpectTrueOrOk(game, $"admin/payment-request.php?player_id={playerId}&amount=300&full_name=Meera&total_coins=1000&paypal_id=meera%40paytm&payment_method=paytm");
        long id;
        await using (var db = await server.DbAsync())
        {
            id = (await db.WithdrawalRequests.SingleAsync()).Id;
        }

        var decide = $"dashboard/withdrawals/{id}/decide";
        // Each of the ten clicks first loads the withdrawal page for its own token and then posts,
        // so the decisions overlap on the server. One must win with a redirect, and the other nine
        // must get a conflict instead of a second refund.
        var clicks = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            client.PostAsync(decide, [new("to", "declined"), new("note", "Paytm id unknown")], $"dashboard/withdrawals/{id}")));
        Assert.Single(clicks, c => c.Status == HttpStatusCode.Redirect);
        Assert.All(clicks.Where(c => c.Status != HttpStatusCode.Redirect), c => Assert.Equal(HttpStatusCode.Conflict, c.Status));
        // A declined request is final: a later attempt to confirm it conflicts too.
        Assert.Equal(HttpStatusCode.Conflict, (await client.PostAsync(decide, [new("to", "confirmed")], $"dashboard/withdrawals/{id}")).Status);
        // The request is already decided, yet an unknown target gives 400 and not 409, so the
        // value is judged before the state.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync(decide, [new("to", "refunded")], $"dashboard/withdrawals/{id}")).Status);
        // Only one request exists, so the next id is free. The token comes from the existing
        // request's page, because a missing one has no form to read it from.
        Assert.Equal(HttpStatusCode.NotFound, (await client.PostAsync($"dashboard/withdrawals/{id + 1}/decide", [new("to", "paid")], $"dashboard/withdrawals/{id}")).Status);

        // The coins come back through the purchased-coins poll once, and the ledger follows the balance.
        var poll = $"admin/get-user-purchased-coins-value.php?playfab_id={playerId}";
        // The first poll returns the whole refund and the second nothing. A second refund queued
        // by another click would show up as a larger first answer or a second one above zero.
        Assert.Equal("300", await game.GetStringAsync(poll));
        Assert.Equal("0", await game.GetStringAsync(poll));
        await using (var db = await server.DbAsync())
        {
            Assert.Equal(1_000, (await db.Players.SingleAsync(p => p.PlayerId == playerId)).Coins);
            Assert.Equal(1_000, await db.Ledger.Where(l => l.PlayerId == playerId).SumAsync(l => l.Amount));
            // Two entries, in order of id: the request being made and the one decline. The losing
            // clicks and the late confirmation must leave no trace in the history.
            var history = await db.WithdrawalStatusChanges.Where(c => c.WithdrawalRequestId == id).OrderBy(c => c.Id).ToListAsync();
            Assert.Equal([WithdrawalStatus.Pending, WithdrawalStatus.Declined], history.Select(c => c.Status));
            Assert.Equal(("operator", "Paytm id unknown"), (history[1].Actor, history[1].Note));
        }

        var payments = await client.GetAsync($"dashboard/players/{playerId}/payments");
        Assert.Contains("Declined", payments.Body, StringComparison.Ordinal);
        Assert.Contains("Paytm id unknown", payments.Body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Coins_the_operator_gives_or_takes_reach_the_game_once_and_the_ledger_follows()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        await client.SignInAsync();
        var (playerId, game) = await server.NewGamePlayerAsync("Kiran", 500);
        using var gameClient = game;
        var page = "dashboard/players/" + playerId;

        // Each case breaks one rule: a zero amount, an amount with a letter, an amount over the
        // limit, a missing note and an unknown kind.
        foreach (var (kind, amount, note) in new[] { ("credit", "0", "x"), ("credit", "12a", "x"), ("deduction", "10000001", "x"), ("credit", "5", ""), ("gift", "5", "x") })
        {
            var refused = await client.PostAsync(page + "/adjust", [new("kind", kind), new("amount", amount), new("note", note)], page);
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
            Assert.Contains("Nothing was queued", refused.Body, StringComparison.Ordinal);
            // The form comes back with the amount exactly as typed, so even "12a" is kept for
            // correction.
            Assert.Contains($"id=\"amount\" name=\"amount\" value=\"{amount}\"", refused.Body, StringComparison.Ordinal);
        }

        // Checked before the valid posts, because a row left by a refused one would mix with the
        // amounts polled later.
        await using (var db = await server.DbAsync())
        {
            Assert.False(await db.PendingAdjustments.AnyAsync());
        }

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync(page + "/adjust", [new("kind", "credit"), new("amount", "500"), new("note", "Refund of order 17")], page)).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync(page + "/adjust", [new("kind", "deduction"), new("amount", "200"), new("note", "Chargeback")], page)).Status);
        // The credit is listed with its note before the game has collected it.
        Assert.Contains("Refund of order 17", (await client.GetAsync("dashboard/purchases")).Body, StringComparison.Ordinal);

        // Credits and deductions are collected through separate endpoints, and both answer with a
        // positive number. Asking each again gives "0", so no adjustment is applied twice.
        Assert.Equal("500", await game.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={playerId}"));
        Assert.Equal("200", await game.GetStringAsync($"admin/get-user-deduct-coins-value.php?playfab_id={playerId}"));
        Assert.Equal("0", await game.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={playerId}"));
        Assert.Equal("0", await game.GetStringAsync($"admin/get-user-deduct-coins-value.php?playfab_id={playerId}"));
        await using (var db = await server.DbAsync())
        {
            // The starting 500 plus the credit of 500 less the deduction of 200 gives 800, and the
            // ledger entries must sum to the same.
            Assert.Equal(800, (await db.Players.SingleAsync(p => p.PlayerId == playerId)).Coins);
            Assert.Equal(800, await db.Ledger.Where(l => l.PlayerId == playerId).SumAsync(l => l.Amount));
        }

        Assert.Contains("The ledger adds up to it.", (await client.GetAsync(page)).Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the status as the game sees it, from the first entry of the "data" array. Both fields
    /// must be JSON strings: GetString throws on a number, so a change of type in the reply fails
    /// the test even if the value is right.
    /// </summary>
    private static async Task<(string Status, string Version)> ServerStatus(HttpClient game)
    {
        using var json = JsonDocument.Parse(await game.GetStringAsync("admin/get-server-status-new.php"));
        var entry = json.RootElement.GetProperty("data")[0];
        return (entry.GetProperty("status").GetString()!, entry.GetProperty("app_version").GetString()!);
    }
}
