/*
 * Covers the computer players' scripted dice, their seating in offline play and the names the
 * master gives them. A script is text that generateBotMoves produces and extractBotMoves parses
 * into the session's dice values and delays. The seating tests install their session with
 * GameManager.Use and read the result from its opponent lists.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Online;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Board;

public sealed class BotScriptTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_generated_script_has_its_forced_sixes_and_delays_within_the_turn_time(int seed)
    {
        var session = new GameManager();
        // A fixed seed makes the generated script repeatable, so a failing case can be run again.
        session.random.Reseed(seed);

        Assert.True(BotPlayers.extractBotMoves(session, BotPlayers.generateBotMoves(session)));

        var values = session.botDiceValues;
        Assert.Equal(100, values.Count);
        Assert.Equal(100, session.botDelays.Count);
        Assert.All(BotPlayers.ForcedSixes, i => Assert.Equal(6, values[i]));
        Assert.All(values, v => Assert.InRange(v, 1, 6));
        Assert.All(session.botDelays, d => Assert.InRange(d, 2.0f, 2.5f));
        for (var i = 2; i < values.Count; i++)
        {
            // True only when none of the three rolls ending at i is a forced six. Runs that
            // include a forced position are left out, because a forced six may stand beside random
            // ones; for i = 2 the window is rolls 0, 1 and 2.
            var random = Enumerable.Range(i - 2, 3).All(k => !BotPlayers.ForcedSixes.Contains(k));
            Assert.False(random && values[i] == 6 && values[i - 1] == 6 && values[i - 2] == 6, $"three random sixes ending at {i}");
        }

        Assert.True(session.isPlayingWithComputer);
    }

    /// <summary>
    /// The accepted script has three values but two delays, so the two lists need not be equally
    /// long. The others fail for being empty, for a die value of 7, and for a delay that is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("1,2,3;2.5,2")]
    [InlineData("")]
    [InlineData("1,7;2")]
    [InlineData("1,2;2,x")]
    public void Only_a_well_formed_script_replaces_the_current_one(string data)
    {
        var session = new GameManager { botDiceValues = [4], botDelays = [2f] };

        var taken = BotPlayers.extractBotMoves(session, data);

        Assert.Equal(data == "1,2,3;2.5,2", taken);
        // A refused script must leave the earlier values in place, so [4] is still there after a
        // failed parse.
        Assert.Equal(taken ? [1, 2, 3] : [4], session.botDiceValues);
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer, new[] { "_BOT0" }, new[] { "Computer 1" })]
    [InlineData(MyGameType.FourPlayer, new[] { "_BOT0", "_BOT1", "_BOT2" }, new[] { "Computer 1", "Computer 2", "Computer 3" })]
    public void Offline_play_seats_computer_players_in_the_free_slots(MyGameType type, string[] ids, string[] names)
    {
        var host = new HeadlessHost();
        var session = new GameManager { type = type, payoutCoins = 500 };
        using var scope = GameManager.Use(session);
        // The scene is registered with an empty builder, so opening it builds no match.
        host.Loop.Scenes.Register("GameScene", _ => { });
        var avatars = Kavarix.Game.Art.GameArt.Avatars;

        BotPlayers.PlayofflineMode(host.Loop, session, avatars);

        // The opponent lists keep empty slots for unused seats, so these are filtered out before
        // comparing.
        Assert.Equal(ids, session.opponentsIDs.Where(id => id.Length > 0));
        Assert.Equal(names, session.opponentsNames.Where(n => n.Length > 0));
        // The last avatar in the list must not be given to a computer player.
        Assert.All(session.opponentsAvatars.Take(ids.Length), a => Assert.NotSame(avatars[^1], a));
        // Starts at 500 and must end at 0: an offline match pays nothing out.
        Assert.Equal(0, session.payoutCoins);
        Assert.Equal(type == MyGameType.TwoPlayer ? 2 : 4, session.requiredPlayers);
    }

    // Two bots drawn from eighteen names beside a person named like one of them share a name in about one table in
    // six: the master's seat list never does.
    [Fact]
    public void The_bots_the_master_seats_at_a_table_have_different_names()
    {
        var host = new HeadlessHost();
        var session = new GameManager { requiredPlayers = 4 };
        using var scope = GameManager.Use(session);
        session.Attach(host.Loop);
        // The callback throws, so the test would fail if seating the bots ever needed it.
        var hub = host.Loop.CreateObject("PlayFabManager").AddBehaviour(new PlayFabManager(
            new OfflineRealtimeClient(), _ => throw new NotSupportedException(), new RealtimeConnectionSettings { ServerAddress = new Uri("http://127.0.0.1/") }));
        (session.opponentsIDs[0], session.opponentsNames[0]) = ("person", session.botsName[5]);
        // With a clash in about one table in six, 200 unguarded draws would give roughly 32
        // clashes, so a missing check can hardly pass by luck.
        for (var seed = 0; seed < 200; seed++)
        {
            host.Loop.CosmeticRandom = new Random(seed);
            // Bots are handed out as indexes into botsName, so they are turned into names before
            // being compared with the person's.
            var names = hub.MasterBotSeats().Select(bot => session.botsName[bot.NameIndex]).Append(session.opponentsNames[0]).ToList();
            Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        }
    }
}
