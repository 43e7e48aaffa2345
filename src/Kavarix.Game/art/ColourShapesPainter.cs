using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>
/// The pictures of the colour-blind setting: each colour's mark (dot, triangle, square, diamond) larger on the
/// pawns, on a badge for the seats, and on the board's home columns and yards.
/// </summary>
public static class ColourShapesPainter
{
    /// <summary>How much larger the pawns' marks are drawn.</summary>
    public const float PawnMarkScale = 1.45f;

    private static readonly Lazy<Picture>[] Pawns = PerColour(i => PawnPainter.Pawn(i, PawnMarkScale));
    private static readonly Lazy<Picture>[] Joints = PerColour(i => PawnPainter.Joint(i, PawnMarkScale));
    private static readonly Lazy<Picture>[] Badges = PerColour(Badge);

    public static Picture Pawn(int colorIndex) => Pawns[Math.Clamp(colorIndex, 0, 3)].Value;

    public static Picture Joint(int colorIndex) => Joints[Math.Clamp(colorIndex, 0, 3)].Value;

    /// <summary>A round badge in the colour with its white mark, 96 × 96.</summary>
    public static Picture SeatBadge(int colorIndex) => Badges[Math.Clamp(colorIndex, 0, 3)].Value;

    /// <summary>
    /// The marks over a board of <paramref name="size"/> pixels, <paramref name="cell"/> per square: one on every
    /// home-column square and a large one in every yard, for the colours of <paramref name="slotColours"/>.
    /// </summary>
    public static Picture BoardMarks(int size, float cell, IReadOnlyList<IReadOnlyList<System.Numerics.Vector2>> homeColumns, IReadOnlyList<System.Numerics.Vector2> yardCentres, IReadOnlyList<Rgba> slotColours) =>
        Paint(size, size, "board-marks", canvas =>
        {
            for (var slot = 0; slot < 4; slot++)
            {
                var colorIndex = IndexOf(slotColours[slot]);
                foreach (var square in homeColumns[slot])
                {
                    WhiteMark(canvas, colorIndex, square.X * cell, square.Y * cell, cell * 0.3f);
                }

                var yard = yardCentres[slot] * cell;
                using var ghost = PawnPainter.Mark(colorIndex, yard.X, yard.Y, cell * 0.55f);
                using var fill = Fill(Alpha(Sk(slotColours[slot]), 0.3f));
                canvas.DrawPath(ghost, fill);
            }
        });

    private static Picture Badge(int colorIndex) => Paint(96, 96, $"seat-mark-{colorIndex}", canvas =>
    {
        using var disc = Circle(48, 48, 40);
        Shadow(canvas, disc, 3, 3, 0.4f);
        using (var white = Fill(SKColors.White))
        {
            canvas.DrawPath(disc, white);
        }

        var colour = Sk(Palette.Players[colorIndex]);
        using (var face = Vertical(14, 82, Shade(colour, 0.1f), Shade(colour, -0.2f)))
        {
            canvas.DrawCircle(48, 48, 34, face);
        }

        WhiteMark(canvas, colorIndex, 48, 48, 22);
    });

    private static void WhiteMark(SKCanvas canvas, int colorIndex, float x, float y, float r)
    {
        using var mark = PawnPainter.Mark(colorIndex, x, y, r);
        Shadow(canvas, mark, 1.5f, 1.5f, 0.35f);
        using var outline = Stroke(Hex("#101A33"), Math.Max(2f, r * 0.16f));
        canvas.DrawPath(mark, outline);
        using var white = Fill(SKColors.White);
        canvas.DrawPath(mark, white);
    }

    private static int IndexOf(Rgba colour) => Math.Max(0, Palette.Players.ToList().IndexOf(colour));

    private static Lazy<Picture>[] PerColour(Func<int, Picture> paint) =>
        [.. Enumerable.Range(0, 4).Select(i => new Lazy<Picture>(() => paint(i)))];
}
