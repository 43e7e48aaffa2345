/*
 * Puts a JumpingClock into a real server, obtains a session, link or realtime token or a dashboard
 * sign-in, and moves the clock to either side of its end. The clock goes in through the configure
 * callback, so it is registered before the server starts. Jumps add up and are not undone, so each
 * test makes its own clock and each step counts from where the last one left it.
 */
using System.Net;
using Kavarix.Server.Backend;
using Kavarix.Server.Identity;
using Kavarix.Server.Tests.Dashboard;
using Kavarix.Server.Tests.Realtime;
using Kavarix.Services.Backend;
using Kavarix.Services.Realtime.Wire;

namespace Kavarix.Server.Tests;

/// <summary>Every token and the dashboard sign-in end when their time is up, on the server's own clock moved on by hand.</summary>
public sealed class TokenExpiryTests
{
    // Tokens are accepted up to 30 s past their end (clock skew between machines).
    private static readonly TimeSpan Skew = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_session_token_works_for_30_days_and_then_is_refused()
    {
        var clock = new JumpingClock();
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        var player = await server.NewGuestAsync();
        var data = $"api/players/{player.Id}/data";
        Assert.Equal(200, (await player.GetAsync(data)).Status);

        clock.Advance(TokenService.SessionLifetime - TimeSpan.FromMinutes(1));
        Assert.Equal(200, (await player.GetAsync(data)).Status);
        // The two jumps together make the lifetime plus 31 seconds: the first stops a minute short
        // of the end, the second passes the end and the 30 s skew by one second.
        clock.Advance(TimeSpan.FromMinutes(1) + Skew + TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await player.GetAsync(data)).Status);
    }

    [Fact]
    public async Task A_link_token_opens_the_order_page_for_15_minutes_and_then_is_refused()
    {
        var clock = new JumpingClock();
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        var player = await server.NewGuestAsync();
        var token = await Shop.LinkTokenAsync(player, LinkTokenPurposes.Order);
        var orderId = Guid.NewGuid().ToString();

        clock.Advance(TokenEndpoints.LinkLifetime - TimeSpan.FromMinutes(1));
        Assert.Equal(200, (await Shop.OpenOrderAsync(player, orderId, "10.00", token)).Status);
        clock.Advance(TimeSpan.FromMinutes(1) + Skew + TimeSpan.FromSeconds(1));
        var (status, html) = await Shop.OpenOrderAsync(player, orderId, "10.00", token);
        Assert.Equal(403, status);
        Assert.Contains("This link has expired", html);
        // The same order opened with 200 before the jump, so this shows that paying checks the
        // token's age again and does not rely on the page having been opened in time.
        Assert.Equal(403, (await Shop.PayAsync(player.Http, orderId, token)).Status);
    }

    [Fact]
    public async Task A_realtime_token_connects_for_12_hours_and_then_is_refused()
    {
        var clock = new JumpingClock();
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        // Issued straight from the service for an id with no account behind it, so the connection
        // is decided by the token.
        var token = server.Services.GetRequiredService<TokenService>().IssueRealtimeToken("player-one");

        clock.Advance(TokenService.RealtimeLifetime - TimeSpan.FromMinutes(1));
        await using (var connection = await RawConnection.OpenAsync(server.BaseAddress, RealtimeWire.HubPath, token))
        {
            Assert.Equal(Microsoft.AspNetCore.SignalR.Client.HubConnectionState.Connected, connection.State);
        }

        clock.Advance(TimeSpan.FromMinutes(1) + Skew + TimeSpan.FromSeconds(1));
        // Opening the connection throws when refused. The exception type is left open, and the 401
        // in its text keeps an unrelated failure from passing.
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => RawConnection.OpenAsync(server.BaseAddress, RealtimeWire.HubPath, token));
        Assert.Contains("401", refused.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_dashboard_sign_in_lasts_while_used_and_ends_after_8_idle_hours()
    {
        var clock = new JumpingClock();
        await using var server = await DashboardServer.StartAsync(configure: b => b.Services.AddSingleton<TimeProvider>(clock));
        using var client = new DashboardClient(server);
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync()).Status);

        // Used every 7 hours for a day: the sign-in slides along.
        for (var i = 0; i < 4; i++)
        {
            // Four steps make 28 hours, far past 8 hours from the sign-in, yet each request comes
            // 7 hours after the one before. The loop passes only if requests renew the sign-in.
            clock.Advance(TimeSpan.FromHours(7));
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("dashboard/stakes")).Status);
        }

        // Counted from the last request in the loop, which renewed the sign-in, not from the
        // sign-in itself.
        clock.Advance(TimeSpan.FromHours(8) + TimeSpan.FromMinutes(1));
        var idle = await client.GetAsync("dashboard/stakes");
        Assert.Equal(HttpStatusCode.Redirect, idle.Status);
        Assert.Contains("/dashboard/login", idle.Location, StringComparison.Ordinal);
    }
}

/// <summary>
/// The system clock moved on by hand. Only the time read jumps: timers and delays keep real time, so a jump of
/// 30 days does not fire every periodic timer of the server millions of times.
/// </summary>
internal sealed class JumpingClock : TimeProvider
{
    /// <summary>
    /// Distance ahead of the real clock. It goes through Interlocked because the test writes it
    /// while server threads may be reading the time.
    /// </summary>
    private long offsetTicks;

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);

    /// <summary>
    /// Real time keeps running under the offset, so the tests stay a minute inside a limit when
    /// they expect acceptance.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
}
