/*
 * Draws the crown, place medals and left ribbon as layered vector art. Each method hands Paint a
 * canvas width, height, a name and a callback, and the callback issues its Skia calls back to
 * front: shadows first, then outlines or edges, gradient fills, and last the highlights or text.
 * Coordinates are canvas pixels with y growing downward. No state passes between the methods;
 * PlaceBadge alone reads the Metals table.
 */
using Kavarix.Engine.Media;
using SkiaSharp;
using static Kavarix.Game.Art.Painting;

namespace Kavarix.Game.Art;

/// <summary>Seat decorations: the winner's crown, place medals and the ribbon of a seat that left.</summary>
internal static class BadgePainter
{
    /// <summary>Light, middle and deep tone of gold, silver, bronze and steel.</summary>
    private static readonly (string Light, string Mid, string Deep)[] Metals =
    [
        ("#FFE98C", "#F5B800", "#9C6200"),
        ("#FFFFFF", "#C4CCDB", "#6E7A92"),
        ("#FFC79A", "#C97A3E", "#6E3710"),
        ("#C6D0E4", "#6C7C9E", "#2E3850"),
    ];

    public static Picture Crown() => Paint(128, 96, "crown", canvas =>
    {
        using var crown = Rounded(Polygon(
            new SKPoint(18, 72), new SKPoint(10, 28), new SKPoint(40, 50), new SKPoint(64, 16),
            new SKPoint(88, 50), new SKPoint(118, 28), new SKPoint(110, 72)), 3f);
        using var band = RoundRect(16, 66, 96, 20, 6);
        // The crown reaches down to y 72 and the band starts at 66, so the two overlap and can
        // share one shadow and one outline pass.
        using var whole = Join(crown, band);
        Shadow(canvas, whole, 4, 3f, 0.45f);

        var ink = Hex("#8A5600");
        // A 4-wide stroke is centred on the path, 2 px to each side. The fills drawn next cover
        // the inner half, so a 2 px rim stays visible; stroking after the fills would double it.
        using (var outline = Stroke(ink, 4f))
        {
            canvas.DrawPath(whole, outline);
            canvas.DrawCircle(10, 28, 6, outline);
            canvas.DrawCircle(64, 14, 7, outline);
            canvas.DrawCircle(118, 28, 6, outline);
        }

        using (var gold = Vertical(14, 86, Hex("#FFE98C"), Hex("#F2A900")))
        {
            canvas.DrawPath(crown, gold);
            canvas.DrawCircle(10, 28, 6, gold);
            canvas.DrawCircle(64, 14, 7, gold);
            canvas.DrawCircle(118, 28, 6, gold);
        }

        // Must follow the gold fill, which would otherwise cover the band's top 6 px where the
        // shapes overlap.
        using (var deep = Vertical(66, 86, Hex("#FFD24A"), Hex("#D48C00")))
        {
            canvas.DrawPath(band, deep);
        }

        foreach (var (x, colour) in new[] { (36f, "#FF3B5C"), (64f, "#2F7BFF"), (92f, "#1FC15A") })
        {
            using var jewel = Radial(new SKPoint(x - 2, 73), 8, Shade(Hex(colour), 0.55f), Hex(colour));
            canvas.DrawOval(x, 76, 6.5f, 5.5f, jewel);
        }

        using var shine = Stroke(new SKColor(255, 255, 255, 160), 3f);
        canvas.DrawLine(22, 62, 34, 50, shine);
    });

    public static Picture PlaceBadge(int place) => Paint(112, 112, $"place-{place}", canvas =>
    {
        // Places count from 1: place 1 reads index 0, gold, and place 4 reads steel. Anything
        // outside 1 to 4 throws IndexOutOfRangeException.
        var (light, mid, deep) = Metals[place - 1];
        using var disc = Circle(56, 54, 48);
        Shadow(canvas, disc, 4, 3.5f, 0.45f);

        // A notched rim like a medal's edge.
        using (var edge = Fill(Hex(deep)))
        {
            using var notched = StarShape(56, 54, 50, 46, 24);
            using var rounded = Rounded(notched, 2f);
            canvas.DrawPath(rounded, edge);
        }

        using (var rim = Vertical(8, 100, Hex(light), Hex(mid)))
        {
            canvas.DrawCircle(56, 54, 43, rim);
        }

        // The gradient runs opposite to the rim's, darker at the top, which makes the middle look
        // sunken.
        using (var inner = Vertical(18, 90, Hex(mid), Hex(light)))
        {
            canvas.DrawCircle(56, 54, 34, inner);
        }

        using (var groove = Stroke(Alpha(Hex(deep), 0.6f), 2f))
        {
            canvas.DrawCircle(56, 54, 34, groove);
        }

        Glyphs.Draw(canvas, place.ToString(System.Globalization.CultureInfo.InvariantCulture), 56, 55, 40, SKColors.White, Hex(deep), 0.16f);

        using var shine = Stroke(new SKColor(255, 255, 255, 170), 3f);
        // This 78 px square is centred on (56, 54), giving a radius of 39, so the highlight lies
        // in the ring between the inner disc (34) and the rim's edge (43).
        using var arc = Arc(new SKRect(17, 15, 95, 93), 200, 55);
        canvas.DrawPath(arc, shine);
    });

    public static Picture LeftRibbon() => Paint(240, 88, "left-ribbon", canvas =>
    {
        var deep = Hex("#7E1F2A");
        using var leftTail = Polygon(new SKPoint(4, 30), new SKPoint(44, 30), new SKPoint(44, 80), new SKPoint(4, 80), new SKPoint(18, 55));
        using var rightTail = Polygon(new SKPoint(236, 30), new SKPoint(196, 30), new SKPoint(196, 80), new SKPoint(236, 80), new SKPoint(222, 55));
        using var tails = Join(leftTail, rightTail);
        using var band = RoundRect(26, 12, 188, 56, 6);
        // Both shadows precede every fill, so neither darkens the ribbon itself.
        Shadow(canvas, band, 4, 3.5f, 0.45f);
        Shadow(canvas, tails, 3, 3f, 0.35f);
        using (var fill = Vertical(30, 80, Hex("#B8323F"), deep))
        {
            canvas.DrawPath(tails, fill);
        }

        // The folds where the band turns under into the tails.
        using (var fold = Fill(Hex("#5A1019")))
        {
            // Each triangle fills the step between the band's bottom edge (68) and the tail's
            // (80), over the 18 px where they overlap. The right one mirrors the left around x
            // 120: 26 becomes 214.
            using var leftFold = Polygon(new SKPoint(26, 68), new SKPoint(44, 68), new SKPoint(44, 80));
            using var rightFold = Polygon(new SKPoint(214, 68), new SKPoint(196, 68), new SKPoint(196, 80));
            canvas.DrawPath(leftFold, fold);
            canvas.DrawPath(rightFold, fold);
        }

        using (var fill = Vertical(12, 68, Hex("#FF5A66"), Hex("#D0303F")))
        {
            canvas.DrawPath(band, fill);
        }

        using (var stitch = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(255, 255, 255, 110) })
        {
            using var dash = SKPathEffect.CreateDash([6, 5], 0);
            stitch.PathEffect = dash;
            // The stitches run 7 px inside the band's top and bottom edges, 12 and 68.
            canvas.DrawLine(34, 19, 206, 19, stitch);
            canvas.DrawLine(34, 61, 206, 61, stitch);
        }

        Glyphs.Draw(canvas, "LEFT", 120, 40, 28, SKColors.White, weight: 0.2f);
    });
}
