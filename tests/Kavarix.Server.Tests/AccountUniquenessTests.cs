/*
 * Checks that an address or user name belongs to one account, both when registrations arrive
 * together and when an older database already holds duplicates. The racing test sends ten requests
 * to the fixture's server and then counts the stored rows. The migration test prepares a database
 * at the first schema, fills it with duplicates, and starts a server of its own on it, which
 * brings the schema up to date. Both run on SQLite and on PostgreSQL, and the PostgreSQL runs are
 * skipped where no such database is available.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavarix.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.EntityFrameworkCore.Storage.ValueConversion;

namespace Kavarix.Server.Tests;

public sealed class AccountUniquenessOnSqlite(SqliteServerFixture fixture) : AccountUniquenessTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class AccountUniquenessOnPostgres(PostgresServerFixture fixture) : AccountUniquenessTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>One e-mail address and one user name make one account, also when registrations race.</summary>
public abstract class AccountUniquenessTests(ServerFixture fixture)
{
    private TestServer Server
    {
        // The availability check comes first, so the fixture's server is not asked for when its
        // database is missing.
        get
        {
            Skip.IfNot(fixture.Available, PostgresDatabase.SkipReason);
            return fixture.Server;
        }
    }

    [SkippableTheory]
    [InlineData("email", "email_taken")]
    [InlineData("username", "username_taken")]
    public async Task Ten_registrations_at_once_sharing_an_address_or_name_make_one_account_and_nine_conflicts(string shared, string error)
    {
        // A fresh tag keeps these rows apart from those of other tests in the same database, which
        // the count at the end relies on.
        var tag = Guid.NewGuid().ToString("N")[..10];
        // WhenAll starts the ten tasks without waiting for one to finish, so the requests overlap
        // and a check made only before the insert could let two through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(async i =>
        {
            // The address differs only in letter case: it is the same address.
            var email = shared == "email" ? (i % 2 == 0 ? $"same{tag}@example.com" : $"SAME{tag}@Example.COM") : $"u{i}{tag}@example.com";
            // The value that is not shared differs per request, so a conflict can come only from
            // the shared one. With "email", request 3 sends the address in capitals and the name
            // u3 plus the tag.
            var username = shared == "username" ? (i % 2 == 0 ? $"name{tag}" : $"NAME{tag}") : $"u{i}{tag}";
            using var response = await Server.Http.PostAsJsonAsync("api/auth/register", new { username, email, password = "secret-pass" });
            var body = await response.Content.ReadFromJsonAsync<JsonElement>();
            // A successful answer has no error field and yields null here.
            return (response.StatusCode, Error: body.TryGetProperty("error", out var e) ? e.GetString() : null);
        }));

        Assert.Single(answers, a => a.StatusCode == HttpStatusCode.OK);
        // Status and error code are compared together: the nine losers must learn which value was
        // taken, and a server error in the race fails the test.
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a => Assert.Equal((HttpStatusCode.Conflict, error), (a.StatusCode, a.Error)));
        await using var db = await Server.DbAsync();
        var column = shared == "email" ? $"same{tag}@example.com" : $"name{tag}";
        // The normalized columns hold lower case, so one count finds both spellings. It would also
        // reveal a second row whose request was answered with an error.
        Assert.Equal(1, await db.Accounts.CountAsync(a => a.NormalizedEmail == column || a.NormalizedUsername == column));
    }
}

/// <summary>A database from before the unique address keeps working: the oldest account keeps a shared address.</summary>
public sealed class AccountUniquenessMigrationTests
{
    [SkippableTheory]
    [InlineData(DatabaseKind.Sqlite)]
    [InlineData(DatabaseKind.Postgres)]
    public async Task Duplicate_addresses_already_stored_do_not_stop_the_migration_and_stay_with_the_oldest_account(DatabaseKind kind)
    {
        // Skipping comes before the directory and the database are created, so a skipped run
        // leaves nothing behind.
        Skip.If(kind == DatabaseKind.Postgres && !PostgresDatabase.Available, PostgresDatabase.SkipReason);
        var dataDir = Path.Combine(Path.GetTempPath(), "kavarix-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // Null for SQLite, which await using accepts. From here on, null also tells the rest of
        // the test which provider is in use.
        await using var postgres = kind == DatabaseKind.Postgres ? await PostgresDatabase.CreateAsync() : null;
        await using (var old = OldDatabase(dataDir, postgres))
        {
            // Stops at the first migration, whose schema still accepts a repeated address.
            // Migrating fully here would make the inserts below fail.
            await old.GetService<IMigrator>().MigrateAsync("Initial");
            var start = DateTimeOffset.Parse("2026-01-01T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
            // The oldest account, A1, is neither the first nor the last inserted. The three
            // addresses differ in case only, so they share one normalized value.
            foreach (var (id, email, days) in new[] { ("00000000000000B2", "Dup@example.com", 2), ("00000000000000A1", "dup@example.com", 1), ("00000000000000C3", "DUP@example.com", 3) })
            {
                // Dates as each provider keeps them: binary numbers on SQLite, timestamps on PostgreSQL.
                object at = postgres is null ? (long)new DateTimeOffsetToBinaryConverter().ConvertToProvider(start.AddDays(days))! : start.AddDays(days);
                // Plain SQL names the columns of the first schema, whatever the entity class has
                // gained since. ExecuteSqlAsync sends the values in braces as parameters and does
                // not paste them into the text.
                await old.Database.ExecuteSqlAsync($"""
                    INSERT INTO "Accounts" ("Id", "Username", "NormalizedUsername", "Email", "NormalizedEmail", "CreatedAt", "LastLoginAt")
                    VALUES ({id}, {"user" + id}, {"user" + id.ToLowerInvariant()}, {email}, {email.ToLowerInvariant()}, {at}, {at})
                    """);
            }
        }

        // Pooled SQLite connections keep the file open after the context is disposed. Clearing
        // them lets the server start on the file with no old connection around.
        SqliteConnection.ClearAllPools();
        // SQLite needs no setting, since the server finds the file in the data directory passed
        // below. PostgreSQL gets the connection string of the database just filled.
        string[] database = postgres is null ? [] : [$"--ConnectionStrings:Kavarix={postgres.ConnectionString}"];
        await using var server = await TestServer.StartAsync(DatabaseKind.Sqlite, database, dataDir);
        await using (var db = await server.DbAsync())
        {
            var kept = await db.Accounts.AsNoTracking().Where(a => a.NormalizedEmail == "dup@example.com").Select(a => a.Id).ToListAsync();
            // The two younger accounts lose only their claim to the address: the count of three
            // shows that their rows are kept.
            Assert.Equal(["00000000000000A1"], kept);
            Assert.Equal(3, await db.Accounts.CountAsync());
        }

        // The surviving claim must still guard the address against newcomers after the migration.
        using var again = await server.Http.PostAsJsonAsync("api/auth/register", new { username = "newcomer", email = "dup@example.com", password = "secret-pass" });
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
    }

    /// <summary>
    /// Uses the server's own SQLite file name, so the server later opens this very database instead
    /// of creating an empty one beside it.
    /// </summary>
    private static KavarixDbContext OldDatabase(string dataDir, PostgresDatabase? postgres) => postgres is null
        ? new SqliteKavarixDbContext(new DbContextOptionsBuilder<SqliteKavarixDbContext>().UseSqlite($"Data Source={Path.Combine(dataDir, DatabaseSettings.SqliteFileName)}").Options)
        : new PostgresKavarixDbContext(new DbContextOptionsBuilder<PostgresKavarixDbContext>().UseNpgsql(postgres.ConnectionString).Options);
}
