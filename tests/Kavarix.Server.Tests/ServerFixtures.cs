/*
 * Starts one TestServer before the tests of a class and disposes of it after them, with a subclass
 * for each database kind. Where PostgreSQL is not configured no server is started and Server
 * throws, so such tests look at Available first.
 */
namespace Kavarix.Server.Tests;

/// <summary>One server per test class; the PostgreSQL one only when a database is configured.</summary>
public abstract class ServerFixture(DatabaseKind kind) : IAsyncLifetime
{
    private TestServer? _server;

    public DatabaseKind Kind { get; } = kind;

    public bool Available => Kind == DatabaseKind.Sqlite || PostgresDatabase.Available;

    public TestServer Server => _server ?? throw new InvalidOperationException("The server is not running.");

    public async Task InitializeAsync()
    {
        if (Available)
        {
            _server = await TestServer.StartAsync(Kind);
        }
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }
}

/// <summary>
/// xUnit creates fixtures without a database kind to pass, so each kind needs its own type.
/// </summary>
public sealed class SqliteServerFixture() : ServerFixture(DatabaseKind.Sqlite);

public sealed class PostgresServerFixture() : ServerFixture(DatabaseKind.Postgres);
