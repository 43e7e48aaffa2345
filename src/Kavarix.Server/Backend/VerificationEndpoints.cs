/*
 * Replaces a player's one-time code within a single transaction, under a lock for that player. The
 * limits are worked out from the verification messages in the Outbox, so there is no separate
 * counter to keep in step. Each early return leaves the transaction uncommitted, so nothing done
 * before it is kept.
 */
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Operator.Messages;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Backend;

/// <summary>The code dialog's resend button under /api/verification: a new code, at most once a minute and five times a day.</summary>
public static class VerificationEndpoints
{
    public const int ResendsPerDay = 5;
    public static readonly TimeSpan ResendInterval = TimeSpan.FromMinutes(1);

    public static void MapVerification(this RouteGroupBuilder api)
    {
        var verification = api.MapGroup("/verification").RequireAuthorization(IdentitySetup.SessionPolicy);

        verification.MapPost("/resend-code", async (HttpContext context, IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, OneTimeCodes codes, TimeProvider time, CancellationToken ct) =>
        {
            var playerId = context.User.PlayerId();
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            // The lock comes before the reads: without it, two requests at once could both count
            // four messages and both issue a fifth.
            await PlayerLocks.LockAsync(db, playerId, ct);
            var player = await players.GetOrCreateAsync(db, playerId, ct);
            if (player is null)
            {
                return ApiResults.NotFound("account_not_found", "The account no longer exists.");
            }

            if (player.Verification == VerificationStatus.Verified)
            {
                return ApiResults.Conflict("already_verified", "This account needs no code.");
            }

            // A record made just now has its first code already.
            if (db.Entry(player).State != EntityState.Added)
            {
                var code = await db.OneTimeCodes.FirstOrDefaultAsync(c => c.PlayerId == playerId, ct);
                // Checked before the time limits, so a locked player is sent to support instead of
                // being told to wait.
                if (code is { FailedAttempts: >= OneTimeCode.MaxAttempts })
                {
                    return ApiResults.Conflict("code_locked", "Too many wrong codes. Ask support for a new code.");
                }

                var now = time.GetUtcNow();
                var dayAgo = now - TimeSpan.FromDays(1);
                // The day is a sliding 24 hours, not a calendar day. Every verification message in
                // it counts, whatever caused it.
                var recent = await db.Outbox.AsNoTracking()
                    .Where(m => m.PlayerId == playerId && m.Purpose == OutboxMessage.Verification && m.CreatedAt > dayAgo)
                    .Select(m => m.CreatedAt).ToListAsync(ct);
                // A message exactly one minute old no longer blocks. When both limits apply, the
                // daily text is shown.
                if (recent.Count >= ResendsPerDay || recent.Any(at => at > now - ResendInterval))
                {
                    return ApiResults.Error(StatusCodes.Status429TooManyRequests, "too_many_requests",
                        recent.Count >= ResendsPerDay ? "No more codes today. Try again tomorrow." : "Wait a minute before asking for another code.");
                }

                // A new code, but the wrong guesses of the old one still count: resending never buys more guesses.
                var wrong = code?.FailedAttempts ?? 0;
                codes.Issue(db, player);
                // The new code is not saved yet, so it is looked up among the tracked entities.
                // After three wrong guesses the new code also starts at three.
                db.OneTimeCodes.Local.First(c => c.PlayerId == playerId).FailedAttempts = wrong;
            }

            await db.SaveChangesAsync(ct);
            await transaction.CommitAsync(ct);
            // Woken only after the commit, when the sender's own connection can see the new
            // message.
            context.RequestServices.GetService<OutboxSender>()?.Wake();
            return ApiResults.Done();
        });
    }
}
