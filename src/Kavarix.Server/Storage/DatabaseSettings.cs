/*
 * Turns configuration into one provider and one ready connection string. From makes the choice;
 * SqliteFile and Describe later parse the stored string again instead of keeping their own state.
 * DatabaseMigrator uses SqliteFile to restrict the file's access before opening it, and Describe
 * for its log lines.
 */
using Kavarix.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Kavarix.Server.Storage;

/// <summary>
/// Which database the server uses. SQLite in the data folder unless "Database:Provider" is "postgres" or the
/// connection string "ConnectionStrings:Kavarix" names a PostgreSQL host ("Host=…").
/// </summary>
public sealed record DatabaseSettings(DatabaseProvider Provider, string ConnectionString)
{
    public const string ConnectionStringName = "Kavarix";
    public const string SqliteFileName = "kavarix.db";

    public static DatabaseSettings From(IConfiguration configuration, DataDirectory dataDirectory)
    {
        var configured = configuration.GetConnectionString(ConnectionStringName);
        var provider = configuration["Database:Provider"];
        // The connection string is inspected only when the provider is blank; any other value,
        // such as "sqlite", selects SQLite whatever the string holds.
        var isPostgres = string.Equals(provider, "postgres", StringComparison.OrdinalIgnoreCase)
            || string.Equals(provider, "postgresql", StringComparison.OrdinalIgnoreCase)
            || (string.IsNullOrWhiteSpace(provider) && configured is not null
                && configured.Contains("Host=", StringComparison.OrdinalIgnoreCase));
        if (isPostgres)
        {
            if (string.IsNullOrWhiteSpace(configured))
            {
                throw new InvalidOperationException("Database:Provider is postgres but ConnectionStrings:Kavarix is not set.");
            }

            return new DatabaseSettings(DatabaseProvider.Postgres, configured);
        }

        var sqlite = new SqliteConnectionStringBuilder(string.IsNullOrWhiteSpace(configured) ? "" : configured);
        // Only a missing file name is filled in, so other options in a configured string survive.
        if (string.IsNullOrWhiteSpace(sqlite.DataSource))
        {
            sqlite.DataSource = dataDirectory.File(SqliteFileName);
        }

        // Set after parsing, so these two override whatever the configured string says; the
        // timeout is in seconds.
        sqlite.Pooling = true;
        sqlite.DefaultTimeout = 30;
        return new DatabaseSettings(DatabaseProvider.Sqlite, sqlite.ToString());
    }

    /// <summary>The SQLite database file, or null for PostgreSQL and in-memory databases.</summary>
    public string? SqliteFile
    {
        get
        {
            if (Provider != DatabaseProvider.Sqlite)
            {
                return null;
            }

            var sqlite = new SqliteConnectionStringBuilder(ConnectionString);
            // Null makes the migrator skip securing a file. A relative path is resolved against
            // the process's current directory.
            return sqlite.Mode == SqliteOpenMode.Memory || sqlite.DataSource is "" or ":memory:" ? null : Path.GetFullPath(sqlite.DataSource);
        }
    }

    /// <summary>The connection string with any password removed, for the start-up log line.</summary>
    public string Describe()
    {
        if (Provider == DatabaseProvider.Sqlite)
        {
            return $"SQLite {new SqliteConnectionStringBuilder(ConnectionString).DataSource}";
        }

        // Picks out named fields, so credentials are never copied into the text.
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(ConnectionString);
        return $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
    }
}
