using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// Serialises the balance changes of one player inside their transactions. On PostgreSQL a transaction-scoped
/// advisory lock on the player id (which works before his row exists); SQLite already lets one writer at a time in.
/// </summary>
public static class PlayerLocks
{
    public static async Task LockAsync(KavarixDbContext db, string playerId, CancellationToken ct)
    {
        if (db.Database.IsNpgsql())
        {
            await db.Database.ExecuteSqlInterpolatedAsync($"SELECT pg_advisory_xact_lock(hashtextextended({playerId}, 0))", ct);
        }
    }
}
