using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavarix.Server.Hosting;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>The real server on a loopback port with its own data folder, its log captured.</summary>
public sealed class DashboardServer : IAsyncDisposable
{
    public const string User = "operator";
    public const string Password = "test-operator-password-7f3a";

    private readonly WebApplication _app;
    private readonly PostgresDatabase? _postgres;

    private DashboardServer(WebApplication app, string dataDir, ConcurrentQueue<string> logs, PostgresDatabase? postgres)
    {
        _app = app;
        _postgres = postgres;
        DataDir = dataDir;
        Logs = logs;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
    }

    public Uri BaseAddress { get; }

    public string DataDir { get; }

    public ConcurrentQueue<string> Logs { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Leaves the data folder behind so a second server can start on it.</summary>
    public bool KeepDataOnDispose { get; set; }

    /// <summary>Starts a server; <paramref name="password"/> null leaves the dashboard password unset.</summary>
    public static async Task<DashboardServer> StartAsync(string? password = Password, string? dataDir = null, DatabaseKind database = DatabaseKind.Sqlite)
    {
        dataDir ??= Path.Combine(Path.GetTempPath(), "kavarix-dashboard-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Dashboard:User", User };
        if (password is not null)
        {
            args.AddRange(["--Dashboard:Password", password]);
        }

        PostgresDatabase? postgres = null;
        if (database == DatabaseKind.Postgres)
        {
            postgres = await PostgresDatabase.CreateAsync();
            args.Add($"--ConnectionStrings:Kavarix={postgres.ConnectionString}");
        }

        var logs = new ConcurrentQueue<string>();
        var app = ServerApp.Build([.. args], builder => builder.Logging.AddProvider(new CapturedLogs(logs)));
        await app.StartAsync();
        await app.Services.GetRequiredService<StorageReadiness>().Ready;
        return new DashboardServer(app, dataDir, logs, postgres);
    }

    public async Task<KavarixDbContext> DbAsync() =>
        await Services.GetRequiredService<IDbContextFactory<KavarixDbContext>>().CreateDbContextAsync();

    /// <summary>A guest who reports his name and balance through the operator endpoints, as the game does; his authorised client.</summary>
    public async Task<(string PlayerId, HttpClient Game)> NewGamePlayerAsync(string name, long coins)
    {
        var game = new HttpClient { BaseAddress = BaseAddress };
        using var login = await game.PostAsJsonAsync("api/auth/custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!;
        game.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionToken);
        var id = Uri.EscapeDataString(session.PlayerId);
        await ExpectTrueOrOk(game, $"admin/update-users-name.php?playfab_id={id}&player_name={Uri.EscapeDataString(name)}");
        await ExpectTrueOrOk(game, $"admin/update-user-coins.php?playfab_id={id}&avl_coins={coins}");
        return (session.PlayerId, game);
    }

    public static async Task ExpectTrueOrOk(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>An account and its operator record with a reported balance whose ledger adds up.</summary>
    public async Task<Player> SeedPlayerAsync(string name, long coins)
    {
        var id = Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        var at = DateTimeOffset.Parse("2026-12-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
        await using var db = await DbAsync();
        db.Accounts.Add(new Account { Id = id, DisplayName = name, CreatedAt = at, LastLoginAt = at });
        var player = new Player
        {
            PlayerId = id,
            PlayerName = name,
            PhoneNumber = "98765" + id[..5],
            LoggedType = "EmailAccount",
            ReportedCoins = coins,
            CreatedAt = at,
            UpdatedAt = at,
        };
        db.Players.Add(player);
        db.Ledger.Add(new LedgerEntry { PlayerId = id, At = at, Reason = LedgerReasons.BalanceReported, Amount = coins, BalanceAfter = coins });
        await db.SaveChangesAsync();
        return player;
    }

    /// <summary>A pending withdrawal request as the player's game leaves it: coins already off his balance, history started.</summary>
    public async Task<WithdrawalRequest> SeedWithdrawalAsync(Player player, int amount)
    {
        var at = DateTimeOffset.Parse("2026-12-02T09:30:00Z", System.Globalization.CultureInfo.InvariantCulture);
        await using var db = await DbAsync();
        var tracked = await db.Players.SingleAsync(p => p.PlayerId == player.PlayerId);
        var request = new WithdrawalRequest
        {
            PlayerId = player.PlayerId,
            Amount = amount,
            FullName = player.PlayerName ?? "",
            TotalCoins = (int)tracked.ReportedCoins,
            PaymentMethod = "Bank Account",
            BankName = "State Bank",
            AccountNumber = "001122334455",
            IfscCode = "SBIN0000123",
            Status = WithdrawalStatus.Pending,
            CreatedAt = at,
            UpdatedAt = at,
        };
        db.WithdrawalRequests.Add(request);
        tracked.ReportedCoins -= amount;
        db.Ledger.Add(new LedgerEntry { PlayerId = player.PlayerId, At = at, Reason = LedgerReasons.Withdrawal, Amount = -amount, BalanceAfter = tracked.ReportedCoins });
        await db.SaveChangesAsync();
        db.WithdrawalStatusChanges.Add(new WithdrawalStatusChange { WithdrawalRequestId = request.Id, Status = WithdrawalStatus.Pending, At = at, Actor = "player" });
        await db.SaveChangesAsync();
        return request;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (KeepDataOnDispose)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open: the temp folder is cleaned later.
        }
    }

    private sealed class CapturedLogs(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(lines, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
        }
    }
}
