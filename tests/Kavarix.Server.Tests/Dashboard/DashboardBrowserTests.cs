using Kavarix.Server.Identity;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;
using Microsoft.Playwright;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>The dashboard in the system's headless Chromium: what the operator really clicks through.</summary>
public sealed class DashboardBrowserTests
{
    [SkippableFact]
    public async Task Operator_signs_in_changes_a_stake_approves_a_withdrawal_and_sees_it_in_the_players_payment_history()
    {
        var chromium = FindChromium();
        Skip.If(chromium is null, "No Chromium found (install Debian's chromium or set KAVARIX_CHROMIUM to its path).");

        await using var server = await DashboardServer.StartAsync();
        // The player and his request arrive as the game sends them: through the operator endpoints.
        var (playerId, game) = await server.NewGamePlayerAsync("Asha Rao", 1_000);
        using var gameClient = game;
        await DashboardServer.ExpectTrueOrOk(game, $"admin/payment-request.php?player_id={playerId}&amount=150&full_name=Asha%20Rao&total_coins=1000"
            + "&bank_name=State%20Bank&account_number=001122334455&ifsc_code=SBIN0000123&payment_method=Bank%20Account");
        long withdrawalId;
        await using (var seeded = await server.DbAsync())
        {
            withdrawalId = (await seeded.WithdrawalRequests.SingleAsync()).Id;
        }

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { BaseURL = server.BaseAddress.ToString(), ViewportSize = new ViewportSize { Width = 1360, Height = 900 } });

        // Every step waits for the state it expects; the limits (Playwright's are 5 s for an expectation) are
        // sized for a loaded machine, where a page and its browser may take several seconds to answer.
        page.SetDefaultTimeout(60_000);
        page.SetDefaultNavigationTimeout(60_000);
        Assertions.SetDefaultExpectTimeout(60_000);

        // An address inside the dashboard leads to the sign-in and, after it, back to that address.
        await page.GotoAsync("dashboard/stakes");
        Assert.EndsWith("/dashboard/login?returnUrl=%2Fdashboard%2Fstakes", page.Url, StringComparison.Ordinal);
        await page.FillAsync("#user", DashboardServer.User);
        await page.FillAsync("#password", "not-the-password");
        await page.ClickAsync("button[type=submit]");
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("Wrong user name or password.");
        await page.FillAsync("#password", DashboardServer.Password);
        await page.ClickAsync("button[type=submit]");
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Stakes & commission");

        // A bad stake is refused with the typed value kept; a good one is saved.
        await page.FillAsync("#stake2", "12k");
        await page.ClickAsync("text=Save stakes and commission");
        await Assertions.Expect(page.Locator("#stake2 ~ .error")).ToContainTextAsync("Table 3: enter a whole number of coins above 0");
        await Assertions.Expect(page.Locator("#stake2")).ToHaveValueAsync("12k");
        await page.FillAsync("#stake2", "12000");
        await page.ClickAsync("text=Save stakes and commission");
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("Stakes and commission saved.");
        await Assertions.Expect(page.Locator("#stake2")).ToHaveValueAsync("12000");
        Assert.Equal("500,2000,12000,50000,250000,1000000,2000000,5000000", await game.GetStringAsync("admin/get-bid-values.php"));

        // The pending request is on the withdrawals page; approve it as Paid.
        await page.ClickAsync("nav >> text=Withdrawals");
        var row = page.Locator("tr", new PageLocatorOptions { HasText = $"#{withdrawalId}" });
        await Assertions.Expect(row).ToContainTextAsync("Asha Rao");
        await Assertions.Expect(row).ToContainTextAsync("SBIN0000123");
        await row.GetByRole(AriaRole.Button, new LocatorGetByRoleOptions { Name = "Approve as Paid" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("Withdrawal marked as Paid.");
        await Assertions.Expect(page.Locator("tr", new PageLocatorOptions { HasText = $"#{withdrawalId}" })).ToHaveCountAsync(0);

        // The player's record and his payment history show it, with the operator in the history.
        await page.ClickAsync("nav >> text=Players");
        await page.FillAsync("input[name=q]", "asha");
        await page.ClickAsync("button:has-text('Search')");
        await page.ClickAsync("text=Asha Rao");
        await Assertions.Expect(page.Locator(".stat", new PageLocatorOptions { HasText = "Balance (ledger" })).ToContainTextAsync("The ledger adds up to it.");
        await page.ClickAsync("text=Payment history");
        var history = page.Locator($"#withdrawal-{withdrawalId}");
        await Assertions.Expect(history.Locator("h2")).ToContainTextAsync("Paid");
        await Assertions.Expect(history.Locator("tbody tr")).ToHaveCountAsync(2);
        await Assertions.Expect(history.Locator("tbody tr").Last).ToContainTextAsync(DashboardServer.User);
        await Assertions.Expect(history.GetByRole(AriaRole.Button, new LocatorGetByRoleOptions { Name = "Approve as Confirmed" })).ToBeVisibleAsync();
        await Assertions.Expect(history.GetByRole(AriaRole.Button, new LocatorGetByRoleOptions { Name = "Decline" })).ToHaveCountAsync(0);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(AppContext.BaseDirectory, "dashboard-payment-history.png"), FullPage = true });

        // The player's own history page (opened from the game with a signed link) shows it too.
        var link = server.Services.GetRequiredService<TokenService>().IssueLinkToken(playerId, LinkTokenPurposes.PaymentHistory, TimeSpan.FromMinutes(5));
        await page.GotoAsync($"admin/user-payment-history.php?player_id={playerId}&token={Uri.EscapeDataString(link)}");
        await Assertions.Expect(page.Locator("tr", new PageLocatorOptions { HasText = "150 INR" })).ToContainTextAsync("Paid");

        await using var db = await server.DbAsync();
        Assert.Equal(WithdrawalStatus.Paid, (await db.WithdrawalRequests.SingleAsync()).Status);
        // Paying moves no coins (they left the balance when he asked): nothing is queued back, the ledger still adds up.
        Assert.False(await db.PendingAdjustments.AnyAsync());
        Assert.Equal(850, (await db.Players.SingleAsync(p => p.PlayerId == playerId)).Coins);
        Assert.Equal(850, await db.Ledger.Where(l => l.PlayerId == playerId).SumAsync(l => l.Amount));
    }

    /// <summary>The setting KAVARIX_CHROMIUM, else chromium or chromium-browser on the PATH.</summary>
    internal static string? FindChromium()
    {
        var configured = Environment.GetEnvironmentVariable("KAVARIX_CHROMIUM");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return File.Exists(configured) ? configured : null;
        }

        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(dir => new[] { Path.Combine(dir, "chromium"), Path.Combine(dir, "chromium-browser") })
            .FirstOrDefault(File.Exists);
    }
}
