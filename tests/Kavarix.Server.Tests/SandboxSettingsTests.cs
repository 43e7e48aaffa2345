/*
 * Starts a standalone server on SQLite with the three sandbox switches given as arguments and
 * checks what clients and the log see of them. With all of them off, api/sandboxes says so, the
 * sandbox pages are not found and an order cannot be paid. With two on and one off, the client
 * library reads the same state and the start warning names just those two.
 */
using System.Net;
using System.Net.Http.Json;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Tests;

/// <summary>The sandboxes are settings: off in a standalone server unless set, and loudly announced when on.</summary>
public sealed class SandboxSettingsTests
{
    /// <summary>
    /// Passed as false instead of left out, so the result does not rest on what TestServer sets by
    /// itself.
    /// </summary>
    private static readonly string[] AllOff = ["--Sandbox:Payments=false", "--Sandbox:SocialNetwork=false", "--Sandbox:Messages=false"];

    [Fact]
    public async Task A_standalone_server_has_no_sandbox_unless_set()
    {
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, AllOff);
        Assert.Equal(new SandboxesResponse(false, false, false), await server.Http.GetFromJsonAsync<SandboxesResponse>("api/sandboxes", BackendJson.Options));
        foreach (var path in new[] { "sandbox/social/oauth/authorize", "sandbox/social/graph/me", "sandbox/social/pictures/0.png", "sandbox/messages", "sandbox/style.css" })
        {
            using var response = await server.Http.GetAsync(path);
            // The path is given as the message, so a failure tells which page was found.
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, path);
        }

        // The token exchange is a POST, so it is tried apart from the GET loop; the form is empty
        // because only the absence of the page matters.
        using var exchange = await server.Http.PostAsync("sandbox/social/oauth/token", new FormUrlEncodedContent([]));
        Assert.Equal(HttpStatusCode.NotFound, exchange.StatusCode);
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains("Sandboxes are on", StringComparison.Ordinal));

        // Without a gateway an order cannot be paid, so no coins are queued.
        var player = await server.NewGuestAsync();
        var orderId = Guid.NewGuid().ToString();
        // The same order token opens the order and then its payment page.
        var token = await Shop.LinkTokenAsync(player, LinkTokenPurposes.Order);
        // Opening an order still succeeds without a gateway; the refusal comes only at the payment
        // step.
        Assert.Equal(200, (await Shop.OpenOrderAsync(player, orderId, "50.00", token)).Status);
        var (_, html) = await Shop.PayAsync(player.Http, orderId, token);
        Assert.Contains("Payments are not available on this server.", html, StringComparison.Ordinal);
        // Read after the attempt to pay, so "0" shows that the attempt queued no coins.
        Assert.Equal("0", (await player.GetAsync($"admin/get-user-purchased-coins-value.php?playfab_id={player.Id}")).Body);
    }

    [Fact]
    public async Task A_standalone_server_with_sandboxes_on_warns_at_start()
    {
        // One switch is off between two that are on, so the warning has to leave one name out and
        // still join the others.
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, ["--Sandbox:Payments=true", "--Sandbox:SocialNetwork=false", "--Sandbox:Messages=true"]);
        var client = new GameBackendClient(server.Http);
        Assert.Equal(new ServerSandboxes(true, false, true), (await client.GetSandboxesAsync()).Value);
        // Once per start (a start retried on new silo ports logs it again).
        var warning = server.Logs.Lines.First(l => l.Contains("Sandboxes are on", StringComparison.Ordinal));
        // A captured line begins with its log level, so this checks the severity.
        Assert.StartsWith("Warning", warning, StringComparison.Ordinal);
        // The text is matched up to its final full stop, which shows that no further sandbox
        // follows the second one.
        Assert.Contains("payment gateway (orders are paid without money), message sender (codes are shown on a local page).", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("social network", warning, StringComparison.Ordinal);
    }
}
