using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Storage;

/// <summary>The model on PostgreSQL (production and clusters); owns the PostgreSQL migrations.</summary>
public sealed class PostgresKavarixDbContext(DbContextOptions<PostgresKavarixDbContext> options) : KavarixDbContext(options);
