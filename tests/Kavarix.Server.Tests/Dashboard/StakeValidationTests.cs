/*
 * Posts the stakes form to the dashboard and checks both the page that comes back and the values
 * the game endpoints serve afterwards. The refusal cases share one signed-in dashboard, which
 * works because a refused post leaves the stakes and the commission at their defaults. The case
 * that does save starts a server of its own, so those shared defaults stay untouched.
 */
using System.Net;
using Kavarix.Server.Storage;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>The stakes form refuses anything but 8 positive whole numbers and a percentage, and keeps what was typed.</summary>
public sealed class StakeValidationTests(SignedInDashboard dashboard) : IClassFixture<SignedInDashboard>
{
    private static readonly string DefaultStakes = string.Join(",", Stake.Defaults);

    [Theory]
    [InlineData("stake2", "0", "Table 3: enter a whole number of coins above 0")]
    [InlineData("stake0", "-5", "Table 1: enter a whole number")]
    [InlineData("stake7", "", "Table 8: enter a whole number")]
    [InlineData("stake3", "1.5", "Table 4: enter a whole number")]
    [InlineData("stake1", "99999999999", "Table 2: enter a whole number")]
    [InlineData("stake1", "715827883", "Table 2: at most 715,827,882 coins, so that the first prize of a four-player table (three stakes) fits in a coin balance.")]
    [InlineData("stake0", "2147483647", "Table 1: at most 715,827,882 coins")]
    [InlineData("stake4", "1e3", "Table 5: enter a whole number")]
    [InlineData("stake5", "12 000", "Table 6: enter a whole number")]
    [InlineData("stake6", "<b>9</b>", "Table 7: enter a whole number")]
    [InlineData("commission", "101", "Enter a whole percentage from 0 to 100.")]
    [InlineData("commission", "ten", "Enter a whole percentage from 0 to 100.")]
    public async Task A_bad_stake_or_commission_saves_nothing_and_keeps_what_was_typed(string field, string value, string message)
    {
        var (server, client) = (dashboard.Server, dashboard.Client);
        // Starts from a form that is valid throughout (stakes 1 to 8, commission 7) and swaps in
        // the one bad value, so only that field can cause the refusal. For stake2 and "0" the
        // stakes sent are 1,2,0,4,5,6,7,8.
        var fields = Enumerable.Range(0, Stake.Count).Select(i => new KeyValuePair<string, string>($"stake{i}", (i + 1).ToString()))
            .Append(new("commission", "7"))
            .Select(f => f.Key == field ? new KeyValuePair<string, string>(field, value) : f)
            .ToList();

        var page = await client.PostAsync("dashboard/stakes", fields, "dashboard/stakes");

        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.Contains(WebUtility.HtmlEncode(message), page.Body, StringComparison.Ordinal);
        Assert.Contains("Nothing was saved", page.Body, StringComparison.Ordinal);
        Assert.Contains($"name=\"{field}\" value=\"{WebUtility.HtmlEncode(value)}\"", page.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>9</b>", page.Body, StringComparison.Ordinal);
        // A valid field must come back as typed too: stake0 shows "1" unless it is itself the bad
        // field.
        Assert.Contains("name=\"stake0\" value=\"" + (field == "stake0" ? WebUtility.HtmlEncode(value) : "1") + "\"", page.Body, StringComparison.Ordinal);
        using var game = new HttpClient { BaseAddress = server.BaseAddress };
        // The commission sent was 7 or the bad value, so still reading 10 here shows that the
        // valid part of the form was not saved either.
        Assert.Equal(DefaultStakes, await game.GetStringAsync("admin/get-bid-values.php"));
        Assert.Equal("10", await game.GetStringAsync("admin/get-payout-commision.php?"));
    }

    [Fact]
    public async Task The_largest_stake_whose_prizes_fit_is_saved_and_served_to_the_game()
    {
        await using var server = await DashboardServer.StartAsync();
        using var client = new DashboardClient(server);
        Assert.Equal(HttpStatusCode.Redirect, (await client.SignInAsync()).Status);
        // The last stake is the largest allowed: 3 × 715,827,882 = 2,147,483,646, one below the
        // 32-bit maximum of 2,147,483,647. One coin more would give 2,147,483,649 and overflow.
        // Commission 0 is the lower end of its range.
        var fields = Enumerable.Range(0, Stake.Count)
            .Select(i => new KeyValuePair<string, string>($"stake{i}", i == Stake.Count - 1 ? "715827882" : (i + 1).ToString()))
            .Append(new("commission", "0"))
            .ToList();

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("dashboard/stakes", fields, "dashboard/stakes")).Status);

        using var game = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal("1,2,3,4,5,6,7,715827882", await game.GetStringAsync("admin/get-bid-values.php"));
        Assert.Equal("0", await game.GetStringAsync("admin/get-payout-commision.php?"));
    }
}
