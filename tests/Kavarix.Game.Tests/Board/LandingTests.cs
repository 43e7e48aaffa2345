/*
 * Checks what happens when a pawn arrives: joining, capturing, opening the home column, finishing,
 * and whether another roll is due. The table test sets up a layout, lets BoardFixture.Move play
 * seat 1's pawn until the arrival is processed, and passes the expected tokens one by one to
 * Check. The Quick test moves a joint home through the pawn's own move methods instead, so that it
 * can follow the turn as it passes on.
 */
using System.Globalization;
using Kavarix.Game.Core;

namespace Kavarix.Game.Tests.Board;

public sealed class LandingTests
{
    // Seat 1 (a computer player) moves; ring 29 is seat 1's index 16 (unprotected), ring 21 its star square.
    [Theory]
    [InlineData(MyGameMode.Classic, "1.0@14 2.0@r29", 2, "1.0@16 2.0@-1 E1 R")]
    [InlineData(MyGameMode.Master, "1.0@14 2.0@r29", 2, "1.0@16 2.0@-1 E1 R")]
    [InlineData(MyGameMode.Classic, "1.0@6 2.0@r21", 2, "1.0@8 2.0@r21 !R")]
    [InlineData(MyGameMode.Classic, "1.0@14 1.1@16", 2, "1.0@16 1.1@16 J1.0+1.1 !R")]
    [InlineData(MyGameMode.Master, "1.0@14 1.1@16", 2, "1.0@16 1.1@16 N1.0 N1.1 !R")]
    [InlineData(MyGameMode.Master, "1.0@14 2.0@r29 2.1@r29", 2, "2.0@r29 2.1@r29 !R")]
    [InlineData(MyGameMode.Classic, "1.0@14 1.1@14 J1.0+1.1 2.0@r29 2.1@r29 J2.0+2.1", 4, "1.0@16 1.1@16 2.0@-1 2.1@-1 J1.0+1.1 R")]
    [InlineData(MyGameMode.Quick, "1.0@14 1.1@14 J1.1+1.0 2.0@r29 2.1@r29 J2.0+2.1", 4, "1.0@16 1.1@16 2.0@-1 2.1@-1 E1 R")]
    [InlineData(MyGameMode.Classic, "1.0@6 1.1@6 J1.0+1.1", 4, "1.0@8 1.1@8 N1.0 N1.1 !R")]
    [InlineData(MyGameMode.Classic, "1.3@14 1.0@16 1.1@16 1.2@16 J1.1+1.2", 2, "1.3@16 J1.3+1.0 J1.1+1.2 !R")]
    [InlineData(MyGameMode.Classic, "1.0@14", 6, "1.0@20 R")]
    [InlineData(MyGameMode.Classic, "1.0@54", 2, "1.0@56 P1=1 R")]
    [InlineData(MyGameMode.Quick, "1.0@54 H1", 2, "1.0@56 P1=1 F1")]
    [InlineData(MyGameMode.Classic, "1.0@54 1.1@54 J1.0+1.1", 4, "1.0@56 1.1@56 N1.0 P1=2 R")]
    [InlineData(MyGameMode.Classic, "1.3@54 1.0@56 1.1@56 1.2@56 P1=3", 2, "P1=4 F1")]
    public void An_arrival_joins_captures_and_hands_out_the_next_roll(MyGameMode mode, string layout, int die, string expected)
    {
        using var board = new BoardFixture(mode).Setup(layout);
        board.MakeCurrent(1);

        // The first three characters of the layout name the mover, so its pawn has to come first
        // in the row. A joint moves half the die: with a 4, the pair on 14 lands on 16.
        board.Move(board.Pawn(layout[..3]), die);

        foreach (var token in expected.Split(' '))
        {
            Check(board, token);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void In_Quick_a_joint_reaching_home_finishes_its_seat_once_and_hands_the_turn_on_once(int seat)
    {
        // The home column is opened in advance, since in Quick it is otherwise closed. Half of the
        // 4 then brings both pawns from 54 to 56, the end of the path.
        using var board = new BoardFixture(MyGameMode.Quick).Setup($"{seat}.0@54 {seat}.1@54 J{seat}.0+{seat}.1 H{seat}");
        board.MakeCurrent(seat);
        var turns = new List<int>();
        // Subscribed after seat's turn is set up, so the list holds only the turns given from here
        // on.
        board.Match.TurnGiven += turns.Add;
        var counterBefore = board.Board.botCounter;

        board.Board.steps = 4;
        // The local seat moves through MakeMove and a computer seat through MakeMovePC. Both start
        // from pawn 1, which is not the main pawn of the joint, and must still bring its partner
        // along.
        if (seat == 0)
        {
            board.Pawn(0, 1).MakeMove();
        }
        else
        {
            board.Pawn(seat, 1).MakeMovePC();
        }

        board.Scene.Host.Seconds(1.5);

        var seats = board.Session.playerObjects!;
        Assert.Equal(2, seats[seat].finishedPawns);
        // Two pawns arrive at home, yet the seat may be listed as finished only once.
        Assert.Equal([seats[seat]], board.Match.playersFinished);
        Assert.All(seats.Where((_, i) => i != seat), other => Assert.Equal(0, other.finishedPawns));
        Assert.Equal([seat + 1], turns);

        // The next seat is a computer player: its turn starts with exactly one scripted roll.
        Assert.Equal(counterBefore + 1, board.Board.botCounter);
        Assert.Equal(2, board.Pawn(seat, 0).path[56].pawns.Count);
    }

    /// <summary>
    /// The first character selects the check: R another roll due, ! none due, E home column open, F
    /// seat finished, P finished pawn count, N not in a joint, J joined with the main pawn first.
    /// Anything else is a position in the layout's own notation. "P1=2", for instance, expects two
    /// finished pawns for seat 1.
    /// </summary>
    private static void Check(BoardFixture board, string token)
    {
        var seats = board.Session.playerObjects!;
        switch (token[0])
        {
            case 'R':
                Assert.True(board.Board.nextShotPossible, "another roll is due");
                return;
            case '!':
                Assert.False(board.Board.nextShotPossible, "no further roll");
                return;
            case 'E':
                Assert.True(seats[Seat(token[1..])].canEnterHome, "home column open");
                return;
            case 'F':
                Assert.Contains(seats[Seat(token[1..])], board.Match.playersFinished);
                return;
            case 'P':
                var parts = token[1..].Split('=');
                Assert.Equal(Seat(parts[1]), seats[Seat(parts[0])].finishedPawns);
                return;
            case 'N':
                Assert.Null(board.Pawn(token[1..]).pawnInJoint);
                return;
            case 'J':
                var pair = token[1..].Split('+');
                var main = board.Pawn(pair[0]);
                var other = board.Pawn(pair[1]);
                // The link must hold in both directions, and the first pawn named must be the main
                // one and show the double face.
                Assert.Same(other, main.pawnInJoint);
                Assert.Same(main, other.pawnInJoint);
                Assert.True(main.mainInJoint);
                Assert.True(main.pawnTopMultiple.ActiveSelf);
                return;
        }

        var at = token.Split('@');
        var pawn = board.Pawn(at[0]);
        // Ring numbers are translated to the pawn's own path, as in Setup: for seat 1, ring 29
        // becomes index 16.
        var index = at[1].StartsWith('r')
            ? BoardFixture.PathIndexOfRing(pawn.playerIndex, Seat(at[1][1..]))
            : Seat(at[1]);
        Assert.Equal(index, pawn.currentPosition);
        if (index >= 0)
        {
            Assert.Contains(pawn, pawn.path[index].pawns);
        }
        else
        {
            // A captured pawn must have left the squares as well as have its position set to -1,
            // or it would still count as standing there.
            Assert.DoesNotContain(board.Pawn(at[0]), board.Board.AllPawns.SelectMany(p => p.path).SelectMany(s => s.pawns));
        }
    }

    private static int Seat(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}
