/*
 * Checks the limits that slow down password guessing, one at a time. The game's login has two: a
 * back-off per account, driven by the test clock, and a number of attempts per address. To keep
 * them apart, the helpers register and log in from a fresh loopback address each time, while the
 * address test guesses at a different account name each time. The dashboard sign-in has its own
 * limit per client and is tested on a separate server.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavarix.Server.Backend;
using Kavarix.Server.Dashboard;
using Kavarix.Server.Tests.Dashboard;
using Microsoft.Extensions.Time.Testing;

namespace Kavarix.Server.Tests;

/// <summary>Guessing passwords is slow: limits per client address and a back-off per account, on a server whose back-off runs on a test clock.</summary>
public sealed class LoginLimitTests : IAsyncLifetime
{
    /// <summary>
    /// This clock stands still until a test advances it, so waits can be compared exactly and pass
    /// without real delay.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.Parse("2026-12-24T08:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
    private TestServer _server = null!;

    /// <summary>
    /// xunit creates the class anew for each test, so each starts with its own server and an empty
    /// back-off. Only the back-off gets the test clock here.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(DatabaseKind.Sqlite, configure: builder => builder.Services.AddSingleton(new LoginBackoff(_clock)));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Wrong_passwords_for_one_account_back_off_from_every_address_and_even_the_right_password_waits()
    {
        var username = await RegisterAsync("right-secret");
        // The free failures are answered as plain wrong passwords; the wait starts once they are
        // used up.
        for (var i = 0; i < LoginBackoff.FreeFailures; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await LoginAsync(username, "guess-" + i)).Status);
        }

        var waiting = await LoginAsync(username, "right-secret");
        Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_requests"), (waiting.Status, waiting.Error));
        Assert.Equal(LoginBackoff.FirstDelay, waiting.RetryAfter);
        // The back-off belongs to the account: another account logs in at once while this one
        // waits.
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(await RegisterAsync("other-secret"), "other-secret")).Status);

        // Each further failure doubles the wait; the right password after the wait signs in and clears the count.
        _clock.Advance(LoginBackoff.FirstDelay);
        // 401 and not 429 shows that the wait is over, and that the attempt refused during it did
        // not prolong it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginAsync(username, "guess-again")).Status);
        Assert.Equal(LoginBackoff.FirstDelay * 2, (await LoginAsync(username, "right-secret")).RetryAfter);
        _clock.Advance(LoginBackoff.FirstDelay * 2);
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(username, "right-secret")).Status);
        // Had the success not cleared the count, this slip would start another wait and the right
        // password after it would be refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await LoginAsync(username, "one-slip")).Status);
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(username, "right-secret")).Status);
    }

    [Fact]
    public async Task One_address_has_a_fixed_number_of_attempts_a_minute_across_every_login_route()
    {
        var username = await RegisterAsync("right-secret");
        using var flooding = LoopbackSource.Client(_server.BaseAddress);
        // Uses up the address's whole allowance. The names are random, so no account collects
        // failures and the back-off stays out of it; sending the guesses together helps to keep
        // them within the same minute.
        var guesses = await Task.WhenAll(Enumerable.Range(0, LoginLimits.DefaultAttemptsPerMinute).Select(async i =>
        {
            using var guess = await flooding.PostAsJsonAsync("api/auth/login", new { username = $"nobody{i}{Guid.NewGuid():N}", password = "guess-pass" });
            return guess.StatusCode;
        }));
        Assert.All(guesses, status => Assert.Equal(HttpStatusCode.Unauthorized, status));

        (string Path, object Body)[] routes =
        [
            ("api/auth/login", new { username, password = "right-secret" }),
            ("api/auth/register", new { username = "x" + Guid.NewGuid().ToString("N")[..12], email = $"{Guid.NewGuid():N}@example.com", password = "secret-pass" }),
            ("api/auth/recovery", new { email = "someone@example.com" }),
            ("api/auth/reset-password", new { token = "code", newPassword = "secret-pass" }),
            ("api/auth/social", new { accessToken = "token", createAccount = true }),
        ];
        // Even the right password is refused here, as are the routes not used so far: they all
        // draw on the one allowance the guesses spent.
        foreach (var (path, body) in routes)
        {
            using var refused = await flooding.PostAsJsonAsync(path, body);
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, $"{path} says when to retry");
        }

        // Other addresses are not held back by it.
        Assert.Equal(HttpStatusCode.OK, (await LoginAsync(username, "right-secret")).Status);
    }

    [Fact]
    public async Task Thirty_wrong_dashboard_sign_ins_from_six_addresses_do_not_lock_the_operator_out()
    {
        await using var server = await DashboardServer.StartAsync();
        // One client per address, each with its own allowance of failed sign-ins.
        var guessers = Enumerable.Range(0, 6).Select(_ => new DashboardClient(server, sourceAddress: LoopbackSource.NewAddress())).ToList();
        try
        {
            foreach (var guesser in guessers)
            {
                for (var i = 0; i < LoginThrottle.AttemptsPerClient; i++)
                {
                    Assert.Equal(HttpStatusCode.Unauthorized, (await guesser.SignInAsync(password: "guess-" + i)).Status);
                }

                // SignInAsync without a password uses the operator's right one, so this refusal
                // comes from the address's limit and not from a wrong password.
                Assert.Equal(HttpStatusCode.TooManyRequests, (await guesser.SignInAsync()).Status);
            }

            // After all those failures the operator still gets in from a new address, so failures
            // are not added up across addresses.
            using var operatorClient = new DashboardClient(server, sourceAddress: LoopbackSource.NewAddress());
            Assert.Equal(HttpStatusCode.Redirect, (await operatorClient.SignInAsync()).Status);
        }
        finally
        {
            guessers.ForEach(g => g.Dispose());
        }
    }

    private async Task<string> RegisterAsync(string password)
    {
        var username = "l" + Guid.NewGuid().ToString("N")[..12];
        // Registering counts against an address too, so it uses a fresh one and leaves the test's
        // own address its full allowance.
        using var client = LoopbackSource.Client(_server.BaseAddress);
        using var response = await client.PostAsJsonAsync("api/auth/register", new { username, email = username + "@example.com", password });
        response.EnsureSuccessStatusCode();
        return username;
    }

    /// <summary>A login from an address of its own, so only the back-off per account can hold it back.</summary>
    private async Task<(HttpStatusCode Status, string? Error, TimeSpan? RetryAfter)> LoginAsync(string username, string password)
    {
        using var client = LoopbackSource.Client(_server.BaseAddress);
        using var response = await client.PostAsJsonAsync("api/auth/login", new { username, password });
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        // Error is null when the answer has no "error" property, as after a successful login.
        // RetryAfter is null when the header is missing or holds a date instead of seconds.
        return (response.StatusCode, body.TryGetProperty("error", out var error) ? error.GetString() : null, response.Headers.RetryAfter?.Delta);
    }
}
