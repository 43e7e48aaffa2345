/*
 * Starts a dashboard server and signs one client in before the tests that share this fixture run;
 * Server and Client are null until InitializeAsync has finished, and a failed sign-in fails the
 * fixture itself.
 */
namespace Kavarix.Server.Tests.Dashboard;

/// <summary>One server and one signed-in operator shared by tests that change nothing.</summary>
public sealed class SignedInDashboard : IAsyncLifetime
{
    public DashboardServer Server { get; private set; } = null!;

    public DashboardClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = await DashboardServer.StartAsync();
        Client = new DashboardClient(Server);
        Assert.Equal(System.Net.HttpStatusCode.Redirect, (await Client.SignInAsync()).Status);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
