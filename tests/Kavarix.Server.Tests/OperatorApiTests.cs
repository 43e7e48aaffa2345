/*
 * Exercises the admin endpoints as the game calls them, checking the exact answer text together
 * with the rows left in the database. An abstract class holds the tests and runs on SQLite and on
 * Postgres, each with a server shared through its fixture; one test starts its own server to
 * replace the payment gateway. Tests create fresh players, send requests through those players'
 * HTTP clients, and then read the database in a separate context. Purchases, refunds and
 * deductions wait as pending adjustments until a poll moves them onto the balance, so the order of
 * polls and balance checks matters.
 */
using System.Text.Json;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

public sealed class OperatorApiOnSqlite(SqliteServerFixture fixture) : OperatorApiTests(fixture), IClassFixture<SqliteServerFixture>;

/// <summary>
/// Its tests are skipped, not failed, on a machine where the fixture cannot offer Postgres.
/// </summary>
public sealed class OperatorApiOnPostgres(PostgresServerFixture fixture) : OperatorApiTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>The /admin/ endpoints over real HTTP: answer formats, identity, bad input, exactly-once credits, codes.</summary>
public abstract class OperatorApiTests(ServerFixture fixture)
{
    /// <summary>
    /// Reading the property performs the availability check, so a test that never reads it has to
    /// make the check itself.
    /// </summary>
    private TestServer Server
    {
        get
        {
            Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
            return fixture.Server;
        }
    }

    /// <summary>
    /// The requests go through the server's plain client, with no player signed in. Patterns for
    /// short answers are anchored at both ends because an extra character would change them; the
    /// two legal pages are matched only by their beginning.
    /// </summary>
    [SkippableTheory]
    [InlineData("get-server-status-new.php", "^\\{\"data\":\\[\\{\"status\":\"1\",\"api_key\":\"\",\"app_version\":\"V0002\",\"redeemable\":\"1\"\\}\\]\\}$")]
    [InlineData("get-bid-values.php", "^500,2000,10000,50000,250000,1000000,2000000,5000000$")]
    [InlineData("get-payout-commision.php?", "^10$")]
    [InlineData("privacy-policy.php?player_id=0123456789ABCDEF", "^Kavarix Privacy Policy")]
    [InlineData("terms-conditions.php?player_id=0123456789ABCDEF", "^Kavarix Terms and Conditions")]
    public async Task Public_endpoints_answer_without_a_token(string path, string pattern)
    {
        using var response = await Server.Http.GetAsync("admin/" + path);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Matches(pattern, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Walks one guest through the calls of a normal session. The stake and prize reports answer
    /// True although he sits in no room, so the later database checks carry the real meaning: 5 +
    /// 1,000 - 105 = 900 coins.
    /// </summary>
    [SkippableFact]
    public async Task Every_player_endpoint_answers_in_its_format_and_the_ledger_adds_up()
    {
        var p = await Server.NewGuestAsync();
        var id = p.Id;
        Assert.Equal((200, "True"), await p.GetAsync($"admin/create-users.php?playfab_id={id}&email=&password=&player_name=Asha%20K&logged_type=Facebook&facebook_id=12345&referral_code=456789"));
        await Server.GrantAsync(id, 1000);
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-user-coins.php?playfab_id={id}&avl_coins=1000"));
        // No room matches this stake, so no coins move, yet the reported game is still added to
        // the player's statistics.
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-games-played.php?playfab_id={id}&avl_coins=500&game_played=1&bet_amount=500"));
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-games-win.php?playfab_id={id}&avl_coins=1400&total_earning=900&two_player_wins=&four_player_wins=1&win_amount=900"));
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-games-second.php?playfab_id={id}&avl_coins=1900&total_earning=1400"));
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-users.php?playfab_id={id}&avl_coins=1905&logged_type=Facebook&facebook_id=12345"));
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-users-name.php?playfab_id={id}&player_name=Asha%20R"));
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-fcm-roken.php?player_id={id}&token=push-token-1"));
        Assert.Equal((200, "1"), await p.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={id}"));
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={id}"));
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-deduct-coins-value.php?playfab_id={id}"));

        var (status, referral) = await p.GetAsync($"admin/get-referral-code.php?playfab_id={id}");
        Assert.Equal(200, status);
        // The guest counts as verified, with status 1, and the code field is present but empty, so
        // the answer keeps its shape without revealing a code.
        Assert.Equal("{\"data\":[{\"referral_code\":\"456789\",\"referral_earnings\":\"0\",\"otp_code\":\"\",\"status\":\"1\"}]}", referral);

        // The form's total_coins is only a claim. The ledger holds 1,005 at this point, which
        // covers the 105 asked for.
        Assert.Equal((200, "True"), await p.GetAsync($"admin/payment-request.php?player_id={id}&amount=105&full_name=Asha%20R&total_coins=1905&bank_name=State%20Bank&account_number=0042&ifsc_code=SBIN0001&payment_method=Bank%20Account"));
        var (historyStatus, history) = await p.GetAsync($"admin/payment-history.php?player_id={id}");
        Assert.Equal(200, historyStatus);
        // The date depends on when the test runs, so only its shape is matched; the amount and
        // status are fixed and returned as strings.
        Assert.Matches("^\\{\"output\":\\[\\{\"request_amount\":\"105\",\"status\":\"0\",\"date_created\":\"\\d{4}-\\d\\d-\\d\\d \\d\\d:\\d\\d:\\d\\d\"\\}\\]\\}$", history);

        // The history page takes a link token made for this purpose in its address, and the token
        // is escaped so that it survives the query string.
        var linkToken = await Shop.LinkTokenAsync(p, "payment-history");
        var (pageStatus, page) = await p.GetAsync($"admin/user-payment-history.php?player_id={id}&token={Uri.EscapeDataString(linkToken)}");
        Assert.Equal(200, pageStatus);
        Assert.Contains("<td>105 INR</td><td>Pending</td>", page);

        await using var db = await Server.DbAsync();
        var player = await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == id);
        Assert.Equal(("Asha R", "Facebook", "12345", "push-token-1"), (player.PlayerName, player.LoggedType, player.FacebookId, player.PushToken));
        // Statistics follow the device's reports even where the money was refused: the empty
        // two_player_wins counts as 0, and the earnings are the last reported 1,400.
        Assert.Equal((1, 0, 1, 1400L), (player.GamesPlayed, player.TwoPlayerWins, player.FourPlayerWins, player.TotalEarnings));
        // The reported balances are claims (the last one kept); a stake outside a room, prizes without a stake and a link
        // bonus without a social link pay nothing.
        Assert.Equal((900L, 1905L), (player.Coins, player.ClaimedCoins));
        var ledger = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == id).OrderBy(l => l.Id).Select(l => new { l.Reason, l.Amount }).ToListAsync();
        Assert.Equal(
            [("initial-grant", 5L), ("operator-adjustment", 1000L), ("withdrawal", -105L)],
            ledger.Select(l => (l.Reason, l.Amount)));
        // The stored balance and the ledger are separate records of the same coins, so they must
        // agree after the withdrawal.
        Assert.Equal(player.Coins, ledger.Sum(l => l.Amount));
        // The three game reports are recorded as refused. The unpaid link bonus from
        // update-users.php leaves no entry here.
        Assert.Equal(
            ["update-games-played.php", "update-games-win.php", "update-games-second.php"],
            await db.RefusedClaims.AsNoTracking().Where(r => r.PlayerId == id).OrderBy(r => r.Id).Select(r => r.Endpoint).ToListAsync());
    }

    /// <summary>
    /// Request templates in which {id} is replaced by somebody else's player id. Many carry values
    /// that would leave a visible trace if they were accepted, such as Mallory in the name or
    /// stolen in the push token. A new endpoint that names a player belongs in this list.
    /// </summary>
    public static TheoryData<string> NamedPlayerEndpoints() =>
    [
        "create-users.php?playfab_id={id}&email=&password=&player_name=X&logged_type=Facebook&facebook_id=1&referral_code=123456",
        "update-users.php?playfab_id={id}&avl_coins=7&logged_type=Facebook&facebook_id=1",
        "update-users-name.php?playfab_id={id}&player_name=Mallory",
        "update-user-coins.php?playfab_id={id}&avl_coins=999999",
        "update-user-status.php?playfab_id={id}&otp_code=1234",
        "get-user-verification-status-new.php?playfab_id={id}",
        "get-referral-code.php?playfab_id={id}",
        "get-user-purchased-coins-value.php?playfab_id={id}",
        "get-user-deduct-coins-value.php?playfab_id={id}",
        "update-games-played.php?playfab_id={id}&avl_coins=1&game_played=9&bet_amount=1",
        "update-games-win.php?playfab_id={id}&avl_coins=9&total_earning=9&two_player_wins=9&four_player_wins=&win_amount=9",
        "update-games-second.php?playfab_id={id}&avl_coins=9&total_earning=9",
        "payment-request.php?player_id={id}&amount=50&full_name=M&total_coins=100&paypal_id=m&payment_method=paytm",
        "payment-history.php?player_id={id}",
        "update-fcm-roken.php?player_id={id}&token=stolen",
    ];

    [SkippableTheory]
    [MemberData(nameof(NamedPlayerEndpoints))]
    public async Task A_request_naming_another_player_or_without_a_token_is_refused_and_changes_nothing(string template)
    {
        var victim = await Server.NewGuestAsync();
        // The victim reports 100 first, so that an accepted balance report from somebody else
        // would overwrite a known claim.
        Assert.Equal((200, "True"), await victim.GetAsync($"admin/update-user-coins.php?playfab_id={victim.Id}&avl_coins=100"));
        var attacker = await Server.NewGuestAsync();
        var path = "admin/" + template.Replace("{id}", victim.Id);

        // A valid token of the wrong player gives 403, while a missing or altered token gives 401.
        // The two are checked apart because the first caller is known and the other two are not.
        Assert.Equal(403, (await attacker.GetAsync(path)).Status);
        using var anonymous = await Server.Http.GetAsync(path);
        Assert.Equal(401, (int)anonymous.StatusCode);
        using var forged = new HttpRequestMessage(HttpMethod.Get, path);
        // The token keeps all but its last four characters, so it still looks well formed and
        // still carries the victim's details, but it must no longer be accepted.
        forged.Headers.Authorization = new("Bearer", victim.Token[..^4] + "AAAA");
        using var forgedAnswer = await Server.Http.SendAsync(forged);
        Assert.Equal(401, (int)forgedAnswer.StatusCode);

        await using var db = await Server.DbAsync();
        var row = await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == victim.Id);
        // This is exactly the state before the requests: the initial 5 coins, the claim of 100, no
        // games, no name and no push token.
        Assert.Equal((5L, 100L, 0, null, null), (row.Coins, row.ClaimedCoins, row.GamesPlayed, row.PlayerName, row.PushToken));
        // The one entry is the initial grant, so no coins were moved and moved back either.
        Assert.Equal(1, await db.Ledger.CountAsync(l => l.PlayerId == victim.Id));
        Assert.False(await db.WithdrawalRequests.AnyAsync(w => w.PlayerId == victim.Id));
    }

    /// <summary>
    /// Templates in which {id} becomes the caller's own id and {long} a text of 5,000 characters,
    /// so identity is not what is being refused. They cover missing, empty, repeated and malformed
    /// values, numbers too large for a 64-bit integer, unknown choices, incomplete bank details,
    /// amounts beyond the balance, and order links whose token is missing or forged.
    /// </summary>
    public static TheoryData<string> BadInput() =>
    [
        "update-user-coins.php?playfab_id={id}",
        "update-user-coins.php?playfab_id={id}&avl_coins=",
        "update-user-coins.php?playfab_id={id}&avl_coins=abc",
        "update-user-coins.php?playfab_id={id}&avl_coins=12.5",
        "update-user-coins.php?playfab_id={id}&avl_coins=1e5",
        "update-user-coins.php?playfab_id={id}&avl_coins=99999999999999999999",
        "update-user-coins.php?playfab_id={id}&avl_coins=1;DROP%20TABLE%20Players",
        "update-user-coins.php?playfab_id={id}&avl_coins=5&avl_coins=6",
        "update-user-coins.php?avl_coins=5",
        "update-user-coins.php?playfab_id=&avl_coins=5",
        "update-user-coins.php?playfab_id=%27%20OR%20%271%27=%271&avl_coins=5",
        "update-user-coins.php?playfab_id={id}%00&avl_coins=5",
        "update-games-played.php?playfab_id={id}&avl_coins=1&game_played=-1&bet_amount=1",
        "update-games-win.php?playfab_id={id}&avl_coins=9&total_earning=x&two_player_wins=&four_player_wins=&win_amount=9",
        "update-users-name.php?playfab_id={id}&player_name={long}",
        "update-users-name.php?playfab_id={id}&player_name=",
        "create-users.php?playfab_id={id}&player_name=X&logged_type=Admin",
        "update-user-status.php?playfab_id={id}&otp_code=12a4",
        "update-user-status.php?playfab_id={id}&otp_code=",
        "payment-request.php?player_id={id}&amount=49&full_name=M&total_coins=100&paypal_id=m&payment_method=paytm",
        "payment-request.php?player_id={id}&amount=60&full_name=M&total_coins=100&paypal_id=m&payment_method=cash",
        "payment-request.php?player_id={id}&amount=60&full_name=M&total_coins=100&bank_name=B&account_number=1&payment_method=Bank%20Account",
        "payment-request.php?player_id={id}&amount=60&full_name=&total_coins=100&paypal_id=m&payment_method=paytm",
        "payment-request.php?player_id={id}&amount=5000&full_name=M&total_coins=100&paypal_id=m&payment_method=paytm",
        "order-buy.php?CUST_ID={id}&ORDER_ID=not-a-guid&TXN_AMOUNT=50.00&token=x",
        "order-buy.php?CUST_ID={id}&ORDER_ID=0f8fad5b-d9cb-469f-a165-70867728950e&TXN_AMOUNT=50.50&token=x",
        "order-buy.php?CUST_ID={id}&ORDER_ID=0f8fad5b-d9cb-469f-a165-70867728950e&TXN_AMOUNT=-5.00&token=x",
        "order-buy.php?CUST_ID={id}&ORDER_ID=0f8fad5b-d9cb-469f-a165-70867728950e&TXN_AMOUNT=50.00",
        "order-buy.php?CUST_ID={id}&ORDER_ID=0f8fad5b-d9cb-469f-a165-70867728950e&TXN_AMOUNT=50.00&token=forged",
        "user-payment-history.php?player_id={id}&token=forged",
        "privacy-policy.php?player_id={long}",
    ];

    [SkippableTheory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_gets_a_clear_4xx_and_changes_nothing(string template)
    {
        var p = await Server.NewGuestAsync();
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-user-coins.php?playfab_id={p.Id}&avl_coins=100"));
        // Only the two placeholders are replaced. Percent-encoded parts such as %00 or %27 stay as
        // written and reach the server encoded.
        var (status, body) = await p.GetAsync("admin/" + template.Replace("{id}", p.Id).Replace("{long}", new string('x', 5000)));

        // The range excludes 5xx, so input that makes the server throw fails the test even if
        // nothing was stored.
        Assert.InRange(status, 400, 499);
        Assert.False(string.IsNullOrWhiteSpace(body));
        await using var db = await Server.DbAsync();
        var row = await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id);
        // The claim must still be 100: several templates send a usable number next to a broken or
        // repeated parameter, and that number must not be stored on the way to the refusal.
        Assert.Equal((5L, 100L, 0, null), (row.Coins, row.ClaimedCoins, row.GamesPlayed, row.PlayerName));
        Assert.Equal(1, await db.Ledger.CountAsync(l => l.PlayerId == p.Id));
        Assert.False(await db.WithdrawalRequests.AnyAsync(w => w.PlayerId == p.Id));
        // The order templates use the caller's own id, so a rejected amount or token must not
        // leave an order behind.
        Assert.False(await db.PaymentOrders.AnyAsync(o => o.PlayerId == p.Id));
    }

    // A purchase is one pending credit (an order of 250 rupees pays 250 coins); the operator's deductions are two.
    [SkippableTheory]
    [InlineData(AdjustmentKind.Credit, 5, 250, 255)]
    [InlineData(AdjustmentKind.Deduction, 500, 150, 350)]
    public async Task Fifty_concurrent_polls_move_the_pending_coins_exactly_once(AdjustmentKind kind, int balance, int pending, int after)
    {
        var p = await Server.NewGuestAsync();
        // A new guest already has 5 coins, which is the credit case. The deduction case needs 500
        // and is granted the missing 495.
        if (balance > CoinRules.InitialGrant)
        {
            await Server.GrantAsync(p.Id, balance - CoinRules.InitialGrant);
        }

        string? orderId = null;
        if (kind == AdjustmentKind.Credit)
        {
            orderId = await Shop.BuyAsync(p, 250);
        }
        else
        {
            await using var db = await Server.DbAsync();
            // Two separate deductions, 120 and 30, are stored in one save, so polls may collect
            // them together or one by one.
            AdjustmentClaims.Add(db, p.Id, AdjustmentKind.Deduction, 120, "operator", null, DateTimeOffset.UnixEpoch);
            AdjustmentClaims.Add(db, p.Id, AdjustmentKind.Deduction, 30, "operator", null, DateTimeOffset.UnixEpoch);
            await db.SaveChangesAsync();
        }

        var poll = kind == AdjustmentKind.Credit
            ? $"admin/get-user-purchased-coins-value.php?playfab_id={p.Id}"
            : $"admin/get-user-deduct-coins-value.php?playfab_id={p.Id}";
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => p.GetAsync(poll)));

        Assert.All(answers, a => Assert.Equal(200, a.Status));
        // Adding up the answers covers either way of collecting: one poll may say 150, or two may
        // say 120 and 30. A deduction taken twice would make the sum too large. The deduct
        // endpoint reports amounts as positive numbers although they lower the balance.
        Assert.Equal(pending, answers.Sum(a => int.Parse(a.Body)));
        if (kind == AdjustmentKind.Credit)
        {
            // One purchase is credited whole, by one poll.
            Assert.Equal(["250"], answers.Select(a => a.Body).Where(b => b != "0"));
        }

        // With the pending coins gone, a further poll must find nothing.
        Assert.Equal((200, "0"), await p.GetAsync(poll));
        if (orderId is not null)
        {
            // Paying the same order again, then polling again, adds nothing.
            var token = await Shop.LinkTokenAsync(p, "order");
            // Paying again is answered with a page, not an error, and must not create a second
            // pending credit; the poll after it checks that.
            Assert.Contains("already paid", (await Shop.PayAsync(p.Http, orderId, token)).Html);
            Assert.Equal((200, "0"), await p.GetAsync(poll));
        }

        await using var check = await Server.DbAsync();
        var ledger = await check.Ledger.AsNoTracking().Where(l => l.PlayerId == p.Id).ToListAsync();
        if (kind == AdjustmentKind.Credit)
        {
            Assert.Single(ledger, l => l.Reason == LedgerReasons.PurchaseCredited);
        }

        // The expected results are 5 + 250 = 255 for the purchase and 500 - 150 = 350 for the
        // deductions.
        Assert.Equal(after, (await check.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id)).Coins);
        Assert.Equal(after, ledger.Sum(l => l.Amount));
    }

    /// <summary>
    /// Thirty reports between 7 and 210 race each other. Which one is stored last cannot be known,
    /// so the test accepts any of the values sent.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_balance_reports_are_kept_as_claims_and_never_move_the_balance()
    {
        var p = await Server.NewGuestAsync();
        var values = Enumerable.Range(1, 30).Select(i => i * 7).ToArray();

        var answers = await Task.WhenAll(values.Select(v => p.GetAsync($"admin/update-user-coins.php?playfab_id={p.Id}&avl_coins={v}")));

        Assert.All(answers, a => Assert.Equal((200, "True"), a));
        await using var db = await Server.DbAsync();
        var row = await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id);
        Assert.Contains((int)row.ClaimedCoins!.Value, values);
        Assert.Equal(5, row.Coins);
        var ledger = await db.Ledger.AsNoTracking().Where(l => l.PlayerId == p.Id).Select(l => new { l.Reason, l.Amount }).ToListAsync();
        // An exact comparison of the ledger shows that no report added an entry, not even one of
        // zero coins.
        Assert.Equal([(LedgerReasons.InitialGrant, 5L)], ledger.Select(l => (l.Reason, l.Amount)));
    }

    /// <summary>
    /// One account shows that a single mistake does not block the right code. A second account is
    /// flooded with wrong guesses, after which even the right code must fail.
    /// </summary>
    [SkippableFact]
    public async Task Only_the_code_the_server_sent_verifies_and_wrong_codes_lock_out()
    {
        var p = await Server.NewRegisteredAsync();
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={p.Id}"));
        // The device's own code is ignored, and the referral answer never reveals the real one.
        Assert.Equal((200, "True"), await p.GetAsync($"admin/create-users.php?playfab_id={p.Id}&phone_number=9876543210&email=a%40b.c&password=pw&player_name=Ravi&logged_type=EmailAccount&facebook_id=&invite_code=&referral_code=222222&whatsapp_num=98&otp_code=1111&user_status=1"));
        Assert.Contains("\"otp_code\":\"\",\"status\":\"0\"", (await p.GetAsync($"admin/get-referral-code.php?playfab_id={p.Id}")).Body);
        var code = await SentCodeAsync(p.Id);
        // The sent code may happen to be 1111, so another wrong code is chosen in that case.
        // Without this the test would fail now and then.
        var wrong = code == "1111" ? "1112" : "1111";

        Assert.Equal((200, "False"), await p.GetAsync($"admin/update-user-status.php?playfab_id={p.Id}&otp_code={wrong}"));
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={p.Id}"));
        Assert.Equal((200, "True"), await p.GetAsync($"admin/update-user-status.php?playfab_id={p.Id}&otp_code={code}"));
        Assert.Equal((200, "1"), await p.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={p.Id}"));

        // A fresh account is needed because the first is verified by now.
        var q = await Server.NewRegisteredAsync();
        Assert.Equal((200, "0"), await q.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={q.Id}"));
        var qCode = await SentCodeAsync(q.Id);
        // The range gives 1000 to 1039. The sent code is removed if it falls inside, so at least
        // 39 guesses are left and all of them are wrong.
        var guesses = Enumerable.Range(1000, 40).Select(n => n.ToString()).Where(c => c != qCode);
        var answers = await Task.WhenAll(guesses.Select(g => q.GetAsync($"admin/update-user-status.php?playfab_id={q.Id}&otp_code={g}")));
        Assert.DoesNotContain(answers, a => a.Body == "True");
        // Some guesses may still be answered False before the limit is reached. At least one has
        // to meet the lock, which answers 429.
        Assert.Contains(answers, a => a.Status == 429);
        // The correct code is tried last to show that the lock holds against it too, and not only
        // against wrong guesses.
        Assert.NotEqual("True", (await q.GetAsync($"admin/update-user-status.php?playfab_id={q.Id}&otp_code={qCode}")).Body);
        Assert.Equal((200, "0"), await q.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={q.Id}"));
        await using var db = await Server.DbAsync();
        // The counter must stop exactly at the limit although the guesses arrived together. A
        // higher number would mean that racing requests got extra attempts.
        Assert.Equal(OneTimeCode.MaxAttempts, (await db.OneTimeCodes.AsNoTracking().SingleAsync(c => c.PlayerId == q.Id)).FailedAttempts);
    }

    [SkippableFact]
    public async Task Withdrawals_need_the_coins_and_a_decline_gives_them_back()
    {
        var p = await Server.NewGuestAsync();
        // With the initial 5 coins this makes 80, so a request for 81 lies one coin above the
        // balance and one for 80 empties it.
        await Server.GrantAsync(p.Id, 75);
        Assert.Equal(409, (await p.GetAsync($"admin/payment-request.php?player_id={p.Id}&amount=81&full_name=A&total_coins=80&gpay_id=99&payment_method=google_pay")).Status);
        Assert.Equal((200, "True"), await p.GetAsync($"admin/payment-request.php?player_id={p.Id}&amount=80&full_name=A&total_coins=80&gpay_id=99&payment_method=google_pay"));
        // The coins leave the balance when the request is made, not when it is paid, so nothing is
        // left for a second request of 50.
        Assert.Equal(409, (await p.GetAsync($"admin/payment-request.php?player_id={p.Id}&amount=50&full_name=A&total_coins=80&gpay_id=99&payment_method=google_pay")).Status);

        // Deciding a request is the operator's part, so the test calls the service directly
        // instead of a player endpoint.
        var withdrawals = Server.Services.GetRequiredService<Withdrawals>();
        long requestId;
        await using (var db = await Server.DbAsync())
        {
            requestId = (await db.WithdrawalRequests.AsNoTracking().SingleAsync(w => w.PlayerId == p.Id)).Id;
        }

        Assert.True(await withdrawals.SetStatusAsync(requestId, WithdrawalStatus.Declined, "operator", null, default));
        // A declined request is final. If it could still become paid, the player would get both
        // the money and the returned coins.
        Assert.False(await withdrawals.SetStatusAsync(requestId, WithdrawalStatus.Paid, "operator", null, default));
        Assert.Contains("\"status\":\"3\"", (await p.GetAsync($"admin/payment-history.php?player_id={p.Id}")).Body);
        // The returned coins come back as a pending credit and reach the balance through the same
        // poll that collects purchases.
        Assert.Equal((200, "80"), await p.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={p.Id}"));
        await using var check = await Server.DbAsync();
        // The poll above must run first: 5 + 75 - 80 gives 0, and the returned 80 brings the sum
        // back to 80.
        Assert.Equal(80, await check.Ledger.Where(l => l.PlayerId == p.Id).SumAsync(l => l.Amount));
        Assert.Equal(2, await check.WithdrawalStatusChanges.CountAsync(c => c.WithdrawalRequestId == requestId));
    }

    /// <summary>
    /// An order is bound to its player and its amount. The other player's link token is valid in
    /// itself, so the refusals come from the mismatch with the order or the named player.
    /// </summary>
    [SkippableFact]
    public async Task The_order_page_belongs_to_its_player_and_order()
    {
        var p = await Server.NewGuestAsync();
        var other = await Server.NewGuestAsync();
        var orderId = Guid.NewGuid().ToString();
        var (status, html) = await Shop.OpenOrderAsync(p, orderId, "5000.00");
        Assert.Equal(200, status);
        Assert.Contains(orderId, html);
        Assert.Contains("INR 5000.00", html);

        // Another player's link cannot open this player's page, nor reuse the order id.
        var otherToken = await Shop.LinkTokenAsync(other, "order");
        // The token belongs to the other player while CUST_ID names the first, and the two must
        // match.
        Assert.Equal(403, (await other.GetAsync($"admin/order-buy.php?CUST_ID={p.Id}&ORDER_ID={orderId}&TXN_AMOUNT=5000.00&token={Uri.EscapeDataString(otherToken)}")).Status);
        Assert.Equal(409, (await Shop.OpenOrderAsync(other, orderId, "5000.00")).Status);
        // Paying somebody else's order answers 404, the same as for an order that does not exist,
        // so the id gives nothing away.
        Assert.Equal(404, (await Shop.PayAsync(other.Http, orderId, otherToken)).Status);
        // The owner may not reopen the order with another amount either, otherwise a page for
        // 5,000 could be turned into one for 10.
        Assert.Equal(409, (await Shop.OpenOrderAsync(p, orderId, "10.00")).Status);
        Assert.Equal((200, "0"), await other.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={other.Id}"));
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={p.Id}"));
    }

    [SkippableFact]
    public async Task A_refused_payment_answers_402_with_the_reason_and_leaves_the_order_unpaid_with_no_coins()
    {
        // This test uses a server of its own and does not read the Server property, so it has to
        // check for Postgres itself.
        Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
        // The gateway is replaced while the server is being built. Doing this on the shared server
        // would make the purchases of the other tests fail.
        await using var server = await TestServer.StartAsync(
            fixture.Kind, configure: b => b.Services.AddSingleton<Operator.Payments.IPaymentGateway>(new RefusingGateway()));
        var p = await server.NewGuestAsync();
        var orderId = Guid.NewGuid().ToString();
        var token = await Shop.LinkTokenAsync(p, "order");
        Assert.Equal(200, (await Shop.OpenOrderAsync(p, orderId, "50.00", token)).Status);

        // The order page opened normally above, so the failure can only come from the charge
        // itself.
        var (status, html) = await Shop.PayAsync(p.Http, orderId, token);

        Assert.Equal(402, status);
        Assert.Contains("Payment failed", html);
        Assert.Contains("Card declined by the bank.", html);
        Assert.DoesNotContain("on their way", html);
        // The poll would hand out a pending credit if the failed payment had left one, so its 0 is
        // the answer a player would see.
        Assert.Equal((200, "0"), await p.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={p.Id}"));
        await using var db = await server.DbAsync();
        var order = await db.PaymentOrders.SingleAsync(o => o.OrderId == orderId);
        // The order's status after a failed charge is left open here; the rule is only that it is
        // not paid and has no payment time.
        Assert.NotEqual(PaymentOrderStatus.Paid, order.Status);
        Assert.Null(order.PaidAt);
        Assert.False(await db.PendingAdjustments.AnyAsync(a => a.PlayerId == p.Id));
        // The initial grant is the one entry with an amount that a player who has bought nothing
        // may have.
        Assert.False(await db.Ledger.AnyAsync(l => l.PlayerId == p.Id && l.Amount != 0 && l.Reason != LedgerReasons.InitialGrant));
    }

    [SkippableFact]
    public async Task The_registration_password_and_credentials_never_reach_the_log_or_the_operator_copy()
    {
        // The text is unusual enough that finding it in the log or in a stored row can only mean
        // that this request leaked it.
        const string password = "Sup3r-Secret-Pa55";
        var customId = Guid.NewGuid().ToString();
        // The login is sent by hand because the test must know the custom id, which it searches
        // for afterwards.
        using var login = await Server.Http.PostAsync("api/auth/custom-id", new StringContent($"{{\"customId\":\"{customId}\",\"createAccount\":true}}", System.Text.Encoding.UTF8, "application/json"));
        var p = Server.Player(JsonSerializer.Deserialize<Kavarix.Services.Backend.LoginResponse>(await login.Content.ReadAsStringAsync(), Kavarix.Services.Backend.BackendJson.Options)!);
        // The game sends the password in the query string, so logging the request address as it
        // stands would already write it to the log.
        Assert.Equal((200, "True"), await p.GetAsync($"admin/create-users.php?playfab_id={p.Id}&phone_number=9876500000&email=x%40y.z&password={password}&player_name=Z&logged_type=EmailAccount&facebook_id=&invite_code=&referral_code=&whatsapp_num=&otp_code=1234&user_status=0"));

        // The log is read after both calls, so it includes whatever the login and the registration
        // wrote.
        var log = string.Join("\n", Server.Logs.Lines);
        Assert.DoesNotContain(password, log);
        Assert.DoesNotContain(customId, log);
        Assert.DoesNotContain(p.Token, log);
        await using var db = await Server.DbAsync();
        var row = await db.Players.AsNoTracking().SingleAsync(x => x.PlayerId == p.Id);
        // Serializing the whole row checks all of its serialized columns at once, including ones
        // added later.
        Assert.DoesNotContain(password, JsonSerializer.Serialize(row));
        // The stored value must differ from the id the device sent, as it would not if the id were
        // saved unhashed.
        Assert.False(await db.Accounts.AnyAsync(a => a.CustomIdHash == customId));
    }

    /// <summary>
    /// Reads the code from the latest verification message queued for the player, as its receiver
    /// would. It takes the first run of four digits in the body, so a message text with another
    /// such number ahead of the code would break it. With no message queued the call throws; with
    /// no digits in the message it returns an empty string.
    /// </summary>
    private async Task<string> SentCodeAsync(string playerId)
    {
        await using var db = await Server.DbAsync();
        var message = await db.Outbox.AsNoTracking().Where(m => m.PlayerId == playerId && m.Purpose == OutboxMessage.Verification).OrderBy(m => m.Id).LastAsync();
        return System.Text.RegularExpressions.Regex.Match(message.Body, "\\d{4}").Value;
    }
}

/// <summary>A gateway that refuses every charge, as a bank declining the card.</summary>
internal sealed class RefusingGateway : Operator.Payments.IPaymentGateway
{
    public string Name => "refusing";

    /// <summary>
    /// The refusal is returned as a result and not thrown, and its text is the reason the payment
    /// page shows to the player. No state is kept, so repeated charges are refused in the same way.
    /// </summary>
    public Task<Operator.Payments.PaymentResult> ChargeAsync(PaymentOrder order, string idempotencyKey, CancellationToken cancellationToken) =>
        Task.FromResult(new Operator.Payments.PaymentResult(false, null, "Card declined by the bank."));
}
