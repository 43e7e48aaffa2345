using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Services.Backend;

namespace Kavarix.Game.Tests.Match;

public sealed class ResultsAndTimerTests
{
    [Theory]
    [InlineData(MyGameType.TwoPlayer, 1, 800, 0, "1300", "800", "two_player_wins=4&four_player_wins=&win_amount=800")]
    [InlineData(MyGameType.FourPlayer, 1, 1200, 500, "1700", "1200", "two_player_wins=&four_player_wins=8&win_amount=1200")]
    [InlineData(MyGameType.Private, 1, 800, 0, "1300", "800", "two_player_wins=&four_player_wins=&win_amount=800")]
    [InlineData(MyGameType.FourPlayer, 2, 1200, 500, "1000", "500", "")]
    [InlineData(MyGameType.FourPlayer, 3, 1200, 500, "500", "0", "")]
    public void A_place_credits_its_prize_and_counts_the_win(MyGameType type, int place, int first, int second, string coins, string earnings, string report)
    {
        var scene = MatchScene.Open(MyGameMode.Classic, 4, seed: 2);
        using var scope = scene.Enter();
        var session = scene.Session;
        session.type = type;
        session.myPlayerData = Record(("Coins", "500"), ("TotalEarnings", "0"), ("TwoPlayerWins", "3"), ("FourPlayerWins", "7"));
        scene.Match.firstPlacePrize = first;
        scene.Match.secondPlacePrize = second;
        scene.Match.url = "";

        MatchAccounting.CreditPlace(scene.Match, place);

        Assert.Equal(coins, session.myPlayerData.data!["Coins"].Value);
        Assert.Equal(earnings, session.myPlayerData.data["TotalEarnings"].Value);
        Assert.Equal(report, report.Length == 0 ? scene.Match.url : scene.Match.url[(scene.Match.url.IndexOf("two_player", StringComparison.Ordinal))..]);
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
        scene.Match.TurnGiven += turns.Add;
        var ticks = () => scene.Host.Recorder.SoundsPlayed.Count(s => s == Kavarix.Game.Art.GameSounds.LowTime.Name);

        scene.Host.Seconds(14.5);
        Assert.Equal(0, ticks());
        Assert.Equal(0, scene.Match.currentPlayerIndex);

        scene.Host.Seconds(1.0);
        Assert.Equal(1, ticks());

        scene.Host.Seconds(5.0);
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
            pawn.isOnBoard = true;
            pawn.currentPosition = at;
            pawn.path[at].AddPawn(pawn);
        }

        scene.Host.Seconds(18);
        Assert.InRange(ring.timer.FillAmount, 0.05f, 0.15f);
        scene.Host.Tap(scene.Board.dice[0].GameObject);
        Assert.True(ring.paused);
        scene.Host.Seconds(0.7);

        Assert.False(ring.paused);
        Assert.True(ring.timer.FillAmount > 0.95f);
    }

    private static MyPlayerData Record(params (string Key, string Value)[] entries) =>
        new(entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, DateTimeOffset.UnixEpoch, UserDataPermission.Public)), myData: false);
}
