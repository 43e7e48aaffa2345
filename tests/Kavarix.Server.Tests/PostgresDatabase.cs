using Npgsql;

namespace Kavarix.Server.Tests;

/// <summary>
/// A database of its own for one test server, dropped afterwards: on the PostgreSQL named by KAVARIX_TEST_POSTGRES
/// when it is set, else on a private cluster the test run starts itself where PostgreSQL's programs are installed.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    public const string Variable = "KAVARIX_TEST_POSTGRES";

    private readonly string _admin;
    private readonly string _name;

    private PostgresDatabase(string admin, string name, string connectionString)
    {
        _admin = admin;
        _name = name;
        ConnectionString = connectionString;
    }

    private static string? Configured => Environment.GetEnvironmentVariable(Variable) is { } value && !string.IsNullOrWhiteSpace(value) ? value : null;

    public static bool Available => SkipReason is null;

    /// <summary>Why the PostgreSQL tests skip here, or null when they run.</summary>
    public static string? SkipReason =>
        Configured is null && PrivatePostgres.Unavailable is { } reason ? $"{Variable} is not set and no private PostgreSQL can be started: {reason}" : null;

    /// <summary>A connection string with the right to create databases: the configured server's, else the private cluster's.</summary>
    public static async Task<string> AdminConnectionStringAsync() =>
        Configured ?? (await PrivatePostgres.GetAsync()).ConnectionString;

    public string ConnectionString { get; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var admin = await AdminConnectionStringAsync();
        var name = "kavarix_test_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(admin, $"CREATE DATABASE \"{name}\"");
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new PostgresDatabase(admin, name, builder.ToString());
    }

    /// <summary>
    /// Runs one administrative statement. The PostgreSQL server is shared by every test run on the machine:
    /// creating and dropping databases side by side can be refused for a moment (template or catalog in use,
    /// no connection slot free), so a refused statement is tried again.
    /// </summary>
    public static async Task ExecuteAsync(string connectionString, string sql)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync();
                await using var command = new NpgsqlCommand(sql, connection);
                await command.ExecuteNonQueryAsync();
                return;
            }
            catch (PostgresException e) when (attempt < 10)
            {
                Console.Error.WriteLine($"PostgreSQL refused \"{sql}\" ({e.SqlState}), trying again");
                await Task.Delay(500 * attempt);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await ExecuteAsync(_admin, $"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE)");
    }
}
