using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Storage;

public static class StorageErrors
{
    /// <summary>True when a save failed on a unique index (SQLite constraint 2067, PostgreSQL 23505): another request stored the same value first.</summary>
    public static bool IsUniqueViolation(DbUpdateException e) => e.InnerException switch
    {
        Microsoft.Data.Sqlite.SqliteException sqlite => sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        Npgsql.PostgresException postgres => postgres.SqlState == Npgsql.PostgresErrorCodes.UniqueViolation,
        _ => false,
    };
}
