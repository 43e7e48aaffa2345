/*
 * Plays one move on a board written as short text and checks the resulting state, written in the
 * same style. The theory sets up the board, moves the first pawn named in the layout and hands the
 * expected tokens one by one to a checker that picks an assertion by the token's first character.
 * A second test compares the full list of effects, including their order, for a joint that
 * captures a joint.
 */
namespace Kavarix.Rules.Tests;

public sealed class LandingTests
{
    // Seat 1 moves; ring 29 is seat 1's index 16 (unprotected), ring 21 its star square.
    [Theory]
    [InlineData(MatchMode.Classic, "1.0@14 2.0@r29", 2, "1.0@16 2.0@-1 E1 R")]
    [InlineData(MatchMode.Master, "1.0@14 2.0@r29", 2, "1.0@16 2.0@-1 E1 R")]
    [InlineData(MatchMode.Classic, "1.0@6 2.0@r21", 2, "1.0@8 2.0@r21 !R")]
    [InlineData(MatchMode.Classic, "1.0@14 1.1@16", 2, "1.0@16 1.1@16 J1.0+1.1 !R")]
    [InlineData(MatchMode.Master, "1.0@14 1.1@16", 2, "1.0@16 1.1@16 N1.0 N1.1 !R")]
    [InlineData(MatchMode.Master, "1.0@14 2.0@r29 2.1@r29", 2, "2.0@r29 2.1@r29 !R")]
    [InlineData(MatchMode.Classic, "1.0@14 1.1@14 J1.0+1.1 2.0@r29 2.1@r29 J2.0+2.1", 4, "1.0@16 1.1@16 2.0@-1 2.1@-1 J1.0+1.1 R")]
    [InlineData(MatchMode.Quick, "1.0@14 1.1@14 J1.1+1.0 2.0@r29 2.1@r29 J2.0+2.1", 4, "1.0@16 1.1@16 2.0@-1 2.1@-1 E1 R")]
    [InlineData(MatchMode.Classic, "1.0@6 1.1@6 J1.0+1.1", 4, "1.0@8 1.1@8 N1.0 N1.1 !R")]
    [InlineData(MatchMode.Classic, "1.3@14 1.0@16 1.1@16 1.2@16 J1.1+1.2", 2, "1.3@16 J1.3+1.0 J1.1+1.2 !R")]
    [InlineData(MatchMode.Classic, "1.0@14", 6, "1.0@20 R")]
    [InlineData(MatchMode.Classic, "1.0@54", 2, "1.0@56 P1=1 R")]
    [InlineData(MatchMode.Quick, "1.0@54 H1", 2, "1.0@56 P1=1 F1")]
    [InlineData(MatchMode.Classic, "1.0@54 1.1@54 J1.0+1.1", 4, "1.0@56 1.1@56 N1.0 P1=2 R")]
    [InlineData(MatchMode.Classic, "1.3@54 1.0@56 1.1@56 1.2@56 P1=3", 2, "P1=4 F1")]
    [InlineData(MatchMode.Quick, "1.0@54 1.1@54 J1.0+1.1 H1", 4, "1.0@56 1.1@56 P1=2 F1")]
    public void An_arrival_joins_captures_and_hands_out_the_next_roll(MatchMode mode, string layout, int die, string expected)
    {
        var state = RulesBoard.Setup(mode, layout);
        state.CurrentSeat = 1;

        // The first three characters of a layout, such as 1.0, name the mover, so the moving pawn
        // must be written first. A joint covers half the roll with both pawns: a 4 takes the pair
        // from 14 to 16. A single pawn on 54 needs a 2 to reach 56, where it counts as finished;
        // Quick ends there for the seat, while the Classic rows end it at the fourth pawn.
        RulesBoard.Move(state, RulesBoard.Pawn(layout[..3]), die);

        // Parts of the state that a row does not mention are not checked, so a new expectation
        // needs its own token.
        foreach (var token in expected.Split(' '))
        {
            Check(state, token);
        }
    }

    [Fact]
    public void A_joint_capturing_a_joint_is_recorded_as_one_line_per_pawn_sent_home()
    {
        var state = RulesBoard.Setup(MatchMode.Classic, "1.0@14 1.1@14 J1.0+1.1 2.0@r29 2.1@r29 J2.0+2.1");
        state.CurrentSeat = 1;

        // Moves the pair through its second pawn, yet the effects begin with pawn 0, the main one.
        // Value keeps the full 4 although both pawns advance by 2, and both captures come before
        // the partner's arrival.
        var effects = RulesBoard.Move(state, RulesBoard.Pawn("1.1"), 4);

        Assert.Equal(
            [
                new MatchEffect(MatchEffectKind.Move, 1, 0, Value: 4, From: 14, To: 16),
                new MatchEffect(MatchEffectKind.Move, 1, 1, Value: 4, From: 14, To: 16),
                new MatchEffect(MatchEffectKind.Arrive, 1, 0, To: 16),
                new MatchEffect(MatchEffectKind.Capture, 1, 0, 1, 2),
                new MatchEffect(MatchEffectKind.Capture, 1, 0, 0, 2),
                new MatchEffect(MatchEffectKind.Arrive, 1, 1, To: 16),
            ],
            effects);
        // Two pawns went home, but the joint counts as one capture.
        Assert.Equal(1, state.Captures);
    }

    /// <summary>
    /// Tokens starting with a digit are positions and fall through the switch to the code after it.
    /// </summary>
    private static void Check(MatchState state, string token)
    {
        switch (token[0])
        {
            case 'R':
                Assert.True(state.ExtraRollDue, "another roll is due");
                return;
            case '!':
                Assert.False(state.ExtraRollDue, "no further roll");
                return;
            case 'E':
                Assert.True(state.canEnterHome[RulesBoard.Number(token[1..])], "home column open");
                return;
            case 'F':
                Assert.Equal(RulesBoard.Number(token[1..]), state.SeatFinishedThisMove);
                return;
            case 'P':
                var parts = token[1..].Split('=');
                Assert.Equal(RulesBoard.Number(parts[1]), state.finishedPawns[RulesBoard.Number(parts[0])]);
                return;
            case 'N':
                Assert.Equal(-1, state.partner[RulesBoard.Pawn(token[1..])]);
                return;
            // The order of the pair matters: the first pawn must be the main one, and the partner
            // links must point both ways.
            case 'J':
                var pair = token[1..].Split('+');
                var main = RulesBoard.Pawn(pair[0]);
                var other = RulesBoard.Pawn(pair[1]);
                Assert.Equal(other, state.partner[main]);
                Assert.Equal(main, state.partner[other]);
                Assert.True(state.mainInJoint[main]);
                return;
        }

        var at = token.Split('@');
        var pawn = RulesBoard.Pawn(at[0]);
        // Turns the written place into an index on that pawn's own path; for seat 1, r29 becomes
        // 16.
        var index = RulesBoard.PathIndex(state, pawn, at[1]);
        Assert.Equal(index, state.position[pawn]);
        // A pawn's index and the square lists record the same fact twice and must agree. At -1 the
        // pawn is at home base, so it may not be left behind on a square.
        if (index >= 0)
        {
            Assert.Contains(pawn, state.squares[state.SquareOf(pawn)]);
        }
        else
        {
            Assert.DoesNotContain(state.squares, square => square.Contains(pawn));
        }
    }
}
