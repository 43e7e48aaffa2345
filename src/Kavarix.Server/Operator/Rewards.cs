using System.Globalization;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Kavarix.Server.Operator;

/// <summary>
/// The invite and share rewards, paid by the server: an invited friend once ever, and no more than the day's cap
/// (UTC days on the server's clock). The claim row and its ledger entry are written in one transaction; the claim's
/// unique key turns a second, concurrent claim of the same friend or share into nothing paid.
/// </summary>
public sealed class Rewards(IDbContextFactory<KavarixDbContext> contexts, CoinBook book, PlayerRecords players, IOptions<RewardSettings> options, [FromKeyedServices(OperatorSetup.EconomyClock)] TimeProvider time, ILogger<Rewards> logger)
{
    private const int Attempts = 8;

    /// <summary>Pays for inviting <paramref name="friendId"/>: the coins credited, 0 when he was paid for already or the day's cap is reached; null for an unknown player.</summary>
    public Task<Paid?> InviteAsync(string playerId, string friendId, CancellationToken ct) =>
        PayAsync(playerId, LedgerReasons.InviteReward, options.Value.InviteCoins, options.Value.InvitesPerDay, _ => "friend:" + friendId, ct);

    /// <summary>Pays for a share: the coins credited, 0 once the day's cap is reached; null for an unknown player.</summary>
    public Task<Paid?> ShareAsync(string playerId, CancellationToken ct) =>
        PayAsync(playerId, LedgerReasons.ShareReward, options.Value.ShareCoins, options.Value.SharesPerDay, n => "day:" + Day() + "#" + n.ToString(CultureInfo.InvariantCulture), ct);

    private string Day() => time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private async Task<Paid?> PayAsync(string playerId, string kind, int coins, int perDay, Func<int, string> key, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            await PlayerLocks.LockAsync(db, playerId, ct);
            var player = await players.GetOrCreateAsync(db, playerId, ct);
            if (player is null)
            {
                return null;
            }

            var now = time.GetUtcNow();
            var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
            var today = await db.RewardClaims.CountAsync(r => r.PlayerId == playerId && r.Kind == kind && r.At >= dayStart, ct);
            var claimKey = key(today + 1);
            if (coins <= 0 || today >= perDay || await db.RewardClaims.AnyAsync(r => r.PlayerId == playerId && r.Kind == kind && r.Key == claimKey, ct))
            {
                return new Paid(0, player.Coins);
            }

            db.RewardClaims.Add(new RewardClaim { PlayerId = playerId, Kind = kind, Key = claimKey, Amount = coins, At = now });
            if (kind == LedgerReasons.InviteReward)
            {
                player.ReferralEarnings = checked(player.ReferralEarnings + coins);
            }

            book.Record(db, player, checked(player.Coins + coins), kind, claimKey);
            try
            {
                await db.SaveChangesAsync(ct);
                await transaction.CommitAsync(ct);
                logger.LogInformation("{Kind} of {Coins} coins credited to {PlayerId}", kind, coins, playerId);
                return new Paid(coins, player.Coins);
            }
            catch (DbUpdateException) when (attempt < Attempts)
            {
                // A concurrent claim or balance change won: look again, and pay only what is still due.
            }
        }
    }

    public sealed record Paid(int Coins, long Balance);
}
