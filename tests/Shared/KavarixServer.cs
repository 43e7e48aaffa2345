using System.Net.Http.Json;
using Kavarix.Server.Hosting;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kavarix.Tests.Shared;

/// <summary>The real Kavarix server on a free loopback port with a SQLite file in its own temporary folder.</summary>
public class KavarixServer : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kavarix-game-test-" + Guid.NewGuid().ToString("N"));
    private WebApplication? app;

    public Uri BaseAddress { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    public IServiceProvider Services => app!.Services;

    /// <summary>Settings given to the server on its command line (e.g. "--Realtime:EventsPerSecond=1000").</summary>
    protected virtual IReadOnlyList<string> Settings => [];

    /// <summary>Services registered before the server's own, which then stand (a clock under <c>RealtimeSetup.MatchClock</c>, say).</summary>
    protected virtual void Configure(WebApplicationBuilder builder)
    {
    }

    public async Task InitializeAsync()
    {
        // The sandboxes are on, as in the game's embedded server.
        app = await ServerApp.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, .. SandboxSettings.AllOnArguments, .. Settings], builder =>
        {
            builder.Logging.ClearProviders();
            Configure(builder);
        });
        await app.Services.GetRequiredService<StorageReadiness>().Ready;
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    /// <summary>A new guest account: its player id and session token.</summary>
    public async Task<LoginResponse> NewGuestAsync()
    {
        using var response = await Http.PostAsJsonAsync("api/auth/custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!;
    }

    /// <summary>A realtime token for a player, as the hosted backend issues it.</summary>
    public string RealtimeToken(string playerId) =>
        app!.Services.GetRequiredService<Kavarix.Server.Identity.TokenService>().IssueRealtimeToken(playerId);

    /// <summary>Moves a player's balance on the server's ledger to <paramref name="coins"/>, as an operator's adjustment would.</summary>
    public async Task SetBalanceAsync(string playerId, long coins)
    {
        var book = app!.Services.GetRequiredService<Kavarix.Server.Operator.CoinBook>();
        var player = await book.ApplyAsync(playerId, LedgerReasons.OperatorAdjustment, "test", _ => coins, default);
        if (player?.Coins != coins)
        {
            throw new InvalidOperationException($"The balance of {playerId} could not be set.");
        }
    }

    public async Task<KavarixDbContext> DbAsync() =>
        await app!.Services.GetRequiredService<IDbContextFactory<KavarixDbContext>>().CreateDbContextAsync();

    public async Task DisposeAsync()
    {
        Http?.Dispose();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file the runtime still holds open: the temporary folder is cleaned later.
        }
    }
}
