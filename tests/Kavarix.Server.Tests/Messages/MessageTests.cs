/*
 * Follows verification codes and recovery e-mails from the request that creates them, through the
 * outbox table, to where OutboxSender delivers them: the sandbox page or an SMTP server. Tests
 * call DrainAsync themselves to have waiting messages handled at a known moment, then check the
 * rows left behind, whose text must be gone once a message is sent or given up. Time limits are
 * tested by moving stored timestamps, not by waiting. Each test starts its own server, and the two
 * theories run on both database kinds.
 */
using System.Net;
using System.Text.RegularExpressions;
using Kavarix.Server.Backend;
using Kavarix.Server.Operator.Messages;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests.Messages;

/// <summary>Codes and recovery e-mails leave the outbox through the sender, and the outbox forgets them once sent.</summary>
public sealed partial class MessageTests
{
    [SkippableTheory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task A_sent_code_leaves_no_code_in_the_outbox_and_shows_only_on_its_own_players_page(DatabaseKind database)
    {
        Skip.If(database == DatabaseKind.Postgres && !PostgresDatabase.Available, PostgresDatabase.SkipReason);
        await using var server = await TestServer.StartAsync(database, ["--Sandbox:Messages=true"]);
        var asha = await server.NewRegisteredAsync();
        var ravi = await server.NewRegisteredAsync();
        foreach (var player in new[] { asha, ravi })
        {
            // Asking for the status of an unverified player answers "0" and, as a side effect,
            // creates that player's first code, so this request has to come before the drain.
            Assert.Equal((200, "0"), await player.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={player.Id}"));
        }

        await server.Services.GetRequiredService<OutboxSender>().DrainAsync(CancellationToken.None);
        await using (var db = await server.DbAsync())
        {
            var sent = await db.Outbox.AsNoTracking().Where(m => m.Purpose == OutboxMessage.Verification).ToListAsync();
            Assert.Equal(2, sent.Count);
            Assert.All(sent, m => Assert.True(m.SentAt is not null && m.Body.Length == 0 && m.Channel == OutboxChannel.Email, $"message {m.Id}"));
        }

        var ashaPage = await PageAsync(server, asha, LinkTokenPurposes.Messages);
        var raviPage = await PageAsync(server, ravi, LinkTokenPurposes.Messages);
        var ashaCode = Code().Match(ashaPage.Html).Value;
        var raviCode = Code().Match(raviPage.Html).Value;
        Assert.Contains(asha.Id, ashaPage.Html, StringComparison.Ordinal);
        Assert.DoesNotContain(ravi.Id, ashaPage.Html, StringComparison.Ordinal);
        // Two codes were sent, one to each player; a single match shows that the page holds only
        // its owner's.
        Assert.Single(Code().Matches(ashaPage.Html));
        Assert.Equal("default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'", ashaPage.Policy);

        // The page's code is the one the server checks; another player's code is not his.
        if (ashaCode != raviCode)
        {
            Assert.Equal((200, "False"), await asha.GetAsync($"admin/update-user-status.php?playfab_id={asha.Id}&otp_code={raviCode}"));
        }

        Assert.Equal((200, "True"), await asha.GetAsync($"admin/update-user-status.php?playfab_id={asha.Id}&otp_code={ashaCode}"));

        // A token for another page, or none, opens nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await PageAsync(server, asha, LinkTokenPurposes.PaymentHistory)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.GetAsync("sandbox/messages")).StatusCode);
        // The code counts as logged only on a line that also mentions "code", since four digits
        // alone could turn up in a port or a duration.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains($" {ashaCode}", StringComparison.Ordinal) && l.Contains("code", StringComparison.OrdinalIgnoreCase));
    }

    [SkippableTheory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task The_resend_button_gives_a_new_code_at_most_once_a_minute_and_five_times_a_day_without_new_guesses(DatabaseKind database)
    {
        Skip.If(database == DatabaseKind.Postgres && !PostgresDatabase.Available, PostgresDatabase.SkipReason);
        await using var server = await TestServer.StartAsync(database);
        var player = await server.NewRegisteredAsync();
        var client = new GameBackendClient(player.Http);
        // The HttpClient belongs to a registered player, but this client has not logged in itself
        // and reports that.
        Assert.Equal("not_logged_in", (await client.ResendVerificationCodeAsync()).Error?.Code);
        await client.LoginWithUsernameAsync(await UsernameAsync(server, player.Id), "secret-pass");

        // The first code is made when the operator backend first hears of him; asking again at once is too soon.
        Assert.Equal((200, "0"), await player.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={player.Id}"));
        Assert.Equal("too_many_requests", (await client.ResendVerificationCodeAsync()).Error?.Code);
        // Starts at 1 because the first code, made by the status request, counts towards the day's
        // limit: with a limit of five, four resends succeed and the next is refused.
        for (var resend = 1; resend < VerificationEndpoints.ResendsPerDay; resend++)
        {
            // Two minutes are enough to get past the one-minute limit, while the messages still
            // count for the same day.
            await AgeMessagesAsync(server, player.Id, TimeSpan.FromMinutes(2));
            Assert.True((await client.ResendVerificationCodeAsync()).Ok, $"resend {resend}");
        }

        await AgeMessagesAsync(server, player.Id, TimeSpan.FromMinutes(2));
        var refused = (await client.ResendVerificationCodeAsync()).Error;
        // The code is the same as for asking too soon, so the message text is what tells the daily
        // limit from the one-minute limit.
        Assert.Equal(("too_many_requests", "No more codes today. Try again tomorrow."), (refused?.Code, refused?.Message));
        await using (var db = await server.DbAsync())
        {
            // The count equals the limit, so the refused request stored no message.
            Assert.Equal(VerificationEndpoints.ResendsPerDay, await db.Outbox.CountAsync(m => m.PlayerId == player.Id && m.Purpose == OutboxMessage.Verification));
        }

        // Wrong guesses survive a resend, so the lock still comes after five of them in all.
        await AgeMessagesAsync(server, player.Id, TimeSpan.FromDays(2));
        Assert.Equal((200, "False"), await player.GetAsync($"admin/update-user-status.php?playfab_id={player.Id}&otp_code=0000"));
        Assert.Equal((200, "False"), await player.GetAsync($"admin/update-user-status.php?playfab_id={player.Id}&otp_code=0001"));
        Assert.True((await client.ResendVerificationCodeAsync()).Ok);
        // Sends 0002, 0003 and 0004, which with the two guesses made before the resend makes five.
        for (var guess = 2; guess < 5; guess++)
        {
            await player.GetAsync($"admin/update-user-status.php?playfab_id={player.Id}&otp_code=000{guess}");
        }

        // Even the code now in force is refused, which shows that the lock looks at the number of
        // guesses and not at the code.
        Assert.Equal(429, (await player.GetAsync($"admin/update-user-status.php?playfab_id={player.Id}&otp_code={await LatestCodeAsync(server, player.Id)}")).Status);
        // Without this the resend could be refused as too soon, and the lock would not be what is
        // tested.
        await AgeMessagesAsync(server, player.Id, TimeSpan.FromMinutes(2));
        Assert.Equal("code_locked", (await client.ResendVerificationCodeAsync()).Error?.Code);

        // An account made by a custom id has no code to confirm and counts as verified from the
        // start.
        var guest = new GameBackendClient(new HttpClient { BaseAddress = server.BaseAddress });
        await guest.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), true);
        Assert.Equal("already_verified", (await guest.ResendVerificationCodeAsync()).Error?.Code);
    }

    [Fact]
    public async Task A_real_server_mails_codes_and_recovery_e_mails_through_smtp()
    {
        // Takes the mail in this process on a port of its own choosing; the server is then pointed
        // at that port.
        using var smtp = netDumbster.smtp.SimpleSmtpServer.Start();
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite,
            ["--Smtp:Host=127.0.0.1", $"--Smtp:Port={smtp.Configuration.Port}", "--Smtp:Security=None", "--Smtp:From=noreply@kavarix.test"]);
        var player = await server.NewRegisteredAsync();
        Assert.Equal((200, "0"), await player.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={player.Id}"));
        var email = await EmailAsync(server, player.Id);
        Assert.True((await new GameBackendClient(new HttpClient { BaseAddress = server.BaseAddress }).SendAccountRecoveryEmailAsync(email)).Ok);
        await server.Services.GetRequiredService<OutboxSender>().DrainAsync(CancellationToken.None);

        // One verification code and one recovery e-mail, both addressed to the same player.
        Assert.Equal(2, smtp.ReceivedEmailCount);
        Assert.All(smtp.ReceivedEmail, m => Assert.Equal(email, m.ToAddresses.Single().Address));
        Assert.All(smtp.ReceivedEmail, m => Assert.Equal("noreply@kavarix.test", m.FromAddress.Address));
        var verification = smtp.ReceivedEmail.Single(m => m.Headers["Subject"] == "Kavarix verification code");
        Assert.Matches(@"Your Kavarix verification code is \d{4}\.", verification.MessageParts[0].BodyData);
        await using var db = await server.DbAsync();
        Assert.All(await db.Outbox.AsNoTracking().ToListAsync(), m => Assert.True(m.SentAt is not null && m.Body.Length == 0));
        // This server was started without the Sandbox:Messages setting, and the page does not
        // exist at all: 404, where the sandbox server answers 401 to a request without a token.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("sandbox/messages")).StatusCode);
    }

    [Fact]
    public async Task A_message_the_mail_server_keeps_refusing_is_given_up_and_forgotten()
    {
        // Nothing listens on port 9 of the loopback: every attempt fails.
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite,
            ["--Smtp:Host=127.0.0.1", "--Smtp:Port=9", "--Smtp:Security=None", "--Smtp:From=noreply@kavarix.test"]);
        var player = await server.NewRegisteredAsync();
        await player.GetAsync($"admin/get-user-verification-status-new.php?playfab_id={player.Id}");
        var sender = server.Services.GetRequiredService<OutboxSender>();
        for (var attempt = 0; attempt < OutboxSender.MaxAttempts; attempt++)
        {
            await using (var db = await server.DbAsync())
            {
                // Clears the lock on the message so that the next drain takes it up at once;
                // otherwise the loop would have to wait between attempts.
                await db.Outbox.ExecuteUpdateAsync(s => s.SetProperty(m => m.LockedUntil, (DateTimeOffset?)null));
            }

            // DrainAsync returns 0 because nothing could be delivered.
            Assert.Equal(0, await sender.DrainAsync(CancellationToken.None));
        }

        await using var check = await server.DbAsync();
        var message = await check.Outbox.AsNoTracking().SingleAsync(m => m.PlayerId == player.Id);
        // After the last attempt the message is marked as failed and not as sent, and its text is
        // emptied all the same, so an undelivered code does not stay in the database.
        Assert.Equal((OutboxSender.MaxAttempts, true, true, ""), (message.Attempts, message.FailedAt is not null, message.SentAt is null, message.Body));
    }

    /// <summary>
    /// Opens the sandbox page with a link token made for the given purpose, which lets a test try a
    /// token meant for another page. Policy is null when the header is missing; Single throws if it
    /// is sent more than once.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Html, string? Policy)> PageAsync(TestServer server, TestPlayer player, string purpose)
    {
        var token = await Shop.LinkTokenAsync(player, purpose);
        using var response = await server.Http.GetAsync(SandboxPages.Messages(server.BaseAddress, token));
        var policy = response.Headers.TryGetValues("Content-Security-Policy", out var values) ? values.Single() : null;
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), policy);
    }

    /// <summary>
    /// Makes the player's messages look older by moving CreatedAt back, so the resend limits see
    /// time pass while the server's clock runs on as usual. It moves all of the player's messages,
    /// so repeated calls add up.
    /// </summary>
    private static async Task AgeMessagesAsync(TestServer server, string playerId, TimeSpan by)
    {
        await using var db = await server.DbAsync();
        var messages = await db.Outbox.Where(m => m.PlayerId == playerId).ToListAsync();
        messages.ForEach(m => m.CreatedAt -= by);
        await db.SaveChangesAsync();
    }

    /// <summary>
    /// Takes the message with the highest id, since a resend adds a newer one. This works only
    /// while the message is unsent: sending empties the body, and the result would then be an empty
    /// string.
    /// </summary>
    private static async Task<string> LatestCodeAsync(TestServer server, string playerId)
    {
        await using var db = await server.DbAsync();
        var message = await db.Outbox.AsNoTracking().Where(m => m.PlayerId == playerId).OrderBy(m => m.Id).LastAsync();
        return Code().Match(message.Body).Value;
    }

    private static async Task<string> UsernameAsync(TestServer server, string playerId)
    {
        await using var db = await server.DbAsync();
        return (await db.Accounts.AsNoTracking().SingleAsync(a => a.Id == playerId)).Username!;
    }

    private static async Task<string> EmailAsync(TestServer server, string playerId)
    {
        await using var db = await server.DbAsync();
        return (await db.Accounts.AsNoTracking().SingleAsync(a => a.Id == playerId)).Email!;
    }

    /// <summary>
    /// Matches only the four digits after "code is ", without the words themselves: "Your Kavarix
    /// verification code is 4821." gives "4821". Other numbers on a page are passed over, and text
    /// without a code gives an empty Value, not an exception.
    /// </summary>
    [GeneratedRegex(@"(?<=code is )\d{4}")]
    private static partial Regex Code();
}
