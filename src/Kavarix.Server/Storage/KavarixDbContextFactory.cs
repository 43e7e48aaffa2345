using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Storage;

/// <summary>Hands out pooled contexts of the configured provider as the shared model type.</summary>
public sealed class KavarixDbContextFactory<TContext>(IDbContextFactory<TContext> inner) : IDbContextFactory<KavarixDbContext>
    where TContext : KavarixDbContext
{
    public KavarixDbContext CreateDbContext() => inner.CreateDbContext();

    public async Task<KavarixDbContext> CreateDbContextAsync(CancellationToken cancellationToken = default) =>
        await inner.CreateDbContextAsync(cancellationToken);
}
