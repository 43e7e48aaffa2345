using Kavarix.Server.Hosting;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Storage;

/// <summary>Applies the provider's migrations when the server starts, then marks the storage ready.</summary>
public sealed class DatabaseMigrator(
    IDbContextFactory<KavarixDbContext> contexts,
    DatabaseSettings settings,
    StorageReadiness readiness,
    PendingAdjustmentSignals signals,
    ILogger<DatabaseMigrator> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            if (settings.SqliteFile is { } file)
            {
                // SQLite gives its journals the mode of the database file: an owner-only file keeps them owner-only too.
                DataDirectory.SecureFile(file, "-wal", "-shm", "-journal");
            }

            await using var db = await contexts.CreateDbContextAsync(cancellationToken);
            if (settings.Provider == DatabaseProvider.Sqlite)
            {
                await db.Database.OpenConnectionAsync(cancellationToken);
                await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", cancellationToken);
            }

            await db.Database.MigrateAsync(cancellationToken);
            if (signals.Enabled)
            {
                var pending = await db.PendingAdjustments.AsNoTracking().Where(p => !p.Claimed)
                    .Select(p => new { p.PlayerId, p.Kind }).Distinct().ToListAsync(cancellationToken);
                foreach (var row in pending)
                {
                    signals.Publish(row.PlayerId, row.Kind);
                }
            }

            logger.LogInformation("Database ready: {Database}", settings.Describe());
            readiness.MarkReady();
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            // The host is stopping before it finished starting (a game window closed early): not a failure.
            logger.LogInformation("Database start cancelled: {Database}", settings.Describe());
            readiness.MarkFailed(e);
            throw;
        }
        catch (Exception e)
        {
            logger.LogCritical(e, "Database migration failed: {Database}", settings.Describe());
            readiness.MarkFailed(e);
            throw;
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
