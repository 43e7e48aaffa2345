using System.Globalization;
using Kavarix.Server.Realtime;
using Kavarix.Server.Realtime.Grains;
using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator;

/// <summary>
/// Stakes and prizes, which refer to a room. A stake is charged once per player and room instance, only while the
/// room service has him in a room of that stake. A prize is paid only for a room he was charged for (his latest
/// charge, so leaving the room before the report arrives changes nothing), at most what the place, seat count and
/// commission give, each place once per room, and never more in all than <see cref="CoinRules.PotBound"/>. In a room
/// whose match the referee followed, only the place the referee gave him is paid. Whatever is not paid is kept as a
/// refused claim for the dashboard.
/// </summary>
public sealed class MatchMoney(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, CoinBook book, IGrainFactory grains, MatchArchive archive, TimeProvider time, ILogger<MatchMoney> logger)
{
    /// <summary>How often, and how far apart, a prize asks a running match's referee for a place it has not given yet.</summary>
    public const int RefereeAsks = 30;

    public static readonly TimeSpan RefereeAskInterval = TimeSpan.FromMilliseconds(100);

    public const string StakeEndpoint = "update-games-played.php";
    public const string FirstPlaceEndpoint = "update-games-win.php";
    public const string SecondPlaceEndpoint = "update-games-second.php";

    private const int Attempts = 8;

    /// <summary>What a report led to. <see cref="Refusal"/> says why nothing, or less than asked, was paid.</summary>
    public sealed record Outcome(bool KnownPlayer, long Amount, string? Refusal);

    /// <summary>Charges <paramref name="stake"/> for the room of that stake he sits in; always keeps his claim and counters.</summary>
    public async Task<Outcome> ChargeStakeAsync(string playerId, long stake, long claimed, Action<Player> counters, CancellationToken ct)
    {
        // A match against the computer costs nothing and refers to no room.
        var rooms = stake > 0 ? await grains.GetGrain<IPlayerRoomsGrain>(playerId).GetRooms() : [];
        var candidates = rooms.Where(r => StakeOf(r) == stake).ToList();
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            await PlayerLocks.LockAsync(db, playerId, ct);
            var player = await players.GetOrCreateAsync(db, playerId, ct);
            if (player is null)
            {
                return new Outcome(false, 0, null);
            }

            book.Record(db, player, player.Coins, LedgerReasons.Stake, null);
            book.NoteClaim(player, claimed);
            counters(player);
            var refusal = stake == 0 ? null : await ChargeAsync(db, player, stake, candidates, ct);
            if (refusal is not null)
            {
                Refuse(db, playerId, StakeEndpoint, stake, refusal, candidates.Count > 0 ? RoomKey(candidates[0]) : null);
            }

            try
            {
                await db.SaveChangesAsync(ct);
                await transaction.CommitAsync(ct);
                return new Outcome(true, refusal is null ? stake : 0, refusal);
            }
            catch (DbUpdateException) when (attempt < Attempts)
            {
                // Another change of this player or room committed first: look again.
            }
        }
    }

    /// <summary>
    /// Pays the prize of <paramref name="place"/> (1 or 2) for his latest charged room; <paramref name="asked"/> is what
    /// the device says it won, when it says so. Always keeps his claim and counters.
    /// </summary>
    public async Task<Outcome> PayPrizeAsync(string playerId, int place, long? asked, long claimed, Action<Player> counters, CancellationToken ct)
    {
        var endpoint = place == 1 ? FirstPlaceEndpoint : SecondPlaceEndpoint;
        var verdict = await RefereeVerdictAsync(playerId, ct);
        for (var attempt = 1; ; attempt++)
        {
            await using var db = await contexts.CreateDbContextAsync(ct);
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            await PlayerLocks.LockAsync(db, playerId, ct);
            var player = await players.GetOrCreateAsync(db, playerId, ct);
            if (player is null)
            {
                return new Outcome(false, 0, null);
            }

            book.Record(db, player, player.Coins, place == 1 ? LedgerReasons.FirstPlace : LedgerReasons.SecondPlace, null);
            book.NoteClaim(player, claimed);
            counters(player);
            var (paid, refusal, roomKey) = await PayAsync(db, player, place, asked, verdict, ct);
            if (refusal is not null)
            {
                Refuse(db, playerId, endpoint, asked, refusal, roomKey);
            }

            try
            {
                await db.SaveChangesAsync(ct);
                await transaction.CommitAsync(ct);
                return new Outcome(true, paid, refusal);
            }
            catch (DbUpdateException) when (attempt < Attempts)
            {
                // Another prize of this room or change of this player committed first: look again.
            }
        }
    }

    /// <summary>The stake a room is played for: its "pc", or the decimal number that ends its match key.</summary>
    public static long? StakeOf(PlayerRoom room)
    {
        if (room.PrivateStake is { } stake)
        {
            return stake;
        }

        var key = room.MatchKey ?? "";
        var digits = key.Length;
        while (digits > 0 && char.IsAsciiDigit(key[digits - 1]))
        {
            digits--;
        }

        return digits < key.Length && long.TryParse(key.AsSpan(digits), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
    }

    public static string RoomKey(PlayerRoom room) => room.Name + "#" + room.RoomId.ToString(CultureInfo.InvariantCulture);

    private async Task<string?> ChargeAsync(KavarixDbContext db, Player player, long stake, List<PlayerRoom> candidates, CancellationToken ct)
    {
        if (PlayerRecords.MoneyRefusal(player) is { } refusal)
        {
            return refusal;
        }

        if (candidates.Count == 0)
        {
            return "Not in a room of this stake.";
        }

        if (player.Coins < stake)
        {
            return "The balance does not cover the stake.";
        }

        foreach (var room in candidates)
        {
            var key = RoomKey(room);
            await PlayerLocks.LockAsync(db, "room:" + key, ct);
            if (await db.MatchSeats.AnyAsync(s => s.RoomKey == key && s.PlayerId == player.PlayerId, ct))
            {
                continue;
            }

            var now = time.GetUtcNow();
            var pot = await db.MatchPots.FirstOrDefaultAsync(p => p.RoomKey == key, ct);
            if (pot is null)
            {
                var commission = await db.OperatorConfig.AsNoTracking().Select(c => c.CommissionPercent).SingleAsync(ct);
                pot = new MatchPot
                {
                    RoomKey = key,
                    Stake = stake,
                    Seats = room.PrivateStake is null ? room.MaxPlayers : 0,
                    CommissionPercent = commission,
                    CreatedAt = now,
                };
                db.MatchPots.Add(pot);
            }

            pot.Charged++;
            pot.Version++;
            db.MatchSeats.Add(new MatchSeat { RoomKey = key, PlayerId = player.PlayerId, ChargedAt = now });
            book.Record(db, player, checked(player.Coins - stake), LedgerReasons.Stake, "room:" + key);
            logger.LogInformation("Stake of {Stake} charged to {PlayerId} for room {Room}", stake, player.PlayerId, key);
            return null;
        }

        return "The stake for this room was already charged.";
    }

    /// <summary>
    /// The referee's place for the player's latest charged room: (room, place, 0 for none) when it followed the match
    /// there, else null. A running match is asked again for a while, as his report may overtake the move that placed him.
    /// </summary>
    private async Task<(string RoomKey, int Place)?> RefereeVerdictAsync(string playerId, CancellationToken ct)
    {
        string? roomKey;
        await using (var db = await contexts.CreateDbContextAsync(ct))
        {
            roomKey = await db.MatchSeats.Where(s => s.PlayerId == playerId).OrderByDescending(s => s.Id).Select(s => s.RoomKey).FirstOrDefaultAsync(ct);
        }

        var split = roomKey?.LastIndexOf('#') ?? -1;
        if (roomKey is null || split < 0 || !int.TryParse(roomKey.AsSpan(split + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var instance))
        {
            return null;
        }

        var room = grains.GetGrain<IRoomGrain>(roomKey[..split]);
        for (var ask = 1; ; ask++)
        {
            if (await archive.FindAsync(roomKey, ct) is { } kept)
            {
                return (roomKey, kept.Seats.FirstOrDefault(s => s.PlayerId == playerId)?.Place ?? 0);
            }

            var live = await room.PlaceOf(instance, playerId);
            if (!live.Refereed)
            {
                // The room may have closed and kept its match just now.
                return await archive.FindAsync(roomKey, ct) is { } justKept
                    ? (roomKey, justKept.Seats.FirstOrDefault(s => s.PlayerId == playerId)?.Place ?? 0)
                    : null;
            }

            if (live.Decided || ask == RefereeAsks)
            {
                return (roomKey, live.Place);
            }

            await Task.Delay(RefereeAskInterval, time, ct);
        }
    }

    private async Task<(long Paid, string? Refusal, string? RoomKey)> PayAsync(KavarixDbContext db, Player player, int place, long? asked, (string RoomKey, int Place)? verdict, CancellationToken ct)
    {
        if (player.Deactivated)
        {
            return (0, "This account is not active.", null);
        }

        var seat = await db.MatchSeats.Where(s => s.PlayerId == player.PlayerId).OrderByDescending(s => s.Id).FirstOrDefaultAsync(ct);
        if (seat is null)
        {
            return (0, "No stake was charged for a room.", null);
        }

        if (seat.PrizePlace is not null)
        {
            return (0, "A prize for this room was already paid to this player.", seat.RoomKey);
        }

        if (verdict is { } refereed && refereed.RoomKey == seat.RoomKey && refereed.Place != place)
        {
            return (0, refereed.Place == 0 ? "The referee gave this player no place." : $"The referee placed this player {refereed.Place}.", seat.RoomKey);
        }

        await PlayerLocks.LockAsync(db, "room:" + seat.RoomKey, ct);
        var pot = await db.MatchPots.FirstAsync(p => p.RoomKey == seat.RoomKey, ct);
        if (place == 1 ? pot.FirstPaid : pot.SecondPaid)
        {
            return (0, $"Place {place} of this room was already paid.", seat.RoomKey);
        }

        // Bots fill the empty seats of a public room and the house backs their stakes, so its seat count sets the prizes
        // and the bound; a private room has no bots.
        var activePlayers = pot.Seats > 0 ? pot.Seats : pot.Charged;
        var prize = CoinRules.PlacePrize(place, activePlayers, pot.Stake, pot.CommissionPercent);
        var left = Math.Max(0, checked(CoinRules.PotBound(activePlayers, pot.Stake, pot.CommissionPercent) - pot.PaidOut));
        var paid = Math.Min(Math.Min(prize, left), asked ?? prize);
        if (place == 1)
        {
            pot.FirstPaid = true;
        }
        else
        {
            pot.SecondPaid = true;
        }

        pot.PaidOut = checked(pot.PaidOut + paid);
        pot.Version++;
        seat.PrizePlace = place;
        seat.Prize = paid;
        book.Record(db, player, checked(player.Coins + paid), place == 1 ? LedgerReasons.FirstPlace : LedgerReasons.SecondPlace, "room:" + seat.RoomKey);
        logger.LogInformation("Prize of {Prize} for place {Place} paid to {PlayerId} for room {Room}", paid, place, player.PlayerId, seat.RoomKey);
        string? refusal = asked is { } wanted && wanted > paid
            ? $"Asked {wanted:N0}, the room pays {paid:N0} for place {place}."
            : null;
        return (paid, refusal, seat.RoomKey);
    }

    private void Refuse(KavarixDbContext db, string playerId, string endpoint, long? amount, string reason, string? roomKey)
    {
        db.RefusedClaims.Add(new RefusedClaim
        {
            PlayerId = playerId,
            At = time.GetUtcNow(),
            Endpoint = endpoint,
            Amount = amount,
            Reason = reason,
            Reference = roomKey is null ? null : "room:" + roomKey,
        });
        logger.LogInformation("Refused a claim of {PlayerId} at {Endpoint}: {Reason}", playerId, endpoint, reason);
    }
}
