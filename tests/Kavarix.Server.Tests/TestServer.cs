using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavarix.Server.Hosting;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Tests;

/// <summary>A real server on a loopback port with its own data folder (and its own PostgreSQL database when asked).</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _dataDir;
    private readonly PostgresDatabase? _postgres;

    private TestServer(WebApplication app, string dataDir, PostgresDatabase? postgres, LogCapture logs)
    {
        _app = app;
        _dataDir = dataDir;
        _postgres = postgres;
        Logs = logs;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    public LogCapture Logs { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>The data folder; a second server may start on it when <see cref="KeepDataOnDispose"/> is set.</summary>
    public string DataDir => _dataDir;

    public bool KeepDataOnDispose { get; set; }

    /// <summary>Starts a server; <paramref name="awaitStorage"/> false returns as soon as the start-up does, without waiting on the readiness signal.</summary>
    public static async Task<TestServer> StartAsync(
        DatabaseKind kind,
        IEnumerable<string>? extraArgs = null,
        string? dataDir = null,
        bool awaitStorage = true,
        Action<WebApplicationBuilder>? configure = null)
    {
        dataDir ??= Path.Combine(Path.GetTempPath(), "kavarix-test-" + Guid.NewGuid().ToString("N"));
        // Like the game's embedded server, with the payment and social-network sandboxes on; the message sender
        // stays off so the outbox keeps what tests read back. Extra arguments may override either.
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Sandbox:Payments=true", "--Sandbox:SocialNetwork=true" };
        args.AddRange(extraArgs ?? []);
        PostgresDatabase? postgres = null;
        if (kind == DatabaseKind.Postgres)
        {
            postgres = await PostgresDatabase.CreateAsync();
            args.Add($"--ConnectionStrings:Kavarix={postgres.ConnectionString}");
        }

        var logs = new LogCapture();
        var app = await ServerApp.StartAsync([.. args], builder =>
        {
            builder.Logging.AddProvider(logs);
            configure?.Invoke(builder);
        });
        if (awaitStorage)
        {
            await app.Services.GetRequiredService<StorageReadiness>().Ready;
        }

        return new TestServer(app, dataDir, postgres, logs);
    }

    public async Task<KavarixDbContext> DbAsync() =>
        await Services.GetRequiredService<IDbContextFactory<KavarixDbContext>>().CreateDbContextAsync();

    /// <summary>Gives a player coins the way the operator does, on the ledger (the only way coins appear).</summary>
    public async Task GrantAsync(string playerId, long coins)
    {
        var book = Services.GetRequiredService<Kavarix.Server.Operator.CoinBook>();
        Assert.NotNull(await book.CreditAsync(playerId, coins, LedgerReasons.OperatorAdjustment, "test", default));
    }

    /// <summary>Marks an ID account verified, as entering the code the server sent would.</summary>
    public async Task VerifyAsync(string playerId)
    {
        Assert.NotNull(await Services.GetRequiredService<Kavarix.Server.Operator.PlayerRecords>().ReadOrCreateAsync(playerId, default));
        await using var db = await DbAsync();
        await db.Players.Where(p => p.PlayerId == playerId).ExecuteUpdateAsync(s => s.SetProperty(p => p.Verification, VerificationStatus.Verified));
    }

    /// <summary>A new guest account and a client that carries its session token.</summary>
    public async Task<TestPlayer> NewGuestAsync()
    {
        var response = await Http.PostAsJsonAsync("api/auth/custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        response.EnsureSuccessStatusCode();
        var login = (await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!;
        return Player(login);
    }

    /// <summary>A new registered (ID) account, which must verify its phone number.</summary>
    public async Task<TestPlayer> NewRegisteredAsync()
    {
        var username = "9" + Random.Shared.NextInt64(100_000_000_0, 999_999_999_9);
        var response = await Http.PostAsJsonAsync("api/auth/register", new { username, email = $"p{username}@example.com", password = "secret-pass" });
        response.EnsureSuccessStatusCode();
        var login = (await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!;
        return Player(login);
    }

    public TestPlayer Player(LoginResponse login)
    {
        var client = new HttpClient { BaseAddress = BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionToken);
        return new TestPlayer(login.PlayerId, login.SessionToken, client);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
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
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by the runtime: the temp folder is cleaned later.
        }
    }
}

public sealed record TestPlayer(string Id, string Token, HttpClient Http)
{
    public async Task<(int Status, string Body)> GetAsync(string path)
    {
        using var response = await Http.GetAsync(path);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>Every log line the server writes, to prove secrets never reach the log.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
