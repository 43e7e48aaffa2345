using System.Collections.Concurrent;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Identity;

/// <summary>
/// The session version of each account, which every token carries: a token of an older version (issued before
/// a password reset) is refused. Versions are cached for <see cref="Freshness"/> so the hot endpoints do not
/// read the database per request. When a version is raised every node of the cluster is told to forget it
/// (<see cref="Realtime.SessionEndRelay"/>); a node the news does not reach reads it again within that time.
/// </summary>
public sealed class SessionVersions(IDbContextFactory<KavarixDbContext> contexts, TimeProvider time)
{
    public static readonly TimeSpan Freshness = TimeSpan.FromSeconds(30);
    private const int PruneAbove = 100_000;

    private readonly ConcurrentDictionary<string, (int Version, DateTimeOffset ReadAt)> _known = new(StringComparer.Ordinal);

    public async ValueTask<int> CurrentAsync(string playerId, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        if (_known.TryGetValue(playerId, out var known) && now - known.ReadAt < Freshness)
        {
            return known.Version;
        }

        await using var db = await contexts.CreateDbContextAsync(cancellationToken);
        var stored = await db.Accounts.AsNoTracking().Where(a => a.Id == playerId).Select(a => (int?)a.SessionVersion).FirstOrDefaultAsync(cancellationToken);
        return Remember(playerId, stored, now);
    }

    /// <summary>The same for callers that cannot wait (token checks inside synchronous code).</summary>
    public int Current(string playerId)
    {
        var now = time.GetUtcNow();
        if (_known.TryGetValue(playerId, out var known) && now - known.ReadAt < Freshness)
        {
            return known.Version;
        }

        using var db = contexts.CreateDbContext();
        var stored = db.Accounts.AsNoTracking().Where(a => a.Id == playerId).Select(a => (int?)a.SessionVersion).FirstOrDefault();
        return Remember(playerId, stored, now);
    }

    /// <summary>Called after the version was raised, so this node refuses the old tokens at once.</summary>
    public void Forget(string playerId) => _known.TryRemove(playerId, out _);

    private int Remember(string playerId, int? stored, DateTimeOffset now)
    {
        if (_known.Count > PruneAbove)
        {
            foreach (var (id, entry) in _known)
            {
                if (now - entry.ReadAt >= Freshness)
                {
                    _known.TryRemove(id, out _);
                }
            }
        }

        // Tokens name players without an account (realtime users of other services) only at version 0.
        var version = stored ?? 0;
        _known[playerId] = (version, now);
        return version;
    }
}
