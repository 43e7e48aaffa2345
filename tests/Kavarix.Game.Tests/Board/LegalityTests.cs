/*
 * Pins down which moves a pawn may make and how a computer player's options are scored. Both tests
 * build a layout with BoardFixture and ask a single pawn about a given number of steps, without
 * moving it. The rows work as a rule table: neighbouring rows often differ in one detail, such as
 * the mode, the open home column or the step count, and that detail decides the result.
 */
using Kavarix.Game.Core;

namespace Kavarix.Game.Tests.Board;

public sealed class LegalityTests
{
    /// <summary>
    /// A joint needs an even value and moves half of it, so 3 is refused and 4 means two squares. A
    /// single pawn can neither land on a joint nor pass one. A joint from 14 may land on a rival
    /// joint on 16; it may not pass it to the empty 17, but may pass it to land on another rival
    /// joint on 18. The path ends at 56, so from 54 a 2 fits and a 3 does not.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, "", "0.0", 6, true)]
    [InlineData(MyGameMode.Classic, "", "0.0", 5, false)]
    [InlineData(MyGameMode.Classic, "1.0@r0 1.1@r0 J1.0+1.1", "0.0", 6, true)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@14 J0.0+0.1", "0.0", 3, false)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@14 J0.0+0.1", "0.1", 4, true)]
    [InlineData(MyGameMode.Classic, "0.0@14 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 2, false)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@16 0.2@16 J0.1+0.2", "0.0", 2, false)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@14 J0.0+0.1 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 4, true)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@14 J0.0+0.1 0.2@16 0.3@16 J0.2+0.3", "0.0", 4, false)]
    [InlineData(MyGameMode.Classic, "0.0@14 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 5, false)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@16 0.2@16 J0.1+0.2", "0.0", 5, false)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@14 J0.0+0.1 1.0@r16 1.1@r16 J1.0+1.1", "0.0", 6, false)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@14 J0.0+0.1 1.0@r16 1.1@r16 J1.0+1.1 2.0@r18 2.1@r18 J2.0+2.1", "0.0", 8, true)]
    [InlineData(MyGameMode.Classic, "0.0@14 1.0@r16", "0.0", 5, true)]
    [InlineData(MyGameMode.Classic, "0.0@54", "0.0", 1, true)]
    [InlineData(MyGameMode.Classic, "0.0@54", "0.0", 2, true)]
    [InlineData(MyGameMode.Classic, "0.0@54", "0.0", 3, false)]
    [InlineData(MyGameMode.Classic, "0.0@56", "0.0", 1, false)]
    [InlineData(MyGameMode.Classic, "0.0@49", "0.0", 2, true)]
    [InlineData(MyGameMode.Master, "0.0@49", "0.0", 1, true)]
    [InlineData(MyGameMode.Master, "0.0@49", "0.0", 2, false)]
    [InlineData(MyGameMode.Quick, "0.0@49", "0.0", 2, false)]
    [InlineData(MyGameMode.Quick, "0.0@49 H0", "0.0", 2, true)]
    [InlineData(MyGameMode.Master, "0.0@51 H0", "0.0", 5, true)]
    public void A_pawn_may_move_only_where_the_rules_allow(MyGameMode mode, string layout, string mover, int steps, bool expected)
    {
        using var board = new BoardFixture(mode).Setup(layout);
        var pawn = board.Pawn(mover);

        Assert.Equal(expected, pawn.CheckIfCanMove(steps));
        // Read after CheckIfCanMove, because that call also switches the highlight to match its
        // answer.
        Assert.Equal(expected, pawn.highlight.ActiveSelf);
    }

    /// <summary>
    /// Finishing scores highest at 1000, then joining an own pawn at 700, capturing at 500,
    /// reaching index 8 at 400 and leaving the yard at 300. Joining wins over capturing when both
    /// are on the target square. Moving off index 8 to a plain square costs 100, and a move that
    /// cannot be made scores 0, as does a plain one.
    /// </summary>
    [Theory]
    [InlineData(MyGameMode.Classic, "", "0.0", 6, 300)]
    [InlineData(MyGameMode.Classic, "0.1@54", "0.0", 6, 300)]
    [InlineData(MyGameMode.Classic, "", "0.0", 5, 0)]
    [InlineData(MyGameMode.Classic, "0.0@54", "0.0", 2, 1000)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@14 J0.0+0.1", "0.0", 2, 0)]
    [InlineData(MyGameMode.Classic, "0.0@5", "0.0", 3, 400)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@16", "0.0", 2, 700)]
    [InlineData(MyGameMode.Classic, "0.0@14 0.1@16 1.0@r16", "0.0", 2, 700)]
    [InlineData(MyGameMode.Classic, "0.0@14 1.0@r16", "0.0", 2, 500)]
    [InlineData(MyGameMode.Classic, "0.0@8", "0.0", 2, -100)]
    [InlineData(MyGameMode.Classic, "0.0@14", "0.0", 2, 0)]
    [InlineData(MyGameMode.Quick, "0.0@14 H0", "0.0", 2, 500)]
    public void Move_scores_rank_a_computer_players_choices(MyGameMode mode, string layout, string mover, int steps, int expected)
    {
        using var board = new BoardFixture(mode).Setup(layout);
        board.MakeCurrent(0);

        Assert.Equal(expected, board.Pawn(mover).GetMoveScore(steps));
    }
}
