/*
 * Plays whole matches through the simulator, or sets up one position, and checks how a match
 * closes and what a turn's clock and a departure do. The simulated matches write a record into the
 * test's own folder, which is read back and compared with the returned outcome and the scene. The
 * other tests open a scene or board, change its state and only then call the match method, because
 * that call acts on the state it finds.
 */
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Game.Tests.Board;
using Kavarix.Rules.Record;

namespace Kavarix.Game.Tests.Match;

public sealed class MatchEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so a case finds just its own record here and
    /// Assert.Single can hold.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kavarix-match-end-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // These seeds once stalled for ever: a finished seat's joint blocked every single pawn left, which stood where no joint could form.
    [Theory]
    [InlineData(2056)]
    [InlineData(124)]
    public void In_Quick_a_seat_that_finishes_first_leaves_the_board_and_the_match_ends(int seed)
    {
        var outcome = new MatchSimulator { RecordFolder = folder }.Play(MyGameMode.Quick, 4, seed);

        Assert.True(outcome.Errors == 0, string.Join("\n", outcome.Problems));
        Assert.Equal(4, outcome.Order.Count);
        var record = MatchRecordReader.Read(Assert.Single(Directory.GetFiles(folder, "*.jsonl")));
        var firstFinish = record.Lines.First(l => l.Type == "finish");
        // Takes the unbroken run of moves to -1 right after the first finish line; any other line
        // ends it. The list must be checked for content first, as Assert.All passes on an empty
        // one.
        var after = record.Lines.SkipWhile(l => l != firstFinish).Skip(1).TakeWhile(l => l.Type == "move" && l.To == -1).ToList();
        Assert.NotEmpty(after);
        Assert.All(after, l => Assert.Equal(firstFinish.Seat, l.Seat));
    }

    // These seeds once ended with every pawn waiting before a locked home column.
    [Theory]
    [InlineData(105, "Computer 1 > You")]
    [InlineData(132, "You > Computer 1")]
    public void In_Master_a_match_where_nobody_can_move_ends_with_a_reason_and_places(int seed, string order)
    {
        MatchScene? played = null;
        var outcome = new MatchSimulator { RecordFolder = folder }.Play(MyGameMode.Master, 2, seed, scene => played = scene);

        Assert.True(outcome.Errors == 0, string.Join("\n", outcome.Problems));
        Assert.True(outcome.Stalled);
        Assert.Equal(order, string.Join(" > ", outcome.Order));
        Assert.Equal(GameGUIController.StalledReason, played!.FinishWindow.reason!.Text);
        Assert.True(played.FinishWindow.reason.GameObject.ActiveSelf);
        var lines = MatchRecordReader.Read(Assert.Single(Directory.GetFiles(folder, "*.jsonl"))).Lines;
        Assert.Equal(["stalled", "finish", "finish", "end"], lines.TakeLast(4).Select(l => l.Type));
        // The stalled line, fourth from the end, must already carry the places that the end line
        // gives.
        Assert.Equal(lines[^1].Order, lines[^4].Order);
    }

    /// <summary>
    /// Entries read seat.pawn@position. With no pawn home, the seat whose turn it is comes first;
    /// in the third row seat 1 has a pawn on 56, which is home, and one against none outweighs seat
    /// 0's turn.
    /// </summary>
    [Theory]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@50 1.1@50 1.2@50 1.3@50", 0, "0 1")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@50 1.1@50 1.2@50 1.3@50", 1, "1 0")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@56 1.1@50 1.2@50 1.3@50", 0, "1 0")]
    public void A_turn_that_begins_with_nobody_able_to_move_closes_the_match_by_pawns_home_then_turn_order(string layout, int current, string places)
    {
        using var board = new BoardFixture(MyGameMode.Master, seats: 2).Setup(layout);
        board.Match.currentPlayerIndex = current;

        board.Match.SetTurn();

        Assert.True(board.Match.FinishWindowActive);
        var seats = board.Session.playerObjects!;
        Assert.Equal(places.Split(' ').Select(p => seats[int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)]), board.Match.playersFinished);
        Assert.True(board.Match.iFinished);
    }

    [Fact]
    public void The_low_time_warning_sounds_once_a_turn_even_when_the_ring_is_refilled()
    {
        var scene = MatchScene.Open(
            MyGameMode.Classic,
            4,
            seed: 4,
            prepare: s => s.offlineMode = false,
            services: GameSceneServices.Offline(MatchSimulator.LocalPlayerId) with { Sounds = GameSceneSounds.Standard });
        using var scope = scene.Enter();
        var ticks = () => scene.Host.Recorder.SoundsPlayed.Count(s => s == Kavarix.Game.Art.GameSounds.LowTime.Name);
        scene.Host.Seconds(15.5);
        Assert.Equal(1, ticks());

        // A turn lasts 20 s and warns with 5 s left. The refilled ring passes that point again
        // after 15 of the next 16 s, yet the count stays at 1 and the turn has not run out.
        scene.Match.restartTimer();
        scene.Host.Seconds(16);

        Assert.Equal(1, ticks());
        Assert.Equal(0, scene.Match.currentPlayerIndex);
    }

    [Fact]
    public void Leaving_counts_an_absent_games_played_as_one()
    {
        var scene = MatchScene.Open(MyGameMode.Classic, 2, seed: 3);
        using var scope = scene.Enter();
        scene.Session.isPlayingWithComputer = false;
        scene.Session.isLocalMultiplayer = false;

        // A missing count is read as 1, so leaving stores 1 + 1 = 2.
        scene.Match.LeaveGame(true);

        Assert.Equal(2, scene.Host.Loop.Preferences.GetInt("GamesPlayed"));
    }
}
