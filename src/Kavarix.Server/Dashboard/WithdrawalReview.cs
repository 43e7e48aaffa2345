using System.Globalization;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Dashboard;

/// <summary>
/// The operator's decision on a withdrawal request. The coins left the player's balance when he asked, so paying
/// or confirming moves no coins; declining gives them back as a pending credit that his device collects through the
/// purchased-coins poll (and the ledger records when it arrives). Every step is appended to the request's history.
/// </summary>
public sealed class WithdrawalReview(TimeProvider time, ILogger<WithdrawalReview> logger)
{
    public const string DeclinedReason = "withdrawal-declined";

    public enum Outcome
    {
        Done,
        NotFound,
        NotAllowed,
    }

    /// <summary>Pending can be paid, confirmed or declined; paid can be confirmed. Confirmed and declined are final.</summary>
    public static bool CanMove(WithdrawalStatus from, WithdrawalStatus to) => (from, to) switch
    {
        (WithdrawalStatus.Pending, WithdrawalStatus.Paid or WithdrawalStatus.Confirmed or WithdrawalStatus.Declined) => true,
        (WithdrawalStatus.Paid, WithdrawalStatus.Confirmed) => true,
        _ => false,
    };

    public async Task<Outcome> DecideAsync(KavarixDbContext db, long requestId, WithdrawalStatus to, string actor, string? note, CancellationToken ct)
    {
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        var request = await db.WithdrawalRequests.AsNoTracking().FirstOrDefaultAsync(w => w.Id == requestId, ct);
        if (request is null)
        {
            return Outcome.NotFound;
        }

        if (!CanMove(request.Status, to))
        {
            return Outcome.NotAllowed;
        }

        var now = time.GetUtcNow();
        // Conditional on the status just read: of two operators deciding at once only one wins, so coins go back once.
        var moved = await db.WithdrawalRequests
            .Where(w => w.Id == requestId && w.Status == request.Status)
            .ExecuteUpdateAsync(s => s.SetProperty(w => w.Status, to).SetProperty(w => w.UpdatedAt, now), ct);
        if (moved == 0)
        {
            return Outcome.NotAllowed;
        }

        db.WithdrawalStatusChanges.Add(new WithdrawalStatusChange
        {
            WithdrawalRequestId = requestId,
            Status = to,
            At = now,
            Actor = actor,
            Note = string.IsNullOrWhiteSpace(note) ? null : note.Trim(),
        });
        if (to == WithdrawalStatus.Declined)
        {
            db.PendingAdjustments.Add(new PendingAdjustment
            {
                PlayerId = request.PlayerId,
                Kind = AdjustmentKind.Credit,
                Amount = request.Amount,
                Reason = DeclinedReason,
                Reference = requestId.ToString(CultureInfo.InvariantCulture),
                CreatedAt = now,
            });
        }

        await db.SaveChangesAsync(ct);
        await transaction.CommitAsync(ct);
        logger.LogInformation(
            "Withdrawal {RequestId} of {PlayerId} ({Amount} coins) moved from {From} to {To} by {Actor}",
            requestId, request.PlayerId, request.Amount, request.Status, to, actor);
        return Outcome.Done;
    }
}
