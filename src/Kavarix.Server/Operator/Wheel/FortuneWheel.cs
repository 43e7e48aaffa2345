using Kavarix.Server.Storage;
using Microsoft.Extensions.Options;

namespace Kavarix.Server.Operator.Wheel;

/// <summary>
/// The fortune wheel, decided by the server: its clock for the free-spin interval, its random source for the sector.
/// A spin's cost and reward reach the ledger as one entry the moment it is decided, so a screen closed mid-spin
/// loses nothing and a spin is never paid twice.
/// </summary>
public sealed class FortuneWheel(CoinBook book, PlayerRecords players, IWheelRandom random, IOptions<WheelSettings> options, [FromKeyedServices(OperatorSetup.EconomyClock)] TimeProvider time, ILogger<FortuneWheel> logger)
{
    /// <summary>The record key of the last free spin (server UTC ticks); only the server writes it.</summary>
    public const string LastFreeKey = "FortuneWheelLastFreeTime";

    private WheelSettings Settings => options.Value;

    public enum Result
    {
        Spun,
        NotReady,
        NotEnoughCoins,
        UnknownPlayer,
    }

    /// <summary>
    /// The sector a draw lands on: the first whose running weight sum reaches <paramref name="draw"/>, drawn from 1 up
    /// to the sum of all weights, so every sector with a weight can win.
    /// </summary>
    public static int Pick(IReadOnlyList<WheelSector> sectors, int draw)
    {
        var sum = 0;
        for (var i = 0; i < sectors.Count; i++)
        {
            sum = checked(sum + sectors[i].Weight);
            if (draw <= sum)
            {
                return i;
            }
        }

        return 0;
    }

    public static int TotalWeight(IReadOnlyList<WheelSector> sectors) => sectors.Sum(s => s.Weight);

    /// <summary>How long until the next free spin (zero when one is due), the whole remaining time.</summary>
    public TimeSpan TimeToFree(Player player)
    {
        var left = (player.LastFreeSpinAt ?? player.CreatedAt) + Settings.FreeInterval - time.GetUtcNow();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public async Task<(Player? Player, TimeSpan ToFree)> StateAsync(string playerId, CancellationToken ct)
    {
        var player = await players.ReadOrCreateAsync(playerId, ct);
        return (player, player is null ? TimeSpan.Zero : TimeToFree(player));
    }

    /// <summary>Spins for free (when due) or for the cost (when the balance covers it).</summary>
    public async Task<Spin> SpinAsync(string playerId, bool paid, CancellationToken ct)
    {
        var sectors = WheelSettings.Sectors;
        var cost = Settings.Cost;
        var sector = Pick(sectors, random.Between(1, TotalWeight(sectors)));
        var reward = sectors[sector].Reward;
        var result = Result.Spun;
        // The change may run more than once (a retried write): each run decides afresh on the row it is given.
        var player = await book.ApplyAsync(playerId, LedgerReasons.WheelSpin, (paid ? "wheel:paid:" : "wheel:free:") + sector, p =>
        {
            var now = time.GetUtcNow();
            if (paid ? p.Coins < cost : (p.LastFreeSpinAt ?? p.CreatedAt) + Settings.FreeInterval > now)
            {
                result = paid ? Result.NotEnoughCoins : Result.NotReady;
                return p.Coins;
            }

            result = Result.Spun;
            if (!paid)
            {
                p.LastFreeSpinAt = now;
            }

            return checked(p.Coins + reward - (paid ? cost : 0));
        }, ct);
        if (player is null)
        {
            return new Spin(Result.UnknownPlayer, 0, 0, 0, 0, TimeSpan.Zero);
        }

        if (result == Result.Spun)
        {
            logger.LogInformation("Wheel spin ({Kind}) for {PlayerId}: sector {Sector}, {Reward} coins", paid ? "paid" : "free", playerId, sector, reward);
        }

        return result == Result.Spun
            ? new Spin(result, sector, reward, paid ? cost : 0, player.Coins, TimeToFree(player))
            : new Spin(result, 0, 0, 0, player.Coins, TimeToFree(player));
    }

    public sealed record Spin(Result Result, int Sector, int Reward, int Cost, long Coins, TimeSpan ToFree);
}
