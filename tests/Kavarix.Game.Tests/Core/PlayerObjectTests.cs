/*
 * Checks what a PlayerObject knows about its player right after construction and after a frame. A
 * bot gets a made-up record at once, drawn from a seeded GameRandom, while a human's record is
 * requested from the session's backend and arrives when the host runs a frame. SessionHost
 * supplies that backend, the frames and the log the tests read.
 */
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Tests.Support;

namespace Kavarix.Game.Tests.Core;

public sealed class PlayerObjectTests : IDisposable
{
    /// <summary>
    /// PlayerObject is handed no backend, yet its request is logged and answered here, so the host
    /// must exist before a player is built.
    /// </summary>
    private readonly SessionHost session = new();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// "_BOT" may stand anywhere, even inside "x_BOTy", but its case must match.
    /// </summary>
    [Theory]
    [InlineData("_BOT1", true)]
    [InlineData("abc_BOT2", true)]
    [InlineData("x_BOTy", true)]
    [InlineData("_bot1", false)]
    [InlineData("abc_Bot2", false)]
    [InlineData("player42", false)]
    public void A_bot_is_an_id_containing_upper_case_BOT(string id, bool bot)
    {
        var player = new PlayerObject("n", id, null);

        Assert.Equal(bot, player.isBot);
        Assert.Equal(bot, player.data is not null);
        Assert.Equal(bot ? 0 : 1, session.Logs.Lines.Count(l => l == "Get player data request: " + id));
    }

    // Two records pinned as drawn: a change of the draws or of their order shows here.
    [Theory]
    [InlineData(1, 624, 28, 117, 4086400, 657500)]
    [InlineData(2, 885, 101, 42, 4940100, 109000)]
    public void A_bot_record_is_the_same_for_the_same_seed(int seed, int games, int twoWins, int fourWins, int earnings, int coins)
    {
        var record = PlayerObject.MadeUpBotRecord(new GameRandom(seed));

        Assert.Equal(
            (games, twoWins, fourWins, earnings, coins),
            (record.GetPlayedGamesCount(), record.GetTwoPlayerWins(), record.GetFourPlayerWins(), record.GetTotalEarnings(), record.GetCoins()));
    }

    [Fact]
    public void Bot_records_stay_in_their_ranges()
    {
        // The draws depend on the seed alone, so a range that breaks does so on every run, at the
        // same seed.
        for (var seed = 0; seed < 2000; seed++)
        {
            var record = PlayerObject.MadeUpBotRecord(new GameRandom(seed));
            Assert.InRange(record.GetPlayedGamesCount(), 500, 999);
            Assert.InRange(record.GetTwoPlayerWins(), 1, 249);
            Assert.InRange(record.GetFourPlayerWins(), 1, 249);
            Assert.InRange(record.GetTotalEarnings(), 1_000_000, 4_999_900);
            Assert.Equal(0, record.GetTotalEarnings() % 100);
            var coins = record.GetCoins();
            Assert.Equal(0, coins % 100);
            Assert.InRange(coins, 100, 999900);
        }
    }

    [Fact]
    public void A_human_seat_gets_the_players_record_on_the_main_loop()
    {
        session.Backend.Put("p1", (MyPlayerData.CoinsKey, "700"), (MyPlayerData.PlayerName, "Asha"));
        var player = new PlayerObject("Asha", "p1", null);
        Assert.Null(player.data);

        session.Host.Frame();

        Assert.Equal(700, player.data?.GetCoins());
        // The record read carries the name Asha, yet nameMy stays null: another seat's record must
        // not name the local player.
        Assert.Null(session.Session.nameMy);
    }

    [Fact]
    public void A_failed_record_read_is_logged_and_leaves_data_unset()
    {
        // No record was put under "nobody", so the read fails.
        var player = new PlayerObject("Ghost", "nobody", null);
        session.Host.Frame();

        Assert.Null(player.data);
        Assert.Contains("Data updated error No such player", session.Logs.Lines);
    }
}
