/*
 * Plays whole matches on the rules code without devices or a server, then checks rare endings that
 * random play may not reach. The first test lets MatchRunner play seeded matches to their end. The
 * others build a position from RulesBoard's layout text and call MatchRules directly on it. Each
 * test creates its own state, so they can run in any order.
 */
namespace Kavarix.Rules.Tests;

public sealed class WholeMatchTests
{
    [Theory]
    [InlineData(MatchMode.Classic, 2)]
    [InlineData(MatchMode.Classic, 4)]
    [InlineData(MatchMode.Master, 2)]
    [InlineData(MatchMode.Master, 4)]
    [InlineData(MatchMode.Quick, 2)]
    [InlineData(MatchMode.Quick, 4)]
    public void Every_match_on_the_core_ends_with_every_seat_placed_once(MatchMode mode, int seats)
    {
        // The local seat turns with the seed: with four seats, seed 6 makes seat 2 local, and 200
        // seeds give each seat 50 matches. A failure names its seed, so that match can be played
        // again.
        for (var seed = 0; seed < 200; seed++)
        {
            var result = MatchRunner.Create(mode, seats, seed, localSeat: seed % seats).Play();

            Assert.True(result.Ended, $"seed {seed} did not end");
            // Sorting the places makes a missing or repeated seat show up as a difference from 0,
            // 1, 2 and so on.
            Assert.Equal(Enumerable.Range(0, seats), result.Places.Order());
        }
    }

    [Fact]
    public void A_finished_seat_playing_on_takes_its_other_pawns_off_the_board()
    {
        // Seat 1 brings its first pawn home in Quick; its joint would otherwise block seat 2 for ever.
        var state = RulesBoard.Setup(MatchMode.Quick, "1.0@54 1.1@30 1.2@30 J1.1+1.2 H1 2.0@r39");
        // Setup leaves seat 0 to move, so the turn is handed to seat 1 first. Its pawn then goes
        // from 54 to 56, the last index of the path.
        state.CurrentSeat = 1;
        RulesBoard.Move(state, RulesBoard.Pawn("1.0"), 2);
        var leaving = new List<int>();

        MatchRules.StopPlaying(state, 1, SeatStatus.Finished, leaving);

        // Only the joined pair is reported as leaving: 1.0 is already home and 1.3 was never
        // placed.
        Assert.Equal([RulesBoard.Pawn("1.1"), RulesBoard.Pawn("1.2")], leaving);
        Assert.Equal([-1, -1, -1], new[] { 1, 2, 3 }.Select(i => state.position[MatchState.PawnId(1, i)]));
        Assert.Equal(-1, state.partner[RulesBoard.Pawn("1.1")]);
        Assert.Equal(BoardDefinition.PathLength - 1, state.position[RulesBoard.Pawn("1.0")]);
        Assert.True(MatchRules.CanMove(state, RulesBoard.Pawn("2.0"), 2));
    }

    [Fact]
    public void The_last_finisher_keeps_its_pawns_where_they_are()
    {
        var state = RulesBoard.Setup(MatchMode.Quick, "0.1@20 1.1@30", seats: 2);
        // With seat 0 already finished, seat 1 is the last one in this two-seat match, and nobody
        // is left for its pawns to block.
        state.status[0] = SeatStatus.Finished;
        var leaving = new List<int>();

        MatchRules.StopPlaying(state, 1, SeatStatus.Finished, leaving);

        Assert.Empty(leaving);
        Assert.Equal(30, state.position[RulesBoard.Pawn("1.1")]);
    }

    // Master, every pawn before its locked home column: nobody can ever move again.
    [Theory]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@50 1.1@50 1.2@50 1.3@50", 0, true, "0 1")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@50 1.1@50 1.2@50 1.3@50", 1, true, "1 0")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@56 1.1@50 1.2@50 1.3@50", 0, true, "1 0")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@49 1.1@50 1.2@50 1.3@50", 0, false, "")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@48 1.1@50 1.2@50 1.3@50", 0, false, "")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.1@50 1.2@50 1.3@50", 0, false, "")]
    [InlineData("0.0@50 0.1@50 0.2@50 0.3@50 1.0@50 1.1@50 1.2@50 1.3@50 H1", 0, false, "")]
    public void A_match_where_nobody_can_move_any_value_is_over_and_placed_by_progress(string layout, int current, bool stalled, string places)
    {
        // A pawn on 49 can still step to 50, a pawn in the yard can come out, and H1 opens the
        // column, so those rows are not stalled.
        var state = RulesBoard.Setup(MatchMode.Master, layout, seats: 2);

        Assert.Equal(stalled, MatchRules.IsStalled(state));
        if (stalled)
        {
            // Equal progress puts the current seat first, as the first two rows show. In the
            // third, seat 1 has a pawn home on 56 and comes first although seat 0 is to move.
            Assert.Equal(places.Split(' ').Select(RulesBoard.Number), MatchRules.StalledPlaces(state, current));
        }
    }
}
