using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// Withdrawal requests: accepted only from a verified, active account whose balance (the ledger's sum, never the
/// device's claim) covers them; the coins leave it at once, with a ledger entry, then paid, confirmed or declined by the operator; a decline gives the coins back
/// through the purchased-coins poll.
/// </summary>
public sealed class Withdrawals(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, CoinBook book, TimeProvider time, ILogger<Withdrawals> logger)
{
    public const int Minimum = 50;
    public const string PlayerActor = "player";

    public enum Outcome
    {
        Accepted,
        NotEnoughCoins,
        UnknownPlayer,
        Deactivated,
        Unverified,
    }

    public async Task<Outcome> RequestAsync(string playerId, WithdrawalForm form, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            await PlayerLocks.LockAsync(db, playerId, ct);
            var player = await players.GetOrCreateAsync(db, playerId, ct);
            if (player is null)
            {
                return Outcome.UnknownPlayer;
            }

            if (player.Deactivated)
            {
                return Outcome.Deactivated;
            }

            if (player.Verification != VerificationStatus.Verified)
            {
                return Outcome.Unverified;
            }

            book.NoteClaim(player, form.TotalCoins);
            if (form.Amount < Minimum || form.Amount > player.Coins)
            {
                return Outcome.NotEnoughCoins;
            }

            var now = time.GetUtcNow();
            var request = new WithdrawalRequest
            {
                PlayerId = playerId,
                Amount = form.Amount,
                FullName = form.FullName,
                TotalCoins = form.TotalCoins,
                PaymentMethod = form.PaymentMethod,
                PaytmId = form.PaytmId,
                GpayId = form.GpayId,
                PhonepeId = form.PhonepeId,
                BankName = form.BankName,
                AccountNumber = form.AccountNumber,
                IfscCode = form.IfscCode,
                Status = WithdrawalStatus.Pending,
                CreatedAt = now,
                UpdatedAt = now,
            };
            db.WithdrawalRequests.Add(request);
            try
            {
                await db.SaveChangesAsync(ct);
                db.WithdrawalStatusChanges.Add(new WithdrawalStatusChange
                {
                    WithdrawalRequestId = request.Id,
                    Status = WithdrawalStatus.Pending,
                    At = now,
                    Actor = PlayerActor,
                });
                book.Record(db, player, checked(player.Coins - form.Amount), LedgerReasons.Withdrawal, "withdrawal:" + request.Id);
                await db.SaveChangesAsync(ct);
                await transaction.CommitAsync(ct);
                logger.LogInformation("Withdrawal {RequestId} of {Amount} requested by {PlayerId}", request.Id, form.Amount, playerId);
                return Outcome.Accepted;
            }
            catch (DbUpdateException) when (attempt < 8)
            {
                // The balance changed meanwhile: check it again.
            }
        }
    }

    /// <summary>
    /// Moves a request on (operator action): Pending → Paid, Confirmed or Declined; Paid → Confirmed.
    /// A decline queues the amount for the player's purchased-coins poll. False when the step is not allowed.
    /// </summary>
    public async Task<bool> SetStatusAsync(long requestId, WithdrawalStatus status, string actor, string? note, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        var request = await db.WithdrawalRequests.AsNoTracking().FirstOrDefaultAsync(w => w.Id == requestId, ct);
        if (request is null || !Allowed(request.Status, status))
        {
            return false;
        }

        var now = time.GetUtcNow();
        var moved = await db.WithdrawalRequests.Where(w => w.Id == requestId && w.Status == request.Status)
            .ExecuteUpdateAsync(s => s.SetProperty(w => w.Status, status).SetProperty(w => w.UpdatedAt, now), ct);
        if (moved != 1)
        {
            return false;
        }

        db.WithdrawalStatusChanges.Add(new WithdrawalStatusChange { WithdrawalRequestId = requestId, Status = status, At = now, Actor = actor, Note = note });
        if (status == WithdrawalStatus.Declined)
        {
            AdjustmentClaims.Add(db, request.PlayerId, AdjustmentKind.Credit, request.Amount, LedgerReasons.WithdrawalDeclined, "withdrawal:" + requestId, now);
        }

        await db.SaveChangesAsync(ct);
        await transaction.CommitAsync(ct);
        logger.LogInformation("Withdrawal {RequestId} set to {Status} by {Actor}", requestId, status, actor);
        return true;
    }

    /// <summary>The steps an operator may take from a status (the dashboard offers exactly these).</summary>
    public static bool Allowed(WithdrawalStatus from, WithdrawalStatus to) => (from, to) switch
    {
        (WithdrawalStatus.Pending, WithdrawalStatus.Paid or WithdrawalStatus.Confirmed or WithdrawalStatus.Declined) => true,
        (WithdrawalStatus.Paid, WithdrawalStatus.Confirmed) => true,
        _ => false,
    };
}
