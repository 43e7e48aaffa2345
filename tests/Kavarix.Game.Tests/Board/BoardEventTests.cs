/*
 * Feeds realtime events straight into the board's OnEvent, runs the scene for 1.2 seconds and then
 * compares pawn positions. One test sends good and malformed content from the device that owns
 * seat 3; the other sends well-formed content from a device that does not own the seat. Both rely
 * on BoardFixture with remote opponents, where seat s is played by actor s + 1.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Tests.Board;

public sealed class BoardEventTests
{
    // Seat 3 is played on another device; the events stand for what it would send (a removal is never sent, so it is ignored).
    [Theory]
    [InlineData(EnumGame.PawnMove, "0;3;4", "3.0@18")]
    [InlineData(EnumGame.PawnMove, "1;3;4", "3.1@14 3.2@14 J3.1+3.2")]
    [InlineData(EnumGame.PawnMove, "1;3;2", "3.1@13 3.2@13")]
    [InlineData(EnumGame.PawnMove, "0;3", "3.0@14")]
    [InlineData(EnumGame.PawnMove, "0;x;4", "3.0@14")]
    [InlineData(EnumGame.PawnMove, "9;3;4", "3.0@14")]
    [InlineData(EnumGame.PawnMove, "0;7;4", "3.0@14")]
    [InlineData(EnumGame.PawnMove, "3;3;6", "3.3@0")]
    [InlineData(EnumGame.PawnMove, "3;3;5", "3.3@-1")]
    [InlineData(EnumGame.PawnRemove, "3;0", "3.0@14")]
    [InlineData(EnumGame.PawnRemove, "3;1", "3.1@12 3.2@12")]
    [InlineData(192, "1", "3.0@14")]
    public void Board_events_are_replayed_and_malformed_ones_dropped(byte code, string content, string expected)
    {
        // Pawn 3.0 stands alone and 3.1 and 3.2 form a joint, so one layout serves both kinds of
        // move. With a value of 4 the single pawn goes from 14 to 18, while the joint advances
        // half of it, from 12 to 14.
        using var board = new BoardFixture(MyGameMode.Classic, remoteOpponents: true).Setup("3.0@14 3.1@12 3.2@12 J3.1+3.2");

        board.Board.OnEvent(new RealtimeEvent(code, EventContent.FromText(content), BoardFixture.ActorOf(3)));
        board.Scene.Host.Seconds(1.2);

        foreach (var token in expected.Split(' '))
        {
            if (token.StartsWith('J'))
            {
                // A joint is checked from its first pawn only: that pawn must point at the second.
                var pair = token[1..].Split('+');
                Assert.Same(board.Pawn(pair[1]), board.Pawn(pair[0]).pawnInJoint);
                continue;
            }

            var at = token.Split('@');
            var pawn = board.Pawn(at[0]);
            var index = int.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(index, pawn.currentPosition);
            // Seats share ring squares, so the same square occurs in several paths and Distinct
            // keeps it from being counted twice. A pawn on the board must be listed by exactly one
            // square, and a pawn at -1 by none.
            Assert.Equal(index >= 0 ? 1 : 0, board.Board.AllPawns.SelectMany(p => p.path).Distinct().Count(s => s.pawns.Contains(pawn)));
        }
    }

    // A device may roll and move only for its own seat: another device's, or a bot's, is refused.
    [Theory]
    [InlineData(EnumGame.PawnMove, "0;3;4", 1)]
    [InlineData(EnumGame.PawnMove, "0;3;4", 99)]
    [InlineData(EnumGame.DiceRoll, "4;3", 2)]
    public void A_board_event_from_a_device_that_does_not_own_the_seat_changes_nothing(byte code, string content, int seatOfSender)
    {
        using var board = new BoardFixture(MyGameMode.Classic, remoteOpponents: true).Setup("3.0@14");
        // Kept because an accepted "4;3" roll would change the steps without moving a pawn.
        var stepsBefore = board.Board.steps;

        board.Board.OnEvent(new RealtimeEvent(code, EventContent.FromText(content), BoardFixture.ActorOf(seatOfSender)));
        board.Scene.Host.Seconds(1.2);

        Assert.Equal(14, board.Pawn(3, 0).currentPosition);
        Assert.Equal(stepsBefore, board.Board.steps);
    }
}
