/*
 * Starts the server on a fixed dashboard user name and fills its database with the players,
 * balances and withdrawals that the dashboard tests look at. StartAsync is the way in, and the
 * instance owns the running server until DisposeAsync. Seeding goes two ways: NewGamePlayerAsync
 * signs in and reports over HTTP like the game, while SeedPlayerAsync and SeedWithdrawalAsync
 * write rows directly. SeedWithdrawalAsync needs a player that is already saved, so
 * SeedPlayerAsync or an equivalent must run first.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>The real server (see <see cref="TestServer"/>) with a known dashboard sign-in, and helpers that seed what the operator reviews.</summary>
public sealed class DashboardServer : IAsyncDisposable
{
    public const string User = "operator";
    /// <summary>
    /// Has to stay a constant, because StartAsync uses it as a default parameter value.
    /// </summary>
    public const string Password = "test-operator-password-7f3a";

    private readonly TestServer server;

    private DashboardServer(TestServer server) => this.server = server;

    public Uri BaseAddress => server.BaseAddress;

    public string DataDir => server.DataDir;

    public ConcurrentQueue<string> Logs => server.Logs.Lines;

    public IServiceProvider Services => server.Services;

    /// <summary>Leaves the data folder behind so a second server can start on it.</summary>
    public bool KeepDataOnDispose
    {
        get => server.KeepDataOnDispose;
        set => server.KeepDataOnDispose = value;
    }

    /// <summary>Starts a server; <paramref name="password"/> null leaves the dashboard password unset.</summary>
    public static async Task<DashboardServer> StartAsync(
        string? password = Password,
        string? dataDir = null,
        DatabaseKind database = DatabaseKind.Sqlite,
        Action<WebApplicationBuilder>? configure = null,
        IEnumerable<string>? settings = null)
    {
        var args = new List<string> { "--Dashboard:User", User };
        args.AddRange(settings ?? []);
        // With null the argument is left out altogether, which is how the sign-in tests get the
        // server to generate a password.
        if (password is not null)
        {
            args.AddRange(["--Dashboard:Password", password]);
        }

        // A folder with a random name keeps servers apart unless the caller asks to share one by
        // passing dataDir.
        dataDir ??= Path.Combine(Path.GetTempPath(), "kavarix-dashboard-" + Guid.NewGuid().ToString("N"));
        return new DashboardServer(await TestServer.StartAsync(database, args, dataDir, configure: configure));
    }

    public Task<KavarixDbContext> DbAsync() => server.DbAsync();

    /// <summary>A guest given <paramref name="coins"/> who reports his name and balance as the game does; his authorised client.</summary>
    public async Task<(string PlayerId, HttpClient Game)> NewGamePlayerAsync(string name, long coins)
    {
        // The caller owns this client and disposes it.
        var game = new HttpClient { BaseAddress = BaseAddress };
        // A random custom id gives a new account on each call, so two players may share a name.
        using var login = await game.PostAsJsonAsync("api/auth/custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!;
        // Set before the admin calls, so that they and the caller's later requests carry the
        // session token.
        game.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionToken);
        var id = Uri.EscapeDataString(session.PlayerId);
        await ExpectTrueOrOk(game, $"admin/update-users-name.php?playfab_id={id}&player_name={Uri.EscapeDataString(name)}");
        // Coins come from the ledger only; the device's report of them is a claim.
        await server.GrantAsync(session.PlayerId, coins - Kavarix.Server.Operator.CoinRules.InitialGrant);
        // Reports the total that the grant above has just produced. For 1000 coins the grant is
        // 1000 less InitialGrant, and the coins of a new account make up the rest; a total below
        // InitialGrant makes the grant negative.
        await ExpectTrueOrOk(game, $"admin/update-user-coins.php?playfab_id={id}&avl_coins={coins}");
        return (session.PlayerId, game);
    }

    /// <summary>
    /// The status alone decides; the body only goes into the failure message.
    /// </summary>
    public static async Task ExpectTrueOrOk(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>An account and its operator record with a balance whose ledger adds up.</summary>
    public async Task<Player> SeedPlayerAsync(string name, long coins)
    {
        var id = Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        // Earlier than the time in SeedWithdrawalAsync, so the opening entry sorts before a
        // withdrawal.
        var at = DateTimeOffset.Parse("2026-12-01T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
        await using var db = await DbAsync();
        db.Accounts.Add(new Account { Id = id, DisplayName = name, CreatedAt = at, LastLoginAt = at });
        var player = new Player
        {
            PlayerId = id,
            PlayerName = name,
            PhoneNumber = "98765" + id[..5],
            LoggedType = "EmailAccount",
            Coins = coins,
            CreatedAt = at,
            UpdatedAt = at,
        };
        db.Players.Add(player);
        // One entry carries the whole opening balance: for 500 coins, Amount and BalanceAfter are
        // both 500.
        db.Ledger.Add(new LedgerEntry { PlayerId = id, At = at, Reason = LedgerReasons.OperatorAdjustment, Amount = coins, BalanceAfter = coins });
        await db.SaveChangesAsync();
        return player;
    }

    /// <summary>A pending withdrawal request as the player's game leaves it: coins already off his balance, history started.</summary>
    public async Task<WithdrawalRequest> SeedWithdrawalAsync(Player player, int amount)
    {
        var at = DateTimeOffset.Parse("2026-12-02T09:30:00Z", System.Globalization.CultureInfo.InvariantCulture);
        await using var db = await DbAsync();
        // The player passed in belongs to a context that is already disposed, so the row is loaded
        // again to have its change saved. The caller's object keeps its old Coins, and an unsaved
        // player throws here.
        var tracked = await db.Players.SingleAsync(p => p.PlayerId == player.PlayerId);
        var request = new WithdrawalRequest
        {
            PlayerId = player.PlayerId,
            Amount = amount,
            FullName = player.PlayerName ?? "",
            TotalCoins = (int)tracked.Coins,
            PaymentMethod = "Bank Account",
            BankName = "State Bank",
            AccountNumber = "001122334455",
            IfscCode = "SBIN0000123",
            Status = WithdrawalStatus.Pending,
            CreatedAt = at,
            UpdatedAt = at,
        };
        db.WithdrawalRequests.Add(request);
        // Taken off after TotalCoins was read, so the request shows the balance before it. With
        // 500 coins and a request for 200, TotalCoins is 500, Coins becomes 300 and the ledger
        // gets -200 with 300 after it.
        tracked.Coins -= amount;
        db.Ledger.Add(new LedgerEntry { PlayerId = player.PlayerId, At = at, Reason = LedgerReasons.Withdrawal, Amount = -amount, BalanceAfter = tracked.Coins });
        // Saved before the history row is built, because that row needs the stored request's Id.
        await db.SaveChangesAsync();
        db.WithdrawalStatusChanges.Add(new WithdrawalStatusChange { WithdrawalRequestId = request.Id, Status = WithdrawalStatus.Pending, At = at, Actor = "player" });
        await db.SaveChangesAsync();
        return request;
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
