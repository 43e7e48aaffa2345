using System.Security.Cryptography;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// The operator's copy of a player, created on the first request that names him, with the initial grant as his first
/// ledger entry. Whether he must verify is decided from his account, not from what the device says: ID accounts
/// (username and phone) get a one-time code, guest and social-network accounts have no phone to verify.
/// </summary>
public sealed class PlayerRecords(IDbContextFactory<KavarixDbContext> contexts, OneTimeCodes codes, TimeProvider time, ILogger<PlayerRecords> logger)
{
    public const int ReferralCodeMin = 100000;
    public const int ReferralCodeMax = 999999;

    /// <summary>The tracked player row, created if needed; null when no account has this id.</summary>
    public async Task<Player?> GetOrCreateAsync(KavarixDbContext db, string playerId, CancellationToken ct)
    {
        var player = await db.Players.FirstOrDefaultAsync(p => p.PlayerId == playerId, ct);
        if (player is not null)
        {
            return player;
        }

        var account = await db.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.Id == playerId, ct);
        if (account is null)
        {
            return null;
        }

        var social = await db.SocialLinks.AsNoTracking().Where(s => s.AccountId == playerId).Select(s => s.SocialUserId).FirstOrDefaultAsync(ct);
        var now = time.GetUtcNow();
        var idAccount = account.NormalizedUsername is not null;
        player = new Player
        {
            PlayerId = playerId,
            PhoneNumber = account.Username,
            Email = account.Email,
            LoggedType = idAccount ? "EmailAccount" : social is not null ? "Facebook" : "Guest",
            FacebookId = social,
            Verification = idAccount ? VerificationStatus.Unverified : VerificationStatus.Verified,
            Coins = CoinRules.InitialGrant,
            CreatedAt = now,
            UpdatedAt = now,
        };
        db.Players.Add(player);
        db.Ledger.Add(new LedgerEntry { PlayerId = playerId, At = now, Reason = LedgerReasons.InitialGrant, Amount = CoinRules.InitialGrant, BalanceAfter = CoinRules.InitialGrant });
        if (idAccount)
        {
            codes.Issue(db, player);
        }

        logger.LogInformation("Operator record created for {PlayerId} ({LoggedType})", playerId, player.LoggedType);
        return player;
    }

    /// <summary>The player's row as stored, created (and saved) first if needed; null when no account has this id.</summary>
    public async Task<Player?> ReadOrCreateAsync(string playerId, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            var player = await GetOrCreateAsync(db, playerId, ct);
            if (player is null || db.Entry(player).State != EntityState.Added)
            {
                return player;
            }

            try
            {
                await db.SaveChangesAsync(ct);
                return player;
            }
            catch (DbUpdateException) when (attempt < 5)
            {
                // Created by a concurrent request: read it.
            }
        }
    }

    /// <summary>Why the account may not play for coins, buy or withdraw now; null when it may.</summary>
    public static string? MoneyRefusal(Player player) =>
        player.Deactivated ? "This account is not active."
        : player.Verification != VerificationStatus.Verified ? "This account is not verified."
        : null;

    /// <summary>A referral code nobody has yet: the one the device drew if it is free and well-formed, else a new one.</summary>
    public static async Task<string> FreeReferralCodeAsync(KavarixDbContext db, string? proposed, CancellationToken ct)
    {
        var candidate = IsReferralCode(proposed) ? proposed! : Draw();
        for (var i = 0; i < 20; i++)
        {
            if (!await db.Players.AnyAsync(p => p.ReferralCode == candidate, ct))
            {
                return candidate;
            }

            candidate = Draw();
        }

        throw new InvalidOperationException("No free referral code found.");
    }

    private static bool IsReferralCode(string? code) =>
        code is { Length: 6 } && code.All(char.IsAsciiDigit) && int.Parse(code) is >= ReferralCodeMin and < ReferralCodeMax;

    private static string Draw() => RandomNumberGenerator.GetInt32(ReferralCodeMin, ReferralCodeMax).ToString();
}
