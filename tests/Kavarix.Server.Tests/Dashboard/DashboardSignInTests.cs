/*
 * Drives the dashboard's sign-in over HTTP and checks who is let in, what the cookie carries and
 * where the browser is sent next. Each test starts its own DashboardServer, so failed attempts in
 * one do not use up the limit in another. DashboardClient posts a form with the token of the page
 * named by formPage, or without one when it is null, and hands back redirects for the test to
 * inspect. The first test is one sequence whose steps build on the sign-in state left by earlier
 * ones. The password file test runs servers in turn over one data folder and one cookie jar.
 */
using System.Net;
using Kavarix.Server.Dashboard;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>Who gets in: sign-in, cookies, anti-forgery, the attempt limit and the generated password file.</summary>
public sealed class DashboardSignInTests
{
    /// <summary>
    /// Joined with commas to match the text get-bid-values.php returns while the stakes are
    /// unchanged.
    /// </summary>
    private static readonly string DefaultStakes = string.Join(",", Kavarix.Server.Storage.Stake.Defaults);

    [Fact]
    public async Task Pages_and_forms_need_a_signed_in_operator_and_a_token_from_the_dashboard()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        // Fields stake0 to stake7, filled in so that a refusal comes from the missing sign-in or
        // token and not from missing stakes.
        var stakes = Enumerable.Range(0, 8).Select(i => new KeyValuePair<string, string>($"stake{i}", "7")).ToList();

        var anonymous = await client.GetAsync("dashboard/players");
        Assert.Equal(HttpStatusCode.Redirect, anonymous.Status);
        // The page asked for travels as one query value, with its slashes encoded as %2F.
        Assert.EndsWith("/dashboard/login?returnUrl=%2Fdashboard%2Fplayers", anonymous.Location, StringComparison.Ordinal);
        // The token comes from the login page, which opens without a sign-in, so the redirect is
        // due to the missing sign-in; a missing token would give 400.
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/stakes", [.. stakes, new("commission", "5")], "dashboard/login")).Status);

        // User name and password are right, so the missing token alone causes the 400.
        var noToken = await client.PostAsync("dashboard/login", [new("user", DashboardServer.User), new("password", DashboardServer.Password)], formPage: null);
        Assert.Equal(HttpStatusCode.BadRequest, noToken.Status);
        Assert.DoesNotContain(noToken.SetCookies, c => c.StartsWith(DashboardSetup.CookieName + "=", StringComparison.Ordinal));

        var wrong = await client.SignInAsync(password: DashboardServer.Password + "x");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Contains("Wrong user name or password.", wrong.Body, StringComparison.Ordinal);
        // The refused form comes back with the typed user name filled in.
        Assert.Contains("value=\"operator\"", wrong.Body, StringComparison.Ordinal);
        // A wrong user name gets the same status as a wrong password.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignInAsync(user: "admin")).Status);

        // The failures above must stay below LoginThrottle.AttemptsPerClient, or this correct
        // sign-in would be answered with 429.
        var signedIn = await client.SignInAsync();
        Assert.Equal(HttpStatusCode.Redirect, signedIn.Status);
        Assert.Equal("/dashboard/", signedIn.Location);
        var cookie = Assert.Single(signedIn.SetCookies, c => c.StartsWith(DashboardSetup.CookieName + "=", StringComparison.Ordinal));
        // The path keeps the cookie off requests outside the dashboard, httponly keeps it from
        // scripts, and samesite=strict keeps it off requests that start on another site.
        Assert.Contains("path=/dashboard", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);

        // Signed in, a form without the dashboard's token (what another site could make the browser send) changes nothing.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("dashboard/stakes", [.. stakes, new("commission", "5")], formPage: null)).Status);
        // A separate client without the operator's cookies reads the stakes as the game does.
        using (var game = new HttpClient { BaseAddress = server.BaseAddress })
        {
            Assert.Equal(DefaultStakes, await game.GetStringAsync("admin/get-bid-values.php"));
        }

        var page = await client.GetAsync("dashboard/players");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("Signed in as operator", page.Body, StringComparison.Ordinal);

        // Signing out is a posted form too and needs a token, here from the players page. The same
        // client is then redirected again, so its sign-in has ended.
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/logout", [], "dashboard/players")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("dashboard/players")).Status);
    }

    /// <summary>
    /// The first row is a plain dashboard path and is kept with its query. The others could lead a
    /// browser to another host: a leading double slash, a full address, a double slash further in,
    /// and a backslash, which browsers read as a slash. They fall back to the dashboard's front
    /// page.
    /// </summary>
    [Theory]
    [InlineData("/dashboard/players?q=asha", "/dashboard/players?q=asha")]
    [InlineData("//evil.example/dashboard/", "/dashboard/")]
    [InlineData("https://evil.example/dashboard/", "/dashboard/")]
    [InlineData("/dashboard//evil.example", "/dashboard/")]
    [InlineData("/dashboard/\\evil.example", "/dashboard/")]
    public async Task After_sign_in_only_addresses_inside_the_dashboard_are_followed(string returnUrl, string expected)
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        var signedIn = await client.PostAsync(
            "dashboard/login", [new("user", DashboardServer.User), new("password", DashboardServer.Password), new("returnUrl", returnUrl)], "dashboard/login");
        Assert.Equal(expected, signedIn.Location);
    }

    [Fact]
    public async Task Sign_in_attempts_are_limited_even_for_the_right_password()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        // Uses up the allowance exactly. If it were 5, guesses 0 to 4 would get 401 and the sixth
        // attempt 429, right password or not.
        for (var i = 0; i < LoginThrottle.AttemptsPerClient; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignInAsync(password: "guess-" + i)).Status);
        }

        var limited = await client.SignInAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.Contains("Too many sign-in attempts", limited.Body, StringComparison.Ordinal);
        Assert.DoesNotContain(limited.SetCookies, c => c.StartsWith(DashboardSetup.CookieName + "=", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_password_setting_one_is_generated_into_an_owner_only_file_and_the_log_names_only_the_file()
    {
        // Disposed by the block below instead of at the end of the test, so this server has
        // stopped before the next one opens the same folder.
        var server = await DashboardServer.StartAsync(password: null);
        var dataDir = server.DataDir;
        var file = Path.Combine(dataDir, DashboardCredentials.PasswordFileName);
        // Shared by the clients of all three servers; it carries the first sign-in over to the
        // later ones.
        var cookies = new CookieContainer();
        string password;
        await using (server)
        {
            password = (await File.ReadAllTextAsync(file)).Trim();
            Assert.True(password.Length >= 20, "a strong password");
            // Unix file modes cannot be read on Windows. The file allows its owner to read and
            // write; the keys folder also needs the execute bit, without which it could not be
            // entered.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(dataDir, DashboardSetup.KeysFolder)));
            }

            Assert.Contains(server.Logs, line => line.Contains(file, StringComparison.Ordinal));
            Assert.DoesNotContain(server.Logs, line => line.Contains(password, StringComparison.Ordinal));
            using var client = new DashboardClient(server, cookies);
            Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync(password: password)).Status);
            // Must be set before the block ends, since disposal is what acts on it.
            server.KeepDataOnDispose = true;
        }

        // The next start keeps the password, and the operator stays signed in.
        await using (var restarted = await DashboardServer.StartAsync(password: null, dataDir: dataDir))
        {
            Assert.Equal(password, (await File.ReadAllTextAsync(file)).Trim());
            Assert.DoesNotContain(restarted.Logs, line => line.Contains(password, StringComparison.Ordinal));
            using var again = new DashboardClient(restarted, cookies);
            // No sign-in happens on this server: the cookie from the first one is enough, because
            // the data folder was kept.
            Assert.Equal(HttpStatusCode.OK, (await again.GetAsync("dashboard/players")).Status);
            restarted.KeepDataOnDispose = true;
        }

        // A new password from the settings ends the sessions signed in with the old one.
        await using var changed = await DashboardServer.StartAsync(password: "a-different-operator-password", dataDir: dataDir);
        using var stale = new DashboardClient(changed, cookies);
        Assert.Equal(HttpStatusCode.Redirect, (await stale.GetAsync("dashboard/players")).Status);
        // The generated password stops working as well, although its file was in the data folder:
        // the setting takes precedence.
        Assert.Equal(HttpStatusCode.Unauthorized, (await stale.SignInAsync(password: password)).Status);
    }
}
