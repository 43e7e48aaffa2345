/*
 * Follows coins bought and coins withdrawn from both sides, the game's HTTP calls and the
 * operator's dashboard. The browser test opens an order, pays it and lets the game poll for it,
 * then looks for the result in the dashboard's orders and ledger. The other test works without a
 * browser: it switches the coins to non-redeemable and back, and checks what the game is told and
 * what the server refuses. Paying and crediting are separate steps, with the balance changing only
 * when the game polls, so the order of the calls matters.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;
using Microsoft.Playwright;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>A coin purchase as the player and the operator see it, in the system's headless Chromium; and the non-redeemable mode.</summary>
public sealed class PurchaseBrowserTests
{
    /// <summary>
    /// One minute, in milliseconds. It is also passed to each Expect call, because the page's
    /// default timeouts do not apply to Playwright's assertions.
    /// </summary>
    private const float Patience = 60_000;

    /// <summary>
    /// SkippableFact lets Skip.If report the test as skipped; under a plain Fact it would count as
    /// a failure.
    /// </summary>
    [SkippableFact]
    public async Task An_order_paid_on_its_page_is_credited_by_the_next_poll_once_and_the_dashboard_shows_it_in_the_ledger()
    {
        var chromium = DashboardBrowserTests.FindChromium();
        Skip.If(chromium is null, "No Chromium found (install Debian's chromium or set KAVARIX_CHROMIUM to its path).");
        await using var server = await DashboardServer.StartAsync(settings: ["--Sandbox:Payments=true"]);
        var (playerId, game) = await server.NewGamePlayerAsync("Asha Rao", 100);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the client.
        using var gameClient = game;

        // The address the game's pack button opens: its order id, the price with two decimals and a link token.
        var orderId = Guid.NewGuid().ToString("D");
        // The browser does not have the game's bearer header, so the address carries a token that
        // the authorised game client asked for.
        var token = await LinkTokenAsync(game, LinkTokenPurposes.Order);
        var address = $"admin/order-buy.php?CUST_ID={Uri.EscapeDataString(playerId)}&ORDER_ID={orderId}&TXN_AMOUNT=250.00&token={Uri.EscapeDataString(token)}";

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        // BaseURL lets the test open relative addresses. The narrow, upright window stands for the
        // player's phone and is widened later for the operator.
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { BaseURL = server.BaseAddress.ToString(), ViewportSize = new ViewportSize { Width = 540, Height = 960 } });
        page.SetDefaultTimeout(Patience);
        page.SetDefaultNavigationTimeout(Patience);

        await page.GotoAsync(address);
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Buy coins", new() { Timeout = Patience });
        // A price of 250.00 buys 250 coins.
        await Assertions.Expect(page.Locator("tr", new PageLocatorOptions { HasText = "Coins" })).ToContainTextAsync("250", new() { Timeout = Patience });
        // Kept beside the test binaries for a person to look at; nothing is compared with it.
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "order-page.png"), FullPage = true });

        // Nothing is credited before the payment.
        Assert.Equal("0", await game.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={playerId}"));
        await page.ClickAsync("#pay");
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Payment received", new() { Timeout = Patience });
        // Still the opening 100: paying settles the order, but the coins wait for the game's next
        // poll.
        Assert.Equal(100, await BalanceAsync(server, playerId));

        // A second press from the page (back, pay again) pays nothing more.
        await page.GoBackAsync();
        await Assertions.Expect(page.Locator("#pay")).ToBeVisibleAsync(new() { Timeout = Patience });
        await page.ClickAsync("#pay");
        await Assertions.Expect(page.Locator("main")).ToContainTextAsync("already paid", new() { Timeout = Patience });

        // This GET changes state. The first poll returns 250 and credits it, the second returns 0
        // because the purchase has been handed out, and the balance is 100 + 250 = 350.
        Assert.Equal("250", await game.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={playerId}"));
        Assert.Equal("0", await game.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={playerId}"));
        Assert.Equal(350, await BalanceAsync(server, playerId));

        // The operator, at his desk, finds it in the player's ledger and among the orders.
        await page.SetViewportSizeAsync(1360, 900);
        // The browser is not signed in yet, so it lands on the login form and goes on to the
        // purchases after the sign-in.
        await page.GotoAsync("dashboard/purchases");
        await page.FillAsync("#user", DashboardServer.User);
        await page.FillAsync("#password", DashboardServer.Password);
        await page.ClickAsync("button[type=submit]");
        // A locator is looked up anew at each use, so it can be declared before the page has
        // loaded.
        var orderRow = page.Locator("tr", new PageLocatorOptions { HasText = orderId });
        await Assertions.Expect(orderRow).ToContainTextAsync("Paid", new() { Timeout = Patience });
        await Assertions.Expect(orderRow).ToContainTextAsync("250.00", new() { Timeout = Patience });
        await orderRow.GetByText("Asha Rao").ClickAsync();
        var ledgerRow = page.Locator("tr", new PageLocatorOptions { HasText = LedgerReasons.PurchaseCredited });
        // Two presses of pay and two polls must have left a single credit entry.
        await Assertions.Expect(ledgerRow).ToHaveCountAsync(1, new() { Timeout = Patience });
        await Assertions.Expect(ledgerRow).ToContainTextAsync("250", new() { Timeout = Patience });
        // The page shows this sentence beside the balance, so the credit must have reached the
        // ledger as well as the player's Coins.
        await Assertions.Expect(page.Locator(".stat", new PageLocatorOptions { HasText = "Balance (ledger" })).ToContainTextAsync("The ledger adds up to it.", new() { Timeout = Patience });
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "dashboard-purchase-ledger.png"), FullPage = true });
    }

    [Fact]
    public async Task Non_redeemable_coins_are_set_on_the_dashboard_told_to_the_game_and_refused_by_the_server()
    {
        await using var server = await DashboardServer.StartAsync(settings: ["--Sandbox:Payments=true"]);
        using var client = new DashboardClient(server);
        await client.SignInAsync();
        var (playerId, game) = await server.NewGamePlayerAsync("Asha Rao", 1000);
        using var gameClient = game;
        // The same request is sent in both modes and is well within the 1000 coins, so the mode is
        // what decides its outcome.
        var withdrawal = $"admin/payment-request.php?player_id={Uri.EscapeDataString(playerId)}&amount=100&full_name=Asha&total_coins=1000&paypal_id=asha%40paytm&payment_method=paytm";
        // Opened while coins are still redeemable, to be paid after the switch.
        var order = await OpenOrderAsync(game, playerId);
        Assert.Equal("1", await RedeemableAsync(game));
        // The brackets around the word make the match exact, so neither mode's label can pass for
        // the other.
        Assert.Contains("id=\"coins-mode\">Redeemable<", (await client.GetAsync("dashboard/")).Body, StringComparison.Ordinal);

        // A value other than the two known modes is refused with 400, while an accepted form
        // answers with a redirect.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("dashboard/status", [new("status", "1"), new("appVersion", "V0002"), new("coins", "free")], "dashboard/")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/status", [new("status", "1"), new("appVersion", "V0002"), new("coins", "non-redeemable")], "dashboard/")).Status);
        Assert.Contains("id=\"coins-mode\">Non-redeemable<", (await client.GetAsync("dashboard/")).Body, StringComparison.Ordinal);
        Assert.Equal("0", await RedeemableAsync(game));

        using (var refused = await game.GetAsync(withdrawal))
        {
            // The body is compared too, which ties the refusal to the mode and not to some other
            // reason for a 403.
            Assert.Equal((HttpStatusCode.Forbidden, PaymentEndpoints.NotRedeemable), (refused.StatusCode, await refused.Content.ReadAsStringAsync()));
        }

        // An order opened before the switch is not paid after it.
        using (var pay = await game.PostAsync("admin/order-buy.php", new FormUrlEncodedContent([new("ORDER_ID", order.OrderId), new("token", order.Token)])))
        {
            Assert.Equal(HttpStatusCode.Forbidden, pay.StatusCode);
        }

        Assert.Equal("0", await game.GetStringAsync($"admin/get-user-purchased-coins-value.php?playfab_id={playerId}"));
        // The refusals must leave no trace: no withdrawal row, the order still Created and the
        // balance still 1000. SingleAsync also fails if there is more than one order.
        await using (var db = await server.DbAsync())
        {
            Assert.False(await db.WithdrawalRequests.AnyAsync());
            Assert.Equal(PaymentOrderStatus.Created, (await db.PaymentOrders.SingleAsync()).Status);
            Assert.Equal(1000, (await db.Players.SingleAsync(p => p.PlayerId == playerId)).Coins);
        }

        // A status form without the field keeps the mode; switching back opens both again.
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/status", [new("status", "1"), new("appVersion", "V0002")], "dashboard/")).Status);
        Assert.Equal("0", await RedeemableAsync(game));
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/status", [new("status", "1"), new("appVersion", "V0002"), new("coins", "redeemable")], "dashboard/")).Status);
        // The very request that got 403 above now goes through.
        Assert.Equal("True", await game.GetStringAsync(withdrawal));
    }

    /// <summary>
    /// Opening the page is what creates the order. The id and token are returned because paying
    /// needs both.
    /// </summary>
    private static async Task<(string OrderId, string Token)> OpenOrderAsync(HttpClient game, string playerId)
    {
        var orderId = Guid.NewGuid().ToString("D");
        var token = await LinkTokenAsync(game, LinkTokenPurposes.Order);
        using var opened = await game.GetAsync($"admin/order-buy.php?CUST_ID={Uri.EscapeDataString(playerId)}&ORDER_ID={orderId}&TXN_AMOUNT=50.00&token={Uri.EscapeDataString(token)}");
        Assert.Equal(HttpStatusCode.OK, opened.StatusCode);
        return (orderId, token);
    }

    /// <summary>
    /// The client must already carry the player's session token; the purpose says what the link
    /// token is for.
    /// </summary>
    private static async Task<string> LinkTokenAsync(HttpClient game, string purpose)
    {
        using var response = await game.PostAsJsonAsync("api/tokens/link", new LinkTokenRequest(purpose), BackendJson.Options);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<TokenResponse>(BackendJson.Options))!.Token;
    }

    /// <summary>
    /// Returns "1" for redeemable and "0" for not, from the first element of data. GetString throws
    /// on a JSON number, so this also holds the server to sending text.
    /// </summary>
    private static async Task<string> RedeemableAsync(HttpClient game)
    {
        using var json = JsonDocument.Parse(await game.GetStringAsync("admin/get-server-status-new.php"));
        return json.RootElement.GetProperty("data")[0].GetProperty("redeemable").GetString()!;
    }

    private static async Task<long> BalanceAsync(DashboardServer server, string playerId)
    {
        // A new context for each call reads the stored balance, not an entity tracked from an
        // earlier read.
        await using var db = await server.DbAsync();
        return (await db.Players.SingleAsync(p => p.PlayerId == playerId)).Coins;
    }
}
