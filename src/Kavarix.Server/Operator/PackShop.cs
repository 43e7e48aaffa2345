using System.Globalization;
using System.Text;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// The chat and emoji shop: a pack is bought in one transaction that charges its price on the ledger and writes the
/// ownership together, or does neither. The record keys "Chats" and "Emoji" are built from the owned packs, so a
/// device's write of them changes nothing.
/// </summary>
public sealed class PackShop(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, CoinBook book, TimeProvider time, ILogger<PackShop> logger)
{
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";

    /// <summary>The price of each phrase pack (six packs).</summary>
    public static readonly IReadOnlyList<long> ChatPrices = [10, 10, 10, 10, 10, 10];

    /// <summary>The price of each paid emoji pack (the free pack is not sold).</summary>
    public static readonly IReadOnlyList<long> EmojiPrices = [20, 20, 20, 20, 20];

    public enum Outcome
    {
        Bought,
        AlreadyOwned,
        NotEnoughCoins,
        UnknownPack,
        UnknownPlayer,
        Deactivated,
    }

    public sealed record Result(Outcome Outcome, long Balance, string Owned);

    public static long? Price(PackKind kind, int index)
    {
        var prices = kind == PackKind.Chats ? ChatPrices : EmojiPrices;
        return index >= 0 && index < prices.Count ? prices[index] : null;
    }

    public static string RecordKey(PackKind kind) => kind == PackKind.Chats ? ChatsKey : EmojiKey;

    /// <summary>The record value of owned packs: ";'" + index + "'" per pack, in purchase order.</summary>
    public static string Encode(IEnumerable<int> indices)
    {
        var text = new StringBuilder();
        foreach (var index in indices)
        {
            text.Append(";'").Append(index.ToString(CultureInfo.InvariantCulture)).Append('\'');
        }

        return text.ToString();
    }

    /// <summary>The "Chats" and "Emoji" values of a player's record.</summary>
    public static async Task<Dictionary<PackKind, string>> OwnedAsync(KavarixDbContext db, string playerId, CancellationToken ct)
    {
        var rows = await db.OwnedPacks.AsNoTracking().Where(o => o.PlayerId == playerId).OrderBy(o => o.Id)
            .Select(o => new { o.Kind, o.PackIndex }).ToListAsync(ct);
        return Enum.GetValues<PackKind>().ToDictionary(k => k, k => Encode(rows.Where(r => r.Kind == k).Select(r => r.PackIndex)));
    }

    public async Task<Result> BuyAsync(string playerId, PackKind kind, int index, CancellationToken ct)
    {
        if (Price(kind, index) is not { } price)
        {
            return new Result(Outcome.UnknownPack, 0, "");
        }

        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            await PlayerLocks.LockAsync(db, playerId, ct);
            var player = await players.GetOrCreateAsync(db, playerId, ct);
            if (player is null)
            {
                return new Result(Outcome.UnknownPlayer, 0, "");
            }

            var owned = await db.OwnedPacks.AsNoTracking().Where(o => o.PlayerId == playerId && o.Kind == kind).OrderBy(o => o.Id)
                .Select(o => o.PackIndex).ToListAsync(ct);
            var refusal = player.Deactivated ? Outcome.Deactivated
                : owned.Contains(index) ? Outcome.AlreadyOwned
                : player.Coins < price ? Outcome.NotEnoughCoins
                : Outcome.Bought;
            if (refusal != Outcome.Bought)
            {
                return new Result(refusal, player.Coins, Encode(owned));
            }

            var now = time.GetUtcNow();
            db.OwnedPacks.Add(new OwnedPack { PlayerId = playerId, Kind = kind, PackIndex = index, Price = price, BoughtAt = now });
            book.Record(db, player, checked(player.Coins - price), LedgerReasons.PackPurchase, Reference(kind, index));
            try
            {
                await db.SaveChangesAsync(ct);
                await transaction.CommitAsync(ct);
                logger.LogInformation("Pack {Kind} {Index} bought by {PlayerId} for {Price} coins", kind, index, playerId, price);
                return new Result(Outcome.Bought, player.Coins, Encode([.. owned, index]));
            }
            catch (DbUpdateException) when (attempt < 8)
            {
                // The balance changed or the same pack was bought meanwhile: check again.
            }
        }
    }

    private static string Reference(PackKind kind, int index) =>
        (kind == PackKind.Chats ? "chats:" : "emoji:") + index.ToString(CultureInfo.InvariantCulture);
}
