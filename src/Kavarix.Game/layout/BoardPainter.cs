/*
 * Draws the static board into one picture on the first read of Picture and returns that same
 * instance from then on. Positions come from BoardLayout in cells and are multiplied by
 * GameSceneLayout.Cell to reach canvas units, while a slot number from 0 to 3 picks a seat's
 * geometry and colour together. Paint order is the layering: base, yards, ring, home columns with
 * the centre wedges, then the frame. StartArrow changes the canvas transform and puts it back
 * before the ring loop goes on.
 */
using System.Numerics;
using Kavarix.Engine.Media;
using Kavarix.Game.Art;
using Kavarix.Game.Match;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Layout;

/// <summary>
/// Paints the board picture once: yards with their pawn spots, the white ring with start arrows and stars,
/// the coloured home columns and the centre, in the colours of seat-colour row 0 (the match turns it).
/// </summary>
public static class BoardPainter
{
    /// <summary>
    /// Lazy runs Paint once even if threads race for it, and it remembers a failure too: the
    /// exception comes back on later reads.
    /// </summary>
    private static readonly Lazy<Picture> Board = new(Paint);

    public static Picture Picture => Board.Value;

    private static Picture Paint()
    {
        var size = (int)GameSceneLayout.BoardSize;
        var cell = GameSceneLayout.Cell;
        var colours = GameGUIController.SlotColours(0);
        return Painting.Paint(size, size, "board", canvas =>
        {
            using (var baseShape = RoundRect(0, 0, size, size, 28))
            using (var paper = Fill(Hex("#F4F6FB")))
            {
                canvas.DrawPath(baseShape, paper);
            }

            using var border = Stroke(Sk(Palette.BoardSquareBorder), 2f);
            for (var slot = 0; slot < 4; slot++)
            {
                var colour = Sk(colours[slot]);
                var centre = BoardLayout.YardCentres[slot] * cell;
                // Three cells each way less 5 leaves a margin around the yard: a cell of 60 gives
                // 175, so the yard is 350 wide, not 360.
                var half = (cell * 3) - 5;
                using (var yard = RoundRect(centre.X - half, centre.Y - half, half * 2, half * 2, 28))
                using (var fill = Vertical(centre.Y - half, centre.Y + half, Shade(colour, 0.08f), Shade(colour, -0.14f)))
                {
                    canvas.DrawPath(yard, fill);
                }

                var inner = cell * 2;
                using (var card = RoundRect(centre.X - inner, centre.Y - inner, inner * 2, inner * 2, 24))
                {
                    Shadow(canvas, card, 4, 6, 0.25f);
                    using var white = Fill(SKColors.White);
                    canvas.DrawPath(card, white);
                }

                foreach (var spot in BoardLayout.YardSpots[slot])
                {
                    var p = spot * cell;
                    using var hole = Fill(Alpha(colour, 0.22f));
                    using var rim = Stroke(Alpha(colour, 0.55f), 3f);
                    canvas.DrawCircle(p.X, p.Y, (GameSceneLayout.PawnSize / 2) + 6, hole);
                    canvas.DrawCircle(p.X, p.Y, (GameSceneLayout.PawnSize / 2) + 6, rim);
                }
            }

            for (var ring = 0; ring < BoardLayout.RingLength; ring++)
            {
                var p = BoardLayout.RingSquares[ring] * cell;
                var rect = SKRect.Create(p.X - (cell / 2), p.Y - (cell / 2), cell, cell);
                // A multiple of SlotRingOffset is a start square and the quotient is its slot:
                // index 0 gives 0, SlotRingOffset gives 1, the squares between give -1. The
                // quotient indexes colours, so it must stay within that array.
                var startOf = ring % BoardLayout.SlotRingOffset == 0 ? ring / BoardLayout.SlotRingOffset : -1;
                using (var fill = Fill(startOf >= 0 ? Sk(colours[startOf]) : SKColors.White))
                {
                    canvas.DrawRect(rect, fill);
                }

                canvas.DrawRect(rect, border);
                if (startOf >= 0)
                {
                    StartArrow(canvas, p, cell, ring);
                }
                else if (ring % BoardLayout.SlotRingOffset == BoardLayout.StarIndex)
                {
                    // Start squares took the branch above, so a StarIndex of 0 would draw no
                    // stars.
                    using var star = StarShape(p.X, p.Y, cell * 0.36f, cell * 0.16f, 5);
                    using var starFill = Fill(Hex("#B4BED6"));
                    canvas.DrawPath(star, starFill);
                }
            }

            for (var slot = 0; slot < 4; slot++)
            {
                var colour = Sk(colours[slot]);
                foreach (var spot in BoardLayout.HomeColumns[slot])
                {
                    var p = spot * cell;
                    var rect = SKRect.Create(p.X - (cell / 2), p.Y - (cell / 2), cell, cell);
                    using var fill = Fill(colour);
                    using var line = Stroke(Shade(colour, -0.12f), 2f);
                    canvas.DrawRect(rect, fill);
                    canvas.DrawRect(rect, line);
                }

                // Corners are written in cells for the wedge on the bottom edge of the centre
                // block (6 to 9 on both axes), with its tip at the middle, 7.5. They are turned
                // for the slot first and scaled afterwards, because Rotate is given cells.
                Vector2 Corner(Vector2 at) => BoardLayout.Rotate(at, slot) * cell;
                var a = Corner(new Vector2(6, 9));
                var b = Corner(new Vector2(7.5f, 7.5f));
                var c = Corner(new Vector2(9, 9));
                using var triangle = Polygon(new SKPoint(a.X, a.Y), new SKPoint(b.X, b.Y), new SKPoint(c.X, c.Y));
                using var triangleFill = Fill(colour);
                canvas.DrawPath(triangle, triangleFill);
            }

            using var frame = Stroke(Hex("#C9D1E3"), 3f);
            canvas.DrawRect(SKRect.Create(cell * 6, cell * 6, cell * 3, cell * 3), frame);
        });
    }

    private static void StartArrow(SKCanvas canvas, Vector2 at, float cell, int ring)
    {
        // The modulo lets the last square point at square 0 instead of reading past the end.
        var next = BoardLayout.RingSquares[(ring + 1) % BoardLayout.RingLength] * cell;
        // The arrow is drawn pointing right, so a next square straight above gives -90 degrees and
        // turns it upwards.
        var angle = MathF.Atan2(next.Y - at.Y, next.X - at.X) * 180f / MathF.PI;
        // Translating before rotating makes the arrow turn about its own square; without the
        // matching Restore, later squares would be drawn shifted and turned.
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        canvas.RotateDegrees(angle);
        var s = cell * 0.34f;
        using var arrow = Polygon(
            new SKPoint(-s, -s * 0.4f), new SKPoint(0, -s * 0.4f), new SKPoint(0, -s), new SKPoint(s, 0),
            new SKPoint(0, s), new SKPoint(0, s * 0.4f), new SKPoint(-s, s * 0.4f));
        using var white = Fill(SKColors.White);
        canvas.DrawPath(arrow, white);
        canvas.Restore();
    }
}
