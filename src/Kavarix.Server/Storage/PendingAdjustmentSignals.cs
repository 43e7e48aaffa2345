using System.Collections.Concurrent;

namespace Kavarix.Server.Storage;

/// <summary>
/// Which players may have unclaimed adjustments, so the purchased- and deducted-coins polls (several a second
/// per player) answer "0" without touching the database. Kept only where this process is the database's sole
/// user (SQLite); every pending row committed through EF in this process raises its player's version, and a
/// poll clears the mark only if no new row arrived since it looked, so a mark is never lost.
/// </summary>
public sealed class PendingAdjustmentSignals(DatabaseSettings settings)
{
    private readonly ConcurrentDictionary<(string PlayerId, AdjustmentKind Kind), long> _marks = new();

    /// <summary>False on PostgreSQL: other nodes add rows this process never sees, so every poll asks the database.</summary>
    public bool Enabled { get; } = settings.Provider == DatabaseProvider.Sqlite;

    /// <summary>True when the database must be asked; <paramref name="version"/> is what <see cref="Clear"/> needs.</summary>
    public bool MayHavePending(string playerId, AdjustmentKind kind, out long version)
    {
        if (!Enabled)
        {
            version = 0;
            return true;
        }

        return _marks.TryGetValue((playerId, kind), out version);
    }

    public void Publish(string playerId, AdjustmentKind kind) => _marks.AddOrUpdate((playerId, kind), 1, (_, v) => v + 1);

    /// <summary>Forgets the mark after a poll found nothing more, unless a new row was committed meanwhile.</summary>
    public void Clear(string playerId, AdjustmentKind kind, long version)
    {
        if (Enabled)
        {
            _marks.TryRemove(new KeyValuePair<(string, AdjustmentKind), long>((playerId, kind), version));
        }
    }
}
