using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// Every change of a player's balance copy, always together with its ledger entry in one transaction, so the
/// ledger of a player adds up to his balance. Concurrent changes retry on the row version instead of losing one.
/// </summary>
public sealed class CoinBook(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, TimeProvider time)
{
    private const int Attempts = 8;

    /// <summary>What a change does: the new balance from the row, plus any other fields to set.</summary>
    public delegate long Change(Player player);

    /// <summary>
    /// Runs <paramref name="change"/> on the player's row (created if needed) and records the balance difference
    /// under <paramref name="reason"/>. Null when no account has this id.
    /// </summary>
    public async Task<Player?> ApplyAsync(string playerId, string reason, string? reference, Change change, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            var player = await players.GetOrCreateAsync(db, playerId, ct);
            if (player is null)
            {
                return null;
            }

            Record(db, player, change(player), reason, reference);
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

    /// <summary>Sets the new balance on a tracked player and adds the ledger entry for the difference; the caller saves.</summary>
    public void Record(KavarixDbContext db, Player player, long newBalance, string reason, string? reference)
    {
        var now = time.GetUtcNow();
        var delta = newBalance - player.ReportedCoins;
        player.UpdatedAt = now;
        player.Version++;
        if (delta == 0)
        {
            return;
        }

        player.ReportedCoins = newBalance;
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
}
