/*
 * Drives a real Chromium through the sandbox sign-in page and a player's message page, against a
 * server started for this one test. The desktop client hands over the sign-in address through a
 * callback, the browser submits the form and is sent back to the client's loopback address, and
 * the pending sign-in then yields the token. The second half has two accounts ask for their
 * verification status, drains the outbox, and confirms one account with the code read from its
 * page. Content policy complaints collected from the console along the way must number zero at the
 * end.
 */
using System.Text.RegularExpressions;
using Kavarix.Server.Operator.Messages;
using Kavarix.Server.Tests.Dashboard;
using Kavarix.Services.Backend;
using Kavarix.Services.Social;
using Microsoft.Playwright;

namespace Kavarix.Server.Tests.Social;

/// <summary>The sandbox sign-in and message pages in the system's headless Chromium, as a player meets them.</summary>
public sealed partial class SandboxPagesBrowserTests
{
    private static readonly float Patience = (float)TimeSpan.FromSeconds(30).TotalMilliseconds;

    [SkippableFact]
    public async Task A_player_signs_in_on_the_page_returns_to_the_game_and_reads_his_code_on_his_messages_page()
    {
        var chromium = DashboardBrowserTests.FindChromium();
        Skip.If(chromium is null, "No Chromium found (install Debian's chromium or set KAVARIX_CHROMIUM to its path).");
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, ["--Sandbox:Messages=true"]);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 540, Height = 960 } });
        page.SetDefaultTimeout(Patience);
        var refused = new List<string>();
        // Chromium reports what the content policy blocked on the console, so listening before the
        // first navigation catches violations that the page itself would not show.
        page.Console += (_, message) =>
        {
            if (message.Text.Contains("Content Security Policy", StringComparison.Ordinal))
            {
                refused.Add(message.Text);
            }
        };

        // The game's client opens the page through its browser seam; here the seam is this Chromium.
        var opened = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = (ISocialNetworkClient)new DesktopSocialNetworkClient(server.Http, SocialNetworkEndpoints.Sandbox(server.BaseAddress), uri => opened.SetResult(uri));
        // The sign-in is left running, because it cannot yield a token until the browser has come
        // back to the loopback address.
        var signIn = client.SignInAsync(SocialGraphQueries.ReadPermissions);
        await page.GotoAsync((await opened.Task.WaitAsync(TimeSpan.FromMinutes(1))).ToString());
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Sign in to Kavarix", new() { Timeout = Patience });
        // An image that failed to load has a naturalWidth of 0, so 200 shows that the picture was
        // fetched and decoded.
        Assert.All(await page.Locator(".pictures img").EvaluateAllAsync<int[]>("images => images.map(i => i.naturalWidth)"), width => Assert.Equal(200, width));

        // An empty name is stopped by the form itself; a name with markup is kept as text.
        await page.ClickAsync("button:has-text('Sign in')");
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Sign in to Kavarix", new() { Timeout = Patience });
        await page.FillAsync("#name", "Asha <b>Rao</b>");
        // Pictures are labelled from 1 but submitted from 0: Picture 5 checks the input with value
        // 4, and the profile's address later ends in 4.png.
        await page.ClickAsync("img[alt='Picture 5']");
        await Assertions.Expect(page.Locator("input[name=picture][value='4']")).ToBeCheckedAsync(new() { Timeout = Patience });
        await page.ClickAsync("button:has-text('Sign in')");
        await Assertions.Expect(page.Locator("body")).ToContainTextAsync("return to Kavarix", new() { Timeout = Patience });
        Assert.StartsWith("http://127.0.0.1:", page.Url, StringComparison.Ordinal);

        var token = await signIn.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(token.Ok, token.Error?.Code);
        var profile = (await client.GetProfileAsync(token.Value!)).Value!;
        Assert.Equal("Asha <b>Rao</b>", profile.Name);
        Assert.EndsWith("/pictures/4.png", profile.PictureUrl, StringComparison.Ordinal);

        // An ID account's code, delivered by the sandbox sender, is on his page and nowhere else.
        var player = await server.NewRegisteredAsync();
        var other = await server.NewRegisteredAsync();
        // Two accounts ask, so a page that mixed up recipients would show more than the one
        // message expected below.
        await player.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={player.Id}");
        await other.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={other.Id}");
        // Draining here makes delivery happen before the page is opened, so the message count does
        // not depend on timing.
        await server.Services.GetRequiredService<OutboxSender>().DrainAsync(CancellationToken.None);
        var link = await Shop.LinkTokenAsync(player, LinkTokenPurposes.Messages);
        await page.GotoAsync(SandboxPages.Messages(server.BaseAddress, link).ToString());
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("Your messages", new() { Timeout = Patience });
        await Assertions.Expect(page.Locator(".message")).ToHaveCountAsync(1, new() { Timeout = Patience });
        await Assertions.Expect(page.Locator(".message h2")).ToHaveTextAsync("Kavarix verification code", new() { Timeout = Patience });
        // Without a code in the text the match is an empty string, and the confirmation below
        // would fail.
        var code = Code().Match(await page.Locator(".message pre").InnerTextAsync()).Value;
        Assert.DoesNotContain(other.Id, await page.ContentAsync(), StringComparison.Ordinal);
        Assert.Equal((200, "True"), await player.GetAsync($"admin/update-user-status.php?playfab_id={player.Id}&otp_code={code}"));

        // Checked last, so that it covers the sign-in page as well as the messages page.
        Assert.Empty(refused);
    }

    /// <summary>
    /// The lookbehind keeps the words out of the match: "code is 4821" gives 4821.
    /// </summary>
    [GeneratedRegex(@"(?<=code is )\d{4}")]
    private static partial Regex Code();
}
