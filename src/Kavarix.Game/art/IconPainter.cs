/*
 * Paints five small pictures with Skia, each built from layers laid back to front, starting with a
 * drop shadow. The order of the layers decides what stays visible, because later fills cover parts
 * of earlier strokes. Nothing is stored here: GameArt calls these methods and keeps the results
 * under its own keys.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>Small icons of the board and the seats: arrows, padlock, star mark and coin.</summary>
internal static class IconPainter
{
    private static readonly SKColor GoldLight = Hex("#FFE27A");
    private static readonly SKColor GoldDeep = Hex("#F2A900");
    private static readonly SKColor GoldInk = Hex("#8A5600");

    public static Picture Arrow() => Paint(96, 112, "arrow", canvas =>
    {
        using var shape = Polygon(
            new SKPoint(32, 8), new SKPoint(64, 8), new SKPoint(64, 50), new SKPoint(88, 50),
            new SKPoint(48, 100), new SKPoint(8, 50), new SKPoint(32, 50));
        // Rounded gets a copy, so shape stays with this method, which disposes it.
        using var rounded = Rounded(new SKPath(shape), 7f);

        Shadow(canvas, rounded, 4, 3.5f, 0.45f);
        // The stroke straddles the edge and the fill painted next covers its inner half, leaving
        // 2.5 of the 5 visible outside.
        using (var outline = Stroke(GoldInk, 5f))
        {
            canvas.DrawPath(rounded, outline);
        }

        // The gradient runs from the shape's top at y = 8 to its tip at y = 100, so both end
        // colours are used.
        using (var fill = Vertical(8, 100, GoldLight, GoldDeep))
        {
            canvas.DrawPath(rounded, fill);
        }

        using var shine = Stroke(new SKColor(255, 255, 255, 170), 4f);
        canvas.DrawLine(39, 16, 39, 46, shine);
    });

    public static Picture HomeLock() => Paint(96, 96, "home-lock", canvas =>
    {
        using var body = RoundRect(18, 42, 60, 46, 12);
        using var shackle = SKPath.ParseSvgPathData("M31 46 L31 32 C31 9 65 9 65 32 L65 46");
        Shadow(canvas, body, 4, 3f, 0.45f);
        // The wider dark stroke goes under the steel one and shows as a border of (14 - 8) / 2 = 3
        // on each side. Both must come before the body, which starts at y = 42 and hides the
        // shackle's ends at y = 46.
        using (var dark = Stroke(Hex("#4A5572"), 14f))
        {
            canvas.DrawPath(shackle, dark);
        }

        using (var steel = Stroke(Hex("#DDE3F0"), 8f))
        {
            canvas.DrawPath(shackle, steel);
        }

        using (var outline = Stroke(GoldInk, 4f))
        {
            canvas.DrawPath(body, outline);
        }

        using (var fill = Vertical(42, 88, GoldLight, Hex("#E39A00")))
        {
            canvas.DrawPath(body, fill);
        }

        using (var shine = Stroke(new SKColor(255, 255, 255, 150), 3f))
        {
            canvas.DrawLine(26, 49, 70, 49, shine);
        }

        using var hole = SKPath.ParseSvgPathData("M48 56 C43 56 41 60 41 62 C41 65 43 66 45 67 L43 77 L53 77 L51 67 C53 66 55 65 55 62 C55 60 53 56 48 56 Z");
        using var ink = Fill(Hex("#3A2600"));
        canvas.DrawPath(hole, ink);
    });

    public static Picture Star() => Paint(64, 64, "star", canvas =>
    {
        using var star = Rounded(StarShape(32, 34, 27, 12, 5), 3f);
        Shadow(canvas, star, 1.5f, 1.5f, 0.2f);
        using (var fill = Vertical(6, 60, Hex("#C9D2E6"), Hex("#95A2C2")))
        {
            canvas.DrawPath(star, fill);
        }

        // Drawn after the fill, unlike the outlines of the arrows and padlock, so its full width
        // shows.
        using var edge = Stroke(Hex("#7C89AB"), 1.5f);
        canvas.DrawPath(star, edge);
    });

    /// <summary>A white arrow pointing right (east); the board turns it along the path.</summary>
    public static Picture StartArrow(int colorIndex) => Paint(64, 64, $"start-arrow-{colorIndex}", canvas =>
    {
        // The index is not checked here; GameArt.StartArrow limits it to 0..3 first. The seat
        // colour affects only the edge, as the fill is the same for each seat.
        var colour = Sk(Palette.Players[colorIndex]);
        // Symmetrical about y = 32, the canvas middle, so the arrow stays centred when turned.
        using var arrow = Rounded(Polygon(
            new SKPoint(8, 25), new SKPoint(32, 25), new SKPoint(32, 12), new SKPoint(57, 32),
            new SKPoint(32, 52), new SKPoint(32, 39), new SKPoint(8, 39)), 3f);
        Shadow(canvas, arrow, 2, 2f, 0.35f);
        using (var edge = Stroke(Shade(colour, -0.4f), 3f))
        {
            canvas.DrawPath(arrow, edge);
        }

        using var fill = Vertical(12, 52, SKColors.White, Hex("#E8ECF5"));
        canvas.DrawPath(arrow, fill);
    });

    public static Picture Coin() => Paint(64, 64, "coin", canvas =>
    {
        using var disc = Circle(32, 32, 28);
        Shadow(canvas, disc, 2, 2f, 0.4f);
        using (var rim = Vertical(4, 60, Hex("#FFE89A"), Hex("#C98A00")))
        {
            canvas.DrawPath(disc, rim);
        }

        // The face has radius 22 on a disc of 28, leaving a rim 6 wide. The gradient's centre lies
        // up and left of the coin's, which puts the light on that side.
        using (var face = Radial(new SKPoint(26, 24), 30, Hex("#FFDA6E"), Sk(Palette.Money)))
        {
            canvas.DrawCircle(32, 32, 22, face);
        }

        using (var groove = Stroke(Hex("#D89A0A"), 1.5f))
        {
            canvas.DrawCircle(32, 32, 22, groove);
        }

        using var star = Rounded(StarShape(32, 33, 13, 5.5f, 5), 1.5f);
        using (var emboss = Fill(Hex("#FFF2C2")))
        {
            // The pale star is shifted up and left, then the darker one covers all but a thin
            // sliver of it. Without Restore the darker star would shift too and hide it
            // completely.
            canvas.Save();
            canvas.Translate(-0.8f, -0.8f);
            canvas.DrawPath(star, emboss);
            canvas.Restore();
        }

        using (var ink = Fill(Hex("#D99400")))
        {
            canvas.DrawPath(star, ink);
        }

        using var shine = Stroke(new SKColor(255, 255, 255, 190), 2.5f);
        // The box gives a radius of 24, so the 2.5 wide shine covers about 22.75 to 25.25 and
        // stays on the rim.
        using var arc = Arc(new SKRect(8, 8, 56, 56), 200, 60);
        canvas.DrawPath(arc, shine);
    });
}
