using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage.ValueConversion;

namespace Kavarix.Server.Storage;

/// <summary>The model on SQLite (the default database); owns the SQLite migrations.</summary>
public sealed class SqliteKavarixDbContext(DbContextOptions<SqliteKavarixDbContext> options) : KavarixDbContext(options)
{
    protected override void ConfigureConventions(ModelConfigurationBuilder configurationBuilder)
    {
        // SQLite cannot compare or sort DateTimeOffset text; as binary numbers dates order and filter correctly.
        configurationBuilder.Properties<DateTimeOffset>().HaveConversion<DateTimeOffsetToBinaryConverter>();
    }
}
