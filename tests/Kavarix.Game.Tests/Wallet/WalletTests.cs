/*
 * Drives the wallet screens through a headless host against a running server, then compares three
 * views of the same money: the text on screen, the player data on the device and the rows in the
 * server's database. A test first logs in a fresh player with a chosen balance, then opens the
 * menu and the wallet, and from there taps and types as a player would. Login has to come first,
 * because it points the process-wide addresses at the test server and gives the session its real
 * backend. The server is shared by the tests of the class, so they work with their own player ids
 * and put back server-wide settings they change.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Web;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Economy;
using Kavarix.Game.Layout;
using Kavarix.Game.Menu;
using Kavarix.Game.Tests.Support;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Kavarix.Tests.Shared;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Kavarix.Game.Tests.Wallet;

/// <summary>The wallet over the menu, headless against the real server: coin packs, the withdrawal form and its history.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class WalletTests(KavarixServer server) : IClassFixture<KavarixServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the session, its log and its
    /// list of opened pages start empty, while the server fixture lives on across them.
    /// </summary>
    private readonly SessionHost session = new();
    private readonly HttpClient http = new() { BaseAddress = server.BaseAddress };
    /// <summary>
    /// Null until LogInAsync assigns it; the helpers that read the session token or player id
    /// depend on that call.
    /// </summary>
    private GameBackendClient backend = null!;

    private HeadlessHost Host => session.Host;

    private GameManager Session => session.Session;

    public void Dispose()
    {
        // LogInAsync pointed the process-wide base address at this server; without putting the
        // defaults back, later tests in the process would inherit it.
        StaticStrings.Apply(new GameSettings());
        http.Dispose();
        session.Dispose();
    }

    [Fact]
    public async Task The_fifteen_packs_open_their_order_page_whose_payment_the_next_poll_credits_once()
    {
        var id = await LogInAsync(coins: 100);
        OpenWallet();

        string[] prices = ["5.00", "10.00", "50.00", "100.00", "150.00", "200.00", "250.00", "500.00", "750.00", "1000.00", "1500.00", "2000.00", "2500.00", "3000.00", "5000.00"];
        // Pack names count from 1 while the price array counts from 0, so pack 15 is the last
        // entry, 5000.00.
        Assert.Equal(prices.Select(p => "INR " + p), Enumerable.Range(1, 15).Select(i => Host.Find(WalletLayout.PackName + i).Find("PricePill/Price")!.GetRequiredBehaviour<TextGraphic>().Text));
        Assert.False(Host.IsShown(WalletLayout.ResponseName));

        Host.Tap(WalletLayout.PackName + 15);
        // The page opens some time after the tap, so frames are pumped until the host has recorded
        // it instead of reading the list at once.
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.Recorder.PagesOpened.Count == 1));
        var page = Host.Recorder.PagesOpened[0];
        var query = HttpUtility.ParseQueryString(page.Query);
        Assert.Equal(server.BaseAddress + "admin/order-buy.php", page.GetLeftPart(UriPartial.Path));
        Assert.Equal((id, "5000.00"), (query["CUST_ID"], query["TXN_AMOUNT"]));
        Assert.True(Guid.TryParseExact(query["ORDER_ID"], "D", out _));
        // The order id in the address must be the one the control keeps, so that both sides speak
        // of the same order.
        Assert.Equal(query["ORDER_ID"], ((BuyItemControl)Session.BuyItemControl!).uniqueTransId);
        Assert.Equal(BuyItemControl.OpenedText, Host.TextOf(WalletLayout.ResponseName));
        // The token alone opens the order page, as the browser steps below show, so it must not
        // appear in the captured log.
        Assert.DoesNotContain(session.Logs.Lines, l => l.Contains(query["token"]!, StringComparison.Ordinal));

        // The browser has no session header: the link token in the address is its pass.
        using var browser = new HttpClient();
        var checkout = await browser.GetStringAsync(page);
        Assert.Contains("Pay INR 5000.00", checkout, StringComparison.Ordinal);
        using var paid = await browser.PostAsync(new Uri(server.BaseAddress, "admin/order-buy.php"),
            new FormUrlEncodedContent([new("ORDER_ID", query["ORDER_ID"]!), new("token", query["token"]!)]));
        Assert.Equal(HttpStatusCode.OK, paid.StatusCode);

        // The polls run in the order written: the first credits the paid order and answers 5000,
        // the second finds nothing left and answers 0. The balance is then 100 + 5000 = 5100.
        Assert.Equal(["5000", "0"], [await PollAsync(id), await PollAsync(id)]);
        var record = await backend.GetUserDataAsync(id);
        Assert.Equal("5100", record.Value![MyPlayerData.CoinsKey].Value);
        await using var db = await server.DbAsync();
        // Counting ledger rows catches a double credit that a balance alone might not explain:
        // exactly one purchase row of 5000 may exist for this player.
        Assert.Equal(1, await db.Ledger.CountAsync(l => l.PlayerId == id && l.Reason == LedgerReasons.PurchaseCredited && l.Amount == 5000));
    }

    /// <summary>
    /// Columns are the typed amount, the method tapped (1 to 4, or 0 for none), the values for that
    /// method's fields, the expected message and whether a request reaches the database. The player
    /// holds 1000 coins, so 49/50 and 1000/1001 sit on either side of the lower and upper limits.
    /// The bank row with an empty last field shows that the three bank fields are needed together.
    /// </summary>
    public static TheoryData<string, int, string[], string, bool> Withdrawals => new()
    {
        { "49", 1, ["asha@paytm"], WithdrawMoneyScript.NotEnough, false },
        { "50", 1, ["asha@paytm"], WithdrawMoneyScript.Successful, true },
        { "1000", 2, ["9876543210"], WithdrawMoneyScript.Successful, true },
        { "1001", 2, ["9876543210"], WithdrawMoneyScript.NotEnough, false },
        { "200", 3, ["9876501234"], WithdrawMoneyScript.Successful, true },
        { "200", 4, ["State Bank", "001122334455", "SBIN0000123"], WithdrawMoneyScript.Successful, true },
        { "200", 4, ["State Bank", "001122334455", ""], WithdrawMoneyScript.SelectMethod, false },
        { "200", 0, [], WithdrawMoneyScript.SelectMethod, false },
        { "", 1, ["asha@paytm"], WithdrawMoneyScript.FillAll, false },
    };

    [Theory]
    [MemberData(nameof(Withdrawals))]
    public async Task A_withdrawal_is_checked_on_the_form_and_the_amount_sent_is_the_amount_taken_off(string amount, int position, string[] fields, string message, bool sent)
    {
        var id = await LogInAsync(coins: 1000);
        OpenWallet();
        Host.Tap(WalletLayout.WithdrawTabName);
        Host.Frames(2);
        if (position > 0)
        {
            Host.Tap(WalletLayout.MethodName + position);
        }

        // Indexed by position, with an empty first row for no method. The filter below runs over
        // the fields of all the methods, so the check fails both when a chosen field is missing
        // and when another method's field is still visible.
        string[][] shown = [[], [WalletLayout.PaytmName], [WalletLayout.GpayName], [WalletLayout.PhonepeName], [WalletLayout.BankNameName, WalletLayout.AccountNumberName, WalletLayout.IfscName]];
        Assert.Equal(shown[position], shown.SelectMany(f => f).Where(Host.IsShown));
        // The stored preference is one higher than the position: 1 when no method was tapped, 5
        // for the bank.
        Assert.Equal(position + 1, Host.Loop.Preferences.GetInt(WithdrawMoneyScript.PaymentMethodKey));
        Assert.Equal("Asha", Field(WalletLayout.FullNameName).Text);
        Field(WalletLayout.AmountName).Text = amount;
        for (var i = 0; i < fields.Length; i++)
        {
            Field(shown[position][i]).Text = fields[i];
        }

        Host.Tap(WalletLayout.SubmitName);
        // The form is finished when the submit button is on show, whether it refused the input
        // itself or had to wait for the server; the message is read after that.
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.IsShown(WalletLayout.SubmitName)));
        Host.Seconds(0.3);
        Assert.Equal(message, Host.TextOf(WalletLayout.MessageTextName));

        await using var db = await server.DbAsync();
        // SingleOrDefault throws when it finds two rows, so a request sent twice fails here as
        // well.
        var request = await db.WithdrawalRequests.AsNoTracking().SingleOrDefaultAsync(w => w.PlayerId == id);
        // The amount is parsed just for rows that are sent, which keeps the empty amount away from
        // int.Parse. For 200 the remainder is 800, and the database, the session and the balance
        // text must agree on it.
        var left = sent ? 1000 - int.Parse(amount) : 1000;
        Assert.Equal(sent, request is not null);
        Assert.Equal(left, (await db.Players.SingleAsync(p => p.PlayerId == id)).Coins);
        Assert.Equal(left, Session.myPlayerData.GetCoins());
        Assert.Equal(UpdateCoinsFrameValue.Format(left), Host.TextOf("WalletBalanceText"));
        if (request is not null)
        {
            // The order matches the method positions, with the three bank columns last. Dropping
            // the nulls must leave exactly the typed fields, which also proves that the columns of
            // the other methods stayed null.
            string?[] stored = [request.PaytmId, request.GpayId, request.PhonepeId, request.BankName, request.AccountNumber, request.IfscCode];
            string[] methods = ["paytm", "google_pay", "phone_pe", "Bank Account"];
            Assert.Equal((int.Parse(amount), "Asha", methods[position - 1]), (request.Amount, request.FullName, request.PaymentMethod));
            Assert.Equal(fields, stored.Where(v => v is not null));
        }

        // Payment ids never reach the log.
        Assert.All(fields.Where(f => f.Length > 0), f => Assert.DoesNotContain(session.Logs.Lines, l => l.Contains(f, StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_servers_refusals_are_shown_as_sentences_and_an_approved_request_shows_paid_in_the_history()
    {
        var id = await LogInAsync(coins: 400);
        OpenWallet();
        Host.Tap(WalletLayout.WithdrawTabName);
        Host.Frames(2);
        Host.Tap(WalletLayout.MethodName + 1);
        Field(WalletLayout.PaytmName).Text = "asha@paytm";

        // The device believes in more coins than the ledger holds: the server's 409 reads as the form's own sentence.
        var data = Session.myPlayerData.data!;
        // Only the device's copy changes; the server still holds 400. A request for 2000 therefore
        // passes the form's balance check and is turned down by the server.
        data[MyPlayerData.CoinsKey] = data[MyPlayerData.CoinsKey] with { Value = "5000" };
        Assert.Equal(WithdrawMoneyScript.NotEnough, await SubmitAsync("2000"));
        Assert.Equal("100", await SubmitAsync("100") == WithdrawMoneyScript.Successful ? "100" : "refused");
        // The refused 2000 took nothing off and the accepted 100 did: 5000 - 100 = 4900 on the
        // device, while the server goes from 400 to 300.
        Assert.Equal(4900, Session.myPlayerData.GetCoins());

        await using (var db = await server.DbAsync())
        {
            // Set straight in the database, so the app does not know of it and learns it from the
            // server's refusal.
            await db.Players.Where(p => p.PlayerId == id).ExecuteUpdateAsync(s => s.SetProperty(p => p.Deactivated, true));
        }

        Assert.Equal("This account is not active.", await SubmitAsync("60"));
        // A logged result line may not carry the raw HTTP status line in place of the sentence.
        Assert.DoesNotContain(session.Logs.Lines, l => l.Contains("HTTP/1.1", StringComparison.Ordinal) && l.StartsWith("WWW Result", StringComparison.Ordinal));
        await using (var db = await server.DbAsync())
        {
            await db.Players.Where(p => p.PlayerId == id).ExecuteUpdateAsync(s => s.SetProperty(p => p.Deactivated, false));
        }

        Assert.Equal(WithdrawMoneyScript.Successful, await SubmitAsync("70"));
        long first;
        await using (var db = await server.DbAsync())
        {
            // The lowest id is the earlier request, the one for 100 coins; the one for 70 stays
            // pending, which gives the history two different states to show.
            first = await db.WithdrawalRequests.Where(w => w.PlayerId == id).OrderBy(w => w.Id).Select(w => w.Id).FirstAsync();
        }

        Assert.True(await server.Services.GetRequiredService<Withdrawals>().SetStatusAsync(first, WithdrawalStatus.Paid, "operator", null, default));

        Host.Tap(WalletLayout.MessageOkName);
        Host.Seconds(0.3);
        Host.Tap(WalletLayout.HistoryButtonName);
        // Rows count from 0, so the appearance of row 1 means both requests have been listed.
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.IsShown("HistoryRow1")));
        Host.Frames(2);
        // Newest first: the 70 sent last is row 0, and the 100 marked as paid is row 1.
        Assert.Equal(("70 INR", "Pending", "100 INR", "Paid"), (RowText(0, "Amount"), RowText(0, "Status"), RowText(1, "Amount"), RowText(1, "Status")));
        Assert.Equal(ListCreator.RowSpacing, Host.Find("HistoryRow1").Position.Y - Host.Find("HistoryRow0").Position.Y);
        Assert.False(Host.IsShown("HistoryEmpty"));

        Host.Tap(WalletLayout.HistoryPageButtonName);
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.Recorder.PagesOpened.Count == 1));
        var page = Host.Recorder.PagesOpened[0];
        Assert.Equal(server.BaseAddress + "admin/" + WalletLayout.HistoryPage, page.GetLeftPart(UriPartial.Path));
        // A plain client without a session header, so the opened address must by itself be enough
        // to show the history.
        using var browser = new HttpClient();
        var html = await browser.GetStringAsync(page);
        Assert.Contains("<td>100 INR</td><td>Paid</td>", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// A 409 gives the form's own sentence, 400 and 403 pass on the server's text, and 500 hides
    /// its body behind a general message. Status 0 means no HTTP answer arrived, so it reads as a
    /// missing connection.
    /// </summary>
    [Theory]
    [InlineData(409, "Not enough coins for this withdrawal.", WithdrawMoneyScript.NotEnough)]
    [InlineData(400, "The smallest withdrawal is 50 coins.", "The smallest withdrawal is 50 coins.")]
    [InlineData(403, "This account is not active.", "This account is not active.")]
    [InlineData(500, "boom", WithdrawMoneyScript.Unsuccessful)]
    [InlineData(0, "", WithdrawMoneyScript.NoConnection)]
    public void A_refused_request_reads_as_a_sentence_never_a_status_line(int status, string body, string shown) =>
        Assert.Equal(shown, WithdrawMoneyScript.RefusalText(new OperatorAnswer(true, body, status == 0 ? "Connection refused" : $"HTTP/1.1 {status} X", status)));

    [Fact]
    public async Task With_non_redeemable_coins_the_wallet_is_hidden_and_the_server_refuses_purchases_and_withdrawals()
    {
        var id = await LogInAsync(coins: 1000);
        await SetRedeemableAsync(false);
        // The switch applies to the whole shared server, so the finally block must turn it on
        // again even when an assertion fails, or other tests would find the wallet hidden.
        try
        {
            Open();
            // Redeemable stays null until the setting is known. Checking earlier could pass merely
            // because the entry had not appeared yet.
            Assert.True(await NetworkPump.UntilAsync(Host, () => Host.Find("CoinsPill").GetRequiredBehaviour<WalletEntry>().Redeemable is not null));
            Assert.False(Host.IsShown(WalletLayout.EntryName));
            Assert.False(Host.IsShown(WalletLayout.BadgeName));

            using var game = new HttpClient { BaseAddress = server.BaseAddress };
            // These requests go around the hidden screens with a valid session, so a refusal must
            // come from the server's own check.
            game.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", backend.SessionToken);
            using var withdrawal = await game.GetAsync($"admin/payment-request.php?player_id={id}&amount=100&full_name=Asha&total_coins=1000&paypal_id=a&payment_method=paytm");
            Assert.Equal((HttpStatusCode.Forbidden, PaymentEndpoints.NotRedeemable), (withdrawal.StatusCode, await withdrawal.Content.ReadAsStringAsync()));
            var token = (await backend.GetLinkTokenAsync(LinkTokenPurposes.Order)).Value!;
            using var order = await game.GetAsync(BuyItemControl.OrderAddress(id, Guid.NewGuid().ToString(), "50.00", token));
            Assert.Equal(HttpStatusCode.Forbidden, order.StatusCode);
            Assert.Contains(PaymentEndpoints.NotRedeemable, await order.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            await using var db = await server.DbAsync();
            // A refusal must also leave no trace: neither a withdrawal nor an order may have been
            // stored before the 403.
            Assert.False(await db.WithdrawalRequests.AnyAsync(w => w.PlayerId == id));
            Assert.False(await db.PaymentOrders.AnyAsync(o => o.PlayerId == id));
        }
        finally
        {
            await SetRedeemableAsync(true);
        }
    }

    /// <summary>
    /// Sends the form once more and returns the message it ends with. The previous message is
    /// hidden first, and just the amount is retyped, so the method and payment id entered earlier
    /// are used again.
    /// </summary>
    private async Task<string> SubmitAsync(string amount)
    {
        Session.objectGame!.GetRequiredBehaviour<MenuDialog>().Hide();
        Host.Seconds(0.3);
        Field(WalletLayout.AmountName).Text = amount;
        Host.Tap(WalletLayout.SubmitName);
        Assert.True(await NetworkPump.UntilAsync(Host, () => Host.IsShown(WalletLayout.SubmitName)));
        Host.Seconds(0.3);
        return Host.TextOf(WalletLayout.MessageTextName);
    }

    private async Task SetRedeemableAsync(bool redeemable)
    {
        await using var db = await server.DbAsync();
        // Has no filter, so it changes every configuration row, for all players of the shared
        // server.
        await db.OperatorConfig.ExecuteUpdateAsync(s => s.SetProperty(c => c.CoinsRedeemable, redeemable));
    }

    /// <summary>
    /// Returns the raw answer, the number of coins credited by this call. It is not a plain read:
    /// calling it consumes a paid order, so a second call answers 0.
    /// </summary>
    private async Task<string> PollAsync(string id)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"admin/get-user-purchased-coins-value.php?playfab_id={id}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", backend.SessionToken);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Searches inside the named row, because the rows use the same part names.
    /// </summary>
    private string RowText(int row, string part) => Host.Find("HistoryRow" + row).Find(part)!.GetRequiredBehaviour<TextGraphic>().Text;

    private TextInput Field(string name) => Host.Find(name).GetRequiredBehaviour<TextInput>();

    /// <summary>
    /// Creates an account under a random id, so tests sharing the server never meet each other's
    /// balance or requests, and returns its player id.
    /// </summary>
    private async Task<string> LogInAsync(int coins)
    {
        StaticStrings.Apply(new GameSettings() with { BaseUrl = server.BaseAddress + "admin/" });
        backend = new GameBackendClient(http);
        Assert.True((await backend.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Ok);
        await server.SetBalanceAsync(backend.PlayerId!, coins);
        var record = MyPlayerData.InitialUserData(false);
        // The balance was set on the server just before; the coins entry is left out of the upload
        // so that the starting data does not bring a figure of its own.
        record.Remove(MyPlayerData.CoinsKey);
        record[MyPlayerData.PlayerName] = "Asha";
        Assert.True((await backend.UpdateUserDataAsync(record, UserDataPermission.Public)).Ok);
        var read = await backend.GetUserDataAsync(backend.PlayerId!);
        // Replaces the in-memory backend that SessionHost attached; from here on the session talks
        // to the server. The data was read back first, so the device starts from what the server
        // holds.
        Session.Attach(Host.Loop, backend);
        Session.myPlayerData = new MyPlayerData(read.Value!, true);
        Session.nameMy = "Asha";
        return backend.PlayerId!;
    }

    private void Open()
    {
        // The scenes must be registered before the load below asks for one by name.
        Host.Loop.Scenes.Register(SceneNames.LoginSplash, LoginSplashLayout.Build);
        MenuSceneLayout.Register(Host.Loop, () => MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);
    }

    private void OpenWallet()
    {
        Open();
        // The wallet entry is not there at once after the menu loads, so the tap has to wait for
        // it.
        Assert.True(NetworkPump.UntilAsync(Host, () => Host.IsShown(WalletLayout.EntryName)).GetAwaiter().GetResult());
        Host.Tap(WalletLayout.EntryName);
        Host.Seconds(0.3);
        Assert.True(Host.IsShown(WalletLayout.DialogName));
    }
}
