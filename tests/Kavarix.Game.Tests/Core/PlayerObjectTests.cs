using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Tests.Support;

namespace Kavarix.Game.Tests.Core;

public sealed class PlayerObjectTests : IDisposable
{
    private readonly SessionHost session = new();

    public void Dispose() => session.Dispose();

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

    [Fact]
    public void Bot_records_stay_in_their_ranges_and_draw_in_a_fixed_order()
    {
        for (var seed = 0; seed < 2000; seed++)
        {
            var record = PlayerObject.MadeUpBotRecord(new GameRandom(seed));
            var expected = new Random(seed);
            Assert.Equal(expected.Next(500, 1000), record.GetPlayedGamesCount());
            Assert.Equal(expected.Next(1, 250), record.GetTwoPlayerWins());
            Assert.Equal(expected.Next(1, 250), record.GetFourPlayerWins());
            Assert.Equal(100 * expected.Next(10000, 50000), record.GetTotalEarnings());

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
        Assert.Null(session.Session.nameMy);
    }

    [Fact]
    public void A_failed_record_read_is_logged_and_leaves_data_unset()
    {
        var player = new PlayerObject("Ghost", "nobody", null);
        session.Host.Frame();

        Assert.Null(player.data);
        Assert.Contains("Data updated error No such player", session.Logs.Lines);
    }
}
