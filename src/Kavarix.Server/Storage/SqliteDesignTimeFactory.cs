using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Kavarix.Server.Storage;

/// <summary>Lets the EF tools build the SQLite context without starting the server.</summary>
public sealed class SqliteDesignTimeFactory : IDesignTimeDbContextFactory<SqliteKavarixDbContext>
{
    public SqliteKavarixDbContext CreateDbContext(string[] args)
    {
        var options = new DbContextOptionsBuilder<SqliteKavarixDbContext>();
        StorageSetup.ConfigureSqlite(options, "Data Source=design-time.db");
        return new SqliteKavarixDbContext(options.Options);
    }
}
