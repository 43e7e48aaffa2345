/*
 * Creates a uniquely named PostgreSQL database and drops it on disposal, running both statements
 * over short-lived connections to the admin database, because PostgreSQL refuses to drop the
 * database a session is connected to.
 */
using Npgsql;

namespace Kavarix.Load;

/// <summary>A database of its own for the membership of one run's cluster, made on the given server and dropped after.</summary>
public sealed class ClusterDatabase : IAsyncDisposable
{
    private readonly string admin;
    private readonly string name;

    private ClusterDatabase(string admin, string name)
    {
        this.admin = admin;
        this.name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    public string ConnectionString { get; }

    public static async Task<ClusterDatabase> CreateAsync(string admin)
    {
        // Twelve hex digits of a fresh GUID keep concurrent runs on one server apart.
        var database = new ClusterDatabase(admin, "kavarix_load_" + Guid.NewGuid().ToString("N")[..12]);
        await database.ExecuteAsync($"CREATE DATABASE \"{database.name}\"");
        return database;
    }

    /// <summary>
    /// FORCE ends sessions still open on the database, which would otherwise make the drop fail.
    /// </summary>
    public async ValueTask DisposeAsync() => await ExecuteAsync($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)");

    private async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
