using System.Security.Cryptography;
using System.Text;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// Verification codes: drawn by the server, kept only as a salted hash, sent through the outbox, and checked with
/// a limited number of wrong attempts (each attempt is counted before the comparison, so parallel guesses count too).
/// </summary>
public sealed class OneTimeCodes(TimeProvider time, ILogger<OneTimeCodes> logger)
{
    public const int CodeMin = 1000;
    public const int CodeMax = 9999;

    public enum Verdict
    {
        Verified,
        Wrong,
        Locked,
        NoCode,
    }

    /// <summary>Draws a new code for the player (replacing any earlier one) and queues it for delivery; the caller saves.</summary>
    public void Issue(KavarixDbContext db, Player player)
    {
        var code = RandomNumberGenerator.GetInt32(CodeMin, CodeMax).ToString();
        var salt = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var now = time.GetUtcNow();
        var existing = db.OneTimeCodes.Local.FirstOrDefault(c => c.PlayerId == player.PlayerId);
        if (existing is null)
        {
            existing = new OneTimeCode { PlayerId = player.PlayerId, CodeHash = "", Salt = "" };
            db.OneTimeCodes.Add(existing);
        }

        existing.Salt = salt;
        existing.CodeHash = Hash(salt, code);
        existing.FailedAttempts = 0;
        existing.IssuedAt = now;
        existing.VerifiedAt = null;
        db.Outbox.Add(new OutboxMessage
        {
            // By e-mail: every ID account has an address, and the server sends mail (no SMS gateway).
            Channel = OutboxChannel.Email,
            Purpose = OutboxMessage.Verification,
            PlayerId = player.PlayerId,
            Recipient = player.Email ?? "",
            Subject = "Kavarix verification code",
            Body = $"Your Kavarix verification code is {code}.",
            CreatedAt = now,
        });
        logger.LogInformation("Verification code issued for {PlayerId}", player.PlayerId);
    }

    /// <summary>Issues a fresh code for a player whose code row already exists in the database (the dashboard's resend).</summary>
    public async Task ReissueAsync(KavarixDbContext db, Player player, CancellationToken ct)
    {
        await db.OneTimeCodes.Where(c => c.PlayerId == player.PlayerId).LoadAsync(ct);
        Issue(db, player);
    }

    public async Task<Verdict> CheckAsync(KavarixDbContext db, string playerId, string typed, CancellationToken ct)
    {
        // Take one attempt first; a locked or used code takes none.
        var taken = await db.OneTimeCodes
            .Where(c => c.PlayerId == playerId && c.FailedAttempts < OneTimeCode.MaxAttempts && c.VerifiedAt == null)
            .ExecuteUpdateAsync(s => s.SetProperty(c => c.FailedAttempts, c => c.FailedAttempts + 1), ct);
        var row = await db.OneTimeCodes.AsNoTracking().FirstOrDefaultAsync(c => c.PlayerId == playerId, ct);
        if (row is null)
        {
            return Verdict.NoCode;
        }

        if (taken == 0)
        {
            return row.VerifiedAt is null ? Verdict.Locked : Verdict.Wrong;
        }

        var expected = Convert.FromBase64String(row.CodeHash);
        var actual = Convert.FromBase64String(Hash(row.Salt, typed));
        if (!CryptographicOperations.FixedTimeEquals(expected, actual))
        {
            logger.LogInformation("Wrong verification code for {PlayerId}", playerId);
            return row.FailedAttempts >= OneTimeCode.MaxAttempts ? Verdict.Locked : Verdict.Wrong;
        }

        var now = time.GetUtcNow();
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        var used = await db.OneTimeCodes.Where(c => c.PlayerId == playerId && c.VerifiedAt == null)
            .ExecuteUpdateAsync(s => s.SetProperty(c => c.VerifiedAt, now).SetProperty(c => c.FailedAttempts, c => c.FailedAttempts - 1), ct);
        await db.Players.Where(p => p.PlayerId == playerId)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.Verification, VerificationStatus.Verified).SetProperty(p => p.UpdatedAt, now), ct);
        await transaction.CommitAsync(ct);
        logger.LogInformation("Player {PlayerId} verified", playerId);
        return used == 1 ? Verdict.Verified : Verdict.Wrong;
    }

    private static string Hash(string salt, string code) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(salt + ":" + code)));
}
