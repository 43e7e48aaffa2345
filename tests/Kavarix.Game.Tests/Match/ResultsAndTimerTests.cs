/*
 * Checks the money and statistics a match books, and the timing of a turn. The accounting tests
 * point the static settings at a local address, give the session a known player record, hook the
 * scene's HTTP service and then compare both the record and the addresses asked for. The hook goes
 * in only after the scene is open and just before the step of interest, so earlier requests are
 * not counted. The timer tests advance the scene by seconds and read the ring, the sounds and the
 * current seat.
 */
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;

namespace Kavarix.Game.Tests.Match;

/// <summary>
/// StaticStrings is shared by the whole process. Tests of one xUnit collection do not run in
/// parallel with each other, and those here that change it put the defaults back in a finally
/// block.
/// </summary>
[Collection(StaticStringsCollection.Name)]
public sealed class ResultsAndTimerTests
{
    // The report is every request the credit sends to the operator backend, as the address it asks for.
    [Theory]
    [InlineData(MyGameType.TwoPlayer, 1, 800, 0, "1300", "800", "update-games-win.php?playfab_id=LocalPlayer&avl_coins=1300&total_earning=800&two_player_wins=4&four_player_wins=&win_amount=800")]
    [InlineData(MyGameType.FourPlayer, 1, 1200, 500, "1700", "1200", "update-games-win.php?playfab_id=LocalPlayer&avl_coins=1700&total_earning=1200&two_player_wins=&four_player_wins=8&win_amount=1200")]
    [InlineData(MyGameType.Private, 1, 800, 0, "1300", "800", "update-games-win.php?playfab_id=LocalPlayer&avl_coins=1300&total_earning=800&two_player_wins=&four_player_wins=&win_amount=800")]
    [InlineData(MyGameType.FourPlayer, 2, 1200, 500, "1000", "500", "update-games-second.php?playfab_id=LocalPlayer&avl_coins=1000&total_earning=500")]
    [InlineData(MyGameType.FourPlayer, 3, 1200, 500, "500", "0", "")]
    public void A_place_credits_its_prize_counts_the_win_and_reports_it(MyGameType type, int place, int first, int second, string coins, string earnings, string report)
    {
        // Applied before the scene opens, so that whatever reads the base address from here on
        // gets the local one.
        StaticStrings.Apply(new GameSettings { BaseUrl = ReportBase });
        try
        {
            var scene = MatchScene.Open(MyGameMode.Classic, 4, seed: 2);
            using var scope = scene.Enter();
            var session = scene.Session;
            session.type = type;
            // Starting values for the rows above: in the first, 500 + 800 = 1300 coins, 0 + 800
            // earnings, and two-player wins go from 3 to 4.
            session.myPlayerData = Record(("Coins", "500"), ("TotalEarnings", "0"), ("TwoPlayerWins", "3"), ("FourPlayerWins", "7"));
            scene.Match.firstPlacePrize = first;
            scene.Match.secondPlacePrize = second;
            var sent = RecordRequests(scene);

            MatchAccounting.CreditPlace(scene.Match, place);

            Assert.Equal(coins, session.myPlayerData.data!["Coins"].Value);
            Assert.Equal(earnings, session.myPlayerData.data["TotalEarnings"].Value);
            // An empty report means that no request may go out at all; otherwise exactly one is
            // expected.
            Assert.Equal(report.Length == 0 ? [] : [ReportBase + report], sent);
            // Only first place in the matching match type raises a win count: second place leaves
            // 7 and 3 alone, and so does a won private match.
            Assert.Equal(type == MyGameType.FourPlayer && place == 1 ? "8" : "7", session.myPlayerData.data["FourPlayerWins"].Value);
            Assert.Equal(type == MyGameType.TwoPlayer && place == 1 ? "4" : "3", session.myPlayerData.data["TwoPlayerWins"].Value);
        }
        finally
        {
            // Runs even if an assertion fails, or the test address would stay in force for later
            // tests.
            StaticStrings.Apply(new GameSettings());
        }
    }

    [Fact]
    public void The_stake_charged_at_the_start_lowers_the_balance_counts_the_game_and_reports_both()
    {
        StaticStrings.Apply(new GameSettings { BaseUrl = ReportBase });
        try
        {
            var scene = MatchScene.Open(MyGameMode.Classic, 4, seed: 2);
            using var scope = scene.Enter();
            var session = scene.Session;
            session.payoutCoins = 300;
            session.myPlayerData = Record(("Coins", "500"), ("GamesPlayed", "4"), ("TotalEarnings", "70"));
            var sent = RecordRequests(scene);

            MatchAccounting.ChargeStake(scene.Match);

            var record = session.myPlayerData.data!;
            // 500 - 300 leaves 200 and the games go from 4 to 5, while the earnings stay at 70
            // because a stake is not a loss of earnings.
            Assert.Equal(("200", "5", "70"), (record["Coins"].Value, record["GamesPlayed"].Value, record["TotalEarnings"].Value));
            Assert.Equal([ReportBase + "update-games-played.php?playfab_id=LocalPlayer&avl_coins=200&game_played=5&bet_amount=300"], sent);
        }
        finally
        {
            StaticStrings.Apply(new GameSettings());
        }
    }

    [Fact]
    public void Leaving_ones_own_match_forfeits_the_stake_leaves_the_room_and_credits_nothing()
    {
        StaticStrings.Apply(new GameSettings { BaseUrl = ReportBase });
        try
        {
            var room = new LinkedRoom();
            var me = room.Join("me");
            room.Join("other");
            var scene = MatchScene.Open(MyGameMode.Classic, 4, seed: 2, services: new GameSceneServices(me, "me", GameSceneSounds.None));
            using var scope = scene.Enter();
            var session = scene.Session;
            session.payoutCoins = 300;
            session.myPlayerData = Record(("Coins", "500"), ("GamesPlayed", "4"), ("TotalEarnings", "70"));
            // Charged before the requests are recorded, so its own report is not in the list and
            // the balance already stands at 200 when the player leaves.
            MatchAccounting.ChargeStake(scene.Match);
            // Prizes that are not zero make a wrong credit visible: first place would lift the
            // coins from 200 to 1200.
            scene.Match.firstPlacePrize = 1000;
            scene.Match.secondPlacePrize = 300;
            scene.Host.Seconds(2);
            var sent = RecordRequests(scene);

            scene.Host.Tap("LeaveButton");
            scene.Host.Seconds(1);

            Assert.Equal(1, me.Leaves);
            Assert.True(scene.Host.Loop.QuitRequested, "back to the menu (none is registered here, so the loop ends)");
            Assert.False(scene.Match.iFinished);
            var record = session.myPlayerData.data!;
            // The same figures the charge left behind: leaving neither refunds the 300 nor counts
            // the game again.
            Assert.Equal(("200", "5", "70"), (record["Coins"].Value, record["GamesPlayed"].Value, record["TotalEarnings"].Value));
            Assert.Empty(sent);
            Assert.Equal(0, scene.Host.Loop.ErrorCount);
        }
        finally
        {
            StaticStrings.Apply(new GameSettings());
        }
    }

    [Fact]
    public void The_local_turn_passes_once_when_its_timer_runs_out_after_warning_in_the_last_quarter()
    {
        var scene = MatchScene.Open(
            MyGameMode.Classic,
            4,
            seed: 4,
            prepare: s => s.offlineMode = false,
            services: GameSceneServices.Offline(MatchSimulator.LocalPlayerId) with { Sounds = GameSceneSounds.Standard });
        using var scope = scene.Enter();
        var turns = new List<int>();
        // Subscribed before any time passes, so the opening turn of seat 0 is caught as well.
        scene.Match.TurnGiven += turns.Add;
        var ticks = () => scene.Host.Recorder.SoundsPlayed.Count(s => s == Kavarix.Game.Art.GameSounds.LowTime.Name);

        // The last quarter of a 20 s turn begins at 15 s: no warning at 14.5 s, one at 15.5 s, and
        // at 20.5 s the turn has passed.
        scene.Host.Seconds(14.5);
        Assert.Equal(0, ticks());
        Assert.Equal(0, scene.Match.currentPlayerIndex);

        scene.Host.Seconds(1.0);
        Assert.Equal(1, ticks());

        scene.Host.Seconds(5.0);
        // The whole list is compared, so a timer that ran out twice would show up as an extra
        // entry.
        Assert.Equal([0, 1], turns);
        Assert.Equal(1, scene.Match.currentPlayerIndex);
        Assert.False(scene.Board.dice[0].IsTappable);
    }

    [Fact]
    public void A_roll_pauses_the_ring_and_the_value_refills_it()
    {
        var scene = MatchScene.Open(MyGameMode.Classic, 4, seed: 4, prepare: s => s.offlineMode = false);
        using var scope = scene.Enter();
        var ring = scene.Match.playerObjects[0].TimerController()!;

        // Two pawns out, so every value leaves a choice to make.
        foreach (var (pawn, at) in scene.Match.playerObjects[0].PawnControllers().Take(2).Zip(new[] { 14, 20 }))
        {
            // The flag, the index and the square's own list of pawns must agree, so all three are
            // set together.
            pawn.isOnBoard = true;
            pawn.currentPosition = at;
            pawn.path[at].AddPawn(pawn);
        }

        // 18 of 20 s gone leaves 2 / 20 = 0.1 of the ring, far from the full ring expected after
        // the roll.
        scene.Host.Seconds(18);
        Assert.InRange(ring.timer.FillAmount, 0.05f, 0.15f);
        scene.Host.Tap(scene.Board.dice[0].GameObject);
        // No time passes between the tap and this check, so the pause must come with the tap
        // itself.
        Assert.True(ring.paused);
        scene.Host.Seconds(0.7);

        Assert.False(ring.paused);
        // More than 0.95 means that less than 1 s of the 20 has run since the refill.
        Assert.True(ring.timer.FillAmount > 0.95f);
    }

    /// <summary>A backend nothing listens on: the requests are recorded as they are made, their answers do not matter.</summary>
    private const string ReportBase = "http://127.0.0.1:1/admin/";

    /// <summary>Every address the scene's HTTP service is asked for, recorded the moment it is asked (no network wait).</summary>
    private static List<string> RecordRequests(MatchScene scene) => RecordRequests(scene.Host.Loop.Http);

    /// <summary>
    /// Wraps the service's header callback, which is handed the address of a request, so addresses
    /// are noted without waiting for an answer. Requests made before this call are not in the list,
    /// which goes on filling after it is returned.
    /// </summary>
    private static List<string> RecordRequests(Kavarix.Engine.Net.HttpService http)
    {
        var sent = new List<string>();
        // The earlier callback is kept in a local, because reading the property inside the lambda
        // would make it call itself without end.
        var headers = http.HeadersFor;
        http.HeadersFor = uri =>
        {
            sent.Add(uri.OriginalString);
            // The earlier callback still supplies the headers; with none set, the result is null.
            return headers?.Invoke(uri);
        };
        return sent;
    }

    /// <summary>
    /// Builds a player record from text values, numbers included. A key given twice makes
    /// ToDictionary throw.
    /// </summary>
    private static MyPlayerData Record(params (string Key, string Value)[] entries) =>
        new(entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, DateTimeOffset.UnixEpoch, UserDataPermission.Public)), myData: false);
}
