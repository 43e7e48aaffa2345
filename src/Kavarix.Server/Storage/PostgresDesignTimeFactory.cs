/*
 * Builds a PostgreSQL context for the EF tools through the shared StorageSetup configuration,
 * ignoring the arguments.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Kavarix.Server.Storage;

/// <summary>Lets the EF tools build the PostgreSQL context without a database.</summary>
public sealed class PostgresDesignTimeFactory : IDesignTimeDbContextFactory<PostgresKavarixDbContext>
{
    public PostgresKavarixDbContext CreateDbContext(string[] args)
    {
        var options = new DbContextOptionsBuilder<PostgresKavarixDbContext>();
        // Creating the options and context opens no connection, so the named database need not
        // exist for that.
        StorageSetup.ConfigurePostgres(options, "Host=localhost;Database=kavarix_design");
        return new PostgresKavarixDbContext(options.Options);
    }
}
