using System.Threading.Channels;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// Every change of a player's balance, always together with its ledger entry in one transaction, so the ledger of
/// a player adds up to his balance. A device's report of its balance is only a claim kept beside it
/// (<see cref="ClaimAsync"/>), never a change. On PostgreSQL concurrent changes retry on the row version. On
/// SQLite, where one writer holds the file at a time and every commit waits for the disk, changes arriving
/// together are committed together by a single writer (group commit): each caller still gets its answer only
/// after its change is durable.
/// </summary>
public sealed class CoinBook
{
    private const int Attempts = 8;
    private const int MaxBatch = 256;

    private readonly IDbContextFactory<KavarixDbContext> _contexts;
    private readonly PlayerRecords _players;
    private readonly TimeProvider _time;
    private readonly ILogger<CoinBook> _logger;
    private readonly Channel<Work>? _queue;

    public CoinBook(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, TimeProvider time, DatabaseSettings settings, ILogger<CoinBook> logger)
    {
        _contexts = contexts;
        _players = players;
        _time = time;
        _logger = logger;
        if (settings.Provider == DatabaseProvider.Sqlite)
        {
            _queue = Channel.CreateUnbounded<Work>(new UnboundedChannelOptions { SingleReader = true });
            _ = Task.Run(WriteLoopAsync);
        }
    }

    /// <summary>What a change does: the new balance from the row, plus any other fields to set.</summary>
    public delegate long Change(Player player);

    /// <summary>
    /// Runs <paramref name="change"/> on the player's row (created if needed) and records the balance difference
    /// under <paramref name="reason"/>. Null when no account has this id.
    /// </summary>
    public Task<Player?> ApplyAsync(string playerId, string reason, string? reference, Change change, CancellationToken ct)
    {
        if (_queue is null)
        {
            return ApplyOneAsync(new Work(playerId, reason, reference, change), ct);
        }

        var work = new Work(playerId, reason, reference, change);
        return _queue.Writer.TryWrite(work) ? work.Done.Task : ApplyOneAsync(work, ct);
    }

    /// <summary>Adds <paramref name="amount"/> (negative to take) under <paramref name="reason"/>. Null when no account has this id.</summary>
    public Task<Player?> CreditAsync(string playerId, long amount, string reason, string? reference, CancellationToken ct) =>
        ApplyAsync(playerId, reason, reference, p => checked(p.Coins + amount), ct);

    /// <summary>
    /// Keeps the balance a device claims beside the real one and applies <paramref name="alsoSet"/> (counters the device
    /// owns); the balance itself does not move. Null when no account has this id.
    /// </summary>
    public Task<Player?> ClaimAsync(string playerId, long? claimed, Action<Player>? alsoSet, CancellationToken ct) =>
        ApplyAsync(playerId, LedgerReasons.BalanceReported, null, p =>
        {
            NoteClaim(p, claimed);
            alsoSet?.Invoke(p);
            return p.Coins;
        }, ct);

    /// <summary>Keeps a device's claimed balance on a tracked player; the caller saves.</summary>
    public void NoteClaim(Player player, long? claimed)
    {
        if (claimed is { } value)
        {
            player.ClaimedCoins = value;
            player.ClaimedAt = _time.GetUtcNow();
        }
    }

    /// <summary>Sets the new balance on a tracked player and adds the ledger entry for the difference; the caller saves.</summary>
    public void Record(KavarixDbContext db, Player player, long newBalance, string reason, string? reference)
    {
        var now = _time.GetUtcNow();
        var delta = checked(newBalance - player.Coins);
        player.UpdatedAt = now;
        player.Version++;
        if (delta == 0)
        {
            return;
        }

        player.Coins = newBalance;
        db.Ledger.Add(new LedgerEntry
        {
            PlayerId = player.PlayerId,
            At = now,
            Reason = reason,
            Amount = delta,
            BalanceAfter = newBalance,
            Reference = reference,
        });
    }

    private async Task<Player?> ApplyOneAsync(Work work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await _contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            await PlayerLocks.LockAsync(db, work.PlayerId, ct);
            var player = await _players.GetOrCreateAsync(db, work.PlayerId, ct);
            if (player is null)
            {
                return null;
            }

            Record(db, player, work.Change(player), work.Reason, work.Reference);
            try
            {
                await db.SaveChangesAsync(ct);
                await transaction.CommitAsync(ct);
                return player;
            }
            catch (DbUpdateException) when (attempt < Attempts)
            {
                // Another change of this player committed first (row version) or created the row: start again.
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue!.Reader;
        var batch = new List<Work>(MaxBatch);
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var work))
            {
                batch.Add(work);
            }

            try
            {
                var results = await ApplyBatchAsync(batch);
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(results[i]);
                }
            }
            catch (Exception batchError)
            {
                // One change spoiled the batch: commit them one by one so only that one fails.
                _logger.LogWarning(batchError, "Group commit of {Count} coin changes failed; applying them one by one", batch.Count);
                foreach (var work in batch)
                {
                    try
                    {
                        work.Done.TrySetResult(await ApplyOneAsync(work, CancellationToken.None));
                    }
                    catch (Exception e)
                    {
                        work.Done.TrySetException(e);
                    }
                }
            }
        }
    }

    private async Task<Player?[]> ApplyBatchAsync(List<Work> batch)
    {
        await using var db = await _contexts.CreateDbContextAsync();
        await using var transaction = await db.Database.BeginTransactionAsync();
        var results = new Player?[batch.Count];
        var ids = batch.Select(w => w.PlayerId).Distinct().ToList();
        var rows = await db.Players.Where(p => ids.Contains(p.PlayerId)).ToDictionaryAsync(p => p.PlayerId, StringComparer.Ordinal);
        for (var i = 0; i < batch.Count; i++)
        {
            var work = batch[i];
            // A player changed twice in one batch: the second change builds on the first, already tracked.
            if (!rows.TryGetValue(work.PlayerId, out var player))
            {
                player = await _players.GetOrCreateAsync(db, work.PlayerId, CancellationToken.None);
                if (player is not null)
                {
                    rows[work.PlayerId] = player;
                }
            }

            if (player is not null)
            {
                Record(db, player, work.Change(player), work.Reason, work.Reference);
            }

            results[i] = player;
        }

        await db.SaveChangesAsync();
        await transaction.CommitAsync();
        return results;
    }

    private sealed record Work(string PlayerId, string Reason, string? Reference, Change Change)
    {
        public TaskCompletionSource<Player?> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
