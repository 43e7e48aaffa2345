/*
 * Checks how pawns on one square are arranged and that removing an absent pawn does no harm. The
 * layout is placed through BoardFixture, which only stacks the pawns, so the test calls
 * RepositionPawns itself and then reads position, scale and draw order.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Tests.Board;

public sealed class SharedSquareTests
{
    // Ring square 16 is seat 0's index 16 and seat 1's index 3; seat 0 is the local player.
    [Theory]
    [InlineData("0.0@16", new[] { "0.0" }, new[] { 0f }, 1.0f)]
    [InlineData("0.0@16 1.0@r16", new[] { "1.0", "0.0" }, new[] { -5f, 5f }, 0.95f)]
    [InlineData("1.0@r16 0.0@16", new[] { "1.0", "0.0" }, new[] { -5f, 5f }, 0.95f)]
    [InlineData("0.0@16 1.0@r16 1.1@r16", new[] { "1.1", "1.0", "0.0" }, new[] { -6.667f, 0f, 6.667f }, 0.9f)]
    [InlineData("0.0@16 0.1@16 1.0@r16 1.1@r16", new[] { "1.1", "1.0", "0.0", "0.1" }, new[] { -7.5f, -2.5f, 2.5f, 7.5f }, 0.85f)]
    public void Pawns_sharing_a_square_sit_side_by_side_with_the_local_players_on_the_right_and_on_top(string layout, string[] leftToRight, float[] offsets, float scale)
    {
        using var board = new BoardFixture(MyGameMode.Master).Setup(layout);
        var square = board.Pawn("0.0").path[16];
        var pawns = leftToRight.Select(board.Pawn).ToArray();

        // One call on one of the pawns arranges the whole square.
        pawns[0].RepositionPawns(square.pawns.Count, pawns[0].currentPosition);

        for (var k = 0; k < pawns.Length; k++)
        {
            // Dividing by the spread gives offsets free of pixels: n pawns stand 20 / n apart
            // around the centre, so two sit at -5 and 5.
            var offset = (pawns[k].GameObject.Position.X - square.BoardPosition.X) / LudoPawnController.ShareSpreadPixels;
            Assert.Equal(offsets[k], offset, 0.01f);
            Assert.Equal(scale * pawns[k].initScale.X, pawns[k].GameObject.Scale.X, 0.001f);
        }

        // Sorting must change nothing, so a pawn further right is drawn later and lies on top.
        var drawOrder = pawns.Select(p => p.GameObject.SiblingIndex).ToArray();
        Assert.Equal(drawOrder.Order(), drawOrder);
    }

    [Fact]
    public void Removing_a_pawn_that_is_not_on_a_square_changes_nothing()
    {
        using var board = new BoardFixture(MyGameMode.Classic).Setup("0.0@16");
        var square = board.Pawn("0.0").path[16];

        // Pawn 1.0 was never placed, so the square does not hold it.
        square.RemovePawn(board.Pawn("1.0"));

        Assert.Equal([board.Pawn("0.0")], square.pawns);
    }
}
