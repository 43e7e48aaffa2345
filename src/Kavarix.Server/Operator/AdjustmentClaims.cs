using System.Collections.Concurrent;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// The purchased-coins and deducted-coins polls. Each pending row is handed out once: a conditional update
/// (claimed = false → true) decides which poll owns it, in the same transaction as the balance and ledger change,
/// so concurrent polls never report an amount twice. The usual answer, nothing pending, comes from
/// <see cref="PendingAdjustmentSignals"/> on SQLite and from one indexed read on PostgreSQL.
/// </summary>
public sealed class AdjustmentClaims(IDbContextFactory<KavarixDbContext> contexts, CoinBook book, PendingAdjustmentSignals signals, TimeProvider time)
{
    private const int Attempts = 8;

    // Compiled once per provider's context type (a test process may run both providers).
    private static readonly ConcurrentDictionary<Type, Func<KavarixDbContext, string, AdjustmentKind, Task<bool>>> AnyPendingByProvider = new();

    /// <summary>Adds coins for the device to pick up (purchase, refund, operator gift or correction).</summary>
    public static void Add(KavarixDbContext db, string playerId, AdjustmentKind kind, int amount, string reason, string? reference, DateTimeOffset now)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        db.PendingAdjustments.Add(new PendingAdjustment
        {
            PlayerId = playerId,
            Kind = kind,
            Amount = amount,
            Reason = reason,
            Reference = reference,
            CreatedAt = now,
        });
    }

    /// <summary>The ledger's reason for a collected adjustment: a purchase, a declined withdrawal, else the operator's.</summary>
    private static string LedgerReason(string adjustmentReason) => adjustmentReason switch
    {
        Payments.Orders.PurchaseReason => LedgerReasons.PurchaseCredited,
        LedgerReasons.WithdrawalDeclined => LedgerReasons.WithdrawalDeclined,
        _ => LedgerReasons.OperatorAdjustment,
    };

    /// <summary>Claims everything pending of the kind and answers the total (0 when nothing is pending).</summary>
    public async Task<int> ClaimAsync(string playerId, AdjustmentKind kind, CancellationToken ct)
    {
        if (!signals.MayHavePending(playerId, kind, out var version))
        {
            return 0;
        }

        await using (var probe = await contexts.CreateDbContextAsync(ct))
        {
            var anyPending = AnyPendingByProvider.GetOrAdd(probe.GetType(), _ =>
                EF.CompileAsyncQuery((KavarixDbContext db, string id, AdjustmentKind k) =>
                    db.PendingAdjustments.Any(p => p.PlayerId == id && p.Kind == k && !p.Claimed)));
            if (!await anyPending(probe, playerId, kind))
            {
                signals.Clear(playerId, kind, version);
                return 0;
            }
        }

        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            await PlayerLocks.LockAsync(db, playerId, ct);
            var pending = await db.PendingAdjustments.AsNoTracking()
                .Where(p => p.PlayerId == playerId && p.Kind == kind && !p.Claimed)
                .OrderBy(p => p.Id)
                .Select(p => new { p.Id, p.Amount, p.Reason })
                .ToListAsync(ct);
            var now = time.GetUtcNow();
            var claimed = new List<(long Id, int Amount, string Reason)>();
            long total = 0;
            var rest = false;
            foreach (var row in pending)
            {
                if (total + row.Amount > int.MaxValue)
                {
                    rest = true; // the rest waits for the next poll: the answer must stay a 32-bit number
                    break;
                }

                var won = await db.PendingAdjustments.Where(p => p.Id == row.Id && !p.Claimed)
                    .ExecuteUpdateAsync(s => s.SetProperty(p => p.Claimed, true).SetProperty(p => p.ClaimedAt, now), ct);
                if (won == 1)
                {
                    claimed.Add((row.Id, row.Amount, row.Reason));
                    total += row.Amount;
                }
            }

            if (claimed.Count == 0)
            {
                await transaction.CommitAsync(ct);
                signals.Clear(playerId, kind, version);
                return 0;
            }

            var player = await db.Players.FirstAsync(p => p.PlayerId == playerId, ct);
            foreach (var (id, amount, why) in claimed)
            {
                var signed = kind == AdjustmentKind.Credit ? amount : -amount;
                book.Record(db, player, checked(player.Coins + signed), LedgerReason(why), "adjustment:" + id);
            }

            try
            {
                await db.SaveChangesAsync(ct);
                await transaction.CommitAsync(ct);
                if (!rest)
                {
                    signals.Clear(playerId, kind, version);
                }

                return (int)total;
            }
            catch (DbUpdateException) when (attempt < Attempts)
            {
                // The balance row changed under us; the claims rolled back with the transaction, so try again.
            }
        }
    }
}
